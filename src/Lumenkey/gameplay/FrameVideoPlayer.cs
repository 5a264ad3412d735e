using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;

namespace Lumenkey.Gameplay;

/// <summary>
/// A stage's music video: a sequence of frames drawn by a sprite renderer, kept in step with a clock
/// (the music time during a run, its own time otherwise).
/// </summary>
public class FrameVideoPlayer : Behaviour
{
    public Sprite[] frames = Array.Empty<Sprite>();
    public float fps = 12;
    public SpriteRenderer? target;
    /// <summary>Starts by itself when enabled.</summary>
    public bool playOnAwake = true;
    public bool loop;
    /// <summary>Camera the video is drawn for; kept for the animation runner.</summary>
    public Camera? targetCamera;

    /// <summary>The clock the frames follow; none means the player's own time.</summary>
    public Func<float>? clock;

    public bool isPlaying { get; private set; }
    float ownTime;

    /// <summary>Length in seconds.</summary>
    public float length => fps > 0 ? frames.Length / fps : 0;
    public bool HasFrames => frames.Length > 0 && fps > 0;

    protected override void OnCreate()
    {
        target ??= GetComponent<SpriteRenderer>();
    }

    protected override void OnEnable()
    {
        if (playOnAwake) Play();
    }

    public void Play()
    {
        isPlaying = HasFrames;
        ShowAt(CurrentTime());
    }

    public void Pause() => isPlaying = false;

    public void Stop()
    {
        isPlaying = false;
        ownTime = 0;
    }

    public float CurrentTime() => clock != null ? clock() : ownTime;

    protected override void OnUpdate()
    {
        if (!isPlaying) return;
        if (clock == null) ownTime += Time.DeltaTime;
        float t = CurrentTime();
        if (!loop && t >= length && clock == null) isPlaying = false;
        ShowAt(t);
    }

    /// <summary>Frame index shown at a time.</summary>
    public int FrameAt(float t)
    {
        if (!HasFrames) return -1;
        int i = (int)MathF.Floor(MathF.Max(0, t) * fps);
        return loop ? i % frames.Length : Math.Min(i, frames.Length - 1);
    }

    void ShowAt(float t)
    {
        int i = FrameAt(t);
        if (i >= 0 && target) target!.Sprite = frames[i];
    }
}
