namespace Zendri.Media.Ads.StandIn;

/// <summary>
/// Builds the stand-in's mediation manager: formats, extras and initialization listeners. A build when the manager
/// exists answers that manager and reports its completed initialization to the new listeners. Main thread.
/// </summary>
public sealed class MediationManagerBuilder
{
    private readonly AdsStandIn.State owner;
    private readonly List<AdType> formats = new();
    private readonly Dictionary<string, string> extras = new(StringComparer.Ordinal);
    private readonly List<Action<InitializationResult>> listeners = new();

    internal MediationManagerBuilder(AdsStandIn.State owner, string identifier)
    {
        this.owner = owner;
        Identifier = identifier;
        bannerSize = owner.Preset.banner_size;
    }

    /// <summary>The manager identifier this builder builds.</summary>
    public string Identifier { get; }

    /// <summary>The banner the manager makes by itself (0: none; the preset's size at first).</summary>
    public int bannerSize { get; set; }

    /// <summary>Serves these formats.</summary>
    public MediationManagerBuilder WithEnabledAdTypes(params AdType[] types)
    {
        formats.Clear();
        foreach (var t in types)
            if (!formats.Contains(t))
                formats.Add(t);
        return this;
    }

    /// <summary>Hands <paramref name="key"/> = <paramref name="value"/> to the mediated networks.</summary>
    public MediationManagerBuilder WithMediationExtras(string key, string value)
    {
        extras[key] = value;
        return this;
    }

    /// <summary>Adds a listener of the initialization result (called on a later frame).</summary>
    public MediationManagerBuilder WithInitListener(Action<InitializationResult>? listener)
    {
        if (listener is not null)
            listeners.Add(listener);
        return this;
    }

    /// <summary>
    /// Builds the manager, or answers the one already built. Throws <see cref="NotSupportedException"/> when no
    /// full-screen or banner format is enabled.
    /// </summary>
    public MediationManager Initialize()
    {
        if (owner.manager is { } existing)
        {
            owner.Record("Initialize " + Identifier + " (built)");
            owner.QueueInit(listeners, new InitializationResult(true, existing, null));
            return existing;
        }
        if (formats.Count == 0)
            throw new NotSupportedException("The ad manager needs at least one enabled ad format.");
        var sorted = new SortedDictionary<string, string>(extras, StringComparer.Ordinal);
        owner.Record("Initialize " + Identifier + " formats " + string.Join(",", formats) + " extras " +
                     string.Join(",", sorted.Select(p => p.Key + "=" + p.Value)) + (bannerSize != 0 ? " banner " + bannerSize : ""));
        var made = new MediationManager(owner, Identifier, formats.ToArray(), new Dictionary<string, string>(extras, StringComparer.Ordinal), owner.Now);
        owner.manager = made;
        owner.EnsureOverlay();
        owner.QueueInit(listeners, new InitializationResult(true, made, null));
        return made;
    }
}
