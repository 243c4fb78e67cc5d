using Corvenet.Core;
using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.UI;

namespace Corvenet.Views;

/// <summary>
/// The loading notice, one line of progress text: "cvn.showLoadingInfo" sets its label to the event's text (a
/// null text: empty) and shows it, "cvn.hideLoadingInfo" hides it. Main thread.
/// </summary>
public sealed class LoadingInfoView : PopupView
{
    /// <summary>The text shown last.</summary>
    public string Info => lables.Length > 0 && lables[0] is { } label ? label.Value : "";

    /// <inheritdoc />
    protected override void OnCreated()
    {
        Cvn.Events.AddListener(CvnEventKeys.showLoadingInfo, OnShowLoadingInfo);
        Cvn.Events.AddListener(CvnEventKeys.hideLoadingInfo, OnHideLoadingInfo);
    }

    private void OnShowLoadingInfo(EventMessage message)
    {
        // A message without text of its own (the empty message) is not a text: the cast fails and the channel says so.
        string? text = message.As<string>();
        SetLables(text ?? "");
        Show(false);
    }

    private void OnHideLoadingInfo(EventMessage message) => Hide(false);

    /// <summary>
    /// Builds the notice on <paramref name="parent"/>: a node over the screen ("LoadingInfo", the view) holding a
    /// centred dark strip below the middle ("LoadingInfoStrip", "LoadingInfoText"), which catches the pointer while shown.
    /// </summary>
    public static LoadingInfoView Build(RectTransform parent)
    {
        var node = UiBuilder.Node("LoadingInfo", parent);
        node.Stretch();
        var strip = UiBuilder.Panel("LoadingInfoStrip", node, new Color(0.08f, 0.1f, 0.16f, 0.85f));
        strip.RectTransform.SetFixed(new Vector2(0.5f, 0.5f), new Vector2(0, -220), new Vector2(640, 64), new Vector2(0.5f, 0.5f));
        var text = UiBuilder.Label("LoadingInfoText", strip.RectTransform, "", 26);
        text.RectTransform.Stretch(12, 4, 12, 4);
        text.Color = Color.White;
        text.RichText = false;
        var view = node.GameObject.AddComponent(new LoadingInfoView { id = "LoadingInfoView", lables = [text] });
        view.ApplySettings();
        return view;
    }
}
