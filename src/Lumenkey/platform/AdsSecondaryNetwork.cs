using Lumenkey.Engine;

namespace Lumenkey.Platform;

public enum SecondaryAdResult { Finished, Skipped, Failed }

/// <summary>Hears how a placement of the secondary network ended (maybe off the main thread).</summary>
public interface ISecondaryAdListener
{
    void OnSecondaryAdFinished(string placement, SecondaryAdResult result);
}

/// <summary>
/// The secondary ad network: full-screen videos under its default placement and rewarded videos
/// under <see cref="RewardedPlacement"/>, each ending in one report to the listener.
/// </summary>
public interface ISecondaryAdNetwork
{
    public const string DefaultPlacement = "video";
    public const string RewardedPlacement = "rewardedVideo";

    string Name { get; }
    bool IsInitialized { get; }
    void Initialize(string gameId, bool testMode, ISecondaryAdListener listener);
    bool IsReady(string placement);
    void Show(string placement);

    /// <summary>True while one of this network's ads is on screen.</summary>
    bool IsShowingFullScreen => false;
}

/// <summary>
/// The local secondary network, played by the same drawn stand-in as the primary one. Its fill is
/// off by default; the settings secondaryInterstitialOutcome (LUMENKEY_SECONDARY_INTERSTITIAL_OUTCOME:
/// show or none) and secondaryRewardedOutcome (LUMENKEY_SECONDARY_REWARDED_OUTCOME: grant, skip,
/// fail or none) turn it on.
/// </summary>
public sealed class StandInSecondaryAdNetwork : ISecondaryAdNetwork
{
    public string Name => "standin2";
    public bool IsInitialized { get; private set; }
    public string gameId = "";
    public bool testMode;
    ISecondaryAdListener? listener;

    public static string InterstitialSetting => Settings.Get("secondaryInterstitialOutcome", "LUMENKEY_SECONDARY_INTERSTITIAL_OUTCOME", "none").Trim().ToLowerInvariant();
    public static string RewardedSetting => Settings.Get("secondaryRewardedOutcome", "LUMENKEY_SECONDARY_REWARDED_OUTCOME", "none").Trim().ToLowerInvariant();

    public void Initialize(string gameId, bool testMode, ISecondaryAdListener listener)
    {
        this.gameId = gameId ?? "";
        this.testMode = testMode;
        this.listener = listener;
        IsInitialized = true;
        Log.Info("[ads] secondary network ready" + (testMode ? " (test mode)" : ""));
    }

    public bool IsReady(string placement)
        => IsInitialized && (placement == ISecondaryAdNetwork.RewardedPlacement ? RewardedSetting != "none" : InterstitialSetting == "show");

    public bool IsShowingFullScreen => AdStandInScreen.IsShowing;

    public void Show(string placement)
    {
        var l = listener;
        if (placement == ISecondaryAdNetwork.RewardedPlacement)
        {
            var setting = RewardedSetting;
            if (setting == "fail" || setting == "none") { l?.OnSecondaryAdFinished(placement, SecondaryAdResult.Failed); return; }
            AdStandInScreen.Show("Quảng cáo có thưởng", StandInAdNetwork.ShowSeconds,
                completed => l?.OnSecondaryAdFinished(placement, completed && setting != "skip" ? SecondaryAdResult.Finished : SecondaryAdResult.Skipped));
            return;
        }
        AdStandInScreen.Show("Quảng cáo", StandInAdNetwork.ShowSeconds,
            completed => l?.OnSecondaryAdFinished(placement, completed ? SecondaryAdResult.Finished : SecondaryAdResult.Skipped));
    }
}
