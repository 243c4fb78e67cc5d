using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Rendering;

namespace Scalo.Game.Player.Model;

/// <summary>The character's balloon: one visual per skin, only the chosen one shown, and its centre point. Main thread.</summary>
public sealed class Ballon : Component
{
    /// <summary>The skins' colours (body, stripe), by skin id.</summary>
    public static readonly (Color Body, Color Stripe)[] SkinColors =
    [
        (new Color(0.9f, 0.18f, 0.2f), new Color(0.9f, 0.18f, 0.2f)),
        (new Color(0.2f, 0.45f, 0.95f), new Color(1f, 1f, 1f)),
        (new Color(0.98f, 0.78f, 0.15f), new Color(0.85f, 0.5f, 0.1f)),
    ];

    /// <summary>The skin visuals, by skin id.</summary>
    public GameObject[] skins = Array.Empty<GameObject>();

    /// <summary>The middle of the balloon body (the shop's camera looks at it).</summary>
    public Transform? ballonCenter;

    /// <summary>The skin shown (−1 before any choice).</summary>
    public int SelectedSkin { get; private set; } = -1;

    /// <summary>Shows only skin <paramref name="id"/>; an id without a skin hides them all.</summary>
    public void SelectBallonSkin(int id)
    {
        SelectedSkin = id;
        for (int i = 0; i < skins.Length; i++)
            skins[i].SetActive(i == id);
    }

    /// <summary>Builds a balloon with every skin under <paramref name="parent"/>; skin 0 shown.</summary>
    public static Ballon Build(EngineHost host, Transform parent)
    {
        var root = host.CreateObject("Ballon", parent);
        var ballon = root.AddComponent<Ballon>();
        var skins = new GameObject[SkinColors.Length];
        for (int i = 0; i < skins.Length; i++)
            skins[i] = BuildSkin(host, i, root.Transform);
        var centre = host.CreateObject("BallonCenter", root.Transform);
        centre.Transform.LocalPosition = new Vector3(0, BodyHeight, 0);
        ballon.skins = skins;
        ballon.ballonCenter = centre.Transform;
        ballon.SelectBallonSkin(0);
        return ballon;
    }

    /// <summary>The height of the body's centre above the balloon's root (where the string starts).</summary>
    public const float BodyHeight = 1.1f;

    /// <summary>One skin's visual: a string and a body with a band, its root at the string's lower end.</summary>
    public static GameObject BuildSkin(EngineHost host, int id, Transform? parent)
    {
        var (body, stripe) = SkinColors[Math.Clamp(id, 0, SkinColors.Length - 1)];
        var skin = host.CreateObject("Skin" + id, parent);
        Part(host, skin, "String", PrimitiveType.Cylinder, new Vector3(0, BodyHeight / 2 - 0.2f, 0), new Vector3(0.015f, BodyHeight / 2 - 0.2f, 0.015f), new Color(0.92f, 0.92f, 0.92f));
        Part(host, skin, "Body", PrimitiveType.Sphere, new Vector3(0, BodyHeight, 0), new Vector3(0.55f, 0.65f, 0.55f), body);
        Part(host, skin, "Band", PrimitiveType.Cylinder, new Vector3(0, BodyHeight, 0), new Vector3(0.565f, 0.035f, 0.565f), stripe);
        Part(host, skin, "Knot", PrimitiveType.Sphere, new Vector3(0, BodyHeight - 0.33f, 0), new Vector3(0.08f, 0.08f, 0.08f), body);
        return skin;
    }

    private static void Part(EngineHost host, GameObject skin, string name, PrimitiveType shape, Vector3 at, Vector3 size, Color color)
    {
        var part = host.CreateObject(name, skin.Transform);
        part.Transform.LocalPosition = at;
        part.Transform.LocalScale = size;
        var r = part.AddComponent<PrimitiveRenderer>();
        r.Primitive = shape;
        r.Color = color;
    }
}
