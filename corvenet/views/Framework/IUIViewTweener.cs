namespace Corvenet.Views;

/// <summary>A view's show and hide animation, held in the view's tweener slot.</summary>
public interface IUIViewTweener
{
    /// <summary>Remembers <paramref name="callback"/>, to be called when the running animation ends.</summary>
    void OnFinished(Action callback);

    /// <summary>Plays the show animation.</summary>
    void PlayShow();

    /// <summary>Plays the hide animation.</summary>
    void PlayHide();
}
