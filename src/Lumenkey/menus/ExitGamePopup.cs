using Lumenkey.Engine;
using Lumenkey.Engine.UI;

namespace Lumenkey.Menus;

/// <summary>Asks for confirmation when the back key is pressed, and quits the application on yes.</summary>
public class ExitGamePopup : Behaviour
{
    public Button? btnYes;
    public Button? btnNo;
    public Entity? gShow;

    // The scene wires the buttons after the component is added, so the handlers are bound at start.
    protected override void OnStart()
    {
        btnYes?.OnClick.AddListener(QuitGame);
        btnNo?.OnClick.AddListener(OnNoClick);
        // Back on the home screen opens the popup; back while it is up keeps it up.
        BackTarget.ScreenAction(Entity, Show);
        if (gShow != null) BackTarget.Panel(gShow, holdsOpen: true);
    }

    public void Show() => gShow?.SetActive(true);
    public void Hide() => gShow?.SetActive(false);
    public void OnNoClick() => Hide();

    public void QuitGame()
    {
        Log.Info("Quit game");
        Engine.Engine.Current?.Quit();
    }
}
