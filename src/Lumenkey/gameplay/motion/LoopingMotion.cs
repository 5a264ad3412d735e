using System.Numerics;
using Lumenkey.Engine;
using Lumenkey.Engine.Tweening;
using Lumenkey.Core;

namespace Lumenkey.Gameplay;

/// <summary>The random source of the decorative motions (tests set their own).</summary>
public static class MotionRandom
{
    public static Random Shared { get; set; } = new Random();
    public static float Value() => Shared.NextSingle();
    public static float Range(float min, float max) => min + (max - min) * Shared.NextSingle();
}

/// <summary>
/// A side-to-side drift between -<see cref="range"/> and <see cref="range"/> on the game clock; each
/// enabling picks a new phase and may reverse the direction (the sign of <see cref="speed"/>).
/// </summary>
public abstract class MovingLoopBase : Behaviour
{
    public float range = 3;
    public float speed = 2;

    [NotCopied] protected float phase;

    protected override void OnEnable()
    {
        phase = speed != 0 ? MotionRandom.Value() / speed : 0;
        if (MotionRandom.Value() <= 0.5f) speed = -speed;
    }

    /// <summary>The drift's place at game time <paramref name="t"/>.</summary>
    public float XAt(double t)
    {
        float k = (MathF.Cos((float)((t + phase) * speed)) + 1) / 2;
        return -range + (range - -range) * k;
    }

    protected override void OnUpdate() => Apply(XAt(Time.Seconds));

    protected abstract void Apply(float x);
}

/// <summary>Drifts an interface element's anchored x.</summary>
public class MovingLopUI : MovingLoopBase
{
    [NotCopied] RectTransform? rect;

    protected override void OnEnable()
    {
        base.OnEnable();
        rect = RectTransform;
    }

    protected override void Apply(float x)
    {
        if (rect != null) rect.AnchoredPosition = new Vector2(x, rect.AnchoredPosition.Y);
    }
}

/// <summary>Drifts the object's world x.</summary>
public class MovingLoop : MovingLoopBase
{
    protected override void Apply(float x)
    {
        var p = Transform.Position;
        Transform.Position = new Vector3(x, p.Y, p.Z);
    }
}

/// <summary>Every few seconds (a random interval chosen once) a fading rotation shake.</summary>
public class ShakeRandom : Behaviour
{
    public float minTime = 3;
    public float maxTime = 6;
    public float timeShake = 1;
    public Vector3 strengthRotate = new(0, 0, 70);

    [NotCopied] public float interval = 4;

    protected override void OnStart()
    {
        interval = MotionRandom.Range(minTime, maxTime);
        var seq = Tweens.Sequence();
        seq.AppendInterval(Math.Max(0f, interval));
        seq.Append(Transform.TweenShakeRotation(Math.Max(0f, timeShake), strengthRotate.Z, 10, 90, true));
        seq.SetLoops(1000).SetId(this);
    }

    protected override void OnDestroyed() => Tweens.Kill(this, false);
}

/// <summary>An endless turn about z, one full turn every <see cref="timePerLoop"/> seconds.</summary>
public class RotationLoop : Behaviour
{
    public float timePerLoop = 10;

    protected override void OnStart()
    {
        if (!(timePerLoop > 0)) return;
        float from = Transform.LocalRotation;
        Tweens.To(() => Transform.LocalRotation, v => Transform.LocalRotation = v, from + 360f, timePerLoop)
            .SetEase(Ease.Linear).SetLoops(10000, LoopType.Restart).SetId(this).SetTarget(Transform);
    }

    protected override void OnDestroyed() => Tweens.Kill(this, false);
}

/// <summary>A pulse on demand (bound to a beat): out to <see cref="scale"/> and back to rest.</summary>
public class ImageScaleTick : Behaviour
{
    public Vector2 scale = Vector2.One;
    public float time = 0.5f;

    [Serialized] Vector3 restScale;

    protected override void OnCreate() => restScale = Transform.LocalScale;

    public void Tick(int beat)
    {
        Tweens.Kill(this, false);
        Transform.LocalScale = restScale;
        Transform.TweenScale(new Vector3(scale.X, scale.Y, restScale.Z), time).SetId(this)
            .OnComplete(() => Transform.TweenScale(restScale, time).SetId(this));
    }

    protected override void OnDestroyed() => Tweens.Kill(this, false);
}

/// <summary>
/// Follows the run's stage parent at a fraction of its motion (<see cref="parallaxEffectMultiplier"/>),
/// after all other per-frame work.
/// </summary>
public class ParallaxBackground : Behaviour
{
    public float parallaxEffectMultiplier;

    [NotCopied] Transform? followed;
    [NotCopied] Vector3 lastPosition;

    protected override void OnStart() => TryFollow();

    bool TryFollow()
    {
        if (followed) return true;
        var gs = GameStatic.ins;
        var gc = gs ? gs!.CurrentGameController : null;
        if (!gc || !gc!.background) return false;
        followed = gc.background!.Transform;
        lastPosition = followed.Position;
        return true;
    }

    protected override void OnLateUpdate()
    {
        if (!TryFollow()) return;
        var now = followed!.Position;
        var delta = now - lastPosition;
        lastPosition = now;
        // The step before lands where it was going, so no part of the followed motion is lost.
        Tweens.Kill(this, true);
        if (delta == Vector3.Zero) return;
        var to = Transform.Position + delta * parallaxEffectMultiplier;
        float d = Time.DeltaTime;
        if (d <= 0) { Transform.Position = to; return; }
        Transform.TweenMove(to, d).SetId(this);
    }

    protected override void OnDestroyed() => Tweens.Kill(this, false);
}
