namespace Scalo.Game.Levels.Triggers;

/// <summary>The ready-made action a <see cref="TriggerInvoker"/> runs when the local player enters.</summary>
public enum ActionTemplate
{
    /// <summary>Open the first community link in the system browser.</summary>
    openCommunity1 = 0,
    /// <summary>Open the second community link.</summary>
    openCommunity2 = 1,
    /// <summary>Ask the rate dialog to open the store rating.</summary>
    openReview = 2,
    /// <summary>Nothing.</summary>
    none = 3,
}
