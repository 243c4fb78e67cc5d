using Corvenet.Core;

namespace Corvenet.Persistence.Tests.Support;

/// <summary>Switch lists for factories, so a test never reads the real process's command line or environment.</summary>
internal static class TestSwitches
{
    public static CvnArgs None() => Of();

    public static CvnArgs Of(params string[] commandLine) =>
        new(new CvnArgsSources(commandLine, Array.Empty<KeyValuePair<string, string>>(), EmptyConfigFolder, isMobile: false));

    // A folder without application.cfg, so the working directory's file (if any) is not read either.
    private static readonly string EmptyConfigFolder = Directory.CreateTempSubdirectory("cvn-switches-").FullName;
}
