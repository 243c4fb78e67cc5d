using Scalo.Engine;
using Scalo.Engine.InputDevices;
using Zendri.Framework.Events;
using Zendri.Framework.Runtime;
using Zendri.Framework.Scenes;

namespace Zendri.Framework.Input;

/// <summary>
/// Watches a list of keys (Escape from the start: the device's back key arrives as Escape) and tells every
/// listener each listed key that went down this frame, in list order; silent while a scene loads. The component
/// polls only while it has listeners and keys. Per host; main thread.
/// </summary>
public sealed class KeyListener : AgentObject<KeyListener>
{
    private sealed class State
    {
        public SafeEvent<Action<KeyCode>>? on_key_pressed;
        public readonly List<KeyCode> keys_to_check = new() { KeyCode.Escape };
    }

    private static State S => ZendriHost.State<State>(ZendriHost.Current);

    /// <summary>The watched keys, in order.</summary>
    public static IReadOnlyList<KeyCode> keys_to_check => S.keys_to_check;

    /// <summary>Raised on the main thread with each listed key that went down this frame (not while a scene loads).</summary>
    public static event Action<KeyCode> OnKeyPressed
    {
        add
        {
            var s = S;
            var service = Instance ?? CheckAgent(ZendriHost.Current);
            s.on_key_pressed += value;
            service.Enabled = true;
        }
        remove
        {
            var s = S;
            s.on_key_pressed -= value;
            if (s.on_key_pressed is not { Count: > 0 } && Instance is { } service)
                service.Enabled = false;
        }
    }

    /// <summary>Watches <paramref name="key"/> (listed once) and, when given, adds <paramref name="on_pressed"/> as a listener.</summary>
    public static void AddKey(KeyCode key, Action<KeyCode>? on_pressed = null)
    {
        var s = S;
        if (s.keys_to_check.Count == 0 && Instance is { } service && (on_pressed is not null || s.on_key_pressed is { Count: > 0 }))
            service.Enabled = true;
        if (!s.keys_to_check.Contains(key))
            s.keys_to_check.Add(key);
        if (on_pressed is not null)
            OnKeyPressed += on_pressed;
    }

    /// <summary>Stops watching <paramref name="key"/>.</summary>
    public static void RemoveKey(KeyCode key)
    {
        var s = S;
        s.keys_to_check.Remove(key);
        if (s.keys_to_check.Count == 0 && Instance is { } service)
            service.Enabled = false;
    }

    // Kept for the per-frame poll: a host look-up each frame would allocate, and the static input reads the calling
    // flow's host on every call.
    private State? state;
    private SceneLoaderBase.State? loader;
    private InputSystem? input;

    /// <inheritdoc />
    protected override void OnServiceAwake()
    {
        state = ZendriHost.State<State>(Host);
        loader = SceneLoaderBase.StateOf(Host);
        input = InputSystem.For(Host);
        Enabled = state.on_key_pressed is { Count: > 0 };
    }

    /// <inheritdoc />
    protected override void Update()
    {
        var s = state!;
        if (s.on_key_pressed is null || loader!.transition_handler is not null)
            return;
        var keys = s.keys_to_check;
        var keyboard = input!;
        for (int i = 0; i < keys.Count; i++)
            if (keyboard.GetKeyDown(keys[i]))
                s.on_key_pressed?.Invoke(keys[i]);
    }
}
