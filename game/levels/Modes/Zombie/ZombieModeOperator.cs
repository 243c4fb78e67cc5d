using System.Globalization;
using Scalo.Engine;
using Scalo.Engine.Net;
using Scalo.Engine.UI;
using Scalo.Game.Player.Character;
using Scalo.Game.Levels.Building;
using Scalo.Game.Shell.Texts;
using Scalo.Game.Shell.Wallet;

namespace Scalo.Game.Levels.Modes.Zombie;

/// <summary>
/// The team mode's round controller. The server starts its cycle with the room: a 20 s warm-up, then with anybody in
/// a team zone a 3 s start, at whose end the players in the red and the green zones are recorded for their teams.
/// Then the teams race: in a 60 s round the recorded players run to the waiting zone across the arena; the first
/// team whose players all wait there wins (at the time-out the team with more players waiting, nobody on a tie);
/// the winners are paid, and a 10 s ending leads back to the warm-up, which forgets the teams. Every process shows
/// the phase through <see cref="currentModeState"/> in its title and timer. Main thread.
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
    /// <summary>The teams' race.</summary>
    public const int StateRound = 2;
    /// <summary>Ending.</summary>
    public const int StateEnding = 3;

    /// <summary>Seconds of the warm-up, the start, the race and the ending.</summary>
    public const float WarmupSeconds = 20f, StartingSeconds = 3f, RoundSeconds = 60f, EndingSeconds = 10f;

    /// <summary>Coins each player of the winning team gets.</summary>
    public const int RewardCoins = 15;

    /// <summary>No team won.</summary>
    public const int NoTeam = 0;
    /// <summary>The red team.</summary>
    public const int RedTeam = 1;
    /// <summary>The green team.</summary>
    public const int GreenTeam = 2;

    /// <summary>A client asks for the timer's time (the answer goes to the sender).</summary>
    public static readonly Command<ZombieModeOperator, uint> CmdGetTime =
        Command<ZombieModeOperator, uint>.Declare(nameof(CmdGetTime), static (o, id, from) => o.OnGetTime(id, from), requiresAuthority: false);

    /// <summary>
    /// Every client sets its timer. A warm-up that follows a warm-up leaves the state as the clients hold it, so
    /// without this their timers would stay at 00.
    /// </summary>
    public static readonly ClientCall<ZombieModeOperator, float> RPCSendTime =
        ClientCall<ZombieModeOperator, float>.Declare(nameof(RPCSendTime), static (o, t) => o.modeTimer?.SetTime(t));

    /// <summary>One client sets its timer.</summary>
    public static readonly TargetCall<ZombieModeOperator, float> SendTime =
        TargetCall<ZombieModeOperator, float>.Declare(nameof(SendTime), static (o, t) => o.modeTimer?.SetTime(t));

    /// <summary>A winner's reward.</summary>
    public static readonly TargetCall<ZombieModeOperator, int> SendReward =
        TargetCall<ZombieModeOperator, int>.Declare(nameof(SendReward), static (o, coins) => o.Rewarding(coins));

    /// <summary>Every client: the race's winning team (<see cref="NoTeam"/>, <see cref="RedTeam"/>, <see cref="GreenTeam"/>).</summary>
    public static readonly ClientCall<ZombieModeOperator, int> RPCWinner =
        ClientCall<ZombieModeOperator, int>.Declare(nameof(RPCWinner), static (o, team) => o.ShowWinner(team));

    /// <summary>The countdown.</summary>
    public ModeTimer? modeTimer;

    /// <summary>The title over the timer, and the line that names the winners.</summary>
    public Text? titleText, winnerText;

    /// <summary>The team zones.</summary>
    public ZM_TeamTrigger? redTeamTrigger, greenTeamTrigger;

    /// <summary>The recorded teams (server).</summary>
    public readonly List<PlayerData> redPlayers = new(), greenPlayers = new();

    /// <summary>The phase: −1 none, 0 warm-up, 1 start, 2 race, 3 ending.</summary>
    public readonly SyncVar<int> currentModeState;

    private bool subscribed;

    /// <summary>Declares the synchronized state.</summary>
    public ZombieModeOperator() => currentModeState = Sync(StateNone, OnModeSynced, name: nameof(currentModeState));

    /// <summary>Round starts recorded on this server.</summary>
    public int RoundsStarted { get; private set; }

    /// <summary>The last race's winning team on this process (<see cref="NoTeam"/> before one ended).</summary>
    public int Winner { get; private set; }

    /// <summary>Coins this device was paid.</summary>
    public int CoinsPaid { get; private set; }

    /// <inheritdoc />
    protected override void Start()
    {
        if (IsServer && Identity!.Server is { Active: true })
        {
            StartWarmup(); // the cycle runs with the server
            return;
        }
        Controller.OnLocalPlayerSpawned += OnLocalPlayerSpawned;
        subscribed = true;
        if (Controller.Instance is not null)
            OnLocalPlayerSpawned();
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (subscribed && EngineHost.Current is not null)
            Controller.OnLocalPlayerSpawned -= OnLocalPlayerSpawned;
    }

    // A client that joins half-way through a phase counts from the server's time, not from the phase's full length.
    private void OnLocalPlayerSpawned()
    {
        if (Controller.Instance is { } me && IsClient && Identity!.Client is { Active: true })
            CmdGetTime.Send(this, me.NetId);
    }

    private void OnGetTime(uint id, NetworkConnection from)
    {
        if (from.Identity is not { } own || own.NetId != id)
            Host.Log.Warning($"{from} asked for the time for player {id}, which is not its own; the answer goes to {from}.");
        SendTime.Send(this, from, modeTimer?.GetCurrentTime() ?? 0f);
    }

    /// <summary>Starts a warm-up (server).</summary>
    public void StartWarmup()
    {
        if (!ServerOnly(nameof(StartWarmup)))
            return;
        Host.Log.Info("SERVER-STARTING WARMUP...");
        SetState(StateNone);
        SetState(StateWarmup);
        RPCSendTime.Send(this, modeTimer?.GetCurrentTime() ?? WarmupSeconds);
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

    /// <summary>The start is over: those in the team zones now are recorded for their teams, and the race begins (server).</summary>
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
        SetState(StateRound);
    }

    /// <summary>Ends the race (server): the team with more players waiting wins and its players are paid; the ending follows.</summary>
    public void StartEnding()
    {
        if (!ServerOnly(nameof(StartEnding)) || currentModeState.Value != StateRound)
            return;
        int red = Waiting(redPlayers), green = Waiting(greenPlayers);
        int winner = red > green ? RedTeam : green > red ? GreenTeam : NoTeam;
        Host.Log.Info($"Zombie round over: red {red} waiting, green {green} waiting; winner {winner}");
        if (winner != NoTeam)
            foreach (var p in winner == RedTeam ? redPlayers : greenPlayers)
                SendReward.Send(this, p.controller.ConnectionToClient, RewardCoins);
        Winner = winner;
        RPCWinner.Send(this, winner);
        SetState(StateEnding);
    }

    // Drops the records of players who left; the count of those waiting.
    private static int Waiting(List<PlayerData> team)
    {
        team.RemoveAll(static p => !ModePlayers.Alive(p.controller));
        return team.Count(static p => p.OnWait);
    }

    // A team whose players all wait wins before the time runs out; a race that everybody left ends too.
    private void CheckTeams()
    {
        if (!IsServer || currentModeState.Value != StateRound)
            return;
        int red = Waiting(redPlayers), green = Waiting(greenPlayers);
        if ((redPlayers.Count > 0 && red == redPlayers.Count) || (greenPlayers.Count > 0 && green == greenPlayers.Count)
            || (redPlayers.Count == 0 && greenPlayers.Count == 0))
            StartEnding();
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
                if (IsServer)
                {
                    // The last race's teams are forgotten: a record kept would count for the next race.
                    redPlayers.Clear();
                    greenPlayers.Clear();
                    if (modeTimer is not null)
                        modeTimer.OnTimerEnds = StartGameStarting;
                }
                SetTitle("warmup");
                SetWinnerLine("");
                break;
            case StateStarting:
                Host.Log.Info("===ROUND STARTING===");
                modeTimer?.StartTimer(StartingSeconds, false);
                if (IsServer && modeTimer is not null)
                    modeTimer.OnTimerEnds = StartRound;
                SetTitle("strin");
                break;
            case StateRound:
                Host.Log.Info("===ROUND START===");
                modeTimer?.StartTimer(RoundSeconds, true);
                if (IsServer && modeTimer is not null)
                    modeTimer.OnTimerEnds = StartEnding;
                SetTitle("rwenin");
                break;
            case StateEnding:
                Host.Log.Info("===ROUND ENDING===");
                modeTimer?.StartTimer(EndingSeconds, false);
                if (IsServer && modeTimer is not null)
                    modeTimer.OnTimerEnds = StartWarmup;
                SetTitle("ending");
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
        if (record is null)
            return;
        record.OnWait = waiting;
        if (waiting)
            CheckTeams();
    }

    private static PlayerData? Record(List<PlayerData> team, Controller c)
    {
        foreach (var p in team)
            if (p.controller == c)
                return p;
        return null;
    }

    /// <summary>Pays <paramref name="coins"/> to the local balance (nothing for 0 or less).</summary>
    public void Rewarding(int coins)
    {
        if (coins <= 0)
            return;
        CoinsPaid += coins;
        BankManager.AddCoins(coins);
        Host.Log.Info("Team reward " + coins.ToString(CultureInfo.InvariantCulture));
    }

    private void ShowWinner(int team)
    {
        Winner = team;
        SetWinnerLine(ShellTexts.Get(team switch
        {
            RedTeam => "team_red_wins",
            GreenTeam => "team_green_wins",
            _ => "team_nobody_wins",
        }));
    }

    private void SetTitle(string key)
    {
        if (titleText is not null)
            titleText.Value = ShellTexts.Get(key);
    }

    private void SetWinnerLine(string line)
    {
        if (winnerText is null)
            return;
        winnerText.Value = line;
        winnerText.GameObject.SetActive(line.Length > 0);
    }

    private void OnModeSynced(int old, int value) => LocalModeStart();
}
