using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;
using Lumenkey.Core;
using Lumenkey.Services;
using Lumenkey.Platform;

namespace Lumenkey.Menus;

/// <summary>
/// On a song's cell: play as the song's own figure or, swapped, as its opponent. The swap of a song
/// is unlocked by a rewarded ad (free for the songs of <see cref="defaultUnlockSongIds"/>).
/// </summary>
public class SwapCharacterSelect : Behaviour
{
    public Image? char1Image;
    public Image? char2Image;
    public Entity? gSelect1;
    public Entity? gSelect2;
    public Entity? gLockChar2;
    public Song? song;
    public bool isSwapCharacter;

    public static List<string> defaultUnlockSongIds = new() { "tutorial", "tamorin" };

#pragma warning disable CA2255 // the free-swap list must hold before any run asks a song
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void PublishAtLoad() => PublishDefaults();
#pragma warning restore CA2255

    /// <summary>Hands the free-swap songs to the song records, which answer whether a swap is unlocked.</summary>
    public static void PublishDefaults() => Song.defaultUnlockSongIds = defaultUnlockSongIds.ToArray();

    public void Init(Song? song)
    {
        PublishDefaults();
        this.song = song;
        isSwapCharacter = false;
        if (song != null)
        {
            song.LoadIcons();
            if (char1Image != null && song.myCharacterIcon != null) { char1Image.Sprite = song.myCharacterIcon; char1Image.PreserveAspect = true; }
            if (char2Image != null && song.opCharacterIcon != null) { char2Image.Sprite = song.opCharacterIcon; char2Image.PreserveAspect = true; }
        }
        SelectChar1();
        RefreshLock();
    }

    bool Unlocked => song != null && song.IsSwapCharacterUnlocked();

    public void RefreshLock()
    {
        bool unlocked = Unlocked;
        gLockChar2?.SetActive(!unlocked);
        if (char2Image != null) char2Image.Color = unlocked ? Color.White : Color.Black;
    }

    public void SelectChar1()
    {
        gSelect1?.SetActive(true);
        gSelect2?.SetActive(false);
        isSwapCharacter = false;
    }

    public void SelectChar2()
    {
        if (song == null) return;
        if (Unlocked)
        {
            isSwapCharacter = true;
            gSelect1?.SetActive(false);
            gSelect2?.SetActive(true);
            return;
        }
        var ads = AdsManager.ins;
        if (ads == null)
        {
            ToastManager.Instance?.showToast("No ads! Please try again later!", 0f, null);
            return;
        }
        var asked = song;
        ads.ShowRewardedAd(() => OnUnlockAdSuccess(asked),
            () => ToastManager.Instance?.showToast("No ads! Please try again later!", 0f, null),
            () => ToastManager.Instance?.showToast("You skip ads! Finish ads to unlock character!", 0f, null),
            true);
    }

    void OnUnlockAdSuccess(Song asked)
    {
        AlphaLoading.Instance.EndLoading(0.5f);
        asked.UnlockSwapCharacter();
        PlatformServices.Analytics.NewDesignEvent("SwapCharacter:Unlock:" + asked.id);
        // The cell may show another song by now; only its own song is selected.
        if (!this || !ReferenceEquals(song, asked)) return;
        RefreshLock();
        SelectChar2();
    }
}
