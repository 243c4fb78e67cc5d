using System.Globalization;
using System.Numerics;
using System.Text;
using Scalo.Engine;
using Scalo.Engine.UI;
using Zendri.Framework.Runtime;
using Zendri.Media.Ads;
using Zendri.Media.Audio;
using EngineInput = Scalo.Engine.Input;

namespace Zendri.Framework.DebugMenu;

public sealed partial class HiddenInformation
{
    /// <summary>
    /// The testers' overlay, on the framework's persistent service object, across scenes: a draggable button with the
    /// frame rate, the scene, its time and the count of full-screen ads once a second, a time-scale slider, and the
    /// errors caught since it was switched on (the last <see cref="MaxErrorEntries"/> kept, with the total count),
    /// which a button copies to the clipboard. Main thread; log lines from other threads are taken on the next frame.
    /// </summary>
    public sealed class TestHelper : Component
    {
        /// <summary>Sorting order of the overlay's canvas: over the scene and the framework's canvases, under a full-screen ad.</summary>
        public const int SortingOrder = 32760;

        /// <summary>Error entries kept; older ones are dropped (the count keeps every one).</summary>
        public const int MaxErrorEntries = 100;

        /// <summary>Stack trace lines kept per error.</summary>
        public const int StackLines = 3;

        private readonly object gate = new();
        private readonly List<LogEntry> incoming = new();
        private readonly LinkedList<(string Text, int Lines)> entries = new();
        private readonly StringBuilder info = new(160);
        private Action<LogEntry>? logHandler;
        private Action<bool>? adHandler;
        private RectTransform? canvas, buttonRect, infoRect, sliderRect, scaleRect, errorsRect, copyRect, logRect;
        private Text? buttonLabel, infoLabel, scaleLabel, errorsLabel, logText;
        private Slider? slider;
        private ScrollRect? logScroll;
        private bool errorTextDirty;
        private string errorText = "";

        /// <summary>The overlay button in interface pixels from the top left.</summary>
        public Rect mainBtnRect;

        /// <summary>Where the information text sits, in interface pixels from the top left.</summary>
        public Rect systemInfoRect;

        /// <summary>The errors caught (all of them, also those no longer kept).</summary>
        public int errorsCount { get; private set; }

        /// <summary>Extra wrapped lines of the error text (for the log's height).</summary>
        public int additionalLine { get; private set; }

        /// <summary>Full-screen ads shown since the overlay was switched on.</summary>
        public int interShownCount { get; private set; }

        /// <summary>Characters per wrapped line: 55 in portrait, 110 in landscape.</summary>
        public int maxLogLineCount { get; private set; } = 55;

        /// <summary>The frame rate of the last once-a-second sample.</summary>
        public int lastFPS { get; private set; }

        /// <summary>Unscaled time of the next sample.</summary>
        public double nextUpdateTime { get; private set; }

        /// <summary>Whether the information and the slider show.</summary>
        public bool open { get; private set; } = true;

        /// <summary>Whether the error log covers the screen.</summary>
        public bool openErrorsLog { get; private set; }

        /// <summary>Whether the button is being dragged.</summary>
        public bool drag { get; private set; }

        /// <summary>Whether the slider has been moved (the audio then follows the time scale).</summary>
        public bool firstChange { get; private set; }

        /// <summary>The information text of the last sample.</summary>
        public string totalSystemInfo { get; private set; } = "";

        /// <summary>The error text: the kept entries, oldest first.</summary>
        public string errorContent
        {
            get
            {
                if (errorTextDirty)
                {
                    var sb = new StringBuilder();
                    foreach (var e in entries)
                        sb.Append(e.Text);
                    errorText = sb.ToString();
                    errorTextDirty = false;
                }
                return errorText;
            }
        }

        private Vector2 startTouch;

        /// <summary>The overlay of the current host, or null.</summary>
        public static TestHelper? Find() =>
            ServiceContainer.container?.GetComponent<TestHelper>() is { IsDestroyed: false } t ? t : null;

        /// <summary>Switches the overlay on (added to the service object) or off (destroyed).</summary>
        public static void SetEnabled(bool enabled)
        {
            var existing = Find();
            if (enabled && existing is null)
                ServiceContainer.gameObject.AddComponent<TestHelper>();
            else if (!enabled && existing is not null)
                Destroy(existing);
        }

        /// <inheritdoc />
        protected override void OnEnable()
        {
            var app = Host.Application;
            float w = app.ScreenWidth, h = app.ScreenHeight;
            maxLogLineCount = h > w ? 55 : 110;
            mainBtnRect = new Rect(0.01f * w, 0.5f * h, 0.065f * Math.Max(w, h), 0.06f * Math.Min(w, h));
            systemInfoRect = new Rect(5, 0, w / 2, h / 2);
            if (canvas is null)
                Build();
            canvas!.GameObject.SetActive(true);
            logHandler ??= OnLog;
            Host.Log.MessageLogged += logHandler;
            adHandler ??= OnAdVisibility;
            AdsInterop.OnFullscreenAdVisibilityChanged += adHandler;
            nextUpdateTime = 0;
            Layout();
        }

        /// <inheritdoc />
        protected override void OnDisable()
        {
            if (logHandler is not null)
                Host.Log.MessageLogged -= logHandler;
            if (adHandler is not null)
                AdsInterop.OnFullscreenAdVisibilityChanged -= adHandler;
            if (canvas is { IsDestroyed: false })
                canvas.GameObject.SetActive(false);
        }

        /// <inheritdoc />
        protected override void OnDestroy()
        {
            if (canvas is { IsDestroyed: false })
                Destroy(canvas.GameObject);
        }

        private void Build()
        {
            canvas = UiBuilder.Canvas(Host, "TestHelper", null, SortingOrder);
            canvas.GameObject.AddComponent<GraphicRaycaster>();
            Host.Scenes.MakePersistent(canvas.GameObject);
            var main = UiBuilder.Button("TestHelperButton", canvas, "Hide", ToggleOpen);
            buttonRect = main.GetComponent<RectTransform>();
            buttonLabel = main.GetComponentInChildren<Text>();
            infoLabel = UiBuilder.Label("TestHelperInfo", canvas, "", 18, TextAnchor.UpperLeft);
            infoLabel.Color = Color.White;
            infoLabel.Outline = true;
            infoLabel.RichText = true;
            infoRect = infoLabel.RectTransform;
            slider = UiBuilder.Slider("TestHelperScale", canvas, 0, 6, Host.Time.TimeScale * 2);
            slider.OnValueChanged.AddListener(OnSlider);
            sliderRect = slider.GetComponent<RectTransform>();
            scaleLabel = UiBuilder.Label("TestHelperScaleLabel", canvas, "", 18);
            scaleLabel.Color = Color.White;
            scaleLabel.Outline = true;
            scaleLabel.RichText = true;
            scaleRect = scaleLabel.RectTransform;
            var errors = UiBuilder.Button("TestHelperErrors", canvas, "ERRORS: 0", OpenErrorsLog, Color.FromBytes(235, 120, 120));
            errorsRect = errors.GetComponent<RectTransform>();
            errorsLabel = errors.GetComponentInChildren<Text>();
            var copy = UiBuilder.Button("TestHelperCopy", canvas, "Click to copy", CopyErrors);
            copyRect = copy.GetComponent<RectTransform>();

            // The error log: a scroll view over the screen; a tap on it closes it.
            var log = UiBuilder.Panel("TestHelperLog", canvas, new Color(0, 0, 0, 0.85f));
            logRect = log.RectTransform;
            logScroll = UiBuilder.ScrollList("TestHelperLogView", logRect, out var content);
            logScroll.GetComponent<RectTransform>()!.Stretch(5, 0, 20, 0);
            logText = UiBuilder.Label("TestHelperLogText", content, "", 16, TextAnchor.UpperLeft);
            logText.Color = Color.White;
            logText.RichText = false;
            logText.HorizontalOverflow = HorizontalWrapMode.Wrap;
            var closeLog = UiBuilder.Button("TestHelperLogClose", logRect, "", CloseErrorsLog, new Color(1, 1, 1, 0.02f));
            closeLog.GetComponent<RectTransform>()!.Stretch(0, 0, 20, 0);
        }

        private static void Place(RectTransform? rt, Rect r, Vector2 screen)
        {
            if (rt is null)
                return;
            // Interface rectangles are measured from the top left; the canvas places from the bottom left.
            rt.SetFixed(Vector2.Zero, new Vector2(r.X, screen.Y - r.Y - r.Height), new Vector2(r.Width, r.Height), Vector2.Zero);
        }

        private void Layout()
        {
            var screen = new Vector2(Host.Application.ScreenWidth, Host.Application.ScreenHeight);
            var b = mainBtnRect;
            Place(buttonRect, b, screen);
            Place(infoRect, systemInfoRect, screen);
            Place(sliderRect, new Rect(b.X + 1.1f * b.Width, b.Y, 3 * b.Width, b.Height), screen);
            Place(scaleRect, new Rect(b.X + 1.1f * b.Width, b.Y - b.Height, 3 * b.Width, b.Height), screen);
            Place(errorsRect, new Rect(b.X, b.Y + b.Height + 3, 2 * b.Width, b.Height), screen);
            Place(copyRect, new Rect(b.X, b.Y + 2 * b.Height + 6, 2 * b.Width, b.Height), screen);
            Place(logRect, new Rect(5, 0, screen.X - 15, screen.Y), screen);
            bool log = openErrorsLog;
            SetActive(logRect, log);
            SetActive(buttonRect, !log);
            SetActive(infoRect, !log && open);
            SetActive(sliderRect, !log && open);
            SetActive(scaleRect, !log && open);
            SetActive(errorsRect, !log && errorsCount > 0);
            SetActive(copyRect, !log && errorsCount > 0);
            if (buttonLabel is not null)
                buttonLabel.Value = open ? "Hide" : lastFPS.ToString(CultureInfo.InvariantCulture);
            if (scaleLabel is not null)
                scaleLabel.Value = "<b>Scale x" + Host.Time.TimeScale.ToString(CultureInfo.InvariantCulture) + "</b>";
            if (errorsLabel is not null)
                errorsLabel.Value = "ERRORS: " + errorsCount.ToString(CultureInfo.InvariantCulture);
            if (infoLabel is not null && open)
                infoLabel.Value = totalSystemInfo;
        }

        private static void SetActive(RectTransform? rt, bool on)
        {
            if (rt is not null && rt.GameObject.ActiveSelf != on)
                rt.GameObject.SetActive(on);
        }

        /// <summary>The main button: shows or hides the information and the slider.</summary>
        public void ToggleOpen()
        {
            if (drag && moved)
                return;
            open = !open;
            Layout();
        }

        private void OnSlider(float value) => SetTimeScaleFromSlider(value);

        /// <summary>A slider value (0..6): the time scale becomes its whole part times 0.5; the first change makes audio follow the time scale.</summary>
        public void SetTimeScaleFromSlider(float value)
        {
            Host.Time.TimeScale = (int)value * 0.5f;
            if (!firstChange)
            {
                firstChange = true;
                AudioCoreBridge.ChangeHandleTimeScaleForAudio(true);
            }
            Layout();
        }

        /// <summary>"ERRORS": shows the error log, scrolled to its end.</summary>
        public void OpenErrorsLog()
        {
            openErrorsLog = true;
            if (logText is not null)
            {
                logText.Value = errorContent;
                int lines = 1 + additionalLine;
                foreach (char c in logText.Value)
                    if (c == '\n')
                        lines++;
                var rt = logText.RectTransform;
                rt.SetSizeWithCurrentAnchors(1, lines * (logText.FontSize + 4));
            }
            Layout();
            if (logScroll is not null)
                logScroll.VerticalNormalizedPosition = 0;
        }

        /// <summary>A tap on the log closes it.</summary>
        public void CloseErrorsLog()
        {
            openErrorsLog = false;
            Layout();
        }

        /// <summary>"Click to copy": the whole error text to the clipboard.</summary>
        public void CopyErrors() => Host.Application.Clipboard = errorContent;

        // Any thread: the engine may log from workers; the line is taken on the next frame.
        private void OnLog(LogEntry e)
        {
            if (e.Kind is not (LogKind.Error or LogKind.Exception))
                return;
            lock (gate)
                incoming.Add(e);
        }

        private void OnAdVisibility(bool visible)
        {
            if (visible)
                interShownCount++;
        }

        /// <summary>Adds one error entry (what a caught error or exception line does).</summary>
        public void AddError(string message, string? stackTrace)
        {
            errorsCount++;
            var sb = new StringBuilder();
            sb.Append("-- ").Append(message).Append('\n');
            int lines = message.Length / maxLogLineCount;
            if (!string.IsNullOrEmpty(stackTrace))
            {
                int kept = 0;
                foreach (var raw in stackTrace.Split('\n'))
                {
                    var line = raw.TrimEnd('\r');
                    if (line.Trim().Length == 0)
                        continue;
                    if (kept++ == StackLines)
                        break;
                    sb.Append(" > ").Append(line).Append('\n');
                    lines += line.Length / maxLogLineCount;
                }
            }
            sb.Append('\n');
            entries.AddLast((sb.ToString(), lines));
            additionalLine += lines;
            if (entries.Count > MaxErrorEntries)
            {
                additionalLine -= entries.First!.Value.Lines;
                entries.RemoveFirst();
            }
            errorTextDirty = true;
        }

        private bool moved;

        /// <inheritdoc />
        protected override void LateUpdate()
        {
            int taken = 0;
            lock (gate)
            {
                if (incoming.Count > 0)
                {
                    foreach (var e in incoming)
                        AddError(e.Message, e.StackTrace);
                    taken = incoming.Count;
                    incoming.Clear();
                }
            }
            if (taken > 0)
                Layout();

            DragButton();

            double now = Time.UnscaledTime;
            if (now < nextUpdateTime)
                return;
            nextUpdateTime = now + 1;
            float dt = Time.UnscaledDeltaTime;
            lastFPS = dt > 0 ? (int)(1 / dt) : 0;
            if (open)
                totalSystemInfo = BuildInfo(now);
            Layout();
        }

        private string BuildInfo(double now)
        {
            info.Clear();
            int total = (int)now;
            info.Append("Scene: <b>").Append(Host.Scenes.ActiveSceneName).Append("</b> : ")
                .Append(((int)Time.TimeSinceSceneLoad).ToString(CultureInfo.InvariantCulture)).Append(" sec")
                .Append("\nInter count ").Append(interShownCount.ToString(CultureInfo.InvariantCulture))
                .Append("\nTime: ").Append(string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", total / 60, total % 60));
            if (lastFPS < 15)
                info.Append("<color=red>");
            else if (lastFPS <= 49)
                info.Append("<color=orange>");
            info.Append(" FPS: ").Append(lastFPS.ToString(CultureInfo.InvariantCulture));
            if (lastFPS <= 49)
                info.Append("</color>");
            return info.ToString();
        }

        private void DragButton()
        {
            float h = Host.Application.ScreenHeight;
            var p = EngineInput.MousePosition;
            var pointer = new Vector2(p.X, h - p.Y);
            if (EngineInput.GetMouseButtonDown(0) && mainBtnRect.Contains(pointer))
            {
                drag = true;
                moved = false;
                startTouch = new Vector2(mainBtnRect.X + mainBtnRect.Width / 2, mainBtnRect.Y + mainBtnRect.Height / 2) - pointer;
            }
            if (drag && EngineInput.GetMouseButton(0))
            {
                var corner = pointer + startTouch - new Vector2(mainBtnRect.Width / 2, mainBtnRect.Height / 2);
                if (corner.X != mainBtnRect.X || corner.Y != mainBtnRect.Y)
                {
                    moved |= Vector2.Distance(corner, new Vector2(mainBtnRect.X, mainBtnRect.Y)) > 2;
                    mainBtnRect = new Rect(corner.X, corner.Y, mainBtnRect.Width, mainBtnRect.Height);
                    Layout();
                }
            }
            else if (drag && !EngineInput.GetMouseButton(0))
                drag = false;
        }
    }
}
