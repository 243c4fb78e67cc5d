using System.Numerics;
using Corvenet.Bridges.RoomSync.Character;
using Corvenet.Bridges.RoomSync.Character.Demo;
using Scalo.Engine;
using Scalo.Engine.Physics;

namespace Corvenet.Character.Tests;

/// <summary>
/// The demo's game code on the server and the owner: the mud, the freeze pad and the hazard pad, and the revival
/// that puts the character back at its spawn point with its controller on.
/// </summary>
public sealed class CharacterDemoServerTests
{
    private static CharacterBed DemoBed() => new(CharacterDemoView.FirstPerson, beforeStart: b =>
    {
        b.Server.Host.CreateObject("CharacterDemoServer").AddComponent<CharacterDemoServer>();
        foreach (var c in b.Clients)
            CharacterDemoHud.Build(c.Host, CharacterDemoView.FirstPerson);
    });

    private static string Label(CharacterBed bed, int client) => bed.Bed.Clients[client].Host.FindObjectOfType<CharacterDemoHud>()!.stateLabel!.Value;

    [Fact]
    public void The_mud_forbids_running_only_while_the_character_stands_in_it()
    {
        using var bed = DemoBed();
        var own = bed.Own<PlayerCharacterMovement>();
        bed.Reset(CharacterDemoYard.Mud.Center);
        Assert.True(bed.Bed.StepUntil(() => !own.runningIsAllowed, 20));
        Assert.Contains("run no", Label(bed, 0));
        bed.Reset(CharacterDemoYard.SpawnPoint);
        Assert.True(bed.Bed.StepUntil(() => own.runningIsAllowed, 20));
    }

    [Fact]
    public void The_freeze_pad_stops_the_character_for_two_seconds_once_per_visit()
    {
        using var bed = DemoBed();
        var own = bed.Own<PlayerCharacterMovement>();
        bed.Reset(CharacterDemoYard.FreezePad.Center);
        Assert.False(own.movementIsAllowed);
        bed.Run(1.5);
        Assert.False(own.movementIsAllowed);
        bed.Run(0.7);
        Assert.True(own.movementIsAllowed);
        bed.Run(1);
        Assert.True(own.movementIsAllowed); // still on the pad, but it holds each visit once
    }

    [Fact]
    public void The_hazard_pad_counts_the_owners_health_down_to_death_and_three_seconds_later_the_character_walks_again_from_its_spawn()
    {
        using var bed = DemoBed();
        var vitals = bed.Own<PlayerCharacterVitals>();
        var spawn = bed.Owner.Transform.Position;
        var healths = new List<float>();
        vitals.OnVitalChangedEvent.AddListener((_, v) => healths.Add(v));
        bed.Reset(CharacterDemoYard.HazardPad.Center);
        Assert.True(bed.Bed.StepUntil(() => !vitals.IsAlive, 200), "the character did not die on the hazard pad");
        Assert.Equal([90f, 80f, 70f, 60f, 50f, 40f, 30f, 20f, 10f, 0f], healths);
        Assert.Contains("dead", Label(bed, 0));
        Assert.Contains("health 100", Label(bed, 1)); // the other player's label shows its own health
        Assert.False(bed.Own<CharacterController>().Enabled);

        bed.Run(2.8);
        Assert.False(vitals.IsAlive);
        Assert.True(bed.Bed.StepUntil(() => vitals.IsAlive, 20));
        bed.Run(0.5);
        Assert.True(bed.Own<CharacterController>().Enabled);
        Assert.Equal(spawn, bed.Owner.Transform.Position);
        Assert.Equal(100f, healths[^1]);
        Assert.DoesNotContain("dead", Label(bed, 0));
        // The others see it back at the spawn point too.
        Assert.True(Vector3.Distance(spawn, bed.Observed.Transform.Position) < 0.01f);
        bed.Input.Set(0, 1);
        bed.Run(0.5);
        Assert.True(bed.Owner.Transform.Position.Z > spawn.Z + 1);
    }
}
