/*
 * Checks two dialogs that touch the local player's state: the double jump offer, whose ad grants a
 * timed ability, and the rating dialog, which marks the player away while the store is open. Each
 * is built on its own canvas of an AbilityRig client.
 */
using Scalo.Engine.UI;
using Scalo.Game.Player.Abilities;
using Scalo.Game.Player.Core;
using Scalo.Game.Player.Sync;
using Scalo.Game.Shell.Ads;
using Scalo.Game.Shell.Rewards;

namespace Scalo.Game.Player.Tests.Abilities;

public class OfferTests
{
    private sealed class Ads : IAdBridge
    {
        /// <summary>
        /// Switched during the test to make the offer's button disappear and come back.
        /// </summary>
        public bool Ready = true;
        public bool IsAdReady(AdKind kind) => kind == AdKind.Rewarded && Ready;
        public void ShowRewardedAd(Action success, Action failure)
        {
            success();
            RewardedComplete?.Invoke();
        }
        public event Action? RewardedComplete;
        public event Action? InterstitialClosed { add { } remove { } }
    }

    [Fact]
    public void The_double_jump_offer_shows_only_with_an_ad_ready_and_no_double_jump_and_its_ad_gives_five_minutes()
    {
        using var a = new AbilityRig();
        var ads = new Ads();
        AdManager.Bridge = ads;
        AdManager.Ensure();
        var offer = DialogsScreen.BuildDoubleJumpOffer(UiBuilder.Canvas(a.Client, "OfferCanvas"));
        a.Step(2);
        Assert.True(offer.x2JumpButton!.ActiveSelf);
        ads.Ready = false;
        a.Step(2);
        Assert.False(offer.x2JumpButton.ActiveSelf);
        ads.Ready = true;
        a.Step(2);

        offer.StartRewardx2Jump();
        // The grant arrives some frames after the ad is requested, so it is awaited for up to 100
        // frames, or 2 s.
        Assert.True(a.Rig.Bed.StepUntil(() => a.TimerOf(AbilityTuning.DoubleJump) is not null, 100), "the reward never came");
        Assert.Equal(x2JumpUI.RewardSeconds, a.TimerOf(AbilityTuning.DoubleJump)!.timeLeft, 0);
        a.Step(2);
        // An ad is still ready here, so the button is hidden because the player now has a double
        // jump.
        Assert.False(offer.x2JumpButton.ActiveSelf);
        Assert.True(a.Peer.HasLogged("Analytics Gameplay x2Jump Taked"));
    }

    [Fact]
    public void Rating_in_a_room_marks_the_player_away_and_clears_it_within_seconds_without_a_focus_return()
    {
        using var a = new AbilityRig();
        var dialog = DialogsScreen.BuildRate(UiBuilder.Canvas(a.Client, "RateCanvas"));
        a.Step();
        var sync = a.Player.GetComponent<WatchAdSync>()!;
        dialog.TryOpenRating();
        dialog.OpenStore();
        Assert.True(sync.isWatchAd.Value);
        Assert.Single(a.Client.Application.OpenedUrls);
        // No focus return is simulated, so the away state has to clear by itself. 400 frames of
        // 0.02 s allow it 8 s.
        Assert.True(a.Rig.Bed.StepUntil(() => !sync.isWatchAd.Value, 400), "the away state never cleared");
        // Clearing the away state must not open the store a second time.
        Assert.Single(a.Client.Application.OpenedUrls);
    }
}
