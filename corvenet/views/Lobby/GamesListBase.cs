using Corvenet.Core;
using Corvenet.Rooms;
using Scalo.Engine;
using Scalo.Engine.UI;

namespace Corvenet.Views;

/// <summary>
/// A list of the matchmaker's public games: shown by "cvn.showGamesListView", hidden by "cvn.hideGamesListView",
/// and each show asks again. Subclasses draw the rows. Main thread.
/// </summary>
public abstract class GamesListBase : UIView
{
    /// <summary>Parent of every cell.</summary>
    public RectTransform? listContainer;
    /// <summary>The progress text and the text for an empty answer.</summary>
    public Text? statusInfoText;

    private int finds;

    /// <inheritdoc />
    protected override void OnCreated()
    {
        Cvn.Events.AddListener(CvnEventKeys.showGamesListView, OnShowGamesListEventHandler);
        Cvn.Events.AddListener(CvnEventKeys.hideGamesListView, OnHideGamesListEventHandler);
    }

    /// <inheritdoc />
    protected override void Start() => ClearGamesList();

    /// <inheritdoc />
    protected override void OnShow() => FindGames();

    /// <summary>Shows the view.</summary>
    public void OnShowGamesListEventHandler(EventMessage message) => Show(false);

    /// <summary>Hides the view.</summary>
    public void OnHideGamesListEventHandler(EventMessage message) => Hide(false);

    /// <summary>Asks for the new-room view.</summary>
    public void ShowCreateNewRoomView() => Cvn.Events.Invoke(CvnEventKeys.showCreateNewRoomView);

    /// <summary>Clears the list and asks the matchmaker for every public game.</summary>
    public void FindGames()
    {
        ClearGamesList();
        canvasGroup.Interactable = false;
        SetStatus("Finding rooms... Please wait!");
        int find = ++finds;
        Cvn.Client.Matchmaker.FindGames(new CvnProperties(), answer =>
        {
            // An answer to an earlier show is dropped: the later one draws.
            if (IsDestroyed || find != finds)
                return;
            // A list hidden meanwhile stays deaf to input.
            canvasGroup.Interactable = IsVisible;
            if (answer.Count == 0)
            {
                SetStatus("No games found! Try to create your own one.");
                return;
            }
            SetStatus("");
            DrawGamesList(answer);
        });
    }

    /// <summary>Draws the rows of <paramref name="games"/>, in the matchmaker's order.</summary>
    public abstract void DrawGamesList(List<GameInfoPacket> games);

    /// <summary>Removes every cell.</summary>
    public virtual void ClearGamesList() => listContainer?.Transform.RemoveChildren();

    private void SetStatus(string text)
    {
        if (statusInfoText is not null)
            statusInfoText.Value = text;
    }
}
