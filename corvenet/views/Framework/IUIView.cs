namespace Corvenet.Views;

/// <summary>A view of the client's interface as the views registry sees it.</summary>
public interface IUIView
{
    /// <summary>Whether <see cref="ViewsManager.HideAllViews"/> leaves the view alone.</summary>
    bool IgnoreHideAll { get; }

    /// <summary>Shows the view, at once or through its tweener.</summary>
    void Show(bool instantly);

    /// <summary>Hides the view, at once or through its tweener.</summary>
    void Hide(bool instantly);
}
