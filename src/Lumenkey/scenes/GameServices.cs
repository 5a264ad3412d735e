using Lumenkey.Engine.UI;
using Lumenkey.Core;
using Lumenkey.Platform;

namespace Lumenkey.SceneBuilders;

/// <summary>
/// The game's own implementations of the narrow services the builders hand to controllers
/// (<see cref="IOverlay"/>, <see cref="IAdScreen"/>, <see cref="IProfile"/>). Each looks at the singleton
/// of the moment when asked, so a controller that outlives a screen sees the overlay or ad that is up now.
/// </summary>
internal static class GameServices
{
    public static IOverlay Overlay { get; } = new LoadingOverlay();
    public static IAdScreen AdScreen { get; } = new AdStandIn();
    public static IProfile Profile { get; } = new KeptProfile();

    sealed class LoadingOverlay : IOverlay
    {
        public bool IsOpen => AlphaLoading.IsOpen;

        public void End(float seconds)
        {
            if (AlphaLoading.IsOpen) AlphaLoading.Instance.EndLoading(seconds);
        }
    }

    sealed class AdStandIn : IAdScreen
    {
        public bool IsUp => AdStandInScreen.Current;

        public Button? BackControl
        {
            get
            {
                var ad = AdStandInScreen.Current;
                if (!ad) return null;
                return ad!.closeButton != null && ad.closeButton.Entity.ActiveInHierarchy ? ad.closeButton : ad.skipButton;
            }
        }

        public void Skip() => AdStandInScreen.Current?.skipButton?.Press();
    }

    sealed class KeptProfile : IProfile
    {
        public int HighScore(string key) => GameStatic.getHighScore(key);
    }
}
