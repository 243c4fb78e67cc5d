namespace Scalo.Game.Shell.Ads;

/// <summary>The metrics start-up hook: runs before the first scene loads and has nothing to start.</summary>
public static class MetricsActivator
{
    /// <summary>Does nothing.</summary>
    public static void Activate() { }
}

/// <summary>The ad debugger entry: the ad layer's own debug page serves instead.</summary>
public static class AdDebugger
{
    /// <summary>Does nothing.</summary>
    public static void OpenDebugger() { }
}
