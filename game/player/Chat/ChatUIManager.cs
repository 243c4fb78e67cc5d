using System.Text;
using Scalo.Engine;
using Scalo.Engine.UI;
using Scalo.Game.Player.Character;
using Scalo.Game.Player.Core;
using Scalo.Game.Player.Sync;

namespace Scalo.Game.Player.Chat;

/// <summary>
/// The HUD's chat window: the last 35 lines, the input with its send button, opening and closing, and the consent
/// to the chat rules asked once per device ("ChatPolytics"). What the player types meets the chat rule here first
/// (the room checks it again): refusals are local lines. Main thread.
/// </summary>
public sealed class ChatUIManager : Component
{
    /// <summary>The stored setting that says the rules were accepted.</summary>
    public const string ConsentKey = "ChatPolytics";

    /// <summary>The most lines kept.</summary>
    public const int MaxLines = 35;

    /// <summary>The local lines of refusals.</summary>
    public const string SpamLine = "<color=yellow>[Stop spamming]</color>",
        EmptyLine = "<color=yellow>[You can't send an empty message]</color>",
        LongLine = "<color=yellow>[The message must be shorter than 200 characters]</color>";

    /// <summary>The history.</summary>
    public Text? chatText;

    /// <summary>What the player types.</summary>
    public InputField? chatInput;

    /// <summary>The consent panel, the open chat panel and the closed chat's open button group.</summary>
    public GameObject? disclaimerGroup, chatGroup, inputGroup;

    /// <summary>The history's layout (rebuilt after each line).</summary>
    public LayoutGroup? verticalLayoutGroup;

    /// <summary>The last lines, oldest first.</summary>
    public readonly Queue<string> chatMessages = new();

    /// <summary>Messages sent in the current window.</summary>
    public int messagePerTime;

    /// <summary>Seconds left in the current window.</summary>
    public float timer;

    /// <summary>The player accepted the chat rules.</summary>
    public bool acceptedChatPolytics;

    private ChatRate rate = ChatRate.New;
    private bool relayout;
    private readonly StringBuilder history = new();
    private GetMessageDelegate? onLine;

    /// <summary>Raised on the main thread with each line added to the history (for logs and tests).</summary>
    public event Action<string>? LineAdded;

    /// <inheritdoc />
    protected override void Start()
    {
        acceptedChatPolytics = Host.Settings.HasKey(ConsentKey);
        onLine = OnGetChatMessage;
        ChatListener.AddLineHandler(Host, onLine);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (onLine is not null)
            ChatListener.RemoveLineHandler(Host, onLine);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        double now = Host.Time.UnscaledTime;
        timer = rate.SecondsLeft(now);
        messagePerTime = timer > 0 ? rate.Count : 0;
        if (relayout && verticalLayoutGroup is not null)
        {
            // Switched off for one frame and on again, so the layout rebuilds with the new text.
            relayout = false;
            verticalLayoutGroup.Enabled = true;
        }
    }

    /// <summary>Sends what the input holds (the send button): the rule, the filter, the own line and bubble, then the room.</summary>
    public void SendMessage()
    {
        double now = Host.Time.UnscaledTime;
        if (!rate.Allows(now))
        {
            OnGetChatMessage(SpamLine);
            return;
        }
        string text = ChatRule.Strip(chatInput?.Value);
        if (text.Length < 1)
        {
            OnGetChatMessage(EmptyLine);
            return;
        }
        if (text.Length > ChatRule.MaxLength)
        {
            OnGetChatMessage(LongLine);
            return;
        }
        text = ProfanityFilter.Default.Filter(text);
        string nickname = CharacterNickname.Sanitize(PerHost<PlayerSession>.For(Host).Nickname);
        OnGetChatMessage("<color=green>[" + nickname + "]</color>:" + text);
        if (chatInput is not null)
            chatInput.Value = "";
        var listener = LocalListener();
        listener?.ShowCloudMessage(text);
        listener?.SendMessage(text, nickname);
        rate.TryTake(now);
        messagePerTime = rate.Count;
    }

    /// <summary>Opens the chat: the chat panel once the rules were accepted, else the consent panel.</summary>
    public void OpenChat()
    {
        disclaimerGroup?.SetActive(false);
        inputGroup?.SetActive(false);
        if (acceptedChatPolytics)
        {
            chatGroup?.SetActive(true);
            // The player types at once: the first text goes into the line, not nowhere.
            chatInput?.ActivateInputField();
        }
        else
            disclaimerGroup?.SetActive(true);
    }

    /// <summary>Closes the chat: only the open button shows.</summary>
    public void CloseChat()
    {
        disclaimerGroup?.SetActive(false);
        inputGroup?.SetActive(true);
        chatGroup?.SetActive(false);
    }

    /// <summary>Accepts the rules for good on this device and opens the chat.</summary>
    public void AcceptChatPolytics()
    {
        acceptedChatPolytics = true;
        Host.Settings.SetInt(ConsentKey, 1);
        Host.Settings.Save();
        OpenChat();
    }

    /// <summary>Adds a line: the oldest beyond 35 goes; the history shows every line followed by a line break.</summary>
    public void OnGetChatMessage(string message)
    {
        chatMessages.Enqueue(message);
        while (chatMessages.Count > MaxLines)
            chatMessages.Dequeue();
        history.Clear();
        foreach (var line in chatMessages)
            history.Append(line).Append('\n');
        if (chatText is not null)
        {
            chatText.RichText = true;
            chatText.Value = history.ToString();
        }
        if (verticalLayoutGroup is not null)
        {
            verticalLayoutGroup.Enabled = false;
            relayout = true;
        }
        LineAdded?.Invoke(message);
    }

    private ChatListener? LocalListener()
    {
        foreach (var c in Controller.PlayersOf(Host))
            if (c.IsLocalPlayer && !c.IsDestroyed)
                return c.chatListener;
        return null;
    }
}
