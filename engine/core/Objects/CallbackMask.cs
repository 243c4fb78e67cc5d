/*
 * Works out by reflection which parameterless lifecycle methods a component type overrides and
 * keeps the answer as a bit mask per type; Component.Attach stores that mask in Callbacks.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Scalo.Engine;

/// <summary>Which lifecycle callbacks a component type overrides, found once per type so the loop skips the rest.</summary>
[Flags]
internal enum CallbackMask
{
    None = 0,
    Awake = 1 << 0,
    OnEnable = 1 << 1,
    Start = 1 << 2,
    FixedUpdate = 1 << 3,
    Update = 1 << 4,
    LateUpdate = 1 << 5,
    OnEndOfFrame = 1 << 6,
    OnDisable = 1 << 7,
    OnDestroy = 1 << 8,
}

internal static class CallbackMaskCache
{
    private static readonly ConcurrentDictionary<Type, CallbackMask> Cache = new();

    /// <summary>
    /// Each name must match a virtual method on Component exactly: a mismatch raises no error, its
    /// flag just stays unset.
    /// </summary>
    private static readonly (string Name, CallbackMask Flag)[] Candidates =
    {
        ("Awake", CallbackMask.Awake),
        ("OnEnable", CallbackMask.OnEnable),
        ("Start", CallbackMask.Start),
        ("FixedUpdate", CallbackMask.FixedUpdate),
        ("Update", CallbackMask.Update),
        ("LateUpdate", CallbackMask.LateUpdate),
        ("OnEndOfFrame", CallbackMask.OnEndOfFrame),
        ("OnDisable", CallbackMask.OnDisable),
        ("OnDestroy", CallbackMask.OnDestroy),
    };

    public static CallbackMask For(Type type) => Cache.GetOrAdd(type, Compute);

    private static CallbackMask Compute(Type type)
    {
        var mask = CallbackMask.None;
        foreach (var (name, flag) in Candidates)
        {
            // NonPublic is needed because the callbacks are protected; the empty parameter list
            // passes over overloads such as Update(float).
            var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            // The base definition must be Component's, which rules out a same-named method that
            // merely hides it, and an inherited override still counts. A type overriding Awake and
            // Update gets 1 | 16 = 17.
            if (m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component))
                mask |= flag;
        }
        return mask;
    }
}
