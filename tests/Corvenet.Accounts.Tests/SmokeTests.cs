/*
 * Passes whenever the project compiles and the runner can load it.
 */
namespace Placeholder.Corvenet_Accounts_Tests;

public class SmokeTests
{
    [Fact]
    public void ProjectBuilds() => Assert.True(true);
}
