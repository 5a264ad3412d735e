using System.Numerics;
using Lumenkey.Engine;
using Lumenkey.Engine.Audio;
using Lumenkey.Engine.Drawing;
using Lumenkey.Engine.Input;
using Lumenkey.Core;
using Lumenkey.Gameplay;

namespace Lumenkey.Tests.Gameplay.Run;

/// <summary>Taps with the mouse on the game scene's overlay while a chord of four tiles is on the tap line.</summary>
[Collection("Engine")]
public class InterfaceTouchTests
{
    /// <summary>
    /// A tap on a button of the overlay is the button's alone; the same tap on the lane's column beside
    /// the buttons hits the tile.
    /// </summary>
    [Theory]
    [InlineData("BtnSkipTutorial")]
    [InlineData("BtnPause")]
    [InlineData(null)]
    public void A_tap_on_a_button_is_not_a_lane_press(string? button)
    {
        using var b = new RunBoard(RunBoard.Chart(120, (1f, new[] { (0, true, 0f), (1, true, 0f), (2, true, 0f), (3, true, 0f) })), overlay: true);
        var sound = new Entity("AudioManager2");     // the buttons' click sound
        sound.AddComponent<AudioSource>();
        sound.AddComponent<AudioManager2>();
        var g = b.Game;
        var ui = b.UI!;
        Assert.True(b.StepUntil(() => g.isMusicStarted));
        ui.ShowSkipTutorial(true); // as while a tutorial runs
        Assert.True(b.StepUntil(() => b.MusicTime >= 1f + 0.225f - 0.01f, 5));

        Vector2 at;
        var tiles = b.LiveBoxes().ToList();
        Assert.Equal(4, tiles.Count);
        if (button != null)
        {
            var rect = ui.Entity.Transform.Find(button)!.Entity.GetComponent<Image>()!.ScreenRect;
            at = new Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f);
        }
        else at = g.laneInput.KeyPosition(0);
        Input.InjectTap(at);
        b.Step(3);

        Assert.Equal(button == null ? new[] { 0 } : Array.Empty<int>(), tiles.Where(t => t.isTouched).Select(t => t.lane));
        Assert.Equal(button == null ? 1 : 0, g.perfectCount);
        if (button == "BtnPause") Assert.Equal(GameState.PAUSE, g.gameState);
        if (button == "BtnSkipTutorial") Assert.False(ui.gButtonSkipTutorial!.ActiveSelf);
    }
}
