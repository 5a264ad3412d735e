/*
 * Takes the Button from its own entity at start, replacing whatever the field held, and lets each
 * click play the "clickText" effect through AudioManager2.
 */
using Lumenkey.Engine;
using Lumenkey.Engine.UI;
using Lumenkey.Core;

namespace Lumenkey.Menus;

/// <summary>Plays the click effect when its button is pressed.</summary>
public class ButtonController : Behaviour
{
    public Button? button;

    protected override void OnStart()
    {
        button = GetComponent<Button>();
        button?.OnClick.AddListener(OnButtonClick);
    }

    public void OnButtonClick() => PlayClickSound();

    public void PlayClickSound() => AudioManager2.Instance.PlaySFX("clickText", "", -1);
}
