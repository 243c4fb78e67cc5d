using Scalo.Engine.Rendering;

namespace Scalo.Engine.UI;

/// <summary>How an <see cref="Image"/> is drawn.</summary>
public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,
    /// <summary>Only a part, by <see cref="Image.FillAmount"/> and <see cref="Image.FillMethod"/>.</summary>
    Filled,
}

/// <summary>Direction of a filled image.</summary>
public enum FillMethod
{
    /// <summary>From the left (origin 0) or the right (origin 1).</summary>
    Horizontal,
    /// <summary>From the bottom (origin 0) or the top (origin 1).</summary>
    Vertical,
    /// <summary>Clockwise around the centre from the top.</summary>
    Radial360,
}

/// <summary>A sprite or a plain colour over a rectangle; can show only part of it (progress bars, timers).</summary>
public sealed class Image : Graphic
{
    private float fillAmount = 1f;

    /// <summary>The picture; null draws a plain rectangle of <see cref="Graphic.Color"/>.</summary>
    public Sprite? Sprite { get; set; }
    /// <summary>Whole or filled.</summary>
    public ImageType Type { get; set; } = ImageType.Simple;
    /// <summary>The part shown when filled, 0..1 (clamped).</summary>
    public float FillAmount { get => fillAmount; set => fillAmount = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; }
    /// <summary>Direction of the fill.</summary>
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>0: fill from the left/bottom; 1: from the right/top.</summary>
    public int FillOrigin { get; set; }
    /// <summary>Keep the sprite's aspect ratio inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <inheritdoc />
    protected internal override void Populate(UiDrawList list, float alpha)
    {
        var rt = RectTransform;
        var local = rt.rect;
        var uv = new Rect(0, 0, 1, 1);
        if (Sprite is { } s)
        {
            var tex = s.Texture;
            uv = new Rect(s.Region.X / tex.Width, s.Region.Y / tex.Height, s.Region.Width / tex.Width, s.Region.Height / tex.Height);
            if (PreserveAspect && s.Region.Height > 0 && local.Height > 0)
            {
                float want = s.Region.Width / s.Region.Height, have = local.Width / local.Height;
                if (have > want) { float w = local.Height * want; local = new Rect(local.X + (local.Width - w) * 0.5f, local.Y, w, local.Height); }
                else { float h = local.Width / want; local = new Rect(local.X, local.Y + (local.Height - h) * 0.5f, local.Width, h); }
            }
        }
        var color = FinalColor(alpha);
        if (Type == ImageType.Filled)
        {
            if (fillAmount <= 0) return;
            switch (FillMethod)
            {
                case FillMethod.Horizontal:
                {
                    float w = local.Width * fillAmount, uw = uv.Width * fillAmount;
                    if (FillOrigin == 0) { local.Width = w; uv.Width = uw; }
                    else { local.X += local.Width - w; local.Width = w; uv.X += uv.Width - uw; uv.Width = uw; }
                    break;
                }
                case FillMethod.Vertical:
                {
                    // Texture rows run from the top; local y runs up.
                    float h = local.Height * fillAmount, uh = uv.Height * fillAmount;
                    if (FillOrigin == 0) { local.Height = h; uv.Y += uv.Height - uh; uv.Height = uh; }
                    else { local.Y += local.Height - h; local.Height = h; uv.Height = uh; }
                    break;
                }
                case FillMethod.Radial360:
                    if (fillAmount < 1f)
                    {
                        list.Add(new UiCommand { Kind = UiCommandKind.RadialQuad, ToScreen = rt.localToScreen, Local = local, Uv = uv, Color = color, Sprite = Sprite, Fill = fillAmount });
                        return;
                    }
                    break;
            }
        }
        list.Add(new UiCommand { Kind = UiCommandKind.Quad, ToScreen = rt.localToScreen, Local = local, Uv = uv, Color = color, Sprite = Sprite });
    }
}
