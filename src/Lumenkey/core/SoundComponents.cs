using Lumenkey.Engine;
using Lumenkey.Engine.Audio;
using Lumenkey.Engine.Particles;
using Lumenkey.Engine.UI;

namespace Lumenkey.Core;

/// <summary>Plays every clip of its list when its object is switched on.</summary>
public class PlaySoundOnEnable : Behaviour
{
    public List<AudioClip> clips = new();

    protected override void OnEnable()
    {
        foreach (var clip in clips) AudioManager2.Instance.PlaySFX(clip);
    }
}

/// <summary>Starts its particle effect and plays one named effect when switched on.</summary>
public class PlayOnEnable : Behaviour
{
    public string soundFx = "";

    protected override void OnEnable()
    {
        GetComponent<ParticleEmitter>()?.Play();
        if (!string.IsNullOrEmpty(soundFx)) AudioManager2.Instance.PlaySFX(soundFx, "", -1);
    }
}

public enum ButtonSoundType { se_bt = 0, se_bt_ok = 1, se_bt_cancel = 2 }

/// <summary>Plays the effect named after its type on every click of its button.</summary>
public class ButtonSound : Behaviour
{
    public ButtonSoundType buttonType = ButtonSoundType.se_bt;
    Button? button;

    protected override void OnStart()
    {
        button = GetComponent<Button>();
        button?.OnClick.AddListener(() => AudioManager2.Instance.PlaySFX(buttonType.ToString(), "", -1));
    }
}

/// <summary>Kept for scenes that carry it; it does nothing.</summary>
public class PlaySoundOn : Behaviour { }
