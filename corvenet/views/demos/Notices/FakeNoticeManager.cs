using System.Globalization;
using Corvenet.Core;
using Corvenet.Rooms;
using Corvenet.Views.Demos.Web;
using Scalo.Engine;
using Scalo.Engine.UI;

namespace Corvenet.Views.Demos.Notices;

/// <summary>
/// Sample notices for a room: each time the room server manager is about to register its room, it downloads the
/// web stand-in's users ("/users") and to-do items ("/todos") and starts a chain of notice passes. A pass waits 3 to
/// 10 s of real time, picks a to-do item at random and sends its user's name in bold and its title to every player
/// of the room. The values are shown as the service gave them: in their JSON form, escaped for the markup. An
/// empty room skips its notice and the chain polls on, so notices come again once players are back; a newer
/// registration's chain replaces the running one. Main thread (the downloads run on the pool and hand their
/// answers back).
/// </summary>
public sealed class FakeNoticeManager : Component
{
    /// <summary>The notice's form: the user name in bold, a line feed, the title.</summary>
    public const string NoticeFormat = "<b>{0}</b>\n{1}";

    /// <summary>The room server whose room gets the notices.</summary>
    public RoomServerManager? roomServerManager;

    /// <summary>When false the component does nothing at all.</summary>
    public bool active = true;

    /// <summary>The shortest wait of a pass, in seconds of real time.</summary>
    public float minWait = 3f;

    /// <summary>The longest wait of a pass, in seconds of real time.</summary>
    public float maxWait = 10f;

    /// <summary>How long a pass waits for both lists before its chain gives up, in seconds.</summary>
    public float dataWait = 10f;

    /// <summary>The downloaded users; null until a download succeeded.</summary>
    public CvnJson? users;

    /// <summary>The downloaded to-do items; null until a download succeeded.</summary>
    public CvnJson? tasks;

    private readonly Logger logger = LogManager.GetLogger(nameof(FakeNoticeManager));
    private readonly Random random = new();
    private HttpClient? http;
    private int chain;
    private bool listening;
    private bool skipping;

    /// <summary>Notices sent so far.</summary>
    public int NoticesSent { get; private set; }

    /// <summary>The stand-in's base address; empty at the start reads "-cvnDemoWebUrl".</summary>
    public string WebUrl { get; set; } = "";

    /// <summary>The client of the downloads; null at the start makes one that trusts "-cvnDemoTrustedCert". Disposed with the component.</summary>
    public HttpClient? WebClient
    {
        get => http;
        set => http = value;
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        if (!active || roomServerManager == null)
            return;
        if (WebUrl.Length == 0)
            WebUrl = DemoWebAccess.BaseUrl(Cvn.Args);
        try
        {
            http ??= DemoWebAccess.CreateClient(Cvn.Args, TimeSpan.FromSeconds(10));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException)
        {
            logger.Error("The web stand-in's certificate cannot be read: " + e.Message);
            return;
        }
        roomServerManager.OnBeforeRoomRegisterEvent.AddListener(OnBeforeRoomRegister);
        listening = true;
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        chain++;
        if (listening)
            roomServerManager?.OnBeforeRoomRegisterEvent.RemoveListener(OnBeforeRoomRegister);
        http?.Dispose();
        http = null;
    }

    private void OnBeforeRoomRegister(RoomOptions options)
    {
        LoadUsers();
        LoadFakeData();
        StartTaskNotices();
    }

    /// <summary>Downloads the users into <see cref="users"/>; a failure is logged and keeps the list held.</summary>
    public void LoadUsers() => Load("/users", list => users = list);

    /// <summary>Downloads the to-do items into <see cref="tasks"/>; a failure is logged and keeps the list held.</summary>
    public void LoadFakeData() => Load("/todos", list => tasks = list);

    private void Load(string path, Action<CvnJson> store)
    {
        var client = http;
        if (client == null)
            return;
        var host = Host;
        var url = WebUrl + path;
        _ = Task.Run(async () =>
        {
            string? text = null, error = null;
            try
            {
                using var response = await client.GetAsync(url).ConfigureAwait(false);
                if (response.IsSuccessStatusCode)
                    text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
                else
                    error = string.Format(CultureInfo.InvariantCulture, "HTTP/1.1 {0} {1}", (int)response.StatusCode, response.ReasonPhrase);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or ObjectDisposedException or InvalidOperationException or UriFormatException)
            {
                error = e.Message;
            }
            host.Post(() =>
            {
                if (IsDestroyed)
                    return;
                if (error != null)
                {
                    logger.Error("GET " + path + " failed: " + error);
                    return;
                }
                store(new CvnJson(text));
            });
        });
    }

    /// <summary>Starts a chain of notice passes; a chain already running ends at its next step.</summary>
    public void StartTaskNotices()
    {
        chain++;
        skipping = false;
        Pass(chain);
    }

    private void Pass(int mine)
    {
        float wait = minWait + (float)random.NextDouble() * (maxWait - minWait);
        CvnTimer.WaitWhile(() => users == null || tasks == null, loaded =>
        {
            if (mine != chain || IsDestroyed)
                return;
            if (!loaded)
            {
                logger.Error("Unable to load fake data");
                return;
            }
            CvnTimer.WaitForRealtimeSeconds(wait, () =>
            {
                if (mine != chain || IsDestroyed)
                    return;
                if (SendNotice())
                    Pass(mine);
            });
        }, dataWait);
    }

    // One notice, or a skipped one; false ends the chain (a to-do list with nothing to pick).
    private bool SendNotice()
    {
        var items = tasks!;
        if (items.Type != CvnJson.ValueType.Array || items.Count == 0)
        {
            logger.Error("The to-do list holds no items: no notices");
            return false;
        }
        var item = items[random.Next(items.Count)]!;
        var userId = item["userId"];
        var user = FindUser(users!, userId);
        if (user == null)
        {
            logger.Error("User " + LogText.Escape(userId?.Print() ?? "") + " not found");
            return true;
        }
        var manager = roomServerManager!;
        if (!manager.HasPlayers)
        {
            if (!skipping)
                logger.Info(Stamp() + RoomName() + " is empty: its notices wait for players");
            skipping = true;
            return true;
        }
        var controller = manager.RoomController;
        if (controller == null)
            return true; // players without a registered room: nothing can be addressed yet
        skipping = false;
        var text = NoticeText(user["username"], item["title"]);
        NoticesSent++;
        logger.Info(Stamp() + string.Format(CultureInfo.InvariantCulture, "notice {0} to {1}: {2}", NoticesSent, RoomName(), LogText.Escape(text)));
        (manager.NotificationsApi ?? Cvn.Server.Notifications).NotifyRoom(controller.RoomId, text, null, manager.Connection);
        return true;
    }

    private string RoomName() => string.Format(CultureInfo.InvariantCulture, "room {0} ({1})", roomServerManager!.RoomController?.RoomId ?? -1,
        LogText.Escape(roomServerManager.RoomOptions?.Name));

    // The real time of the process, so that a reader of the log can tell the notices' spacing.
    private string Stamp() => string.Format(CultureInfo.InvariantCulture, "At {0:F3} s: ", Host.Time.RealtimeSinceStartup);

    /// <summary>
    /// The notice of <paramref name="username"/> and <paramref name="title"/>: each in its compact JSON form (a text in
    /// double quotes), "&lt;" and "&gt;" escaped so that a value never reads as markup; a missing value leaves its place empty.
    /// </summary>
    public static string NoticeText(CvnJson? username, CvnJson? title) =>
        string.Format(CultureInfo.InvariantCulture, NoticeFormat, RichText.Escape(username?.Print() ?? ""), RichText.Escape(title?.Print() ?? ""));

    /// <summary>The first user in list order whose "id" equals <paramref name="userId"/> (the same number or the same text), or null.</summary>
    public static CvnJson? FindUser(CvnJson users, CvnJson? userId)
    {
        if (userId == null || users.Type != CvnJson.ValueType.Array)
            return null;
        foreach (var user in users.Values)
        {
            if (user != null && SameValue(user["id"], userId))
                return user;
        }
        return null;
    }

    private static bool SameValue(CvnJson? a, CvnJson b)
    {
        if (a == null || a.Type != b.Type)
            return false;
        return a.Type switch
        {
            CvnJson.ValueType.Number => a.IsInteger && b.IsInteger ? a.LongValue == b.LongValue : Number(a) == Number(b),
            CvnJson.ValueType.String => string.Equals(a.StringValue, b.StringValue, StringComparison.Ordinal),
            _ => false,
        };
    }

    private static double Number(CvnJson value) => value.IsInteger ? value.LongValue : value.DoubleValue;
}
