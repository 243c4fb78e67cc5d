using Corvenet.Core;
using Corvenet.Views;

namespace Scalo.Game.Shell.Menu;

/// <summary>
/// The popup that asks the player to update the app when no room runs this client's version: "cvn.showUpdateGameView"
/// shows it, "cvn.hideUpdateGameView" hides it, and closing it ends the menu's loading state. Main thread.
/// </summary>
public sealed class UpdateGameView : PopupView
{
    /// <summary>Switch of the store page opened by the update button.</summary>
    public const string StoreSwitch = "-scaloStoreUrl";

    /// <summary>The store page of this app.</summary>
    public string storeUrl = "https://store.scalo.invalid/app/scalo";

    /// <inheritdoc />
    protected override void OnCreated()
    {
        storeUrl = Cvn.Args.AsString(StoreSwitch, storeUrl);
        Cvn.Events.AddListener(CvnEventKeys.showUpdateGameView, OnShowViewEvent);
        Cvn.Events.AddListener(CvnEventKeys.hideUpdateGameView, OnHideViewEvent);
    }

    private void OnShowViewEvent(EventMessage message) => Show(false);

    private void OnHideViewEvent(EventMessage message) => Hide(false);

    /// <summary>Shows the popup (the message is the view's own text).</summary>
    public void ShowView(string message) => Show(false);

    /// <summary>Opens the store page of this app.</summary>
    public void UpdateGame() => Host.Application.OpenUrl(storeUrl);

    /// <inheritdoc />
    protected override void OnHide() => MenuUI.SetLoadingStatic(false);
}
