/*
 * Asserts a constant, so it passes whenever the test assembly builds and loads.
 */
namespace Placeholder.App_Tests;

public class SmokeTests
{
    [Fact]
    public void ProjectBuilds() => Assert.True(true);
}
