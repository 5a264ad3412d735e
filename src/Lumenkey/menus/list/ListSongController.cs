/*
 * Builds the rows of the song list and serves them to a recycling scroller that asks for their
 * count, size and view. loadListSong is the centre: it picks the songs of a tab or a search into
 * listSongs, hands them to the scroller and decides where the list opens. OnStart must prepare
 * shownSongs before the first load, and OnEnable reloads only after that. The static lists are
 * shared with other code, while currentTab, noticeIndex and savedStartIndex belong to this list.
 * Lookups and neighbours work on the level controller's play order, not on the rows in view.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;
using Lumenkey.Engine.UI;
using Lumenkey.Core;
using Lumenkey.Gameplay;
using Lumenkey.Services;

namespace Lumenkey.Menus;

/// <summary>
/// The free-play song list: fills a recycling list with song cells for one of five tabs, searches
/// names and singers without diacritics, places the unlock notice before the first song still to
/// be earned, and looks songs up for the other screens.
/// </summary>
public class ListSongController : Behaviour, IRecyclingListDelegate, ISongListView
{
    public const int ALL_SONGS = 1, FAVOURITE_SONGS = 2, SEARCH_SONGS = 3, YOUTUBE_SONGS = 4, NEWS_SONGS = 5;
    public const string NoticeId = "text_notice";
    public const float NoticeRowSize = 120f, SongRowSize = 480f;
    public const string OnlineToast = "Cần mạng để chơi bài hát trong khu vực này !!!";
    public const string NewSongsToast = "New songs update!!!";
    const string RecentAddNewSongs = GameStatic.RECENT_ADD_NEW_SONGS;

    // Set in the screen
    public RecyclingListView? scroller;
    public Entity? songCellTemplate;
    public Entity? songCellTemplate2;
    public Entity? noticeCellTemplate;
    public Slider? verticalSlider;
    public InputField? searchInputField;
    public Toggle? toggleSearchSong;
    public Toggle? toggleSearchSinger;
    public Text? informText;
    /// <summary>Said by a tab with no songs (the online and new tabs of a fresh install).</summary>
    public Text? emptyText;
    public Entity? buttonOrderSong;
    public Entity? buttonOrderSong2;
    public SongData? songData;

    // State
    public int currentTab = ALL_SONGS;
    public List<Song> listSongs = new();
    public List<Song> listSongsSearched = new();
    /// <summary>
    /// 9999 stands for "no notice row"; FillAllSongs and RowLabel both depend on it.
    /// </summary>
    public int noticeIndex = 9999;
    /// <summary>
    /// The key of the last search, whose matches are in listSongsSearched; the two must change
    /// together, since SearchSongs may narrow from them.
    /// </summary>
    public string lastSearchKey = "";
    public int savedStartIndex;

    public static List<Song> shownSongs = new();
    public static List<Song> onlineSongs = new();
    public static List<string> newsSongIds = new();

    public static string[] listSongIds => SongCatalog.listSongIds;
    public static string[] listSongIdsDefaultUnlock => SongCatalog.listSongIdsDefaultUnlock;
    public static string[] listNewsSongIds => SongCatalog.listNewsSongIds;

    bool started;
    public bool HasStarted => started;
    bool subscribed;

    /// <summary>
    /// Puts new lists in place instead of clearing the old ones, so a holder of an old list keeps
    /// its contents.
    /// </summary>
    internal static void ResetStatic()
    {
        shownSongs = new List<Song>();
        onlineSongs = new List<Song>();
        newsSongIds = new List<string>();
    }

    /// <summary>
    /// The level controller's own list, not a copy. Without a controller each read gives a fresh
    /// empty list, so callers need no null check.
    /// </summary>
    static List<Song> PlayOrder => LevelController.ins != null ? LevelController.ins.listSong : new List<Song>();

    protected override void OnCreate()
    {
        if (GameStatic.ins != null) GameStatic.ins.listSongController = this;
    }

    protected override void OnStart()
    {
        if (songData == null) songData = GameStatic.ins?.songData;
        if (GameConfig.IS_TEST_MODE && RemoteConfig.IsEditor) LogBuiltInIdsShuffled();
        Subscribe();
        foreach (var song in PlayOrder) song.RefreshSearchNames();
        RebuildShownSongs();
        // Set only once shownSongs is built; until then OnEnable leaves the loading to OnStart.
        started = true;
        reloadData();
    }

    protected override void OnEnable()
    {
        // Shown again after being hidden: the rows may have changed meanwhile, the place is kept.
        if (started) reloadData();
    }

    protected override void OnDisable()
    {
        // A negative index means no row is in sight, so the place saved earlier is kept.
        if (scroller != null && scroller.FirstVisibleIndex >= 0) savedStartIndex = scroller.FirstVisibleIndex;
    }

    protected override void OnDestroyed()
    {
        // Another list may have registered itself since; only this list's own registration is
        // taken back.
        if (GameStatic.ins != null && ReferenceEquals(GameStatic.ins.listSongController, this))
            GameStatic.ins.listSongController = null;
    }

    void Subscribe()
    {
        // Keeps the scroll and slider handlers from being added twice.
        if (subscribed) return;
        subscribed = true;
        scroller?.OnValueChanged.AddListener(OnScrollRect);
        verticalSlider?.OnValueChanged.AddListener(OnVerticalSlide);
    }

    /// <summary>The play-order songs up to the last week the game shows, in play order.</summary>
    public static void RebuildShownSongs()
    {
        shownSongs = PlayOrder.Where(s => s.week <= GameConfig.MAX_WEEK_SHOW_IN_GAME).ToList();
    }

    static void LogBuiltInIdsShuffled()
    {
        var left = listSongIds.ToList();
        var sb = new StringBuilder();
        while (left.Count > 0)
        {
            int i = RandomUtility.Shared.Next(left.Count);
            sb.Append('"').Append(left[i]).Append("\",");
            // The count is tested before the removal, so the first line takes up the remainder: 25
            // ids are written as lines of 7, 10 and 8.
            if (left.Count % 10 == 9) sb.Append('\n');
            left.RemoveAt(i);
        }
        Log.Info(sb.ToString());
    }

    // List view delegate ---------------------------------------------------------------------

    public int CellCount() => listSongs.Count;

    /// <summary>
    /// A row outside the list gets the song size instead of an exception.
    /// </summary>
    public float CellSize(int row)
        => row >= 0 && row < listSongs.Count && listSongs[row].id == NoticeId ? NoticeRowSize : SongRowSize;

    /// <summary>
    /// The row must lie within listSongs. Views are recycled, so SetInfo has to write the song's
    /// whole state each time; without a profile or a SongUI the view goes back unfilled.
    /// </summary>
    public Entity CellView(RecyclingListView list, int row)
    {
        var song = listSongs[row];
        if (song.id == NoticeId)
            return list.GetCellView(noticeCellTemplate ?? songCellTemplate!);

        var profile = GameStatic.ins;
        var view = list.GetCellView(songCellTemplate!);
        var cell = view.GetComponent<SongUI>();
        if (cell == null || profile == null) return view;

        // && binds before ||: an online song without a cost is open to everyone, and any other
        // song needs an unlock in the profile.
        bool unlocked = song.IsOnline && song.costAds == 0 || profile.isSongUnlock(song.id);
        // An online song carries its own price; for the others it depends on how many songs the
        // player has unlocked so far.
        int needed = song.IsOnline ? song.costAds : profile.getNumberAdsNeedToUnLock(profile.getTotalNumberSongUnlock());
        int remaining = RemainingViews(unlocked, needed, profile.getNumberAdsOfSong(song.id));
        cell.SetInfo(RowLabel(row), song, GameStatic.getHighScoreStar(song.id), remaining, profile.isFavoriteSong(song.id), unlocked, needed);
        return view;
    }

    /// <summary>
    /// The views a cell says its song still needs: none for a playable song; for a locked one (even
    /// one marked free in the catalogue) the views still missing, at least one, since the next view
    /// is what unlocks it: a locked cell never asks for "x0".
    /// </summary>
    internal static int RemainingViews(bool unlocked, int needed, int watched)
    {
        if (unlocked) return 0;
        // With 5 needed and 2 watched, 3 remain; with 5 needed and 7 watched the difference is -2
        // and the cell says 1.
        return Math.Max(1, needed - watched);
    }

    /// <summary>Songs are numbered 1, 2, 3 ... and the notice row takes no number.</summary>
    public string RowLabel(int row) => (row < noticeIndex ? row + 1 : row).ToString(CultureInfo.InvariantCulture);

    // Loading ---------------------------------------------------------------------------------

    public void loadListSong(int tab, bool jumpToFirstLocked)
    {
        // An emptied search field brings back the tab that was open before. That works because the
        // search case leaves currentTab alone.
        if (tab == SEARCH_SONGS && string.IsNullOrEmpty(searchInputField?.Text)) tab = currentTab;
        if (buttonOrderSong2) buttonOrderSong2!.SetActive(false);
        if (informText) informText!.Entity.SetActive(false);
        // A new list, not a cleared one: after a search listSongs is the very list SearchSongs
        // returned, and after other tabs it may still be held elsewhere.
        listSongs = new List<Song>();
        noticeIndex = 9999;
        int firstLocked = 0;
        var profile = GameStatic.ins;

        switch (tab)
        {
            case ALL_SONGS:
                currentTab = ALL_SONGS;
                FillAllSongs(profile);
                // Comes from the profile, not from getFirstSongLock below; it stays 0 for the
                // other tabs, which therefore open at the top.
                firstLocked = profile?.getFirstSongLock() ?? 0;
                break;
            case FAVOURITE_SONGS:
                currentTab = FAVOURITE_SONGS;
                if (profile != null)
                    foreach (var s in shownSongs)
                        if (profile.isFavoriteSong(s.id) && !listSongs.Contains(s)) listSongs.Add(s);
                break;
            case SEARCH_SONGS:
                listSongs = SearchSongs(searchInputField?.Text ?? "");
                if (listSongs.Count == 0)
                {
                    if (informText) informText!.Entity.SetActive(true);
                    if (buttonOrderSong2) buttonOrderSong2!.SetActive(true);
                }
                break;
            case YOUTUBE_SONGS:
                ToastManager.Instance?.showToast(OnlineToast);
                currentTab = YOUTUBE_SONGS;
                // A copy, so that the rows do not shift under the scroller when the shared online
                // list changes.
                listSongs = new List<Song>(onlineSongs);
                break;
            case NEWS_SONGS:
                currentTab = NEWS_SONGS;
                foreach (var id in newsSongIds)
                {
                    // Ids that the play order does not hold are passed over.
                    var s = PlayOrder.FirstOrDefault(x => x.id == id);
                    if (s != null) listSongs.Add(s);
                }
                break;
        }

        // An empty search has its own message in informText, so this one stays hidden then.
        if (emptyText) emptyText!.Entity.SetActive(listSongs.Count == 0 && tab != SEARCH_SONGS);

        if (scroller != null)
        {
            scroller.Delegate = this;
            scroller.ReloadData();
            if (scroller.Content != null)
            {
                // Only the depth is set; x and y are kept as the reload left them.
                var p = scroller.Content.LocalPosition;
                scroller.Content.LocalPosition = new Vector3(p.X, p.Y, 220);
            }
        }

        if (Store.GetInt(RecentAddNewSongs, 0) == 1)
        {
            // The flag is used up by the first load of any tab, but the toast and the forced jump
            // to the top belong to the full list.
            Store.DeleteKey(RecentAddNewSongs);
            if (currentTab == ALL_SONGS)
            {
                scroller?.JumpTo(0);
                ToastManager.Instance?.showToast(NewSongsToast);
                return;
            }
        }
        // Leaves two rows above the target in view: 7 jumps to row 5, while 1 and 2 both give row
        // 0.
        if (firstLocked >= 1 && jumpToFirstLocked) scroller?.JumpTo(Math.Max(firstLocked - 2, 0));
        else scroller?.JumpTo(0);
    }

    void FillAllSongs(GameStatic? profile)
    {
        for (int i = 0; i < shownSongs.Count; i++)
        {
            var song = shownSongs[i];
            // Starting at 1 guarantees a previous song to compare with, and the 9999 test limits
            // the list to one notice.
            if (i >= 1 && noticeIndex == 9999 && profile != null && NeedsNotice(profile, song, shownSongs[i - 1]))
            {
                listSongs.Add(new Song(NoticeId, "", "", "", false, false, true, true));
                noticeIndex = listSongs.Count - 1;
            }
            listSongs.Add(song);
        }
    }

    /// <summary>
    /// True for a locked song that still lacks at least one ad view, when neither it nor the song
    /// before it has reached the stars that unlock.
    /// </summary>
    static bool NeedsNotice(GameStatic profile, Song song, Song previous)
        => !profile.isSongUnlock(song.id)
           && GameConfig.NUMBER_ADS_TO_UNLOCK - profile.getNumberAdsOfSong(song.id) >= 1
           && GameStatic.getHighScoreStar(song.id) < GameConfig.NUMBER_STARS_TO_UNLOCK
           && GameStatic.getHighScoreStar(previous.id) < GameConfig.NUMBER_STARS_TO_UNLOCK;

    /// <summary>
    /// Loads the current tab again and goes back to the row that was first in sight when the list
    /// was last hidden (unless new songs were just added, which opens the list at the top).
    /// </summary>
    public void reloadData()
    {
        // Read before the load, because loadListSong deletes the key.
        int recent = Store.GetInt(RecentAddNewSongs, 0);
        loadListSong(currentTab, false);
        // Row 0 needs no jump, as the load already went there. A saved row beyond the end is
        // ignored, since the list may have become shorter.
        if (recent != 1 && scroller != null && savedStartIndex > 0 && savedStartIndex < listSongs.Count)
            scroller.JumpTo(savedStartIndex);
    }

    /// <summary>Redraws the rows in sight from the same rows (after an unlock elsewhere).</summary>
    public void reload()
    {
        if (scroller == null) return;
        // Taken before the reload and written back after it, so the player's place holds whatever
        // the reload does to it.
        float at = scroller.ScrollPosition;
        scroller.ReloadData();
        scroller.ScrollPosition = at;
    }

    /// <summary>
    /// Callers that know only the interface get the light redraw: the tab is not filled again and
    /// no toast appears.
    /// </summary>
    void ISongListView.ReloadData() => reload();

    // Lookups ---------------------------------------------------------------------------------

    public Song? getSongByID(string id)
        => PlayOrder.FirstOrDefault(s => s.id == id) ?? onlineSongs.FirstOrDefault(s => s.id == id);

    /// <summary>
    /// Null for an unknown id as well as for the last song; getPreviousSong does the same at the
    /// first.
    /// </summary>
    public Song? getNextSong(string id)
    {
        var list = PlayOrder;
        int i = list.FindIndex(s => s.id == id);
        return i >= 0 && i < list.Count - 1 ? list[i + 1] : null;
    }

    public Song? getPreviousSong(string id)
    {
        var list = PlayOrder;
        int i = list.FindIndex(s => s.id == id);
        return i > 0 ? list[i - 1] : null;
    }

    /// <summary>
    /// 0 can mean no next song or a next song without stars; callers that must tell them apart need
    /// getNextSong.
    /// </summary>
    public int getStarOfNextSong(string id) { var s = getNextSong(id); return s == null ? 0 : GameStatic.getHighScoreStar(s.id); }
    public int getStarOfLastSong(string id) { var s = getPreviousSong(id); return s == null ? 0 : GameStatic.getHighScoreStar(s.id); }

    /// <summary>
    /// Gives -1 for an unknown id. The position is in the play order, so it can differ from the
    /// row, which the notice and the week limit shift.
    /// </summary>
    public static int GetSongIndex(string id) => PlayOrder.FindIndex(s => s.id == id);

    /// <summary>
    /// Gives the song just before the first locked one: with songs 0 to 4 open and 5 locked, the
    /// result is 4. It is also 0 when the first song is locked, when none is, or without a profile.
    /// </summary>
    public int getFirstSongLock()
    {
        var list = PlayOrder;
        var profile = GameStatic.ins;
        if (profile == null) return 0;
        for (int i = 0; i < list.Count; i++)
            if (!profile.isSongUnlock(list[i].id)) return i == 0 ? 0 : i - 1;
        return 0;
    }

    /// <summary>Rebuilds a catalogue from the built-in charts (an authoring aid).</summary>
    public static void UpdateNewSongData(SongData data)
    {
        // The catalogue is emptied first, so a chart that cannot be read is logged and ends up
        // missing from it.
        data.ClearSongs();
        foreach (var id in listSongIds)
        {
            var chart = new LevelData(id, id, null, (int)GameDifficulty.normal);
            if (!chart.isValid) { Log.Warn("Chart " + id + " is not readable: " + chart.error); continue; }
            data.AddSong(chart.songName ?? id, id, chart.singer ?? "", id);
        }
    }

    public void unlockAllSong()
    {
        if (songData == null) { Log.Error("Song Data is null"); return; }
        var profile = GameStatic.ins;
        if (profile == null) return;
        // Covers the whole play order, including songs past the week limit that the list does not
        // show.
        foreach (var s in PlayOrder) profile.setSongStatus(s.id, true);
        loadListSong(ALL_SONGS, true);
    }

    // Search ----------------------------------------------------------------------------------

    /// <summary>Songs whose name, then whose singer, holds the text (diacritics and case ignored).</summary>
    public List<Song> SearchSongs(string text)
    {
        string key = SearchKey(text);
        // A key that contains the last one can only match a subset of its results, so going from
        // "an" to "ang" searches those. Going back to "an" fails the test and starts again from
        // the full play order.
        var pool = lastSearchKey.Length == 0 || !key.Contains(lastSearchKey, StringComparison.Ordinal)
            ? PlayOrder
            : listSongsSearched;
        string lower = key.ToLowerInvariant();
        // Name matches come first and singer matches follow, each in pool order; the Contains test
        // keeps a song that matches both from appearing twice.
        var result = new List<Song>();
        foreach (var s in pool)
            if ((s.songNameUnicode ?? "").ToLowerInvariant().Contains(lower, StringComparison.Ordinal)) result.Add(s);
        foreach (var s in pool)
            if (!result.Contains(s) && (s.singerUnicode ?? "").ToLowerInvariant().Contains(lower, StringComparison.Ordinal)) result.Add(s);
        // A separate copy, so changes to the returned list, which becomes listSongs, cannot alter
        // the pool of the next search.
        listSongsSearched = new List<Song>(result);
        lastSearchKey = key;
        return result;
    }

    /// <summary>The typed text in composed form (a keyboard may send letters and marks apart), without diacritics.</summary>
    public static string SearchKey(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        string composed;
        // Normalize throws on invalid Unicode such as half a surrogate pair, which can occur in
        // the middle of typing; the text is then used as it came.
        try { composed = text.Normalize(NormalizationForm.FormC); }
        catch (ArgumentException) { composed = text; }
        return StringUtils.ConvertStringToUnUnicode(composed);
    }

    // Controls --------------------------------------------------------------------------------

    public void searchSongValueChange() => loadListSong(SEARCH_SONGS, false);
    /// <summary>The search button: with nothing typed yet, it puts the caret in the search field.</summary>
    public void searchSong()
    {
        if (searchInputField != null && string.IsNullOrWhiteSpace(searchInputField.Text))
        {
            searchInputField.ActivateInputField();
            return;
        }
        loadListSong(SEARCH_SONGS, false);
    }
    /// <summary>
    /// Forgetting the key makes the next search start from the full play order instead of the last
    /// results.
    /// </summary>
    public void onToggleSearchBySongName() => lastSearchKey = "";
    public void onToggleSearchBySinger() => lastSearchKey = "";

    public void OnScrollRect(Vector2 _)
    {
        if (scroller == null || verticalSlider == null || !scroller.Vertical) return;
        // Without notice: the slider's own handler would move the list again.
        verticalSlider.SetValueWithoutNotify(scroller.VerticalNormalizedPosition);
    }

    /// <summary>
    /// The other half of the link with OnScrollRect: the slider moves the list, and the list's own
    /// change event then sets the slider silently, which ends the loop.
    /// </summary>
    public void OnVerticalSlide(float value)
    {
        if (scroller == null) return;
        scroller.VerticalNormalizedPosition = value;
    }
}
