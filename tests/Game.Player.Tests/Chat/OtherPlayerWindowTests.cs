/*
 * Runs two clients side by side, the first drawing into a real window, and checks on the first
 * what the second does. The constructor sets up each client in the rig's beforeStart callback; the
 * test then acts as the rider and reads the rider's copy on the watcher. The picture is only saved
 * for people to view; its pixels are not asserted.
 */
using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Rendering;
using Scalo.Engine.UI;
using Scalo.Engine.Window.Tests.Window;
using Scalo.Game.Player.Abilities;
using Scalo.Game.Player.Chat;
using Scalo.Game.Player.Core;

namespace Scalo.Game.Player.Tests.Chat;

/// <summary>What one client's window shows of another player: its chat bubble and its hoverboard; pictures kept for a look.</summary>
[Collection("window")]
public sealed class OtherPlayerWindowTests : IDisposable
{
    private readonly RaylibWindowHost window = new();
    private readonly PlayerRig rig;

    public OtherPlayerWindowTests()
    {
        if (VirtualDisplay.Problem is { } missing) throw new InvalidOperationException("window test without a display: " + missing);
        // Counts callback runs. The nickname reads it before the increment, so run 0 is the
        // watcher with window and light, and run 1 the rider with the ability HUD.
        int n = 0;
        rig = new PlayerRig(2, beforeStart: c =>
        {
            PerHost<PlayerSession>.For(c.Host).Nickname = n == 0 ? "Watcher" : "Rider";
            if (n++ == 0)
            {
                c.Host.UseWindow(window, new WindowOptions("Scalo", 1280, 720));
                c.Host.CreateObject("Sun").AddComponent<Light>().Transform.LookAt(new Vector3(-0.4f, -1f, 0.5f));
            }
            else
            {
                c.Host.MakeCurrent();
                AbilityHudPanel.Build(UiBuilder.Canvas(c.Host, "Hud"));
            }
        });
    }

    public void Dispose()
    {
        rig.Dispose();
        window.Dispose();
    }

    [WindowFact]
    public void The_watcher_sees_the_riders_bubble_and_hoverboard()
    {
        rig.Place(new Vector3(0, 0, 0), 0);
        rig.Place(new Vector3(0.8f, 0, 4), 1);
        // The rider's host is made current first, because AddAbilityGlobal below takes no host to
        // act on.
        rig.Bed.Clients[1].Host.MakeCurrent();
        var chat = ChatPanel.Build(UiBuilder.Canvas(rig.Bed.Clients[1].Host, "ChatHud"));
        rig.Bed.Step(2);
        chat.chatInput!.Value = "nice board!";
        chat.SendMessage();
        AbilityManager.AddAbilityGlobal(AbilityTuning.Hoverboard, 60f);
        var onWatcher = rig.CopyOf(1, rig.Bed.Clients[0]);
        // Both the board and the bubble must show at the same moment, within 100 steps, before the
        // text is read.
        Assert.True(rig.Bed.StepUntil(() => onWatcher.hoverboardSync!.IsHoverboardEnabled && onWatcher.chatListener!.cloudEffectObject is { ActiveSelf: true }, 100));
        rig.Bed.Step(10);
        Assert.Equal("nice board!", onWatcher.chatListener!.cloudText!.Value);
        var shot = window.CaptureFrame();
        var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(dir);
        shot.SavePng(Path.Combine(dir, "other-player-bubble-and-hoverboard.png"));
    }
}
