using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Mathematics;
using Scalo.Engine.Rendering;
using Scalo.Game.Levels.Course;
using Scalo.Game.Shell.Save;
using Scalo.Game.Shell.Tasks;

namespace Scalo.Game.Player.Character;

public partial class Controller
{
    /// <summary>The current checkpoint's spawn point (a flag's transform), or null before the first.</summary>
    public Transform? spawnpoint;

    /// <summary>The look rotation along the spawn point's forward direction.</summary>
    public Quaternion spawnpointRotation = Quaternion.Identity;

    /// <summary>Played at a checkpoint when it is taken (the HUD's, optional).</summary>
    public ParticleSystem? checkpointParticle;

    /// <summary>Raised on the main thread when the checkpoint changes.</summary>
    public event Action? OnSetSpawn;

    /// <summary>The synchronized checkpoint index.</summary>
    public int GetCheckpointIndex() => CheckpointIndex.Value;

    /// <summary>
    /// Makes checkpoint <paramref name="checkpoint"/> of the level the player's: false, and nothing happens, when it
    /// is the current one already. With <paramref name="save"/> and a level that saves checkpoints the save record
    /// keeps it (completed at the last index); the last index counts the task action "end" + the scene's name.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The index is not one of the level's checkpoints.</exception>
    public bool TrySetSpawnpoint(int checkpoint, bool save)
    {
        var level = InputSpawn.For(Host);
        if (level is null)
        {
            Host.Log.Warning($"TrySetSpawnpoint({checkpoint}) without a level descriptor: ignored.");
            return false;
        }
        var points = level.spawnpoints;
        if ((uint)checkpoint >= (uint)points.Count)
            throw new ArgumentOutOfRangeException(nameof(checkpoint), checkpoint, $"The level has checkpoints 0..{points.Count - 1}.");
        var t = points[checkpoint];
        if (t == spawnpoint)
            return false;
        if (checkpointParticle is not null)
        {
            checkpointParticle.Transform.Position = t.Position;
            checkpointParticle.Play();
        }
        spawnpointRotation = MathUtil.LookRotation(t.Forward, Vector3.UnitY);
        spawnpoint = t;
        OnSetSpawn?.Invoke();
        CheckpointIndex.Value = checkpoint;
        bool last = checkpoint >= points.Count - 1;
        string scene = Host.Scenes.ActiveSceneName;
        if (save && level.SaveCheckpoints && SaveSystem.Instance is { } saves)
            saves.Data.SaveLevelData(scene, checkpoint, last);
        if (last)
            TaskManager.Instance?.AddActions("end" + scene, 1);
        return true;
    }
}
