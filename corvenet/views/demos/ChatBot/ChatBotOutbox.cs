using System.Text;

namespace Corvenet.Views.Demos.ChatBot;

/// <summary>
/// The forwarder's waiting entries, per chat: a chat gets at most one request every <see cref="Interval"/> seconds
/// and never two at once, and the entries that come in between go together in its next request, oldest first, as
/// far as <see cref="MaxText"/> characters allow (the rest wait for the one after). At most <see cref="MaxWaiting"/>
/// entries wait per chat; later ones are counted, and the count goes out with the next request. Entries may be added
/// from any thread.
/// </summary>
internal sealed class ChatBotOutbox
{
    /// <summary>Seconds between two requests to one chat.</summary>
    public const double Interval = 1.0;

    /// <summary>Entries that may wait per chat.</summary>
    public const int MaxWaiting = 50;

    /// <summary>Characters one message holds at most (the chat service's own limit).</summary>
    public const int MaxText = 4096;

    /// <summary>What separates two entries in one message.</summary>
    public const string Separator = "\n\n";

    // Room kept for the note of dropped entries, so that it always fits.
    private const int NoteRoom = 96;

    private readonly object gate = new();
    private readonly Chat[] chats;

    public ChatBotOutbox(IReadOnlyList<string> chatIds)
    {
        chats = new Chat[chatIds.Count];
        for (int i = 0; i < chats.Length; i++)
            chats[i] = new Chat(chatIds[i]);
    }

    /// <summary>Entries dropped so far, over all chats, because too many were waiting.</summary>
    public int Dropped
    {
        get { lock (gate) return droppedTotal; }
    }

    /// <summary>Entries waiting now, over all chats.</summary>
    public int Waiting
    {
        get
        {
            lock (gate)
            {
                int n = 0;
                foreach (var chat in chats)
                    n += chat.Waiting.Count;
                return n;
            }
        }
    }

    private int droppedTotal;

    /// <summary>Queues <paramref name="text"/> for every chat. Any thread.</summary>
    public void Add(string text)
    {
        if (text.Length > MaxText - NoteRoom)
            text = text[..(MaxText - NoteRoom - 1)] + "…";
        lock (gate)
        {
            foreach (var chat in chats)
            {
                if (chat.Waiting.Count >= MaxWaiting)
                {
                    chat.Dropped++;
                    droppedTotal++;
                    continue;
                }
                chat.Waiting.Enqueue(text);
            }
        }
    }

    /// <summary>
    /// The messages due at <paramref name="now"/> (seconds on any steady clock), one per chat at most, in the order
    /// of the chats; each chat returned counts as sending until <see cref="Done"/>.
    /// </summary>
    public List<(string ChatId, string Text)> Due(double now)
    {
        var due = new List<(string, string)>();
        lock (gate)
        {
            foreach (var chat in chats)
            {
                if (chat.Sending || (chat.Waiting.Count == 0 && chat.Dropped == 0) || now - chat.LastSent < Interval)
                    continue;
                chat.Sending = true;
                chat.LastSent = now;
                due.Add((chat.Id, Batch(chat)));
            }
        }
        return due;
    }

    /// <summary>The request to <paramref name="chatId"/> has ended, well or not (a failed message is not sent again).</summary>
    public void Done(string chatId)
    {
        lock (gate)
        {
            foreach (var chat in chats)
                if (chat.Id == chatId)
                    chat.Sending = false;
        }
    }

    private static string Batch(Chat chat)
    {
        var text = new StringBuilder();
        while (chat.Waiting.TryPeek(out var entry))
        {
            int length = (text.Length == 0 ? 0 : Separator.Length) + entry.Length;
            if (text.Length > 0 && text.Length + length > MaxText - NoteRoom)
                break;
            if (text.Length > 0)
                text.Append(Separator);
            text.Append(entry);
            chat.Waiting.Dequeue();
        }
        if (chat.Dropped > 0)
        {
            if (text.Length > 0)
                text.Append(Separator);
            text.Append('(').Append(chat.Dropped).Append(chat.Dropped == 1 ? " more entry was" : " more entries were")
                .Append(" not sent: more than ").Append(MaxWaiting).Append(" were waiting)");
            chat.Dropped = 0;
        }
        return text.ToString();
    }

    private sealed class Chat(string id)
    {
        public readonly string Id = id;
        public readonly Queue<string> Waiting = new();
        public int Dropped;
        public double LastSent = double.NegativeInfinity;
        public bool Sending;
    }
}
