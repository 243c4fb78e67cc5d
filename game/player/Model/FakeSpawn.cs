using Scalo.Engine;

namespace Scalo.Game.Player.Model;

/// <summary>An empty marker kept on level and template objects; nothing reads it.</summary>
public sealed class FakeSpawn : Component
{
}
