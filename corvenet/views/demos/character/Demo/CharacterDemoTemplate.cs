using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Net;
using Scalo.Engine.Physics;
using Scalo.Engine.Rendering;

namespace Corvenet.Bridges.RoomSync.Character.Demo;

/// <summary>
/// The demo's player template: a capsule controller with its pivot at the feet, a body and a visor, an
/// owner-authority transform so others see it move, and the kit's components wired to each other. The same
/// template is registered on the host and on every client that joins it.
/// </summary>
public static class CharacterDemoTemplate
{
    /// <summary>The layer the characters sit on: left out of the mouse ray and the camera's line of sight, so the aim and the camera never stop at a character's own capsule.</summary>
    public const int CharacterLayer = 9;

    /// <summary>The layers the kit's rays hit in the demo.</summary>
    public const int RayLayers = PhysicsWorld.DefaultRaycastLayers & ~(1 << CharacterLayer);

    /// <summary>Capsule height, units (the camera point at 1.75 sits just under its top).</summary>
    public const float Height = 1.8f;

    /// <summary>Capsule radius, units.</summary>
    public const float Radius = 0.4f;

    /// <summary>Where the death effect is registered among the host's templates.</summary>
    public const string DieEffectPath = "demos/character/DieEffect";

    private static readonly Color BodyColor = new(0.25f, 0.55f, 0.9f);
    private static readonly Color VisorColor = new(0.1f, 0.12f, 0.16f);

    private static readonly NetworkTemplate FirstPersonTemplate = new("DemoCharacterFirstPerson", h => Build(h, CharacterDemoView.FirstPerson, null));
    private static readonly NetworkTemplate TopDownTemplate = new("DemoCharacterTopDown", h => Build(h, CharacterDemoView.TopDown, null));

    /// <summary>The template of <paramref name="view"/>.</summary>
    public static NetworkTemplate For(CharacterDemoView view) => view == CharacterDemoView.FirstPerson ? FirstPersonTemplate : TopDownTemplate;

    /// <summary>
    /// Builds one character on <paramref name="host"/>; <paramref name="input"/> puts another input reader on it
    /// (a test's fixed axes) instead of the engine's.
    /// </summary>
    public static GameObject Build(EngineHost host, CharacterDemoView view, Func<GameObject, PlayerCharacterInput>? input)
    {
        var root = host.CreateObject(view == CharacterDemoView.FirstPerson ? "DemoCharacterFirstPerson" : "DemoCharacterTopDown");
        root.Layer = CharacterLayer;
        root.AddComponent<NetworkIdentity>();
        var controller = root.AddComponent<CharacterController>();
        controller.Radius = Radius;
        controller.Height = Height;
        controller.Center = new Vector3(0, Height / 2, 0);
        root.AddComponent(new NetworkTransform { Authority = TransformAuthority.Owner });

        var body = Part(host, root, "Body", PrimitiveType.Capsule, new Vector3(0, Height / 2, 0), new Vector3(Radius * 2, Height / 2, Radius * 2), BodyColor);
        var visor = Part(host, root, "Visor", PrimitiveType.Box, new Vector3(0, 1.5f, Radius - 0.05f), new Vector3(0.55f, 0.16f, 0.14f), VisorColor);
        var shadow = root.AddComponent<BlobShadow>();
        shadow.Size = Radius * 2.4f;
        shadow.FindGround = p => host.Physics.Raycast(p + new Vector3(0, 0.5f, 0), -Vector3.UnitY, out var hit, 20f, RayLayers) ? hit.Point.Y : null;

        root.AddComponent<PlayerCharacter>();
        root.AddComponent<PlayerCharacterProfile>();
        // First person: the owner's camera sits inside the head, so its own body and visor are for the others'
        // eyes only. Top down: the owner must see its character, so only a marker over the head is for others.
        var avatar = root.AddComponent<PlayerCharacterAvatar>();
        if (view == CharacterDemoView.FirstPerson)
        {
            avatar.remoteParts = [body, visor];
        }
        else
        {
            var marker = Part(host, root, "RemoteMarker", PrimitiveType.Sphere, new Vector3(0, Height + 0.35f, 0), new Vector3(0.3f, 0.3f, 0.3f), new Color(0.95f, 0.75f, 0.2f));
            avatar.remoteParts = [marker];
        }

        var reader = input?.Invoke(root) ?? root.AddComponent<PlayerCharacterInput>();
        reader.raycastLayers = RayLayers;
        PlayerCharacterMovement movement = view == CharacterDemoView.FirstPerson
            ? root.AddComponent<PlayerCharacterMovement>()
            : root.AddComponent<PlayerCharacterTopDownMovement>();
        PlayerCharacterLook look = view == CharacterDemoView.FirstPerson
            ? root.AddComponent<PlayerCharacterFpsLook>()
            : root.AddComponent(new PlayerCharacterTopDownLook { lookAtPoint = new Vector3(0, 1, 0), collisionLayers = RayLayers });
        movement.inputController = reader;
        movement.characterController = controller;
        movement.lookController = look;
        look.inputController = reader;
        look.movementController = movement;
        root.AddComponent(new PlayerCharacterVitals { characterController = controller, dieEffectTemplate = host.Resources.LoadTemplate(DieEffectPath) });
        return root;
    }

    private static GameObject Part(EngineHost host, GameObject root, string name, PrimitiveType shape, Vector3 at, Vector3 scale, Color color)
    {
        var part = host.CreateObject(name, root.Transform);
        part.Layer = CharacterLayer;
        part.Transform.LocalPosition = at;
        part.Transform.LocalScale = scale;
        var r = part.AddComponent<PrimitiveRenderer>();
        r.Primitive = shape;
        r.Color = color;
        return part;
    }
}
