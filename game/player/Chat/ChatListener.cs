using Scalo.Engine;
using Scalo.Engine.Net;
using Scalo.Engine.UI;
using Scalo.Game.Player.Core;
using Scalo.Game.Player.Sync;

namespace Scalo.Game.Player.Chat;

/// <summary>A chat line to show.</summary>
public delegate void GetMessageDelegate(string message);

/// <summary>
/// The player's chat: a message goes from its writer's client to the room, which holds it to the chat rule (the
/// sender's screen may be anything), masks bad words and passes it with the sender's own nickname to every other
/// client; there the writer's character shows it in a bubble and the chat window gets the line. Refused messages
/// are logged by the room and go no further.
/// </summary>
public sealed class ChatListener : NetworkBehaviour
{
    /// <summary>The writer's message and nickname, to the room (owner only).</summary>
    public static readonly Command<ChatListener, (string Message, string Nickname)> CmdSendMessage =
        Command<ChatListener, (string, string)>.Declare("SendMessage", static (s, a, from) => s.ServerSendMessage(a.Item1, a.Item2, from, s.Host.Time.UnscaledTime));

    /// <summary>A checked message with the room's nickname of its writer, to every client but the writer's.</summary>
    public static readonly ClientCall<ChatListener, (string Message, string Nickname)> RPCSendMessage =
        ClientCall<ChatListener, (string, string)>.Declare("RPCSendMessage", static (s, a) => s.OnRelayed(a.Item1, a.Item2), excludeOwner: true);

    // An explicit type initializer: the calls above must be declared as soon as the first copy exists, also on a
    // room that has not sent one yet (field initializers alone may wait for a first static access).
    static ChatListener() { }

    /// <summary>The bubble (switched off and on again to restart its show).</summary>
    public GameObject? cloudEffectObject;

    /// <summary>The bubble's text.</summary>
    public Text? cloudText;

    private ChatRate serverRate = ChatRate.New;
    private CharacterNickname? nickname;

    /// <summary>Raised on the main thread with each chat line to show on this host.</summary>
    public static event GetMessageDelegate? OnGetMessage
    {
        add => PerHost<Lines>.Current!.Handlers += value;
        remove => PerHost<Lines>.Current!.Handlers -= value;
    }

    /// <summary>Adds a handler of <paramref name="host"/>'s chat lines (main thread).</summary>
    public static void AddLineHandler(EngineHost host, GetMessageDelegate handler) => PerHost<Lines>.For(host).Handlers += handler;

    /// <summary>Removes a handler of <paramref name="host"/>'s chat lines.</summary>
    public static void RemoveLineHandler(EngineHost host, GetMessageDelegate handler) => PerHost<Lines>.For(host).Handlers -= handler;

    /// <summary>Messages this copy refused as the room.</summary>
    public int Refused { get; private set; }

    /// <summary>Sends a message to the room.</summary>
    public void SendMessage(string message, string nickname) => CmdSendMessage.Send(this, (message ?? "", nickname ?? ""));

    /// <summary>Shows <paramref name="message"/> in the bubble over the character, as plain text, restarting its show.</summary>
    public void ShowCloudMessage(string message)
    {
        if (cloudEffectObject is null)
            ChatBubble.Make(this);
        if (cloudText is not null)
        {
            cloudText.RichText = false;
            cloudText.Value = message;
        }
        cloudEffectObject!.SetActive(false);
        cloudEffectObject.SetActive(true);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        // The bubble lives on the host's bubble canvas, not under the character.
        if (cloudEffectObject is not null && IsAlive(cloudEffectObject))
            Destroy(cloudEffectObject);
    }

    /// <summary>
    /// The room's side of a message from <paramref name="from"/> at <paramref name="now"/> (seconds of the room's
    /// clock): the rule, the filter, the sender's real nickname, then the relay. False when refused (logged).
    /// Allocates nothing for clean text besides what the relay writes.
    /// </summary>
    public bool ServerSendMessage(string message, string claimedNickname, NetworkConnection from, double now)
    {
        string text = ChatRule.Strip(message);
        if (!ChatRule.LengthAllowed(text))
            return Refuse(from, $"{text.Length} characters after stripping");
        if (!serverRate.TryTake(now))
            return Refuse(from, "more than " + ChatRule.MessagesPerWindow + " messages in " + ChatRule.WindowSeconds + " s");
        text = ProfanityFilter.Default.Filter(text);
        // The nickname the room knows for the sender (its server check keeps it clean), whatever the command claimed.
        nickname ??= GetComponent<CharacterNickname>();
        RPCSendMessage.Send(this, (text, nickname?.Nickname.Value ?? ""));
        return true;
    }

    private bool Refuse(NetworkConnection from, string why)
    {
        Refused++;
        Host.Log.Warning($"Dropped a chat message from {from}: {why}.");
        return false;
    }

    private void OnRelayed(string message, string nickname)
    {
        // Plain text only, also from a room that let something through.
        string text = ChatRule.Strip(message);
        string name = CharacterNickname.Sanitize(nickname);
        ShowCloudMessage(text);
        PerHost<Lines>.For(Host).Handlers?.Invoke("[" + name + "]:" + text);
    }

    private sealed class Lines
    {
        public GetMessageDelegate? Handlers;
    }
}
