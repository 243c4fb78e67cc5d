namespace Scalo.Engine.UI;

/// <summary>
/// The scene object that stands for the host's pointer and focus handling. The work itself is done by the host's
/// <see cref="UiSystem"/> whether or not such an object exists; code that expects one (code-built canvases, focus
/// changes) finds it through <see cref="Current"/>.
/// </summary>
public sealed class EventSystem : Component
{
    /// <summary>The first enabled event system of the calling flow's host, or null.</summary>
    public static EventSystem? Current
    {
        get
        {
            var host = EngineHost.Current;
            return host?.FindObjectOfType<EventSystem>();
        }
    }

    /// <summary>Kept for code that forces the input module on; input is always read.</summary>
    public bool ForceModuleActive { get; set; } = true;

    /// <summary>The selected control's object (the focused field, the last pressed button), or null.</summary>
    public GameObject? CurrentSelectedGameObject => UiSystem.For(Host).Selected?.GameObject;

    /// <summary>Selects the control on <paramref name="target"/> (or clears the selection when it has none or is null).</summary>
    public void SetSelectedGameObject(GameObject? target) =>
        UiSystem.For(Host).Select(target?.GetComponent<Selectable>());

    /// <summary>Whether the pointer is over a UI element that catches it.</summary>
    public bool IsPointerOverGameObject() => UiSystem.For(Host).Hovered is not null;
}
