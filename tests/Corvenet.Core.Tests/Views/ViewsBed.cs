using Corvenet.Views;
using Scalo.Engine;
using Scalo.Engine.Testing;
using Scalo.Engine.UI;
using Scalo.TestSupport;

namespace Corvenet.Core.Tests.Views;

// A started host on a manual clock with one canvas, and the toolkit's shared log captured. Ids and names carry a
// per-bed tag: the registry, the event channel and the loggers are process-wide.
internal sealed class ViewsBed : IDisposable
{
    public ViewsBed()
    {
        Bed = new EngineTestBed();
        Bed.Host.MakeCurrent();
        Bed.Start();
        Canvas = UiBuilder.Canvas(Bed.Host, "Canvas");
    }

    public EngineTestBed Bed { get; }
    public EngineHost Host => Bed.Host;
    public RectTransform Canvas { get; }
    public LogCapture Log { get; } = new();
    public string Tag { get; } = Guid.NewGuid().ToString("N")[..8];
    public UiSystem Ui => UiSystem.For(Host);

    public void Step(int frames = 1, double seconds = 0.02) => Bed.Step(frames, seconds);

    // A view on a node of its own (with one label, so it has something to draw) under the canvas or a parent.
    public T View<T>(string name, Action<T>? set = null, RectTransform? parent = null) where T : UIView, new()
    {
        var node = UiBuilder.Node(name + Tag, parent ?? Canvas);
        node.Stretch();
        UiBuilder.Label(name + Tag + "Text", node, name);
        var view = new T { id = name + Tag };
        set?.Invoke(view);
        return node.GameObject.AddComponent(view);
    }

    public void Dispose()
    {
        Log.Dispose();
        Bed.Dispose();
    }
}

// A view that records its hooks, callback lists and what its components saw, in order.
internal sealed class RecordingView : UIView
{
    public readonly List<string> Seen = new();

    protected override void OnCreated()
    {
        OnShowEvent.AddListener(() => Seen.Add("show"));
        OnHideEvent.AddListener(() => Seen.Add("hide"));
        OnShowFinishedEvent.AddListener(() => Seen.Add("shown"));
        OnHideFinishedEvent.AddListener(() => Seen.Add("hidden"));
    }

    protected override void OnShow() => Seen.Add("OnShow");
    protected override void OnHide() => Seen.Add("OnHide");
}

internal sealed class RecordingPopup : PopupView;

// A view component that notes the owner's group alpha each time it is told.
internal sealed class AlphaProbe : Component, IUIViewComponent
{
    public readonly List<string> Seen = new();
    public void OnOwnerShow(IUIView owner) => Seen.Add("show@" + ((UIView)owner).canvasGroup.Alpha);
    public void OnOwnerHide(IUIView owner) => Seen.Add("hide@" + ((UIView)owner).canvasGroup.Alpha);
}
