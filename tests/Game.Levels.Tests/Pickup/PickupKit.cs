using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Physics;
using Scalo.Engine.UI;
using Scalo.Game.Player.Abilities;
using Scalo.Game.Shell.Ads;
using Scalo.Game.Shell.Wallet;

namespace Scalo.Game.Levels.Tests.Pickup;

/// <summary>The ad layer's stand-in: an ad is ready unless told otherwise, and each one is watched or fails as set.</summary>
public sealed class StandInAds : IAdBridge
{
    public bool Ready = true;
    public bool Watched = true;
    public int Shown;
    public bool IsAdReady(AdKind kind) => kind == AdKind.Rewarded && Ready;
    public void ShowRewardedAd(Action success, Action failure)
    {
        Shown++;
        if (!Watched)
        {
            failure();
            return;
        }
        success();
        RewardedComplete?.Invoke();
    }
    public event Action? RewardedComplete;
    public event Action? InterstitialClosed { add { } remove { } }
}

/// <summary>Pieces the pickup tests put on a client of the Course: the HUD's ability rows and card selector, trigger boxes.</summary>
public static class PickupKit
{
    /// <summary>Builds the level HUD's ability rows and card selector on <paramref name="host"/>, with the ad stand-in.</summary>
    public static (AbilityManager Abilities, BankDisplay Selector, StandInAds Ads) Hud(EngineHost host)
    {
        host.MakeCurrent();
        var canvas = UiBuilder.Canvas(host, "HudCanvas", new Vector2(1280, 720));
        var abilities = AbilityHudPanel.Build(canvas);
        var selector = CardSelectorPanel.Build(canvas);
        var ads = new StandInAds();
        AdManager.Bridge = ads;
        AdManager.Ensure();
        return (abilities, selector, ads);
    }

    /// <summary>A trigger box at <paramref name="center"/> carrying <paramref name="component"/>.</summary>
    public static T Box<T>(EngineHost host, Vector3 center, T component, float size = 1.5f, string? name = null) where T : Component
    {
        host.MakeCurrent();
        var go = host.CreateObject(name ?? typeof(T).Name);
        go.Transform.Position = center;
        go.Transform.LocalScale = new Vector3(size);
        go.AddComponent<BoxCollider>().IsTrigger = true;
        return go.AddComponent(component);
    }

    /// <summary>The texts of the selector's visible cards (name, heading, small heading).</summary>
    public static List<(string Name, string Heading, string Small)> Cards(BankDisplay selector) =>
        selector.ticketItems.Where(s => s.GameObject.ActiveSelf && s.GetCardItem() is not null)
            .Select(s => s.GetCardItem()!).Select(c => (c.GetName(), c.GetHeading(), c.GetHeadingSmall())).ToList();
}
