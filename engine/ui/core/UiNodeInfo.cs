namespace Scalo.Engine.UI;

/// <summary>One drawn UI node as the tree query reports it.</summary>
/// <param name="Name">The object's name.</param>
/// <param name="Path">Names from the canvas down, joined by '/'.</param>
/// <param name="Text">The text it shows (markup removed), or null.</param>
/// <param name="EffectiveAlpha">Opacity after every canvas group above it.</param>
/// <param name="Interactable">Whether its control would react (groups and the control's own flag); true for plain nodes under interactable groups.</param>
/// <param name="BlocksPointer">Whether it can catch the pointer (groups allow it and it has a pointer target).</param>
/// <param name="ScreenRect">Bounds in screen pixels, y up from the bottom-left corner.</param>
/// <param name="Depth">Depth below the canvas (the canvas is 0).</param>
/// <param name="Drawn">Whether it draws anything itself (an enabled graphic with some opacity).</param>
public sealed record UiNodeInfo(string Name, string Path, string? Text, float EffectiveAlpha, bool Interactable,
    bool BlocksPointer, Rect ScreenRect, int Depth, bool Drawn)
{
    /// <summary>Whether a control (a button, toggle, field, slider...) sits on the node.</summary>
    public bool Control { get; init; }

    /// <summary>
    /// For a text: whether it fits its box as drawn (its lines within the box's height, and an unwrapped line within
    /// its width; a best-fit text always fits). Null for other nodes and empty texts.
    /// </summary>
    public bool? TextFits { get; init; }

    /// <inheritdoc />
    public override string ToString() =>
        $"{new string(' ', Depth * 2)}{Name}{(Drawn ? "" : " (not drawn)")} alpha={EffectiveAlpha:0.##} interactable={Interactable} rect={ScreenRect}{(Text is null ? "" : $" text=\"{Text}\"")}";
}
