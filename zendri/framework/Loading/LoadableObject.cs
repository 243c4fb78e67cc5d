using System.Collections;
using System.Globalization;
using Scalo.Engine;
using Zendri.Framework.Diagnostics;
using Zendri.Framework.Runtime;

namespace Zendri.Framework.Loading;

/// <summary>
/// Base of loadable work: it loads on its own (<see cref="LoadAsync"/>) or inside the next transition, and as a
/// scene offer joins every switch into one of its <see cref="dependent_scenes"/> while it is not done. A subclass
/// gives its load steps (<see cref="GetInstruction"/>) and its progress. Main thread.
/// </summary>
/// <remarks>
/// The default loader runs the subclass's steps under a guard: a step that throws ends the loadable done (nothing
/// waits on it for ever) but <see cref="Failed"/>, with the error in <see cref="Error"/> and logged; a later load
/// tries again.
/// </remarks>
public abstract partial class LoadableObject : ILoadable, ISceneOffer
{
    /// <summary>The bootstrap scene, on which registered work waits for the first transition.</summary>
    public const string BootstrapScene = "InitScene";

    private static readonly string[] Units = ["b", "Kb", "Mb", "Gb", "Tb"];

    /// <summary>Made with a name for log lines (an address or a resource path).</summary>
    protected LoadableObject(string identifier) => this.identifier = identifier ?? "";

    /// <summary>A name for log lines.</summary>
    public string identifier { get; set; }

    /// <summary>True once loaded, disposed or failed.</summary>
    public bool isDone { get; set; }

    /// <summary>0 not started, 1 loading on its own, 2 run by a transition (informational).</summary>
    public byte loadMode { get; set; }

    /// <summary>The default loader has begun (a subclass that clears it keeps the loadable from being marked done).</summary>
    protected internal bool loadPrepared;

    /// <summary>The scenes for which the loadable must be ready (null: it takes part in no switch as an offer).</summary>
    protected ICollection<string>? dependent_scenes;

    /// <summary>Total size in bytes (0 until a subclass knows it).</summary>
    protected long content_length;

    /// <summary>True when its last load ended with an error.</summary>
    public bool Failed { get; private set; }

    /// <summary>The error that ended the last load, or null.</summary>
    public Exception? Error { get; private set; }

    /// <summary>Progress from 0 to 1.</summary>
    public abstract float progress { get; }

    /// <summary>The subclass's sequence of load steps.</summary>
    protected abstract IEnumerator? GetInstruction();

    /// <summary>Starts the default loader on the persistent runner unless done (and not failed) or already begun.</summary>
    public LoadableObject LoadAsync()
    {
        ForgetFailure();
        if (isDone || loadPrepared)
            return this;
        loadMode = 1;
        CoroutineHandler.Start(GetDefaultLoader());
        return this;
    }

    /// <summary>
    /// Registers the loadable so the next transition waits for it; outside the bootstrap scene the work starts at
    /// once, on the bootstrap scene it is left to the first transition. A done loadable logs an error instead.
    /// </summary>
    public LoadableObject LoadOnZeroScene()
    {
        ForgetFailure();
        if (isDone)
        {
            ZendriDebugExtensions.Error(ZendriDebug.SceneLoader, "LoadableObject already loaded, but you try call LoadOnZeroScene().");
            return this;
        }
        if (!loadPrepared && ZendriHost.Current.Scenes.ActiveSceneName != BootstrapScene)
            LoadAsync();
        LoadableQueue.AddLoadable(this);
        return this;
    }

    private void ForgetFailure()
    {
        if (!Failed)
            return;
        Failed = false;
        Error = null;
        isDone = false;
    }

    /// <summary>The load steps a transition runs: the default loader, or a wait until done when loading has begun.</summary>
    public IEnumerator GetEnumerator()
    {
        ForgetFailure();
        loadMode = 2;
        return loadPrepared ? new WaitUntilDone(this) : GetDefaultLoader();
    }

    /// <summary>A new default loader: runs the subclass's steps, then marks the loadable done.</summary>
    public IEnumerator GetDefaultLoader() => new DefaultLoader(this);

    /// <summary>Marks the loadable done.</summary>
    public virtual void Dispose()
    {
        isDone = true;
        GC.SuppressFinalize(this);
    }

    /// <summary>The bytes loaded so far ("1.5/10 Mb"); empty while the size is unknown.</summary>
    public string GetProgressBytesString() =>
        content_length == 0 ? "" : BytesToString((long)(progress * content_length), content_length);

    /// <summary>
    /// "current/total unit" in the largest unit of <paramref name="total"/> (b, Kb, Mb, Gb, Tb from 1024^4 on),
    /// rounded to 2 decimals (ties to even), with a point as the decimal separator.
    /// </summary>
    public static string BytesToString(long current, long total)
    {
        double log = Math.Log(total, 1024);
        int power = double.IsNaN(log) || log < 0 ? 0 : Math.Min((int)Math.Floor(log), Units.Length - 1);
        double scale = Math.Pow(1024, power);
        double a = Math.Round(current / scale, 2, MidpointRounding.ToEven);
        double b = Math.Round(total / scale, 2, MidpointRounding.ToEven);
        return a.ToString(CultureInfo.InvariantCulture) + "/" + b.ToString(CultureInfo.InvariantCulture) + " " + Units[power];
    }

    /// <summary>Whether <see cref="identifier"/> is a well-formed absolute https address.</summary>
    public bool IsValidURL()
    {
        try
        {
            return Uri.TryCreate(identifier, UriKind.Absolute, out var uri)
                && uri.Scheme == Uri.UriSchemeHttps
                && Uri.IsWellFormedUriString(identifier, UriKind.Absolute);
        }
        catch (Exception)
        {
            return false;
        }
    }

    // The offer side: no ad, priority 40; it lists the loadable for switches into its scenes while not done.

    /// <inheritdoc />
    public int priority => 40;

    /// <inheritdoc />
    public bool type => false;

    /// <inheritdoc />
    public bool IsEmpty() => false;

    /// <inheritdoc />
    public bool IsValid() => !isDone && dependent_scenes is not null;

    /// <inheritdoc />
    public bool CanBeShown(string current_scene, string? target_scene) => false;

    /// <inheritdoc />
    public string? OfferScene() => null;

    /// <inheritdoc />
    public OfferReply TryShow(string current_scene, string? target_scene)
    {
        if (target_scene != current_scene && (dependent_scenes is null || dependent_scenes.Count == 0 || (target_scene is not null && dependent_scenes.Contains(target_scene))))
            LoadableQueue.AddLoadable(this);
        return OfferReply.Skipped;
    }

    string? ILoadable.GetProgressBytesString() => GetProgressBytesString();

    private void Fail(Exception e)
    {
        Failed = true;
        Error = e;
        loadPrepared = false;
        isDone = true;
        ZendriDebugExtensions.Exception(ZendriDebug.SceneLoader, "Loadable " + identifier + " failed", e);
    }
}
