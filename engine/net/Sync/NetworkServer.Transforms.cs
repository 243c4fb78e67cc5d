namespace Scalo.Engine.Net;

public sealed partial class NetworkServer
{
    private void RegisterTransformHandler() { }

    private void FlushTransforms(double now) { _ = now; }
}
