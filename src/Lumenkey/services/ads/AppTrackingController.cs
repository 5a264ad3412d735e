using Lumenkey.Engine;

namespace Lumenkey.Services;

/// <summary>The app-tracking consent hook; a desktop build asks nothing and tracks nothing.</summary>
public class AppTrackingController : Behaviour
{
    public void StartTracking() { }
}
