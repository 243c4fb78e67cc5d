using Scalo.Engine;

namespace Corvenet.Bridges.RoomSync.Character.Demo;

/// <summary>
/// The demo's server code: it watches where each character stands on the server (the owner's position as its
/// transform reports it) and calls the kit's server-side operations: no running on the mud, no moving for
/// <see cref="FreezeSeconds"/> after stepping on the freeze pad, and health lost on the hazard pad until the
/// character dies, to come back <see cref="ReviveSeconds"/> later. Does nothing where no server runs. Main thread.
/// </summary>
public sealed class CharacterDemoServer : Component
{
    /// <summary>The key of the health vital.</summary>
    public const short HealthKey = 0;

    /// <summary>Health at spawn and after revival.</summary>
    public const float FullHealth = 100f;

    /// <summary>Health lost per hazard tick.</summary>
    public const float HazardDamage = 10f;

    /// <summary>Seconds between two hazard ticks (full health lasts 2.5 s on the pad).</summary>
    public const float HazardTickSeconds = 0.25f;

    /// <summary>Seconds the freeze pad holds a character.</summary>
    public const float FreezeSeconds = 2f;

    /// <summary>Seconds from death to revival.</summary>
    public const float ReviveSeconds = 3f;

    private readonly Dictionary<PlayerCharacter, Watch> watched = new();
    private readonly List<PlayerCharacter> gone = new();
    private PlayerCharacterEvents? events;

    private sealed class Watch
    {
        public required PlayerCharacterMovement Movement;
        public required PlayerCharacterVitals Vitals;
        public float Health = FullHealth;
        public bool OnFreezePad;
        public double FrozenUntil = double.NegativeInfinity;
        public double NextHazardTick;
        public double ReviveAt = double.PositiveInfinity;
        // Set at death: the pad hurts again only after the character was seen off it, since the server still sees
        // the dead character on the pad until the owner's move back to the spawn point arrives.
        public bool MustLeaveHazard;
    }

    /// <summary>Characters the server watches.</summary>
    public int Watched => watched.Count;

    /// <inheritdoc />
    protected override void Awake()
    {
        events = PlayerCharacterEvents.For(Host);
        events.OnServerCharacterSpawnedEvent.AddListener(Add);
        events.OnCharacterDestroyedEvent.AddListener(Remove);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        events?.OnServerCharacterSpawnedEvent.RemoveListener(Add);
        events?.OnCharacterDestroyedEvent.RemoveListener(Remove);
    }

    private void Add(PlayerCharacter character)
    {
        var movement = character.GetComponent<PlayerCharacterMovement>();
        var vitals = character.GetComponent<PlayerCharacterVitals>();
        if (movement is not null && vitals is not null)
            watched[character] = new Watch { Movement = movement, Vitals = vitals };
    }

    private void Remove(PlayerCharacter character) => watched.Remove(character);

    /// <inheritdoc />
    protected override void Update()
    {
        if (watched.Count == 0)
            return;
        double now = Host.Time.Time;
        foreach (var (character, w) in watched)
        {
            if (character.IsDestroyed)
            {
                gone.Add(character);
                continue;
            }
            if (!character.IsServer)
                continue;
            var feet = character.Transform.Position;
            w.Movement.AllowRunning(!CharacterDemoYard.Mud.Contains(feet));
            Freeze(w, CharacterDemoYard.FreezePad.Contains(feet), now);
            Hazard(w, CharacterDemoYard.HazardPad.Contains(feet), now);
        }
        foreach (var c in gone)
            watched.Remove(c);
        gone.Clear();
    }

    private static void Freeze(Watch w, bool onPad, double now)
    {
        if (onPad && !w.OnFreezePad)
        {
            w.FrozenUntil = now + FreezeSeconds;
            w.Movement.AllowMoving(false);
        }
        else if (now >= w.FrozenUntil && !w.Movement.movementIsAllowed)
        {
            w.Movement.AllowMoving(true);
        }
        w.OnFreezePad = onPad;
    }

    private static void Hazard(Watch w, bool onPad, double now)
    {
        var vitals = w.Vitals;
        if (!vitals.IsAlive)
        {
            if (now >= w.ReviveAt)
            {
                w.ReviveAt = double.PositiveInfinity;
                w.Health = FullHealth;
                vitals.NotifyAlive();
                vitals.NotifyVitalChanged(HealthKey, w.Health);
            }
            return;
        }
        if (!onPad)
        {
            w.MustLeaveHazard = false;
            return;
        }
        if (w.MustLeaveHazard || now < w.NextHazardTick)
            return;
        w.NextHazardTick = now + HazardTickSeconds;
        w.Health = Math.Max(0f, w.Health - HazardDamage);
        vitals.NotifyVitalChanged(HealthKey, w.Health);
        if (w.Health <= 0f)
        {
            vitals.NotifyDied();
            w.MustLeaveHazard = true;
            w.ReviveAt = now + ReviveSeconds;
        }
    }
}
