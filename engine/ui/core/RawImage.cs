using Scalo.Engine.Rendering;

namespace Scalo.Engine.UI;

/// <summary>
/// Shows what a camera renders into a <see cref="RenderTexture"/> (a live view of another scene) in its
/// rectangle, tinted by its colour. Without a texture it draws nothing.
/// </summary>
public sealed class RawImage : Graphic
{
    /// <summary>The texture shown, or null.</summary>
    public RenderTexture? Texture { get; set; }

    /// <inheritdoc />
    protected internal override void Populate(UiDrawList list, float alpha)
    {
        if (Texture is null)
            return;
        var rt = RectTransform;
        list.Add(new UiCommand { Kind = UiCommandKind.Quad, ToScreen = rt.localToScreen, Local = rt.rect, Uv = new Rect(0, 0, 1, 1), Color = FinalColor(alpha), Target = Texture });
    }
}
