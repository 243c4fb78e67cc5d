namespace Scalo.Game.Levels.Modes.HotPotato;

/// <summary>The hot potato's screen messages, sent as their number.</summary>
public enum Messages
{
    /// <summary>You hold the potato.</summary>
    YouBombed = 0,
    /// <summary>You passed it on.</summary>
    AnotherBomb = 1,
    /// <summary>You are among the winners.</summary>
    Win = 2,
    /// <summary>The round starts: run.</summary>
    RunAway = 3,
}
