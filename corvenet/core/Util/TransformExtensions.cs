using Scalo.Engine;

namespace Corvenet.Core;

/// <summary>Clearing a scene object's children.</summary>
public static class TransformExtensions
{
    /// <summary>Destroys the object of every direct child of <paramref name="parent"/> that is not in
    /// <paramref name="ignore"/> (at the end of the frame, as every destruction).</summary>
    public static void RemoveChildren(this Transform parent, IReadOnlyCollection<Transform>? ignore = null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        // Copied first: destroying detaches children, which would shift the live list under the loop.
        var children = new List<Transform>(parent.ChildCount);
        for (int i = 0; i < parent.ChildCount; i++)
            children.Add(parent.GetChild(i));
        foreach (var child in children)
        {
            if (ignore != null && ignore.Contains(child))
                continue;
            EngineObject.Destroy(child.GameObject);
        }
    }
}
