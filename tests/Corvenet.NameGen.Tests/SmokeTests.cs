/*
 * Passes whenever the test project compiles and its tests run.
 */
namespace Placeholder.Corvenet_NameGen_Tests;

public class SmokeTests
{
    [Fact]
    public void ProjectBuilds() => Assert.True(true);
}
