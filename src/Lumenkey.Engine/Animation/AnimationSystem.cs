/*
 * Holds the registered animators and frame animations and advances them on each AfterUpdate. The
 * module initializer adds the system to the engine's factories and registers a .json loader that
 * parses animator controllers. Behaviours register when enabled and unregister when disabled or
 * destroyed. Tick walks snapshots of the two static lists, so events can change those lists during
 * the walk.
 */
using System.IO;
using System.Runtime.CompilerServices;
using System.Text;
using Lumenkey.Engine.Drawing;

namespace Lumenkey.Engine.Animation;

/// <summary>Advances animators and frame animations after the game's updates; loads controllers.</summary>
internal sealed class AnimationSystem : EngineSystem
{
    static readonly List<Animator> _animators = new();
    static readonly List<FrameAnimation> _frames = new();

    [ModuleInitializer]
    internal static void RegisterFactory()
    {
        Engine.SystemFactories.Add(() => new AnimationSystem());
        Assets.RegisterLoader(new[] { ".json" }, (full, path) =>
            AnimatorController.Parse(File.ReadAllText(full, Encoding.UTF8), p => Assets.Load<Sprite>(p), path));
    }

    internal static void Register(Animator a) { if (!_animators.Contains(a)) _animators.Add(a); }
    internal static void Unregister(Animator a) => _animators.Remove(a);
    internal static void Register(FrameAnimation a) { if (!_frames.Contains(a)) _frames.Add(a); }
    internal static void Unregister(FrameAnimation a) => _frames.Remove(a);

    public override void AfterUpdate() => Tick(Time.DeltaTime, Time.UnscaledDeltaTime);

    // Copies reused from frame to frame (an event may enable, disable or destroy animators while
    // they are walked); a tick from inside a tick makes copies of its own.
    static readonly List<Animator> _animatorCopy = new();
    static readonly List<FrameAnimation> _frameCopy = new();
    static bool _ticking;

    internal static void Tick(float dt, float unscaledDt)
    {
        // Only the outermost call uses the shared copies and resets the flag; a nested call would
        // otherwise append to and clear the list being walked.
        bool outer = !_ticking;
        var animators = outer ? _animatorCopy : new List<Animator>();
        var frames = outer ? _frameCopy : new List<FrameAnimation>();
        _ticking = true;
        try
        {
            animators.AddRange(_animators);
            for (int i = 0; i < animators.Count; i++)
            {
                var a = animators[i];
                // Checked per item because an earlier event in this pass may have disabled or
                // destroyed it after the copy was taken.
                if (!a || !a.IsActiveAndEnabled) continue;
                try { a.Tick(a.UnscaledTime ? unscaledDt : dt); }
                catch (Exception ex) { Log.Error($"Animator: {a.Entity?.Name}: {ex.GetType().Name}: {ex.Message}"); }
            }
            // Copied after the animators ran, so a frame animation registered by an animator event
            // is already visited in this pass.
            frames.AddRange(_frames);
            for (int i = 0; i < frames.Count; i++)
            {
                var f = frames[i];
                if (!f || !f.IsActiveAndEnabled) continue;
                f.Tick(f.UnscaledTime ? unscaledDt : dt);
            }
        }
        finally
        {
            animators.Clear();
            frames.Clear();
            if (outer) _ticking = false;
        }
    }

    public override void OnShutdown()
    {
        _animators.Clear();
        _frames.Clear();
    }
}
