using BenchmarkDotNet.Attributes;
using Corvenet.Core;

namespace Scalo.Bench.Serialization;

/// <summary>
/// Build and parse a 64-byte request frame (7-byte header, 53-byte payload, 4-byte request id).
/// Run: dotnet run -c Release --project bench -- --filter *FrameBenchmarks* --memory
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private readonly byte[] payload = new byte[53];
    private readonly byte[] pooled = new byte[256];
    private readonly MessageFactory factory = new();
    private readonly NullPeer peer = new();
    private byte[] frame = Array.Empty<byte>();

    [GlobalSetup]
    public void Setup()
    {
        new Random(1).NextBytes(payload);
        frame = new OutgoingMessage(CvnOpCodes.SignIn, payload) { AckRequestId = 42 }.ToBytes();
        if (frame.Length != 64)
            throw new InvalidOperationException("frame is " + frame.Length + " bytes");
    }

    [Benchmark]
    public byte[] BuildFrame() => new OutgoingMessage(CvnOpCodes.SignIn, payload) { AckRequestId = 42 }.ToBytes();

    [Benchmark]
    public int BuildFrameIntoPooledBuffer() => new OutgoingMessage(CvnOpCodes.SignIn, payload) { AckRequestId = 42 }.WriteFrame(pooled);

    [Benchmark]
    public IIncomingMessage? ParseFrame() => factory.FromBytes(frame, 0, peer);

    private sealed class NullPeer : IPeer
    {
        public int Id => 0;

        public void SendMessage(IOutgoingMessage message, DeliveryMethod deliveryMethod)
        {
        }
    }
}
