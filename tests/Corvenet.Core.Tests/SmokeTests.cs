/*
 * Passes whenever the test project compiles and its tests can run.
 */
namespace Placeholder.Corvenet_Core_Tests;

public class SmokeTests
{
    [Fact]
    public void ProjectBuilds() => Assert.True(true);
}
