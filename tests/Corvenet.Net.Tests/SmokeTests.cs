/*
 * Passes whenever the test assembly builds and loads; it checks no behaviour.
 */
namespace Placeholder.Corvenet_Net_Tests;

public class SmokeTests
{
    [Fact]
    public void ProjectBuilds() => Assert.True(true);
}
