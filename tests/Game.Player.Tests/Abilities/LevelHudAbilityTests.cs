/*
 * Builds the level HUD with its ability rows and shot piece around a client's local player, then
 * follows one portal gun grant through it. The grant reaches the HUD's button and crosshair
 * through ShotHud, and the button's press comes back as a shot of the gun.
 */
using Scalo.Game.Player.Abilities;
using Scalo.Game.Player.Chat;
using Scalo.Game.Player.Core;
using Scalo.Game.Shell.Hud;

namespace Scalo.Game.Player.Tests.Abilities;

/// <summary>The level HUD with the ability rows and the shot-and-chat piece, on a client's local player.</summary>
public sealed class LevelHudAbilityTests
{
    [Fact]
    public void The_portal_gun_shows_the_level_huds_shoot_button_and_crosshair_and_the_hud_carries_the_chat()
    {
        using var rig = new PlayerRig(1);
        var client = rig.Bed.Clients[0].Host;
        client.MakeCurrent();
        var hud = HudScene.Build(client, (_, canvas) => AbilityHudPanel.Build(canvas), ConnectorShotHud.Piece);
        rig.Bed.Step(2);
        Assert.NotNull(client.FindObjectOfType<ChatUIManager>());
        Assert.IsType<ConnectorShotHud>(ShotHud.Of(client));

        AbilityManager.AddAbilityGlobal(AbilityTuning.PortalGun, 30f);
        // No frame is stepped between the grant and these checks, so activation itself must show
        // both controls.
        Assert.True(hud.shotButton!.ActiveSelf);
        Assert.True(hud.crosshair!.GameObject.ActiveSelf);
        rig.Bed.Step();
        var aim = ShotHud.Of(client)!.CrosshairScreenPoint;
        Assert.Equal(client.Application.ScreenWidth / 2f, aim.X, 0);
        Assert.Equal(client.Application.ScreenHeight / 2f, aim.Y, 0);
        var gun = rig.Local().GetComponentInChildren<Scalo.Game.Player.Abilities.Portal.PortalGunAbillity>(true)!;
        hud.Shot();
        Assert.Equal(1, gun.ShotsPlayed);

        // The portal gun is the one ability granted here, hence index 0. Stopping it must hide
        // both controls without waiting for a frame.
        AbilityManager.instance!.StopAbbility(rig.Local().currentAbbilityes[0]);
        Assert.False(hud.shotButton.ActiveSelf);
        Assert.False(hud.crosshair.GameObject.ActiveSelf);
    }
}
