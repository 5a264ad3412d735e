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
    static Animator[] _ticking = new Animator[8];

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

    internal static void Tick(float dt, float unscaledDt)
    {
        // A copy (an event may enable, disable or destroy animators), kept from frame to frame so that
        // ticking makes no garbage.
        int n = _animators.Count;
        if (_ticking.Length < n) _ticking = new Animator[Math.Max(n, _ticking.Length * 2)];
        _animators.CopyTo(_ticking);
        for (int i = 0; i < n; i++)
        {
            var a = _ticking[i];
            if (!a || !a.IsActiveAndEnabled) continue;
            try { a.Tick(a.UnscaledTime ? unscaledDt : dt); }
            catch (Exception ex) { Log.Error($"Animator: {a.Entity?.Name}: {ex.GetType().Name}: {ex.Message}"); }
        }
        Array.Clear(_ticking, 0, n);
        foreach (var f in _frames.ToArray())
        {
            if (!f || !f.IsActiveAndEnabled) continue;
            f.Tick(f.UnscaledTime ? unscaledDt : dt);
        }
    }

    public override void OnShutdown()
    {
        _animators.Clear();
        _frames.Clear();
    }
}
