using Corvenet.Rooms;
using Scalo.Engine;
using Scalo.Engine.UI;

namespace Corvenet.Views;

/// <summary>
/// One game as a single row for lists a scene lays out itself: the plain name (with a "[Password]" mark of its
/// own), the address, "Region: ..." and "Players: n / max" in the toolkit's markup, and a join button. Main thread.
/// </summary>
public sealed class GameListItem : Component
{
    /// <summary>The game's name, drawn plain.</summary>
    public Text? gameNameText;
    /// <summary>Shown beside the name for a password-protected game, hidden otherwise.</summary>
    public Text? passwordMarkText;
    /// <summary>The room's address.</summary>
    public Text? gameAddressText;
    /// <summary>"Region: ..." (markup).</summary>
    public Text? gameRegionText;
    /// <summary>"Players: n / max" (markup).</summary>
    public Text? gamePlayersText;
    /// <summary>Joins the game.</summary>
    public Button? connectButton;

    /// <summary>The game shown.</summary>
    public GameInfoPacket? Game { get; private set; }

    /// <summary>Fills the row from <paramref name="gameInfo"/>; <paramref name="owner"/> is not used.</summary>
    public void SetInfo(GameInfoPacket gameInfo, GamesListView? owner)
    {
        ArgumentNullException.ThrowIfNull(gameInfo);
        Game = gameInfo;
        if (gameNameText is not null)
        {
            gameNameText.RichText = false;
            gameNameText.Value = gameInfo.Name;
        }
        if (passwordMarkText is not null)
        {
            passwordMarkText.RichText = false;
            passwordMarkText.Value = GameRowText.PasswordMark;
            passwordMarkText.GameObject.SetActive(gameInfo.IsPasswordProtected);
        }
        if (gameAddressText is not null)
        {
            gameAddressText.RichText = false;
            gameAddressText.Value = gameInfo.Address;
        }
        // Region names come from the operator's spawners, the counts are numbers: the markup is ours.
        if (gameRegionText is not null)
        {
            gameRegionText.RichText = true;
            gameRegionText.Value = "Region: <color=yellow>" + GameRowText.Region(gameInfo) + "</color>";
        }
        if (gamePlayersText is not null)
        {
            gamePlayersText.RichText = true;
            gamePlayersText.Value = "Players: <color=yellow>" + GameRowText.Players(gameInfo) + "</color>";
        }
        if (connectButton is not null)
        {
            connectButton.OnClick.RemoveAllListeners();
            connectButton.OnClick.AddListener(() => GamesListView.Join(gameInfo));
        }
    }
}
