using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Audio;
using Scalo.Engine.Mathematics;
using Scalo.Game.Player.Character;
using Scalo.Game.Player.Core;
using Scalo.Game.Player.Sync;

namespace Scalo.Game.Player.Abilities;

/// <summary>
/// The hoverboard: rides board <see cref="hoverboardSkinID"/> (shown on every copy through the synchronized
/// hoverboard), faster than running and at half gravity, with an engine hum that follows the speed. Only one board
/// rides at a time: activating one ends the others.
/// </summary>
public sealed class HoverboardAbillity : SpeedAbillity
{
    private static readonly Vector3 Factor = new(0.5f, 0.5f, 0.5f);

    /// <summary>The board shown.</summary>
    public int hoverboardSkinID;

    /// <summary>The character's synchronized hoverboard.</summary>
    public HoverboardSync? hoverboardSync;

    /// <summary>The engine's hum and its start.</summary>
    public AudioSource? jetLoop, jetStart;

    /// <summary>Rides faster than running.</summary>
    public HoverboardAbillity() => m_Speed = AbilityTuning.HoverboardSpeed;

    /// <inheritdoc />
    public override void OnActivated()
    {
        var timers = Owner?.currentAbbilityes;
        if (timers is not null)
        {
            // Deactivating never removes a timer, so the walk stays valid.
            foreach (var t in timers)
                if (t.ability != this && t.ability is HoverboardAbillity { Activated: true } other)
                    other.Deactivate();
        }
        jetStart?.Play();
        jetLoop?.Play();
        var sync = Sync();
        sync?.SetHoverboardState(true);
        sync?.SetHoverboardID(hoverboardSkinID);
        base.OnActivated();
    }

    /// <inheritdoc />
    public override Vector3 OnControllerGravity(Controller controller)
    {
        if (jetLoop is not null)
        {
            if (Sync() is { IsHoverboardEnabled: true })
            {
                float speed = controller.characterController?.Speed ?? 0f;
                float target = MathF.Min(speed / 30f, 1f) * 0.65f;
                jetLoop.Volume += (target - jetLoop.Volume) * Math.Clamp(10f * Time.FixedDeltaTime, 0f, 1f);
            }
            else
                jetLoop.Volume = 0;
        }
        return Factor;
    }

    /// <inheritdoc />
    public override void OnDeactivated()
    {
        jetLoop?.Stop();
        if (!OtherBoardActive())
            Sync()?.SetHoverboardState(false);
        var model = Owner?.model?.Transform;
        if (model is not null && model.ChildCount > 0)
        {
            // The rider stands on the ground again.
            var rider = model.GetChild(0);
            rider.LocalPosition = Vector3.Zero;
            rider.LocalRotation = Quaternion.Identity;
        }
        base.OnDeactivated();
    }

    private HoverboardSync? Sync() => hoverboardSync ??= Owner?.hoverboardSync;

    private bool OtherBoardActive()
    {
        var timers = Owner?.currentAbbilityes;
        if (timers is null)
            return false;
        foreach (var t in timers)
            if (t.ability != this && t.ability is HoverboardAbillity { Activated: true })
                return true;
        return false;
    }
}
