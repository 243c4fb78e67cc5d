using System.Collections;
using System.Globalization;
using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Net;
using Scalo.Engine.UI;
using Scalo.Game.Player.Character;
using Scalo.Game.Shell.Texts;
using Scalo.Game.Shell.Wallet;
using Scalo.Game.Levels.Building;

namespace Scalo.Game.Levels.Modes.Glass;

/// <summary>The phases of a glass bridge game.</summary>
public enum modeStateType
{
    /// <summary>Nobody is ready.</summary>
    WaitPlayers = 0,
    /// <summary>Someone is ready: the countdown to the start runs.</summary>
    WaitPlayersTime = 1,
    /// <summary>The bridge stands; players cross.</summary>
    Game = 2,
    /// <summary>The finishers' ten seconds.</summary>
    Ending = 3,
}

/// <summary>
/// The glass bridge's game. The server runs the cycle from its start: players gather in the ready zone; 10 s after
/// somebody became ready the door closes, a fresh bridge is built and those in the zone (and anyone entering it
/// during the game) have 180 s to reach the finish zone; then the unfinished are killed, the finishers get 10 s and
/// are put back at the start. Every process shows the synchronized phase and seconds. Main thread.
/// </summary>
[LevelKind]
public sealed class GlassMode : NetworkBehaviour
{
    /// <summary>Seconds a game lasts.</summary>
    public const int GameSeconds = 180;

    /// <summary>Seconds of the countdown before a game and of the ending.</summary>
    public const int CountdownSeconds = 10;

    /// <summary>Coins the scene's reward button gives.</summary>
    public const int RewardCoins = 150;

    /// <summary>Metres between finishers put back at the start.</summary>
    public const float SpreadSpacing = 1.5f;

    /// <summary>The upward push of a player killed at the end of a game.</summary>
    public static readonly Vector3 EndKillForce = new(0, 10, 0);

    private static readonly WaitForSeconds OneSecond = new(1f);

    /// <summary>A client leaves the game it is in (any client may send it; the server acts only for the sender's own player).</summary>
    public static readonly Command<GlassMode, uint> LeavePlayer =
        Command<GlassMode, uint>.Declare(nameof(LeavePlayer), static (m, netId, from) => m.OnLeavePlayer(netId, from), requiresAuthority: false);

    /// <summary>The timer text, or null.</summary>
    public Text? timerText;

    /// <summary>The title text, or null.</summary>
    public Text? titleText;

    /// <summary>The door's sequences, or null.</summary>
    public FeedbackPlayer? openDoorAnimation, closeDoorAnimation;

    /// <summary>The ready zone at the start.</summary>
    public GlassModeReadyTrigger? readyTrigger;

    /// <summary>The finish zone.</summary>
    public GlassModeReadyTrigger? finishTrigger;

    /// <summary>The bridge builder.</summary>
    public GlassSpawner? glassSpawner;

    /// <summary>Where finishers are put back.</summary>
    public Transform? spawnPoint;

    /// <summary>Raised on every process when a game starts.</summary>
    public Action? OnGameStarted;

    /// <summary>The phase (a <see cref="modeStateType"/>).</summary>
    public readonly SyncVar<int> modeState;

    /// <summary>Seconds shown on the timer.</summary>
    public readonly SyncVar<int> timeLeft;

    /// <summary>The players of the running game (server).</summary>
    public readonly List<Controller> playersInGame = new();

    /// <summary>End the game at the next second (server).</summary>
    public bool skipGame;

    private bool doorIsOpened = true;
    private bool subscribed;
    private Routine? cycle;

    /// <summary>Declares the synchronized state.</summary>
    public GlassMode()
    {
        modeState = Sync(0, OnModeStateChanged, name: nameof(modeState));
        timeLeft = Sync(0, OnTimeLeftChanged, name: nameof(timeLeft));
    }

    /// <summary>The phase as its type.</summary>
    public modeStateType State => (modeStateType)modeState.Value;

    /// <inheritdoc />
    protected override void Start()
    {
        UpdateVisual();
        if (readyTrigger is not null)
            readyTrigger.OnPlayerEnter += OnReadyEnter;
        if (IsServer && Identity!.Server is { Active: true })
        {
            Controller.OnPlayerDestroyed += OnPlayerDestroyed;
            subscribed = true;
            cycle = StartRoutine(Cycle());
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (subscribed && EngineHost.Current is not null)
            Controller.OnPlayerDestroyed -= OnPlayerDestroyed;
        if (readyTrigger is not null)
            readyTrigger.OnPlayerEnter -= OnReadyEnter;
        cycle?.Stop();
    }

    // ---- the server's cycle ----------------------------------------------------------------------------------

    private IEnumerator Cycle()
    {
        var ready = readyTrigger!;
        while (true)
        {
            skipGame = false;
            modeState.Value = (int)modeStateType.WaitPlayers;
            while (ready.GetReadyPlayers().Count == 0)
                yield return OneSecond;

            modeState.Value = (int)modeStateType.WaitPlayersTime;
            timeLeft.Value = CountdownSeconds;
            bool emptied = false;
            for (int i = 1; i <= CountdownSeconds; i++)
            {
                yield return OneSecond;
                if (ready.GetReadyPlayers().Count == 0)
                {
                    emptied = true;
                    break;
                }
                if (i < CountdownSeconds)
                    timeLeft.Value = CountdownSeconds - i;
            }
            if (emptied)
                continue;

            foreach (var p in ready.GetReadyPlayers())
                if (!playersInGame.Contains(p))
                    playersInGame.Add(p);
            glassSpawner?.GenerateBridge(playersInGame.Count);
            modeState.Value = (int)modeStateType.Game;
            Host.Log.Info($"Glass game starts with {playersInGame.Count} players");
            timeLeft.Value = GameSeconds;

            for (int elapsed = 1; ; elapsed++)
            {
                yield return OneSecond;
                if (skipGame || Unfinished() < 1)
                    break;
                timeLeft.Value = GameSeconds - elapsed;
                if (elapsed >= GameSeconds)
                    break;
            }

            KillAllNoFinished();
            Host.Log.Info($"Glass game over: {playersInGame.Count} finished");
            if (playersInGame.Count > 0)
            {
                modeState.Value = (int)modeStateType.Ending;
                for (int t = CountdownSeconds; t >= 1; t--)
                {
                    timeLeft.Value = t;
                    yield return OneSecond;
                }
            }
            Finish();
        }
    }

    /// <summary>Players of the game not standing in the finish zone.</summary>
    private int Unfinished()
    {
        playersInGame.RemoveAll(static c => !ModePlayers.Alive(c));
        int n = 0;
        foreach (var p in playersInGame)
            if (finishTrigger is null || !finishTrigger.GetReadyPlayers().Contains(p))
                n++;
        return n;
    }

    /// <summary>Kills every player of the game outside the finish zone (with an upward push) and drops them from the game (server).</summary>
    public void KillAllNoFinished()
    {
        if (!ServerOnly(nameof(KillAllNoFinished)))
            return;
        for (int i = playersInGame.Count - 1; i >= 0; i--)
        {
            var p = playersInGame[i];
            if (ModePlayers.Alive(p) && finishTrigger is not null && finishTrigger.GetReadyPlayers().Contains(p))
                continue;
            if (ModePlayers.Alive(p))
                ModePlayers.Kill(p, EndKillForce);
            playersInGame.RemoveAt(i);
        }
    }

    /// <summary>Puts the game's players back at the start, removes the bridge and empties both zones (server).</summary>
    public void Finish()
    {
        if (!ServerOnly(nameof(Finish)))
            return;
        var at = spawnPoint?.Position ?? Transform.Position;
        for (int i = 0; i < playersInGame.Count; i++)
            ModePlayers.Teleport(playersInGame[i], at + ModePlayers.Row(i, SpreadSpacing));
        playersInGame.Clear();
        glassSpawner?.ClearGlass();
        finishTrigger?.ClearArray();
        readyTrigger?.ClearArray();
        skipGame = false;
        modeState.Value = (int)modeStateType.WaitPlayers;
    }

    private void OnReadyEnter(Controller c)
    {
        if (IsServer && State == modeStateType.Game && !playersInGame.Contains(c))
            playersInGame.Add(c);
    }

    private void OnPlayerDestroyed(Controller c)
    {
        if (!playersInGame.Remove(c))
            return;
        Host.Log.Info("DEAD PLAYER");
        Host.Log.Info("Player count: " + playersInGame.Count.ToString(CultureInfo.InvariantCulture));
        if (State == modeStateType.Game && Unfinished() < 1)
            skipGame = true;
    }

    // ---- leaving -------------------------------------------------------------------------------------------

    /// <summary>The local player leaves the game (the scene's leave button).</summary>
    public void LeaveGame()
    {
        var me = Controller.Instance;
        if (me is null)
            return;
        if (IsServer)
            ServerLeavePlayer(me.NetId);
        else
            LeavePlayer.Send(this, me.NetId);
    }

    /// <summary>Drops the player with network id <paramref name="netId"/> from the game and the finish zone (server).</summary>
    public void ServerLeavePlayer(uint netId)
    {
        if (!ServerOnly(nameof(ServerLeavePlayer)))
            return;
        int i = playersInGame.FindIndex(c => ModePlayers.Alive(c) && c.NetId == netId);
        if (i >= 0)
            playersInGame.RemoveAt(i);
        finishTrigger?.RemovePlayer(netId);
    }

    private void OnLeavePlayer(uint netId, NetworkConnection from)
    {
        // Anyone may send it, so it only ever takes the sender's own player out.
        if (from.Identity is not { } own || own.NetId != netId)
        {
            Host.Log.Warning($"{from} asked to take player {netId} out of the glass game, which is not its own; refused.");
            return;
        }
        ServerLeavePlayer(netId);
    }

    /// <summary>The scene's reward: 150 coins to the local balance.</summary>
    public void GetReward()
    {
        if (Controller.Instance is not null)
            BankManager.AddCoins(RewardCoins);
    }

    // ---- what every process shows -------------------------------------------------------------------------

    /// <summary>Opens the door (plays its sequence only when it was shut).</summary>
    public void OpenDoor()
    {
        if (doorIsOpened)
            return;
        doorIsOpened = true;
        openDoorAnimation?.Play();
    }

    /// <summary>Shuts the door (plays its sequence only when it was open).</summary>
    public void CloseDoor()
    {
        if (!doorIsOpened)
            return;
        doorIsOpened = false;
        closeDoorAnimation?.Play();
    }

    /// <summary>Whether the door stands open on this process.</summary>
    public bool DoorIsOpened => doorIsOpened;

    /// <summary>Shows the phase: title, door and timer.</summary>
    public void UpdateVisual()
    {
        string seconds = timeLeft.Value.ToString(CultureInfo.InvariantCulture);
        switch (State)
        {
            case modeStateType.WaitPlayers:
                Show("warmup", "...");
                OpenDoor();
                break;
            case modeStateType.WaitPlayersTime:
                Show("warmup", seconds);
                OpenDoor();
                break;
            case modeStateType.Game:
                Show("rwenin", seconds);
                CloseDoor();
                break;
            case modeStateType.Ending:
                Show("ending", seconds);
                CloseDoor();
                break;
        }
    }

    private void Show(string titleKey, string timer)
    {
        if (titleText is not null)
            titleText.Value = ShellTexts.Get(titleKey);
        if (timerText is not null)
            timerText.Value = timer;
    }

    private void OnModeStateChanged(int old, int value)
    {
        if (value == (int)modeStateType.Game && old != value)
            OnGameStarted?.Invoke();
        UpdateVisual();
    }

    private void OnTimeLeftChanged(int old, int value) => UpdateVisual();
}
