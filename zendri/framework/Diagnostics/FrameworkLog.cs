using Scalo.Engine;

namespace Zendri.Framework.Diagnostics;

/// <summary>
/// Where the framework's lines go: the log of the calling flow's engine host, or standard error when there is
/// none (a worker with no host in its flow). Logging never throws back to the caller.
/// </summary>
internal static class FrameworkLog
{
    public static void Write(LogKind kind, string message, string stackTrace = "")
    {
        try
        {
            var host = EngineHost.Current;
            if (kind == LogKind.Error && stackTrace.Length == 0)
                stackTrace = Environment.StackTrace;
            if (host is not null)
                host.Log.Write(new LogEntry(kind, message, stackTrace));
            else
                Console.Error.WriteLine(kind == LogKind.Exception ? ConsoleLine.Of(message, stackTrace) : ConsoleLine.Of(message));
        }
        catch (Exception e)
        {
            try { Console.Error.WriteLine($"Zendri: a log line was lost: {e.Message}"); }
            catch (IOException) { }
        }
    }
}
