namespace Zendri.Framework.Views;

/// <summary>A view that <see cref="OrderedViewsManager"/> shows or hides by its order. Main thread.</summary>
public interface IOrderedView
{
    /// <summary>Show (true) or hide (false) yourself.</summary>
    void OnVisibilityChanged(bool visible);
}
