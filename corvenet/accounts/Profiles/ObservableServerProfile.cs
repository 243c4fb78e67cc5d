using Corvenet.Core;

namespace Corvenet.Accounts;

/// <summary>
/// A profile as the master server and room servers hold it: the owner's account id, the owner's client
/// connection, the debounce dispatchers the profiles module gives it, and events for changes and disposal.
/// </summary>
public class ObservableServerProfile : ObservableProfile
{
    private Action<ObservableServerProfile>[] _modifiedListeners = Array.Empty<Action<ObservableServerProfile>>();
    private Action<ObservableServerProfile>[] _disposedListeners = Array.Empty<Action<ObservableServerProfile>>();

    /// <summary>A profile of <paramref name="userId"/> without a client connection.</summary>
    public ObservableServerProfile(string userId)
    {
        UserId = userId;
    }

    /// <summary>A profile of <paramref name="userId"/> whose client is <paramref name="peer"/>.</summary>
    public ObservableServerProfile(string userId, IPeer? peer) : this(userId)
    {
        ClientPeer = peer;
    }

    /// <summary>The owner's account id.</summary>
    public string UserId { get; set; }

    /// <summary>The game client's connection to the master, or null.</summary>
    public IPeer? ClientPeer { get; set; }

    /// <summary>Runs the debounced save; set by the profiles module.</summary>
    public DebounceDispatcher? SaveThrottleDispatcher { get; set; }

    /// <summary>Runs the debounced push to the client; set by the profiles module.</summary>
    public DebounceDispatcher? SendDebounceDispatcher { get; set; }

    /// <summary>Runs the delayed unload after the owner left; set by the profiles module.</summary>
    public DebounceDispatcher? UnloadDebounceDispatcher { get; set; }

    /// <summary>Whether <see cref="ObservableProfile.Dispose()"/> has run.</summary>
    public bool IsDisposed => isDisposed;

    /// <summary>Raised after every property change, after <see cref="ObservableProfile.OnPropertyUpdatedEvent"/>.</summary>
    public event Action<ObservableServerProfile> OnModifiedInServerEvent
    {
        add => Listeners.Add(ref _modifiedListeners, value);
        remove => Listeners.Remove(ref _modifiedListeners, value);
    }

    /// <summary>Raised once when the profile is disposed (it is already empty then).</summary>
    public event Action<ObservableServerProfile> OnDisposedEvent
    {
        add => Listeners.Add(ref _disposedListeners, value);
        remove => Listeners.Remove(ref _disposedListeners, value);
    }

    /// <inheritdoc />
    protected override void OnDirtyPropertyEventHandler(IObservableProperty property)
    {
        if (isDisposed)
            return;
        base.OnDirtyPropertyEventHandler(property);
        Raise(Volatile.Read(ref _modifiedListeners), nameof(OnModifiedInServerEvent));
    }

    /// <inheritdoc />
    protected override void Dispose(bool disposing)
    {
        if (!isDisposed && disposing)
        {
            Raise(Volatile.Read(ref _disposedListeners), nameof(OnDisposedEvent));
            Listeners.Clear(ref _modifiedListeners);
            Listeners.Clear(ref _disposedListeners);
            ClearUpdates();
        }
        isDisposed = true;
        base.Dispose(disposing);
    }

    private void Raise(Action<ObservableServerProfile>[] listeners, string eventName)
    {
        for (var i = 0; i < listeners.Length; i++)
        {
            try { listeners[i](this); }
            catch (Exception error) { Listeners.Report(error, eventName); }
        }
    }
}
