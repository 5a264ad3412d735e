using System.Globalization;
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;
using Lumenkey.Engine.UI;
using Lumenkey.Core;
using Lumenkey.Services;

namespace Lumenkey.Gameplay;

/// <summary>
/// The song's progress during a run: a bar from 0 to 1, the time left as a clock, and (in the editor)
/// the music time in tenths and a button that skips ahead.
/// </summary>
public class MusicTimeBar : Behaviour
{
    public Slider? sliderTime;
    public Text? txtTimeLeft;
    public Text? txtTime;
    public Button? buttonSkipTime;
    public float timeSkip = 10;

    protected override void OnStart()
    {
        if (sliderTime != null) sliderTime.Value = 0;
        if (txtTimeLeft != null) txtTimeLeft.Content = "00:00";
        txtTime?.Entity.SetActive(RemoteConfig.IsEditor);
        buttonSkipTime?.Entity.SetActive(false);
    }

    static MusicController? RunMusic(out GameController? game)
    {
        game = GameStatic.ins?.CurrentGameController;
        var mc = game != null ? game.musicController : null;
        return mc != null && mc.musicPlayer != null ? mc : null;
    }

    protected override void OnUpdate()
    {
        var mc = RunMusic(out var game);
        if (mc == null || game!.gameState != GameState.PLAYING) return;
        float t = game.clock.MusicTime;
        float length = mc.songLength > 0 ? mc.songLength : mc.musicPlayer!.GetLength();
        if (txtTimeLeft != null) txtTimeLeft.Content = TimeLeftText(t, length);
        if (txtTime != null) txtTime.Content = TimeText(t);
        // A length not known yet shows an empty bar rather than a broken one.
        if (sliderTime != null) sliderTime.Value = length > 0 ? Math.Clamp(t / length, 0f, 1f) : 0f;
    }

    /// <summary>The seconds left, up to the next whole second, as a clock: 75.2 s left shows 01:16.</summary>
    public static string TimeLeftText(float time, float length)
    {
        float left = MathF.Ceiling(length - time);
        if (float.IsNaN(left) || left < 0) left = 0;
        return CommonUtility.FormatClock(left >= int.MaxValue ? int.MaxValue : (int)left);
    }

    /// <summary>The music time cut to tenths: 12.39 shows 12.3.</summary>
    public static string TimeText(float time)
    {
        double tenths = Math.Truncate(Math.Round(time * 10.0, 3));
        return (tenths / 10.0).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Moves the music ahead by <see cref="timeSkip"/> seconds (not past the song's end).</summary>
    public void OnBtnSkipTimeClick()
    {
        var mc = RunMusic(out _);
        if (mc == null) return;
        float to = mc.GetCurrentTimePlay() + timeSkip;
        float length = mc.songLength > 0 ? mc.songLength : mc.musicPlayer!.GetLength();
        if (length > 0) to = Math.Min(to, length);
        mc.SetTimePlayMusic(Math.Max(0, to));
    }
}
