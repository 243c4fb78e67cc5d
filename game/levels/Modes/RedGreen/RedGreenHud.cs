using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.UI;
using Scalo.Game.Levels.Building;

namespace Scalo.Game.Levels.Modes.RedGreen;

/// <summary>
/// The red-green screen, made when the level wakes and handed to the <see cref="RedGreenLightOperator"/> and the
/// <see cref="Doll"/> beside it: the title and round timer, the light sign, the prediction bar and the start word.
/// </summary>
[LevelKind]
public sealed class RedGreenHud : Component
{
    /// <inheritdoc />
    protected override void Awake()
    {
        var op = GetComponent<RedGreenLightOperator>() ?? throw new InvalidOperationException("The red-green screen needs a RedGreenLightOperator beside it.");
        var doll = GetComponent<Doll>() ?? throw new InvalidOperationException("The red-green screen needs a Doll beside it.");
        var hud = ArenaKit.Hud(Host, "RedGreenHud");
        var sign = UiBuilder.Panel("LightSign", hud.Canvas, new Color(0, 1, 0, 1));
        sign.RectTransform.SetFixed(new Vector2(0.5f, 1f), new Vector2(0, -160), new Vector2(260, 60));
        sign.GameObject.SetActive(false);
        sign.RaycastTarget = false;
        var signText = UiBuilder.Label("LightText", sign.RectTransform, "", 30);
        signText.RaycastTarget = false;
        signText.RectTransform.Stretch();
        var slider = UiBuilder.Slider("Prediction", hud.Canvas);
        slider.GameObject.GetComponent<RectTransform>()!.SetFixed(new Vector2(0.5f, 1f), new Vector2(0, -240), new Vector2(400, 24));
        slider.GameObject.SetActive(false);
        var startText = ArenaKit.Line("GameStartText", hud.Canvas, 60, "Go!");
        // Beside the field, clear of the doll and of the runner.
        startText.RectTransform.SetFixed(new Vector2(0.5f, 0.5f), new Vector2(-360, 20), new Vector2(300, 80));
        startText.GameObject.SetActive(false);
        startText.GameObject.AddComponent(new ModeMessage { seconds = 2f });

        op.timerTitle = hud.Title;
        op.gameStartText = startText.GameObject;
        if (op.timer is { } timer)
            timer.text = hud.Timer;
        doll.lightImage = sign;
        doll.lightText = signText;
        doll.redLightPredictionSlider = slider;
    }
}
