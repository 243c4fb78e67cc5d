/*
 * Sends and receives poses on the client side. FlushTransforms puts the due poses of owned
 * transforms into one batch, and OnTransforms hands received ones to the NetworkTransform found by
 * net id and component index. Those are buffered for its Update to show later, except that a new
 * epoch snaps at once.
 */
namespace Scalo.Engine.Net;

public sealed partial class NetworkClient
{
    private void RegisterTransformHandler()
    {
        RegisterHandler<TransformBatchMessage>(static (c, m) => c.Client!.OnTransforms(m));
        RegisterHandler<PoseCorrectionMessage>(static (c, m) => c.Client!.OnPoseCorrection(m));
    }

    private void OnPoseCorrection(PoseCorrectionMessage m)
    {
        // ApplyCorrection teleports, which starts a new epoch, so the next poses sent are not
        // measured against MaxOwnerSpeed.
        if (spawned.TryGetValue(m.NetId, out var id) && m.Component < id.BehaviourArray.Length && id.BehaviourArray[m.Component] is NetworkTransform t)
            t.ApplyCorrection(m.Position, m.Rotation);
    }

    private void FlushTransforms(double now)
    {
        if (transforms.Count == 0)
            return;
        var batch = transformBatch;
        batch.Clear(Time.Time);
        for (int i = 0; i < transforms.Count; i++)
        {
            var t = transforms[i];
            if (t.Authority == TransformAuthority.Owner && t.IsOwned && t.DueToSend(now))
            {
                t.MarkSent(now);
                batch.Add(t, batch.Stamp, null);
            }
        }
        if (batch.Count > 0)
            batch.SendTo(Connection!, batch.StampMs, MaxUnreliable);
    }

    private void OnTransforms(TransformBatchMessage m)
    {
        if (IsHost)
            return;
        var r = transformReader;
        r.SetBuffer(m.Entries.Array!, m.Entries.Offset, m.Entries.Count);
        while (r.Remaining > 0)
        {
            TransformBatchMessage.ReadEntry(r, m.TimeMs, out uint netId, out byte component, out byte epoch, out double time, out var position, out var rotation);
            // ReadEntry has already consumed the entry, so skipping it leaves the reader at the
            // next one.
            if (!spawned.TryGetValue(netId, out var id) || component >= id.BehaviourArray.Length
                || id.BehaviourArray[component] is not NetworkTransform t || t.HasAuthority)
                continue;
            t.Receive(epoch, time, position, rotation, applyAtOnce: false);
        }
    }
}
