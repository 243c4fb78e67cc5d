using Scalo.TestSupport;

namespace Corvenet.Persistence.Tests.Support;

/// <summary>
/// The real executable started as a master process on a port of its own choosing, its data and cache in a temp
/// folder, its output collected line by line. Dispose ends it if it still runs and deletes the folder.
/// </summary>
public sealed class MasterProcess : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly ScaloProcess _process;

    public MasterProcess(params string[] switches)
    {
        _process = ScaloProcess.Start(_folder.Path,
        [
            "-scene", "MasterScene", "-cvnMasterIp", "127.0.0.1", "-cvnMasterPort", "0",
            .. switches,
            "-dataPath", DataPath, "-cachePath", _folder.File("cache"),
        ]);
    }

    public string DataPath => _folder.File("data");

    public string Output => _process.Output;

    /// <summary>Waits for a line containing the text; false when the process ended or the time ran out first.</summary>
    public bool WaitForLine(string text, TimeSpan timeout) => _process.WaitForLine(text, timeout);

    /// <summary>The exit code, or null when the process still runs after the time-out.</summary>
    public int? WaitForExit(TimeSpan timeout) => _process.WaitForExit(timeout);

    public void Dispose()
    {
        _process.Dispose();
        _folder.Dispose();
    }
}
