using Scalo.Engine.Rendering;
using Scalo.Game.Shell.Ads;
using Scalo.Game.Shell.Texts;
using Scalo.Game.Shell.Wallet;

namespace Scalo.Game.Player.Abilities;

/// <summary>The card that offers to extend an ability that just ended for a rewarded ad. Main thread.</summary>
public sealed class BallonForAd : CardableItem
{
    /// <summary>Makes the card for ability <paramref name="id"/>; <paramref name="action"/> runs once the ad was watched.</summary>
    public BallonForAd(int id, Action action)
    {
        this.id = id;
        this.action = action;
    }

    /// <summary>The ability's id.</summary>
    public int id;

    /// <summary>The reward.</summary>
    public Action action;

    /// <inheritdoc />
    public Sprite? GetImage() => AbilityManager.GetAbility(id)?.Sprite;

    /// <inheritdoc />
    public string GetName() => ShellTexts.Get("gtit");

    /// <inheritdoc />
    public string GetHeading() => AbilityManager.GetAbility(id)?.GetLocalizedName() ?? "";

    /// <inheritdoc />
    public string GetHeadingSmall() => "";

    /// <summary>Starts the rewarded ad whose end runs the reward; the card is used.</summary>
    public bool TryUseCard()
    {
        AdManager.ShowRewardedAd(action);
        return true;
    }
}
