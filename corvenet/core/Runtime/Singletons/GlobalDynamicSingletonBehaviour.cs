namespace Corvenet.Core;

/// <summary>The same as <see cref="DynamicSingletonBehaviour{T}"/>; it adds nothing.</summary>
/// <typeparam name="T">The concrete component type.</typeparam>
public abstract class GlobalDynamicSingletonBehaviour<T> : DynamicSingletonBehaviour<T>
    where T : GlobalDynamicSingletonBehaviour<T>, new()
{
}
