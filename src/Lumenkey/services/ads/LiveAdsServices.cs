using Lumenkey.Core;
namespace Lumenkey.Services;

/// <summary>Forgets the static records of ads, banners and the backend client (tests that start a new run).</summary>
public static class LiveAdsServices
{
    public static void ResetForTests()
    {
        AdsManager.ins = null;
        BannerArea.ResetStatic();
        BannerAds.ResetStatic();
        FrcUpdt.ResetStatic();
        GSRestAPI.Instance = null;
        Singleton<GSHelper>.ResetStatic();
    }
}
