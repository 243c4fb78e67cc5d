/*
 * Tests who may write a synchronised variable, which copies receive the value, when it leaves and
 * how a component can write its own wire form. Tests fetch the same object on the server and the
 * clients, write on one copy, step the bed and compare values, hook counts or log entries on the
 * others. Frame counts stand for time where SyncInterval matters, at about 0.02 s a frame.
 * CustomSerialized, at the end, is a component that overrides the full and the change form instead
 * of using SyncVar.
 */
using Scalo.Engine.Testing;

namespace Scalo.Engine.Net.Tests;

public class SyncVarTests
{
    // Who writes which variable of whose player, and what every copy then holds: value(hook runs).
    // "server" is the server's copy (the host's one copy in host mode); c1 owns the player unless the target is "host".
    [Theory]
    [InlineData(false, "ServerValue", "server", "c1", "server=5(0) c1=5(1) c2=5(1)")]
    [InlineData(false, "ServerValue", "owner", "c1", "server=0(0) c1=0(0) c2=0(0)")]
    [InlineData(false, "ServerValue", "other", "c1", "server=0(0) c1=0(0) c2=0(0)")]
    [InlineData(false, "OwnerValue", "owner", "c1", "server=5(1) c1=5(0) c2=5(1)")]
    [InlineData(false, "OwnerValue", "server", "c1", "server=0(0) c1=0(0) c2=0(0)")]
    [InlineData(false, "OwnerValue", "other", "c1", "server=0(0) c1=0(0) c2=0(0)")]
    [InlineData(true, "ServerValue", "server", "c1", "server=5(1) c1=5(1) c2=5(1)")]
    [InlineData(true, "OwnerValue", "owner", "c1", "server=5(1) c1=5(0) c2=5(1)")]
    [InlineData(true, "OwnerValue", "server", "host", "server=5(1) c1=5(1) c2=5(1)")]
    [InlineData(true, "OwnerValue", "server", "c1", "server=0(0) c1=0(0) c2=0(0)")]
    public void A_write_reaches_the_copies_its_writer_allows(bool hostMode, string variable, string writer, string target, string expected)
    {
        using var bed = Templates.WithPlayers(2, hostMode);
        // For "host" the object is the host's own player, which neither remote client owns.
        uint netId = target == "host" ? bed.Server.Client.LocalPlayer!.NetId : bed.Clients[0].Client.LocalPlayer!.NetId;
        SyncProbe On(NetBedPeer p) => p.Find<SyncProbe>(netId)!;
        var copies = new[] { ("server", On(bed.Server)), ("c1", On(bed.Clients[0])), ("c2", On(bed.Clients[1])) };
        // Joining may already have run hooks, so they are cleared to make the counts cover only
        // the write below.
        foreach (var (_, p) in copies)
            p.Hooks.Clear();

        // "owner" here means the copy on c1. A row whose target is "host" therefore uses "server"
        // as its writer, since the owning copy is the server's.
        var writing = writer switch { "server" => copies[0].Item2, "owner" => copies[1].Item2, _ => copies[2].Item2 };
        (variable == "ServerValue" ? writing.ServerValue : writing.OwnerValue).Value = 5;
        bed.Step(30);

        // An owner's write of 5 gives c1=5(0), because no hook runs on the writing client, and
        // 5(1) on the copies that receive it. A host that writes shows 5(1), since its copy is a
        // client copy too.
        string Show(string name, SyncProbe p) =>
            $"{name}={(variable == "ServerValue" ? p.ServerValue.Value : p.OwnerValue.Value)}({p.Hooks.Count})";
        Assert.Equal(expected, string.Join(" ", copies.Select(c => Show(c.Item1, c.Item2))));
        // Rows that expect zeros are the refused writes. The three logs together must then hold
        // exactly one warning.
        if (expected.StartsWith("server=0", StringComparison.Ordinal))
            Assert.Single(new[] { bed.Server, bed.Clients[0], bed.Clients[1] }.SelectMany(p => p.Logged),
                e => e.Message.Contains("a write on this copy was ignored", StringComparison.Ordinal));
    }

    [Fact]
    public void Writing_the_value_held_marks_nothing_and_the_wrong_side_is_warned_once_per_variable()
    {
        using var bed = Templates.WithPlayers(1);
        var server = bed.PlayerOf(0).GetComponent<SyncProbe>()!;
        // The variable already holds 0, so the write must leave the dirty bits at zero and nothing
        // to send.
        server.ServerValue.Value = 0;
        Assert.Equal(0UL, server.SyncVarDirtyBits);

        var client = bed.Clients[0].Client.LocalPlayer!.GetComponent<SyncProbe>()!;
        // Both writes are refused and the value stays 0, but only the first one logs.
        client.ServerValue.Value = 1;
        client.ServerValue.Value = 2;
        Assert.Equal(0, client.ServerValue.Value);
        Assert.Single(bed.Clients[0].Logged, e => e.Message.Contains("ServerValue is written by the server", StringComparison.Ordinal));
    }

    [Fact]
    public void Changes_leave_at_the_components_interval_and_the_last_value_wins()
    {
        using var bed = Templates.WithPlayers(1);
        var server = bed.PlayerOf(0).GetComponent<SyncProbe>()!;
        var client = bed.Clients[0].Client.LocalPlayer!.GetComponent<SyncProbe>()!;
        server.SyncInterval = 0.5f;
        bed.Step(30); // past the interval since the spawn
        client.Hooks.Clear();

        // Thirty frames, about 0.6 s, have passed the interval of 0.5 s, so this change is due at
        // once and starts a new interval.
        server.ServerValue.Value = 1;
        bed.Step(2);
        server.ServerValue.Value = 2;
        // About 0.14 s after the first change, the 2 must still be waiting; the 25 frames further
        // down carry it past 0.5 s.
        bed.Step(5);
        Assert.Equal(new[] { "server 0->1" }, client.Hooks); // the first change went at once, the next waits
        bed.Step(25);
        Assert.Equal(new[] { "server 0->1", "server 1->2" }, client.Hooks);
    }

    [Fact]
    public void A_component_not_yet_due_keeps_its_change_while_another_on_the_same_object_sends()
    {
        // Two components of one object, one sending every frame, one at 0.5 s: a flush for the first must not
        // count the second's waiting change as sent.
        using var bed = new NetTestBed(1, m => m.PlayerTemplate = new("TwoProbes", h =>
        {
            var go = h.CreateObject("TwoProbes");
            go.AddComponent<NetworkIdentity>();
            go.AddComponent<SyncProbe>();
            go.AddComponent<SyncProbe>();
            return go;
        }));
        bed.Start();
        Assert.True(bed.StepUntil(() => bed.Clients[0].Client.LocalPlayer is not null));
        // The template adds both probes in the same order on each peer, so equal indexes in the
        // two arrays mean the same component.
        var servers = bed.PlayerOf(0).GameObject.GetComponents<SyncProbe>();
        var clients = bed.Clients[0].Client.LocalPlayer!.GameObject.GetComponents<SyncProbe>();
        servers[0].SyncInterval = 0;
        servers[1].SyncInterval = 0.5f;
        bed.Step(30); // past the interval since the spawn

        servers[1].ServerValue.Value = 1;
        bed.Step(2);
        servers[1].ServerValue.Value = 2; // waits for its interval
        servers[0].ServerValue.Value = 7; // goes at the next flush
        bed.Step(2);
        // The 7 has arrived while the second component still shows 1, so the object was flushed
        // before that component was due.
        Assert.Equal(7, clients[0].ServerValue.Value);
        Assert.Equal(1, clients[1].ServerValue.Value);
        // Had the earlier flush cleared the second component's dirty bit, its client copy would
        // stay at 1 here.
        bed.Step(30);
        Assert.Equal(2, clients[1].ServerValue.Value);
    }

    [Fact]
    public void A_component_may_write_its_own_full_state_and_change_form()
    {
        using var bed = new NetTestBed(1, m => m.PlayerTemplate = new("Custom", h =>
        {
            var go = h.CreateObject("Custom");
            go.AddComponent<NetworkIdentity>();
            go.AddComponent<CustomSerialized>();
            return go;
        }));
        bed.Start();
        Assert.True(bed.StepUntil(() => bed.Clients[0].Client.LocalPlayer is not null));
        var server = bed.Server.Server.Spawned.Values.Single().GetComponent<CustomSerialized>()!;
        // The setter marks the bit that makes the server send this as a change.
        server.Allowed = false;
        bed.Step(10);
        var client = bed.Clients[0].Client.LocalPlayer!.GetComponent<CustomSerialized>()!;
        Assert.False(client.Allowed);
        // Only OnDeserializeChanges counts, so 1 shows that the value came in the change form and
        // not with the spawn's full state.
        Assert.Equal(1, client.ChangesRead);
    }
}

/// <summary>Keeps a plain field and writes it itself, as components with their own wire form do.</summary>
public sealed class CustomSerialized : NetworkBehaviour
{
    /// <summary>
    /// Starts true on both sides, so a client can show false only after receiving it.
    /// </summary>
    private bool allowed = true;
    public int ChangesRead;

    /// <summary>
    /// Declares the single bit that the setter marks and both change methods test.
    /// </summary>
    public CustomSerialized() => DeclareSyncBits(1);

    public bool Allowed
    {
        get => allowed;
        set
        {
            // An equal value returns early and marks nothing, so it causes no send.
            if (allowed == value)
                return;
            allowed = value;
            SetSyncVarDirtyBit(1);
        }
    }

    /// <summary>
    /// The full form has no mask: it is one bool, which OnDeserializeAll must read in the same
    /// shape.
    /// </summary>
    public override void OnSerializeAll(NetworkWriter writer) => writer.WriteBool(allowed);
    public override void OnDeserializeAll(NetworkReader reader) => allowed = reader.ReadBool();
    /// <summary>
    /// Writer and reader must test the same bits in the same order, or the reader falls out of step
    /// with the data. A mask without bit 1 writes and reads nothing.
    /// </summary>
    public override void OnSerializeChanges(NetworkWriter writer, ulong mask)
    {
        if ((mask & 1) != 0)
            writer.WriteBool(allowed);
    }
    public override void OnDeserializeChanges(NetworkReader reader, ulong mask)
    {
        if ((mask & 1) != 0)
        {
            // Assigns the field and not the property, so a received value is not marked dirty
            // again on this copy.
            allowed = reader.ReadBool();
            ChangesRead++;
        }
    }
}
