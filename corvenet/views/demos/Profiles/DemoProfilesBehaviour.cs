using Corvenet.Accounts;
using Corvenet.Core;
using Corvenet.Views;
using Scalo.Engine.UI;

namespace Corvenet.Examples.BasicProfile;

/// <summary>
/// The profile demo's loader: the client's profile holds exactly the demo's properties, so that every value the
/// master sends lands in it, and the player's display name and avatar go to the master from here. Main thread.
/// </summary>
public class DemoProfilesBehaviour : ProfileLoaderBehaviour
{
    /// <summary>What the debug log says after a saved update.</summary>
    public const string SavedText = "Your profile is successfuly updated and saved";

    /// <summary>Raised when the master has taken an update.</summary>
    public UiEvent OnProfileSavedEvent { get; } = new();

    /// <inheritdoc />
    protected override void OnInitialize()
    {
        // The profiles client applies only the keys the local profile holds: without the demo's keys the master's
        // values would find no place to go.
        var profile = new ObservableProfile();
        ProfileProperties.Fill(profile);
        Profile = profile;
    }

    /// <summary>
    /// Sends "displayName" and "avatarUrl" of <paramref name="data"/> to the master; the answer hides the loading
    /// notice and either raises <see cref="OnProfileSavedEvent"/> or shows the master's reason in the OK dialog.
    /// </summary>
    public void UpdateProfile(CvnProperties data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var connection = Connection ?? Cvn.Client.Connection!;
        connection.SendMessage(CvnOpCodes.UpdateDisplayNameRequest, data.ToBytes(), (status, response) =>
        {
            Cvn.Events.Invoke(CvnEventKeys.hideLoadingInfo);
            if (status == ResponseStatus.Success)
            {
                OnProfileSavedEvent.Invoke();
                Logger.Debug(SavedText);
                return;
            }
            // A request on a closed connection is answered without a text; the status's name then says what went wrong.
            string text = AnswerText(status, response);
            Cvn.Events.Invoke(CvnEventKeys.showOkDialogBox, new OkDialogBoxEventMessage(text, null));
            Logger.Error(text);
        });
    }

    /// <summary>The text of an answer, or the name of its status when it carries none.</summary>
    public static string AnswerText(ResponseStatus status, IIncomingMessage? response) =>
        response is { Data.Length: > 0 } ? response.AsString() : status.ToString();
}
