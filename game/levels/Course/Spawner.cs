using System.Collections;
using Scalo.Engine;
using Scalo.Engine.Physics;
using Scalo.Engine.Rendering;
using Scalo.Game.Levels.Building;
using Scalo.Game.Levels.Shell;
using Scalo.Game.Player.Character;
using Scalo.Game.Shell.Settings;

namespace Scalo.Game.Levels.Course;

/// <summary>
/// A checkpoint flag: its transform is a spawn point of the level descriptor. When the local player touches it,
/// the player takes the checkpoint, the flag turns once and takes its reached colour, and (not for the first
/// checkpoint a player gets) may ask for a coffee break. Remote characters do nothing here.
/// </summary>
[LevelKind]
public sealed class Spawner : Component, ITriggerListener
{
    /// <summary>The part that turns in the reached animation.</summary>
    public Transform? flagPoint;

    /// <summary>The cloth whose colour shows the reached look.</summary>
    public PrimitiveRenderer? flagRenderer;

    /// <summary>Element 1 is the reached look (it replaces the cloth's material).</summary>
    public Material[] flagMaterials = Array.Empty<Material>();

    /// <summary>The turning profile over 0..1.</summary>
    public LevelCurve flagAnimationCurve = new(new(0, 0), new(1, 1));

    /// <summary>Raised when the local player reaches this checkpoint (main thread).</summary>
    public readonly LevelEvent onReachedCheckpoint = new();

    /// <summary>Ask for a coffee break when reached.</summary>
    public bool showAd;

    /// <summary>The HUD places a ticket hint at this checkpoint.</summary>
    public bool TicketHint { get; set; }

    /// <summary>The chest of this checkpoint, if any (a component that is an <see cref="ICheckpointChest"/>).</summary>
    public Component? chest;

    /// <summary>This checkpoint's chest shows whatever the pacing and opens at once.</summary>
    public bool instantChest { get; set; }

    private bool missingLogged;

    /// <summary>Enables the attached chest as the chest of checkpoint <paramref name="id"/>.</summary>
    public void EnableChest(int id) => (chest as ICheckpointChest)?.EnableChest(id, instantChest);

    /// <inheritdoc />
    public void OnTriggerEnter(Collider other)
    {
        if (Triggers.TriggerLookup.LocalByParent(other) is not { } c)
            return;
        var level = InputSpawn.For(Host);
        int index = level?.IndexOf(Transform) ?? -1;
        if (index < 0)
        {
            if (!missingLogged)
                Host.Log.Warning($"The flag '{GameObject.Name}' is not one of the level's spawn points: its touches are ignored.");
            missingLogged = true;
            return;
        }
        bool hadSpawn = c.spawnpoint is not null;
        if (!c.TrySetSpawnpoint(index, true))
            return;
        onReachedCheckpoint.Invoke(Host.Log);
        SoundManager.PlaySound(SoundItem.checkpoint);
        StartRoutine(FlagAnimation());
        if (hadSpawn && showAd)
            LevelShell.For(Host).ShowCoffeeBreak(0);
    }

    private IEnumerator FlagAnimation()
    {
        float timer = 0;
        bool swapped = false;
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            timer += Time.DeltaTime;
            if (flagPoint is not null)
            {
                var e = flagPoint.LocalEulerAngles;
                float z = Math.Clamp(flagAnimationCurve.Evaluate(timer * 2), 0f, 1f) * 360f;
                flagPoint.LocalEulerAngles = new System.Numerics.Vector3(e.X, e.Y, z);
            }
            if (!swapped && timer > 0.25f)
            {
                swapped = true;
                if (flagRenderer is not null && flagMaterials.Length > 1)
                    flagRenderer.Material = flagMaterials[1];
            }
            if (timer >= 0.5f)
                yield break;
        }
    }
}
