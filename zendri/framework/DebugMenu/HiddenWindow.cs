using System.Collections;
using System.Numerics;
using System.Text;
using Scalo.Engine;
using Scalo.Engine.UI;
using Zendri.Framework.Diagnostics;
using Zendri.Framework.Dialogs;
using Zendri.Framework.Runtime;
using Zendri.Framework.UI;

namespace Zendri.Framework.DebugMenu;

/// <summary>
/// The hidden menu's window: build information, the fixed buttons, the rows of Utility extensions and the blocks,
/// built over a few frames behind a progress bar; "Close" returns to the remembered scene. Main thread only.
/// </summary>
public sealed class HiddenWindow : Component
{
    /// <summary>The window's background colour.</summary>
    public static readonly Color BackgroundColor = new(0f, 0.208f, 0.208f, 1f);

    /// <summary>Height of one row of the button group.</summary>
    public const float RowHeight = 70;

    /// <summary>Height of one line of the build information.</summary>
    public const float InfoLineHeight = 30;

    /// <summary>The framework build shown in the information.</summary>
    public const string FrameworkVersion = "7.11.0";

    /// <summary>Raised with the button group while the window is built (older extensions; an event of the window's host).</summary>
    public static event Action<RectTransform>? onCreateGUI;

    /// <summary>The scene "Close" returns to.</summary>
    public string backToSceneName { get; private set; } = "";

    /// <summary>The scroll content the sections are built into.</summary>
    public RectTransform? mainContentTran { get; private set; }

    /// <summary>The scroll view of the content.</summary>
    public ScrollRect? mainScrollRect { get; private set; }

    /// <summary>The vertical scroll bar "Scroll" on the right edge (shown only when the content is taller than the view).</summary>
    public Slider? scrollBar { get; private set; }

    /// <summary>The progress bar while building (null once built).</summary>
    public RectTransform? loadProgressRect { get; private set; }

    /// <summary>The extensions of this opening, highest priority first.</summary>
    public List<HiddenMenuExtensions.Entry> extensions { get; } = new();

    /// <summary>The build information's text.</summary>
    public Text? infoText { get; private set; }

    /// <summary>Height of the button group once built.</summary>
    public float buttonGroupHeight { get; private set; }

    /// <summary>True once every step has run.</summary>
    public bool isBuilt { get; private set; }

    /// <summary>Builds the window on a new simple canvas; "Close" returns to <paramref name="backToSceneName"/>.</summary>
    public static HiddenWindow ShowWindow(string backToSceneName)
    {
        var root = CanvasConstructor.CreateSimpleCanvas();
        root.GameObject.Name = "HiddenWindow";
        var window = root.GameObject.AddComponent<HiddenWindow>();
        window.backToSceneName = backToSceneName;
        CoroutineHandler.Start(window.Build());
        return window;
    }

    private IEnumerator Build()
    {
        yield return null;
        var root = GameObject.GetComponent<RectTransform>()!;
        var app = Host.Application;
        float safeAreaTopOffset = 700f * app.SafeArea.Y / Math.Max(1, app.ScreenHeight);
        float height = safeAreaTopOffset + 5;
        root.GameObject.AddComponent<Image>().Color = BackgroundColor;
        var content = CanvasConstructor.AddRectView(root, 1000, out var view);
        view.AnchorMin = new Vector2(app.SafeArea.X / Math.Max(1, app.ScreenWidth), 0);
        view.AnchorMax = new Vector2((app.SafeArea.X + app.SafeArea.Width) / Math.Max(1, app.ScreenWidth), 1);
        view.SizeDelta = Vector2.Zero;
        content.AnchoredPosition = new Vector2(-12.5f, 0);
        mainContentTran = content;
        mainScrollRect = view.GameObject.GetComponent<ScrollRect>();
        AddScrollBar(view, mainScrollRect!);
        CanvasConstructor.AddObject("Loading", root, out var cover, new Vector4(0, 0, 1, 1), new Rect(0, 0, 0, 0), 0.5f, 0.5f);
        cover.GameObject.AddComponent<Image>().Color = new Color(0.6f, 0.6f, 0.6f, 0.7f);
        CanvasConstructor.AddObject("Progress", cover, out var bar, new Vector4(0.1f, 0.5f, 0.2f, 0.5f), new Rect(0, 0, 0, 70), 0.5f, 0.5f);
        bar.GameObject.AddComponent<Image>().Color = new Color(0.3f, 1f, 0.3f, 1f);
        loadProgressRect = bar;
        yield return null;

        extensions.Clear();
        extensions.AddRange(HiddenMenuExtensions.Sorted());
        bar.AnchorMax = new Vector2(0.4f, 0.5f);
        yield return null;

        height += BuildInfo(content, height);
        content.SizeDelta = new Vector2(-25, height);
        bar.AnchorMax = new Vector2(0.5f, 0.5f);
        yield return null;

        buttonGroupHeight = BuildButtons(content, height);
        height += buttonGroupHeight;
        content.SizeDelta = new Vector2(-25, height);
        bar.AnchorMax = new Vector2(0.7f, 0.5f);
        yield return null;

        foreach (var e in extensions)
            if (e.type == HiddenMenuExtension.GUIBlock && Attach(e, content, height) is float h)
                height = h;
        content.SizeDelta = new Vector2(-25, height);
        EngineObject.Destroy(cover.GameObject);
        loadProgressRect = null;
        isBuilt = true;
        Host.Log.Info("Hidden menu window built.");
    }

    // A bar of 25 units on the view's right edge, filling upward, its handle following the scroll position both ways.
    private void AddScrollBar(RectTransform view, ScrollRect scroll)
    {
        var bar = UiBuilder.Slider("Scroll", view, 0, 1, scroll.VerticalNormalizedPosition);
        bar.Direction = SliderDirection.BottomToTop;
        bar.GetComponent<Image>()!.Color = new Color(1, 1, 1, 0.7f);
        var handle = bar.HandleRect!;
        handle.GameObject.Name = "Handle";
        handle.GetComponent<Image>()!.Color = new Color(0.63f, 1f, 0.63f, 1f);
        handle.SizeDelta = new Vector2(0, 40);
        bar.FillRect!.GameObject.SetActive(false);
        var rt = bar.GetComponent<RectTransform>()!;
        rt.AnchorMin = new Vector2(1, 0);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(1, 0.5f);
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = new Vector2(25, 0);
        bool syncing = false;
        bar.OnValueChanged.AddListener(v =>
        {
            if (syncing) return;
            syncing = true;
            scroll.VerticalNormalizedPosition = v;
            syncing = false;
        });
        scroll.OnValueChanged.AddListener(p =>
        {
            if (syncing) return;
            syncing = true;
            bar.Value = p.Y;
            syncing = false;
        });
        scrollBar = bar;
        bar.GameObject.SetActive(false);
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        // Shown only when the content does not fit the view.
        if (scrollBar is null || mainContentTran is null || mainScrollRect is null)
            return;
        var view = mainScrollRect.GetComponent<RectTransform>()!;
        bool needed = mainContentTran.Rect.Height > view.Rect.Height + 0.5f;
        if (scrollBar.GameObject.ActiveSelf != needed)
            scrollBar.GameObject.SetActive(needed);
    }

    private float BuildInfo(RectTransform content, float top)
    {
        var app = Host.Application;
        var sb = new StringBuilder();
        sb.Append(app.Identifier).Append(": <b>").Append(app.Version).Append("</b>\n");
        sb.Append("Engine <b>Scalo</b> Zendri <b>").Append(FrameworkVersion).Append("</b>\n");
        sb.Append("Core: ").Append(app.ProcessorCount).Append('x').Append(app.ProcessorFrequency).Append("hz ")
            .Append(app.OperatingSystem).Append(" RAM: ").Append(app.SystemMemoryMegabytes).Append(" GPU: ")
            .Append(app.GraphicsMemoryMegabytes).Append('\n');
        AttachExtensions(HiddenMenuExtension.BuildInfo, sb);
        if (sb.Length > 0 && sb[^1] == '\n')
            sb.Length--;
        string text = sb.ToString();
        int lines = 1;
        foreach (char c in text)
            if (c == '\n')
                lines++;
        float textHeight = InfoLineHeight * lines;
        infoText = CanvasConstructor.AddText(content, new Vector4(0, 1, 1, 1), new Rect(0, -top, 0, textHeight), 0.5f, 1f);
        infoText.Value = text;
        infoText.Color = Color.White;
        infoText.Alignment = TextAnchor.UpperCenter;
        infoText.MaxSize = 30;
        infoText.Outline = true;
        return textHeight;
    }

    private float BuildButtons(RectTransform content, float top)
    {
        var group = CanvasConstructor.AddVertical(content);
        group.Pivot = new Vector2(0, 1);
        group.AnchorMin = new Vector2(0, 1);
        group.AnchorMax = new Vector2(1, 1);
        group.AnchoredPosition = new Vector2(0, -top);
        var row = CanvasConstructor.AddHorizontal(group);
        CanvasConstructor.AddButton(row, "Rate app", OpenRateAppURL);
        CanvasConstructor.AddToggle(row, "Test Helper", HiddenInformation.TestHelper.Find() is not null, ToggleTestHelper);
        CanvasConstructor.AddButton(row, "Clear data", ClearData);
        CanvasConstructor.AddButton(row, "Close", CloseWindow);
        float groupHeight = RowHeight;

        var app = Host.Application;
        int rowSize = app.ScreenWidth > app.ScreenHeight ? 7 : 4;
        int placed = 0, rowMadeAt = -1;
        foreach (var e in extensions)
        {
            if (e.type != HiddenMenuExtension.Utility)
                continue;
            // A failed extension takes no place, so the row made for it serves the next one.
            if (placed % rowSize == 0 && rowMadeAt != placed)
            {
                rowMadeAt = placed;
                row = CanvasConstructor.AddHorizontal(group);
                groupHeight += RowHeight;
            }
            if (Attach(e, row) is not null)
                placed++;
        }
        if (onCreateGUI is { } handlers)
        {
            try
            {
                handlers(group);
            }
            catch (Exception e)
            {
                Utils.LogException(e, "Hidden menu onCreateGUI");
            }
            groupHeight += RowHeight * handlers.GetInvocationList().Length;
        }
        groupHeight += RowHeight * AttachExtensions(HiddenMenuExtension.GUILine, group);
        return groupHeight;
    }

    /// <summary>Calls every extension of <paramref name="section"/> in list order with <paramref name="argument"/>; answers how many succeeded.</summary>
    public int AttachExtensions(HiddenMenuExtension section, object? argument)
    {
        int ok = 0;
        foreach (var e in extensions)
            if (e.type == section && Attach(e, argument) is not null)
                ok++;
        return ok;
    }

    // The result of the call (a block's new height, or true), or null when it failed.
    private static object? Attach(HiddenMenuExtensions.Entry e, object? argument, float height = 0)
    {
        try
        {
            switch (e.method)
            {
                case Action<StringBuilder> info: info((StringBuilder)argument!); return true;
                case Action<RectTransform> ui: ui((RectTransform)argument!); return true;
                case Func<RectTransform, float, float> block: return block((RectTransform)argument!, height);
                case Action closed: closed(); return true;
                default: throw new InvalidCastException("Unexpected form " + e.method.GetType().Name + " for section " + e.type + ".");
            }
        }
        catch (Exception ex)
        {
            FrameworkLog.Write(LogKind.Error, "Hidden menu attach " + e.type + " extension failed. Target: " + e.target + "\n" + ex);
            return null;
        }
    }

    /// <summary>"Test Helper": switches the testers' overlay on or off.</summary>
    public void ToggleTestHelper(CanvasConstructor.ChangeToggle toggle, bool enabled) => HiddenInformation.TestHelper.SetEnabled(enabled);

    /// <summary>"Rate app": the in-app review flow (the store page where it cannot run).</summary>
    public void OpenRateAppURL() => Zendri.Framework.Store.InAppReview.Launch();

    /// <summary>"Clear data": asks first; accepted, deletes every stored entry and saves.</summary>
    public void ClearData() =>
        WarningPanel.Show("Delete all stored data (progress, login, settings)?", layer_above_fade: true)
            .SetButtonLabels("Delete", "Cancel")
            .OnAccept(() =>
            {
                Host.Settings.DeleteAll();
                Host.Settings.Save();
            })
            .OnCancel(null);

    /// <summary>"Close": runs the closing extensions and returns to the remembered scene.</summary>
    public void CloseWindow()
    {
        AttachExtensions(HiddenMenuExtension.OnClosed, null);
        if (backToSceneName.Length > 0)
        {
            var op = Host.Scenes.LoadSceneAsync(backToSceneName);
            if (op is not null)
                op.Completed += _ => CanvasConstructor.CreateEventSystemIfNotExist();
        }
        EngineObject.Destroy(GameObject);
    }
}
