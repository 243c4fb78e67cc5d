using System.Numerics;
using Scalo.Engine.Rendering;

namespace Scalo.Engine.UI;

/// <summary>Kinds of UI drawing commands.</summary>
public enum UiCommandKind : byte
{
    /// <summary>A (possibly textured) rectangle.</summary>
    Quad,
    /// <summary>A rectangle cut by a radial fill (fill amount of 360°, clockwise from the top).</summary>
    RadialQuad,
    /// <summary>A text element's laid-out glyphs.</summary>
    Text,
    /// <summary>Start clipping to a screen rectangle (intersected with the current clip).</summary>
    PushClip,
    /// <summary>End the innermost clip.</summary>
    PopClip,
}

/// <summary>One UI drawing step: what to draw, where (a local rectangle and its map to the screen) and in what colour.</summary>
public struct UiCommand
{
    /// <summary>What to draw.</summary>
    public UiCommandKind Kind;
    /// <summary>Map from the local rectangle's space to screen pixels (y up).</summary>
    public Matrix3x2 ToScreen;
    /// <summary>The local rectangle (quads) or the text's box.</summary>
    public Rect Local;
    /// <summary>Texture coordinates (0..1, from the texture's top-left corner) of the quad.</summary>
    public Rect Uv;
    /// <summary>Colour with the effective alpha applied.</summary>
    public Color Color;
    /// <summary>Sprite of a quad, or null for a plain colour.</summary>
    public Sprite? Sprite;
    /// <summary>A camera's render texture shown by a quad instead of a sprite, or null.</summary>
    public RenderTexture? Target;
    /// <summary>The text element of a text command.</summary>
    public Text? Text;
    /// <summary>Fill amount of a radial quad.</summary>
    public float Fill;
    /// <summary>Screen clip rectangle of a push-clip command.</summary>
    public Rect Clip;
}
