using Lumenkey.Engine.Drawing;

namespace Lumenkey.Engine.Animation;

/// <summary>Shows a list of sprites in turn on the entity's SpriteRenderer or Image.</summary>
public sealed class FrameAnimation : Behaviour
{
    float _time;
    int _shown = -1;

    public List<Sprite> Frames { get; set; } = new();
    public float Fps { get; set; } = 12;
    public bool Loop { get; set; } = true;
    /// <summary>Starts playing when the animation starts (and again each time it is enabled).</summary>
    public bool PlayOnStart { get; set; } = true;
    public bool UnscaledTime { get; set; }
    public bool IsPlaying { get; private set; }
    public int CurrentFrame => Math.Max(0, _shown);
    /// <summary>Seconds of one play at the current rate.</summary>
    public float Length => Fps > 0 ? Frames.Count / Fps : 0;

    /// <summary>Raised when a play that does not loop shows its last frame to the end.</summary>
    public event Action<FrameAnimation>? Finished;

    bool _started;
    int _playFrame = -1; // the first frame stays on screen for the frame Play was called in

    protected internal override void OnEnable()
    {
        AnimationSystem.Register(this);
        if (_started && PlayOnStart) Play();
    }

    protected internal override void OnStart()
    {
        _started = true;
        if (PlayOnStart && !IsPlaying) Play();
    }

    protected internal override void OnDisable() { IsPlaying = false; AnimationSystem.Unregister(this); }
    protected internal override void OnDestroyed() => AnimationSystem.Unregister(this);

    /// <summary>From the first frame.</summary>
    public void Play()
    {
        AnimationSystem.Register(this);
        _time = 0;
        _shown = -1;
        _playFrame = Time.FrameCount;
        IsPlaying = true;
        Show(0);
    }

    /// <summary>Stops on the current frame (or on <paramref name="frame"/> when given).</summary>
    public void Stop(int frame = -1)
    {
        IsPlaying = false;
        if (frame >= 0) Show(frame);
    }

    internal void Tick(float dt)
    {
        if (!IsPlaying || Frames.Count == 0 || !(Fps > 0) || !float.IsFinite(Fps)) return;
        if (_playFrame == Time.FrameCount) return;
        _time += Math.Max(0, dt);
        int index = (int)MathF.Floor(_time * Fps + 1e-4f);
        if (index >= Frames.Count)
        {
            if (Loop) index %= Frames.Count;
            else
            {
                Show(Frames.Count - 1);
                IsPlaying = false;
                Finished?.Invoke(this);
                return;
            }
        }
        Show(index);
    }

    void Show(int index)
    {
        if (Frames.Count == 0) return;
        index = Math.Clamp(index, 0, Frames.Count - 1);
        if (index == _shown) return;
        _shown = index;
        var sprite = Frames[index];
        if (sprite == null) return;
        if (GetComponent<SpriteRenderer>() is { } r && r) r.Sprite = sprite;
        else if (GetComponent<Image>() is { } i && i) i.Sprite = sprite;
    }
}
