using Scalo.Engine.Rendering;
using Scalo.Game.Player.Look;

namespace Scalo.Game.Player.Core;

/// <summary>
/// What the in-level HUD hands the local player when it takes over the camera and input: the camera rig, the drag
/// area that turns it and the movement stick. The HUD's bridge implements it.
/// </summary>
public interface IPlayerHud
{
    /// <summary>The rig that follows the player (its aim axes, distance and field of view).</summary>
    VirtualCamera ConnectedCamera { get; }

    /// <summary>The drag area that turns the camera, or null.</summary>
    TouchDeltaInput? TouchDeltaInput { get; }

    /// <summary>The movement stick.</summary>
    IMoveJoystick TouchMoveJoystick { get; }

    /// <summary>The run timer the start and finish zones switch, or null.</summary>
    IRunTimer? RunTimer => null;
}
