/*
 * Assembles a complete networked player under one root object and returns it; Template hands Build
 * to the network layer as its factory. PlayerFigure makes the models first, because the sync
 * components and the controller need their animators, hands and skin manager. Child objects for
 * cameras, effects and boards follow, then the components that refer to them. Some components
 * refer to each other, so those links are filled in once both sides exist. The abilities come
 * last, followed by the lookup of the balloon among the finished children.
 */
using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Animation;
using Scalo.Engine.Animation.Figures;
using Scalo.Engine.Net;
using Scalo.Engine.Physics;
using Scalo.Engine.Rendering;
using Scalo.Game.Player.Abilities;
using Scalo.Game.Player.Character;
using Scalo.Game.Player.Chat;
using Scalo.Game.Player.Core;
using Scalo.Game.Player.Model;
using Scalo.Game.Player.Sync;

namespace Scalo.Game.Player.Template;

/// <summary>
/// The room's player: a capsule with its pivot at the feet, the controller and its companions, and two figures of
/// primitives (two colours and builds), each in three detail versions with six ragdoll boxes, a head point and
/// hand anchors; camera points, a blob shadow, the watch-ad banner and two hoverboards.
/// </summary>
public static class PlayerTemplate
{
    /// <summary>The template the room's network manager spawns for every player.</summary>
    public static readonly NetworkTemplate Template = new("ScaloPlayer", Build);

    /// <summary>The two selectable looks.</summary>
    public static readonly FigureLook[] Looks =
    [
        FigureLook.Default,
        new(new Color(0.55f, 0.38f, 0.26f), new Color(0.2f, 0.62f, 0.3f), new Color(0.25f, 0.25f, 0.28f), new Color(0.1f, 0.1f, 0.1f), new Color(0.95f, 0.85f, 0.2f)),
    ];

    /// <summary>Builds one player object on <paramref name="host"/>.</summary>
    public static GameObject Build(EngineHost host)
    {
        var root = host.CreateObject("Player");
        root.Layer = PlayerTuning.PlayerLayer;
        root.AddComponent<NetworkIdentity>();
        // The room takes the owner's pose only within the world and at a pace a character can move.
        var synced = root.AddComponent<NetworkTransform>();
        // The owning client sets the position, so the speed limit and bounds below are what
        // restrict the values it sends.
        synced.Authority = TransformAuthority.Owner;
        synced.MaxOwnerSpeed = PlayerTuning.MaxSyncedSpeed;
        // The single-value constructor fills all three axes, so the bounds are a cube around the
        // world's origin, height included.
        synced.OwnerBoundsMin = new Vector3(-PlayerTuning.WorldExtent);
        synced.OwnerBoundsMax = new Vector3(PlayerTuning.WorldExtent);
        var capsule = root.AddComponent<CharacterController>();
        capsule.Height = PlayerTuning.Height;
        capsule.Radius = PlayerTuning.Radius;
        // Half the height up, so the capsule's lower end sits at the root's origin and the root's
        // position is where the feet stand.
        capsule.Center = new Vector3(0, PlayerTuning.Height / 2, 0);

        // Also puts the SkinManager on the root and, because of the ragdoll flag, body part boxes
        // on the full detail figures. The detail switcher comes back unattached and is added
        // further down.
        var look = PlayerFigure.Build(host, root.Transform, ragdoll: true);
        var model = look.Model;
        var animators = look.Animators;
        var figures = look.Figures;
        var hands = look.Hands;
        var lod = look.Lod;
        var leftHands = look.LeftHands;

        // Plain marker objects: only their transforms are used, handed to the controller. The
        // heights are measured from the feet, with the death camera point lowest at 0.5.
        var cameraPoint = host.CreateObject("MainCameraPoint", root.Transform);
        cameraPoint.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
        var deathPoint = host.CreateObject("DeathCameraPoint", root.Transform);
        deathPoint.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        var shadow = host.CreateObject("Shadow", root.Transform);
        shadow.AddComponent<BlobShadow>().Size = 0.9f;
        // Starts switched off; the controller receives the object and so has it at hand to show.
        shadow.SetActive(false);
        var abilities = host.CreateObject("Abilities", root.Transform);
        // The player may start a level without a save record: it then takes the level's first checkpoint.
        var spawnTransform = host.CreateObject("SpawnTransform", root.Transform);
        var headPoint = host.CreateObject("HeadCameraPoint", root.Transform);
        headPoint.Transform.LocalPosition = new Vector3(0, 1.7f, 0);
        // Sitting physics: a ball under the figure, switched on only while the body moves by itself.
        var sitting = host.CreateObject("SittingCollider", root.Transform);
        sitting.Layer = PlayerTuning.PlayerLayer;
        // Height equals radius, so the ball's lowest point is at the feet, level with the
        // capsule's.
        sitting.Transform.LocalPosition = new Vector3(0, 0.45f, 0);
        sitting.AddComponent<SphereCollider>().Radius = 0.45f;
        sitting.SetActive(false);
        var sparks = host.CreateObject("RailSparks", root.Transform);
        // Must not play on creation, since the player does not start on a rail. The sparks and the
        // looping grind sound share one object, but the controller gets each as its own reference.
        var spark = sparks.AddComponent(new ParticleSystem { PlayOnAwake = false });
        spark.StartColor = new Color(1f, 0.75f, 0.2f);
        spark.StartSpeed = 2.5f;
        spark.StartLifetime = 0.35f;
        spark.StartSize = 0.06f;
        spark.EmissionRate = 60f;
        spark.ConeAngle = 60f;
        spark.GravityModifier = 1f;
        var grind = sparks.AddComponent<Scalo.Engine.Audio.AudioSource>();
        grind.Loop = true;
        grind.Clip = PlayerSounds.Grind;
        grind.Volume = 0.6f;
        // The gravity values have opposite signs, so the respawn puff and the death puff drift in
        // opposite vertical directions.
        var respawn = Burst(host, root.Transform, "RespawnParticle", new Color(1f, 0.9f, 0.4f), 4f, -0.3f);
        var death = Burst(host, root.Transform, "DeathParticle", new Color(0.85f, 0.85f, 0.9f), 3f, 0.6f);

        var banner = host.CreateObject("WatchAdBanner", root.Transform);
        // Above the head camera point at 1.7. WatchAdSync gets this object, which stays hidden
        // until it is switched on.
        banner.Transform.LocalPosition = new Vector3(0, 2.3f, 0);
        banner.Transform.LocalScale = new Vector3(0.6f, 0.35f, 0.05f);
        banner.AddComponent<PrimitiveRenderer>().Color = new Color(1f, 0.8f, 0.1f);
        banner.SetActive(false);

        // The parent is the switch for the whole board: it is inactive, while the two variants
        // beneath it are left active at the same spot. HoverboardSync receives both the parent and
        // the variants.
        var board = host.CreateObject("Hoverboard", root.Transform);
        var boards = new GameObject[2];
        for (int b = 0; b < boards.Length; b++)
        {
            boards[b] = host.CreateObject("Board" + b, board.Transform);
            boards[b].Transform.LocalPosition = new Vector3(0, 0.05f, 0);
            boards[b].Transform.LocalScale = new Vector3(0.5f, 0.08f, 1.3f);
            // The colour is the only difference between the variants, and their index in the array
            // is what tells them apart.
            boards[b].AddComponent<PrimitiveRenderer>().Color = b == 0 ? new Color(0.2f, 0.7f, 0.95f) : new Color(0.9f, 0.3f, 0.6f);
        }
        board.SetActive(false);

        // Takes the animators of every detail version, six for two looks, so that a figure is
        // already in the right pose when the detail level changes. It is created before the
        // hoverboard and item components because they store a reference to it.
        var animSync = root.AddComponent(new AnimatorSync
        {
            animators = look.PoseAnimators,
            emoteCount = PlayerEmotes.Count,
            skinManager = look.Skin,
            enableOnPlayEmote = [EmoteFlag(host, model.Transform, look.RightHands)],
        });
        // Kept in a variable because WatchAdSync needs it at once and its own controller link can
        // only be set later.
        var heartbeat = root.AddComponent<HeartBeatMutiplayer>();
        root.AddComponent(new WatchAdSync { watchAdBanner = banner, heartbeat = heartbeat });
        var dead = root.AddComponent<DeadSync>();
        root.AddComponent<CharacterNickname>();
        root.AddComponent<ChatListener>();
        // The two components refer to each other: the new one gets animSync in its initializer,
        // and the assignment closes the loop in the other direction.
        animSync.hoverboardSync = root.AddComponent(new HoverboardSync { hoverboardObject = board, hoverboards = boards, animatorSync = animSync });
        // PlayerFigure has already filled in its three detail objects, taken from the first look.
        root.AddComponent(lod);
        var skin = root.AddComponent(new SkinSync { models = figures.ToArray(), skinManager = look.Skin });
        // The flags run parallel to the item numbers in PlayerFigure's hand items: item 0, the
        // ticket, is a held item and item 1, the balloon grip, is not. Adding an item means
        // extending both.
        root.AddComponent(new ItemSync { itemsInHands = hands.ToArray(), isHoldItem = [true, false], animatorSync = animSync });
        // Created after everything it points to. Unlike AnimatorSync it gets only the full detail
        // animators, one per look. The step source has no clip of its own, because the footstep
        // and climbing variants are passed as separate arrays.
        var controller = root.AddComponent(new Controller
        {
            model = model,
            modelAnimators = animators.ToArray(),
            abbilityList = abilities.Transform,
            mainCameraPoint = cameraPoint.Transform,
            headCameraPoint = headPoint.Transform,
            sittingCollider = sitting,
            railParticle = spark,
            railSource = grind,
            respawnParticle = respawn,
            deathParticle = death,
            stepClips = PlayerSounds.Steps,
            climbClips = PlayerSounds.Climbs,
            stepSource = Sound(host, root.Transform, "StepSound", null, 0.7f),
            jumpSource = Sound(host, root.Transform, "JumpSound", PlayerSounds.Jump, 0.6f),
            groudSource = Sound(host, root.Transform, "LandingSound", PlayerSounds.Land, 0.8f),
            deathCameraPoint = deathPoint.Transform,
            shadow = shadow,
            spawnTransform = spawnTransform.Transform,
        });
        // These three were added before the controller existed, so their links are set here;
        // anything that uses them has to come after this line.
        dead.controller = heartbeat.controller = skin.controller = controller;
        // Comes after the figures are built, so the ragdoll pieces are already in the hierarchy
        // when it runs.
        controller.UpdateBodyParts();
        AbilityKit.Build(host, new AbilityKit.Parts(root, abilities.Transform, model.Transform, leftHands.ToArray()));
        // Has to follow the ability kit, so that a balloon created there can be found. Inactive
        // objects are included because the balloon may be hidden at this point.
        look.Skin.ballon = root.GetComponentInChildren<Ballon>(includeInactive: true);
        return root;
    }

    /// <summary>
    /// Gives each sound its own child object and source, so steps, jump and landing can overlap and
    /// keep separate volumes. A null clip leaves the source empty for a caller that supplies clips
    /// later.
    /// </summary>
    private static Scalo.Engine.Audio.AudioSource Sound(EngineHost host, Transform root, string name, Scalo.Engine.Audio.AudioClip? clip, float volume)
    {
        var source = host.CreateObject(name, root).AddComponent<Scalo.Engine.Audio.AudioSource>();
        source.Clip = clip;
        source.Volume = volume;
        return source;
    }

    // A short puff round the body when played (respawn, a death without ragdoll).
    private static ParticleSystem Burst(EngineHost host, Transform root, string name, Color color, float speed, float gravity)
    {
        var o = host.CreateObject(name, root);
        // Roughly the middle of the body, measured from the feet.
        o.Transform.LocalPosition = new Vector3(0, 0.9f, 0);
        // Emits for a quarter of a second at 160 per second, about 40 particles; with a lifetime
        // of 0.7 s the last are gone about 0.95 s after the start.
        return o.AddComponent(new ParticleSystem
        {
            PlayOnAwake = false,
            Loop = false,
            Duration = 0.25f,
            EmissionRate = 160f,
            StartColor = color,
            StartSpeed = speed,
            StartLifetime = 0.7f,
            StartSize = 0.09f,
            ConeAngle = 90f,
            GravityModifier = gravity,
        });
    }

    // The flag emote's flag in the shown figure's right hand (the pole runs along the arm past the fist), hidden
    // until that emote plays.
    private static GameObject EmoteFlag(EngineHost host, Transform model, IEnumerable<Transform> hands)
    {
        // Parented to the model and not to one hand, because the visible hand changes with look
        // and detail level. HandProp gets all six right hands, three versions of two looks, to
        // choose from.
        var flag = host.CreateObject("EmoteFlag", model);
        flag.AddComponent(new HandProp { hands = hands.ToArray() });
        var pole = host.CreateObject("Pole", flag.Transform);
        // Negative y runs along the arm away from the shoulder, so with the arm raised the pole
        // points up.
        pole.Transform.LocalPosition = new Vector3(0, -0.35f, 0);
        pole.Transform.LocalScale = new Vector3(0.03f, 0.5f, 0.03f);
        var stick = pole.AddComponent<PrimitiveRenderer>();
        stick.Primitive = PrimitiveType.Cylinder;
        stick.Color = new Color(0.85f, 0.85f, 0.85f);
        var cloth = host.CreateObject("Cloth", flag.Transform);
        // Centred 0.22 to the side with a width of 0.42, the cloth begins about 0.01 from the
        // pole's axis and so appears attached to it.
        cloth.Transform.LocalPosition = new Vector3(0.22f, -0.6f, 0);
        cloth.Transform.LocalScale = new Vector3(0.42f, 0.28f, 0.02f);
        cloth.AddComponent<PrimitiveRenderer>().Color = new Color(0.2f, 0.75f, 0.35f);
        // Switched off only after its parts are in place; AnimatorSync holds it in
        // enableOnPlayEmote to show it.
        flag.SetActive(false);
        return flag;
    }
}
