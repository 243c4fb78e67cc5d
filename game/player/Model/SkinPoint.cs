using Scalo.Engine;

namespace Scalo.Game.Player.Model;

/// <summary>Marks the point of a model the death camera looks at (the head).</summary>
public sealed class SkinPoint : Component
{
}
