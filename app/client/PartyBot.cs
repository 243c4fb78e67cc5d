using System.Globalization;
using System.Numerics;
using Corvenet.Core;
using Scalo.Engine;
using Scalo.Engine.Rendering;
using Scalo.Game.Levels.Modes.Glass;
using Scalo.Game.Levels.Modes.RedGreen;
using Scalo.Game.Player.Character;
using Scalo.Game.Player.Core;
using Scalo.Game.Player.Look;
using Scalo.Game.Shell.Wallet;

namespace Scalo.App.Client;

/// <summary>
/// A scripted player of a party arena for room tests ("-partyBot PART"). It steers its character with the stick
/// as a player would (hopping from panel to panel on the glass bridge) and reads only what its client is shown:
/// <list type="bullet">
/// <item>"glass first" / "glass second": walks into the ready zone (the first once it sees the other there); when the game starts (the second once another
/// player stands on the finish platform) crosses pair by pair, taking the panel it stood on before, else the other
/// panel of a pair where one broke, else the left; after a fall it waits for the respawn, goes back in past the gate, shut while a game runs, and tries
/// again; then stands in the finish zone until the ending puts it back at the start.</item>
/// <item>"redgreen runner": walks into the ready zone, then in the round runs down the field on green and stands
/// still on red until it is in the finish zone. "redgreen mover": keeps moving from side to side near the start,
/// whatever the light.</item>
/// </list>
/// Every step is logged for the test to read.
/// </summary>
public sealed class PartyBot : Component, IPlayerHud, IMoveJoystick
{
    /// <summary>The switch naming the bot's part.</summary>
    public const string Switch = "-partyBot";

    private const float HopSeconds = 0.6f;
    private const float GameStartSeconds = 1f;
    private float gameSeenAt = -1f;

    private Controller? me;
    private string part = "";
    private string state = "start";
    private float stateTime;
    private int pair;
    private bool lastGreen;
    private int startCoins;
    private readonly Dictionary<int, int> safeSide = new();

    /// <inheritdoc />
    public VirtualCamera ConnectedCamera => me!.connectedCamera!;

    /// <inheritdoc />
    public TouchDeltaInput? TouchDeltaInput => me?.touchDeltaInput;

    /// <inheritdoc />
    public IMoveJoystick TouchMoveJoystick => this;

    /// <inheritdoc />
    public Vector2 Direction { get; private set; }

    /// <inheritdoc />
    protected override void Start() => part = Cvn.Args.AsString(Switch, "");

    /// <inheritdoc />
    protected override void Update()
    {
        if (Controller.Instance is not { Initialized: true } player)
            return;
        if (me != player)
        {
            me = player;
            player.InitializeCamera(this);
            startCoins = BankManager.Coins;
            Say("plays " + part);
        }
        stateTime += Time.DeltaTime;
        if (part.StartsWith("glass", StringComparison.Ordinal))
            Glass(part.EndsWith("second", StringComparison.Ordinal));
        else if (part == "redgreen runner")
            RedGreen(runner: true);
        else if (part == "redgreen mover")
            RedGreen(runner: false);
    }

    // ---- the glass bridge ----------------------------------------------------------------------------------

    private void Glass(bool second)
    {
        var mode = Host.FindObjectOfType<GlassMode>();
        if (mode is null)
            return;
        switch (state)
        {
            case "start":
                // The room's countdown starts with the first player in the ready zone, and a client still joining
                // on a busy machine missed it: the game began without it and left it outside the shut gate. The
                // first waits until it sees the other player standing in the ready zone.
                if (!second && !OtherReady())
                    break;
                if (WalkTo(ReadySpot(second), 0.5f))
                {
                    Say("stands in the ready zone");
                    Go("ready");
                }
                break;
            case "ready":
                if (mode.State != modeStateType.Game)
                {
                    gameSeenAt = -1f;
                    break;
                }
                // The room builds the bridge in the frame that starts the game: on a busy machine that frame can
                // run long, and a character that stood on the first panel only during it was never seen there by
                // the room (a fake first panel then stayed whole, and broke only under the walk back). Give the
                // room a moment first.
                if (gameSeenAt < 0f)
                    gameSeenAt = stateTime;
                if (stateTime - gameSeenAt < GameStartSeconds)
                    break;
                if (second && !OtherOnFinish())
                    break;
                var units = Host.FindObjectsOfType<GlassUnit>();
                int fakes = 0;
                foreach (var u in units)
                    if (u.IsFake)
                        fakes++;
                Say($"sees {units.Count} panels, {fakes} of them marked fake here");
                pair = 0;
                Hop(mode);
                break;
            case "hop":
                if (stateTime < HopSeconds)
                    break;
                if (Fell())
                {
                    // A panel the room broke only after the bot had gone on (a busy room sees a step late) was taken
                    // for safe: a fall there means it is not.
                    safeSide.Remove(pair);
                    Say($"fell at pair {pair}");
                    Go("fallen");
                    break;
                }
                safeSide[pair] = lastSide;
                pair++;
                Hop(mode);
                break;
            case "fallen":
                if (me!.isDead || stateTime < 0.5f)
                    break;
                Say($"respawned {Distance(Feet(), GlassBridgeArena.SpawnPoint)} from the spawn point");
                Go("back");
                break;
            case "back":
                // The gate is shut while a game runs: the bot goes back in past it, as it steps onto the panels.
                me!.Teleport(ReadySpot(second) - Vector3.UnitY, false);
                Say("walked back in");
                pair = 0;
                Hop(mode);
                break;
            case "finished":
                if (mode.State != modeStateType.WaitPlayers || stateTime < 1f)
                    break;
                Say($"back at the start, {Distance(Feet(), GlassBridgeArena.SpawnPoint)} from the spawn point, alive {!me!.isDead}");
                Go("done");
                break;
        }
    }

    private int lastSide;

    private void Hop(GlassMode mode)
    {
        var (left, right, pairs) = Pair(pair);
        if (pair >= pairs || left is null || right is null)
        {
            var finish = (mode.glassSpawner?.finishPlatform?.Position ?? new Vector3(0, 0, 11)) + new Vector3(1, 0, 4);
            me!.Teleport(finish - Vector3.UnitY, false);
            Say($"reached the finish zone over {pairs} pairs");
            Go("finished");
            return;
        }
        string why;
        if (safeSide.TryGetValue(pair, out var known))
        {
            lastSide = known;
            why = "stood on before";
        }
        else if (left.isBreaked.Value || right.isBreaked.Value)
        {
            lastSide = left.isBreaked.Value ? 1 : 0;
            why = "the other one broke";
        }
        else
        {
            lastSide = 0;
            why = "the left by default";
        }
        var panel = lastSide == 0 ? left : right;
        me!.Teleport(panel.Transform.Position + new Vector3(0, 0.05f, 0) - Vector3.UnitY, false);
        Say($"steps on pair {pair} {(lastSide == 0 ? "left" : "right")} ({why})");
        Go("hop");
    }

    // The panels of pair k, by their place: pairs stand 2 m apart along z, the left one has the smaller x.
    private (GlassUnit? Left, GlassUnit? Right, int Pairs) Pair(int k)
    {
        GlassUnit? left = null, right = null;
        float firstZ = float.MaxValue;
        var units = Host.FindObjectsOfType<GlassUnit>();
        foreach (var u in units)
            firstZ = MathF.Min(firstZ, u.Transform.Position.Z);
        int pairs = 0;
        foreach (var u in units)
        {
            int index = (int)MathF.Round((u.Transform.Position.Z - firstZ) / 2f);
            pairs = Math.Max(pairs, index + 1);
            if (index != k)
                continue;
            if (left is null || u.Transform.Position.X < left.Transform.Position.X)
            {
                right ??= left;
                left = u;
            }
            else
            {
                right = u;
            }
        }
        if (left is not null && right is not null && right.Transform.Position.X < left.Transform.Position.X)
            (left, right) = (right, left);
        return (left, right, pairs);
    }

    // The two stand apart in the ready zone, so the one walking back in does not bump into the other.
    private static Vector3 ReadySpot(bool second) => GlassBridgeArena.ReadyZone + new Vector3(second ? 1.5f : -1.5f, 0, 0);

    private bool Fell() => me!.isDead || me.Transform.Position.Y < -1.5f;

    // Another player's copy, as this client spawned it, at the second's place in the ready zone.
    private bool OtherReady()
    {
        foreach (var c in Controller.PlayersOf(Host))
        {
            if (c == me || !c.IsClient || c.IsLocalPlayer || c.IsDestroyed)
                continue;
            var d = c.Transform.Position - ReadySpot(second: true);
            d.Y = 0;
            if (d.Length() <= 1f)
                return true;
        }
        return false;
    }

    private bool OtherOnFinish()
    {
        foreach (var c in Controller.Players)
            if (c != me && !c.isDead && c.Transform.Position.Z > 12f && c.Transform.Position.Y > -1.5f)
                return true;
        return false;
    }

    // ---- red-green -----------------------------------------------------------------------------------------

    private void RedGreen(bool runner)
    {
        var op = Host.FindObjectOfType<RedGreenLightOperator>();
        var doll = op?.doll;
        if (op is null || doll is null)
            return;
        switch (state)
        {
            case "start":
                if (WalkTo(RedGreenArena.ReadyZone + new Vector3(runner ? -2f : 2f, 0, 0), 0.5f))
                {
                    Say("stands in the ready zone");
                    Go("ready");
                }
                break;
            case "ready":
                if (op.currentModeState.Value == RedGreenLightOperator.StateRound && doll.localINGAME)
                {
                    Say("is in the round");
                    lastGreen = false;
                    Go("round");
                }
                break;
            case "round":
                if (me!.isDead)
                {
                    Direction = Vector2.Zero;
                    Say($"was shot at z {Number(Feet().Z)}");
                    Go("over");
                    break;
                }
                if (!runner)
                {
                    // Side to side across the start of the field, never still.
                    float x = (int)(stateTime / 0.5f) % 2 == 0 ? 1f : -1f;
                    Direction = StickFor(new Vector3(x, 0, 0.1f));
                    break;
                }
                if (Feet().Z >= RedGreenArena.FinishZone.Z - 1f)
                {
                    Direction = Vector2.Zero;
                    Say($"stands in the finish zone at z {Number(Feet().Z)}");
                    Go("over");
                    break;
                }
                bool green = doll.dollState.Value == 0;
                if (green != lastGreen)
                    Say($"{(green ? "runs on green" : "stands on red")} at z {Number(Feet().Z)}");
                lastGreen = green;
                Direction = green ? StickFor(Vector3.UnitZ) : Vector2.Zero;
                break;
            case "over":
                Direction = Vector2.Zero;
                if (op.currentModeState.Value == RedGreenLightOperator.StateWarmup && stateTime > 0.5f)
                {
                    Say($"sees the warm-up again; coins {BankManager.Coins} (were {startCoins}), alive {!me!.isDead}");
                    Go("done");
                }
                break;
        }
    }

    // ---- steering ------------------------------------------------------------------------------------------

    private bool WalkTo(Vector3 feet, float within)
    {
        var d = feet - Feet();
        d.Y = 0;
        if (d.Length() <= within)
        {
            Direction = Vector2.Zero;
            return true;
        }
        Direction = StickFor(Vector3.Normalize(d));
        return false;
    }

    private Vector3 Feet() => me!.Transform.Position; // the character stands on its own position

    private Vector2 StickFor(Vector3 world) => StickAim.For(me!, world);

    private void Go(string next)
    {
        state = next;
        stateTime = 0;
    }

    private void Say(string text) => Host.Log.Info("Party bot " + text);

    private static string Distance(Vector3 a, Vector3 b) => Number(Vector3.Distance(a, b));

    private static string Number(float v) => v.ToString("0.00", CultureInfo.InvariantCulture);
}
