using System.Numerics;
using Scalo.Engine;

namespace Scalo.Game.Player.Core;

/// <summary>The HUD's shot button and crosshair, which the portal gun shows while it is active. Main thread.</summary>
public interface IShotHud
{
    /// <summary>Shows or hides the shot button; shown, <paramref name="action"/> is its only handler.</summary>
    void SetShotButtonEnabled(bool state, Action? action);

    /// <summary>Shows or hides the crosshair.</summary>
    void SetCrosshair(bool state);

    /// <summary>The screen point (pixels from the bottom left, y up) the crosshair aims at.</summary>
    Vector2 CrosshairScreenPoint { get; }
}

/// <summary>The HUD that carries the shot button and crosshair on a host (the level's HUD sets itself here).</summary>
public sealed class ShotHud
{
    /// <summary>The shot HUD of <paramref name="host"/>, or null.</summary>
    public static IShotHud? Of(EngineHost host) => PerHost<ShotHud>.For(host).Hud;

    /// <summary>Makes <paramref name="hud"/> the shot HUD of <paramref name="host"/> (null clears it).</summary>
    public static void Set(EngineHost host, IShotHud? hud) => PerHost<ShotHud>.For(host).Hud = hud;

    private IShotHud? Hud { get; set; }
}
