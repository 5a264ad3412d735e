using System.Collections;
using Lumenkey.Engine;
using Lumenkey.Engine.Animation;
using Lumenkey.Engine.Audio;
using Lumenkey.Core;
using Lumenkey.Menus;
using Lumenkey.Services;
using Lumenkey.Platform;

namespace Lumenkey.Gameplay;

/// <summary>
/// What a run needs of the long-lived services (level controller, profile, audio, overlay, ads,
/// analytics, haptics), in one place. Every member copes with a service that is absent, so a run can
/// be played headless in tests with none of them.
/// </summary>
internal static class RunServices
{
    static LevelController? Level => LevelController.ins;

    // ---- level controller ----
    public static Song? CurrentSong => Level?.GetCurrentSong();
    public static int CurrentSongIndex => Level?.currentSongId ?? -1;
    public static GameMode Mode => Level?.gameMode ?? GameMode.FreePlay;
    public static GameDifficulty Difficulty => Level?.gameDifficultMode ?? GameDifficulty.normal;
    public static bool IsSwapCharacter => Level?.isSwapCharacter ?? false;
    public static string EventId => Level?.eventId ?? "";
    public static bool IsBoostHealth => Level?.isBoostHealth ?? false;
    public static float BoostSpeedRate => Level?.GetBoostSpeedRate() ?? 1f;
    public static float BoostHealthRate => Level?.GetBoostHealthRate() ?? 1f;
    public static AudioClip? CustomAudioClip => Level?.customAudioClip;
    public static IRhythmData? CustomRhythm => Level?.customSongData as IRhythmData;
    public static int CustomSongBpm() => CustomRhythm is { } r ? (int)r.FirstBeatBpm : 0;

    /// <summary>Revivals used in the current song (kept here when there is no level controller).</summary>
    public static int NumRevival
    {
        get => Level?.numRevival ?? localRevivals;
        set { if (Level != null) Level.numRevival = value; else localRevivals = value; }
    }

    static int localRevivals;

    public static void AddScore(int score) => Level?.AddScore(score);
    public static Song? NextSong() => Level?.NextSong();
    public static Song? PreviousSong() => Level?.PreviousSong();
    public static Song? ReplaySong() => Level?.ReplaySong();
    public static bool CanUnlockSong() => Level?.CanUnlockSong() ?? false;
    public static void ResetBoostEffect() => Level?.ResetBoostEffect();
    public static void ResetCustomSong() => Level?.ResetCustomSong();

    public static bool IsBoostOn(BoostType t) => Level != null && t switch
    {
        BoostType.Health => Level.isBoostHealth,
        BoostType.SpeedDown => Level.isBoostSpeedDown,
        _ => Level.isBoostSpeedUp,
    };

    public static void SetBoost(BoostType t, bool on)
    {
        if (Level == null) return;
        switch (t)
        {
            case BoostType.Health: Level.isBoostHealth = on; break;
            case BoostType.SpeedDown: Level.isBoostSpeedDown = on; break;
            default: Level.isBoostSpeedUp = on; break;
        }
    }

    // ---- profile ----
    public static bool IsOnGameScreen => GameStatic.ins == null || GameStatic.ins.currentScreen == ScreenKind.GAME_SCREEN;
    public static void ResetProfileRevivals()
    {
        if (GameStatic.ins != null) GameStatic.ins.numberRevival = 0;
        if (Level == null) localRevivals = 0;
    }
    public static void SetSongStatus(string id, bool unlocked) => GameStatic.ins?.setSongStatus(id, unlocked);

    // ---- audio, overlay, toasts ----
    public static void StopBGM() { if (AudioManager2.HasInstance) AudioManager2.Instance.StopBGM(); }
    public static void PlayBGMusic(AudioClip clip) { if (AudioManager2.HasInstance) AudioManager2.Instance.PlayBGMusic(clip, true); }
    public static void PlaySfx(string name, float volume) { if (AudioManager2.HasInstance) AudioManager2.Instance.PlaySFX(name, "", volume); }
    public static void EffectOn(bool on) => AudioManager2.Instance.EffectOn(on);
    public static void MusicOn(bool on) => AudioManager2.Instance.MusicOn(on);
    public static void StartLoading(float t) => AlphaLoading.Instance.StartLoading(t);
    public static void EndLoading(float t) { if (AlphaLoading.IsOpen) AlphaLoading.Instance.EndLoading(t); }

    public static void Toast(string text)
    {
        Log.Warn("Toast: " + text);
        ToastManager.Instance?.showToast(text, 0, null);
    }

    // ---- ads ----
    public static void ShowBanner() => AdsManager.ins?.showBannerView();
    public static void HideBanner() => AdsManager.ins?.hideBannerView();

    /// <summary>An interstitial between scenes; <paramref name="then"/> runs once, when none is shown or it closes.</summary>
    public static void ShowInterstitial(Action then)
    {
        bool done = false;
        void Once() { if (done) return; done = true; then(); }
        var ads = AdsManager.ins;
        if (ads == null) { Once(); return; }
        // Leaving a run is an in-game moment: the short pacing interval applies.
        ads.ShowAdsAndLoading(true, shown => { if (!shown) Once(); }, Once);
    }

    public static void ShowRewarded(Action success, Action failure, Action skip)
    {
        var ads = AdsManager.ins;
        if (ads == null) { failure(); return; }
        ads.ShowRewardedAd(success, failure, skip, true);
    }

    // ---- analytics, haptics, platform ----
    public static void Progression(string status, string name, int? score)
    {
        if (Enum.TryParse<ProgressionStatus>(status, out var s)) PlatformServices.Analytics.NewProgressionEvent(s, name, score);
    }

    public static void Design(string path) => PlatformServices.Analytics.NewDesignEvent(path);

    public static void Haptic(string strength)
    {
        if (!SettingController.isVibration || !hapticsEnabled) return;
        PlatformServices.Haptics.Pulse(strength switch
        {
            "heavy" => HapticStrength.Heavy,
            "medium" => HapticStrength.Medium,
            _ => HapticStrength.Light,
        });
    }

    static bool hapticsEnabled = true;

    /// <summary>Makes the device's haptics ready now (the count-down), not at the first hit's pulse.</summary>
    public static void PrepareHaptics() => _ = PlatformServices.Haptics;
    public static void SetHapticsEnabled(bool on) => hapticsEnabled = on;

    public static void SetTargetFrameRate(int fps) { }

    /// <summary>Adds the tutorial to the run (the first song of story mode), once.</summary>
    public static void AddTutorial(Entity e)
    {
        if (e.GetComponent<TutorialController>() == null) e.AddComponent<TutorialController>();
    }

    /// <summary>The forced-update check after a finished song.</summary>
    public static void AddForceUpdateNotice()
    {
        // The run's scene is about to go: the check outlives it.
        Lumenkey.Services.FrcUpdt.StartAcrossScenes();
    }

    /// <summary>Note events of scripted stages: true when the stage handled the event itself.</summary>
    public static bool HandleGenerateNoteEvent(int id, string tag, bool mustHitSection) =>
        Lumenkey.Services.EventHandler.Raise(Lumenkey.Services.EventType.GENERATE_NOTE, id, tag, mustHitSection);

    public static bool HandleNoteEvent(Lumenkey.Services.EventType kind, int id, string tag, bool mustHitSection) =>
        Lumenkey.Services.EventHandler.Raise(kind, id, tag, mustHitSection);

    /// <summary>The same by the event kind's name ("TOUCHED_NOTE", "MISS_NOTE", ...); an unknown name is not handled.</summary>
    public static bool HandleNoteEvent(string kind, int id, string tag, bool mustHitSection) =>
        Enum.TryParse<Lumenkey.Services.EventType>(kind, out var k) && HandleNoteEvent(k, id, tag, mustHitSection);

    public static float FirstClipLength(Animator animator)
    {
        var states = animator.Controller?.States;
        return states != null && states.Count > 0 ? states[0].Length : animator.CurrentClipLength;
    }

    /// <summary>A dialogue object of an animation list: loads the named dialogue and waits until it closes.</summary>
    public static bool TryRunDialogue(Entity obj, string dialogueName, out IEnumerator? wait)
        => Lumenkey.Menus.Dialog.TryRun(obj, dialogueName, out wait);
}
