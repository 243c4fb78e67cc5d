using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Animation.Figures;
using Scalo.Engine.Mathematics;
using Scalo.Engine.Rendering;
using Scalo.Game.Player.Abilities;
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

    // The balloon as the character holds it: a body of the skin's colour over a short string.
    private GameObject BalloonPreview(EngineHost host, Transform? parent)
    {
        var colors = AbilityKit.BalloonColors;
        var root = host.CreateObject(Name, parent);
        Add(host, root, PrimitiveType.Sphere, new Vector3(0, 0.75f, 0), new Vector3(0.55f, 0.68f, 0.55f), colors[Math.Clamp(BalloonSkin, 0, colors.Length - 1)]);
        Add(host, root, PrimitiveType.Cylinder, new Vector3(0, 0.2f, 0), new Vector3(0.015f, 0.22f, 0.015f), new Color(0.95f, 0.95f, 0.95f));
        return root;
    }

    private static void Add(EngineHost host, GameObject root, PrimitiveType shape, Vector3 at, Vector3 size, Color color)
    {
        var part = host.CreateObject(shape.ToString(), root.Transform);
        part.Transform.LocalPosition = at;
        part.Transform.LocalScale = size;
        var r = part.AddComponent<PrimitiveRenderer>();
        r.Primitive = shape;
        r.Color = color;
    }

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
            return BalloonPreview(host, parent);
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
