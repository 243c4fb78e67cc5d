namespace Corvenet.Views;

/// <summary>
/// The names of the application events raised on <c>Cvn.Events</c>. Each value is "cvn." and the field's name, except
/// the three dialog pairs, whose values end in "Dialog" where the field ends in "DialogBox". Payloads are noted per key;
/// a key without a note carries <see cref="EventMessage.Empty"/>.
/// </summary>
#pragma warning disable IDE1006 // the field names are the application's event vocabulary and stay as they are
public static class CvnEventKeys
{
    /// <summary>"cvn.goToZone"; data: a flag: true before the demo world view asks for room access, false when access fails.</summary>
    public const string goToZone = "cvn.goToZone";

    /// <summary>"cvn.leaveRoom".</summary>
    public const string leaveRoom = "cvn.leaveRoom";

    /// <summary>"cvn.showLoadingInfo"; data: the text to show.</summary>
    public const string showLoadingInfo = "cvn.showLoadingInfo";

    /// <summary>"cvn.hideLoadingInfo".</summary>
    public const string hideLoadingInfo = "cvn.hideLoadingInfo";

    /// <summary>"cvn.showOkDialog"; data: an <see cref="OkDialogBoxEventMessage"/>.</summary>
    public const string showOkDialogBox = "cvn.showOkDialog";

    /// <summary>"cvn.hideOkDialog".</summary>
    public const string hideOkDialogBox = "cvn.hideOkDialog";

    /// <summary>"cvn.showPickUsernameView".</summary>
    public const string showPickUsernameView = "cvn.showPickUsernameView";

    /// <summary>"cvn.hidePickUsernameView".</summary>
    public const string hidePickUsernameView = "cvn.hidePickUsernameView";

    /// <summary>"cvn.showYesNoDialog"; data: a <see cref="YesNoDialogBoxEventMessage"/>.</summary>
    public const string showYesNoDialogBox = "cvn.showYesNoDialog";

    /// <summary>"cvn.hideYesNoDialog".</summary>
    public const string hideYesNoDialogBox = "cvn.hideYesNoDialog";

    /// <summary>"cvn.showPasswordDialog"; data: a <see cref="PasswordInputDialoxBoxEventMessage"/>.</summary>
    public const string showPasswordDialogBox = "cvn.showPasswordDialog";

    /// <summary>"cvn.hidePasswordDialog".</summary>
    public const string hidePasswordDialogBox = "cvn.hidePasswordDialog";

    /// <summary>"cvn.showSignUpView".</summary>
    public const string showSignUpView = "cvn.showSignUpView";

    /// <summary>"cvn.hideSignUpView".</summary>
    public const string hideSignUpView = "cvn.hideSignUpView";

    /// <summary>"cvn.showSignInView".</summary>
    public const string showSignInView = "cvn.showSignInView";

    /// <summary>"cvn.hideSignInView".</summary>
    public const string hideSignInView = "cvn.hideSignInView";

    /// <summary>"cvn.showGamesListView".</summary>
    public const string showGamesListView = "cvn.showGamesListView";

    /// <summary>"cvn.hideGamesListView".</summary>
    public const string hideGamesListView = "cvn.hideGamesListView";

    /// <summary>"cvn.showUpdateGameView".</summary>
    public const string showUpdateGameView = "cvn.showUpdateGameView";

    /// <summary>"cvn.hideUpdateGameView".</summary>
    public const string hideUpdateGameView = "cvn.hideUpdateGameView";

    /// <summary>"cvn.showPlayersListView"; data: the 32-bit room id.</summary>
    public const string showPlayersListView = "cvn.showPlayersListView";

    /// <summary>"cvn.hidePlayersListView".</summary>
    public const string hidePlayersListView = "cvn.hidePlayersListView";

    /// <summary>"cvn.showCreateLobbyView".</summary>
    public const string showCreateLobbyView = "cvn.showCreateLobbyView";

    /// <summary>"cvn.hideCreateLobbyView".</summary>
    public const string hideCreateLobbyView = "cvn.hideCreateLobbyView";

    /// <summary>"cvn.showJoinLobbyView".</summary>
    public const string showJoinLobbyView = "cvn.showJoinLobbyView";

    /// <summary>"cvn.hideJoinLobbyView".</summary>
    public const string hideJoinLobbyView = "cvn.hideJoinLobbyView";

    /// <summary>"cvn.showLobbyListView".</summary>
    public const string showLobbyListView = "cvn.showLobbyListView";

    /// <summary>"cvn.hideLobbyListView".</summary>
    public const string hideLobbyListView = "cvn.hideLobbyListView";

    /// <summary>"cvn.showEmailConfirmationView"; data: the account's e-mail address (text).</summary>
    public const string showEmailConfirmationView = "cvn.showEmailConfirmationView";

    /// <summary>"cvn.hideEmailConfirmationView".</summary>
    public const string hideEmailConfirmationView = "cvn.hideEmailConfirmationView";

    /// <summary>"cvn.showPasswordResetCodeView".</summary>
    public const string showPasswordResetCodeView = "cvn.showPasswordResetCodeView";

    /// <summary>"cvn.hidePasswordResetCodeView".</summary>
    public const string hidePasswordResetCodeView = "cvn.hidePasswordResetCodeView";

    /// <summary>"cvn.showPasswordResetView".</summary>
    public const string showPasswordResetView = "cvn.showPasswordResetView";

    /// <summary>"cvn.hidePasswordResetView".</summary>
    public const string hidePasswordResetView = "cvn.hidePasswordResetView";

    /// <summary>"cvn.showCreateNewRoomView".</summary>
    public const string showCreateNewRoomView = "cvn.showCreateNewRoomView";

    /// <summary>"cvn.hideCreateNewRoomView".</summary>
    public const string hideCreateNewRoomView = "cvn.hideCreateNewRoomView";

    /// <summary>"cvn.playerStartedGame".</summary>
    public const string playerStartedGame = "cvn.playerStartedGame";

    /// <summary>"cvn.playerFinishedGame".</summary>
    public const string playerFinishedGame = "cvn.playerFinishedGame";

    /// <summary>"cvn.gameStarted".</summary>
    public const string gameStarted = "cvn.gameStarted";

    /// <summary>"cvn.gameOver".</summary>
    public const string gameOver = "cvn.gameOver";

    /// <summary>"cvn.startMatch".</summary>
    public const string startMatch = "cvn.startMatch";

    /// <summary>"cvn.createMatch".</summary>
    public const string createMatch = "cvn.createMatch";

    /// <summary>"cvn.setSignInDefaultCredentials"; data: a <c>CvnProperties</c> map with "-userName" and "-userPassword".</summary>
    public const string setSignInDefaultCredentials = "cvn.setSignInDefaultCredentials";

    /// <summary>"cvn.setSignUpDefaultCredentials"; data: a <c>CvnProperties</c> map with "-userName", "-userEmail" and "-userPassword".</summary>
    public const string setSignUpDefaultCredentials = "cvn.setSignUpDefaultCredentials";
}
#pragma warning restore IDE1006
