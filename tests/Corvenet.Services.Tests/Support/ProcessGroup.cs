using Scalo.TestSupport;

namespace Corvenet.Services.Tests;

/// <summary>Processes of the executable that a test starts in one temporary folder, each role with a data folder of its own; all stopped at the end.</summary>
internal sealed class ProcessGroup : IDisposable
{
    private readonly TempFolder _data = new();
    private readonly List<ScaloProcess> _processes = [];

    /// <summary>Starts the executable with <paramref name="args"/> and <paramref name="environment"/>.</summary>
    public ScaloProcess Start(string[] args, IReadOnlyDictionary<string, string> environment)
    {
        var process = ScaloProcess.Start(_data.Path, args, environment: environment);
        _processes.Add(process);
        return process;
    }

    /// <summary>A data folder named <paramref name="name"/> in the group's folder.</summary>
    public string Folder(string name) => Directory.CreateDirectory(Path.Combine(_data.Path, name)).FullName;

    public void Dispose()
    {
        foreach (var process in _processes)
            process.Dispose();
        _data.Dispose();
    }
}
