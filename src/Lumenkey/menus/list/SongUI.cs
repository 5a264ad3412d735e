/*
 * Binds a song to a list row and takes it from a tap to the game scene. SetInfo or updateInfo
 * fills the row; SetLockState then decides whether play or unlock is offered. A play hands the
 * song to LevelController, raises the scene controller's isLoadingScene flag and leaves
 * PlayRoutine running there to fetch assets, ask for an interstitial and load the game. An unlock
 * adds one view to the profile's count for the song and opens it once the needed number is
 * reached. SongDiscAvatar supplies updateInfo with pictures through its static ins, and
 * AnimalCellView is an unrelated one-text cell.
 */
using System.Collections;
using System.Globalization;
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;
using Lumenkey.Engine.UI;
using Lumenkey.Core;
using Lumenkey.Gameplay;
using Lumenkey.Services;
using Lumenkey.Platform;

namespace Lumenkey.Menus;

/// <summary>
/// One row of the song list (and the song card of the free-play unlock panel): position, title,
/// singer, stars, favourite mark and high score, and the song's three actions: play, unlock by
/// rewarded views, and favourite.
/// </summary>
public class SongUI : ListCellView
{
    public const string UnlockToast = "Unlock song success!";
    public const string NoAdsToast = "No ads! Please try again later!";
    public const string PackFailToast = "Load asset fail, please try again!";
    public const string FavouriteAddedToast = "Thêm bài hát vào yêu thích thành công !";
    public const string FavouriteRemovedToast = "Xoá khỏi yêu thích!";

    public Text? indexTxt;
    public Text? songNameTxt;
    public Text? singerTxt;
    public Text? numVoteTxt;
    public Text? rankText;
    public Entity? rankBg;
    public List<Entity> Stars = new();
    /// <summary>
    /// A TabHeader, so switching it on also turns off the other headers of a TabController above
    /// it, if there is one.
    /// </summary>
    public TabHeader? favoriteStar;
    public Entity? starContainer;
    public Entity? guildText;
    public Entity? playButton;
    public Entity? unlockButton;
    public Entity? iconLock;
    public Entity? gSelectMode;
    public Text? numAdsRemainText;
    public Image? mainBackground;
    public Image? tabHeader;
    /// <summary>
    /// Indexed by lock state: entry 0 for a locked song, entry 1 for an unlocked one.
    /// </summary>
    public List<Color> backgroundColor = new();
    public List<Color> headerColor = new();
    /// <summary>
    /// Empty until the row is bound; OnEnable, viewAdsToUnlock and toggleLikeSong do nothing while
    /// it is.
    /// </summary>
    public string songID = "";
    public int totalNumAdsToUnlock;
    public string songName = "";
    public Song? song;
    public Image? avatar;
    public SelectMode? selectMode;
    public SwapCharacterSelect? swapCharacterSelect;
    /// <summary>The row of boosts for the coming run; up while the song is open.</summary>
    public Entity? gBoosts;

    /// <summary>Longest wait for the interstitial's answer before the game scene loads anyway.</summary>
    public static float AdAnswerTimeoutSeconds = 30f;

    /// <summary>
    /// Asks for the stars again each time the row is enabled, so a score made while it was hidden
    /// shows without another SetInfo.
    /// </summary>
    protected override void OnEnable()
    {
        if (songID.Length > 0) ShowStars(GameStatic.getHighScoreStar(songID));
    }

    // Set-up ----------------------------------------------------------------------------------

    public void SetInfo(string label, Song song, int stars, int remaining, bool favourite, bool unlocked, int needed)
    {
        this.song = song;
        songID = song.id;
        if (indexTxt) indexTxt!.Content = label;
        if (songNameTxt) songNameTxt!.SetCut(song.songName);
        if (singerTxt) singerTxt!.SetCut(song.singer);
        ShowStars(stars);
        if (favoriteStar) favoriteStar!.setActive(favourite);
        SetLockState(unlocked, remaining);
        totalNumAdsToUnlock = needed;
        // Runs after songID is set, because the high score is looked up by that id; a row without
        // such a child skips it.
        HighScoreChild()?.RefreshInfo(songID);
        if (swapCharacterSelect) swapCharacterSelect!.Init(song);
        SetBoostSong();
    }

    /// <summary>
    /// Includes inactive boosts: SetLockState has just hidden them for a locked song, and a later
    /// unlock shows them again without another SetInfo.
    /// </summary>
    void SetBoostSong()
    {
        if (!gBoosts) return;
        foreach (var boost in gBoosts!.GetComponentsInChildren<BoostItem>(true)) boost.songId = songID;
    }

    /// <summary>
    /// Fills the row from loose values and leaves the song field as it was. Playing needs a Song
    /// record, which comes from the other overload or updateInfo; with song null, StartSong logs an
    /// error and stops.
    /// </summary>
    public void SetInfo(string label, string name, string singer, int stars, string id, int remaining, bool favourite, bool unlocked, int needed)
    {
        songID = id ?? "";
        if (indexTxt) indexTxt!.Content = label;
        if (songNameTxt) songNameTxt!.SetCut(name ?? "");
        if (singerTxt) singerTxt!.SetCut(singer ?? "");
        ShowStars(stars);
        if (favoriteStar) favoriteStar!.setActive(favourite);
        SetLockState(unlocked, remaining);
        totalNumAdsToUnlock = needed;
        SetBoostSong();
    }

    /// <summary>
    /// Lights the first entries of Stars: with three entries and stars = 2, entries 0 and 1 go on
    /// and entry 2 off. Zero or less turns all off, and a number above the count turns all on.
    /// </summary>
    void ShowStars(int stars)
    {
        for (int i = 0; i < Stars.Count; i++)
            if (Stars[i]) Stars[i].SetActive(i < stars);
    }

    /// <summary>
    /// Matches the entity's exact name, since a row may hold several HighScore components; inactive
    /// ones are searched too.
    /// </summary>
    HighScore? HighScoreChild()
    {
        foreach (var h in GetComponentsInChildren<HighScore>(true))
            if (h.Entity.Name == "Highscore") return h;
        return null;
    }

    /// <summary>
    /// Repaints the row for its lock state and stores nothing; the profile is written by Unlock.
    /// The remaining count is shown just for a locked song, so any value will do for an unlocked
    /// one.
    /// </summary>
    public void SetLockState(bool unlocked, int remaining)
    {
        if (!unlocked && numAdsRemainText) numAdsRemainText!.Content = "x" + remaining.ToString(CultureInfo.InvariantCulture);
        if (playButton) playButton!.SetActive(unlocked);
        if (unlockButton) unlockButton!.SetActive(!unlocked);
        if (gBoosts) gBoosts!.SetActive(unlocked);
        if (iconLock) iconLock!.SetActive(!unlocked);
        int colour = unlocked ? 1 : 0;
        // A list too short for the index leaves the background colour unchanged.
        if (mainBackground && colour < backgroundColor.Count) mainBackground!.Color = backgroundColor[colour];
        if (tabHeader) tabHeader!.Entity.SetActive(unlocked);
        var guide = guildText ? guildText!.GetComponentInChildren<Text>(true) : null;
        if (guide != null) guide.Content = "Difficult";
        if (gSelectMode) gSelectMode!.SetActive(true);
    }

    /// <summary>
    /// Changes the song, its texts and its picture, but not stars, lock state, favourite mark or
    /// needed views. The picture stays when no avatar is found.
    /// </summary>
    public void updateInfo(Song song)
    {
        this.song = song;
        songID = song.id;
        if (songNameTxt) songNameTxt!.SetCut(song.songName);
        if (singerTxt) singerTxt!.SetCut(song.singer);
        if (avatar && SongDiscAvatar.ins != null)
        {
            var sprite = SongDiscAvatar.ins.getAvatar(songID);
            if (sprite != null) avatar!.Sprite = sprite;
        }
    }

    public void SetVoteNumber(int n)
    {
        if (numVoteTxt) { numVoteTxt!.Entity.SetActive(true); numVoteTxt.Content = n.ToString(CultureInfo.InvariantCulture) + " Yêu cầu"; }
        if (rankText) rankText!.Entity.SetActive(false);
    }

    // Actions ---------------------------------------------------------------------------------

    public void Play() => StartSong();
    public void ShowLeaderBoard() { }
    public void DownloadSong() { }

    /// <summary>Hands the song to the level controller and starts the way into the game scene.</summary>
    public void StartSong() => StartSong(song, songID);

    /// <summary>
    /// Takes the song and id as arguments rather than reading the fields, so an ad's answer can
    /// start the song it was watched for even if the row now shows another.
    /// </summary>
    void StartSong(Song? song, string songID)
    {
        if (song == null)
        {
            Log.Error("Song :: " + songID + " undefined!!!");
            return;
        }
        var level = LevelController.ins;
        if (level == null)
        {
            Log.Error("No level controller to start " + songID);
            return;
        }
        var runner = Runner();
        // Checked before anything is written to the level controller, so a second tap during the
        // wait cannot change the mode of the run already starting.
        if (runner.isLoadingScene) return;

        if (selectMode) level.gameDifficultMode = selectMode!.currentDifficultMode;
        // Written on every start: a row without a swap selector resets it to false, while the
        // difficulty above keeps its earlier value when there is no selector.
        level.isSwapCharacter = swapCharacterSelect && swapCharacterSelect!.isSwapCharacter;
        // A song outside the play order is refused (with its log line): the list stays as it is.
        if (!level.StartGame(GameMode.FreePlay, song.id, false)) return;
        // Raised once the level controller has accepted the song; a refused start must leave the
        // other rows usable. PlayRoutine lowers it again if the pack fails.
        runner.isLoadingScene = true;
        AudioManager2.Instance.StopBGM();
        AudioManager2.Instance.PlaySFX("confirmMenu");
        AlphaLoading.Instance.StartLoading(0.5f);
        // The routine runs on the screen, not on this cell: a recycled cell would stop it.
        runner.StartRoutine(PlayRoutine(runner, song));
        PlatformServices.Analytics.NewDesignEvent("FreePlay:PlaySong:" + song.id);
    }

    /// <summary>The scene's controller, which carries the way into the game and its busy flag.</summary>
    static SceneController Runner()
    {
        // An inactive or disabled controller is passed over, because the routine has to run on the
        // object returned; a new one is made instead.
        var found = Entity.FindFirst<SceneController>();
        if (found != null && found.IsActiveAndEnabled) return found;
        return new Entity("SceneController").AddComponent<SceneController>();
    }

    /// <summary>
    /// Static, with all it needs passed in, so it reads nothing from a cell that may be rebound
    /// during the waits.
    /// </summary>
    static IEnumerator PlayRoutine(SceneController runner, Song song)
    {
        yield return new WaitSeconds(1f);
        if (!song.isIncludeInBuild)
        {
            Log.Info("This song is load from server");
            var packs = AssetDeliveryDownload.Instance;
            if (packs != null)
            {
                packs.LoadPack(song, null, null);
                yield return packs.Wait();
            }
            // Waiting may end without an asset, so both the done flag and the asset are checked.
            // The failure path lifts the loading overlay and the busy flag, which lets the player
            // try again. The editor goes on without a pack.
            if ((packs == null || !packs.isDone || packs.currentAsset == null) && !RemoteConfig.IsEditor)
            {
                ToastManager.Instance?.showToast(PackFailToast);
                AlphaLoading.Instance.EndLoading(0.5f);
                runner.isLoadingScene = false;
                yield break;
            }
        }

        // The first plays skip the interstitial: with a limit of 3, counts 0, 1 and 2 load
        // directly and 3 asks for an ad. The null test also covers the use of AdsManager.ins
        // below.
        if (PrefsUtility.GetNumberTimePlayGame() < GameConfig.NUMBER_LAUNCH_BEFORE_ADS || AdsManager.ins == null)
        {
            runner.LoadGameScene();
            yield break;
        }
        bool loading = false;
        // Three paths can end here: an ad not shown, the ad's closing callback and the timeout.
        // The flag makes the scene load once, whichever comes first or however many arrive.
        void Load() { if (loading) return; loading = true; runner.LoadGameScene(); }
        // An answer of true does not load by itself; the scene then waits for the last callback or
        // the timeout.
        AdsManager.ins.ShowAdsAndLoading(false, shown => { if (!shown) Load(); }, Load);
        double asked = Time.RealSeconds;
        while (!loading && Time.RealSeconds - asked < AdAnswerTimeoutSeconds) yield return null;
        if (!loading)
        {
            Log.Warn("The interstitial gave no answer in " + AdAnswerTimeoutSeconds + " s; the game loads");
            Load();
        }
    }

    public void viewAdsToUnlock()
    {
        var profile = GameStatic.ins;
        if (profile == null || songID.Length == 0) return;
        // The row may show another song by the time the ad ends: the answer keeps this one.
        string id = songID;
        var record = song;
        int needed = totalNumAdsToUnlock;
        if (GameConfig.IS_TEST_MODE)
        {
            // Test mode counts a view without showing an ad. With 3 needed and 1 stored, views
            // becomes 2, the row shows "x1" and the song starts; the next call reaches 0
            // remaining, unlocks and reloads the list without starting the song.
            int views = profile.getNumberAdsOfSong(id) + 1;
            profile.setNumberAdsOfSong(id, views);
            int remaining = needed - views;
            if (remaining > 0)
            {
                SetLockState(false, remaining);
                StartSong();
            }
            else
            {
                Unlock(profile, id, remaining, toast: false);
                if (profile.listSongController is ListSongController list) list.loadListSong(list.currentTab, true);
            }
            return;
        }
        var ads = AdsManager.ins;
        if (ads == null)
        {
            Log.Info("No ads avaiable now");
            ToastManager.Instance?.showToast(NoAdsToast);
            return;
        }
        ads.ShowRewardedAd(() => OnRewardedAdWatched(id, record, needed), () =>
        {
            Log.Info("No ads avaiable now");
            ToastManager.Instance?.showToast(NoAdsToast);
        }, null, false);
    }

    /// <summary>
    /// Credits a view to the song on the row now; the ad callback uses the overload below with the
    /// values kept at the request.
    /// </summary>
    public void OnRewardedAdWatched() => OnRewardedAdWatched(songID, song, totalNumAdsToUnlock);

    /// <summary>
    /// Counts the view for the song the ad was requested for, then starts that song even if views
    /// are still missing: each watched ad also earns one play.
    /// </summary>
    void OnRewardedAdWatched(string id, Song? record, int needed)
    {
        var profile = GameStatic.ins;
        if (profile == null) return;
        int views = profile.getNumberAdsOfSong(id) + 1;
        profile.setNumberAdsOfSong(id, views);
        int remaining = needed - views;
        // Guards the row's look alone; the count, the unlock and the start go by id.
        bool same = songID == id;
        if (remaining > 0) { if (same) SetLockState(false, remaining); }
        else Unlock(profile, id, remaining, toast: true);
        StartSong(record, id);
        PlatformServices.Analytics.NewDesignEvent("FreePlay:WatchAds:" + id);
    }

    /// <summary>
    /// Writes the profile whichever song the row shows, and repaints the row just when it still
    /// shows this one.
    /// </summary>
    void Unlock(GameStatic profile, string id, int remaining, bool toast)
    {
        profile.setSongStatus(id, true);
        profile.setLastSongsUnlock(id);
        profile.countTotalNumberSongUnlock();
        if (songID == id) SetLockState(true, remaining);
        if (toast) ToastManager.Instance?.showToast(UnlockToast);
    }

    public void toggleLikeSong()
    {
        var profile = GameStatic.ins;
        if (profile == null || songID.Length == 0) return;
        // Read before the write, since the star, the stored value and the toast all derive from
        // the old state.
        bool was = profile.isFavoriteSong(songID);
        if (favoriteStar) favoriteStar!.setActive(!was);
        profile.setFavoriteSong(songID, was ? 0 : 1);
        ToastManager.Instance?.showToast(was ? FavouriteRemovedToast : FavouriteAddedToast);
    }
}

/// <summary>Picks a disc picture for a song: the first listed identifier found inside the song's.</summary>
public class SongDiscAvatar : Behaviour
{
    public static SongDiscAvatar? ins;
    public List<string> listId = new();
    public List<Sprite> listAvatar = new();

    protected override void OnCreate() => ins = this;

    protected override void OnDestroyed()
    {
        // A newer instance may have taken over ins; clearing it unconditionally would drop that
        // one.
        if (ReferenceEquals(ins, this)) ins = null;
    }

    /// <summary>
    /// Pairs listId and listAvatar by index, and list order decides: with "sun" before "sunset", a
    /// song "sunset-2" gets the picture of "sun". Matching is case-sensitive and blank ids are
    /// skipped. No match, or an id without a picture of its own, gives the first picture; null
    /// means there are no pictures.
    /// </summary>
    public Sprite? getAvatar(string songId)
    {
        if (listAvatar.Count == 0) return null;
        for (int i = 0; i < listId.Count; i++)
            if (!string.IsNullOrEmpty(listId[i]) && (songId ?? "").Contains(listId[i], StringComparison.Ordinal))
                return i < listAvatar.Count ? listAvatar[i] : listAvatar[0];
        return listAvatar[0];
    }
}

/// <summary>The record of a plain one-text list cell.</summary>
public class AnimalData
{
    public string animalName = "";
}

/// <summary>A plain one-text list cell.</summary>
public class AnimalCellView : ListCellView
{
    public Text? animalNameText;

    public void SetData(AnimalData data)
    {
        // Null data clears the text, so a reused cell does not keep its previous words.
        if (animalNameText) animalNameText!.Content = data?.animalName ?? "";
    }
}
