using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.UI;

namespace Scalo.Game.Shell.Emotes;

/// <summary>One element laid out by a <see cref="CircleUI"/>, with children that stay upright.</summary>
public sealed class CircleUISlot : Component
{
    /// <summary>Children given the opposite turn, so they stay upright.</summary>
    public List<Transform> WithoutRotation = new();
}

/// <summary>Lays its elements out on a circle round its own position, each turned to point outwards. Main thread.</summary>
public sealed class CircleUI : Component
{
    /// <summary>The circle's radius in pixels.</summary>
    public float radius = 100f;

    /// <summary>The elements, in order round the circle.</summary>
    public List<CircleUISlot> radialelements = new();

    /// <summary>
    /// Places element i of n at 360 / n × (i + 1) degrees (counter-clockwise from the right) at the radius, turned
    /// to that angle, with its upright children turned back.
    /// </summary>
    public void SetUI()
    {
        int n = radialelements.Count;
        var centre = GetComponent<RectTransform>()?.AnchoredPosition ?? Vector2.Zero;
        bool sameParent = true;
        for (int i = 0; i < n; i++)
        {
            var element = radialelements[i];
            float angle = 360f / n * (i + 1);
            float rad = angle * MathF.PI / 180f;
            var dir = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
            float facing = MathF.Atan2(dir.Y, dir.X) * 180f / MathF.PI;
            var rt = element.GetComponent<RectTransform>();
            // An element inside the circle's object is placed from its centre; a sibling from the circle's own place.
            sameParent = element.Transform.Parent == Transform;
            var at = (sameParent ? Vector2.Zero : centre) + dir * radius;
            if (rt is not null)
                rt.AnchoredPosition = at;
            else
                element.Transform.LocalPosition = new Vector3(at, 0);
            element.Transform.LocalEulerAngles = new Vector3(0, 0, facing);
            foreach (var child in element.WithoutRotation)
                child.LocalEulerAngles = new Vector3(0, 0, -facing);
        }
    }
}
