using System.Numerics;
using Scalo.Engine.UI;
using Scalo.Game.Player.Chat;
using Scalo.Game.Player.Core;

namespace Scalo.Game.Shell.Hud;

/// <summary>
/// The level HUD's shoot button and crosshair as the portal gun uses them, and the HUD piece that hands them over
/// and adds the room chat's window. Main thread.
/// </summary>
public sealed class ConnectorShotHud : IShotHud
{
    private readonly PlayerConnector hud;

    /// <summary>Wraps <paramref name="hud"/>.</summary>
    public ConnectorShotHud(PlayerConnector hud) => this.hud = hud;

    /// <summary>The HUD piece: the shot controls for the portal gun and the chat window.</summary>
    public static void Piece(PlayerConnector hud, RectTransform canvas)
    {
        ShotHud.Set(hud.Host, new ConnectorShotHud(hud));
        ChatPanel.Build(canvas);
    }

    /// <inheritdoc />
    public void SetShotButtonEnabled(bool state, Action? action) => hud.SetShotButtonEnabled(state, action);

    /// <inheritdoc />
    public void SetCrosshair(bool state) => hud.SetCrosshair(state);

    /// <inheritdoc />
    public Vector2 CrosshairScreenPoint =>
        hud.GetCrosshair()?.GameObject.GetComponent<RectTransform>() is { } rect
            ? rect.ScreenRect.Center
            : new Vector2(hud.Host.Application.ScreenWidth / 2f, hud.Host.Application.ScreenHeight / 2f);
}
