using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.UI;
using Scalo.Game.Levels.Building;
using Scalo.Game.Shell.Texts;

namespace Scalo.Game.Levels.Modes.HotPotato;

/// <summary>
/// The hot potato's screen, made when the level wakes and handed to the <see cref="HotPotatoOperator"/> beside it:
/// the waiting line, the fuse line in its group and the four messages.
/// </summary>
[LevelKind]
public sealed class HotPotatoHud : Component
{
    /// <inheritdoc />
    protected override void Awake()
    {
        var op = GetComponent<HotPotatoOperator>() ?? throw new InvalidOperationException("The hot potato's screen needs a HotPotatoOperator beside it.");
        var hud = ArenaKit.Hud(Host, "HotPotatoHud");
        var timerGroup = UiBuilder.Node("FuseGroup", hud.Canvas);
        timerGroup.SetFixed(new Vector2(0.5f, 1f), new Vector2(0, -95), new Vector2(300, 60));
        hud.Timer.Transform.SetParent(timerGroup.Transform);
        // The group stands where the timer stood: the timer fills it (kept at its own place it sat twice as low,
        // over the characters).
        hud.Timer.RectTransform.Stretch();
        timerGroup.GameObject.SetActive(false);
        GameObject Message(string name, string text)
        {
            var label = ArenaKit.Line(name, hud.Canvas, 40, text);
            label.RectTransform.SetFixed(new Vector2(0.5f, 0.5f), new Vector2(0, 170), new Vector2(800, 60)); // under the timer, clear of the nameplates
            label.Color = new Color(1f, 0.9f, 0.3f);
            label.GameObject.SetActive(false);
            label.GameObject.AddComponent(new ModeMessage { seconds = 2f });
            return label.GameObject;
        }

        op.timerText = hud.Timer;
        op.timerGroup = timerGroup.GameObject;
        op.waitingText = hud.Title;
        op.messageYouBombed = Message("MessageYouBombed", ShellTexts.Get("hpbombed"));
        op.messageAnotherBomb = Message("MessageAnotherBomb", ShellTexts.Get("hppassed"));
        op.messageWin = Message("MessageWin", ShellTexts.Get("hpwin"));
        op.messageRunAway = Message("MessageRunAway", ShellTexts.Get("hprunaway"));
    }
}
