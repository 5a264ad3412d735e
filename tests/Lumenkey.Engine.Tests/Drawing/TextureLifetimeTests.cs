/*
 * Checks when loaded pictures are released, and how picture bytes in other formats are converted
 * to PNG. The lifetime tests write small PNG files, show them through sprites in registered
 * scenes, drop some users by changing scene or destroying an entity, then step frames and force a
 * garbage collection. Weak references tell whether a picture is gone, and a second load that gives
 * the same object tells that the cache still has it. Code that touches a picture expected to die
 * sits in separate methods, so that no local of the test keeps it alive.
 */
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using Lumenkey.Engine.Drawing;

namespace Lumenkey.Engine.Tests.Drawing;

/// <summary>
/// Pictures live as long as something of the current scene or of the kept objects uses them: the
/// asset caches never hold one past its last user, and one still in use is handed back as is.
/// </summary>
public class TextureLifetimeTests : InterfaceTestBase
{
    /// <summary>
    /// Writes the file under the path later given to Assets.Load, which takes it without the
    /// extension.
    /// </summary>
    void WritePng(string path, int w, int h)
    {
        var full = Path.Combine(AssetsDir, path + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, Png(w, h));
    }

    /// <summary>
    /// Must not be inlined: the textures are locals here, and in the caller's frame they could stay
    /// reachable through the collection. Only weak references leave the method.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static (WeakReference stage, WeakReference icon) PlayScene()
    {
        Scenes.LoadNow("Stage");
        Engine.Current!.StepFrames(2);
        var stage = Entity.Find("bg")!.GetComponent<SpriteRenderer>()!.Sprite!.Texture;
        var icon = Entity.Find("hud")!.GetComponent<SpriteRenderer>()!.Sprite!.Texture;
        // asked for again in the same scene: the one already loaded
        Assert.Same(stage, Assets.Load<Texture>("maps/week1/bg"));
        Assert.Same(stage, Assets.Load<Sprite>("maps/week1/bg")!.Texture);
        return (new WeakReference(stage), new WeakReference(icon));
    }

    static void CollectEverything()
    {
        // An object with a finalizer survives the collection that finds it and is freed by a later
        // one, hence the wait and the repeated rounds.
        for (int i = 0; i < 3; i++) { GC.Collect(); GC.WaitForPendingFinalizers(); }
    }

    [Fact]
    public void A_picture_only_the_old_scene_used_is_let_go_and_one_a_kept_object_shows_is_handed_back()
    {
        WritePng("maps/week1/bg", 32, 48);
        WritePng("ui/icon", 8, 8);
        Scenes.Register("Stage", () =>
        {
            new Entity("bg").AddComponent<SpriteRenderer>().Sprite = Assets.Load<Sprite>("maps/week1/bg");
            // The scene is loaded twice in this test, and the kept hud is still there the second
            // time, so it must not be made again.
            if (Entity.Find("hud") != null) return;
            var hud = new Entity("hud");
            hud.KeepAcrossScenes();
            hud.AddComponent<SpriteRenderer>().Sprite = Assets.Load<Sprite>("ui/icon");
        });
        Scenes.Register("Menu", () => new Entity("menu"));

        var (stage, icon) = PlayScene();
        Scenes.LoadNow("Menu");
        Engine.StepFrames(2);
        CollectEverything();

        Assert.False(stage.IsAlive, "the old stage's picture is still held after its scene went");
        Assert.True(icon.IsAlive);
        var kept = Entity.Find("hud")!.GetComponent<SpriteRenderer>()!.Sprite!.Texture;
        // Being alive is not enough: the cache must also return this same object instead of
        // reading the file again.
        Assert.Same(kept, Assets.Load<Texture>("ui/icon"));

        // The stage comes back: its picture is read again, and works as before.
        Scenes.LoadNow("Stage");
        var again = Entity.Find("bg")!.GetComponent<SpriteRenderer>()!.Sprite!;
        // Compares sizes rather than identity, since the first picture has been collected and this
        // is a new object.
        Assert.Equal(new Vector2Size(32, 48), new Vector2Size(again.Texture.Width, again.Texture.Height));
    }

    /// <summary>What a kept service keeps by mistake: one object deep in the old scene.</summary>
    sealed class Keeper : Behaviour { public Entity? Stale; }

    /// <summary>
    /// Kept out of line so that the texture and the scene's entities do not linger in the test's
    /// frame.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference StageWithAStaleReference(Keeper keeper)
    {
        Scenes.LoadNow("Stage");
        var root = new Entity("screen");
        new Entity("bg", root.Transform).AddComponent<SpriteRenderer>().Sprite = Assets.Load<Sprite>("maps/week1/bg");
        // The toast leads through its parents, holder and screen, to the bg entity and its
        // picture. If destroyed entities kept their parent links, this one field would hold the
        // whole tree.
        keeper.Stale = new Entity("toast", new Entity("holder", root.Transform).Transform);
        return new WeakReference(Entity.Find("bg")!.GetComponent<SpriteRenderer>()!.Sprite!.Texture);
    }

    [Fact]
    public void A_kept_reference_to_one_destroyed_object_does_not_hold_the_rest_of_its_scene()
    {
        WritePng("maps/week1/bg", 32, 48);
        Scenes.Register("Stage", () => { });
        Scenes.Register("Menu", () => new Entity("menu"));
        var kept = new Entity("service");
        kept.KeepAcrossScenes();
        var keeper = kept.AddComponent<Keeper>();

        var stage = StageWithAStaleReference(keeper);
        Scenes.LoadNow("Menu");
        Engine.StepFrames(2);
        CollectEverything();

        // The reference itself is not null; the entity's conversion to bool is what reports it as
        // destroyed.
        Assert.False(keeper.Stale!, "the stale object should read as destroyed");
        Assert.False(stage.IsAlive, "the old scene's picture is held through a destroyed object's parent");
        Assert.Null(keeper.Stale!.Transform.Parent);
    }

    /// <summary>
    /// Hands back a weak reference to the removed picture and a strong one to the picture still
    /// shown. Not inlined, so that the removed texture has no local left in the test.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static (WeakReference taken, Texture kept) TakeTheStageOff()
    {
        Scenes.LoadNow("Stage");
        var stage = Entity.Find("bg")!;
        var taken = stage.GetComponent<SpriteRenderer>()!.Sprite!.Texture;
        var kept = Entity.Find("hud")!.GetComponent<SpriteRenderer>()!.Sprite!.Texture;
        // The entity goes first, so that its picture has no user left when the release is asked
        // for.
        EngineObject.DestroyNow(stage);
        DrawingSystem.Current!.ReleaseUnusedSoon();
        return (new WeakReference(taken), kept);
    }

    [Fact]
    public void A_stage_taken_off_mid_scene_is_let_go_and_what_the_scene_still_shows_is_handed_back()
    {
        WritePng("maps/week1/bg", 32, 48);
        WritePng("ui/icon", 8, 8);
        Scenes.Register("Stage", () =>
        {
            new Entity("bg").AddComponent<SpriteRenderer>().Sprite = Assets.Load<Sprite>("maps/week1/bg");
            new Entity("hud").AddComponent<SpriteRenderer>().Sprite = Assets.Load<Sprite>("ui/icon");
        });

        var (taken, kept) = TakeTheStageOff();
        // The release is only requested above, so frames have to pass before the collection can
        // free the picture.
        Engine.StepFrames(4);
        CollectEverything();

        Assert.False(taken.IsAlive, "the stage taken off is still held by the scene's asset cache");
        Assert.Same(kept, Assets.Load<Texture>("ui/icon"));
        Assert.Same(kept, Assets.Load<Sprite>("ui/icon")!.Texture);
    }

    /// <summary>
    /// A record struct compares by value, so one assertion covers both width and height.
    /// </summary>
    readonly record struct Vector2Size(int W, int H);

    /// <summary>A 24-bit BMP of w x h pixels, all one colour (rows bottom-up, padded to 4 bytes).</summary>
    static byte[] Bmp(int w, int h)
    {
        // Rounds the row up to a multiple of 4: for w = 5, 15 bytes become 16, and with h = 3 the
        // file has 54 + 48 = 102 bytes.
        int row = (w * 3 + 3) & ~3, size = 54 + row * h;
        var b = new byte[size];
        b[0] = (byte)'B'; b[1] = (byte)'M';
        // Header fields in order: file size, offset of the pixels, size of the info header, width,
        // height, planes and bits per pixel. The fields not written stay zero, which for the
        // compression field means none.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(2), size);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(10), 54);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(14), 40);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(18), w);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(22), h);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(26), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(28), 24);
        // Pixels are stored as blue, green, red; the padding at the end of a row stays zero.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) { int o = 54 + y * row + x * 3; b[o] = 40; b[o + 1] = 120; b[o + 2] = 220; }
        return b;
    }

    [Fact]
    public async Task Pictures_of_other_formats_become_png_on_a_worker_and_what_is_no_picture_gives_none()
    {
        var png = await ImageCodec.ToPngAsync(Bmp(5, 3));
        Assert.NotNull(png);
        Assert.True(Texture.TryReadPngSize(png, out var w, out var h));
        Assert.Equal((5, 3), (w, h));

        var already = Png(4, 4);
        Assert.Same(already, ImageCodec.ToPng(already));          // a PNG goes through untouched

        // No bytes, a few stray bytes, a BMP cut off inside its header, and a GIF signature with
        // nothing behind it: all must give null instead of throwing.
        foreach (var bad in new[] { Array.Empty<byte>(), new byte[] { 1, 2, 3, 4, 5 }, Bmp(5, 3)[..20], "GIF89a"u8.ToArray() })
            Assert.Null(await ImageCodec.ToPngAsync(bad));
    }
}
