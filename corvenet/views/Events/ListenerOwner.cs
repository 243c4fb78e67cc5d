using Scalo.Engine;

namespace Corvenet.Views;

/// <summary>
/// Tells whether a callback is a method of an engine object that has been destroyed (a view that went with its
/// scene). Lambdas are not recognised: their target is the compiler's closure, not the view.
/// </summary>
internal static class ListenerOwner
{
    public static bool IsGone(Delegate callback) => callback.Target is EngineObject owner && owner.IsDestroyed;
}
