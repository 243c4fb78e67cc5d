using System.Numerics;
using Corvenet.Core;
using Corvenet.Services;
using Corvenet.Services.Chat;
using Scalo.Engine;
using Scalo.Engine.UI;

namespace Corvenet.Views;

/// <summary>
/// The client's chat screen over the master's chat: each show joins <see cref="defaultChannelName"/> (half a second
/// later), lists the user's channels with their online counts, shows the messages that arrive (the user's own ones
/// from their own template, sender "Me") and a farewell row when someone leaves, and sends what is typed to that
/// channel on Return. Senders and texts are drawn as typed. The newest <see cref="maxMessageRows"/> rows are kept.
/// Main thread; the chat's answers and pushes arrive through the toolkit's main-thread dispatch.
/// </summary>
public sealed class ChatsView : UIView
{
    /// <summary>The option the user-name view stores the picked chat name under.</summary>
    public const string UserNameOption = "-userName";

    /// <summary>Longest text sent as typed (UTF-16 units); a longer one is cut there and "..." added.</summary>
    public const int MaxMessageUnits = 200;

    /// <summary>The id the user-name view is registered under.</summary>
    public const string UsernamePickViewId = "UsernamePickView";

    /// <summary>Parent of the channel rows.</summary>
    public RectTransform? chatChannelsContainer;
    /// <summary>Parent of the message rows.</summary>
    public RectTransform? chatMesagesContainer;
    /// <summary>The scroll list of the message rows; it follows the newest row.</summary>
    public ScrollRect? messagesScroll;
    /// <summary>The progress text while joining.</summary>
    public Text? statusInfoText;
    /// <summary>Names the joined channel.</summary>
    public Text? chatTitleText;
    /// <summary>Makes a row for messages of others and farewell lines.</summary>
    public Func<RectTransform, ChatMessageItemUI>? incomingMessageItemTemplate;
    /// <summary>Makes a row for the user's own messages.</summary>
    public Func<RectTransform, ChatMessageItemUI>? outgoingMessageItemTemplate;
    /// <summary>Makes a channel row.</summary>
    public Func<RectTransform, ChatChannelItemUI>? chatChannelItemTemplate;
    /// <summary>The message being typed.</summary>
    public InputField? messageInputField;
    /// <summary>The channel joined and written to.</summary>
    public string defaultChannelName = "CVN Chat Demo";
    /// <summary>Message rows kept; older ones go as new ones come.</summary>
    public int maxMessageRows = 200;

    /// <summary>The channel rows drawn, in drawing order.</summary>
    public List<ChatChannelItemUI> chanelItemsList = new();
    /// <summary>The chat user name as the options held it at the last show.</summary>
    public string username = "";

    private readonly Queue<GameObject> messageRows = new();
    private CvnChatClient? chat;
    private bool reselectInput;
    private int followFrames;
    private int messageSequence;
    // Bumped at each show: an answer to an earlier show's request finds it changed and is dropped.
    private int showCount;

    /// <summary>The message rows kept, oldest first.</summary>
    public int MessageRowCount => messageRows.Count;

    /// <inheritdoc />
    protected override void OnCreated()
    {
        // Return sends only from this view's own input while the view is shown: a hidden view stays active.
        messageInputField?.OnSubmit.AddListener(_ =>
        {
            if (IsVisible)
                TrySendMessage();
        });
    }

    /// <inheritdoc />
    protected override void Start()
    {
        chanelItemsList = new List<ChatChannelItemUI>();
        chat = Cvn.Client.Chat;
        chat.OnMessageReceivedEvent += Chat_OnMessageReceivedEvent;
        chat.OnUserJoinedChannelEvent += Chat_OnUserJoinedChannelEvent;
        chat.OnUserLeftChannelEvent += Chat_OnUserLeftChannelEvent;
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (chat is not null)
        {
            chat.OnMessageReceivedEvent -= Chat_OnMessageReceivedEvent;
            chat.OnUserJoinedChannelEvent -= Chat_OnUserJoinedChannelEvent;
            chat.OnUserLeftChannelEvent -= Chat_OnUserLeftChannelEvent;
        }
        base.OnDestroy();
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        // The input gives up the focus after its submit; it takes it back once that is done.
        if (reselectInput)
        {
            reselectInput = false;
            if (IsVisible)
                messageInputField?.ActivateInputField();
        }
        // The content grows at the next layout: the scroll is set after it, twice to catch the new height.
        if (followFrames > 0 && messagesScroll is not null)
        {
            followFrames--;
            messagesScroll.VerticalNormalizedPosition = 0;
        }
    }

    /// <inheritdoc />
    protected override void OnShow()
    {
        base.OnShow();
        showCount++;
        ClearChannels();
        ClearMessages();
        username = Cvn.Options.AsString(UserNameOption, "");
        JoinPredefinedChannels();
    }

    /// <summary>Joins <see cref="defaultChannelName"/> half a second later, unless the user is already in it.</summary>
    public void JoinPredefinedChannels()
    {
        canvasGroup.Interactable = false;
        if (statusInfoText is not null)
        {
            statusInfoText.Value = "Finding channels... Please wait!";
            statusInfoText.GameObject.SetActive(true);
        }
        int show = showCount;
        CvnTimer.WaitForSeconds(0.5f, () =>
        {
            if (IsDestroyed || show != showCount)
                return;
            var client = Cvn.Client.Chat;
            // The master refuses a second join of a channel one is in, in the words of a bad name: a show after a
            // hide asks first, and being in the channel already counts as joined.
            client.GetMyChannels((channels, error) =>
            {
                if (IsDestroyed || show != showCount)
                    return;
                if (error.Length > 0)
                {
                    Joined(false, error);
                    return;
                }
                if (channels.Exists(c => c.Name == defaultChannelName))
                {
                    Joined(true, "");
                    return;
                }
                client.JoinChannel(defaultChannelName, (ok, joinError) =>
                {
                    if (!IsDestroyed && show == showCount)
                        Joined(ok, joinError);
                });
            });
        });
    }

    private void Joined(bool ok, string error)
    {
        canvasGroup.Interactable = true;
        statusInfoText?.GameObject.SetActive(false);
        if (!ok)
        {
            ShowErrorAndPickName(error);
            return;
        }
        if (chatTitleText is not null)
        {
            chatTitleText.RichText = false;
            chatTitleText.Value = "You are in \"" + defaultChannelName + "\" chat channel";
        }
        messageInputField?.ActivateInputField();
        UpdateChanelsList();
    }

    private void ShowErrorAndPickName(string error) =>
        Cvn.Events.Invoke(CvnEventKeys.showOkDialogBox, new OkDialogBoxEventMessage(error, () =>
        {
            Hide();
            ViewsManager.Show(UsernamePickViewId);
        }));

    /// <summary>Asks the chat for the user's channels and draws them.</summary>
    public void UpdateChanelsList()
    {
        int show = showCount;
        Cvn.Client.Chat.GetMyChannels((channels, error) =>
        {
            if (IsDestroyed || show != showCount)
                return;
            statusInfoText?.GameObject.SetActive(false);
            if (error.Length == 0)
                DrawChannelsList(channels);
            else
                ShowErrorAndPickName(error);
        });
    }

    /// <summary>Rebuilds the channel rows from <paramref name="channels"/>, in their order.</summary>
    public void DrawChannelsList(IEnumerable<ChatChannelInfo> channels)
    {
        chanelItemsList.Clear();
        ClearChannels();
        if (chatChannelsContainer is null || chatChannelItemTemplate is null)
            return;
        foreach (var info in channels)
        {
            var row = chatChannelItemTemplate(chatChannelsContainer);
            row.DsplayName = info.Name;
            row.OnlineCount = info.OnlineCount;
            row.Repaint();
            chanelItemsList.Add(row);
        }
    }

    /// <summary>Destroys every channel row.</summary>
    public void ClearChannels() => chatChannelsContainer?.Transform.RemoveChildren();

    /// <summary>Destroys every message row.</summary>
    public void ClearMessages()
    {
        messageRows.Clear();
        messageSequence = 0;
        chatMesagesContainer?.Transform.RemoveChildren();
    }

    /// <summary>Adds a row for a message the chat delivered.</summary>
    public void Chat_OnMessageReceivedEvent(ChatMessagePacket message)
    {
        bool mine = message.Sender == username;
        AddMessage(mine ? outgoingMessageItemTemplate : incomingMessageItemTemplate, mine ? "Me" : message.Sender, message.Message);
    }

    /// <summary>Counts a user who joined <paramref name="channel"/>.</summary>
    public void Chat_OnUserJoinedChannelEvent(string channel, string user) => Count(channel, +1);

    /// <summary>Counts a user who left <paramref name="channel"/> and adds their farewell row.</summary>
    public void Chat_OnUserLeftChannelEvent(string channel, string user)
    {
        Count(channel, -1);
        AddMessage(incomingMessageItemTemplate, user, "I'm off. Bye!");
    }

    private void Count(string channel, int by)
    {
        var row = chanelItemsList.Find(r => !r.IsDestroyed && r.DsplayName == channel);
        if (row is null)
            return;
        row.OnlineCount += by;
        row.Repaint();
    }

    private void AddMessage(Func<RectTransform, ChatMessageItemUI>? template, string sender, string message)
    {
        if (template is null || chatMesagesContainer is null)
            return;
        var row = template(chatMesagesContainer);
        // Numbered from 0 at each show, so a script or a test can name one row.
        row.GameObject.Name = "MessageItem_" + (messageSequence++).ToString(System.Globalization.CultureInfo.InvariantCulture);
        row.Set(sender, message);
        messageRows.Enqueue(row.GameObject);
        while (messageRows.Count > Math.Max(1, maxMessageRows))
            Destroy(messageRows.Dequeue());
        followFrames = 2;
    }

    /// <summary>Sends the typed text to <see cref="defaultChannelName"/> (cut to 200 units and "..." when longer).</summary>
    public void TrySendMessage()
    {
        if (messageInputField is null || messageInputField.Value.Length == 0)
            return;
        if (username.Length == 0)
        {
            Cvn.Events.Invoke(CvnEventKeys.showOkDialogBox, new OkDialogBoxEventMessage(
                "Username cannot be empty! Set username in UsernamePickView and try again",
                () => Cvn.Events.Invoke(CvnEventKeys.showPickUsernameView)));
            return;
        }
        var packet = new ChatMessagePacket
        {
            Receiver = defaultChannelName,
            Message = Cut(messageInputField.Value),
            MessageType = ChatMessageType.ChannelMessage,
        };
        messageInputField.Value = "";
        Cvn.Client.Chat.SendMessage(packet, (ok, error) =>
        {
            if (!ok)
                Cvn.Events.Invoke(CvnEventKeys.showOkDialogBox, new OkDialogBoxEventMessage(error));
        });
        reselectInput = true;
    }

    /// <summary>
    /// <paramref name="text"/> as sent: unchanged up to 200 UTF-16 units, else its first 200 and "...", or 199
    /// when the 200th is the first half of a surrogate pair, which is kept whole by leaving it out.
    /// </summary>
    public static string Cut(string text)
    {
        if (text.Length <= MaxMessageUnits)
            return text;
        int keep = char.IsHighSurrogate(text[MaxMessageUnits - 1]) ? MaxMessageUnits - 1 : MaxMessageUnits;
        return string.Concat(text.AsSpan(0, keep), "...");
    }

    private static readonly Color Paper = Color.FromBytes(246, 241, 228);
    private static readonly Color Ink = Color.FromBytes(44, 52, 70);
    private static readonly Color Mine = Color.FromBytes(214, 236, 206);
    private static readonly Color Theirs = Color.FromBytes(255, 255, 255);

    /// <summary>
    /// Builds the view on <paramref name="parent"/> (id "ChatsView", nodes "ChatsView", "ChatTitle", "ChatStatus",
    /// "ChatChannels", "ChatMessages", "ChatInput"): channels on the left, messages in a scroll list on the right,
    /// the input under them.
    /// </summary>
    public static ChatsView Build(RectTransform parent)
    {
        var panel = UiBuilder.Panel("ChatsView", parent, Paper);
        panel.RectTransform.SetFixed(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 560), new Vector2(0.5f, 0.5f));
        var rect = panel.RectTransform;

        var title = UiBuilder.Label("ChatTitle", rect, "", 24, TextAnchor.MiddleLeft);
        title.RectTransform.SetFixed(new Vector2(0, 1), new Vector2(20, -12), new Vector2(860, 40), new Vector2(0, 1));
        title.Color = Ink;

        var channelsHead = UiBuilder.Label("ChatChannelsHead", rect, "Channels", 18, TextAnchor.MiddleLeft);
        channelsHead.RectTransform.SetFixed(new Vector2(0, 1), new Vector2(20, -58), new Vector2(240, 28), new Vector2(0, 1));
        channelsHead.Color = Ink;
        var channels = UiBuilder.Node("ChatChannels", rect);
        channels.SetFixed(new Vector2(0, 1), new Vector2(20, -90), new Vector2(240, 440), new Vector2(0, 1));
        var column = channels.GameObject.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 6;
        column.ChildForceExpandHeight = false;

        var scroll = UiBuilder.ScrollList("ChatMessages", rect, out var content, 4);
        scroll.GetComponent<RectTransform>()!.SetFixed(new Vector2(0, 1), new Vector2(280, -58), new Vector2(600, 420), new Vector2(0, 1));

        var input = UiBuilder.InputField("ChatInput", rect, "Type a message, Return sends");
        input.GetComponent<RectTransform>()!.SetFixed(new Vector2(0, 0), new Vector2(280, 20), new Vector2(600, 44), new Vector2(0, 0));

        var status = UiBuilder.Label("ChatStatus", rect, "", 22);
        status.RectTransform.SetFixed(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(500, 40), new Vector2(0.5f, 0.5f));
        status.Color = Ink;
        status.GameObject.SetActive(false);

        var view = panel.GameObject.AddComponent(new ChatsView
        {
            id = "ChatsView",
            chatChannelsContainer = channels,
            chatMesagesContainer = content,
            messagesScroll = scroll,
            statusInfoText = status,
            chatTitleText = title,
            messageInputField = input,
            chatChannelItemTemplate = ChannelRow,
            incomingMessageItemTemplate = c => MessageRow(c, Theirs),
            outgoingMessageItemTemplate = c => MessageRow(c, Mine),
        });
        view.ApplySettings();
        return view;
    }

    private static ChatChannelItemUI ChannelRow(RectTransform parent)
    {
        var row = UiBuilder.Panel("ChannelItem", parent, Theirs);
        row.RectTransform.SizeDelta = new Vector2(240, 56);
        row.GameObject.AddComponent(new LayoutElement { PreferredHeight = 56, MinHeight = 56 });
        var name = UiBuilder.Label("ChannelName", row.RectTransform, "", 18, TextAnchor.UpperLeft);
        name.RectTransform.Stretch(10, 26, 10, 4);
        name.Color = Ink;
        var online = UiBuilder.Label("ChannelOnline", row.RectTransform, "", 15, TextAnchor.LowerLeft);
        online.RectTransform.Stretch(10, 4, 10, 30);
        online.Color = Color.FromBytes(90, 110, 90);
        return row.GameObject.AddComponent(new ChatChannelItemUI { titleText = name, onlineText = online });
    }

    private static ChatMessageItemUI MessageRow(RectTransform parent, Color color)
    {
        var row = UiBuilder.Panel("MessageItem", parent, color);
        row.GameObject.AddComponent(new LayoutElement { PreferredHeight = 46, MinHeight = 46 });
        var sender = UiBuilder.Label("MessageSender", row.RectTransform, "", 16, TextAnchor.MiddleLeft);
        sender.RectTransform.SetFixed(new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(120, 30), new Vector2(0, 0.5f));
        sender.FontStyle = FontStyle.Bold;
        sender.Color = Ink;
        // Two lines of text: a long line wraps where a single one would run out of the row.
        var text = UiBuilder.Label("MessageText", row.RectTransform, "", 15, TextAnchor.MiddleLeft);
        text.RectTransform.Stretch(134, 2, 8, 2);
        text.Color = Ink;
        return row.GameObject.AddComponent(new ChatMessageItemUI { senderNameText = sender, messageText = text });
    }
}
