namespace Corvenet.Views;

/// <summary>A view that pops up over the others (drawn last when shown) and closes with <see cref="Close"/>.</summary>
public abstract class PopupView : UIView
{
    /// <summary>Hides the popup with its fade (a close button binds this).</summary>
    public void Close() => Hide(false);
}
