using System.Globalization;
using System.Numerics;
using System.Text;
using Scalo.Engine;
using Scalo.Engine.InputDevices;
using Scalo.Engine.Rendering;
using Scalo.Engine.UI;
using Scalo.Game.Levels.Building;
using Scalo.Game.Player.Character;

namespace Scalo.App.Client;

/// <summary>
/// Drives the client as a user does, from a script file ("-uiScript file"): one step a line, run in order with the
/// engine's test hooks. Steps: <c>wait Node</c> (a drawn node of that name), <c>waittext Node text</c> (its text
/// contains the text), <c>click Node</c>, <c>key KeyName</c> (a tap), <c>press KeyName</c> and <c>release KeyName</c>
/// (held between them: walking takes <c>press W</c>, <c>sleep 1</c>, <c>release W</c>; <c>Mouse1</c>, <c>Mouse2</c> and
/// <c>Mouse3</c> are the left, right and middle buttons), <c>mouse dx dy</c> (the pointer moves by pixels, y down),
/// <c>scroll n</c> (wheel notches, positive away from the user), <c>drag x1 y1 x2 y2</c> (the left button pressed at
/// one point, the pointer moved to the other over <see cref="DragFrames"/> frames, released: points in pixels from the
/// window's top-left corner, as on a screenshot), <c>type text</c>, <c>shot file.png</c>, <c>tree file</c>
/// (the drawn UI tree), <c>nodes file</c> (the drawn tree's records, for a layout check), <c>sleep seconds</c> (real time), <c>waitfile path</c> (a file appears: a test tells the
/// script that something outside the client happened), <c>waitplayer</c> (the local character is in, under the HUD), <c>waitedge</c> (the character has just walked off an edge:
/// a jump now leaves from it), <c>waitground</c> (it stands again), <c>waitblocked</c> (it stands and has not moved for a quarter of a second, as against a wall the keys push it into), <c>players</c> (logs every player character: net id, local or
/// remote, position, checkpoint), <c>teleport point</c> (the local character to a point of the loaded level's file),
/// <c>frames seconds</c> (counts the frames drawn for that long and logs their rate, the bytes the main thread
/// allocated per frame, how many frames allocated at all, and the render scale), <c>renderscale scale</c> (holds the render scale; <c>adaptive</c> gives
/// it back to the level), <c>drawlist file</c> (the cameras, light and renderers drawn, for a bare loop to draw the
/// same), <c>quit</c>. A wait gives up after <see cref="WaitLimitSeconds"/> s of real time and the client ends with
/// <see cref="FailedExitCode"/>. Blank lines and lines starting with '#' are skipped. Each step is logged. Once its
/// steps have run the script follows its file: whole lines appended later run too, so a test can drive the client
/// step by step.
/// </summary>
public sealed class UiScript : Component
{
    /// <summary>The switch naming the script.</summary>
    public const string Switch = "-uiScript";

    /// <summary>Real seconds a wait may take.</summary>
    public const double WaitLimitSeconds = 60;

    /// <summary>The exit code of a script that failed.</summary>
    public const int FailedExitCode = 3;

    /// <summary>Frames a drag's move takes, from its press to its release.</summary>
    public const int DragFrames = 10;

    /// <summary>The steps.</summary>
    public List<string> steps = new();

    private int next;
    private double waitStarted = -1;
    private double sleepUntil = -1;
    private bool resizing;
    private string path = "";
    private int linesRead;
    private long lengthRead;
    private double nextFollow;
    private bool quitting;
    private int parsed = -1;
    private string verb = "", rest = "";
    private FrameCount? counting;
    private bool stoodThisStep;
    private Vector3 blockedFrom;
    private double blockedSince = -1;

    /// <summary>Starts the script of <paramref name="args"/>, when one is named; once per host.</summary>
    public static void StartFrom(EngineHost host, string[] args)
    {
        int at = Array.IndexOf(args, Switch);
        if (at < 0 || at + 1 >= args.Length || host.FindObjectOfType<UiScript>() is not null)
            return;
        var go = new GameObject("UI script");
        host.Scenes.MakePersistent(go);
        var script = go.AddComponent<UiScript>();
        script.path = args[at + 1];
        if (script.ReadNewSteps())
            host.Log.Info("UI script: " + script.steps.Count + " steps from " + script.path);
        else
            host.Application.Quit(FailedExitCode);
    }

    // Takes the lines beyond those read so far (after the first read only whole ones: a line being appended waits
    // for its end); false when the file cannot be read.
    private bool ReadNewSteps()
    {
        try
        {
            var bytes = File.ReadAllBytes(path);
            bool first = lengthRead == 0 && linesRead == 0;
            lengthRead = bytes.Length;
            string text = Encoding.UTF8.GetString(bytes);
            int end = first && !text.EndsWith('\n') ? text.Length : text.LastIndexOf('\n');
            if (end < 0)
                return true;
            var lines = text[..end].Split('\n');
            for (int i = linesRead; i < lines.Length; i++)
            {
                var step = lines[i].Trim();
                if (step.Length > 0 && !step.StartsWith('#'))
                    steps.Add(step);
            }
            linesRead = Math.Max(linesRead, lines.Length);
            return true;
        }
        catch (IOException e)
        {
            Host.Log.Error("UI script: cannot read " + path + ": " + e.Message);
            return false;
        }
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        // A step per frame at most, so the frame after a click has drawn and placed what the click changed.
        if (next >= steps.Count)
        {
            Follow();
            return;
        }
        string step = steps[next];
        // Split once per step: a step that waits runs every frame, and a frame counted by "frames" allocates nothing.
        if (parsed != next)
        {
            int space = step.IndexOf(' ');
            verb = space < 0 ? step : step[..space];
            rest = space < 0 ? "" : step[(space + 1)..].Trim();
            parsed = next;
            stoodThisStep = false;
            blockedSince = -1;
        }
        bool done;
        try
        {
            done = Run(verb, rest);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or IOException)
        {
            Fail(step, e.Message);
            return;
        }
        if (!done)
        {
            if (waitStarted < 0)
                waitStarted = Host.Time.RealtimeSinceStartup;
            else if (Host.Time.RealtimeSinceStartup - waitStarted > WaitLimitSeconds)
                Fail(step, "timed out after " + WaitLimitSeconds + " s");
            return;
        }
        Host.Log.Info("UI script: " + step);
        waitStarted = -1;
        next++;
        // A key that follows a wait for the character (an edge, the ground, a wall) goes in with it, as a hand already
        // on the key reacts to what it waited for: the keys still reach the game a frame apart each, but a slow frame
        // no longer delays the jump by two. After other steps a key waits its frame, as the tests were timed with.
        bool reacting = verb is "waitedge" or "waitground" or "waitblocked";
        while (reacting && next < steps.Count && IsKeyStep(steps[next]))
        {
            step = steps[next];
            int space = step.IndexOf(' ');
            try
            {
                Run(step[..space], step[(space + 1)..].Trim());
            }
            catch (FormatException e)
            {
                Fail(step, e.Message);
                return;
            }
            Host.Log.Info("UI script: " + step);
            next++;
        }
    }

    private static bool IsKeyStep(string step) =>
        step.StartsWith("key ", StringComparison.Ordinal) || step.StartsWith("press ", StringComparison.Ordinal) ||
        step.StartsWith("release ", StringComparison.Ordinal);

    private bool Run(string verb, string rest)
    {
        var ui = UiSystem.For(Host);
        switch (verb)
        {
            case "wait":
                return Find(ui, rest) is not null;
            case "waittext":
            {
                int space = rest.IndexOf(' ');
                string node = space < 0 ? rest : rest[..space];
                string text = space < 0 ? "" : rest[(space + 1)..];
                return Find(ui, node) is { Text: { } shown } && shown.Contains(text, StringComparison.Ordinal);
            }
            case "click":
                if (Find(ui, rest) is null)
                    return false;
                ui.ClickNode(rest);
                return true;
            case "key":
                InputSystem.For(Host).Script.Tap(KeyNamed(rest));
                return true;
            case "press":
                InputSystem.For(Host).Script.Press(KeyNamed(rest));
                return true;
            case "release":
                InputSystem.For(Host).Script.Release(KeyNamed(rest));
                return true;
            case "mouse":
            {
                // From where the pointer is: the pointer's position moves too, as a real mouse's does.
                var by = Numbers(rest, 2);
                InputSystem.For(Host).Script.MovePointerRelative(new Vector2(by[0], -by[1]));
                return true;
            }
            case "scroll":
                InputSystem.For(Host).Script.Scroll(new Vector2(0, Numbers(rest, 1)[0]));
                return true;
            case "drag":
            {
                var at = Numbers(rest, 4);
                InputSystem.For(Host).Script.Drag(ScreenPoint(at[0], at[1]), ScreenPoint(at[2], at[3]), DragFrames);
                return true;
            }
            case "type":
                InputSystem.For(Host).Script.Type(rest);
                return true;
            case "shot":
                if (Host.Window is RaylibWindowHost window)
                    window.RequestScreenshot(Path.GetFullPath(rest));
                else
                    Host.Log.Info("UI script: no window, no screenshot " + rest);
                return true;
            case "tree":
                WriteAside(rest, ui.DescribeTree());
                return true;
            case "windowsize":
            {
                // The window resized as a player drags its edge; the step ends once the screen has taken the size.
                var size = Numbers(rest, 2);
                int w = (int)size[0], h = (int)size[1];
                if (Host.Window is not RaylibWindowHost sized)
                {
                    Host.Log.Info("UI script: no window to resize");
                    return true;
                }
                if (Host.Application.ScreenWidth == w && Host.Application.ScreenHeight == h)
                {
                    resizing = false;
                    return true;
                }
                if (!resizing)
                {
                    sized.Resize(w, h);
                    resizing = true;
                }
                return false;
            }
            case "nodes":
            {
                // The drawn tree with each node's whole record, one tab-separated line a node under a line with the
                // screen's size, for a test to check the screen's layout as the player sees it.
                var lines = new StringBuilder();
                lines.Append(CultureInfo.InvariantCulture, $"screen\t{Host.Application.ScreenWidth}\t{Host.Application.ScreenHeight}\n");
                foreach (var n in ui.QueryTree())
                {
                    var r = n.ScreenRect;
                    lines.AppendJoin('\t', Flat(n.Name), Flat(n.Path), n.Text is null ? "\u0001" : Flat(n.Text),
                        F(n.EffectiveAlpha), n.Interactable, n.BlocksPointer, F(r.X), F(r.Y), F(r.Width), F(r.Height),
                        n.Depth, n.Drawn, n.Control, n.TextFits?.ToString() ?? "");
                    lines.Append('\n');
                }
                WriteAside(rest, lines.ToString());
                return true;
            }
            case "waitfile":
                return File.Exists(rest);
            case "sleep":
                if (sleepUntil < 0)
                    sleepUntil = Host.Time.RealtimeSinceStartup + double.Parse(rest, CultureInfo.InvariantCulture);
                if (Host.Time.RealtimeSinceStartup < sleepUntil)
                    return false;
                sleepUntil = -1;
                return true;
            case "waitplayer":
                // The local character is in and the level's HUD drives it.
                return Controller.Instance is { Initialized: true } && Scalo.Game.Shell.Hud.PlayerConnector.instance is not null;
            case "waitedge":
                // The character has walked off an edge and still has its moment to jump from it, as a player sees
                // it step over; the next step's jump leaves from the edge itself.
                // Only after it has stood during this step: a character still dropping onto the spawn, or put down at
                // a flag a moment late, has walked off nothing.
                if (Controller.Instance is not { Initialized: true } edge)
                    return false;
                stoodThisStep |= edge.isGrounded && !edge.isFalling;
                return stoodThisStep && edge.isFalling && !edge.inJump && !edge.isClimbing;
            case "waitground":
                // The character stands again, after a jump or a fall.
                return Controller.Instance is { Initialized: true } landed && landed.isGrounded && !landed.isFalling;
            case "waitblocked":
                return Blocked();
            case "players":
                Host.Log.Info("UI script: players " + DescribePlayers());
                return true;
            case "teleport":
            {
                if (Controller.Instance is not { Initialized: true } me)
                    return false;
                LevelObjectData point;
                try
                {
                    point = LevelContent.Load(Host.Scenes.ActiveSceneName).Get(rest);
                }
                catch (LevelFormatException e)
                {
                    throw new InvalidOperationException(e.Message, e);
                }
                me.Teleport(point.WorldPosition + Vector3.UnitY * 0.1f, false);
                me.SetDirection(point.WorldForward);
                return true;
            }
            case "frames":
                return CountFrames(rest);
            case "renderscale":
                SetRenderScale(rest);
                return true;
            case "drawlist":
            {
                string part = rest + ".part";
                File.WriteAllText(part, RenderWorld.For(Host).DescribeDrawList());
                File.Move(part, rest, overwrite: true);
                return true;
            }
            case "quit":
                quitting = true;
                Host.Application.Quit(0);
                return true;
            default:
                throw new FormatException("unknown step '" + verb + "'");
        }
    }

    // What the frames of a "frames" step cost: counted from its first frame, with the bytes the main thread allocated
    // and the render scale each frame drew at.
    private sealed class FrameCount
    {
        public long FirstFrame;
        public double Start, Until, DrawSeconds;
        public long Bytes, LastBytes;
        public int AllocatingFrames;
        public int Gen0;
        public float ScaleSum, ScaleMin = float.MaxValue, ScaleMax;
    }

    private bool CountFrames(string seconds)
    {
        var window = Host.Window as RaylibWindowHost;
        if (counting is null)
        {
            double now = Host.Time.RealtimeSinceStartup;
            counting = new FrameCount
            {
                FirstFrame = Host.Time.FrameCount, Start = now, Until = now + double.Parse(seconds, CultureInfo.InvariantCulture),
                Bytes = GC.GetAllocatedBytesForCurrentThread(), Gen0 = GC.CollectionCount(0),
            };
            counting.LastBytes = counting.Bytes;
            return false;
        }
        var c = counting;
        // A frame that allocated anything at all: a rare event (a player joining, an autosave) is then told apart
        // from a cost every frame pays.
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        if (allocated != c.LastBytes)
            c.AllocatingFrames++;
        c.LastBytes = allocated;
        float scale = Host.Application.RenderScale;
        c.ScaleSum += scale;
        c.ScaleMin = Math.Min(c.ScaleMin, scale);
        c.ScaleMax = Math.Max(c.ScaleMax, scale);
        c.DrawSeconds += window?.LastDrawSeconds ?? 0;
        double t = Host.Time.RealtimeSinceStartup;
        if (t < c.Until)
            return false;
        long bytes = allocated - c.Bytes;
        long frames = Math.Max(1, Host.Time.FrameCount - c.FirstFrame);
        counting = null;
        Host.Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"UI script: frames {frames} in {t - c.Start:F3} s, {frames / (t - c.Start):F2} fps, {bytes / frames} B/frame, {GC.CollectionCount(0) - c.Gen0} gen0, " +
            $"drawing {c.DrawSeconds * 1000 / frames:F2} ms/frame, render scale {c.ScaleSum / frames:F2} ({c.ScaleMin:F2}..{c.ScaleMax:F2}), {c.AllocatingFrames} frames allocated"));
        return true;
    }

    // "renderscale 0.5" holds the scale (the level's adaptive resolution stands aside); "renderscale adaptive" gives
    // it back to the level.
    private void SetRenderScale(string value)
    {
        bool adaptive = value == "adaptive";
        float scale = adaptive ? 1f : float.Parse(value, NumberStyles.Float, CultureInfo.InvariantCulture);
        if (!adaptive && scale is not (> 0f and <= 1f))
            throw new FormatException("a render scale is above 0 and at most 1, or 'adaptive'");
        foreach (var a in Host.FindObjectsOfType<Scalo.Game.Levels.Scenery.AdaptiveResolution>(includeInactive: true))
            a.Enabled = adaptive;
        if (!adaptive)
            Host.Application.RenderScale = scale;
    }

    // Written aside and moved into place, so whoever waits for the file never reads it half-written.
    private static void WriteAside(string path, string text)
    {
        string part = path + ".part";
        File.WriteAllText(part, text);
        File.Move(part, path, overwrite: true);
    }

    private static string Flat(string text) => text.Replace('\t', ' ').Replace('\n', ' ').Replace('\r', ' ');

    private static string F(float value) => value.ToString("R", CultureInfo.InvariantCulture);

    // Key names as the engine spells them; Mouse1, Mouse2 and Mouse3 are the left, right and middle buttons, as a
    // user counts them (the engine's own Mouse0..Mouse2 count from zero).
    private static KeyCode KeyNamed(string name)
    {
        switch (name.ToLowerInvariant())
        {
            case "mouse1": return KeyCode.Mouse0;
            case "mouse2": return KeyCode.Mouse1;
            case "mouse3": return KeyCode.Mouse2;
        }
        if (Enum.TryParse<KeyCode>(name, ignoreCase: true, out var key) && Enum.IsDefined(key) && key != KeyCode.None && !int.TryParse(name, out _))
            return key;
        throw new FormatException("unknown key '" + name + "'");
    }

    // Exactly <count> numbers, separated by spaces.
    private static float[] Numbers(string text, int count)
    {
        var parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != count)
            throw new FormatException("takes " + count + " number" + (count == 1 ? "" : "s"));
        return parts.Select(p => float.Parse(p, NumberStyles.Float, CultureInfo.InvariantCulture)).ToArray();
    }

    // A script's point is in pixels from the window's top-left corner, y down (as on a screenshot); the engine counts
    // y up from the bottom.
    private Vector2 ScreenPoint(float x, float y) => new(x, Host.Application.ScreenHeight - y);

    // Every player character as "#id local|remote x y z cp n", ';'-separated, in creation order.
    private static string DescribePlayers()
    {
        var text = new StringBuilder();
        foreach (var c in Controller.Players)
        {
            if (text.Length > 0)
                text.Append("; ");
            var p = c.Transform.Position;
            text.Append(CultureInfo.InvariantCulture, $"#{c.NetId} {(c == Controller.Instance ? "local" : "remote")} {p.X:0.00} {p.Y:0.00} {p.Z:0.00} cp {c.CheckpointIndex.Value}");
        }
        return text.ToString();
    }

    // Picks up lines appended to the file, a few times a second.
    private void Follow()
    {
        if (quitting || path.Length == 0 || Host.Time.RealtimeSinceStartup < nextFollow)
            return;
        nextFollow = Host.Time.RealtimeSinceStartup + 0.1;
        try
        {
            if (new FileInfo(path).Length == lengthRead)
                return;
        }
        catch (IOException)
        {
            return;
        }
        ReadNewSteps();
    }

    // Only nodes that draw and can be seen count: a hidden view's nodes are not there for a user.
    private static UiNodeInfo? Find(UiSystem ui, string name)
    {
        foreach (var n in ui.QueryTree())
            if ((n.Name == name || n.Path.EndsWith("/" + name, StringComparison.Ordinal)) && n.EffectiveAlpha > 0.01f)
                return n;
        return null;
    }

    // The character stands and has moved less than a hand's width for a quarter of a second while the keys push it
    // on: it is up against something, as a player sees it stop at a wall.
    private bool Blocked()
    {
        if (Controller.Instance is not { Initialized: true } me)
            return false;
        var at = me.Transform.Position;
        double now = Host.Time.RealtimeSinceStartup;
        var moved = new Vector2(at.X - blockedFrom.X, at.Z - blockedFrom.Z);
        if (!me.isGrounded || me.isFalling || blockedSince < 0 || moved.Length() > 0.1f)
        {
            blockedFrom = at;
            blockedSince = now;
            return false;
        }
        return now - blockedSince >= 0.25;
    }

    private void Fail(string step, string why)
    {
        // Where the character stands tells most about a run by keys that went wrong.
        if (Controller.Instance is { Initialized: true } me)
            why += string.Create(CultureInfo.InvariantCulture, $" (the character at {me.Transform.Position.X:F2} {me.Transform.Position.Y:F2} {me.Transform.Position.Z:F2})");
        Host.Log.Error("UI script: " + step + ": " + why);
        next = steps.Count;
        quitting = true;
        Host.Application.Quit(FailedExitCode);
    }
}
