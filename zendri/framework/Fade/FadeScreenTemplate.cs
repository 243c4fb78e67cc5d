using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Rendering;
using Scalo.Engine.UI;

namespace Zendri.Framework.Fade;

/// <summary>
/// The cover "FadeScreen" built in code: a dark full-screen graphic with its group control; children, in order, the
/// fill image of fill fades, the loading bar (a track with a bar that grows from the left), the percentage and a
/// spinner.
/// </summary>
public static class FadeScreenTemplate
{
    /// <summary>The cover's colour.</summary>
    public static readonly Color CoverColor = Color.FromBytes(12, 14, 20);

    /// <summary>The loading bar's colour.</summary>
    public static readonly Color BarColor = Color.FromBytes(70, 180, 255);

    /// <summary>Registers the template under "FadeScreen" unless the host already has one there.</summary>
    public static void Register(EngineHost host)
    {
        if (host.Resources.LoadTemplate(ServiceFade.TemplatePath) is null)
            host.Resources.RegisterTemplate(ServiceFade.TemplatePath, Build);
    }

    /// <summary>Builds one cover under <paramref name="parent"/>.</summary>
    public static GameObject Build(Transform? parent)
    {
        var root = new GameObject("FadeScreen", parent);
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent(new Image { Color = CoverColor });
        root.AddComponent<CanvasGroup>();

        var fill = UiBuilder.Panel("FillImage", root.GetComponent<RectTransform>()!, CoverColor);
        fill.RectTransform.Stretch();
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 1f;
        fill.GameObject.SetActive(false);

        var rt = root.GetComponent<RectTransform>()!;
        var track = UiBuilder.Panel("LoadingBar", rt, Color.FromBytes(40, 44, 56));
        track.RectTransform.SetFixed(new Vector2(0.5f, 0f), new Vector2(0, 90), new Vector2(480, 14), new Vector2(0.5f, 0.5f));
        var bar = UiBuilder.Panel("Bar", track.RectTransform, BarColor);
        bar.RectTransform.AnchorMin = Vector2.Zero;
        bar.RectTransform.AnchorMax = new Vector2(0, 1);
        bar.RectTransform.SizeDelta = Vector2.Zero;
        bar.RectTransform.Pivot = new Vector2(0, 0.5f);
        bar.GameObject.AddComponent<LoadingProgressRect>();

        var percent = UiBuilder.Label("Percent", rt, "", 22);
        percent.RectTransform.SetFixed(new Vector2(0.5f, 0f), new Vector2(0, 122), new Vector2(240, 32), new Vector2(0.5f, 0.5f));
        percent.Color = Color.White;
        percent.GameObject.AddComponent<LoadingPercent>();

        var spinner = UiBuilder.Panel("Spinner", rt, BarColor);
        spinner.RectTransform.SetFixed(new Vector2(1f, 0f), new Vector2(-70, 70), new Vector2(36, 36), new Vector2(0.5f, 0.5f));
        spinner.GameObject.AddComponent<EndlessRotation>().speed = new Vector3(0, 0, -4);

        for (int i = 1; i < rt.Transform.ChildCount; i++)
            rt.Transform.GetChild(i).GameObject.SetActive(false);
        root.AddComponent<ServiceFade>();
        return root;
    }
}
