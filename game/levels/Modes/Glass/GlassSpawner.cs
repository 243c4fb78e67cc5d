using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Net;
using Scalo.Game.Levels.Building;

namespace Scalo.Game.Levels.Modes.Glass;

/// <summary>
/// Builds the bridge on the server: pairs of panels from one template (only the server knows which give way),
/// obstacles over some pairs, the finish platform at the far end and the side bars and light strips stretched along
/// it. Clients see the panels and obstacles as spawned objects and the finish through <see cref="finishPlatformPosition"/>.
/// </summary>
[LevelKind]
public sealed class GlassSpawner : NetworkBehaviour
{
    private readonly EngineRandom seeds = new(); // unseeded: every bridge's seed is fresh

    /// <summary>The panel template (one for real and fake panels); the arena's own unless set.</summary>
    public NetworkTemplate? glassPrefab = GlassBridgeArena.Panel;

    /// <summary>The obstacle template, or null; the arena's own unless set.</summary>
    public NetworkTemplate? obstacle = GlassBridgeArena.Obstacle;

    /// <summary>Pairs on a bridge.</summary>
    public int basePairs = 5;

    /// <summary>Distance between pairs along z.</summary>
    public float glassSpacing = 2f;

    /// <summary>Distance between the two panels of a pair along x.</summary>
    public float columnSpacing = 2f;

    /// <summary>Where the first left panel stands.</summary>
    public Transform? startPoint;

    /// <summary>The finish platform, moved to the end of each bridge.</summary>
    public Transform? finishPlatform;

    /// <summary>The four side bars.</summary>
    public GameObject[] bars = Array.Empty<GameObject>();

    /// <summary>The light strips along the bridge (drawn without textures, so they are stretched to its length).</summary>
    public GameObject[] lightsRenderers = Array.Empty<GameObject>();

    /// <summary>Offset of the bars from the start point.</summary>
    public Vector3 barsOffset;

    /// <summary>The seed of the last bridge.</summary>
    public int seed;

    /// <summary>Players in the game the last bridge was built for (recorded only).</summary>
    public int playerCount;

    /// <summary>Pairs on the last bridge.</summary>
    public int totalPairs;

    /// <summary>The spawned panels, in spawn order.</summary>
    public readonly List<GlassUnit> glassPairs = new();

    /// <summary>The spawned obstacles.</summary>
    public readonly List<GameObject> obstacles = new();

    /// <summary>Where the finish platform stands.</summary>
    public readonly SyncVar<Vector3> finishPlatformPosition;

    /// <summary>Declares the synchronized state.</summary>
    public GlassSpawner() => finishPlatformPosition = Sync(Vector3.Zero, OnFinishPlatformPositionChanged, name: nameof(finishPlatformPosition));

    /// <summary>Draws a seed from 0 to 9999 and builds a bridge with it (server).</summary>
    public void GenerateBridge(int playerCount) => GenerateBridge(seeds.Range(0, 10000), playerCount);

    /// <summary>Builds the bridge of <paramref name="seed"/> (server): the same seed and settings give the same bridge.</summary>
    public void GenerateBridge(int seed, int playerCount)
    {
        if (!ServerOnly(nameof(GenerateBridge)))
            return;
        ClearGlass();
        this.seed = seed;
        this.playerCount = playerCount;
        totalPairs = basePairs;
        var plan = GlassLayout.Plan(seed, totalPairs);
        var cursor = startPoint?.Position ?? Transform.Position;
        var server = Identity!.Server!;
        int nextObstacle = 0;
        for (int i = 0; i < plan.Pairs; i++)
        {
            if (nextObstacle < plan.ObstaclePairs.Count && plan.ObstaclePairs[nextObstacle] == i)
            {
                nextObstacle++;
                if (obstacle is not null)
                {
                    var o = obstacle.Instantiate(Host);
                    o.Transform.Position = cursor + new Vector3(0.5f * columnSpacing, 8f, 0);
                    o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
                    obstacles.Add(o);
                    server.Spawn(o);
                }
            }
            SpawnPanel(server, cursor, plan.LeftFake[i]);
            SpawnPanel(server, cursor + new Vector3(columnSpacing, 0, 0), plan.RightFake[i]);
            cursor += new Vector3(0, 0, glassSpacing);
        }
        MoveFinishPlatform(cursor);
        AdjustBars(cursor);
        // Only the room's own log tells which panel gives way (for whoever runs the room); no client learns it.
        var sides = new char[plan.Pairs];
        for (int i = 0; i < plan.Pairs; i++)
            sides[i] = plan.LeftFake[i] ? 'L' : plan.RightFake[i] ? 'R' : '-';
        Host.Log.Info($"Glass bridge {seed}: the fake panels {new string(sides)}");
    }

    private void SpawnPanel(NetworkServer server, Vector3 at, bool fake)
    {
        if (glassPrefab is null)
        {
            Host.Log.Error("The glass spawner has no panel template.");
            return;
        }
        var go = glassPrefab.Instantiate(Host);
        go.Transform.Position = at;
        go.Transform.Rotation = Quaternion.Identity;
        var unit = go.GetComponent<GlassUnit>()!;
        unit.Initialize(glassPairs.Count, this);
        unit.IsFake = fake;
        glassPairs.Add(unit);
        server.Spawn(go);
    }

    /// <summary>Destroys every spawned panel and obstacle on the network and empties both lists.</summary>
    public void ClearGlass()
    {
        var server = Identity?.Server;
        foreach (var g in glassPairs)
            if (IsAlive(g))
                Remove(server, g.GameObject);
        foreach (var o in obstacles)
            if (IsAlive(o))
                Remove(server, o);
        glassPairs.Clear();
        obstacles.Clear();
    }

    private static void Remove(NetworkServer? server, GameObject go)
    {
        if (server is { Active: true })
            server.Destroy(go);
        else
            Destroy(go);
    }

    /// <summary>Shows the finish platform at <paramref name="position"/> (server; clients follow the synchronized position).</summary>
    public void MoveFinishPlatform(Vector3 position)
    {
        if (!ServerOnly(nameof(MoveFinishPlatform)))
            return;
        finishPlatformPosition.Value = position;
        PlaceFinish(position);
    }

    private void PlaceFinish(Vector3 position)
    {
        if (finishPlatform is null)
            return;
        finishPlatform.GameObject.SetActive(true);
        finishPlatform.Position = position;
    }

    /// <summary>Stretches the four side bars and the light strips from the start to <paramref name="endPosition"/>.</summary>
    public void AdjustBars(Vector3 endPosition)
    {
        foreach (var b in bars)
            b?.SetActive(true);
        if (bars.Length < 4)
        {
            Host.Log.Error("Bars array must contain exactly 4 elements.");
            return;
        }
        var s = (startPoint?.Position ?? Transform.Position) + barsOffset;
        float length = Vector3.Distance(s, endPosition);
        var middle = (s + endPosition) / 2;
        foreach (var strip in lightsRenderers)
            if (strip is not null)
                Place(strip, new Vector3(strip.Transform.Position.X, strip.Transform.Position.Y, middle.Z), length);
        Place(bars[0], middle - new Vector3(glassSpacing / 2, 0, 0), length);
        Place(bars[1], middle + new Vector3(glassSpacing / 2, 0, 0), length);
        Place(bars[2], middle + new Vector3(columnSpacing - glassSpacing / 2, 0, 0), length);
        Place(bars[3], middle + new Vector3(columnSpacing + glassSpacing / 2, 0, 0), length);
    }

    private static void Place(GameObject bar, Vector3 at, float length)
    {
        bar.Transform.Position = at;
        var scale = bar.Transform.LocalScale;
        bar.Transform.LocalScale = new Vector3(scale.X, scale.Y, length);
    }

    /// <inheritdoc />
    public override void OnStartClient()
    {
        if (!IsServer && finishPlatformPosition.Value != Vector3.Zero)
            OnFinishPlatformPositionChanged(Vector3.Zero, finishPlatformPosition.Value);
    }

    private void OnFinishPlatformPositionChanged(Vector3 old, Vector3 position)
    {
        if (IsServer)
            return; // placed when it was set
        PlaceFinish(position);
        AdjustBars(position);
    }
}
