using Scalo.Engine;
using Scalo.Engine.Rendering;

namespace Scalo.Game.Shell.Cosmetics;

/// <summary>A development tool: lists every renderer of the loaded scenes (the "find" command). Main thread.</summary>
public sealed class SkinedMeshFinder : Component
{
    /// <summary>What <see cref="Find"/> found.</summary>
    public List<PrimitiveRenderer> renderers = new();

    /// <summary>Fills <see cref="renderers"/> with every renderer of the loaded scenes, active or not.</summary>
    public void Find()
    {
        renderers.Clear();
        renderers.AddRange(Host.FindObjectsOfType<PrimitiveRenderer>(includeInactive: true));
    }
}
