using System.Numerics;
using Corvenet.Core;
using Scalo.Engine;
using Scalo.Engine.Rendering;
using Scalo.Engine.UI;

namespace Corvenet.Views;

/// <summary>
/// The loading notice: "cvn.showLoadingInfo" shows it with the event's text, "cvn.hideLoadingInfo" hides it.
/// Main thread.
/// </summary>
public sealed class LoadingInfoView : UIView
{
    /// <summary>The text shown.</summary>
    public Text? infoText;

    /// <summary>The text shown last.</summary>
    public string Info => infoText?.Value ?? "";

    /// <inheritdoc />
    protected override void OnCreated()
    {
        Cvn.Events.AddListener(CvnEventKeys.showLoadingInfo, OnShowLoadingInfo);
        Cvn.Events.AddListener(CvnEventKeys.hideLoadingInfo, OnHideLoadingInfo);
    }

    private void OnShowLoadingInfo(EventMessage message)
    {
        if (infoText is not null)
        {
            infoText.RichText = false;
            infoText.Value = message.HasData ? message.As<object>()?.ToString() ?? "" : "";
        }
        if (!IsVisible)
            Show(true);
    }

    private void OnHideLoadingInfo(EventMessage message) => Hide(true);

    /// <summary>Builds the notice on <paramref name="parent"/> as a centred dark strip (nodes "LoadingInfo", "LoadingInfoText").</summary>
    public static LoadingInfoView Build(RectTransform parent)
    {
        var strip = UiBuilder.Panel("LoadingInfo", parent, new Color(0.08f, 0.1f, 0.16f, 0.85f));
        strip.RectTransform.SetFixed(new Vector2(0.5f, 0.5f), new Vector2(0, -220), new Vector2(640, 64), new Vector2(0.5f, 0.5f));
        var text = UiBuilder.Label("LoadingInfoText", strip.RectTransform, "", 26);
        text.RectTransform.Stretch(12, 4, 12, 4);
        text.Color = Color.White;
        var view = strip.GameObject.AddComponent<LoadingInfoView>();
        view.infoText = text;
        return view;
    }
}
