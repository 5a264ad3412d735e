using System.Globalization;
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;

namespace Lumenkey.Menus;

/// <summary>
/// The mode screen's story panel: steps through the weeks of the level controller, lists the week's
/// songs and shows whether it is open (play) or still locked (try it after an ad).
/// </summary>
public class ModeWeekPanel : Behaviour
{
    public Text? txtWeek;
    public Text? txtSongs;
    public Entity? gLock;
    public Entity? gButtonPlay;
    public Entity? gButtonTry;
    public Entity? gButtonPrevious;
    public Entity? gButtonNext;

    protected override void OnEnable() => Refresh();

    /// <summary>The highest week the panel offers (the last week that has songs).</summary>
    public static int MaxWeek() => LevelController.ins?.GetMaxWeekLocal() ?? -1;

    public void PreviousWeek() => Step(-1);

    public void NextWeek() => Step(1);

    void Step(int by)
    {
        var level = LevelController.ins;
        if (level == null) return;
        int max = MaxWeek();
        if (max < 0) return;
        level.currentWeek = Math.Clamp(level.currentWeek + by, 0, max);
        Refresh();
    }

    public void Close() => Entity.SetActive(false);

    public void Refresh()
    {
        var level = LevelController.ins;
        int max = MaxWeek();
        if (level == null || max < 0)
        {
            if (txtWeek != null) txtWeek.Content = "Chưa có tuần nào";
            if (txtSongs != null) txtSongs.Content = "";
            gButtonPlay?.SetActive(false);
            gButtonTry?.SetActive(false);
            gLock?.SetActive(false);
            gButtonPrevious?.SetActive(false);
            gButtonNext?.SetActive(false);
            return;
        }
        if (level.currentWeek > max || level.currentWeek < 0) level.currentWeek = Math.Clamp(level.currentWeek, 0, max);
        int week = level.currentWeek;
        var songs = level.GetWeekSong(week);
        bool locked = ModeSelectController.IsCurrentWeekLocked();
        if (txtWeek != null) txtWeek.Content = "Tuần " + (week + 1).ToString(CultureInfo.InvariantCulture);
        if (txtSongs != null) txtSongs.Content = string.Join("\n", songs.Select(s => s.songName + " - " + s.singer));
        gLock?.SetActive(locked);
        gButtonPlay?.SetActive(!locked && songs.Count > 0);
        gButtonTry?.SetActive(locked && songs.Count > 0);
        gButtonPrevious?.SetActive(week > 0);
        gButtonNext?.SetActive(week < max);
    }
}
