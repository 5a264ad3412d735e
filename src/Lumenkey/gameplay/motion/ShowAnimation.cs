using System.Numerics;
using Lumenkey.Engine;
using Lumenkey.Engine.Tweening;

namespace Lumenkey.Gameplay;

/// <summary>The entrance of a shown element.</summary>
public enum ShowAnimType
{
    ZOOM_IN = 0,
    ZOOM_OUT = 1,
    SHAKE = 2,
    MOVE_FROM_BOTTOM = 3,
    MOVE_FROM_TOP = 4,
    MOVE_FROM_LEFT = 5,
    MOVE_FROM_RIGHT = 6,
}

/// <summary>
/// An entrance played each time the object is enabled: it starts from a pose away from its rest
/// (scaled, moved off by a distance, or none for a shake), put back whenever it is disabled, and
/// tweens back to rest. The two kinds differ in where the rest place is kept.
/// </summary>
public abstract class ShowAnimationBase : Behaviour
{
    public ShowAnimType showAnimType = ShowAnimType.ZOOM_OUT;
    public float timeAnim = 0.5f;
    public float maxZoom = 5;
    public float minZoom = 0;
    public float maxWidth = 3000;
    public float maxHeight = 3000;

    [Serialized] protected Vector3 restScale;
    [Serialized] protected Vector2 restPosition;

    /// <summary>Whether there is something to move (an interface element's rectangle, or any object).</summary>
    protected abstract bool HasTarget { get; }
    protected abstract Vector2 Position { get; set; }
    protected virtual float Delay => 0;

    protected abstract Tween MoveTo(Vector2 to, float duration);

    protected override void OnCreate()
    {
        restScale = Transform.LocalScale;
        FindTarget();
        if (!HasTarget) return;
        restPosition = Position;
        ApplyStartPose();
    }

    protected virtual void FindTarget() { }

    protected override void OnEnable()
    {
        if (!HasTarget) return;
        Tween t = showAnimType switch
        {
            ShowAnimType.ZOOM_IN or ShowAnimType.ZOOM_OUT => Transform.TweenScale(restScale, timeAnim),
            ShowAnimType.SHAKE => Transform.TweenShakeRotation(timeAnim, 10, 10, 45, true),
            ShowAnimType.MOVE_FROM_BOTTOM or ShowAnimType.MOVE_FROM_TOP => MoveTo(new Vector2(Position.X, restPosition.Y), timeAnim),
            _ => MoveTo(new Vector2(restPosition.X, Position.Y), timeAnim),
        };
        t.SetId(this);
        if (Delay > 0) t.SetDelay(Delay);
    }

    protected override void OnDisable()
    {
        if (HasTarget) ApplyStartPose();
    }

    protected override void OnDestroyed() => Tweens.Kill(this);

    /// <summary>The pose the entrance starts from, applied at once.</summary>
    public void ApplyStartPose()
    {
        Tweens.Kill(this);
        switch (showAnimType)
        {
            case ShowAnimType.ZOOM_IN: Transform.LocalScale = restScale * maxZoom; break;
            case ShowAnimType.ZOOM_OUT: Transform.LocalScale = restScale * minZoom; break;
            case ShowAnimType.MOVE_FROM_BOTTOM: Position = new Vector2(Position.X, restPosition.Y - maxHeight); break;
            case ShowAnimType.MOVE_FROM_TOP: Position = new Vector2(Position.X, restPosition.Y + maxHeight); break;
            case ShowAnimType.MOVE_FROM_LEFT: Position = new Vector2(restPosition.X - maxWidth, Position.Y); break;
            case ShowAnimType.MOVE_FROM_RIGHT: Position = new Vector2(restPosition.X + maxWidth, Position.Y); break;
        }
    }
}

/// <summary>The entrance of an interface element (its anchored position and scale), after <see cref="delayTime"/>.</summary>
public class ShowAnimation : ShowAnimationBase
{
    public float delayTime = 0;

    [NotCopied] RectTransform? rect;

    protected override float Delay => delayTime;
    protected override bool HasTarget => rect != null;

    protected override void FindTarget() => rect = RectTransform;

    protected override Vector2 Position
    {
        get => rect!.AnchoredPosition;
        set => rect!.AnchoredPosition = value;
    }

    protected override Tween MoveTo(Vector2 to, float duration) => rect!.TweenAnchorPos(to, duration);
}

/// <summary>The entrance of a scene object (its local position and scale).</summary>
public class ShowAnimationTranform : ShowAnimationBase
{
    protected override bool HasTarget => true;

    protected override Vector2 Position
    {
        get { var p = Transform.LocalPosition; return new Vector2(p.X, p.Y); }
        set => Transform.LocalPosition = new Vector3(value.X, value.Y, Transform.LocalPosition.Z);
    }

    protected override Tween MoveTo(Vector2 to, float duration) =>
        Transform.TweenMoveLocal(new Vector3(to.X, to.Y, Transform.LocalPosition.Z), duration);
}
