using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Corvenet.Core;

namespace Corvenet.Accounts;

/// <summary>
/// The master-server module that keeps the profiles of signed-in players. On sign-in it restores the user's profile
/// from the profiles store (or reuses the one still in memory) and attaches it to the connection; from then on it
/// saves every change after a quiet time, pushes the changes to the owner's client after a shorter one, answers the
/// client's and the rooms' fill requests and applies the rooms' update batches.
/// </summary>
/// <remarks>
/// Handlers run on connection threads; waits, saves, pushes and unloads go on on worker tasks. The profile map is
/// thread-safe; one module lock orders loading and unloading of a user against each other.
/// </remarks>
public partial class ProfilesModule : BaseServerModule
{
    /// <summary>Follow the auth module's sign-ins and sign-outs.</summary>
    public bool useAuthModule = true;

    /// <summary>Seconds after the owner signed out (or the connection closed) before the profile leaves memory.</summary>
    public float unloadProfileAfter = 20f;

    /// <summary>Quiet seconds before a changed profile is saved.</summary>
    public float saveProfileDebounceTime = 1f;

    /// <summary>Quiet seconds before changes are pushed to the owner's client.</summary>
    public float clientUpdateDebounceTime = 0.1f;

    /// <summary>
    /// Permission level a connection needs to read other players' profiles and change them (rooms obtain theirs
    /// when they connect). Above 0, so that an ordinary client cannot edit anybody's profile.
    /// </summary>
    public int editProfilePermissionLevel = 1;

    /// <summary>Builds the database accessors at initialization; none: use what another factory registered.</summary>
    public DatabaseAccessorFactory? databaseAccessorFactory;

    /// <summary>One property per populator for every new profile, in this order.</summary>
    public List<ObservableBasePopulator> populators = [];

    /// <summary>Milliseconds the request handlers wait for a profile to appear.</summary>
    public float timeToWaitProfile = 10000f;

    private const int LookInterval = 100;
    private const int MaxSaveRetryDelay = 30000;

    private readonly ConcurrentDictionary<string, ObservableServerProfile> profilesList = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, TaskCompletionSource<ObservableServerProfile?>> loading = new(StringComparer.Ordinal);
    // Users whose last restore failed: their fill requests are answered Failed at once until they sign in again.
    private readonly ConcurrentDictionary<string, bool> failedRestores = new(StringComparer.Ordinal);
    private readonly ConditionalWeakTable<ObservableServerProfile, ProfileSaveState> saveStates = new();
    private readonly object membership = new();
    private readonly Action<ObservableServerProfile> changedHandler;
    private readonly PeerActionHandler disconnectedHandler;
    private readonly Action<IUserPeerExtension> loggedInHandler;
    private readonly Action<IUserPeerExtension> loggedOutHandler;

    private Action<ObservableServerProfile>[] _createdListeners = [];
    private Action<ObservableServerProfile>[] _loadedListeners = [];
    private AuthModuleBase? authModule;
    private IProfilesDatabaseAccessor? profileDatabaseAccessor;

    /// <summary>A module with the default settings.</summary>
    public ProfilesModule()
    {
        changedHandler = OnProfileChangedEventHandler;
        disconnectedHandler = OnPeerPlayerDisconnectedEventHandler;
        loggedInHandler = OnUserLoggedInEventHandler;
        loggedOutHandler = OnUserLoggedOutEvent;
    }

    /// <summary>The registry the store is looked up in; the process's registry when not set.</summary>
    public CvnDbAccessor? AccessorRegistry { get; set; }

    /// <summary>The profiles store found at initialization, or null.</summary>
    public IProfilesDatabaseAccessor? DatabaseAccessor => profileDatabaseAccessor;

    /// <summary>The auth module followed, or null.</summary>
    public AuthModuleBase? AuthModule => authModule;

    /// <summary>The profiles in memory.</summary>
    public ICollection<ObservableServerProfile> Profiles => profilesList.Values;

    /// <summary>Raised with every new profile, filled from the populators and not yet restored.</summary>
    public event Action<ObservableServerProfile> OnProfileCreated
    {
        add => Listeners.Add(ref _createdListeners, value);
        remove => Listeners.Remove(ref _createdListeners, value);
    }

    /// <summary>Raised once a new profile has been restored and is in memory.</summary>
    public event Action<ObservableServerProfile> OnProfileLoaded
    {
        add => Listeners.Add(ref _loadedListeners, value);
        remove => Listeners.Remove(ref _loadedListeners, value);
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        // The game's auth module and the toolkit's share this base; either one serves.
        AddOptionalDependency<AuthModuleBase>();
    }

    /// <inheritdoc />
    public override void Initialize(IServer server)
    {
        ArgumentNullException.ThrowIfNull(server);
        try
        {
            databaseAccessorFactory?.CreateAccessors();
        }
        catch (Exception)
        {
            // As for a missing accessor; the failure then stops the start.
            logger.Fatal("Profiles database implementation was not found in " + GetType().Name);
            throw;
        }

        profileDatabaseAccessor = Registry().GetAccessor<IProfilesDatabaseAccessor>();
        if (profileDatabaseAccessor == null)
        {
            logger.Fatal("Profiles database implementation was not found in " + GetType().Name);
            return;
        }

        authModule = server.GetModule<AuthModuleBase>();
        if (useAuthModule)
        {
            if (authModule != null)
            {
                authModule.OnUserLoggedInEvent += loggedInHandler;
                authModule.OnUserLoggedOutEvent += loggedOutHandler;
            }
            else
            {
                logger.Error(GetType().Name + " was set to use AuthModule, but AuthModule was not found");
            }
        }

        server.RegisterMessageHandler(CvnOpCodes.ServerFillInProfileValues, ServerFillInProfileValuesRequestHandler);
        server.RegisterMessageHandler(CvnOpCodes.ServerUpdateProfileValues, ServerUpdateProfileValuesHandler);
        server.RegisterMessageHandler(CvnOpCodes.ClientFillInProfileValues, ClientFillInProfileValuesRequestHandler);
    }

    /// <inheritdoc />
    public override CvnProperties Info()
    {
        var info = base.Info();
        info.Set("Database Accessor", profileDatabaseAccessor != null ? "Connected" : "Not Connected");
        info.Set("Profiles", profilesList.Count);
        return info;
    }

    /// <summary>The profile of <paramref name="userId"/> in memory, or null.</summary>
    public ObservableServerProfile? GetProfileByUserId(string userId) =>
        userId != null && profilesList.TryGetValue(userId, out var profile) ? profile : null;

    /// <summary>The profile of the user signed in on <paramref name="peer"/>, or null.</summary>
    public ObservableServerProfile? GetProfileByPeer(IPeer peer)
    {
        ArgumentNullException.ThrowIfNull(peer);
        var user = peer.GetExtension<IUserPeerExtension>();
        return user == null ? null : GetProfileByUserId(user.UserId);
    }

    /// <summary>
    /// A new profile holding one property from each populator, in list order (a later populator with a used key
    /// adds nothing). Raises <see cref="OnProfileCreated"/>; does not put the profile in memory.
    /// </summary>
    public virtual ObservableServerProfile CreateProfile(string userId, IPeer? clientPeer)
    {
        var profile = new ObservableServerProfile(userId, clientPeer);
        foreach (var populator in populators)
        {
            if (populator != null)
                profile.Add(populator.Populate());
        }
        Raise(Volatile.Read(ref _createdListeners), profile, nameof(OnProfileCreated));
        return profile;
    }

    /// <summary>
    /// True when the peer's security record grants at least <see cref="editProfilePermissionLevel"/>; false without
    /// one.
    /// </summary>
    public virtual bool HasPermissionToEditProfiles(IPeer messagePeer)
    {
        var security = messagePeer?.GetExtension<SecurityInfoPeerExtension>();
        return security != null && security.PermissionLevel >= editProfilePermissionLevel;
    }

    /// <summary>The process is quitting: store what the debounced saves have not stored yet.</summary>
    protected override void OnApplicationQuit()
    {
        FlushSaves();
        base.OnApplicationQuit();
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        FlushSaves();
        if (authModule != null)
        {
            authModule.OnUserLoggedInEvent -= loggedInHandler;
            authModule.OnUserLoggedOutEvent -= loggedOutHandler;
        }
        base.OnDestroy();
    }

    /// <summary>
    /// Waits for the saves under way and saves every profile with changes the store does not have (5 s at most in
    /// all): a save still in its quiet time, or still being written, when the master stops would otherwise be lost.
    /// </summary>
    public void FlushSaves()
    {
        var store = profileDatabaseAccessor;
        if (store == null)
            return;
        var saves = new List<Task>();
        foreach (var profile in profilesList.Values)
        {
            var state = SaveState(profile);
            if (state.IsSaving || state.IsDirty)
                saves.Add(FlushAsync(profile, state));
        }
        if (saves.Count == 0)
            return;
        try
        {
            if (!Task.WhenAll(saves).Wait(TimeSpan.FromSeconds(5)))
                logger.Error("Profiles were still being saved when the master stopped");
        }
        catch (AggregateException error)
        {
            logger.Error(error);
        }
    }

    // The save under way first, then one of what changed since: two writes of one profile never race.
    private async Task FlushAsync(ObservableServerProfile profile, ProfileSaveState state)
    {
        await state.Running.ConfigureAwait(false);
        await SaveStep(profile).ConfigureAwait(false);
    }

    private CvnDbAccessor Registry() => AccessorRegistry ?? Cvn.Server.DbAccessors;

    private ProfileSaveState SaveState(ObservableServerProfile profile) => saveStates.GetValue(profile, static _ => new ProfileSaveState());

    private static int Milliseconds(float seconds) => seconds <= 0 ? 0 : (int)(seconds * 1000f);

    private void Raise(Action<ObservableServerProfile>[] listeners, ObservableServerProfile profile, string eventName)
    {
        for (var i = 0; i < listeners.Length; i++)
        {
            try { listeners[i](profile); }
            catch (Exception error) { logger.Error("A listener of " + eventName + " failed: " + error); }
        }
    }
}
