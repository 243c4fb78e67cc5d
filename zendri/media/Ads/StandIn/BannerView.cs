using Scalo.Engine;

namespace Zendri.Media.Ads.StandIn;

/// <summary>
/// The stand-in's banner: a strip of its size at its position on the overlay's banner canvas (above the scene,
/// below the full-screen card). It loads a while after it is made; shown before that, it appears once loaded.
/// Main thread; events on the main thread.
/// </summary>
public sealed class BannerView
{
    private readonly AdsStandIn.State owner;
    private double loadAt;
    private bool loaded, wanted, impressed;

    internal BannerView(AdsStandIn.State owner, int size, AdPosition position, double now)
    {
        this.owner = owner;
        Size = size;
        (WidthPixels, HeightPixels) = SizeInPixels(size);
        Position = position == AdPosition.Undefined ? AdPosition.BottomCenter : position;
        loadAt = now + owner.Preset.load_delay;
    }

    /// <summary>The banner size code (1 standard, 2 large, 3 medium rectangle).</summary>
    public int Size { get; }

    /// <summary>Width in screen pixels.</summary>
    public int WidthPixels { get; }

    /// <summary>Height in screen pixels.</summary>
    public int HeightPixels { get; }

    /// <summary>Where the strip sits.</summary>
    public AdPosition Position { get; private set; }

    /// <summary>True once a banner has loaded.</summary>
    public bool IsReady => loaded;

    /// <summary>True while the strip is on screen.</summary>
    public bool IsShowing => wanted && loaded;

    /// <summary>A banner loaded. Main thread.</summary>
    public event Action<BannerView>? OnAdLoaded;

    /// <summary>No banner could load, with the reason. Main thread.</summary>
    public event Action<BannerView, string>? OnAdFailedToLoad;

    /// <summary>The banner was seen (each time it appears). Main thread.</summary>
    public event Action<BannerView, AdImpression>? OnAdImpression;

    /// <summary>The pixel size of a banner size code; throws <see cref="NotSupportedException"/> for an unknown code.</summary>
    public static (int Width, int Height) SizeInPixels(int size) => size switch
    {
        1 => (320, 50),
        2 => (320, 100),
        3 => (300, 250),
        _ => throw new NotSupportedException("Unknown banner size " + size + "."),
    };

    /// <summary>Shows the strip (once loaded).</summary>
    public void Show()
    {
        owner.Record("Banner Show");
        wanted = true;
        Refresh();
    }

    /// <summary>Hides the strip.</summary>
    public void Hide()
    {
        owner.Record("Banner Hide");
        wanted = false;
        impressed = false;
        Refresh();
    }

    /// <summary>Moves the strip.</summary>
    public void SetPosition(AdPosition position)
    {
        owner.Record("Banner Position " + position);
        if (position != AdPosition.Undefined)
            Position = position;
        Refresh();
    }

    /// <summary>The strip's rectangle in screen pixels (origin bottom left, y up), also while hidden.</summary>
    public Rect GetRectInPixels()
    {
        int sw = owner.host.Application.ScreenWidth, sh = owner.host.Application.ScreenHeight;
        var (ax, ay) = AdsStandIn.Anchor(Position);
        return new Rect(ax * (sw - WidthPixels), ay * (sh - HeightPixels), WidthPixels, HeightPixels);
    }

    internal void Tick(double now)
    {
        if (loaded || loadAt < 0 || now < loadAt)
            return;
        loadAt = -1;
        if (owner.Readiness == AdsStandIn.ReadinessNone)
        {
            OnAdFailedToLoad?.Invoke(this, "No fill");
            return;
        }
        loaded = true;
        OnAdLoaded?.Invoke(this);
        Refresh();
    }

    private void Refresh()
    {
        owner.Overlay.PlaceBanner(this);
        if (IsShowing && !impressed)
        {
            impressed = true;
            string? creative = owner.Preset.creative_id.Length > 0 ? owner.Preset.creative_id : null;
            OnAdImpression?.Invoke(this, new AdImpression(AdType.Banner, owner.Preset.network, creative));
        }
    }
}
