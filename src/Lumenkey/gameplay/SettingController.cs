/*
 * Keeps the player's settings in Preferences and shows them on a panel of optional labels. The
 * static properties read and write the stored values directly, so no copy is held that could go
 * stale. Each click handler changes a property, tells RunServices where a running service depends
 * on it, and then redraws the labels.
 */
using System.Globalization;
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;

namespace Lumenkey.Gameplay;

/// <summary>The settings panel, and through its static properties the owner of the five player settings.</summary>
public class SettingController : Behaviour
{
    public Text? txtOpponentNote;
    public Text? txtVibration;
    public Text? txtDelayTime;
    public Text? txtSfx;
    public Text? txtBGMusic;

    /// <summary>
    /// Stored as 1 or 0; a key that was never saved reads as 1, so the setting starts switched on.
    /// </summary>
    public static bool isDisplayOpNote
    {
        get => Preferences.GetInt("isDisplayOpNote", 1) > 0;
        set => Preferences.SetInt("isDisplayOpNote", value ? 1 : 0);
    }

    public static bool isVibration
    {
        get => Preferences.GetInt("isVibration", 1) > 0;
        set => Preferences.SetInt("isVibration", value ? 1 : 0);
    }

    public static bool isSfxOn
    {
        get => Preferences.GetInt("isSfxOn", 1) > 0;
        set => Preferences.SetInt("isSfxOn", value ? 1 : 0);
    }

    public static bool isBgMusicOn
    {
        get => Preferences.GetInt("isBgMusicOn", 1) > 0;
        set => Preferences.SetInt("isBgMusicOn", value ? 1 : 0);
    }

    /// <summary>Timing offset of note placement, in milliseconds.</summary>
    public static float timeNoteDelay
    {
        get
        {
            float v = Preferences.GetFloat("timeNoteDelay", 0);
            // A stored NaN or infinity reads as 0, so callers get a finite offset.
            return float.IsFinite(v) ? v : 0;
        }
        set => Preferences.SetFloat("timeNoteDelay", value);
    }

    /// <summary>
    /// Passes the stored vibration choice to the haptics service without changing it.
    /// </summary>
    public static void ApplySetting() => RunServices.SetHapticsEnabled(isVibration);

    // A setting may have changed elsewhere (another scene's panel) since this panel was last up.
    protected override void OnEnable() => RefreshTexts();

    /// <summary>
    /// Closes the colour tag that the label text leaves open, so each label passed in must end with
    /// its opening tag.
    /// </summary>
    static string Switch(string label, bool on) => label + (on ? "ON" : "OFF") + "</color>";

    public void RefreshTexts()
    {
        if (txtOpponentNote != null) txtOpponentNote.Content = Switch("OPPONENT NOTE : <color=#FBAF5E>", isDisplayOpNote);
        if (txtVibration != null) txtVibration.Content = Switch("VIBRATION : <color=#FBAF5E>", isVibration);
        if (txtSfx != null) txtSfx.Content = Switch("SOUND EFFECT : <color=#FBAF5E>", isSfxOn);
        if (txtBGMusic != null) txtBGMusic.Content = Switch("BG MUSIC : <color=#FBAF5E>", isBgMusicOn);
        if (txtDelayTime != null) txtDelayTime.Content = DelayText(timeNoteDelay);
    }

    /// <summary>
    /// The invariant culture keeps the decimal point: 12.5 gives "12.5ms" in every locale.
    /// </summary>
    public static string DelayText(float ms) => string.Format(CultureInfo.InvariantCulture, "{0}ms", ms);

    public void OnDisPlayOpNoteClick() { isDisplayOpNote = !isDisplayOpNote; RefreshTexts(); }

    public void OnVibrationClick()
    {
        isVibration = !isVibration;
        RunServices.SetHapticsEnabled(isVibration);
        RefreshTexts();
    }

    public void OnSfxClick()
    {
        isSfxOn = !isSfxOn;
        // Saving alone does not reach the service, so the new state is handed over at once.
        RunServices.EffectOn(isSfxOn);
        RefreshTexts();
    }

    public void OnBgMusicClick()
    {
        isBgMusicOn = !isBgMusicOn;
        RunServices.MusicOn(isBgMusicOn);
        RefreshTexts();
    }

    /// <summary>
    /// Steps by 50 ms from the value the getter returns, with no limit here; from 0, one step down
    /// stores -50, so readers must accept negative offsets.
    /// </summary>
    public void OnAddDelayTime() { timeNoteDelay += 50; RefreshTexts(); }
    public void OnMinusDelayTime() { timeNoteDelay -= 50; RefreshTexts(); }
}
