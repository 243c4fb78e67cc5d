/*
 * Checks and relays poses on the server. OnTransforms applies an accepted owner pose at once,
 * which also queues it in the transform's Relays, and answers refused ones with a correction.
 * FlushTransforms drains those queues, adds the due poses of the other transforms and sends the
 * batch to ready remote connections.
 */
namespace Scalo.Engine.Net;

public sealed partial class NetworkServer
{
    private void RegisterTransformHandler() =>
        RegisterHandler<TransformBatchMessage>(static (c, m) => c.Server!.OnTransforms(c, m));

    private void FlushTransforms(double now)
    {
        if (transforms.Count == 0)
            return;
        var batch = transformBatch;
        batch.Clear(Host.Time.RealtimeSinceStartup);
        for (int i = 0; i < transforms.Count; i++)
        {
            var t = transforms[i];
            // An owner-moved object whose owner is local or missing falls through and is sent like
            // a server-moved one.
            if (t.Authority == TransformAuthority.Owner && t.ConnectionToClient is { IsLocal: false } owner)
            {
                // The owner moves it: pass its newest pose on to the others, never back to it.
                for (int k = 0; k < t.RelayCount; k++)
                {
                    ref var pose = ref t.Relays[k];
                    batch.Add(t.NetId, (byte)t.ComponentIndex, pose.Epoch, pose.Time, pose.Position, pose.Rotation, owner);
                }
                t.RelayCount = 0;
                continue;
            }
            if (t.DueToSend(now))
            {
                t.MarkSent(now);
                batch.Add(t, batch.Stamp, null);
            }
        }
        if (batch.Count == 0)
            return;
        uint stamp = batch.StampMs;
        foreach (var c in connections.Values)
            if (c.IsReady && !c.IsLocal)
                batch.SendTo(c, stamp, MaxUnreliable(c));
    }

    private void OnTransforms(NetworkConnection from, TransformBatchMessage m)
    {
        if (!from.IsReady)
            return;
        var r = transformReader;
        r.SetBuffer(m.Entries.Array!, m.Entries.Offset, m.Entries.Count);
        while (r.Remaining > 0)
        {
            TransformBatchMessage.ReadEntry(r, m.TimeMs, out uint netId, out byte component, out byte epoch, out double time, out var position, out var rotation);
            if (!spawned.TryGetValue(netId, out var id) || component >= id.BehaviourArray.Length
                || id.BehaviourArray[component] is not NetworkTransform t)
                continue;
            if (t.Authority != TransformAuthority.Owner || id.ConnectionToClient != from)
            {
                Host.Log.Warning($"{from} sent a pose of '{id.Name}', which it does not move; dropped.");
                continue;
            }
            // The move is timed by the server's clock, not by the packet's stamp. With
            // MaxOwnerSpeed 10 and 0.1 s since the last accepted pose, the reach is 10 * 0.1 + 1 =
            // 2 units.
            double now = Host.Time.RealtimeSinceStartup;
            // This must run before Receive, which overwrites the position and epoch the check
            // compares with.
            if (!t.AcceptsOwnerPose(epoch, position, rotation, now))
            {
                // Nobody else sees it; the owner is put back where the server holds the object.
                if (t.CorrectionDue(now))
                {
                    if (t.RefusedOwnerPoses <= 5 || t.RefusedOwnerPoses % 100 == 0)
                        Host.Log.Warning($"Refused a pose of '{id.Name}' from {from} at {position} ({t.RefusedOwnerPoses} refused); it is put back.");
                    // The refused pose was never applied, so this is the one still held here.
                    from.Send(new PoseCorrectionMessage { NetId = netId, Component = component, Position = t.Transform.LocalPosition, Rotation = t.Transform.LocalRotation });
                }
                continue;
            }
            // A pose older than the last one taken is neither applied nor relayed. When four
            // already wait for the flush, the oldest is dropped.
            t.Receive(epoch, time, position, rotation, applyAtOnce: true);
        }
    }
}
