namespace Scalo.Bench.Common;

/// <summary>
/// The executable as <c>./scalo play</c> runs it: the app project's own Release output in the checkout, with its
/// ahead-of-time code (a referencing project's copy holds only the main assembly's).
/// </summary>
internal static class LauncherBuild
{
    /// <summary>The checkout the benchmark runs from (the folder with the launcher and the solution).</summary>
    public static string Root()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "scalo")) && File.Exists(Path.Combine(dir.FullName, "Scalo.slnx")))
                return dir.FullName;
        throw new InvalidOperationException("the benchmark runs from a checkout (no scalo launcher above " + AppContext.BaseDirectory + ")");
    }

    /// <summary>The launcher's Scalo.dll; throws when it was not built.</summary>
    public static string AppDll()
    {
        string dll = Path.Combine(Root(), "app", "bin", "Release", "net10.0", "Scalo.dll");
        return File.Exists(dll) ? dll : throw new InvalidOperationException("no Release build of the app at " + dll + " (dotnet build -c Release)");
    }
}
