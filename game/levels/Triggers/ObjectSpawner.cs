using System.Numerics;
using Scalo.Engine;
using Scalo.Game.Levels.Building;

namespace Scalo.Game.Levels.Triggers;

/// <summary>
/// Scatters <see cref="spawnCount"/> copies of <see cref="objectToSpawn"/> over a horizontal area around itself
/// on request; a new spawn replaces the copies of the last one (the party modes use it for their coins).
/// </summary>
[LevelKind]
public sealed class ObjectSpawner : Component
{
    /// <summary>What is copied: an object the level file placed (usually inactive), built again for each copy.</summary>
    public GameObject? objectToSpawn;

    /// <summary>Copies made per spawn.</summary>
    public int spawnCount = 10;

    /// <summary>The area's width (x) and depth (z); y is not used.</summary>
    public Vector3 spawnAreaSize = new(5, 0, 5);

    /// <summary>The copies of the last spawn.</summary>
    public readonly List<GameObject> spawnedObjects = new();

    /// <summary>Makes a code-built object instead of copying <see cref="objectToSpawn"/>, or null.</summary>
    public Func<EngineHost, GameObject>? template;

    /// <summary>The random source (shared by default).</summary>
    public Random random = Random.Shared;

    /// <summary>Removes the last copies and makes <see cref="spawnCount"/> new ones, unturned, at random points of the area.</summary>
    public void SpawnObjects()
    {
        RemoveObjects();
        if (objectToSpawn is null && template is null)
            return;
        for (int i = 0; i < spawnCount; i++)
        {
            var copy = template is not null ? template(Host) : Copy(objectToSpawn!);
            copy.Transform.Position = GetRandomPositionWithinSpawnArea();
            copy.Transform.Rotation = Quaternion.Identity;
            copy.SetActive(true);
            spawnedObjects.Add(copy);
        }
    }

    private static GameObject Copy(GameObject original) =>
        (original.GetComponentInParent<LevelMap>(true) ?? throw new InvalidOperationException($"'{original.Name}' is not part of a level: give the spawner a template."))
            .Copy(original);

    /// <summary>Destroys every copy still alive and empties the list.</summary>
    public void RemoveObjects()
    {
        foreach (var o in spawnedObjects)
            if (o is { IsDestroyed: false })
                Destroy(o);
        spawnedObjects.Clear();
    }

    /// <summary>The spawner's position plus a uniform offset within half the area each way on x and z.</summary>
    public Vector3 GetRandomPositionWithinSpawnArea()
    {
        var at = Transform.Position;
        float x = (float)(random.NextDouble() - 0.5) * spawnAreaSize.X;
        float z = (float)(random.NextDouble() - 0.5) * spawnAreaSize.Z;
        return new Vector3(at.X + x, at.Y, at.Z + z);
    }
}
