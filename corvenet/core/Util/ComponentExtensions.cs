using System.Collections;
using Scalo.Engine;

namespace Corvenet.Core;

/// <summary>Starting error-catching routines on a component.</summary>
public static class ComponentExtensions
{
    /// <summary>
    /// Starts <paramref name="routine"/> on <paramref name="component"/> through the error-catching wrapper of
    /// <see cref="SafeCoroutine{T}"/> and returns the wrapper, whose <see cref="SafeCoroutine{T}.WaitCoroutine"/>
    /// holds the started routine.
    /// </summary>
    public static SafeCoroutine<string> StartSafeCoroutine(this Component component, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(component);
        var wrapper = new SafeCoroutine<string>();
        wrapper.WaitCoroutine = component.StartRoutine(wrapper.InternalRoutine(routine));
        return wrapper;
    }
}
