using Corvenet.Core.Tests.Support;

namespace Corvenet.Core.Tests.BadInput;

/// <summary>
/// Everything here reads bytes from the network. Seeded random inputs, mostly mutations of valid encodings (so
/// they get past the first field), must fail only in the expected ways and never allocate by an announced length
/// or count: allocation stays within a small multiple of the input's size.
/// </summary>
[Collection(ConsoleCollection.Name)]
public sealed class RandomInputTests : IDisposable
{
    private const int Inputs = 20_000;
    private readonly CapturingConsole console = new(); // bad frames are logged; keep them off the real console

    public void Dispose() => console.Dispose();

    private static long AllocationLimit(byte[] input) => 4096 + 16L * input.Length;

    private static IEnumerable<byte[]> Mutations(int seed, params byte[][] valid)
    {
        var random = new Random(seed);
        for (var i = 0; i < Inputs; i++)
        {
            var source = valid[random.Next(valid.Length)];
            byte[] input;
            switch (random.Next(5))
            {
                case 0: // pure noise
                    input = new byte[random.Next(0, 48)];
                    random.NextBytes(input);
                    break;
                case 1: // truncated
                    input = source[..random.Next(0, source.Length + 1)];
                    break;
                case 2: // a few bytes flipped
                    input = (byte[])source.Clone();
                    for (var k = random.Next(1, 4); k > 0 && input.Length > 0; k--)
                        input[random.Next(input.Length)] = (byte)random.Next(256);
                    break;
                case 3: // a 16- or 32-bit field set to an extreme: lengths and counts
                    input = (byte[])source.Clone();
                    if (input.Length >= 4)
                    {
                        var at = random.Next(input.Length - 3);
                        var extreme = new[] { 0x7F, 0xFF, 0x80, 0x00 }[random.Next(4)];
                        input[at] = (byte)extreme;
                        if (random.Next(2) == 0)
                            input[at + 1] = input[at + 2] = input[at + 3] = 0xFF;
                    }

                    break;
                default: // valid, with junk after it
                    var tail = new byte[random.Next(0, 8)];
                    random.NextBytes(tail);
                    input = source.Concat(tail).ToArray();
                    break;
            }

            yield return input;
        }
    }

    private static void Run(IEnumerable<byte[]> inputs, Action<byte[]> parse, Func<Exception, bool> expected)
    {
        var parsed = 0;
        try
        {
            parse(new byte[8]); // first use sets up statics and pools; not the input's cost
        }
        catch (Exception e) when (expected(e))
        {
        }

        foreach (var input in inputs)
        {
            // The first parse of an input may take a path not taken before: its first throw builds the exception's
            // resources and the runtime may compile a new tier of the method, both on this thread. A second parse
            // measures the input's own cost, and output captured on this thread grows its buffer now and then, so
            // the least of up to three measures counts. An allocation by an announced length or count repeats
            // every time.
            if (Parse(input, parse, expected))
                parsed++;
            var allocated = long.MaxValue;
            for (var attempt = 0; attempt < 3 && allocated > AllocationLimit(input); attempt++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                Parse(input, parse, expected);
                allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
            }

            Assert.True(allocated <= AllocationLimit(input), $"{allocated} bytes allocated for the {input.Length}-byte input {Hex.Of(input)}");
        }

        Assert.True(parsed > Inputs / 20, $"only {parsed} inputs parsed: the mutations no longer reach the deeper fields");
    }

    private static bool Parse(byte[] input, Action<byte[]> parse, Func<Exception, bool> expected)
    {
        try
        {
            parse(input);
            return true;
        }
        catch (Exception e) when (expected(e))
        {
            return false;
        }
        catch (Exception e)
        {
            Assert.Fail($"Unexpected {e.GetType().Name} for {Hex.Of(input)}: {e}");
            return false;
        }
    }

    private static bool ReaderError(Exception e) => e is EndOfStreamException or InvalidDataException or ArgumentException;

    [Fact]
    public void FrameParserReturnsAMessageOrNothingAndNeverThrows()
    {
        var valid = new[]
        {
            new OutgoingMessage(0x5753, Hex.Bytes("00000005")).ToBytes(),
            new OutgoingMessage(0x3533) { AckRequestId = 9 }.ToBytes(),
            new OutgoingMessage(0x3533, Hex.Bytes("0102030405")) { AckRequestId = 3, AckResponseId = 7, Status = ResponseStatus.Error }.ToBytes(),
            new OutgoingMessage(0x0023) { AckResponseId = 12, Status = ResponseStatus.Success }.ToBytes(),
        };
        var factory = new MessageFactory();
        var peer = new RecordingPeer();
        Run(Mutations(101, valid), input =>
        {
            var start = input.Length > 0 && input[0] == 0xEE ? 1 : 0;
            var message = factory.FromBytes(input, start, peer);
            if (message == null)
                throw new InvalidDataException("dropped");
            Assert.True(message.Data.Length <= input.Length);
        }, e => e is InvalidDataException { Message: "dropped" });
    }

    [Fact]
    public void PacketReaderFailsOnlyWithReaderErrors()
    {
        var valid = new[]
        {
            new SamplePacket { Name = "runner", Blob = new byte[] { 1, 2, 3 }, Options = new() { ["a"] = "b", ["c"] = "" } }.ToBytes(),
            new SamplePacket { When = DateTime.UtcNow, Options = null }.ToBytes(),
        };
        Run(Mutations(202, valid), input => SerializablePacket.FromBytes<SamplePacket>(input), ReaderError);
    }

    [Fact]
    public void CollectionFormsFailOnlyWithReaderErrors()
    {
        var valid = new[]
        {
            new List<string> { "a", "bc", "" }.ToBytes(),
            new Dictionary<string, string> { ["k"] = "v", ["key"] = "value" }.ToBytes(),
            new List<NamePacket> { new() { Name = "x" }, new() { Name = "yz" } }.ToBytes(),
        };
        Run(Mutations(303, valid), input =>
        {
            new List<string>().FromBytes(input);
            new Dictionary<string, string>().FromBytes(input);
            using var reader = new EndianBinaryReader(EndianBitConverter.Big, new MemoryStream(input));
            reader.ReadPackets<NamePacket>();
        }, ReaderError);
        Run(Mutations(304, valid), input =>
        {
            using var reader = new EndianBinaryReader(EndianBitConverter.Big, new MemoryStream(input));
            reader.ReadDictionary();
        }, ReaderError);
    }

    [Fact]
    public void PropertiesFromBytesFailsOnlyWithReaderErrors()
    {
        var bag = new CvnProperties();
        bag.Set("-room.name", "Lava");
        bag.Set("-room.max", 16);
        bag.Set("pass", "");
        Run(Mutations(404, bag.ToBytes(), new CvnProperties().ToBytes()), input => CvnProperties.FromBytes(input),
            e => e is EndOfStreamException or InvalidDataException);
    }

    [Fact]
    public void JsonParserAcceptsAnyText()
    {
        const string alphabet = "{}[]\",:\\ \t0123456789.-+eEtrufalsnNIiy\uFEFFé";
        var random = new Random(505);
        for (var i = 0; i < Inputs; i++)
        {
            var chars = new char[random.Next(0, 40)];
            for (var k = 0; k < chars.Length; k++)
                chars[k] = alphabet[random.Next(alphabet.Length)];
            var text = new string(chars);
            var json = new CvnJson(text);
            var printed = json.Print();
            _ = json.Print(true);
            _ = new CvnJson(printed).Print();
        }
    }
}
