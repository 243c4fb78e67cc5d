using System.Numerics;
using Scalo.Engine;

namespace Scalo.Game.Levels.Triggers.Movement;

/// <summary>An object a rotation reset turns back, and its rest pose as Euler angles in degrees.</summary>
public sealed class RotatorData
{
    /// <summary>The object turned back.</summary>
    public Transform? Object;

    /// <summary>Its rest rotation (local Euler angles, degrees).</summary>
    public Vector3 rotationEuler;
}
