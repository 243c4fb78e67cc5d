using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.UI;
using Scalo.Game.Levels.Building;

namespace Scalo.Game.Levels.Modes.Glass;

/// <summary>
/// The glass bridge's screen, made when the level wakes and handed to the <see cref="GlassMode"/> beside it: the
/// title and timer lines and the leave button.
/// </summary>
[LevelKind]
public sealed class GlassBridgeHud : Component
{
    /// <inheritdoc />
    protected override void Awake()
    {
        var mode = GetComponent<GlassMode>() ?? throw new InvalidOperationException("The glass bridge's screen needs a GlassMode beside it.");
        var hud = ArenaKit.Hud(Host, "GlassHud");
        var leave = UiBuilder.Button("LeaveButton", hud.Canvas, "Leave");
        // Under the coin counter on the left: the top right holds Chat, Shop and the tickets.
        leave.GameObject.GetComponent<RectTransform>()!.SetFixed(new Vector2(0f, 1f), new Vector2(90, -190), new Vector2(140, 50));
        mode.timerText = hud.Timer;
        mode.titleText = hud.Title;
        leave.OnClick.AddListener(mode.LeaveGame);
    }
}
