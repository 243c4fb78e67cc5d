namespace Scalo.Engine.Window.Tests.Window;

/// <summary>Child programs built beside this test project (tests/&lt;project&gt;/bin/&lt;config&gt;/&lt;tfm&gt;/) and started as processes of their own.</summary>
internal static class ProbeProgram
{
    /// <summary>The assembly of test program <paramref name="project"/> built in this project's configuration.</summary>
    public static string PathOf(string project, string assembly)
    {
        var here = AppContext.BaseDirectory.TrimEnd(System.IO.Path.DirectorySeparatorChar);
        var tfm = System.IO.Path.GetFileName(here);
        var config = System.IO.Path.GetFileName(System.IO.Path.GetDirectoryName(here)!);
        var tests = System.IO.Path.GetFullPath(System.IO.Path.Combine(here, "..", "..", "..", ".."));
        return System.IO.Path.Combine(tests, project, "bin", config, tfm, assembly + ".dll");
    }
}
