using System.Numerics;

namespace Scalo.Game.Player.Core;

/// <summary>A movement stick: x right, y forward, each −1..1.</summary>
public interface IMoveJoystick
{
    /// <summary>The stick's direction now.</summary>
    Vector2 Direction { get; }
}
