/*
 * Measures the cost of building a request frame as an array, writing it into a reused buffer and
 * parsing it back. Setup fills the shared payload and encodes the frame that ParseFrame reads, so
 * it has to run first, which BenchmarkDotNet's GlobalSetup ensures. NullPeer takes the place of a
 * connection, so parsing involves no network.
 */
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
    /// <summary>
    /// 64 bytes in all, less the 7-byte header and the 4-byte request id, leaves 53.
    /// </summary>
    private readonly byte[] payload = new byte[53];
    /// <summary>
    /// Larger than the 64-byte frame and reused by each call, so the benchmark itself allocates no
    /// output array.
    /// </summary>
    private readonly byte[] pooled = new byte[256];
    private readonly MessageFactory factory = new();
    private readonly NullPeer peer = new();
    private byte[] frame = Array.Empty<byte>();

    [GlobalSetup]
    public void Setup()
    {
        // The seed is fixed, so runs compare the same payload bytes.
        new Random(1).NextBytes(payload);
        frame = new OutgoingMessage(CvnOpCodes.SignIn, payload) { AckRequestId = 42 }.ToBytes();
        // Stops the run if the encoding changes size, since the benchmarks are meant to describe a
        // 64-byte frame.
        if (frame.Length != 64)
            throw new InvalidOperationException("frame is " + frame.Length + " bytes");
    }

    [Benchmark]
    public byte[] BuildFrame() => new OutgoingMessage(CvnOpCodes.SignIn, payload) { AckRequestId = 42 }.ToBytes();

    /// <summary>
    /// Returns WriteFrame's int so that BenchmarkDotNet consumes it and the call can't be optimised
    /// away.
    /// </summary>
    [Benchmark]
    public int BuildFrameIntoPooledBuffer() => new OutgoingMessage(CvnOpCodes.SignIn, payload) { AckRequestId = 42 }.WriteFrame(pooled);

    [Benchmark]
    public IIncomingMessage? ParseFrame() => factory.FromBytes(frame, 0, peer);

    /// <summary>A peer that goes nowhere: the parser only needs one to attach to the message.</summary>
    private sealed class NullPeer : IPeer
    {
        public int Id => 0;
        public IPeer? Peer => null;
        public DateTime StartActivity => DateTime.MinValue;
        public DateTime LastActivity { get; set; }
        public bool IsConnected => false;

        /// <summary>
        /// Empty accessors accept a handler and drop it, so the peer keeps no subscriber list and
        /// never raises the event.
        /// </summary>
        public event PeerActionHandler? OnConnectionCloseEvent { add { } remove { } }
        public event IncommingMessageHandler? OnMessageReceivedEvent { add { } remove { } }

        public void SendMessage(IOutgoingMessage message, DeliveryMethod deliveryMethod) { }
        public void Disconnect(string reason = "") { }
        public void SetProperty(uint id, object data) { }
        public object? GetProperty(uint id) => null;
        /// <summary>
        /// Hands the argument back without storing it, so GetExtension still returns the default
        /// afterwards.
        /// </summary>
        public T AddExtension<T>(T extension) where T : IPeerExtension => extension;
        public bool ClearExtension<T>() where T : IPeerExtension => false;
        public T? GetExtension<T>() where T : IPeerExtension => default;
        public bool TryGetExtension<T>(out T? extension) where T : IPeerExtension { extension = default; return false; }
        public bool HasExtension<T>() where T : IPeerExtension => false;
        public void SendMessage(ushort opCode) { }
        public void SendMessage(ushort opCode, ISerializablePacket packet) { }
        public void SendMessage(ushort opCode, ISerializablePacket packet, ResponseCallback? responseCallback) { }
        public void SendMessage(ushort opCode, ResponseCallback? responseCallback) { }
        public void SendMessage(ushort opCode, byte[] data) { }
        public void SendMessage(ushort opCode, byte[] data, ResponseCallback? ackCallback) { }
        public void SendMessage(ushort opCode, string data) { }
        public void SendMessage(ushort opCode, string data, ResponseCallback? responseCallback) { }
        public void SendMessage(ushort opCode, int data) { }
        public void SendMessage(ushort opCode, int data, ResponseCallback? responseCallback) { }
        public void SendMessage(IOutgoingMessage message) { }
        public int SendMessage(IOutgoingMessage message, ResponseCallback? responseCallback) => -1;
        public void Dispose() { }
    }
}
