/*
 * Passes whenever the project compiles and the test runner starts.
 */
namespace Placeholder.Engine_Window_Tests;

public class SmokeTests
{
    [Fact]
    public void ProjectBuilds() => Assert.True(true);
}
