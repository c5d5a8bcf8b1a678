using Whiskerfling.Engine.Core;
using Whiskerfling.Game.Services.Analytics;
using Whiskerfling.Game.Services.Device;

namespace Whiskerfling.Game.Prompts;

/// <summary>The tracking-permission hook; the question is an iOS matter, so nothing happens here.</summary>
public sealed class AppTrackingTransparencyExample : Component
{
    protected override void OnCreate()
    {
    }

    protected override void OnStart()
    {
    }

    // Reports the answer to the tracking question under the app's version.
    private void appTracking(string condition) =>
        EngineAnalytics.CustomEvent("AppTracking", new Dictionary<string, object?> { [AppInfo.Version] = condition });
}
