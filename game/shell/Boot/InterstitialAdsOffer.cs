using Zendri.Media.Ads;

namespace Scalo.Game.Shell.Boot;

/// <summary>The game's interstitial offer at scene changes: never when leaving the rate dialog's scene.</summary>
public sealed class InterstitialAdsOffer : InterstitialAdsBaseOffer
{
    private readonly HashSet<string> not_allowed_interstitial = new(StringComparer.Ordinal) { nameof(Scenes.RateMeScene) };

    /// <inheritdoc />
    public override ISet<string>? ScenesList() => not_allowed_interstitial;
}
