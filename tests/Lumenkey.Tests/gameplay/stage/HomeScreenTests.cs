/*
 * Checks the exit popup of the home screen with the real key path: an injected Escape reaches the
 * popup through BackKey while the engine steps. The popup is assembled by hand on the headless
 * engine of the base class.
 */
using Lumenkey.Engine;
using Lumenkey.Engine.Input;
using Lumenkey.Engine.UI;
using Lumenkey.Menus;

namespace Lumenkey.Tests.Gameplay.Stage;

[Collection("Engine")]
public class HomeScreenTests : HeadlessEngineTest
{
    public HomeScreenTests() : base("lk-home-") { }

    [Fact]
    public void The_back_key_opens_the_exit_popup_and_only_no_closes_it()
    {
        BackKey.Ensure();
        var obj = new Entity("ExitGamePopup");
        // Kept inactive until its fields are set, so the component does not wake up with missing
        // buttons.
        obj.SetActive(false);
        var popup = obj.AddComponent<ExitGamePopup>();
        popup.gShow = new Entity("Show", obj.Transform);
        popup.gShow.SetActive(false);
        popup.btnYes = new Entity("Yes", obj.Transform, rect: true).AddComponent<Button>();
        popup.btnNo = new Entity("No", obj.Transform, rect: true).AddComponent<Button>();
        obj.SetActive(true);
        engine.Step();

        Input.InjectKeyPress(Key.Escape);
        engine.StepFrames(2);
        Assert.True(popup.gShow.ActiveSelf);
        Input.InjectKeyPress(Key.Escape);   // back again: stays open
        engine.StepFrames(2);
        Assert.True(popup.gShow.ActiveSelf);

        popup.btnNo.Press();
        Assert.False(popup.gShow.ActiveSelf);
    }
}
