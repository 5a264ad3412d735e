/*
 * Builds the text of the result panel when the panel starts, and on request through UpdateInfo.
 * The figures come from the static GameController and LevelController instances, and Format turns
 * them into lines of colour-tagged text. Starting also points the banner at a singer and asks the
 * store service for a review.
 */
using System.Globalization;
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;
using Lumenkey.Core;
using Lumenkey.Services;
using Lumenkey.Platform;

namespace Lumenkey.Gameplay;

/// <summary>The result panel: song, score against the best, misses, accuracy and a top-percent rating.</summary>
public class RvxGameResult : Behaviour
{
    public Text? txtResult;
    public BannerAds? banner;

    protected override void OnStart()
    {
        UpdateInfo();
        var level = LevelController.ins;
        var song = level?.GetCurrentSong();
        if (banner != null && level != null && song != null)
        {
            var week = level.GetWeekSong(song.week);
            // The banner follows the first song of the week, so songs of one week share an id; an
            // empty week falls back to the current song's singer.
            banner.id = BannerAds.ResultPrefix + (week.Count > 0 ? week[0].singer : song.singer);
            banner.Entity.SetActive(true);
        }
        PlatformServices.StoreReview.RequestReview();
    }

    public void UpdateInfo()
    {
        if (txtResult == null) return;
        var game = GameController.THIS;
        var level = LevelController.ins;
        var song = level?.GetCurrentSong();
        // Without a running game or a current song the old text stays. A song found here also
        // proves that level is not null, which the level! below relies on.
        if (game == null || song == null) return;
        // A custom song keeps no high score: its best is this run's.
        int best = level!.IsCustomRun ? game.score : Math.Max(GameStatic.getHighScore((level.eventId ?? "") + song.id), game.score);
        var (singer, title) = level.ShownTitle();
        txtResult.Content = Format(singer, title, game.score, best, game.missCount,
            game.GetAccuracy(), game.GetPerfectPercent());
    }

    /// <summary>The rating: 200 − accuracy − perfect share, cut to a whole number, kept within 1..99.</summary>
    internal static int TopPercent(float accuracy, float perfect)
    {
        // The cast drops the fraction: accuracy 95.5 and perfect 80 leave 24.5, shown as 24. Two
        // full hundreds leave 0, raised to 1, and 40 with 20 leaves 140, lowered to 99.
        int top = (int)(200f - accuracy - perfect);
        return Math.Clamp(top, 1, 99);
    }

    internal static string Format(string singer, string songName, int score, int best, int misses,
        float accuracy, float perfect)
    {
        return string.Join("\n",
            string.Format("{0} - {1}", singer, songName),
            string.Format("Score:{0} - <color=#FBEF73>High score: {1}</color>",
                StringUtils.getNumberDot(score), StringUtils.getNumberDot(best)),
            string.Format(CultureInfo.InvariantCulture, "<color=#FF5F5F>Misses:{0}</color> - Accuracy:{1}%",
                misses, accuracy.ToString(CultureInfo.InvariantCulture)),
            string.Format("<color=#4BCEFF>Top {0}% player</color>", TopPercent(accuracy, perfect)));
    }
}
