using BenchmarkDotNet.Attributes;
using Corvenet.Core;
using MessagePack;

namespace Scalo.Bench.Serialization;

/// <summary>
/// Write and read an account-shaped record with the toolkit's big-endian writer/reader and with MessagePack in
/// the same run. Run: dotnet run -c Release --project bench -- --filter *AccountRecord* --memory
/// </summary>
[MemoryDiagnoser]
public class AccountRecordBenchmarks
{
    private readonly AccountRecord record = AccountRecord.Sample();
    private readonly MessagePackSerializerOptions options = MessagePackSerializerOptions.Standard;
    private byte[] ours = Array.Empty<byte>();
    private byte[] theirs = Array.Empty<byte>();

    [GlobalSetup]
    public void Setup()
    {
        ours = record.ToBytes();
        theirs = MessagePackSerializer.Serialize(record, options);
        Console.WriteLine($"// encoded size: ours {ours.Length} bytes, MessagePack {theirs.Length} bytes");
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Write")]
    public byte[] WriteCorvenet() => record.ToBytes();

    [Benchmark]
    [BenchmarkCategory("Write")]
    public byte[] WriteMessagePack() => MessagePackSerializer.Serialize(record, options);

    [Benchmark]
    [BenchmarkCategory("Read")]
    public AccountRecord ReadCorvenet() => SerializablePacket.FromBytes<AccountRecord>(ours);

    [Benchmark]
    [BenchmarkCategory("Read")]
    public AccountRecord ReadMessagePack() => MessagePackSerializer.Deserialize<AccountRecord>(theirs, options);
}
