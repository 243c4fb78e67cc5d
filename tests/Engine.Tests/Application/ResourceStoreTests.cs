/*
 * Checks how text and binary assets are found in an ordered list of folders on disk. xUnit creates
 * the class anew for each test case, so the constructor lays out a fresh folder tree with a bed
 * over it, and Dispose removes both. The two folders hold the same file name with different
 * contents, which makes the search order visible.
 */
using Scalo.Engine.Testing;

namespace Scalo.Engine.Tests.Application;

public class ResourceStoreTests : IDisposable
{
    private readonly EngineTestBed bed;
    private readonly string first, second;

    public ResourceStoreTests()
    {
        string root = Path.Combine(Path.GetTempPath(), "scalo-res-" + Guid.NewGuid().ToString("N"));
        first = Path.Combine(root, "a");
        second = Path.Combine(root, "b");
        Directory.CreateDirectory(Path.Combine(first, "Localization"));
        Directory.CreateDirectory(Path.Combine(second, "Localization"));
        File.WriteAllText(Path.Combine(first, "Localization", "localization.txt"), "first");
        File.WriteAllText(Path.Combine(second, "Localization", "localization.txt"), "second");
        File.WriteAllText(Path.Combine(second, "Localization", "custom_localization.json"), "{}");
        File.WriteAllBytes(Path.Combine(second, "icon.png"), new byte[] { 1, 2, 3 });
        // Lies one level above both folders, where "../secret" would reach it, so a null answer
        // means the path was refused and not that the file was absent.
        File.WriteAllText(Path.Combine(root, "secret.txt"), "outside");
        bed = new EngineTestBed(o => o.ResourceRoots = new List<string> { first, second });
    }

    public void Dispose()
    {
        // The bed goes first, so the host is shut down before its folders vanish. The parent of
        // first is the common root, so one delete takes everything.
        bed.Dispose();
        Directory.Delete(Path.GetDirectoryName(first)!, true);
    }

    [Theory]
    [InlineData("Localization/localization", "first")]          // the first folder wins
    [InlineData("Localization/custom_localization", "{}")]      // found by name without extension
    [InlineData("Localization/custom_localization.json", "{}")]
    [InlineData("Localization/missing", null)]                  // missing is a normal answer
    [InlineData("../secret", null)]                             // never outside the folders
    [InlineData("../secret.txt", null)]
    [InlineData("", null)]
    public void Text_assets_are_found_by_path(string path, string? expected)
    {
        Assert.Equal(expected, bed.Host.Resources.LoadText(path));
        // Exists must agree with LoadText on every row, the null ones included.
        Assert.Equal(expected is not null, bed.Host.Resources.Exists(path));
    }

    [Fact]
    public void Binary_assets_come_back_as_bytes()
    {
        Assert.Equal(new byte[] { 1, 2, 3 }, bed.Host.Resources.LoadBytes("icon"));
        Assert.Null(bed.Host.Resources.LoadBytes("nope"));
    }
}
