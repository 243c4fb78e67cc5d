namespace Scalo.Engine.Net;

public sealed partial class NetworkClient
{
    private void RegisterTransformHandler() { }

    private void FlushTransforms(double now) { _ = now; }
}
