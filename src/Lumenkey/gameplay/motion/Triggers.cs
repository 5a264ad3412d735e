using Lumenkey.Engine;
using Lumenkey.Engine.Animation;
using Lumenkey.Engine.Audio;
using Lumenkey.Engine.Physics;
using Lumenkey.Engine.UI;
using Lumenkey.Core;

namespace Lumenkey.Gameplay;

/// <summary>A small reusable action that other parts fire; each kind overrides <see cref="Trigger"/>.</summary>
public class DoTrigger : Behaviour
{
    public virtual void Trigger() { }
}

/// <summary>Raises its event.</summary>
public class LogicTrigger : DoTrigger
{
    public UiEvent OnTrigger = new();

    public override void Trigger() => OnTrigger?.Invoke();
}

/// <summary>Plays each clip of its list, in order, as a sound effect.</summary>
public class PlaySoundTrigger : DoTrigger
{
    public List<AudioClip> listSoundClip = new();

    public override void Trigger()
    {
        if (!AudioManager2.HasInstance) return;
        foreach (var clip in listSoundClip)
            if (clip != null) AudioManager2.Instance.PlaySFX(clip);
    }
}

/// <summary>Sets one trigger on every animator that has it.</summary>
public class AnimationTrigger : DoTrigger
{
    public Animator?[] animators = Array.Empty<Animator?>();
    public string triggerName = "";

    public override void Trigger()
    {
        foreach (var a in animators)
            if (a && CommonUtility.HasParameter(triggerName, a)) a!.SetTrigger(triggerName);
    }
}

/// <summary>An <see cref="AnimationTrigger"/> that fires on every beat.</summary>
public class AnimationTick : AnimationTrigger, BeatListener
{
    public void Tick(int bpm) => Trigger();
}

/// <summary>
/// Plays frame animations: all of them in order, or (with <see cref="numAnimationRandom"/> above 0)
/// that many of them picked at random.
/// </summary>
public class AnimationClipTrigger : DoTrigger
{
    public FrameAnimation?[] animations = Array.Empty<FrameAnimation?>();
    public int numAnimationRandom;

    /// <summary>The random source of the picks (tests set their own).</summary>
    [NotCopied] public Random? random;

    public override void Trigger()
    {
        if (numAnimationRandom <= 0)
        {
            foreach (var a in animations)
                if (a) a!.Play();
            return;
        }
        var list = new List<FrameAnimation?>(animations);
        RandomUtility.Shuffle(list, random);
        numAnimationRandom = Math.Min(numAnimationRandom, list.Count);
        for (int i = 0; i < numAnimationRandom; i++)
            if (list[i]) list[i]!.Play();
    }
}

/// <summary>
/// Fires its triggers when a contact begins with an object whose detector's identity is one of
/// <see cref="otherIDs"/>. The other side makes the same test by itself.
/// </summary>
public class ColliderDetector : Behaviour, ITriggerHandler2D
{
    public DoTrigger?[] triggers = Array.Empty<DoTrigger?>();
    public string myID = "";
    public string[] otherIDs = Array.Empty<string>();

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (other) OnContact(other.Entity);
    }

    public void OnTriggerExit2D(Collider2D other) { }

    /// <summary>A contact with <paramref name="other"/> began.</summary>
    public void OnContact(Entity? other)
    {
        if (!other) return;
        var detector = other!.GetComponent<ColliderDetector>();
        if (!detector || detector!.myID == null || Array.IndexOf(otherIDs, detector.myID) < 0) return;
        foreach (var t in triggers)
            if (t) t!.Trigger();
    }
}
