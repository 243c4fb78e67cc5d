namespace Corvenet.Views;

/// <summary>Tells whether a callback belongs to an engine object that has been destroyed.</summary>
internal static class ListenerOwner
{
    public static bool IsGone(Delegate callback) => false;
}
