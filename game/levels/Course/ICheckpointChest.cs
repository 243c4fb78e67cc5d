namespace Scalo.Game.Levels.Course;

/// <summary>A reward chest that belongs to a checkpoint flag; the HUD enables it at level start.</summary>
public interface ICheckpointChest
{
    /// <summary>Shows the chest as the chest of checkpoint <paramref name="id"/>; <paramref name="instant"/> opens it at once.</summary>
    void EnableChest(int id, bool instant);
}
