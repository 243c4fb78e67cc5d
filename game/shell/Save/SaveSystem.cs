using System.Collections;
using Scalo.Engine;
using Scalo.Game.Player.Abilities;
using Scalo.Game.Player.Character;
using Scalo.Game.Shell.Cosmetics;
using Scalo.Game.Shell.Emotes;
using Scalo.Game.Shell.Tasks;
using Scalo.Game.Shell.Wallet;
using Zendri.Framework.Events;
using Zendri.Framework.Runtime;

namespace Scalo.Game.Shell.Save;

/// <summary>
/// Keeps the player's local progress in the stored settings under "SaveData": one per scene (the newest replaces
/// an older one), read once per save system and written every 15 s of game time, on focus loss, on quit, when
/// destroyed and whenever <see cref="SaveData"/> is called. Main thread.
/// </summary>
public sealed class SaveSystem : Component
{
    /// <summary>The stored settings key of the record.</summary>
    public const string Key = "SaveData";

    /// <summary>Where an unreadable record is kept aside: this prefix and the UTC seconds of the failed load.</summary>
    public const string CorruptKeyPrefix = "SaveData.corrupt-";

    /// <summary>Game-time seconds between autosaves.</summary>
    public const float AutosaveSeconds = 15f;

    private sealed class State
    {
        public SaveSystem? Instance;
        public SafeEvent<Action<SaveSystemData>>? Loaded;
        public SafeEvent<Action>? LoadFailed;
    }

    private static State S => For(ZendriHost.Current);

    private static State For(Scalo.Engine.EngineHost host) => HostLocal<State>.GetOrCreate(host, static _ => new State());

    /// <summary>
    /// Takes listeners off the save events of <paramref name="host"/>, for teardown, which names its host rather than
    /// trusting whichever host is current when it runs.
    /// </summary>
    public static void RemoveListeners(Scalo.Engine.EngineHost host, Action<SaveSystemData>? loaded, Action? loadFailed)
    {
        ArgumentNullException.ThrowIfNull(host);
        var state = For(host);
        if (loaded != null)
            state.Loaded -= loaded;
        if (loadFailed != null)
            state.LoadFailed -= loadFailed;
    }

    private bool isLoaded, errorLoading;
    private readonly JsonRecordBuffer record = new();
    private string? stored;

    /// <summary>The logger of the loaded record's text; at Info unless a developer lowers it.</summary>
    public static readonly Corvenet.Core.Logger RecordLog = MakeRecordLog();

    private static Corvenet.Core.Logger MakeRecordLog()
    {
        var log = Corvenet.Core.LogManager.GetLogger("SaveSystem");
        log.LogLevel = Corvenet.Core.LogLevel.Info;
        return log;
    }

    /// <summary>The newest save system of the current host, or null.</summary>
    public static SaveSystem? Instance => S.Instance is { IsDestroyed: false } s ? s : null;

    /// <summary>The current save system has read a stored record.</summary>
    public static bool IsLoaded => Instance?.isLoaded ?? false;

    /// <summary>The current save system's last load found no readable record.</summary>
    public static bool ErrorLoading => Instance?.errorLoading ?? false;

    /// <summary>Raised on the main thread with the record when a stored record has been read (before <see cref="IsLoaded"/> is set).</summary>
    public static event Action<SaveSystemData> OnSaveLoaded
    {
        add => S.Loaded += value;
        remove => S.Loaded -= value;
    }

    /// <summary>Raised on the main thread when no stored record could be read.</summary>
    public static event Action OnSaveLoadFailed
    {
        add => S.LoadFailed += value;
        remove => S.LoadFailed -= value;
    }

    /// <summary>Load as soon as the component starts (the menu); levels load through <see cref="Initialize"/>.</summary>
    public bool LoadOnAwake { get; set; }

    /// <summary>The record in memory; before a load, the scene's starting record.</summary>
    public SaveSystemData Data { get; set; } = new();

    /// <inheritdoc />
    protected override void Awake()
    {
        var state = S;
        var older = state.Instance;
        state.Instance = this;
        if (older is not null && older != this && !older.IsDestroyed)
        {
            // The older one's progress reaches the stored record before this one reads it.
            older.Write();
            Destroy(older.GameObject);
        }
    }

    /// <inheritdoc />
    protected override void OnEnable() => Controller.OnInitialized += Initialize;

    /// <inheritdoc />
    protected override void OnDisable() => Controller.OnInitialized -= Initialize;

    /// <inheritdoc />
    protected override void Start()
    {
        if (LoadOnAwake)
            LoadData();
        StartRoutine(SaveLoop());
    }

    /// <inheritdoc />
    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused)
            SaveData();
    }

    /// <inheritdoc />
    protected override void OnApplicationQuit() => SaveData();

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        var state = S;
        if (state.Instance != this)
            return;
        // A scene change destroys the save system: what happened since the last autosave is kept.
        Write();
        isLoaded = errorLoading = false;
    }

    /// <summary>Reads the record when the local character has initialized (levels: raised by <see cref="Controller.OnInitialized"/>); the same as <see cref="LoadData"/>.</summary>
    public void Initialize() => LoadData();

    /// <summary>
    /// Reads the stored record once: a readable one replaces <see cref="Data"/> and raises <see cref="OnSaveLoaded"/>;
    /// a missing or unreadable one raises <see cref="OnSaveLoadFailed"/> (an unreadable text is kept aside first) and
    /// a later call tries again.
    /// </summary>
    public void LoadData()
    {
        if (isLoaded)
            return;
        var settings = Host.Settings;
        SaveSystemData? read = null;
        if (settings.HasKey(Key))
        {
            string text = settings.GetString(Key);
            if (JsonRecord.TryRead<SaveSystemData>(text, out var record, out string error))
            {
                record.Normalize();
                read = record;
                // The whole record is a Debug line: printed only when the "SaveSystem" logger's level is lowered to
                // Debug, so a player's terminal does not get it on every level load.
                if (RecordLog.IsLogging(Corvenet.Core.LogLevel.Debug))
                    RecordLog.Log(Corvenet.Core.LogLevel.Debug, text);
            }
            else
                KeepAside(Host, Key, CorruptKeyPrefix, text, error);
        }
        if (read is not null)
        {
            Data = read;
            var loaded = S.Loaded;
            loaded?.Invoke(read);
            isLoaded = true;
            errorLoading = false;
        }
        else
        {
            Host.Log.Info("ERROR LOADING");
            errorLoading = true;
            S.LoadFailed?.Invoke();
        }
        if (Data.StartPlayDate == 0)
            Data.StartPlayDate = NowSeconds();
        Host.Log.Info("DATA LOADED");
    }

    /// <summary>
    /// Gathers the managers' state into the record and stores it (the settings file is written at once); skipped
    /// until a load has run, so the empty record never replaces an unread stored one.
    /// </summary>
    public void SaveData()
    {
        if (Instance != this)
        {
            Host.Log.Warning("A save system that was replaced by a newer one does not save.");
            return;
        }
        Write();
    }

    private void Write()
    {
        if (!isLoaded && !errorLoading)
            return;
        Gather();
        if (Data.StartPlayDate == 0)
            Data.StartPlayDate = NowSeconds();
        var settings = Host.Settings;
        // The autosave comes every 15 s, mostly with nothing new: the record's text is made and stored only when it
        // changed, or when the store no longer holds what this save system put there.
        if (record.Write(Data) || !ReferenceEquals(settings.GetString(Key), stored))
        {
            stored = record.Text;
            settings.SetString(Key, stored);
        }
        settings.Save();
        Host.Log.Info("DATA SAVED");
    }

    private void Gather()
    {
        // Only a balance the wallet took from a record (or was given since) replaces the stored one.
        if (BankManager.HasBalance)
            Data.Coins = BankManager.Coins;
        if (AbilityManager.instance is { } abilities)
            abilities.WriteSaveData(Data.Abilities ??= new());
        var tasks = TaskManager.Instance;
        if (tasks is not null)
            Data.TaskManagerData = tasks.GetSaveDataJSON();
        CustomizationManager.instance?.WriteTo(Data);
        if (EmotesWindow.instance is { } emotes)
        {
            Data.EmotesData = emotes.GetEmotesSaveData();
            Data.selectedEmotesSlots = emotes.GetSelectedEmotesSaveData();
        }
    }

    /// <summary>The autosave routine: every <see cref="AutosaveSeconds"/> of game time for as long as the component lives.</summary>
    public IEnumerator SaveLoop()
    {
        var wait = new WaitForSeconds(AutosaveSeconds);
        while (true)
        {
            yield return wait;
            SaveData();
        }
    }

    private static long NowSeconds() => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    /// <summary>
    /// Copies an unreadable stored text under <paramref name="prefix"/> and the UTC seconds (a free key: an earlier
    /// copy is never overwritten) and logs it as an error.
    /// </summary>
    internal static string KeepAside(EngineHost host, string key, string prefix, string text, string error)
    {
        var settings = host.Settings;
        string aside = prefix + NowSeconds();
        for (int n = 2; settings.HasKey(aside); n++)
            aside = prefix + NowSeconds() + "-" + n;
        settings.SetString(aside, text);
        settings.Save();
        host.Log.Error($"The stored \"{key}\" could not be read ({error}); it is kept as \"{aside}\".");
        return aside;
    }
}
