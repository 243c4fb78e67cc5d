using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Net;
using Scalo.Engine.Physics;
using Scalo.Engine.Rendering;
using Scalo.Game.Player.Abilities;
using Scalo.Game.Player.Core;
using Scalo.Game.Player.Model;
using Scalo.Game.Player.Sync;

namespace Scalo.Game.Player.Character;

/// <summary>A player event's handler.</summary>
public delegate void ControllerDelegate(Controller controller);

/// <summary>
/// The networked player character. Every process holds one copy of each player's object; the copy owned by this
/// device is the local player: it reads the stick and the drag look, moves its capsule and drives the camera, and
/// publishes its facing. Other copies turn their model towards the published facing and show what the companion
/// components replicate. Movement quantities are displacements per physics step. The statics live per engine host.
/// </summary>
public partial class Controller : NetworkBehaviour
{
    // ---- template settings -------------------------------------------------------------------------------------

    /// <summary>Run displacement per physics step at full speed.</summary>
    public float speedK = PlayerTuning.SpeedK;

    /// <summary>Jump impulse added to twice the gravity step.</summary>
    public float jumpK = PlayerTuning.JumpK;

    /// <summary>Extra factor while sprinting.</summary>
    public float sprintK = PlayerTuning.SprintK;

    /// <summary>Length of the ground probe, from 2 units above the pivot.</summary>
    public float rayLength = PlayerTuning.RayLength;

    /// <summary>Layers that count as ground.</summary>
    public int groundMask = PlayerTuning.GroundMask;

    /// <summary>The visible model root (turned for facing; hidden on death).</summary>
    public GameObject? model;

    /// <summary>One animator per selectable model; the first active one is the current.</summary>
    public Scalo.Engine.Animation.Animator[] modelAnimators = Array.Empty<Scalo.Engine.Animation.Animator>();

    /// <summary>Parent whose direct children carry the abilities.</summary>
    public Transform? abbilityList;

    /// <summary>Camera targets for play, death and the cannon.</summary>
    public Transform? mainCameraPoint, deathCameraPoint, headCameraPoint;

    /// <summary>Blob shadow, shown for the local player only.</summary>
    public GameObject? shadow;

    /// <summary>Ragdoll parts of the current model.</summary>
    public List<BodyPart> bodyParts = new();

    /// <summary>Death without ragdoll.</summary>
    public ParticleSystem? deathParticle;

    /// <summary>Footstep clips.</summary>
    public Scalo.Engine.Audio.AudioClip[] stepClips = Array.Empty<Scalo.Engine.Audio.AudioClip>();

    /// <summary>Climbing clips.</summary>
    public Scalo.Engine.Audio.AudioClip[] climbClips = Array.Empty<Scalo.Engine.Audio.AudioClip>();

    /// <summary>Steps and climbing, jump and landing sources.</summary>
    public Scalo.Engine.Audio.AudioSource? stepSource, jumpSource, groudSource;

    /// <summary>The companion components.</summary>
    public AnimatorSync? animatorSync;

    /// <summary>Death and respawn.</summary>
    public DeadSync? deadSync;

    /// <summary>The ad-watching flag.</summary>
    public WatchAdSync? watchAdSync;

    /// <summary>The hoverboard.</summary>
    public HoverboardSync? hoverboardSync;

    /// <summary>The room chat.</summary>
    public Chat.ChatListener? chatListener;

    // ---- run-time state --------------------------------------------------------------------------------------

    /// <summary>The timed abilities the player holds.</summary>
    public List<AbilityTimer> currentAbbilityes = null!;

    /// <summary>The capsule that moves the player.</summary>
    public CharacterController? characterController;

    /// <summary>The copy's detail levels (client copies only).</summary>
    public CharacterLod? characterLod;

    /// <summary>The player is dead (until its respawn).</summary>
    public bool isDead;

    private bool blockInput;
    private Scalo.Engine.Animation.Animator? lastAnimator;

    /// <summary>Declares the synchronized surface.</summary>
    public Controller()
    {
        PeerID = Sync(0, writer: SyncWriter.Owner, name: nameof(PeerID));
        RotationSync = Sync(Vector3.Zero, RotationSyncLoop, SyncWriter.Owner, nameof(RotationSync));
        Version = Sync(-1, VersionSync, SyncWriter.Owner, nameof(Version));
        CheckpointIndex = Sync(0, writer: SyncWriter.Owner, name: nameof(CheckpointIndex));
        RotationSync.ServerCheck = CheckRotation;
    }

    // ---- statics (per host) ------------------------------------------------------------------------------------

    /// <summary>Every player object alive on the current host, in creation order.</summary>
    public static List<Controller> Players => State?.Players ?? EmptyPlayers;

    /// <summary>Every player object alive on <paramref name="host"/>, in creation order.</summary>
    public static List<Controller> PlayersOf(EngineHost host) => PerHost<PlayerStatics>.For(host).Players;

    /// <summary>The current host's local player, or null.</summary>
    public static Controller? Instance => State?.Instance is { IsDestroyed: false } c ? c : null;

    /// <summary>The local player of <paramref name="host"/>, or null (for per-step callers that know their host).</summary>
    public static Controller? InstanceOf(EngineHost host) => PerHost<PlayerStatics>.For(host).Instance is { IsDestroyed: false } c ? c : null;

    /// <summary>Raised on the main thread when any player object is created.</summary>
    public static event ControllerDelegate? OnPlayerSpawned { add => Require().Spawned += value; remove => Require().Spawned -= value; }

    /// <summary>Raised on the main thread when any player object is destroyed.</summary>
    public static event ControllerDelegate? OnPlayerDestroyed { add => Require().Destroyed += value; remove => Require().Destroyed -= value; }

    /// <summary>Raised on the main thread when any copy shows a death (once per copy).</summary>
    public static event ControllerDelegate? OnPlayerDead { add => Require().Dead += value; remove => Require().Dead -= value; }

    /// <summary>Raised on the main thread when this device's player starts as local player.</summary>
    public static event Action? OnLocalPlayerSpawned { add => Require().LocalSpawned += value; remove => Require().LocalSpawned -= value; }

    /// <summary>Raised on the main thread when the local player has taken the HUD's camera and input.</summary>
    public static event Action? OnInitialized { add => Require().Initialized += value; remove => Require().Initialized -= value; }

    private static readonly List<Controller> EmptyPlayers = new();

    private static PlayerStatics? State => PerHost<PlayerStatics>.Current;

    private static PlayerStatics Require() => State ?? throw new InvalidOperationException("No engine host is current: the player events belong to a host.");

    private PlayerStatics Mine => PerHost<PlayerStatics>.For(Host);

    // ---- life cycle ------------------------------------------------------------------------------------------

    /// <inheritdoc />
    protected override void Awake()
    {
        currentAbbilityes = new List<AbilityTimer>();
        characterController = GetComponent<CharacterController>();
        animatorSync ??= GetComponent<AnimatorSync>();
        deadSync ??= GetComponent<DeadSync>();
        watchAdSync ??= GetComponent<WatchAdSync>();
        hoverboardSync ??= GetComponent<HoverboardSync>();
        chatListener ??= GetComponent<Chat.ChatListener>();
        itemSync ??= GetComponent<ItemSync>();
        rigidbody ??= GetComponent<Rigidbody>();
        var s = Mine;
        s.Players.Add(this);
        s.Spawned?.Invoke(this);
    }

    /// <inheritdoc />
    public override void OnStartClient() => characterLod = GetComponent<CharacterLod>();

    /// <inheritdoc />
    public override void OnStartLocalPlayer()
    {
        Host.Log.Info("On start local player");
        var s = Mine;
        s.Instance = this;
        SubscribeSave();
        s.LocalSpawned?.Invoke();
        var session = PerHost<PlayerSession>.For(Host);
        PeerID.Value = session.PeerId;
        Version.Value = session.ClientVersion;
        shadow?.SetActive(true);
        // The own sounds follow the player's sound setting.
        if (Scalo.Game.Shell.Settings.SoundManager.Mixer.FindMatchingGroups("Sounds") is [var sounds, ..])
            foreach (var source in new[] { stepSource, jumpSource, groudSource, railSource })
                if (source is not null)
                    source.OutputMixerGroup ??= sounds;
        // Only the own copy ever moves as a body (sitting physics); other copies follow their transform. The mass
        // is a hundred physics steps' worth: a throw of 100 × the velocity for one step keeps that velocity.
        rigidbody ??= GetComponent<Rigidbody>() ?? GameObject.AddComponent(new Rigidbody { IsKinematic = true, AngularDrag = 2f, Mass = SittingMass });
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        var s = Mine;
        s.Players.Remove(this);
        s.Destroyed?.Invoke(this);
        foreach (var part in bodyParts)
            if (IsAlive(part))
                Destroy(part.GameObject);
        if (s.Instance == this)
        {
            s.Instance = null;
            UnsubscribeSave();
        }
    }

    // ---- read access and small operations ---------------------------------------------------------------------

    /// <summary>
    /// The first animator of <see cref="modelAnimators"/> whose object is active, remembered; the last remembered
    /// one when none is active.
    /// </summary>
    public Scalo.Engine.Animation.Animator? animator
    {
        get
        {
            foreach (var a in modelAnimators)
                if (a is not null && a.GameObject.ActiveInHierarchy)
                    return lastAnimator = a;
            return lastAnimator;
        }
    }

    /// <summary>Input and movement are suspended; setting it also zeroes the camera's aim input.</summary>
    public bool BlockInput
    {
        get => blockInput;
        set
        {
            blockInput = value;
            if (value && connectedCamera is not null)
            {
                connectedCamera.HorizontalAxis.InputValue = 0;
                connectedCamera.VerticalAxis.InputValue = 0;
            }
        }
    }

    /// <summary>The model's forward vector.</summary>
    public Vector3 GetForward() => (model?.Transform ?? Transform).Forward;

    /// <summary>The model's transform.</summary>
    public Transform GetModelTransform() => (model?.Transform ?? Transform);

    /// <summary>
    /// The abilities on the direct children of <see cref="abbilityList"/> in child order (an ability's id is its
    /// index here); each one's manager is set to <paramref name="toInitialize"/> when given.
    /// </summary>
    public List<AbilityBase> GetAbilities(AbilityManager? toInitialize = null)
    {
        var list = new List<AbilityBase>();
        if (abbilityList is null)
            return list;
        for (int i = 0; i < abbilityList.ChildCount; i++)
        {
            if (abbilityList.GetChild(i).GameObject.GetComponent<AbilityBase>() is { } a)
            {
                list.Add(a);
                if (toInitialize is not null)
                    a.Initialize(toInitialize);
            }
        }
        return list;
    }

    /// <summary>Fires an animation trigger through the animator sync.</summary>
    public void TriggerAnimation(AnimationTrigger trigger) => animatorSync?.SetTrigger(trigger);

    /// <summary>Plays an emote through the animator sync.</summary>
    public void PlayEmote(int id) => animatorSync?.PlayEmote(id);

    /// <summary>
    /// After the shown model changed: the body parts of the first active model, their layer and the death camera
    /// point (the ragdoll piece on its <see cref="SkinPoint"/>'s bone, else the point itself).
    /// </summary>
    public void UpdateBodyParts()
    {
        bodyParts.Clear();
        var a = FirstActiveAnimator();
        if (a is null)
            return;
        bodyParts.AddRange(a.GameObject.GetComponentsInChildren<BodyPart>(true));
        if (a.GameObject.GetComponentInChildren<SkinPoint>(true) is { } point)
            deathCameraPoint = HeadPiece(point) ?? point.Transform;
        foreach (var p in bodyParts)
            p.GameObject.Layer = PlayerTuning.BodyPartLayer;
    }

    // The ragdoll piece that rests on the death point's bone: a death frees the pieces and hides the model, whose
    // bones stay where the player died, so the camera follows the piece that falls rather than the empty spot.
    private Transform? HeadPiece(SkinPoint point)
    {
        foreach (var p in bodyParts)
            if (p.ConncetedBone is { } bone && bone == point.Transform.Parent)
                return p.Transform;
        return null;
    }

    private Scalo.Engine.Animation.Animator? FirstActiveAnimator()
    {
        foreach (var a in modelAnimators)
            if (a is not null && a.GameObject.ActiveInHierarchy)
                return a;
        return null;
    }

    private sealed class PlayerStatics
    {
        public readonly List<Controller> Players = new();
        public Controller? Instance;
        public ControllerDelegate? Spawned, Destroyed, Dead;
        public Action? LocalSpawned, Initialized, Restored;
    }
}
