using Scalo.Engine;

namespace Scalo.Engine.Tests;

/// <summary>A component that writes each callback it receives, with its label, to a shared journal.</summary>
public sealed class Recorder : Component
{
    public List<string> Journal { get; set; } = new();
    public string Label { get; set; } = "r";
    public Action<Recorder, string>? OnCallback { get; set; }

    /// <summary>Leave physics steps out of the journal (for tests whose frame lengths add up to steps).</summary>
    public bool SkipFixed { get; set; }

    private void Note(string what)
    {
        Journal.Add($"{Label}.{what}");
        OnCallback?.Invoke(this, what);
    }

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void FixedUpdate()
    {
        if (!SkipFixed)
            Note("FixedUpdate");
    }
    protected override void Update() => Note("Update");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnEndOfFrame() => Note("OnEndOfFrame");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
    protected override void OnApplicationPause(bool paused) => Note($"Pause({paused})");
    protected override void OnApplicationFocus(bool focused) => Note($"Focus({focused})");
    protected override void OnApplicationQuit() => Note("Quit");
}
