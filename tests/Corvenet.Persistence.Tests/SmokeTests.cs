/*
 * Passes as soon as the test project compiles and runs.
 */
namespace Placeholder.Corvenet_Persistence_Tests;

public class SmokeTests
{
    [Fact]
    public void ProjectBuilds() => Assert.True(true);
}
