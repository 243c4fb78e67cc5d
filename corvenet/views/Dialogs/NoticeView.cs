using System.Globalization;
using System.Numerics;
using Corvenet.Core;
using Scalo.Engine;
using Scalo.Engine.UI;

namespace Corvenet.Views;

/// <summary>
/// A stack of short-lived notices showing every text notification the master pushes: at most
/// <see cref="maxNotices"/> at once, the next reusing the oldest row, the newest placed last in the container, each
/// gone <see cref="destroyAfter"/> seconds after it came. Rows are drawn plain unless <see cref="richText"/> is set
/// (for scenes whose every notice is trusted text): greetings paste player and room names. Main thread.
/// </summary>
public class NoticeView : UIView
{
    /// <summary>Number of rows made; at least 1.</summary>
    public int maxNotices = 5;

    /// <summary>Parent of the rows (its placeholder children are removed at creation).</summary>
    public RectTransform? messagesContainer;

    /// <summary>Makes one row under the given parent.</summary>
    public Func<RectTransform, NoticeItem>? noticeItemTemplate;

    /// <summary>Seconds a notice stays.</summary>
    public float destroyAfter = 5f;

    /// <summary>Read notices as markup.</summary>
    public bool richText;

    /// <summary>The rows in reuse order: the front one shows the next notice.</summary>
    public readonly List<NoticeItem> noticeItems = new();

    private Action<string>? handler;

    /// <inheritdoc />
    protected override void OnCreated()
    {
        handler = Notifications_OnNotificationReceivedEvent;
        Cvn.Client.Notifications.OnNotificationReceivedEvent += handler;
        messagesContainer?.Transform.RemoveChildren();
    }

    /// <inheritdoc />
    protected override void Start() => InitAllNotices();

    /// <summary>Makes the rows, empty and switched off.</summary>
    public void InitAllNotices()
    {
        if (messagesContainer is null || noticeItemTemplate is null || noticeItems.Count > 0)
            return;
        int count = Math.Max(1, maxNotices);
        for (int i = 0; i < count; i++)
        {
            var item = noticeItemTemplate(messagesContainer);
            item.GameObject.Name = "NoticeItem_" + i.ToString(CultureInfo.InvariantCulture);
            item.richText = richText;
            item.SetLable("");
            item.GameObject.SetActive(false);
            noticeItems.Add(item);
        }
    }

    /// <summary>Shows <paramref name="message"/> in the least recently used row.</summary>
    public virtual void Notifications_OnNotificationReceivedEvent(string message)
    {
        Show(false);
        if (noticeItems.Count == 0)
            return;
        var item = noticeItems[0];
        if (item.IsDestroyed)
            return;
        item.richText = richText;
        item.SetLable(message);
        item.Transform.SetAsLastSibling();
        item.GameObject.SetActive(true);
        item.WaitAndHide(destroyAfter);
        noticeItems.RemoveAt(0);
        noticeItems.Add(item);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (handler is not null)
            Cvn.Client.Notifications.OnNotificationReceivedEvent -= handler;
    }

    /// <summary>
    /// Builds the stack on <paramref name="parent"/>: the view "NoticeView" over the screen, passing the pointer
    /// through, with its column "NoticeContainer" at the top centre (rows "NoticeItem_0" on).
    /// </summary>
    public static NoticeView Build(RectTransform parent)
    {
        var node = UiBuilder.Node("NoticeView", parent);
        node.Stretch();
        var column = UiBuilder.Node("NoticeContainer", node);
        column.SetFixed(new Vector2(0.5f, 1), new Vector2(0, -96), new Vector2(620, 5 * 60), new Vector2(0.5f, 1));
        column.GameObject.AddComponent(new VerticalLayoutGroup { Spacing = 4, ChildForceExpandHeight = false, ChildAlignment = TextAnchor.UpperCenter });
        var view = node.GameObject.AddComponent(new NoticeView
        {
            id = "NoticeView", messagesContainer = column, noticeItemTemplate = NoticeItem.Template, useRaycastBlock = false,
        });
        view.ApplySettings();
        return view;
    }
}
