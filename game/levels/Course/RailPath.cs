using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Mathematics.Splines;
using Scalo.Game.Levels.Building;
using Scalo.Game.Player.Character;

namespace Scalo.Game.Levels.Course;

/// <summary>
/// A grind rail placed by a level file: a straight-segment spline through <see cref="points"/> (in the object's
/// own space), and every child (the rail's bars) tagged as rail ground, so that the character's ground probe
/// starts a ride on it.
/// </summary>
[LevelKind]
public sealed class RailPath : Component
{
    /// <summary>The rail's corners in the object's own space, in riding order.</summary>
    public List<Vector3> points = new();

    /// <summary>The spline made from the points.</summary>
    public SplineContainer? Rail { get; private set; }

    /// <inheritdoc />
    protected override void Awake()
    {
        var spline = new Spline();
        for (int i = 0; i < points.Count; i++)
        {
            // Tangents along the neighbouring segments keep each piece straight and the speed along it even.
            var p = points[i];
            var back = i > 0 ? (p - points[i - 1]) / 3 : Vector3.Zero;
            var ahead = i < points.Count - 1 ? (points[i + 1] - p) / 3 : Vector3.Zero;
            spline.Add(new BezierKnot(p, -(back == Vector3.Zero ? ahead : back), ahead == Vector3.Zero ? back : ahead, Quaternion.Identity));
        }
        Rail = GameObject.GetComponent<SplineContainer>() ?? GameObject.AddComponent(new SplineContainer());
        Rail.Spline = spline;
        foreach (var t in GameObject.GetComponentsInChildren<Transform>(true))
            if (t != Transform)
                t.GameObject.Tag = Controller.RailTag;
    }
}
