using System.Globalization;
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;
using Lumenkey.Engine.UI;

namespace Lumenkey.Gameplay;

/// <summary>A boost button: switches a boost on for the coming run after a rewarded ad.</summary>
public class BoostItem : Behaviour
{
    public Entity? gInUse;
    public Text? txtInfo;
    public BoostType boostType;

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

    public bool IsActive() => RunServices.IsBoostOn(boostType);

    public void OnBtnClick()
    {
        // An active boost, or one whose ad is on screen, asks for no new ad.
        if (IsActive() || waitingForAd) return;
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
        RunServices.Design("BoostItem:" + boostType + ":" + (RunServices.CurrentSong?.id ?? ""));
    }
}
