namespace Corvenet.Views;

/// <summary>The handle of a started tween, with which it is cancelled.</summary>
public sealed class TweenerActionInfo
{
    /// <summary>The tween's id.</summary>
    public int Id { get; set; }

    /// <summary>The tweener that runs it.</summary>
    public Tweener Tweener { set => Owner = value; }

    internal Tweener? Owner { get; private set; }

    /// <summary>Stops the tween.</summary>
    public void Cancel() => Views.Tweener.Cancel(this);
}
