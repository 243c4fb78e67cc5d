using Scalo.Engine;
using Scalo.Engine.UI;
using Scalo.Game.Levels.Building;

namespace Scalo.Game.Levels.Scenery;

/// <summary>
/// Counts activations (levers pulled) towards a need and opens its door once: the event fires when the count
/// reaches the need, and later activations are ignored. Shows "count/need".
/// </summary>
[LevelKind]
public sealed class DoorCounter : Component
{
    /// <summary>Raised once, when the need is met.</summary>
    public readonly LevelEvent onDoorOpened = new();

    /// <summary>Activations needed.</summary>
    public int needDoorActivations = 1;

    /// <summary>Where the count shows, or none.</summary>
    public Text? currentActivationsText;

    /// <summary>Activations so far.</summary>
    public int currentDoorActivations;

    /// <summary>The text shown.</summary>
    public string Shown => currentDoorActivations + "/" + needDoorActivations;

    /// <inheritdoc />
    protected override void Start() => ShowCount();

    /// <summary>Adds <paramref name="additive"/> activations; ignored once the need is met.</summary>
    public void AddActivations(int additive)
    {
        if (currentDoorActivations >= needDoorActivations)
            return;
        currentDoorActivations += additive;
        if (currentDoorActivations >= needDoorActivations)
            onDoorOpened.Invoke(Host.Log);
        ShowCount();
    }

    private void ShowCount()
    {
        if (currentActivationsText is not null)
            currentActivationsText.Value = Shown;
    }
}
