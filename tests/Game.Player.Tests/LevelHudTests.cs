/*
 * Exercises the level HUD against a networked player: camera hand-over, the sit button, rewarded
 * ads, the free-suit picker and the level shop. Tests build the HUD on the client's host, step the
 * rig so that HUD and player find each other, then act through buttons or public methods. Cosmetic
 * choices travel through the client's Settings record under SaveSystem.Key, which is how one
 * level's choice reaches the next. The client host is made current before its state is used.
 */
using Scalo.Engine;
using Scalo.Engine.UI;
using Scalo.Game.Levels.Course;
using Scalo.Game.Levels.Shell;
using Scalo.Game.Shell.Ads;
using Scalo.Game.Shell.Hud;
using Scalo.Game.Shell.Save;
using Scalo.Game.Shell.Tests.Ads;

namespace Scalo.Game.Player.Tests;

public class LevelHudTests
{
    [Fact]
    public void A_hud_made_after_the_player_spawned_hands_it_the_camera_at_once_and_its_sit_button_toggles_sitting()
    {
        using var rig = new PlayerRig(1);
        var client = rig.Bed.Clients[0].Host;
        client.MakeCurrent();
        // The rig has already spawned the player, so the camera must reach it through the HUD's
        // arrival and not through the spawn.
        var hud = HudScene.Build(client);
        rig.Bed.Step();
        Assert.Same(hud.connectedCamera, rig.Local().connectedCamera);

        // The HUD's sit button toggles free sitting on the local player, and follows the character's state.
        hud.sitToggle!.IsOn = true;
        rig.Bed.Step();
        client.MakeCurrent();
        Assert.True(rig.Local().isSitting);
        // Sitting began through the toggle but ends through Sit(), so the toggle going off shows
        // that it follows the player's state as well as setting it.
        hud.Sit();
        rig.Bed.Step();
        client.MakeCurrent();
        Assert.False(rig.Local().isSitting);
        Assert.False(hud.sitToggle.IsOn);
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
        // The ad appears after the away state has made its network trip, so this waits up to 50
        // frames instead of expecting it at once.
        Assert.True(rig.Bed.StepUntil(() => ads.Shown.Count == 1, 50));
        // Completing the ad pays the reward once. The few frames that follow let the cleared flag
        // reach the server's copy.
        ads.Complete();
        rig.Bed.Step(5);
        Assert.Equal(1, rewards);
        Assert.False(rig.Local().BlockInput);
        Assert.False(rig.CopyOf(0, rig.Bed.Server).watchAdSync!.isWatchAd.Value);

        // A room that never confirms: the hold ends after 10 s and no ad shows.
        rig.Bed.Transport.MinDelaySeconds = rig.Bed.Transport.MaxDelaySeconds = 60;
        // This callback adds 10 where the first added 1, so a wrongly paid second reward would
        // show as 11 in the final check.
        AdManager.ShowRewardedAd(() => rewards += 10);
        rig.Bed.Step(490, 0.02); // 9.8 s
        Assert.True(rig.Local().BlockInput);
        // Goes from 9.8 s to 10.2 s, which brackets the 10 s limit of the hold.
        rig.Bed.Step(20, 0.02);
        Assert.False(rig.Local().BlockInput);
        Assert.False(rig.Local().watchAdSync!.isWatchAd.Value);
        Assert.Single(ads.Shown);
        // A completion raised after the hold was given up must not pay the abandoned request, so
        // the count stays at 1.
        ads.RaiseRewardedComplete();
        Assert.Equal(1, rewards);
    }

    /// <summary>
    /// Invokes the handler directly, without a pointer. Single throws when no button or more than
    /// one has the name, so a renamed or duplicated button fails here.
    /// </summary>
    private static void Click(EngineHost host, string name) =>
        host.FindObjectsOfType<Button>(true).Single(b => b.GameObject.Name == name).OnClick.Invoke();

    // A level load: the previous HUD goes with its scene and the new one is built beside the level's descriptor.
    private static PlayerConnector NextLevel(PlayerRig rig, EngineHost client, PlayerConnector? previous, params int[] freeSkins)
    {
        // On the first level there is nothing to remove. Later calls need the previous HUD to have
        // a parent and its InputSpawn to exist still, and a frame runs after the removal before
        // the new level is built.
        if (previous is not null)
        {
            EngineObject.Destroy(previous.Transform.Parent!.GameObject);
            EngineObject.Destroy(InputSpawn.For(client)!.GameObject);
            rig.Bed.Step();
        }
        // The descriptor carrying the offered skins is in place before the HUD is built with
        // FreeSkinOffer.Build. Passing no skins gives an empty offer.
        new GameObject("level").AddComponent(new InputSpawn { AnalyticsPrefix = "Prison", FreeSkins = freeSkins });
        var hud = HudScene.Build(client, FreeSkinOffer.Build);
        rig.Bed.Step();
        return hud;
    }

    [Fact]
    public void A_level_offering_free_suits_opens_the_picker_as_the_player_takes_the_hud_owns_them_once_and_a_pick_is_worn()
    {
        using var rig = new PlayerRig(1);
        var client = rig.Bed.Clients[0].Host;
        client.MakeCurrent();
        var hud = NextLevel(rig, client, null, 10, 11, 1);
        var shop = hud.customizationManager!;
        Assert.True(SaveSystem.ErrorLoading, "the level's save system looks for a record when the player takes the HUD (none yet)");
        Assert.Same(rig.Local().Transform, shop.target);
        var picker = hud.skinSelector!;
        Assert.True(picker.skinSelectorMenu!.ActiveSelf);
        Assert.Equal([10, 11], picker.freeSkins.Select(s => s.ItemID)); // the head (1) is no suit: left out and named
        Assert.True(rig.Bed.Clients[0].HasLogged("item 1 as a free skin"));
        Assert.Equal([10, 11], shop.ItemsData.Where(r => r.Purchased).Select(r => r.ItemID));

        Click(client, "Select1");
        // Select1 is the zero-based second suit: item 11, worn as model 1. The analytics line logs
        // that index, with the level's prefix before "Gameplay".
        Assert.Equal((11, 1), (shop.SelectedModel, shop.skinManager!.selectedModelID));
        Assert.True(rig.Bed.Clients[0].HasLogged("Analytics PrisonGameplay SelectSkin 1"));

        // The next level offering them again finds them owned in the saved record; a level offering none opens nothing.
        hud = NextLevel(rig, client, hud, 10, 11);
        Assert.True(hud.skinSelector!.skinSelectorMenu!.ActiveSelf);
        // Still two entries after a second offer, so skins already owned are not added again.
        Assert.Equal([10, 11], hud.customizationManager!.ItemsData.Select(r => r.ItemID));
        Assert.Equal(11, hud.customizationManager.SelectedModel);
        hud = NextLevel(rig, client, hud);
        Assert.Null(hud.skinSelector);
        // Looks through the remaining selectors too, because a picker left open from the previous
        // level would not show in hud.skinSelector.
        Assert.DoesNotContain(client.FindObjectsOfType<Scalo.Game.Shell.Cosmetics.SkinSelector>(true), p => p.skinSelectorMenu is { ActiveSelf: true });
    }

    [Fact]
    public void The_shop_button_opens_the_level_shop_over_the_controls_and_a_mode_hiding_the_button_closes_it_and_saves()
    {
        using var rig = new PlayerRig(1);
        var client = rig.Bed.Clients[0].Host;
        client.MakeCurrent();
        // The record is written before the HUD exists, so the shop loads item 11 as owned and
        // selected.
        client.Settings.SetString(SaveSystem.Key, """{"Coins":500,"SelectedModel":11,"ItemsData":[{"ItemID":11,"Purchased":true}]}""");
        var hud = HudScene.Build(client);
        rig.Bed.Step();
        var shop = hud.customizationManager!;
        Assert.Equal(1, shop.skinManager!.selectedModelID); // the stored suit is worn in the level

        Click(client, "ShopButton");
        Assert.True(shop.IsOpened);
        Assert.False(hud.Canvas!.ActiveSelf);
        Assert.True(shop._characterCamera!.GameObject.ActiveSelf);

        shop.EquipItem(shop.GetItemByID(10), true);
        LevelShell.For(client).ShowShopButton(false);
        // One assertion covers three things that must be off together: the shop, its button and
        // the character camera.
        Assert.False(shop.IsOpened || hud.shopButton!.ActiveSelf || shop._characterCamera.GameObject.ActiveSelf);
        Assert.True(hud.Canvas.ActiveSelf);
        Assert.Contains("\"SelectedModel\":10", client.Settings.GetString(SaveSystem.Key));

        // Calls the method directly, since Click would not show whether OpenShop itself refuses
        // while the button is hidden.
        hud.OpenShop(); // hidden: no way in
        Assert.False(shop.IsOpened);
        LevelShell.For(client).ShowShopButton(true);
        Assert.True(hud.shopButton.ActiveSelf && LevelShell.For(client).ShopButtonShown);
        Click(client, "ShopButton");
        Assert.True(shop.IsOpened);
    }
}
