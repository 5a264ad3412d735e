using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;

namespace Lumenkey.Gameplay;

/// <summary>
/// Frame-by-frame animation of the sprite of an interface image and/or a sprite renderer on the same
/// object: one sprite every <see cref="timeChange"/> seconds, looping or once (the last one stays).
/// </summary>
public class ImageAnimate : Behaviour
{
    public List<Sprite> spriteList = new();
    /// <summary>Seconds each sprite is shown.</summary>
    public float timeChange = 0.1f;
    public bool isLoop = true;
    public bool autoPlay = true;

    [NotCopied] float elapsed;
    [NotCopied] int frameIndex;
    [NotCopied] bool isPlaying;
    [NotCopied] Image? image;
    [NotCopied] SpriteRenderer? spriteRenderer;

    public bool IsPlaying => isPlaying;
    public int FrameIndex => frameIndex;

    protected override void OnStart()
    {
        FindTargets();
        if (autoPlay) Play();
    }

    void FindTargets()
    {
        image ??= GetComponent<Image>();
        spriteRenderer ??= GetComponent<SpriteRenderer>();
    }

    protected override void OnUpdate()
    {
        int count = spriteList.Count;
        if (count == 0 || (image == null && spriteRenderer == null) || !(timeChange > 0) || !isPlaying) return;
        if (!isLoop && frameIndex >= count) return;
        elapsed += Time.DeltaTime;
        if (elapsed <= timeChange) return;
        elapsed -= timeChange;
        Show(frameIndex % count);
        frameIndex++;
        if (frameIndex >= count && !isLoop) isPlaying = false;
        else if (isLoop && frameIndex >= count) frameIndex %= count;
    }

    void Show(int index)
    {
        var s = spriteList[index];
        if (image != null) image.Sprite = s;
        if (spriteRenderer != null) spriteRenderer.Sprite = s;
    }

    /// <summary>From the first sprite.</summary>
    public void Play()
    {
        FindTargets();
        elapsed = 0;
        frameIndex = 0;
        isPlaying = true;
    }

    /// <summary>Stops on the last sprite, shown at once.</summary>
    public void Stop()
    {
        FindTargets();
        isPlaying = false;
        frameIndex = spriteList.Count - 1;
        if (frameIndex >= 0) Show(frameIndex);
    }
}
