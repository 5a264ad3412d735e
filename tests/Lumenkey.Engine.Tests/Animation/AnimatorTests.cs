/*
 * Checks how an Animator moves through the states of a JSON controller document, what it shows on
 * the SpriteRenderer and which event methods it calls, then how the simpler FrameAnimation drives
 * an Image. Tests that play the shared Hero document start with Make, set parameters, advance time
 * with Engine.Step or StepFrames, and read back the state name, the sprite's name or the sink's
 * Calls. Hero's states run at 10 fps, so one step of 0.1 s is one frame at speed 1. Parsing and
 * asset loading are tested without an entity.
 */
using Lumenkey.Engine.Animation;
using Lumenkey.Engine.Audio;
using Lumenkey.Engine.Drawing;
using Lumenkey.Engine.Tests.Core;

namespace Lumenkey.Engine.Tests.Animation;

/// <summary>Receives animation events the way game components do: public methods by name.</summary>
public class EventSink : Behaviour
{
    /// <summary>
    /// One list in call order, so a single comparison covers which events fired, their arguments
    /// and their sequence.
    /// </summary>
    public readonly List<string> Calls = new();
    /// <summary>
    /// The method names must match the "function" values in Hero, and the parameter type goes with
    /// the key that holds the event's argument: string, int, float or clip.
    /// </summary>
    public void OnStep(string s) => Calls.Add("step:" + s);
    public void Shake(int n) => Calls.Add("shake:" + n);
    /// <summary>
    /// The invariant culture keeps the text "fade:0.5" on a machine whose decimal sign is a comma.
    /// </summary>
    public void Fade(float f) => Calls.Add("fade:" + f.ToString(System.Globalization.CultureInfo.InvariantCulture));
    /// <summary>
    /// Hero names the clip Audio/none, which these tests never create. The event still arrives,
    /// with null, and is recorded as "sound:none".
    /// </summary>
    public void PlaySound(AudioClip? clip) => Calls.Add("sound:" + (clip?.Name ?? "none"));
    public void Ping() => Calls.Add("ping");
}

public class AnimatorTests : EngineTestBase
{
    // Frames are named sprites so a test can read which one shows.
    static readonly Texture Sheet = Texture.White;
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so this cache is not shared between
    /// tests.
    /// </summary>
    readonly Dictionary<string, Sprite> _sprites = new();

    /// <summary>
    /// Passed to AnimatorController.Parse as the sprite lookup. The sprite is named after its path,
    /// which lets a test compare sr.Sprite.Name with the frame names in the document.
    /// </summary>
    Sprite? Frame(string path)
    {
        // Plays the part of a sprite that cannot be found.
        if (path.Contains("missing")) return null;
        if (!_sprites.TryGetValue(path, out var s)) _sprites[path] = s = new Sprite(Sheet, new Rect(0, 0, 1, 1)) { Name = path };
        return s;
    }

    /// <summary>
    /// Each state serves a case: Idle loops and takes its speed from a parameter, SingLeft has a
    /// "next", Pose has none, and Sad has a frame that Frame cannot find. SingLeft lists its events
    /// as frames 0, 2, 1, so a test can tell frame order from document order.
    /// </summary>
    const string Hero = """
    { "format": "lumenkey-animator/1", "name": "hero", "defaultState": "Idle",
      "parameters": [ { "name": "Sing0", "type": "trigger" }, { "name": "Miss", "type": "trigger" },
                      { "name": "speed", "type": "float", "default": 1 }, { "name": "happy", "type": "bool" },
                      { "name": "level", "type": "int", "default": 2 } ],
      "states": [
        { "name": "Idle", "frames": ["i0", "i1", "i2", "i3"], "fps": 10, "loop": true, "speedParameter": "speed",
          "events": [ { "frame": 1, "function": "OnStep", "string": "left" } ] },
        { "name": "SingLeft", "frames": ["s0", "s1", "s2"], "fps": 10, "next": "Pose",
          "events": [ { "frame": 0, "function": "Shake", "int": 3 }, { "frame": 2, "function": "Fade", "float": 0.5 },
                      { "frame": 1, "function": "PlaySound", "clip": "Audio/none" } ] },
        { "name": "Pose", "frames": ["p0", "p1"], "fps": 10 },
        { "name": "Sad", "frames": ["d0", "missing"], "fps": 10, "loop": true,
          "events": [ { "frame": 0, "function": "Ping" } ] } ],
      "transitions": [ { "from": "Any", "to": "SingLeft", "trigger": "Sing0" },
                       { "from": "Pose", "to": "Sad", "trigger": "Miss" },
                       { "from": "Idle", "to": "Sad", "conditions": [ { "parameter": "happy", "mode": "ifNot" }, { "parameter": "level", "mode": "less", "threshold": 1 } ] } ] }
    """;

    (Animator anim, SpriteRenderer sr, EventSink sink) Make()
    {
        var c = AnimatorController.Parse(Hero, Frame, "hero")!;
        var e = new Entity("hero");
        var sr = e.AddComponent<SpriteRenderer>();
        var sink = e.AddComponent<EventSink>();
        var anim = e.AddComponent<Animator>();
        // Assigning the controller enters the default state at once: the first test reads "Idle"
        // and sprite i0 before any step.
        anim.Controller = c;
        return (anim, sr, sink);
    }

    [Fact]
    public void Plays_frames_on_the_renderer_and_calls_events_with_their_argument()
    {
        var (anim, sr, sink) = Make();
        Assert.Equal("Idle", anim.CurrentStateName);
        Assert.Equal("i0", sr.Sprite!.Name);
        Engine.Step(0.1f);
        Assert.Equal("i1", sr.Sprite!.Name);
        Assert.Equal(new[] { "step:left" }, sink.Calls);
        // From frame 1, four steps show i2, i3, i0 and i1, so the event on frame 1 fires once more
        // and the count becomes 2.
        Engine.StepFrames(4, 0.1f); // loops round to frame 1 again
        Assert.Equal("i1", sr.Sprite!.Name);
        Assert.Equal(2, sink.Calls.Count);

        sink.Calls.Clear();
        anim.SetTrigger("Sing0");
        // The step that takes the transition also advances the new state. Shake (frame 0) and
        // PlaySound (frame 1) therefore belong to this step, and Fade (frame 2) to the next.
        Engine.Step(0.1f);
        Engine.Step(0.1f);
        Assert.Equal("SingLeft", anim.CurrentStateName);
        Assert.Equal(new[] { "shake:3", "sound:none", "fade:0.5" }, sink.Calls);
    }

    [Fact]
    public void Triggers_stay_set_until_a_transition_uses_them()
    {
        var (anim, _, _) = Make();
        anim.SetTrigger("Miss");            // nothing leads from Idle on Miss
        Engine.StepFrames(5, 0.1f);
        Assert.Equal("Idle", anim.CurrentStateName);
        Assert.True(anim.IsTriggerSet("Miss"));
        anim.SetTrigger("Sing0");
        // SingLeft lasts 3 frames / 10 fps = 0.3 s, so the third step ends in Pose and the fourth
        // takes the transition on Miss, which clears the trigger.
        Engine.StepFrames(4, 0.1f);          // SingLeft ends into Pose, where Miss is used at once
        Assert.Equal("Sad", anim.CurrentStateName);
        Assert.False(anim.IsTriggerSet("Miss"));

        anim.Play("Idle");
        anim.SetTrigger("Miss");
        anim.ResetTrigger("Miss");
        anim.SetTrigger("NoSuchTrigger");   // unknown names are ignored
        Assert.False(anim.IsTriggerSet("Miss"));
        Assert.False(anim.IsTriggerSet("NoSuchTrigger"));
    }

    [Fact]
    public void A_clip_that_does_not_loop_returns_to_its_next_state_or_the_default()
    {
        var (anim, sr, _) = Make();
        anim.SetTrigger("Sing0");
        Engine.StepFrames(3, 0.1f);
        Assert.Equal("Pose", anim.CurrentStateName); // its "next"
        // Pose has 2 frames, 0.2 s, so two steps bring it to its end and back to Idle's first
        // frame.
        Engine.StepFrames(2, 0.1f);
        Assert.Equal("Idle", anim.CurrentStateName); // Pose has none: the default state
        Assert.Equal("i0", sr.Sprite!.Name);
    }

    [Fact]
    public void Any_state_transitions_restart_the_state_and_parameters_drive_conditions()
    {
        var (anim, _, sink) = Make();
        anim.SetTrigger("Sing0");
        Engine.StepFrames(2, 0.1f);
        sink.Calls.Clear();
        anim.SetTrigger("Sing0");           // again while singing: back to its first frame
        Engine.Step(0.1f);
        Assert.Equal("SingLeft", anim.CurrentStateName);
        // The step restarts SingLeft at 0 and then adds 0.1 s of its 0.3 s, giving 0.333. Without
        // the restart the time would have reached 0.3 s and the state would be Pose.
        Assert.Equal(0.1f / 0.3f, anim.CurrentStateNormalizedTime, 3);
        Assert.Contains("shake:3", sink.Calls);

        anim.Play("Idle");
        // Both conditions must hold. With happy false and level at its default of 2, the other
        // tests stay in Idle; only level below 1 completes the pair.
        anim.SetInteger("level", 0);         // happy is false and level < 1
        Engine.Step(0.1f);
        Assert.Equal("Sad", anim.CurrentStateName);
        Assert.Equal(0, anim.GetInteger("level"));
        Assert.False(anim.GetBool("happy"));
    }

    [Fact]
    public void Play_at_a_normalized_time_shows_that_frame_now_and_speed_zero_freezes_it()
    {
        var (anim, sr, sink) = Make();
        anim.Speed = 0;
        // Half of Idle's 0.4 s is 0.2 s, which is frame 2. The sprite changes inside Play, with no
        // step in between.
        anim.Play("Idle", 0.5f);
        Assert.Equal("i2", sr.Sprite!.Name);
        Engine.StepFrames(10, 0.1f);
        Assert.Equal("i2", sr.Sprite!.Name);
        Assert.Empty(sink.Calls);             // jumping fires no events

        anim.Speed = 1;
        anim.SetFloat("speed", 2);            // the state's speed parameter doubles it
        Engine.Step(0.1f);
        Assert.Equal("i0", sr.Sprite!.Name);  // 0.5 + 0.2 s x 10 fps = frame 4 -> wraps to 0
        // The value is the animator's Speed of 1 times the state's speed parameter of 2.
        Assert.Equal(2, anim.CurrentStateSpeed);
    }

    [Fact]
    public void Parameters_controller_swap_and_lengths()
    {
        var (anim, _, _) = Make();
        Assert.True(anim.HasParameter("Sing0"));
        // Parameter names are case-sensitive.
        Assert.False(anim.HasParameter("sing0"));
        Assert.Equal(new[] { "Sing0", "Miss", "speed", "happy", "level" }, anim.ParameterNames);
        Assert.Equal(1f, anim.GetFloat("speed"));
        // Idle, the first state, has 4 frames at 10 fps: 0.4 s.
        Assert.Equal(0.4f, anim.Controller!.FirstClipLength, 4);

        var other = AnimatorController.Parse("""
            { "format": "lumenkey-animator/1", "defaultState": "Wave",
              "states": [ { "name": "Wave", "frames": ["w0"], "fps": 5, "loop": true } ] }
            """, Frame)!;
        // Swapping the controller enters the new default state immediately and replaces the set of
        // parameters, so Sing0 is now an unknown name and setting it does nothing.
        anim.Controller = other;
        Assert.Equal("Wave", anim.CurrentStateName);
        Assert.False(anim.HasParameter("Sing0"));
        anim.SetTrigger("Sing0");
        Engine.Step(0.1f);
        Assert.Equal("Wave", anim.CurrentStateName);
    }

    [Fact]
    public void Unusable_documents_yield_none_and_bad_parts_are_skipped()
    {
        Assert.Null(AnimatorController.Parse("{ not json", Frame, "a"));
        Assert.Null(AnimatorController.Parse("""{ "format": "other/1" }""", Frame, "b"));
        // One document with several faults, each handled on its own: the unknown default falls
        // back to the first state, the second "A" is dropped, the negative fps becomes 24, and the
        // transition to a state that does not exist is left out with one warning.
        var c = AnimatorController.Parse("""
            { "format": "lumenkey-animator/1", "defaultState": "Nope",
              "states": [ { "name": "A", "frames": ["missing"], "fps": -3 }, { "name": "A" } ],
              "transitions": [ { "from": "Any", "to": "Ghost", "trigger": "t" } ] }
            """, Frame, "c")!;
        Assert.Single(c.States);
        Assert.Equal("A", c.DefaultState);
        Assert.Equal(24, c.States[0].Fps);
        Assert.Empty(c.Transitions);
        Assert.True(Count(LogLevel.Warn, "Ghost") == 1);
    }

    [Fact]
    public void Controllers_load_through_assets_with_frames_from_an_atlas()
    {
        // Only i0 is pointed at the atlas; the part after # is the SubTexture name in sheet.xml.
        // The other frame names have no asset here, and the controller still loads.
        WriteAsset("chars/hero/anim.json", Hero.Replace("\"i0\"", "\"chars/hero/sheet#idle0\""));
        var png = Path.Combine(AssetsDir, "chars/hero/sheet.png");
        File.WriteAllBytes(png, OnePixelPng);
        WriteAsset("chars/hero/sheet.xml", """<TextureAtlas imagePath="sheet.png"><SubTexture name="idle0" x="0" y="0" width="1" height="1"/></TextureAtlas>""");
        var c = Assets.Load<AnimatorController>("chars/hero/anim");
        Assert.NotNull(c);
        // The name comes from the document's "name", not from the file, which is called anim.
        Assert.Equal("hero", c!.Name);
        Assert.NotNull(c.FindState("Idle")!.Frames[0]);
    }

    [Fact]
    public void Frame_animation_plays_once_or_in_a_loop()
    {
        var e = new Entity("fx", rect: true);
        var img = e.AddComponent<Image>();
        var fa = e.AddComponent<FrameAnimation>();
        fa.Frames = new List<Sprite> { Frame("a")!, Frame("b")!, Frame("c")! };
        fa.Fps = 10;
        fa.Loop = false;
        int finished = 0;
        fa.Finished += _ => finished++;
        // The component starts within this step, so the step shows frame a without moving past it;
        // two more steps reach c.
        Engine.Step(0.1f);                    // starts on its first frame
        Assert.Equal("a", img.Sprite!.Name);
        Engine.StepFrames(2, 0.1f);
        Assert.Equal("c", img.Sprite!.Name);
        // Running on past the end keeps the last frame and raises Finished once, not on every
        // later step.
        Engine.StepFrames(3, 0.1f);
        Assert.False(fa.IsPlaying);
        Assert.Equal(1, finished);
        Assert.Equal("c", img.Sprite!.Name);

        fa.Loop = true;
        fa.Play();
        // Play has already started the animation, so all four steps count: 4 modulo 3 frames is
        // index 1, sprite b.
        Engine.StepFrames(4, 0.1f);
        Assert.Equal("b", img.Sprite!.Name);
        // Stop takes the frame to show, here index 0, and later steps leave it there.
        fa.Stop(0);
        Engine.StepFrames(3, 0.1f);
        Assert.Equal("a", img.Sprite!.Name);
    }

    static readonly byte[] OnePixelPng = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNkYPhfDwAChwGA60e6kgAAAABJRU5ErkJggg==");
}
