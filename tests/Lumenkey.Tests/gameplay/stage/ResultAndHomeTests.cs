/*
 * Pins down the pure rules behind the result text, the first scene after home, the camera size and
 * the stored choices. The tests call static methods with plain values and compare the answer, so
 * no board or scene is built.
 */
using Lumenkey.Gameplay;
using Lumenkey.Menus;

namespace Lumenkey.Tests.Gameplay.Stage;

public class ResultAndHomeTests
{
    /// <summary>
    /// The rows fit 200 - accuracy - perfect, cut to a whole number and then clamped: 90 and 60
    /// give 50, 100 and 100 give 0 and are raised to 1.
    /// </summary>
    [Theory]
    [InlineData(100f, 100f, 1)]   // every note perfect
    [InlineData(50f, 10f, 99)]    // 140 is kept at 99
    [InlineData(90f, 60f, 50)]
    [InlineData(97.53f, 80.25f, 22)] // 22.22 is cut, not rounded
    [InlineData(0f, 0f, 99)]
    public void Top_percent_is_cut_and_kept_within_1_to_99(float accuracy, float perfect, int top)
    {
        Assert.Equal(top, RvxGameResult.TopPercent(accuracy, perfect));
    }

    [Fact]
    public void Result_text_has_four_lines_with_the_colours_and_numbers()
    {
        // The last line follows from 200 - 97.53 - 80 = 22.47, cut to 22.
        string text = RvxGameResult.Format("Mira Vox", "Glass Rain", 1234, 1234, 2, 97.53f, 80f);
        var lines = text.Split('\n');
        Assert.Equal(4, lines.Length);
        Assert.Equal("Mira Vox - Glass Rain", lines[0]);
        Assert.StartsWith("Score:", lines[1]);
        Assert.Contains("<color=#FBEF73>High score: ", lines[1]);
        Assert.Equal("<color=#FF5F5F>Misses:2</color> - Accuracy:97.53%", lines[2]);
        Assert.Equal("<color=#4BCEFF>Top 22% player</color>", lines[3]);
        Assert.Contains("Accuracy:100%", RvxGameResult.Format("a", "b", 0, 0, 0, 100f, 100f));
    }

    /// <summary>
    /// Both conditions are needed: exactly one launch and no song played yet.
    /// </summary>
    [Theory]
    [InlineData(1, 0, "Game")]
    [InlineData(1, 1, "ModeSelect")] // back home after the first run of the first launch
    [InlineData(0, 0, "ModeSelect")]
    [InlineData(2, 0, "ModeSelect")]
    [InlineData(7, 12, "ModeSelect")]
    public void Play_on_home_goes_straight_into_a_run_only_for_a_new_player(int launches, int songs, string scene)
    {
        Assert.Equal(scene, HomeController.NextScene(launches, songs));
    }

    /// <summary>
    /// Below an aspect of 0.6 the half height is 3.2 / aspect, so 0.5 gives 6.4; from 0.6 on it
    /// stays at about 5.33.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 6.4f)]
    [InlineData(0.6f, 3.2f / 0.6f)]
    [InlineData(0.75f, 3.2f / 0.6f)]
    [InlineData(1.6f, 3.2f / 0.6f)]
    public void Camera_half_height_follows_narrow_screens_only(float aspect, float half)
    {
        Assert.Equal(half, GameController.CameraHalfHeight(aspect), 4);
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("default-hero", false)]
    [InlineData("hero-pell", true)]
    public void A_choice_counts_when_neither_empty_nor_default(string? choice, bool counts)
    {
        Assert.Equal(counts, GameController.ChoiceCounts(choice, "default-hero"));
    }
}
