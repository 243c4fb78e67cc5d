using Scalo.Engine.Rendering;

namespace Scalo.Engine.Window.Tests.Window;

public class DisplayProbeTests
{
    // Which DISPLAY values name a server on this machine, whose socket the window asks before the drawing library.
    [Theory]
    [InlineData(":0", 0)]
    [InlineData(":12", 12)]
    [InlineData(":12.1", 12)]
    [InlineData("unix:7", 7)]
    [InlineData("otherhost:0", null)]
    [InlineData("localhost:10.0", null)]
    [InlineData(":", null)]
    [InlineData(":x", null)]
    [InlineData(":-1", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void Only_a_display_on_this_machine_gives_a_number(string? display, int? number) =>
        Assert.Equal(number, XDisplayProbe.LocalDisplayNumber(display));
}
