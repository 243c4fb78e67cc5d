using Scalo.Game.Shell.Ads;
using Scalo.Game.Shell.Hud;
using Scalo.Game.Shell.Tests.Ads;

namespace Scalo.Game.Player.Tests;

public class LevelHudTests
{
    [Fact]
    public void A_hud_made_after_the_player_spawned_hands_it_the_camera_at_once()
    {
        using var rig = new PlayerRig(1);
        var client = rig.Bed.Clients[0].Host;
        client.MakeCurrent();
        var hud = HudScene.Build(client);
        rig.Bed.Step();
        Assert.Same(hud.connectedCamera, rig.Local().connectedCamera);
    }

    [Fact]
    public void A_rewarded_ad_in_a_level_waits_for_the_rooms_confirmation_and_releases_the_player_after_it()
    {
        using var rig = new PlayerRig(1);
        var client = rig.Bed.Clients[0].Host;
        client.MakeCurrent();
        var ads = new RecordingAdBridge();
        AdManager.Bridge = ads;
        AdManager.Ensure();
        rig.Settle();
        int rewards = 0;

        AdManager.ShowRewardedAd(() => rewards++);
        Assert.Empty(ads.Shown); // not before the room server has heard the away state
        Assert.True(rig.Local().BlockInput);
        Assert.True(rig.Bed.StepUntil(() => ads.Shown.Count == 1, 50));
        ads.Complete();
        rig.Bed.Step(5);
        Assert.Equal(1, rewards);
        Assert.False(rig.Local().BlockInput);
        Assert.False(rig.CopyOf(0, rig.Bed.Server).watchAdSync!.isWatchAd.Value);

        // A room that never confirms: the hold ends after 10 s and no ad shows.
        rig.Bed.Transport.MinDelaySeconds = rig.Bed.Transport.MaxDelaySeconds = 60;
        AdManager.ShowRewardedAd(() => rewards += 10);
        rig.Bed.Step(490, 0.02); // 9.8 s
        Assert.True(rig.Local().BlockInput);
        rig.Bed.Step(20, 0.02);
        Assert.False(rig.Local().BlockInput);
        Assert.False(rig.Local().watchAdSync!.isWatchAd.Value);
        Assert.Single(ads.Shown);
        ads.RaiseRewardedComplete();
        Assert.Equal(1, rewards);
    }
}
