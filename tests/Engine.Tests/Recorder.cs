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

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void FixedUpdate()
    {
        if (!SkipFixed)
            Note("FixedUpdate");
    }
    protected internal override void Update() => Note("Update");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnEndOfFrame() => Note("OnEndOfFrame");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
    protected internal override void OnApplicationPause(bool paused) => Note($"Pause({paused})");
    protected internal override void OnApplicationFocus(bool focused) => Note($"Focus({focused})");
    protected internal override void OnApplicationQuit() => Note("Quit");
}
