using Scalo.Engine;
using GameAnalytics = Scalo.Game.Shell.Analytics.AnalyticsManager;

namespace Scalo.Game.Shell.Ads;

/// <summary>Logs when it is made whether the analytics and remote-configuration services are usable.</summary>
public sealed class ServicesDependencyCheck : Component
{
    /// <inheritdoc />
    protected override void Awake()
    {
        if (GameAnalytics.instance?.app is { } services)
            Host.Log.Info("Analytics services available, project " + services.ProjectId);
        else
            Host.Log.Error("Analytics services are not usable: dependency status Unavailable (no services on this platform)");
    }
}
