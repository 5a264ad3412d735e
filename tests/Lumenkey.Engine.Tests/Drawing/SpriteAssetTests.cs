/*
 * Follows sprites from files on disk to the screen: a sheet is written as a picture with an atlas
 * beside it, loaded through Assets, and its cut-out sprites are checked for their data and, for a
 * trimmed one, for their place in a frame. The other tests call Texture and SpriteAtlas directly
 * with good and bad input. Bad input gives null or an empty result there, except for a pixel array
 * of the wrong length, which throws.
 */
using System.Numerics;
using Lumenkey.Engine.Drawing;

namespace Lumenkey.Engine.Tests.Drawing;

public class SpriteAssetTests : InterfaceTestBase
{
    /// <summary>
    /// Written for a 64 x 64 picture: "broken" has an x that is no number, and "outside" would
    /// reach x 70. The other three are valid and must survive next to them.
    /// </summary>
    const string Atlas = """
        <TextureAtlas imagePath="sheet.png">
          <SubTexture name="idle0" x="0" y="0" width="20" height="30" pivotX="0.5" pivotY="0"/>
          <SubTexture name="trim" x="20" y="0" width="10" height="10" frameX="-2" frameY="-5" frameWidth="20" frameHeight="20"/>
          <SubTexture name="broken" x="abc" y="0" width="10" height="10"/>
          <SubTexture name="outside" x="60" y="0" width="10" height="10"/>
          <SubTexture name="panel" x="0" y="30" width="30" height="30" borderLeft="6" borderBottom="6" borderRight="6" borderTop="6"/>
        </TextureAtlas>
        """;

    /// <summary>
    /// The path has no extension and is relative to the assets folder; the picture and the atlas
    /// share it, and loads use it in the same form.
    /// </summary>
    void WriteSheet(string path)
    {
        var full = Path.Combine(AssetsDir, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full + ".png", Png(64, 64));
        File.WriteAllText(full + ".xml", Atlas);
    }

    [Fact]
    public void Sprites_are_cut_from_an_atlas_with_pivots_trims_and_borders()
    {
        WriteSheet("chars/hero/sheet");
        // The part after # picks one sprite of the sheet by name.
        var idle = Assets.Load<Sprite>("chars/hero/sheet#idle0")!;
        Assert.Equal(new Rect(0, 0, 20, 30), idle.SourceRect);
        Assert.Equal(new Vector2(0.5f, 0), idle.Pivot);
        // 20 x 30 pixels at 100 pixels to the world unit.
        Assert.Equal(new Vector2(0.2f, 0.3f), idle.WorldSize);
        Assert.Equal(64, idle.Texture.Width);

        var all = Assets.Load<Sprite[]>("chars/hero/sheet")!;
        Assert.Equal(new[] { "idle0", "trim", "panel" }, all.Select(s => s.Name));
        Assert.Same(idle.Texture, all[1].Texture);            // one texture per sheet
        Assert.Equal(new Vector2(20, 20), all[1].FrameSize);
        // The atlas gives the frame's corner relative to the cut-out, (-2, -5); the offset is the
        // cut-out's place in the frame, so the signs turn.
        Assert.Equal(new Vector2(2, 5), all[1].TrimOffset);
        Assert.Equal(new Vector4(6, 6, 6, 6), all[2].Border);
        // The sheet has been asked for twice by now, yet each bad entry is reported once.
        Assert.Equal(1, Count(LogLevel.Warn, "\"broken\""));
        Assert.Equal(1, Count(LogLevel.Warn, "\"outside\""));

        Assert.Null(Assets.Load<Sprite>("chars/hero/sheet#nope"));
        Assert.Equal(1, Count(LogLevel.Warn, "\"nope\""));
        // Without a name, a single Sprite is the whole picture, while the array type gives the
        // atlas entries.
        var whole = Assets.Load<Sprite>("chars/hero/sheet")!;
        Assert.Equal(new Rect(0, 0, 64, 64), whole.SourceRect);
        Assert.Equal(64, Assets.Load<Texture>("chars/hero/sheet")!.Height);
        Assert.Null(Assets.Load<Texture>("chars/hero/missing"));
    }

    [Fact]
    public void A_trimmed_sprite_draws_inside_its_frame_and_flips_about_its_pivot()
    {
        WriteSheet("fx/sheet");
        var trim = Assets.Load<Sprite>("fx/sheet#trim")!;
        new Entity("cam").AddComponent<Camera>();
        var e = new Entity("s");
        var sr = e.AddComponent<SpriteRenderer>();
        sr.Sprite = trim;
        e.Transform.LocalScale = new Vector3(100, 100, 1);   // one sprite pixel = one world unit = 96 screen px
        Step();
        // Frame 20x20 around a centre pivot; the 10x10 image sits 2 px in and 5 px down from its top-left.
        var b = Frame.Find(sr)!.Bounds;
        Near(270 + (-10 + 2) * 96, b.X, 1); Near(480 - (10 - 5) * 96, b.Y, 1);
        Near(960, b.Width, 1);

        sr.FlipX = true;
        Step();
        var f = Frame.Find(sr)!.Bounds;
        // Unflipped, the image spans x -8 to 2 about the pivot; mirrored it spans -2 to 8, so the
        // left edge is now 2 units left of the centre.
        Near(270 + (10 - 12) * 96, f.X, 1);                // mirrored about the pivot
        // Negative scale mirrors too, and so cancels the flag.
        e.Transform.LocalScale = new Vector3(-100, 100, 1);
        Step();
        Near(b.X, Frame.Find(sr)!.Bounds.X, 1);
    }

    [Fact]
    public void Textures_know_their_size_without_a_window_and_refuse_what_is_not_png()
    {
        var t = Texture.FromPng(Png(33, 17), "x")!;
        Assert.Equal((33, 17), (t.Width, t.Height));
        Assert.Null(Texture.FromPng(new byte[] { 1, 2, 3 }, "junk"));
        Assert.Null(Texture.FromPng(System.Text.Encoding.ASCII.GetBytes("GIF89a.................."), "gif"));
        // 2 x 2 needs four colours and gets three.
        Assert.Throws<ArgumentException>(() => Texture.FromPixels(2, 2, new Color[3]));
        Assert.Empty(SpriteAtlas.Parse("<not xml", t));
    }

    [Theory]
    [InlineData("deep")]      // 100 000 nested elements (about 1.4 MB): refused at the depth limit, not walked
    [InlineData("dtd")]       // entity expansion
    [InlineData("outside")]   // an outside entity
    public void An_atlas_past_the_readers_limits_yields_no_sprites(string kind)
    {
        var t = Texture.FromPng(Png(64, 64), "x")!;
        const string sub = "<SubTexture name=\"a\" x=\"0\" y=\"0\" width=\"8\" height=\"8\"/>";
        string xml = kind switch
        {
            "deep" => "<TextureAtlas>" + string.Concat(Enumerable.Repeat("<g>", 100_000)) + sub + string.Concat(Enumerable.Repeat("</g>", 100_000)) + "</TextureAtlas>",
            "dtd" => "<!DOCTYPE a [<!ENTITY e \"xxxxxxxxxx\"><!ENTITY f \"&e;&e;&e;&e;&e;&e;&e;&e;\">]><TextureAtlas n=\"&f;\">" + sub + "</TextureAtlas>",
            _ => "<!DOCTYPE a [<!ENTITY e SYSTEM \"file:///etc/passwd\">]><TextureAtlas n=\"&e;\">" + sub + "</TextureAtlas>",
        };
        // Each document holds the valid entry sub, so an empty result means that the whole atlas
        // was refused.
        Assert.Empty(SpriteAtlas.Parse(xml, t, "hostile"));
        // The same entry one level down is found, so nesting by itself is allowed.
        Assert.Single(SpriteAtlas.Parse("<TextureAtlas><g>" + sub + "</g></TextureAtlas>", t));
    }
}
