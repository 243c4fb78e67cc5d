using System.Globalization;
using Scalo.Engine;
using Scalo.Engine.Audio;
using Scalo.Engine.Net;
using Scalo.Engine.UI;
using Scalo.Game.Player.Character;
using Scalo.Game.Shell.Texts;
using Scalo.Game.Shell.Wallet;
using Scalo.Game.Levels.Building;
using Scalo.Game.Levels.Triggers;

namespace Scalo.Game.Levels.Modes.RedGreen;

/// <summary>
/// Red-green light. The server runs the states: a 10 s warm-up in which players gather in the ready zone; with
/// somebody ready a 3 s start; a 60 s round in which the doll watches; a 10 s ending, whose start pays the finishers;
/// back to the warm-up. Every process shows the state through <see cref="currentModeState"/>. Main thread.
/// </summary>
[LevelKind]
public sealed class RedGreenLightOperator : NetworkBehaviour
{
    /// <summary>No state yet.</summary>
    public const int StateNone = -1;
    /// <summary>Warm-up.</summary>
    public const int StateWarmup = 0;
    /// <summary>Round.</summary>
    public const int StateRound = 1;
    /// <summary>Ending.</summary>
    public const int StateEnding = 2;
    /// <summary>Start.</summary>
    public const int StateStarting = 3;

    /// <summary>Seconds of each state.</summary>
    public const float WarmupSeconds = 10f, StartingSeconds = 3f, RoundSeconds = 60f, EndingSeconds = 10f;

    /// <summary>Metres between the last game's players put back at the warm-up point.</summary>
    public const float SpreadSpacing = 1.5f;

    /// <summary>Coins a finisher gets.</summary>
    public const int RewardCoins = 15;

    /// <summary>A client asks for the timer's time (any client may; the answer goes to the sender).</summary>
    public static readonly Command<RedGreenLightOperator, uint> CmdGetTime =
        Command<RedGreenLightOperator, uint>.Declare(nameof(CmdGetTime), static (o, id, from) => o.OnGetTime(id, from), requiresAuthority: false);

    /// <summary>Every client sets its timer.</summary>
    public static readonly ClientCall<RedGreenLightOperator, float> RPCSendTime =
        ClientCall<RedGreenLightOperator, float>.Declare(nameof(RPCSendTime), static (o, t) => o.timer?.SetTime(t));

    /// <summary>One client sets its timer.</summary>
    public static readonly TargetCall<RedGreenLightOperator, float> SendTime =
        TargetCall<RedGreenLightOperator, float>.Declare(nameof(SendTime), static (o, t) => o.timer?.SetTime(t));

    /// <summary>A finisher's reward, decided by the server when the ending starts.</summary>
    public static readonly TargetCall<RedGreenLightOperator, int> SendReward =
        TargetCall<RedGreenLightOperator, int>.Declare(nameof(SendReward), static (o, coins) => o.OnReward(coins));

    /// <summary>The state's countdown.</summary>
    public ModeTimer? timer;

    /// <summary>The title over the timer.</summary>
    public Text? timerTitle;

    /// <summary>The doll.</summary>
    public Doll? doll;

    /// <summary>Where the last game's players are put at the warm-up.</summary>
    public Transform? warmupPos;

    /// <summary>The doors' and the chest's sequences.</summary>
    public FeedbackPlayer? openDoorAnim, closeDoorAnim, openDoorAnimInGame, closeDoorAnimInGame, openChest;

    /// <summary>Shown and played at the round's start for players in the game.</summary>
    public GameObject? gameStartText;

    /// <summary>The round's start sound.</summary>
    public AudioSource? gameStartSound;

    /// <summary>The coins of the finish zone.</summary>
    public ObjectSpawner? coinSpawner;

    /// <summary>The state: −1 none, 0 warm-up, 3 start, 1 round, 2 ending.</summary>
    public readonly SyncVar<int> currentModeState;

    /// <summary>Ask for a coffee break at the next warm-up (after a reward).</summary>
    public bool ShowAdOnWarmup;

    private bool subscribed;

    /// <summary>Declares the synchronized state.</summary>
    public RedGreenLightOperator() => currentModeState = Sync(StateNone, OnModeSynced, name: nameof(currentModeState));

    /// <summary>The states this process ran, in order.</summary>
    public List<int> StatesRun { get; } = new();

    /// <summary>Coins this device was paid.</summary>
    public int CoinsPaid { get; private set; }

    /// <inheritdoc />
    protected override void Start()
    {
        if (IsServerOnly && Identity!.Server is { Active: true })
        {
            SetTitle("strin");
            StartGameStarting();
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

    private void OnLocalPlayerSpawned()
    {
        if (IsServer)
        {
            StartWarmup();
            timer?.SetTime(WarmupSeconds);
        }
        else if (Controller.Instance is { } me && IsClient && Identity!.Client is { Active: true })
        {
            CmdGetTime.Send(this, me.NetId);
        }
    }

    private void OnGetTime(uint id, NetworkConnection from)
    {
        if (from.Identity is not { } own || own.NetId != id)
            Host.Log.Warning($"{from} asked for the time for player {id}, which is not its own; the answer goes to {from}.");
        SendTime.Send(this, from, timer?.GetCurrentTime() ?? 0f);
    }

    // ---- transitions (server) ----

    /// <summary>Starts a warm-up (server).</summary>
    public void StartWarmup()
    {
        if (!ServerOnly(nameof(StartWarmup)))
            return;
        Host.Log.Info("SERVER-STARTING WARMUP...");
        SetState(StateNone);
        SetState(StateWarmup);
    }

    /// <summary>Starts the 3 s start when somebody is ready, else another warm-up (server).</summary>
    public void StartGameStarting()
    {
        if (!ServerOnly(nameof(StartGameStarting)))
            return;
        Host.Log.Info("SERVER-STARTING GAME...");
        if (doll?.readyTrigger is not { } ready || !HasReady(ready))
        {
            Host.Log.Info("SERVER-NO PLAYERS, START WARMUP");
            StartWarmup();
            return;
        }
        SetState(StateStarting);
    }

    private static bool HasReady(RGL_ReadyTrigger ready)
    {
        foreach (var c in ready.ReadyPlayers)
            if (ModePlayers.Alive(c))
                return true;
        return false;
    }

    /// <summary>Starts the round (server).</summary>
    public void StartRound()
    {
        if (!ServerOnly(nameof(StartRound)))
            return;
        Host.Log.Info("===STARTING ROUND====");
        SetState(StateRound);
    }

    /// <summary>Starts the ending (server): the finishers are paid now, before the doll shoots the rest.</summary>
    public void StartEnding()
    {
        if (!ServerOnly(nameof(StartEnding)) || currentModeState.Value != StateRound)
            return;
        if (doll is not null)
            foreach (var p in doll.playersInGame)
                if (p.OnFinish && ModePlayers.Alive(p.controller))
                    SendReward.Send(this, p.controller.ConnectionToClient, RewardCoins);
        SetState(StateEnding);
    }

    private void SetState(int state)
    {
        currentModeState.Value = state;
        if (IsServerOnly)
            LocalModeStart();
    }

    // ---- every process ----

    /// <summary>Runs this process's part of the current state.</summary>
    public void LocalModeStart()
    {
        int state = currentModeState.Value;
        if (state != StateNone)
            StatesRun.Add(state);
        switch (state)
        {
            case StateWarmup:
                Host.Log.Info("===WARMUP===");
                timer?.StartTimer(WarmupSeconds, false);
                openDoorAnim?.Play();
                closeDoorAnimInGame?.Play();
                if (IsServer)
                {
                    if (doll is not null)
                    {
                        var at = warmupPos?.Position ?? Transform.Position;
                        int slot = 0;
                        foreach (var p in doll.playersInGame)
                        {
                            if (!ModePlayers.Alive(p.controller))
                                continue;
                            ModePlayers.Teleport(p.controller, at + ModePlayers.Row(slot++, SpreadSpacing));
                            Doll.SendINGAME.Send(doll, p.controller.ConnectionToClient, false);
                        }
                        doll.playersInGame.Clear();
                    }
                    if (timer is not null)
                    {
                        timer.OnTimerEnds = StartGameStarting;
                        RPCSendTime.Send(this, timer.GetCurrentTime());
                    }
                }
                if (ShowAdOnWarmup)
                    ShowAdOnWarmup = false; // a coffee break would be asked here; this game shows no interstitials
                SetTitle("warmup");
                break;
            case StateStarting:
                Host.Log.Info("===ROUND STARTING===");
                timer?.StartTimer(StartingSeconds, false);
                closeDoorAnim?.Play();
                if (IsServer && timer is not null)
                    timer.OnTimerEnds = StartRound;
                SetTitle("strin");
                break;
            case StateRound:
                Host.Log.Info("===ROUND START===");
                timer?.StartTimer(RoundSeconds, true);
                openDoorAnimInGame?.Play();
                coinSpawner?.SpawnObjects();
                if (doll is { localINGAME: true })
                    ShowGameStart();
                if (IsServer)
                {
                    if (timer is not null)
                        timer.OnTimerEnds = StartEnding;
                    doll?.StartGame();
                }
                SetTitle("rwenin");
                break;
            case StateEnding:
                Host.Log.Info("===ROUND ENDING===");
                timer?.StartTimer(EndingSeconds, false);
                doll?.StopGame();
                if (IsServer && timer is not null)
                    timer.OnTimerEnds = StartWarmup;
                SetTitle("ending");
                break;
        }
    }

    /// <summary>The round's start line and sound for a player in the game.</summary>
    public void ShowGameStart()
    {
        if (currentModeState.Value != StateRound)
            return;
        gameStartText?.SetActive(true);
        gameStartSound?.Play();
    }

    private void OnReward(int coins)
    {
        openChest?.Play();
        ShowAdOnWarmup = true;
        Rewarding(coins);
    }

    /// <summary>Pays <paramref name="totalCoins"/> to the local balance at once (nothing for 0 or less).</summary>
    public void Rewarding(int totalCoins)
    {
        if (totalCoins <= 0)
            return;
        CoinsPaid += totalCoins;
        BankManager.AddCoins(totalCoins);
        Host.Log.Info("Red-green reward " + totalCoins.ToString(CultureInfo.InvariantCulture));
    }

    private void SetTitle(string key)
    {
        if (timerTitle is not null)
            timerTitle.Value = ShellTexts.Get(key);
    }

    private void OnModeSynced(int old, int value) => LocalModeStart();
}
