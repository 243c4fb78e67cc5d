namespace Corvenet.Views;

/// <summary>A component under a view that hears each of the view's shows and hides.</summary>
public interface IUIViewComponent
{
    /// <summary>The owner view was shown.</summary>
    void OnOwnerShow(IUIView owner);

    /// <summary>The owner view is being hidden.</summary>
    void OnOwnerHide(IUIView owner);
}
