using Corvenet.Core;
using Corvenet.NameGen;
using Corvenet.Services;
using Scalo.Engine.UI;

namespace Corvenet.Views;

/// <summary>
/// A chat name, offered as a random male first name (new at the first frame and at every "cvn.showPickUsernameView"),
/// with submit and quit. Submit asks the master's chat for the typed name: on success the name is stored under
/// "-userName" in the process options, the view hides and the view "ChatsView" shows; on failure the master's
/// reason (or "Not connected") is logged and shown in the OK box, and the view stays with the typed name. Main thread.
/// </summary>
public class UsernamePickView : UIView
{
    /// <summary>The id of the view shown after a successful pick.</summary>
    public const string ChatsViewId = "ChatsView";

    /// <summary>The chat name.</summary>
    public InputField? usernameInputField;

    /// <inheritdoc />
    protected override void OnCreated() => Cvn.Events.AddListener(CvnEventKeys.showPickUsernameView, OnShowPickUsernameEventHandler);

    /// <inheritdoc />
    protected override void Start() => OfferName();

    /// <summary>Offers a new random name, then shows the view.</summary>
    public void OnShowPickUsernameEventHandler(EventMessage message)
    {
        OfferName();
        Show(false);
    }

    private void OfferName()
    {
        if (usernameInputField is not null)
            usernameInputField.Value = SimpleNameGenerator.GenerateFirstName(Gender.Male);
    }

    /// <summary>Asks the chat for the typed name.</summary>
    public void Submit()
    {
        string name = AccountsKit.TextOf(usernameInputField);
        var chat = Cvn.Client.Chat;
        if (chat.Connection is null)
        {
            Failed(CvnChatClient.NotConnectedError);
            return;
        }
        chat.PickUsername(name, (isSuccessful, error) =>
        {
            if (!isSuccessful)
            {
                Failed(string.IsNullOrEmpty(error) ? "Unknown error" : error);
                return;
            }
            Cvn.Options.Set("-userName", name);
            Hide(false);
            ViewsManager.Show(ChatsViewId);
        });
    }

    private void Failed(string error)
    {
        Logs.Error(error);
        Cvn.Events.Invoke(CvnEventKeys.showOkDialogBox, new OkDialogBoxEventMessage(error, null));
    }

    /// <summary>Ends the application.</summary>
    public void Quit() => Cvn.Runtime.Quit();

    /// <summary>
    /// Builds the view on <paramref name="parent"/>: nodes "UsernamePickView", "UsernamePickViewBox",
    /// "UsernamePickViewTitle", "UsernamePickInput", "UsernamePickSubmit", "UsernamePickQuit". The view makes no
    /// check of its own: the master's chat answers.
    /// </summary>
    public static UsernamePickView Build(RectTransform parent)
    {
        var layout = AccountsKit.Begin(parent, "UsernamePickView", "Chat name", 1, 1);
        var input = AccountsKit.Input(layout, "UsernamePickInput", "Chat name");
        UsernamePickView view = null!;
        AccountsKit.Buttons(layout,
            ("UsernamePickSubmit", "Submit", () => view.Submit(), true),
            ("UsernamePickQuit", "Quit", () => view.Quit(), false));
        view = layout.Root.GameObject.AddComponent(new UsernamePickView { id = "UsernamePickView", usernameInputField = input });
        return AccountsKit.Finish(layout, view);
    }
}
