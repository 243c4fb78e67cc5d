/*
 * Checks the colour palette, which fills a container with one toggle per colour and selects among
 * them by colour or hexadecimal text. The constructor builds a palette with its own container and
 * toggle template, records each announced colour and steps the bed once so that the swatches
 * exist. The tests then compare which toggles are on, what was announced and what was logged.
 */
using Corvenet.Core.Tests.Support;
using Corvenet.Views;
using Scalo.Engine;
using Scalo.Engine.UI;

namespace Corvenet.Core.Tests.Views;

[Collection(ConsoleCollection.Name)]
public sealed class PaletteTests : IDisposable
{
    private readonly ViewsBed bed = new();
    private readonly ColorPalette palette;
    private readonly List<Color> announced = new();

    public PaletteTests()
    {
        var container = UiBuilder.Node("Swatches" + bed.Tag, bed.Canvas);
        UiBuilder.Label("Stale", container, "left from before"); // a palette's container holds only its swatches
        // Container and template are set in the initializer, so the palette has both before it is
        // added and can build its swatches.
        palette = new GameObject("Palette" + bed.Tag, bed.Canvas.Transform).AddComponent(new ColorPalette
        {
            container = container,
            toggleTemplate = parent =>
            {
                var toggle = UiBuilder.Toggle("Swatch", parent, "", false);
                UiBuilder.Panel("Background", toggle.GetComponent<RectTransform>()!, Color.Gray);
                return toggle;
            },
        });
        // Listening starts before the first step, so a colour announced while the swatches are
        // built would show up in the exact lists compared below.
        palette.OnColorChangeEvent.AddListener(announced.Add);
        bed.Step();
    }

    public void Dispose() => bed.Dispose();

    private static Color Background(Toggle toggle) => UIView.FindChild(toggle.Transform, "Background")!.GameObject.GetComponent<Image>()!.Color;

    [Fact]
    public void The_default_palette_fills_its_container_with_23_tinted_swatches()
    {
        Assert.Equal(23, palette.toggles.Count);
        // Exactly 23 children also means that the stale label was removed.
        Assert.Equal(23, palette.container!.Transform.ChildCount);
        Assert.Equal(Color.FromBytes(255, 221, 185), Background(palette.toggles[0]));
        Assert.Equal(Color.FromBytes(66, 191, 123), Background(palette.toggles[7]));
        Assert.Equal(Color.Black, Background(palette.toggles[22]));
    }

    /// <summary>
    /// The leading # is optional, letter case is ignored and "#fff" reads as "#ffffff". Matching is
    /// exact: 42BF7C is one step off in blue, and 42BF7B80 differs by its alpha, so neither selects
    /// anything, yet both are valid and log no error.
    /// </summary>
    [Theory]
    // text, swatch turned on (-1: none), logged error
    [InlineData("42BF7B", 7, null)]
    [InlineData("#ffffff", 12, null)]
    [InlineData("#fff", 12, null)]
    [InlineData("42BF7C", -1, null)]
    [InlineData("42BF7B80", -1, null)]
    [InlineData("zz", -1, "#zz is invalid color value")]
    [InlineData("", -1, "# is invalid color value")]
    public void A_hexadecimal_text_turns_on_the_swatch_of_exactly_that_colour(string text, int swatch, string? error)
    {
        palette.SelectColor(text);
        Assert.Equal(swatch < 0 ? [] : [swatch], palette.toggles.Select((t, i) => (t, i)).Where(p => p.t.IsOn).Select(p => p.i));
        Assert.Equal(swatch < 0 ? [] : [Background(palette.toggles[swatch])], announced);
        Assert.Equal(error is null ? [] : [error], bed.Log.At(LogLevel.Error));
    }

    [Fact]
    public void A_swatch_already_on_announces_nothing_and_one_step_off_selects_nothing()
    {
        var green = Color.FromBytes(66, 191, 123);
        palette.SelectColor(green);
        // The toggle is already on, so it does not change and no second announcement follows.
        palette.SelectColor(green);
        // 1/255 is one byte step: blue goes from 123 to 124, which is enough to miss the swatch.
        palette.SelectColor(green + new Color(0, 0, 1 / 255f, 0));
        Assert.Equal([green], announced);
        palette.toggles[7].IsOn = false;
        Assert.Equal([green], announced); // turning off announces nothing
    }
}
