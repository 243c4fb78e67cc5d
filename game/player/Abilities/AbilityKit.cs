/*
 * Assembles the ability part of a player character in code. Build is the entry: it makes a child
 * object of the list for each ability through Child, then hangs particle systems, audio sources
 * and models where an ability needs them and stores the references in its public fields. The order
 * of those calls decides the ability ids. The jetpack model, the balloon and the portal gun's sync
 * component go onto the character instead of the list, so they take no id. Sound clips are created
 * once and shared between builds, while icons are drawn anew for each ability.
 */
using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Audio;
using Scalo.Engine.Physics;
using Scalo.Engine.Rendering;
using Scalo.Game.Player.Abilities.Portal;
using Scalo.Game.Player.Core;
using Scalo.Game.Player.Sync;

namespace Scalo.Game.Player.Abilities;

/// <summary>
/// The player template's abilities, as children of its ability list in id order (balloon, double jump, speed,
/// hoverboard with board 0, jetpack, portal gun, hoverboard with board 1), with their icons, effects and sounds drawn and
/// synthesized here, and the balloon and jetpack the character shows.
/// </summary>
public static class AbilityKit
{
    /// <summary>The balloon skins' colours (skin 0 first).</summary>
    public static readonly Color[] BalloonColors = [new(0.92f, 0.2f, 0.22f), new(0.25f, 0.55f, 0.95f), new(0.98f, 0.82f, 0.2f)];

    /// <summary>
    /// Lazy puts off the synthesis until the first Build asks for Value; later builds, for other
    /// characters too, get the same clip objects, so a change made to a clip would be heard on all
    /// of them.
    /// </summary>
    private static readonly Lazy<Sounds> Clips = new(() => new Sounds());

    /// <summary>What the template hands the kit.</summary>
    /// <param name="Root">The character's root.</param>
    /// <param name="List">The ability list's object.</param>
    /// <param name="Back">Where the jetpack sits (the shown model's back).</param>
    /// <param name="LeftHands">The left-hand bones of the models.</param>
    public readonly record struct Parts(GameObject Root, Transform List, Transform Back, Transform[] LeftHands);

    /// <summary>Adds the abilities and their visuals under <paramref name="parts"/>.</summary>
    public static void Build(EngineHost host, Parts parts)
    {
        var clips = Clips.Value;
        // The calls from here to the second Board must keep their order: AbilityManager uses an
        // ability's index as its id and writes that id to the save record. Balloon is 0, Double
        // Jump 1, Speed 2, the first board 3, Jetpack 4, Portal Gun 5 and the second board 6. An
        // ability inserted in between would shift those after it, and a saved timer would come
        // back on the wrong ability; append new ones after the last.
        Child<BallonAbiility>(host, parts.List, "Balloon", "Balloon", BalloonColors[0]);
        Child<x2JumpAbbility>(host, parts.List, "DoubleJump", "Double Jump", new Color(0.45f, 0.85f, 0.4f));
        var speed = Child<SpeedAbillity>(host, parts.List, "Speed", "Speed", new Color(0.98f, 0.6f, 0.15f));
        Effects(host, speed, clips);
        Board(host, parts.List, "Hoverboard", 0, new Color(0.2f, 0.7f, 0.95f), clips);
        var jet = Child<JetpackAbillity>(host, parts.List, "Jetpack", "Jetpack", new Color(0.6f, 0.6f, 0.68f));
        jet.requestMoreForAd = true;
        jet.jetpackObject = Jetpack(host, parts.Back);
        jet.jetLoopSound = Source(host, jet.GameObject, clips.JetLoop, loop: true);
        jet.jetStartSound = Source(host, jet.GameObject, clips.JetStart);
        PortalGun(host, parts);
        Board(host, parts.List, "Hoverboard2", 1, new Color(0.9f, 0.3f, 0.6f), clips);
        BalloonVisual(host, parts);
    }

    /// <summary>The colours of the two portals.</summary>
    public static readonly Color BluePortal = new(0.15f, 0.45f, 1f), OrangePortal = new(1f, 0.6431373f, 0f);

    /// <summary>
    /// Builds the gun in dependency order: the ability first, since the sync component and both
    /// portals take a reference to it, then the portals, and their links last.
    /// </summary>
    private static void PortalGun(EngineHost host, Parts parts)
    {
        var gun = Child<PortalGunAbillity>(host, parts.List, "PortalGun", "Portal Gun", new Color(0.35f, 0.5f, 0.95f));
        gun.sync = parts.Root.AddComponent(new PortalGunSync { abillity = gun });
        var shot = host.CreateObject("Shot", gun.Transform);
        var p = shot.AddComponent<ParticleSystem>();
        p.PlayOnAwake = false;
        p.EmissionRate = 0;
        p.StartSpeed = AbilityTuning.ShotSpeed;
        // Flight time over the full portal distance plus 0.2 s, so the particle does not vanish
        // before it gets there. If the distance were 60 and the speed 30, it would live 60 / 30 +
        // 0.2 = 2.2 s.
        p.StartLifetime = AbilityTuning.PortalDistance / AbilityTuning.ShotSpeed + 0.2f;
        p.StartSize = 0.25f;
        p.ConeAngle = 0;
        p.MaxParticles = 8;
        gun.shotParticle = p;
        var blue = Portal(host, gun, "BluePortal", BluePortal);
        var orange = Portal(host, gun, "OrangePortal", OrangePortal);
        // Each portal needs the other as its partner, so the links can only be set once both
        // exist.
        blue.otherPortal = orange;
        orange.otherPortal = blue;
        gun.blueportal = blue.GameObject;
        gun.orangeportal = orange.GameObject;
    }

    // A disc on the wall (the object faces into the wall) with a volume that reaches out of it.
    private static PortalGunTrigger Portal(EngineHost host, PortalGunAbillity gun, string name, Color color)
    {
        var portal = host.CreateObject(name, gun.Transform);
        portal.Layer = 2; // ignored by the ground probes and the shots
        var disc = host.CreateObject("Disc", portal.Transform);
        // The quarter turn about X carries the disc's local Y onto the portal's Z, and its local Z
        // onto the vertical. That is why the scale below has the 0.02 thickness in Y and the
        // portal's height in Z.
        disc.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        disc.Transform.LocalScale = new Vector3(AbilityTuning.PortalWidth, 0.02f, AbilityTuning.PortalHeight);
        var r = disc.AddComponent<PrimitiveRenderer>();
        r.Primitive = PrimitiveType.Cylinder;
        r.Color = color;
        var rim = host.CreateObject("Glow", portal.Transform);
        var glow = rim.AddComponent<ParticleSystem>();
        glow.PlayOnAwake = false;
        glow.StartColor = color with { A = 0.8f };
        glow.StartSpeed = 0.6f;
        glow.StartLifetime = 0.6f;
        // 20 particles a second living 0.6 s make about 12 alive at once, which stays under the
        // cap of 20; raising the rate or lifetime much needs a higher cap.
        glow.EmissionRate = 20;
        glow.ConeAngle = 80;
        glow.MaxParticles = 20;
        // The collider sits on the portal object, which is not turned like the disc, so here the
        // height is in Y and the depth in Z.
        var volume = portal.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(AbilityTuning.PortalWidth, AbilityTuning.PortalHeight, 0.9f);
        return portal.AddComponent(new PortalGunTrigger { abillity = gun });
    }

    /// <summary>Adds ability <typeparamref name="T"/> on a new child of the list, with its name and a round icon.</summary>
    public static T Child<T>(EngineHost host, Transform list, string objectName, string name, Color iconColor) where T : AbilityBase, new()
    {
        // Name and Sprite are assigned after the component was added, so code of T that runs
        // during the add does not see them yet.
        var go = host.CreateObject(objectName, list);
        var a = go.AddComponent(new T());
        a.Name = name;
        a.Sprite = Icon(name, iconColor);
        return a;
    }

    /// <summary>A round icon of one colour with a light rim, 64 pixels square.</summary>
    public static Sprite Icon(string name, Color color)
    {
        const int size = 64;
        // Four bytes a pixel (red, green, blue, alpha), row by row: 64 × 64 × 4 = 16384 bytes.
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // The half pixel measures from pixel centres, which makes the circle symmetric:
                // column 0 gives 32 less than 0 plus 0.5, so -31.5, and column 63 gives 31.5.
                float dx = x - size / 2 + 0.5f, dy = y - size / 2 + 0.5f;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                // Along the middle row, column 57 (r about 25.5) takes the colour, column 58
                // (about 26.5) the white rim, and column 63 (about 31.5) is transparent. The bands
                // are not blended, so their edges are hard.
                var c = r < 26 ? color : r < 31 ? Color.White : new Color(0, 0, 0, 0);
                int i = (y * size + x) * 4;
                // The cast cuts off the fraction (0.35 × 255 = 89.25 becomes 89) and does not
                // clamp, so colour components must lie between 0 and 1.
                rgba[i] = (byte)(c.R * 255);
                rgba[i + 1] = (byte)(c.G * 255);
                rgba[i + 2] = (byte)(c.B * 255);
                rgba[i + 3] = (byte)(c.A * 255);
            }
        }
        return new Sprite(new Texture(size, size, rgba, name + " icon"), name: name);
    }

    /// <summary>
    /// Both boards share the display name "Hoverboard"; the skin id, the object name and the icon
    /// colour tell them apart.
    /// </summary>
    private static HoverboardAbillity Board(EngineHost host, Transform list, string objectName, int board, Color color, Sounds clips)
    {
        var h = Child<HoverboardAbillity>(host, list, objectName, "Hoverboard", color);
        h.hoverboardSkinID = board;
        h.jetLoop = Source(host, h.GameObject, clips.JetLoop, loop: true);
        h.jetStart = Source(host, h.GameObject, clips.JetStart);
        Effects(host, h, clips);
        return h;
    }

    /// <summary>
    /// Fills the fields that the speed ability and the hoverboards have in common; Board can pass
    /// its ability here because HoverboardAbillity derives from SpeedAbillity.
    /// </summary>
    private static void Effects(EngineHost host, SpeedAbillity a, Sounds clips)
    {
        a.speedParticle = Particles(host, a.Transform, "SpeedTrail", new Color(1f, 0.9f, 0.4f, 0.8f), 1.5f, 25f);
        a.startParticle = Particles(host, a.Transform, "StartGlow", new Color(0.6f, 0.9f, 1f, 0.9f), 2.5f, 60f);
        // A rate of 0 means no steady stream, unlike the two systems above.
        a.burpParticle = Particles(host, a.Transform, "Burst", new Color(1f, 1f, 1f, 0.9f), 4f, 0f);
        a.startSound = Source(host, a.GameObject, clips.Start);
        a.burpSound = Source(host, a.GameObject, clips.Burst);
    }

    private static ParticleSystem Particles(EngineHost host, Transform parent, string name, Color color, float speed, float rate)
    {
        var go = host.CreateObject(name, parent);
        go.Transform.LocalPosition = new Vector3(0, 0.3f, 0);
        var p = go.AddComponent<ParticleSystem>();
        p.PlayOnAwake = false;
        p.StartColor = color;
        p.StartSpeed = speed;
        p.StartLifetime = 0.5f;
        p.EmissionRate = rate;
        p.ConeAngle = 60f;
        // Enough for the highest rate passed in: 60 a second × 0.5 s of life is about 30 alive.
        p.MaxParticles = 60;
        return p;
    }

    private static AudioSource Source(EngineHost host, GameObject on, AudioClip clip, bool loop = false)
    {
        // Each source gets a child object of its own, named after its clip, so one ability can
        // hold several sources, such as a loop and a start sound.
        var go = host.CreateObject(clip.Name, on.Transform);
        var s = go.AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = loop;
        s.SpatialBlend = 1f;
        return s;
    }

    // A grey pack with two nozzles, each with its flame: shown while the jetpack is the accessory.
    private static GameObject Jetpack(EngineHost host, Transform back)
    {
        var pack = host.CreateObject("Jetpack", back);
        pack.Transform.LocalPosition = new Vector3(0, 1.15f, -0.22f);
        var body = host.CreateObject("Body", pack.Transform);
        // Only the body is scaled, and the nozzles and flames hang from the unscaled pack; as
        // children of the body they would be squashed with it.
        body.Transform.LocalScale = new Vector3(0.4f, 0.5f, 0.18f);
        body.AddComponent<PrimitiveRenderer>().Color = new Color(0.55f, 0.57f, 0.62f);
        // Runs twice, with side -1 and 1, which mirrors a nozzle and its flame at x = -0.12 and
        // 0.12.
        for (int side = -1; side <= 1; side += 2)
        {
            var nozzle = host.CreateObject("Nozzle", pack.Transform);
            nozzle.Transform.LocalPosition = new Vector3(side * 0.12f, -0.3f, -0.02f);
            nozzle.Transform.LocalScale = new Vector3(0.1f, 0.08f, 0.1f);
            var r = nozzle.AddComponent<PrimitiveRenderer>();
            r.Primitive = PrimitiveType.Cylinder;
            r.Color = new Color(0.3f, 0.3f, 0.34f);
            var flame = host.CreateObject("Booster", pack.Transform);
            flame.Transform.LocalPosition = new Vector3(side * 0.12f, -0.4f, -0.02f);
            // Pointing down: the cone emits along the object's forward.
            flame.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
            var p = flame.AddComponent<ParticleSystem>();
            p.StartColor = new Color(1f, 0.55f, 0.1f, 0.9f);
            p.StartSpeed = 3f;
            p.StartLifetime = 0.35f;
            p.StartSize = 0.12f;
            p.EmissionRate = 50f;
            p.ConeAngle = 12f;
            p.MaxParticles = 40;
        }
        // Switching off the pack's root hides body, nozzles and flames together; the ability keeps
        // the returned reference.
        pack.SetActive(false);
        return pack;
    }

    /// <summary>The balloon over the left hand, with its three skins and string, on <paramref name="parts"/>'s root.</summary>
    public static Ballon BalloonVisual(EngineHost host, Parts parts)
    {
        var holder = host.CreateObject("BalloonVisual", parts.Root.Transform);
        var center = host.CreateObject("BalloonCenter", holder.Transform);
        var balloon = host.CreateObject("Balloon", holder.Transform);
        // One skin for each entry of BalloonColors, at the same index, so the array's order is the
        // skin numbering. Only skin 0 starts active.
        var skins = new GameObject[BalloonColors.Length];
        for (int i = 0; i < skins.Length; i++)
        {
            skins[i] = host.CreateObject("Skin" + i, balloon.Transform);
            skins[i].Transform.LocalScale = new Vector3(0.55f, 0.68f, 0.55f);
            var r = skins[i].AddComponent<PrimitiveRenderer>();
            r.Primitive = PrimitiveType.Sphere;
            r.Color = BalloonColors[i];
            skins[i].SetActive(i == 0);
        }
        var line = holder.AddComponent<LineRenderer>();
        line.PositionCount = 2;
        line.Width = 0.015f;
        line.Color = new Color(0.95f, 0.95f, 0.95f);
        // Only the balloon child is switched off; the holder, which carries the line and the
        // Ballon component, stays active.
        balloon.SetActive(false);
        // The fields are filled before the component is added, so it has them from the start.
        // ItemSync and SkinSync are looked up on the root at this moment, so they must have been
        // added there before Build runs.
        return holder.AddComponent(new Ballon
        {
            ballon = balloon.Transform,
            ballonCenter = center.Transform,
            lineRenderer = line,
            ballonSkins = skins,
            leftHands = parts.LeftHands,
            itemSync = parts.Root.GetComponent<ItemSync>(),
            skinSync = parts.Root.GetComponent<SkinSync>(),
        });
    }

    /// <summary>
    /// Field initializers create the four clips together when the one instance is constructed. The
    /// clip names also become the names of the source objects.
    /// </summary>
    private sealed class Sounds
    {
        public readonly AudioClip JetLoop = ToneSynth.Noise("jetLoop", 1f, 0.2f);
        public readonly AudioClip JetStart = ToneSynth.Tone("jetStart", 180f, 0.25f, Waveform.Saw, 0.3f);
        public readonly AudioClip Start = ToneSynth.Tone("abilityStart", 440f, 0.4f, Waveform.Triangle, 0.35f);
        public readonly AudioClip Burst = ToneSynth.Tone("abilityBurst", 260f, 0.2f, Waveform.Square, 0.3f, Envelope.Pluck);
    }
}
