using Lumenkey.Menus;
using Lumenkey.Gameplay;
using Lumenkey.Services;
using Lumenkey.Platform;
namespace Lumenkey.Core;

/// <summary>
/// Forgets every long-lived service and static record of the core, so a test can begin as a new
/// run of the application would (a new headless engine, an empty data folder).
/// </summary>
public static class CoreServices
{
    public static void ResetForTests()
    {
        GameConfig.RestoreInitialValues();
        GameStatic.ResetStatic();
        LevelController.ins = null;
        RemoteConfig.ins = null;
        AdsManager.ins = null;
        LiveAdsServices.ResetForTests();
        AlphaLoading.ResetStatic();
        SceneLoading.ResetStatic();
        ToastHolder.ResetStatic();
        ToastManager.ResetPending();
        Singleton<ToastManager>.ResetStatic();
        Singleton<AssetDeliveryDownload>.ResetStatic();
        Singleton<DebugList>.ResetStatic();
        SingletonComponent<AudioManager2>.ResetStatic();
        SingletonComponent<CoroutineFunction>.ResetStatic();
        SongCatalog.Use(null);
        PlatformServices.Reset();
        Settings.ClearOverrides();
        PrefsUtility.ResetLaunchGuard();
        GameConfig.RestoreInitialValues();
        BinaryFileStore.ResetStatic();
        GameStatic.IsConnectedGooglePlayService = false;
        NetworkConnectionStatus.ResetStatic();
        BackKey.ResetStatic();
    }
}
