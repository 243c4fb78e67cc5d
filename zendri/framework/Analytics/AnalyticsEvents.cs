namespace Zendri.Framework.Analytics;

/// <summary>The framework's standard event names; an event goes out under the member's name as text.</summary>
public enum AnalyticsEvents
{
    /// <summary>The application started.</summary>
    StartApplication = 0,
    /// <summary>The application closed.</summary>
    CloseApplication = 1,
    /// <summary>A screen (scene) was shown; the one event the framework sends itself.</summary>
    LogScreen = 2,
    /// <summary>A promotion.</summary>
    Promo = 3,
    /// <summary>The application's version.</summary>
    VersionApplication = 4,
    /// <summary>A custom event.</summary>
    Custom = 7,
    /// <summary>A level was completed.</summary>
    LevelComplete = 10,
    /// <summary>Content was downloaded.</summary>
    DownloadFromServer = 11,
    /// <summary>A notification.</summary>
    Notification = 12,
}
