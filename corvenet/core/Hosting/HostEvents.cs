namespace Corvenet.Core;

/// <summary>Raising a host's static started/stopped events, where one failing listener must not stop the others.</summary>
public static class HostEvents
{
    /// <summary>Calls every listener of <paramref name="handler"/> with <paramref name="host"/>; a failure is logged.</summary>
    public static void Raise<T>(Action<T>? handler, T host, Logger logger, string eventName)
    {
        if (handler == null)
            return;
        foreach (var listener in handler.GetInvocationList())
        {
            try
            {
                ((Action<T>)listener)(host);
            }
            catch (Exception e)
            {
                logger.Error("A listener of " + eventName + " failed: " + e);
            }
        }
    }
}
