namespace Scalo.App.Tests;

/// <summary>Where the window tests put their screenshots: "screenshots" beside the test assembly.</summary>
internal static class WindowShots
{
    /// <summary>The path of the screenshot <paramref name="name"/>, its folder made.</summary>
    public static string PathOf(string name)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name);
    }
}
