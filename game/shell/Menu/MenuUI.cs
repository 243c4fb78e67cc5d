using Scalo.Engine;
using Scalo.Engine.Rendering;
using Scalo.Game.Player.Core;
using Scalo.Game.Player.Look;

namespace Scalo.Game.Shell.Menu;

/// <summary>
/// The menu's two states, loading (its loading items shown) and normal (its menu items shown), and the menu camera
/// the player turns by dragging. The last created menu is the host's instance. Main thread.
/// </summary>
public sealed class MenuUI : Component
{
    private sealed class State
    {
        public MenuUI? Instance;
    }

    /// <summary>The drag that turns the camera.</summary>
    public TouchDeltaInput? _touchDeltaInput;

    /// <summary>The menu camera.</summary>
    public VirtualCamera? _mainMenuCamera;

    /// <summary>Shown in the loading state.</summary>
    public List<GameObject> loadingItems = new();

    /// <summary>Shown in the normal state.</summary>
    public List<GameObject> menuItems = new();

    /// <summary>Whether the customization menu is open (then the menu items are left as they are); bound in the scene.</summary>
    public Func<bool>? isCustomizationOpen;

    /// <summary>The menu is in its loading state.</summary>
    public bool IsLoading { get; private set; }

    /// <summary>The latest created menu of the current host (kept after it is destroyed).</summary>
    public static MenuUI? instance => PerHost<State>.Current?.Instance;

    /// <inheritdoc />
    protected override void Awake() => PerHost<State>.For(Host).Instance = this;

    /// <summary><see cref="SetLoading"/> on the live menu, when there is one.</summary>
    public static void SetLoadingStatic(bool state)
    {
        if (instance is { IsDestroyed: false } menu)
            menu.SetLoading(state);
    }

    /// <summary>Shows the loading items and hides the menu items, or the reverse (the menu items stay while the shop is open).</summary>
    public void SetLoading(bool state)
    {
        IsLoading = state;
        foreach (var item in loadingItems)
            item?.SetActive(state);
        if (isCustomizationOpen?.Invoke() == true)
            return;
        foreach (var item in menuItems)
            item?.SetActive(!state);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (_touchDeltaInput is null || _mainMenuCamera is null)
            return;
        var delta = _touchDeltaInput.TouchDelta;
        float dt = Time.DeltaTime;
        _mainMenuCamera.HorizontalAxis.InputValue = delta.X * dt * 10f;
        _mainMenuCamera.VerticalAxis.InputValue = delta.Y * dt * 10f;
    }
}
