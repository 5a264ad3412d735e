/*
 * Checks the parts that animate or trigger things: sprite sequences, entry movements, a random
 * drift, clip and contact triggers, and the tool that focuses and exchanges figures. Components
 * that act on enabling are built on an entity that is switched off, filled in and then switched
 * on, so that they start with their final values. Time passes only through Frames and Seconds,
 * which makes the expected positions and sprites a matter of counting steps. The figure test alone
 * needs a game controller and so calls NewRun.
 */
using System.Numerics;
using Lumenkey.Engine;
using Lumenkey.Engine.Animation;
using Lumenkey.Engine.Drawing;
using Lumenkey.Gameplay;

namespace Lumenkey.Tests.Gameplay.Extras;

[Collection("Engine")]
public class MotionAndTriggerTests : ExtrasFixture
{
    /// <summary>
    /// The sprites share one white texture, so the name is what tells them apart in the asserts.
    /// </summary>
    static Sprite Named(string name) => new(Texture.White, new Rect(0, 0, 1, 1)) { Name = name };

    /// <summary>
    /// Three sprites of 0.1 seconds each; the fields are set while the entity is off, and playing
    /// begins when it is switched on.
    /// </summary>
    ImageAnimate Frames3(bool loop)
    {
        var e = new Entity("Anim");
        e.SetActive(false);
        e.AddComponent<SpriteRenderer>();
        var a = e.AddComponent<ImageAnimate>();
        a.spriteList = new List<Sprite> { Named("s0"), Named("s1"), Named("s2") };
        a.timeChange = 0.1f;
        a.isLoop = loop;
        e.SetActive(true);
        return a;
    }

    /// <summary>
    /// Lists the sprite names in order of change, not one for each frame: a sprite held over
    /// several frames counts once, but one that returns after another is listed again, which makes
    /// a loop visible.
    /// </summary>
    List<string> Watch(ImageAnimate a, int frames)
    {
        var r = a.GetComponent<SpriteRenderer>()!;
        var shown = new List<string>();
        for (int i = 0; i < frames; i++)
        {
            // A step of 0.04 seconds is shorter than the 0.1 seconds of a sprite, so none can slip
            // by between two samples.
            Frames(1, 0.04f);
            var n = r.Sprite?.Name;
            if (n != null && (shown.Count == 0 || shown[^1] != n)) shown.Add(n);
        }
        return shown;
    }

    [Fact]
    public void Frame_animation_once_keeps_the_last_sprite_and_stop_jumps_to_it()
    {
        var once = Frames3(loop: false);
        // 30 steps are 1.2 seconds, about four times one pass, so a second round would show up in
        // the list.
        Assert.Equal(new[] { "s0", "s1", "s2" }, Watch(once, 30));
        Assert.False(once.IsPlaying);

        var looping = Frames3(loop: true);
        // A change can only fall on a frame, so at this step a sprite lasts three frames, or 0.12
        // seconds. 14 frames then hold four changes and end on the second s1.
        Assert.Equal(new[] { "s0", "s1", "s2", "s0", "s1" }, Watch(looping, 14));
        looping.Stop();
        Assert.Equal("s2", looping.GetComponent<SpriteRenderer>()!.Sprite!.Name);
        // Ten more frames without a change show that the loop has really ended.
        Assert.Equal(new[] { "s2" }, Watch(looping, 10));

        looping.Play();
        // Only the last name is compared, because the first sample may still show s2 from the
        // stop.
        Assert.Equal("s0", Watch(looping, 4)[^1]);
    }

    [Fact]
    public void A_rise_from_below_starts_its_height_down_and_replays_after_each_enabling()
    {
        var obj = new Entity("Panel");
        obj.SetActive(false);
        obj.Transform.LocalPosition = new Vector3(1, 2, 0);
        var show = obj.AddComponent<ShowAnimationTranform>();
        show.showAnimType = ShowAnimType.MOVE_FROM_BOTTOM;
        show.maxHeight = 10;
        show.timeAnim = 0.5f;
        obj.SetActive(true);
        // The resting height of 2 less maxHeight 10 gives -8, and it is set by the enabling
        // itself, before a frame has run.
        Assert.Equal(new Vector3(1, -8, 0), obj.Transform.LocalPosition);
        Seconds(0.25f);
        float mid = obj.Transform.LocalPosition.Y;
        // Only the range is checked halfway, so the test does not depend on the easing curve.
        Assert.InRange(mid, -8f, 2f);
        // 0.25 and 0.4 seconds together exceed timeAnim, so the panel is back at its resting
        // height.
        Seconds(0.4f);
        Assert.Equal(2, obj.Transform.LocalPosition.Y, 3);

        // Switching off puts the panel back at its start. The next enabling must still rise to 2;
        // taking -8 as the new resting height would sink the panel further each time.
        obj.SetActive(false);
        Assert.Equal(-8, obj.Transform.LocalPosition.Y, 3);
        obj.SetActive(true);
        Seconds(0.6f);
        Assert.Equal(2, obj.Transform.LocalPosition.Y, 3);

        // The interface kind moves the anchored position; without a rectangle it does nothing at all.
        var ui = new Entity("Ui", rect: true);
        ui.SetActive(false);
        ui.RectTransform!.AnchoredPosition = new Vector2(5, 40);
        var uiShow = ui.AddComponent<ShowAnimation>();
        uiShow.showAnimType = ShowAnimType.MOVE_FROM_BOTTOM;
        uiShow.maxHeight = 300;
        ui.SetActive(true);
        // 40 less 300 gives -260, and the horizontal position is left alone.
        Assert.Equal(new Vector2(5, -260), ui.RectTransform.AnchoredPosition);
        // No timeAnim is set here, so this wait relies on the default duration being no longer
        // than 0.6 seconds.
        Seconds(0.6f);
        Assert.Equal(40, ui.RectTransform.AnchoredPosition.Y, 3);

        var plain = new Entity("Plain");
        plain.SetActive(false);
        // A scale other than 1 makes a zoom, or a reset to the usual scale, show up in the assert.
        plain.Transform.LocalScale = new Vector3(2, 2, 1);
        plain.AddComponent<ShowAnimation>().showAnimType = ShowAnimType.ZOOM_OUT;
        plain.SetActive(true);
        Seconds(0.2f);
        // Switched off before the check, so that neither the running animation nor the disabling
        // may have touched the scale.
        plain.SetActive(false);
        Assert.Equal(new Vector3(2, 2, 1), plain.Transform.LocalScale);
    }

    [Fact]
    public void A_drift_stays_in_range_and_a_zero_speed_stays_put()
    {
        // A fixed seed makes the directions the same in each run; the check for both signs at the
        // end depends on that.
        MotionRandom.Shared = new Random(7);
        var e = new Entity("Drift");
        e.SetActive(false);
        var d = e.AddComponent<MovingLoop>();
        d.range = 3;
        // Dividing a distance by this speed would give an infinite or undefined time, so the
        // position has to stay finite. The entity rests at one end of the range, and Abs allows
        // for either end.
        d.speed = 0;
        e.SetActive(true);
        Frames(10);
        Assert.True(float.IsFinite(e.Transform.Position.X));
        Assert.Equal(3, Math.Abs(e.Transform.Position.X), 3);

        d.speed = 2;
        var signs = new HashSet<int>();
        for (int i = 0; i < 12; i++)
        {
            e.SetActive(false);
            e.SetActive(true);
            // The direction is kept in the sign of speed itself, so enabling may change this
            // field.
            signs.Add(Math.Sign(d.speed));
            Frames(3);
            Assert.InRange(e.Transform.Position.X, -3.0001f, 3.0001f);
        }
        Assert.Equal(2, signs.Count);   // each enabling may reverse the direction
    }

    static FrameAnimation Clip(string name)
    {
        var e = new Entity(name);
        e.SetActive(false);
        var a = e.AddComponent<FrameAnimation>();
        // With this off, IsPlaying can only become true through the trigger under test.
        a.PlayOnStart = false;
        a.Frames = new List<Sprite> { Named(name) };
        e.SetActive(true);
        return a;
    }

    [Fact]
    public void Random_clips_are_capped_at_the_list_and_contacts_need_a_listed_identity()
    {
        var a = Clip("a");
        var b = Clip("b");
        var t = new Entity("T").AddComponent<AnimationClipTrigger>();
        t.animations = new FrameAnimation?[] { a, b };
        // Asking for three of two clips plays both and also lowers the field itself to 2.
        t.numAnimationRandom = 3;
        t.random = new Random(1);
        t.Trigger();
        Assert.True(a.IsPlaying && b.IsPlaying);
        Assert.Equal(2, t.numAnimationRandom);

        a.Stop(); b.Stop();
        t.numAnimationRandom = 1;
        t.Trigger();
        // Which clip is drawn is left to chance, so the test counts the playing ones.
        Assert.Equal(1, new[] { a, b }.Count(x => x.IsPlaying));

        int fired = 0;
        var me = new Entity("Me");
        var logic = me.AddComponent<LogicTrigger>();
        logic.OnTrigger.AddListener(() => fired++);
        var detector = me.AddComponent<ColliderDetector>();
        detector.myID = "hero";
        detector.otherIDs = new[] { "coin", "gem" };
        // The empty slot must be passed over without stopping the contact from firing logic.
        detector.triggers = new DoTrigger?[] { logic, null };

        var bare = new Entity("Bare");
        var stranger = new Entity("Stranger");
        stranger.AddComponent<ColliderDetector>().myID = "rock";
        var gem = new Entity("Gem");
        gem.AddComponent<ColliderDetector>().myID = "gem";
        // An entity without a detector, one whose identity is not listed, and null are all
        // ignored.
        detector.OnContact(bare);
        detector.OnContact(stranger);
        detector.OnContact(null);
        Assert.Equal(0, fired);
        // gem is second in otherIDs, so the whole list has to be searched, not just its first
        // entry.
        detector.OnContact(gem);
        Assert.Equal(1, fired);
    }

    static Character Figure(string name, Transform parent)
    {
        var e = new Entity(name, parent);
        return e.AddComponent<Character>();
    }

    [Fact]
    public void The_animation_tool_focuses_and_exchanges_figures_of_the_song()
    {
        NewRun();
        var profile = NewProfile();
        profile.gameController = Game;
        var stage = new Entity("Stage", Background.Transform);
        var map = stage.AddComponent<MapData>();
        map.myPlayer = Figure("Me", stage.Transform);
        map.opPlayer = Figure("Op", stage.Transform);
        map.companionPlayer = Figure("Cp", stage.Transform);
        // A child that has no Character, used below as a name that can be found but not exchanged.
        new Entity("Prop", stage.Transform);
        var other = Figure("Other", stage.Transform);
        Game.mapData = map;
        var tool = new Entity("Tool").AddComponent<AnimationTool>();

        // 1 picks the player's figure, 0 the companion and 2 the opponent; after -1 the focus is
        // on the opponent as well.
        foreach (var (which, expected) in new[] { (2, map.opPlayer), (-1, map.opPlayer), (0, map.companionPlayer), (1, map.myPlayer) })
        {
            tool.FocusCharacter(which);
            Assert.Same(expected, Game.focusedCharacter);
        }

        var me = map.myPlayer;
        // A refused exchange logs one warning and leaves the map's player as it was.
        tool.ChangeMyPlayerInMap("Prop");
        Assert.Equal(1, Count(LogLevel.Warn, "Doi nhan vat khong thanh cong - kiem tra lai - null"));
        Assert.Same(me, map.myPlayer);

        var level = NewLevelController();
        tool.ChangeMyPlayerInMap("Other");
        Assert.Same(other, map.myPlayer);

        // With the sides swapped the song's player character is the map's opponent figure.
        level.isSwapCharacter = true;
        tool.ChangeMyPlayerInMap(me!.Entity);
        Assert.Same(me, map.opPlayer);
        Assert.Same(other, map.myPlayer);
        // This is the figure brought in last, not the one in myPlayer, which is still Other.
        Assert.Same(me, AnimationTool.currentPlayer);

        tool.ShowTextGameController(3);   // no word game in this scene: nothing happens
    }
}
