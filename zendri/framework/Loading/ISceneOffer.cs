namespace Zendri.Framework.Loading;

/// <summary>
/// Something a scene transition asks while the screen is covered: it may show an ad, keep the screen awake or add
/// work to the switch. Asked from the highest priority down. Main thread.
/// </summary>
public interface ISceneOffer
{
    /// <summary>The offer has nothing to do and is dropped when created.</summary>
    bool IsEmpty();

    /// <summary>False removes the offer from the transition's list.</summary>
    bool IsValid();

    /// <summary>Order among offers (higher is asked first).</summary>
    int priority { get; }

    /// <summary>Shows the offer for a switch from <paramref name="current_scene"/> to <paramref name="target_scene"/>.</summary>
    OfferReply TryShow(string current_scene, string? target_scene);

    /// <summary>Whether the offer would show for this switch.</summary>
    bool CanBeShown(string current_scene, string? target_scene);

    /// <summary>The offer's own scene (for log lines), or null.</summary>
    string? OfferScene();

    /// <summary>True when the offer shows an ad.</summary>
    bool type { get; }
}
