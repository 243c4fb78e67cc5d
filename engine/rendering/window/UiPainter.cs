using System.Numerics;
using Raylib_cs;
using Scalo.Engine.UI;
using RlColor = Raylib_cs.Color;

namespace Scalo.Engine.Rendering;

/// <summary>Turns the UI's drawing commands into the drawing library's quads, glyphs and scissor rectangles.</summary>
/// <remarks>UI commands are in screen pixels with y up; the library counts y down from the top.</remarks>
internal sealed class UiPainter
{
    private readonly Rect[] clips = new Rect[32];
    private int clipDepth;
    private float height;
    private Texture2D white;
    private uint shader; // the shader the batch draws with now (0: the library's default)

    public void Paint(UiDrawList list, float screenHeight)
    {
        height = screenHeight;
        clipDepth = 0;
        if (white.Id == 0) white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        shader = 0;
        var commands = list.Commands;
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            switch (c.Kind)
            {
                case UiCommandKind.Quad: Quad(c); break;
                case UiCommandKind.RadialQuad: Radial(c); break;
                case UiCommandKind.Text: Glyphs(c); break;
                case UiCommandKind.PushClip:
                    if (clipDepth < clips.Length) clips[clipDepth++] = c.Clip;
                    ApplyClip();
                    break;
                case UiCommandKind.PopClip:
                    if (clipDepth > 0) clipDepth--;
                    ApplyClip();
                    break;
            }
        }
        if (clipDepth > 0) { clipDepth = 0; ApplyClip(); }
        Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthTest();
    }

    private void ApplyClip()
    {
        Rlgl.DrawRenderBatchActive();
        if (clipDepth == 0) { Raylib.EndScissorMode(); return; }
        var r = clips[clipDepth - 1];
        int x = (int)MathF.Floor(r.X), y = (int)MathF.Floor(height - r.YMax);
        int w = Math.Max(0, (int)MathF.Ceiling(r.Width)), h = Math.Max(0, (int)MathF.Ceiling(r.Height));
        Raylib.BeginScissorMode(x, y, w, h);
    }

    private Vector2 Screen(Vector2 local, in Matrix3x2 m)
    {
        var p = Vector2.Transform(local, m);
        return new Vector2(p.X, height - p.Y);
    }

    private static RlColor Rl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    private Texture2D TextureOf(Sprite? s) => s is null ? white : RaylibResources.Upload(s.Texture);

    // Plain quads skip the texture read that pictures and glyphs need. A change of shader ends a draw of the batch,
    // as a change of texture does: the HUD alternates panels and labels either way.
    private void Use(bool textured)
    {
        var s = textured ? RaylibResources.UiTextured() : RaylibResources.UiFlat();
        if (s.Id == shader) return;
        Raylib.BeginShaderMode(s);
        shader = s.Id;
    }

    private void Quad(in UiCommand c)
    {
        // Below half a step of alpha a quad changes no pixel, yet a software rasteriser blends every one it covers:
        // the level's full-screen pointer areas are such quads.
        var col = Rl(c.Color);
        if (col.A == 0) return;
        var l = c.Local;
        var tl = Screen(new Vector2(l.X, l.YMax), c.ToScreen);
        var bl = Screen(new Vector2(l.X, l.Y), c.ToScreen);
        var br = Screen(new Vector2(l.XMax, l.Y), c.ToScreen);
        var tr = Screen(new Vector2(l.XMax, l.YMax), c.ToScreen);
        var tex = TextureOf(c.Sprite);
        // uv y runs down the texture from its top row: the rectangle's top edge takes the smaller v
        float u0 = c.Uv.X, v0 = c.Uv.Y, u1 = c.Uv.XMax, v1 = c.Uv.YMax;
        if (c.Target is { } target)
        {
            // A render target not drawn yet shows nothing; one that is keeps its rows bottom first.
            if (target.BackendData is not RenderTexture2D rt) return;
            tex = rt.Texture;
            (v0, v1) = (v1, v0);
        }
        Use(c.Sprite is not null || c.Target is not null);
        // Begin first: a change of draw mode resets the batch's texture to the default one.
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void Radial(in UiCommand c)
    {
        var col = Rl(c.Color);
        if (col.A == 0 || c.Fill <= 0) return;
        var l = c.Local;
        var centre = l.Center;
        var tex = TextureOf(c.Sprite);
        const int Steps = 48;
        int steps = Math.Max(1, (int)MathF.Ceiling(Steps * c.Fill));
        Use(c.Sprite is not null);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        for (int s = 0; s < steps; s++)
        {
            float a0 = c.Fill * s / steps, a1 = c.Fill * (s + 1) / steps;
            Vertex(centre, l, c);
            Vertex(EdgePoint(l, a1), l, c);
            Vertex(EdgePoint(l, a0), l, c);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // The point on the rectangle's edge at a fraction of a turn clockwise from the top.
    private static Vector2 EdgePoint(Rect l, float turn)
    {
        float a = turn * 2 * MathF.PI;
        var dir = new Vector2(MathF.Sin(a), MathF.Cos(a));
        var half = l.Size * 0.5f;
        float k = MathF.Min(dir.X != 0 ? half.X / MathF.Abs(dir.X) : float.MaxValue, dir.Y != 0 ? half.Y / MathF.Abs(dir.Y) : float.MaxValue);
        return l.Center + dir * k;
    }

    private void Vertex(Vector2 local, Rect l, in UiCommand c)
    {
        float u = l.Width > 0 ? (local.X - l.X) / l.Width : 0, v = l.Height > 0 ? (l.YMax - local.Y) / l.Height : 0;
        Rlgl.TexCoord2f(c.Uv.X + u * c.Uv.Width, c.Uv.Y + v * c.Uv.Height);
        var p = Screen(local, c.ToScreen);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private void Glyphs(in UiCommand c)
    {
        var text = c.Text!;
        var (regular, bold, emToAtlas) = RaylibResources.Font(text.Font);
        Use(textured: true);
        var m = c.ToScreen;
        float scale = new Vector2(m.M11, m.M12).Length();
        var origin = new Vector2(c.Local.X, c.Local.YMax); // top-left of the text box, local space
        var glyphs = text.Layout.Glyphs;
        bool outline = text.Outline && text.OutlineColor.A > 0;
        var outlineColor = text.OutlineColor;
        outlineColor.A *= c.Color.A;
        var od = text.OutlineDistance * scale;
        for (int pass = outline ? 0 : 1; pass < 2; pass++)
        {
            for (int i = 0; i < glyphs.Length; i++)
            {
                ref readonly var g = ref glyphs[i];
                if (g.Codepoint == ' ') continue;
                var at = Screen(origin + new Vector2(g.X, -g.Y), m);
                float size = g.Size * scale;
                if (g.Sprite >= 0)
                {
                    if (pass == 0 || g.Sprite >= text.InlineSprites.Count) continue;
                    var sprite = text.InlineSprites[g.Sprite];
                    var tex = RaylibResources.Upload(sprite.Texture);
                    var src = new Rectangle(sprite.Region.X, sprite.Region.Y, sprite.Region.Width, sprite.Region.Height);
                    var tint = Color.White;
                    tint.A = c.Color.A;
                    Raylib.DrawTexturePro(tex, src, new Rectangle(at.X, at.Y + size * 0.1f, size, size), Vector2.Zero, 0, Rl(tint));
                    continue;
                }
                var font = g.Bold ? bold : regular;
                float rlSize = size * emToAtlas;
                if (pass == 0)
                {
                    var oc = Rl(outlineColor);
                    Raylib.DrawTextCodepoint(font, g.Codepoint, at + new Vector2(od.X, od.Y), rlSize, oc);
                    Raylib.DrawTextCodepoint(font, g.Codepoint, at + new Vector2(-od.X, od.Y), rlSize, oc);
                    Raylib.DrawTextCodepoint(font, g.Codepoint, at + new Vector2(od.X, -od.Y), rlSize, oc);
                    Raylib.DrawTextCodepoint(font, g.Codepoint, at + new Vector2(-od.X, -od.Y), rlSize, oc);
                    continue;
                }
                var color = c.Color;
                if (g.HasColor) color = new Color(g.Color.R, g.Color.G, g.Color.B, g.Color.A * c.Color.A);
                Raylib.DrawTextCodepoint(font, g.Codepoint, at, rlSize, Rl(color));
            }
        }
    }
}
