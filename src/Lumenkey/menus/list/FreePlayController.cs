/*
 * Drives the song selection screen: it opens the first tab, switches tabs, presents unlocked songs
 * one after another and leads back to the previous scene. OnStart waits for the list controller,
 * then selectListSong marks the headers and has that controller fill the rows. Unlocked songs wait
 * in unlockSongList while unlockSongID holds the one on show; closing the panel clears the id and
 * looks for the next.
 */
using System.Collections;
using System.Numerics;
using Lumenkey.Engine;
using Lumenkey.Engine.Tweening;
using Lumenkey.Core;

namespace Lumenkey.Menus;

/// <summary>
/// The free-play screen ("LevelSelect"): the song list's tab headers, the panel that presents an
/// unlocked song, and the way back to the mode screen.
/// </summary>
public class FreePlayController : SceneController
{
    public const string BackScene = SceneNames.ModeSelect;

    public Entity? unlockSongScreen;
    public TabHeader? tabAllSongs;
    public TabHeader? tabNewsSongs;
    public TabHeader? tabFavoriteSongs;
    public TabHeader? tabYoutubeSongs;
    public SongUI? unlockSongUI;
    public ListSongController? listSongController;
    public string unlockSongID = "";
    public List<string> unlockSongList = new();
    public int headerTabDefault = ListSongController.ALL_SONGS;
    public int selectedTab = -1;

    protected override void OnStart()
    {
        StartRoutine(StartWhenListReady());
    }

    /// <summary>The first tab is loaded once the list has started (it builds the rows the tab shows).</summary>
    IEnumerator StartWhenListReady()
    {
        // Yields at most ten frames; after that the tab is selected even if the list has not
        // started, so the loading cover is still lifted.
        int frames = 0;
        while (listSongController != null && !listSongController.HasStarted && frames++ < 10) yield return null;
        selectListSong(headerTabDefault);
        AlphaLoading.Instance.EndLoading(0.5f);
    }

    public void selectListSong(int tab)
    {
        // The initial -1 matches no tab, which lets the first selection through; choosing the open
        // tab again does not reload it.
        if (tab == selectedTab) return;
        selectedTab = tab;
        var list = listSongController;
        switch (tab)
        {
            case ListSongController.ALL_SONGS:
                list?.loadListSong(ListSongController.ALL_SONGS, true);
                break;
            case ListSongController.FAVOURITE_SONGS:
                Set(tabAllSongs, false); Set(tabFavoriteSongs, true); Set(tabYoutubeSongs, false);
                list?.loadListSong(ListSongController.FAVOURITE_SONGS, true);
                Set(tabNewsSongs, false);
                break;
            case ListSongController.YOUTUBE_SONGS:
                Set(tabAllSongs, false); Set(tabFavoriteSongs, false); Set(tabYoutubeSongs, true); Set(tabNewsSongs, false);
                list?.loadListSong(ListSongController.YOUTUBE_SONGS, true);
                break;
            case ListSongController.NEWS_SONGS:
                Set(tabAllSongs, false); Set(tabFavoriteSongs, false); Set(tabYoutubeSongs, false); Set(tabNewsSongs, true);
                list?.loadListSong(ListSongController.NEWS_SONGS, true);
                break;
        }
    }

    static void Set(TabHeader? header, bool on)
    {
        if (header) header!.setActive(on);
    }

    public void OnBackButtonClick()
    {
        // The flag goes up before the routine starts, so a second press cannot load the scene
        // twice.
        if (isLoadingScene) return;
        isLoadingScene = true;
        AlphaLoading.Instance.StartLoading(0.5f);
        StartRoutine(LoadSceneWithProgress(BackScene));
    }

    public void hideUnlockSongScreen()
    {
        if (unlockSongScreen) unlockSongScreen!.SetActive(false);
        // Must be cleared before the check, which would otherwise find the same id and present
        // that song again.
        unlockSongID = "";
        checkAndShowUnlockSong();
    }

    /// <summary>
    /// An id already set wins over the queue. With an empty id and a queue of A and B, the first
    /// call shows A and leaves B; closing A shows B; closing B finds nothing and the panel stays
    /// hidden.
    /// </summary>
    public void checkAndShowUnlockSong()
    {
        Log.Info("unlockSongID :: " + unlockSongID);
        if (unlockSongID.Length > 0)
        {
            var song = listSongController?.getSongByID(unlockSongID);
            if (song != null) ShowUnlocked(song);
        }
        else if (unlockSongList.Count > 0)
        {
            var song = GameStatic.ins?.getSongByID(unlockSongList[0]);
            if (song != null)
            {
                unlockSongID = song.id;
                ShowUnlocked(song);
            }
            // Removed even when no song has this id, so an unknown entry cannot block those behind
            // it.
            unlockSongList.RemoveAt(0);
        }
    }

    void ShowUnlocked(Song song)
    {
        if (unlockSongUI) unlockSongUI!.updateInfo(song);
        if (!unlockSongScreen) return;
        var panel = unlockSongScreen!;
        panel.SetActive(true);
        // A scale tween still running from an earlier song would compete with the new one, which
        // grows from zero.
        Tweens.Kill(panel.Transform);
        panel.Transform.LocalScale = Vector3.Zero;
        panel.Transform.TweenScale(Vector3.One, 0.5f);
    }
}
