using System.Globalization;
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;
using Lumenkey.Engine.UI;
using Lumenkey.Core;
using Lumenkey.Menus;

namespace Lumenkey.Gameplay;

/// <summary>A boost button: switches a boost on for the coming run after a rewarded ad.</summary>
public class BoostItem : Behaviour
{
    public const string InUseToast = "Đã bật cho lượt chơi tới!";

    public Entity? gInUse;
    public Text? txtInfo;
    public BoostType boostType;
    /// <summary>The song the boost is taken for (a song cell's); empty: the level controller's current song.</summary>
    public string songId = "";

    bool waitingForAd;

    protected override void OnStart()
    {
        float rate = boostType switch
        {
            BoostType.Health => GameConfig.BOOST_HEALTH_RATE,
            BoostType.SpeedDown => GameConfig.BOOST_SPEED_DOWN_RATE,
            _ => GameConfig.BOOST_SPEED_UP_RATE,
        };
        if (txtInfo != null) txtInfo.Content = "x" + rate.ToString(CultureInfo.InvariantCulture);
        gInUse?.SetActive(IsActive());
        var button = GetComponent<Button>();
        button?.OnClick.AddListener(OnBtnClick);
    }

    // The flags are the level controller's: a boost taken in another cell, or cleared by a run, shows here too.
    protected override void OnUpdate()
    {
        if (waitingForAd || gInUse == null) return;
        bool on = IsActive();
        if (gInUse.ActiveSelf != on) gInUse.SetActive(on);
    }

    public bool IsActive() => RunServices.IsBoostOn(boostType);

    public void OnBtnClick()
    {
        AudioManager2.Instance.PlaySFX("clickText");
        // An active boost asks for no second ad: the player hears that it is on.
        if (IsActive())
        {
            ToastManager.Instance?.showToast(InUseToast);
            return;
        }
        if (waitingForAd) return;
        waitingForAd = true;
        RunServices.ShowRewarded(
            () => { waitingForAd = false; OnActive(); },
            () => { waitingForAd = false; gInUse?.SetActive(false); },
            () => { waitingForAd = false; gInUse?.SetActive(false); });
    }

    public void OnActive()
    {
        gInUse?.SetActive(true);
        RunServices.SetBoost(boostType, true);
        string song = songId.Length > 0 ? songId : RunServices.CurrentSong?.id ?? "";
        RunServices.Design("BoostItem:" + boostType + ":" + song);
    }
}
