using Scalo.Engine;
using Scalo.Game.Player.Abilities;
using Scalo.Game.Player.Core;
using Scalo.Game.Shell.Ads;
using Scalo.Game.Shell.Analytics;

namespace Scalo.Game.Shell.Rewards;

/// <summary>
/// The double-jump offer in a level: shown while a rewarded ad is ready and the player has no double jump running;
/// the ad's reward is the double jump for five minutes. Main thread.
/// </summary>
public sealed class x2JumpUI : Component
{
    /// <summary>Seconds of double jump the ad gives.</summary>
    public const float RewardSeconds = 300f;

    /// <summary>The offer button.</summary>
    public GameObject? x2JumpButton;

    /// <inheritdoc />
    protected override void Update()
    {
        if (x2JumpButton is null)
            return;
        bool offer = AdManager.GetRewardAccess() && !AbilityManager.HasAbbility(AbilityTuning.DoubleJump);
        if (x2JumpButton.ActiveSelf != offer)
            x2JumpButton.SetActive(offer);
    }

    /// <summary>The offer button: a rewarded ad for the double jump.</summary>
    public void StartRewardx2Jump() => AdManager.ShowRewardedAd(Rewardx2Jump);

    /// <summary>The ad's reward: reported, then the double jump for <see cref="RewardSeconds"/> (a running one restarts at that).</summary>
    public void Rewardx2Jump()
    {
        AnalyticsManager.SendEvent(LevelAnalytics.Prefix + "Gameplay", "x2Jump", "Taked");
        AbilityManager.AddAbilityGlobal(AbilityTuning.DoubleJump, RewardSeconds);
    }
}
