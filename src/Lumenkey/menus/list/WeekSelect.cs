using System.Globalization;
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;
using Lumenkey.Core;
using Lumenkey.Gameplay;
using Lumenkey.Services;

namespace Lumenkey.Menus;

/// <summary>
/// The story mode's week picker: steps through the weeks of the level controller, shows each
/// week's tracks, high score and lock state, and a banner for announced weeks beyond the built-in ones.
/// </summary>
public class WeekSelect : Behaviour
{
    public HighScore? highScore;
    public List<Text> listTracks = new();
    public Text? currentWeek;
    /// <summary>The ribbon's words: "TUẦN" and the shown week's number (counted from 1).</summary>
    public Text? weekNumber;
    public Entity? gNextWeek;
    public Entity? gPrevWeek;
    public Entity? gLockWeek;
    public Entity? gStartGame;
    public BannerAds? bannerAds;
    /// <summary>Optional: the offer to play a locked week on trial, shown exactly for a locked week that has songs.</summary>
    public Entity? gTryWeek;

    protected override void OnEnable()
    {
        var level = LevelController.ins;
        if (level == null) return;
        int max = level.GetMaxWeek();
        if (level.currentWeek > max) level.currentWeek = Math.Max(max, 0);
        if (level.currentWeek < 0) level.currentWeek = 0;
        // A week that cannot be shown is never left on screen: the nearest showable one is taken.
        if (!RefreshWeek() && !Step(+1) && !Step(-1))
            Log.Warn("No week can be shown");
    }

    public void NextWeek() => Step(+1);
    public void PrevWeek() => Step(-1);

    /// <summary>Moves to the next showable week in a direction; stays on the week shown when there is none.</summary>
    bool Step(int direction)
    {
        var level = LevelController.ins;
        if (level == null) return false;
        int from = level.currentWeek;
        while (true)
        {
            if (direction > 0 ? level.currentWeek >= level.GetMaxWeek() : level.currentWeek <= 0) break;
            level.currentWeek += direction;
            if (RefreshWeek()) return true;
        }
        level.currentWeek = from;
        RefreshWeek();
        return false;
    }

    /// <summary>Shows the level controller's current week; false when that week cannot be shown.</summary>
    public bool RefreshWeek()
    {
        var level = LevelController.ins;
        if (level == null) return false;
        int w = level.currentWeek;
        int unlockedWeek = Store.GetInt(level.eventId + LevelController.CURRENT_WEEK_UNLOCK, 0);
        var songs = level.GetWeekSong(w);
        if (weekNumber) weekNumber!.Content = "TUẦN " + (w + 1).ToString(CultureInfo.InvariantCulture);
        if (gNextWeek) gNextWeek!.SetActive(w < level.GetMaxWeek());
        if (gPrevWeek) gPrevWeek!.SetActive(w > 0);

        if (songs.Count == 0)
        {
            // A built-in week without songs, or an announced week without a banner: not showable.
            if (bannerAds == null || w <= level.GetMaxWeekLocal()) return false;
            var banners = BannerAds.listWeekBanner;
            int index = level.GetWeekBannerIndex();
            if (banners == null || index < 0 || index >= banners.Count) return false;
            var entry = banners[index];
            if (entry == null) return false;
            Log.Info("Show banner " + entry.ToJson().ToJsonString());
            // Shown first: a hidden slot cannot fetch the entry's pictures.
            bannerAds.Entity.SetActive(true);
            bannerAds.SetData(entry);
            if (currentWeek) currentWeek!.Content = (entry.week ?? "").ToUpper(CultureInfo.CurrentCulture);
            foreach (var t in listTracks) if (t) t.Entity.SetActive(false);
            if (gLockWeek) gLockWeek!.SetActive(true);
            if (gStartGame) gStartGame!.SetActive(false);
            if (gTryWeek) gTryWeek!.SetActive(false);
            return true;
        }

        if (bannerAds) bannerAds!.Entity.SetActive(false);
        for (int i = 0; i < listTracks.Count; i++)
        {
            var t = listTracks[i];
            if (!t) continue;
            t.Entity.SetActive(i < songs.Count);
            if (i < songs.Count) t.Content = songs[i].songName;
        }
        if (highScore) highScore!.RefreshInfo(level.eventId + "week-" + w.ToString(CultureInfo.InvariantCulture));
        if (currentWeek) currentWeek!.Content = songs[0].singer.ToUpper(CultureInfo.CurrentCulture);
        if (gLockWeek) gLockWeek!.SetActive(unlockedWeek < w);
        if (gStartGame) gStartGame!.SetActive(unlockedWeek >= w);
        if (gTryWeek) gTryWeek!.SetActive(unlockedWeek < w);
        return true;
    }
}

/// <summary>
/// The screen of the "WeekSelect" scene: starts the week shown (when it is unlocked) and leads
/// back to the mode screen.
/// </summary>
public class WeekSelectScreen : SceneController
{
    public WeekSelect? weekSelect;
    public string backScene = FreePlayController.BackScene;

    protected override void OnStart()
    {
        AlphaLoading.Instance.EndLoading(0.5f);
    }

    public void OnClickStartStoryMode()
    {
        var level = LevelController.ins;
        if (isLoadingScene || level == null) return;
        if (Store.GetInt(level.eventId + LevelController.CURRENT_WEEK_UNLOCK, 0) < level.currentWeek) return;
        var songs = level.GetWeekSong(level.currentWeek);
        if (songs.Count == 0) return;
        AudioManager2.Instance.StopBGM();
        AudioManager2.Instance.PlaySFX("confirmMenu");
        AlphaLoading.Instance.StartLoading(0.5f);
        isLoadingScene = true;
        StartRoutine(LoadGameSceneRoutine(songs[0], GameMode.StoryMode, level.gameDifficultMode, false));
    }

    public void OnClickBack()
    {
        if (isLoadingScene) return;
        string target = Scenes.Exists(backScene) ? backScene : SceneNames.Home;
        isLoadingScene = true;
        AlphaLoading.Instance.StartLoading(0.5f);
        StartRoutine(LoadSceneWithProgress(target));
    }
}
