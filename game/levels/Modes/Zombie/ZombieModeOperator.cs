using Scalo.Engine;
using Scalo.Engine.Net;
using Scalo.Game.Player.Character;
using Scalo.Game.Levels.Building;

namespace Scalo.Game.Levels.Modes.Zombie;

/// <summary>
/// The team mode's round controller. The server starts its cycle with the room: a 20 s warm-up, then with anybody in
/// a team zone a 3 s start, at whose end the players in the red and the green zones are recorded for their teams
/// (the lists are kept across rounds). Waiting zones mark recorded players as waiting. Every process shows the phase
/// through <see cref="currentModeState"/>. Main thread.
/// </summary>
[LevelKind]
public sealed class ZombieModeOperator : NetworkBehaviour
{
    /// <summary>No phase yet.</summary>
    public const int StateNone = -1;
    /// <summary>Warm-up.</summary>
    public const int StateWarmup = 0;
    /// <summary>Start.</summary>
    public const int StateStarting = 1;

    /// <summary>Seconds of the warm-up and the start.</summary>
    public const float WarmupSeconds = 20f, StartingSeconds = 3f;

    /// <summary>The countdown.</summary>
    public ModeTimer? modeTimer;

    /// <summary>The team zones.</summary>
    public ZM_TeamTrigger? redTeamTrigger, greenTeamTrigger;

    /// <summary>The recorded teams (server).</summary>
    public readonly List<PlayerData> redPlayers = new(), greenPlayers = new();

    /// <summary>The phase: −1 none, 0 warm-up, 1 start.</summary>
    public readonly SyncVar<int> currentModeState;

    /// <summary>Declares the synchronized state.</summary>
    public ZombieModeOperator() => currentModeState = Sync(StateNone, OnModeSynced, name: nameof(currentModeState));

    /// <summary>Round starts recorded on this server.</summary>
    public int RoundsStarted { get; private set; }

    /// <inheritdoc />
    protected override void Start()
    {
        if (IsServer && Identity!.Server is { Active: true })
            StartWarmup(); // the cycle runs with the server
    }

    /// <summary>Starts a warm-up (server).</summary>
    public void StartWarmup()
    {
        if (!ServerOnly(nameof(StartWarmup)))
            return;
        Host.Log.Info("SERVER-STARTING WARMUP...");
        SetState(StateNone);
        SetState(StateWarmup);
    }

    /// <summary>Starts the 3 s start when a team zone holds a player, else another warm-up (server).</summary>
    public void StartGameStarting()
    {
        if (!ServerOnly(nameof(StartGameStarting)))
            return;
        Host.Log.Info("SERVER-STARTING GAME...");
        if (Count(redTeamTrigger) == 0 && Count(greenTeamTrigger) == 0)
        {
            Host.Log.Info("SERVER-NO PLAYERS, START WARMUP");
            StartWarmup();
            return;
        }
        SetState(StateStarting);
    }

    private static int Count(ZM_TeamTrigger? zone)
    {
        if (zone is null)
            return 0;
        zone.Players.RemoveAll(static c => !ModePlayers.Alive(c));
        return zone.Players.Count;
    }

    /// <summary>The start is over: those in the team zones now are recorded for their teams (server).</summary>
    public void StartRound()
    {
        if (!ServerOnly(nameof(StartRound)))
            return;
        if (redTeamTrigger is not null)
            foreach (var c in redTeamTrigger.Players)
                redPlayers.Add(new PlayerData(c));
        if (greenTeamTrigger is not null)
            foreach (var c in greenTeamTrigger.Players)
                greenPlayers.Add(new PlayerData(c));
        RoundsStarted++;
        Host.Log.Info($"Zombie round recorded: red {redPlayers.Count}, green {greenPlayers.Count}");
    }

    private void SetState(int state)
    {
        currentModeState.Value = state;
        if (IsServerOnly)
            LocalModeStart();
    }

    /// <summary>Runs this process's part of the phase.</summary>
    public void LocalModeStart()
    {
        switch (currentModeState.Value)
        {
            case StateWarmup:
                Host.Log.Info("===WARMUP===");
                modeTimer?.StartTimer(WarmupSeconds, false);
                if (IsServer && modeTimer is not null)
                    modeTimer.OnTimerEnds = StartGameStarting;
                break;
            case StateStarting:
                Host.Log.Info("===ROUND STARTING===");
                modeTimer?.StartTimer(StartingSeconds, false);
                if (IsServer && modeTimer is not null)
                    modeTimer.OnTimerEnds = StartRound;
                break;
        }
    }

    /// <summary>A character entered a waiting zone: its record (red first, then green) is marked waiting.</summary>
    public void EnterCheckpoint(Controller controller) => Mark(controller, true);

    /// <summary>A character left a waiting zone.</summary>
    public void ExitCheckpoint(Controller controller) => Mark(controller, false);

    private void Mark(Controller controller, bool waiting)
    {
        var record = Record(redPlayers, controller) ?? Record(greenPlayers, controller);
        if (record is not null)
            record.OnWait = waiting;
    }

    private static PlayerData? Record(List<PlayerData> team, Controller c)
    {
        foreach (var p in team)
            if (p.controller == c)
                return p;
        return null;
    }

    private void OnModeSynced(int old, int value) => LocalModeStart();
}
