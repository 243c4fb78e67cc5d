using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Animation.Figures;
using Scalo.Engine.Mathematics;
using Scalo.Engine.Rendering;
using Scalo.Game.Player.Model;
using Scalo.Game.Player.Template;

namespace Scalo.Game.Shell.Cosmetics;

/// <summary>
/// An item's object template: primitives placed relative to the attachment point, or (for suits and balloons) the
/// character figure of a look or a balloon skin. Each <see cref="Instantiate"/> builds a fresh copy.
/// </summary>
public sealed class ItemTemplate
{
    /// <summary>One primitive of the template.</summary>
    public readonly record struct Part(PrimitiveType Shape, Vector3 At, Vector3 Size, Vector3 Euler, Color Color);

    /// <summary>The primitives (empty for a figure or balloon template).</summary>
    public IReadOnlyList<Part> Parts { get; }

    /// <summary>The look of the character figure to build, or −1.</summary>
    public int Figure { get; }

    /// <summary>The balloon skin to build, or −1.</summary>
    public int BalloonSkin { get; }

    /// <summary>The name copies get.</summary>
    public string Name { get; }

    private ItemTemplate(string name, IReadOnlyList<Part> parts, int figure, int balloonSkin)
    {
        Name = name;
        Parts = parts;
        Figure = figure;
        BalloonSkin = balloonSkin;
    }

    /// <summary>A template of primitives.</summary>
    public static ItemTemplate OfParts(string name, IReadOnlyList<Part> parts) => new(name, parts, -1, -1);

    /// <summary>A template of the character figure in look <paramref name="look"/>.</summary>
    public static ItemTemplate OfFigure(string name, int look) => new(name, Array.Empty<Part>(), look, -1);

    /// <summary>A template of balloon skin <paramref name="skin"/>.</summary>
    public static ItemTemplate OfBalloon(string name, int skin) => new(name, Array.Empty<Part>(), -1, skin);

    /// <summary>Builds a copy under <paramref name="parent"/> (a root of the active scene when null), keeping the template's local placement.</summary>
    public GameObject Instantiate(EngineHost host, Transform? parent = null)
    {
        if (Figure >= 0)
        {
            var look = PlayerTemplate.Looks[Math.Clamp(Figure, 0, PlayerTemplate.Looks.Length - 1)];
            var figure = Scalo.Engine.Animation.Figures.Figure.Build(host, Name, look, FigureDetail.Full, parent);
            return figure.GameObject;
        }
        if (BalloonSkin >= 0)
        {
            var skin = Ballon.BuildSkin(host, BalloonSkin, parent);
            skin.Name = Name;
            return skin;
        }
        var root = host.CreateObject(Name, parent);
        foreach (var p in Parts)
        {
            var part = host.CreateObject(p.Shape.ToString(), root.Transform);
            part.Transform.LocalPosition = p.At;
            part.Transform.LocalScale = p.Size;
            if (p.Euler != Vector3.Zero)
                part.Transform.LocalRotation = MathUtil.FromEulerDegrees(p.Euler);
            var r = part.AddComponent<PrimitiveRenderer>();
            r.Primitive = p.Shape;
            r.Color = p.Color;
        }
        return root;
    }
}
