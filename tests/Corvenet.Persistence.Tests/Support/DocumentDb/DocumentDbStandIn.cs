using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using MongoDB.Bson;
using MongoDB.Bson.IO;
using MongoDB.Bson.Serialization;

namespace Corvenet.Persistence.Tests.Support;

/// <summary>
/// A document-database server in this process, on 127.0.0.1, speaking the server's wire protocol (OP_MSG, and the
/// legacy query form for the driver's first handshake) with the commands the document-database bridge makes its
/// driver send, and their real semantics (see <see cref="StandInDatabase"/>). Any other command is answered as a
/// server answers one it does not know, and is kept in <see cref="Unexpected"/>, which the tests assert empty.
/// Commands can be refused on cue (<see cref="Refuse"/>). Used by the tests and the benchmarks, so it throws
/// instead of asserting.
/// </summary>
public sealed class DocumentDbStandIn : IDisposable
{
    private const int OpReply = 1;
    private const int OpQuery = 2004;
    private const int OpMsg = 2013;
    private const uint ChecksumPresent = 1;
    private const uint MoreToCome = 2;
    private const int MaxMessage = 48_000_000;

    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<Socket, byte> _connections = new();
    private readonly ConcurrentQueue<string> _unexpected = new();
    private readonly ConcurrentDictionary<(string Command, string Collection), int> _counts = new();
    private readonly ConcurrentDictionary<(string Command, string Collection), bool> _refused = new();
    private readonly Task _accepting;
    private long _allocatedBytes;
    private int _nextRequestId;
    private int _nextConnectionId;

    public DocumentDbStandIn()
    {
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _accepting = Task.Run(AcceptAsync);
    }

    public int Port { get; }

    /// <summary>The connection string of the stand-in (a short server-selection time-out: it is there or it is not).</summary>
    public string ConnectionString => "mongodb://127.0.0.1:" + Port + "/?serverSelectionTimeoutMS=5000";

    /// <summary>What the stand-in keeps: databases of collections of documents.</summary>
    public StandInDatabase Data { get; } = new();

    /// <summary>The commands it does not implement that it was sent, with their collection, in order.</summary>
    public IReadOnlyList<string> Unexpected => _unexpected.ToArray();

    /// <summary>
    /// Bytes the stand-in allocated answering requests (the request bodies, their parsing, running and replies), so
    /// that a benchmark in the same process can tell the bridge's own allocations from the server's.
    /// </summary>
    public long AllocatedBytes => Interlocked.Read(ref _allocatedBytes);

    /// <summary>How often a command was run on a collection (refused ones included).</summary>
    public int Count(string command, string collection) => _counts.TryGetValue((command, collection), out var n) ? n : 0;

    /// <summary>Answers that command on that collection with an error from now on (until <see cref="Answer"/>).</summary>
    public void Refuse(string command, string collection) => _refused[(command, collection)] = true;

    /// <summary>Runs that command on that collection again.</summary>
    public void Answer(string command, string collection) => _refused.TryRemove((command, collection), out _);

    /// <summary>Throws when an unimplemented command was sent.</summary>
    public void ThrowIfUnexpected()
    {
        if (!_unexpected.IsEmpty)
            throw new InvalidOperationException("The stand-in was sent commands it does not implement: " + string.Join("; ", _unexpected));
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        foreach (var socket in _connections.Keys)
            socket.Dispose();
        try
        {
            _accepting.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
        _stop.Dispose();
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await _listener.AcceptSocketAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
                return;
            }
            catch (SocketException)
            {
                continue;
            }
            socket.NoDelay = true;
            _connections[socket] = 0;
            _ = Task.Run(() => ServeAsync(socket));
        }
    }

    private async Task ServeAsync(Socket socket)
    {
        var connectionId = Interlocked.Increment(ref _nextConnectionId);
        var header = new byte[16];
        try
        {
            await using var stream = new NetworkStream(socket, ownsSocket: true);
            while (!_stop.IsCancellationRequested)
            {
                await stream.ReadExactlyAsync(header, _stop.Token).ConfigureAwait(false);
                var length = BinaryPrimitives.ReadInt32LittleEndian(header);
                var requestId = BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(4));
                var opCode = BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(12));
                if (length < 16 || length > MaxMessage)
                    return;
                var body = new byte[length - 16];
                await stream.ReadExactlyAsync(body, _stop.Token).ConfigureAwait(false);
                // Counted from here on this thread only: the read above may have finished on another.
                var answering = GC.GetAllocatedBytesForCurrentThread();
                var reply = opCode switch
                {
                    OpMsg => AnswerMessage(body, requestId, connectionId),
                    OpQuery => AnswerQuery(body, requestId, connectionId),
                    _ => null,
                };
                Interlocked.Add(ref _allocatedBytes, body.Length + GC.GetAllocatedBytesForCurrentThread() - answering);
                if (reply == null && opCode != OpMsg)
                    return;
                if (reply != null)
                    await stream.WriteAsync(reply, _stop.Token).ConfigureAwait(false);
            }
        }
        catch (Exception) when (_stop.IsCancellationRequested)
        {
        }
        catch (IOException)
        {
            // The driver closed the connection.
        }
        catch (SocketException)
        {
        }
        finally
        {
            _connections.TryRemove(socket, out _);
        }
    }

    // OP_MSG: flag bits, then sections: kind 0 is the command, kind 1 a named sequence of documents that belongs
    // to the command as an array field (the driver sends inserted documents and update statements that way).
    private byte[]? AnswerMessage(byte[] body, int requestId, int connectionId)
    {
        var flags = BinaryPrimitives.ReadUInt32LittleEndian(body);
        var end = body.Length - ((flags & ChecksumPresent) != 0 ? 4 : 0);
        var position = 4;
        BsonDocument? command = null;
        var sequences = new List<(string Name, BsonArray Documents)>();
        while (position < end)
        {
            var kind = body[position++];
            if (kind == 0)
            {
                command = ReadDocument(body, ref position);
            }
            else
            {
                var sectionEnd = position + BinaryPrimitives.ReadInt32LittleEndian(body.AsSpan(position));
                position += 4;
                var nameEnd = Array.IndexOf(body, (byte)0, position);
                var name = System.Text.Encoding.UTF8.GetString(body, position, nameEnd - position);
                position = nameEnd + 1;
                var documents = new BsonArray();
                while (position < sectionEnd)
                    documents.Add(ReadDocument(body, ref position));
                sequences.Add((name, documents));
            }
        }
        if (command == null)
            return null;
        foreach (var (name, documents) in sequences)
            command[name] = documents;
        var answer = Run(command, connectionId);
        if ((flags & MoreToCome) != 0)
            return null;
        var document = answer.ToBson();
        var reply = new byte[16 + 4 + 1 + document.Length];
        WriteHeader(reply, requestId, OpMsg);
        reply[20] = 0;
        document.CopyTo(reply, 21);
        return reply;
    }

    // The legacy query form: only the driver's first handshake comes this way.
    private byte[] AnswerQuery(byte[] body, int requestId, int connectionId)
    {
        var position = 4;
        var nameEnd = Array.IndexOf(body, (byte)0, position);
        position = nameEnd + 1 + 8;
        var query = ReadDocument(body, ref position);
        if (query.Contains("$query") && query["$query"] is BsonDocument wrapped)
            query = wrapped;
        var answer = Run(query, connectionId).ToBson();
        var reply = new byte[16 + 20 + answer.Length];
        WriteHeader(reply, requestId, OpReply);
        BinaryPrimitives.WriteInt32LittleEndian(reply.AsSpan(16), 0);
        BinaryPrimitives.WriteInt64LittleEndian(reply.AsSpan(20), 0);
        BinaryPrimitives.WriteInt32LittleEndian(reply.AsSpan(28), 0);
        BinaryPrimitives.WriteInt32LittleEndian(reply.AsSpan(32), 1);
        answer.CopyTo(reply, 36);
        return reply;
    }

    private void WriteHeader(byte[] reply, int responseTo, int opCode)
    {
        BinaryPrimitives.WriteInt32LittleEndian(reply, reply.Length);
        BinaryPrimitives.WriteInt32LittleEndian(reply.AsSpan(4), Interlocked.Increment(ref _nextRequestId));
        BinaryPrimitives.WriteInt32LittleEndian(reply.AsSpan(8), responseTo);
        BinaryPrimitives.WriteInt32LittleEndian(reply.AsSpan(12), opCode);
    }

    private static BsonDocument ReadDocument(byte[] data, ref int position)
    {
        var length = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(position));
        using var buffer = new ByteArrayBuffer(data, position + length, isReadOnly: true);
        using var stream = new ByteBufferStream(buffer);
        stream.Position = position;
        using var reader = new BsonBinaryReader(stream);
        var document = BsonSerializer.Deserialize<BsonDocument>(reader);
        position += length;
        return document;
    }

    private BsonDocument Run(BsonDocument command, int connectionId)
    {
        var name = command.ElementCount > 0 ? command.GetElement(0).Name : string.Empty;
        var collection = command.ElementCount > 0 && command[0].IsString ? command[0].AsString : string.Empty;
        var database = command.TryGetValue("$db", out var db) ? db.AsString : "admin";
        _counts.AddOrUpdate((name, collection), 1, (_, n) => n + 1);
        if (_refused.ContainsKey((name, collection)))
            return StandInDatabase.Error(1, "InternalError", name + " on " + collection + " refused by the test");
        try
        {
            return RunKnown(name, database, collection, command, connectionId);
        }
        catch (NotSupportedException unsupported)
        {
            _unexpected.Enqueue(name + " " + collection + ": " + unsupported.Message);
            return StandInDatabase.Error(2, "BadValue", "not supported by the stand-in: " + unsupported.Message);
        }
    }

    private BsonDocument RunKnown(string name, string database, string collection, BsonDocument command, int connectionId)
    {
        switch (name)
        {
            case "hello":
            case "isMaster":
            case "ismaster":
                return Hello(name != "hello", connectionId);
            case "find":
                return Data.Find(database, collection, command);
            case "insert":
                return Data.Insert(database, collection, command);
            case "update":
                return Data.Update(database, collection, command);
            case "delete":
                return Data.Delete(database, collection, command);
            case "createIndexes":
                return Data.CreateIndexes(database, collection, command);
            case "dropIndexes":
                return Data.DropIndexes(database, collection, command);
            case "listIndexes":
                return Data.ListIndexes(database, collection);
            default:
                _unexpected.Enqueue(name + " " + collection);
                return StandInDatabase.Error(59, "CommandNotFound", "no such command: '" + name + "'");
        }
    }

    // A stand-alone server without sessions: the driver then sends no session ids and no endSessions, and polls
    // instead of streaming its heartbeats.
    private static BsonDocument Hello(bool legacy, int connectionId) => new()
    {
        { legacy ? "ismaster" : "isWritablePrimary", true },
        { "helloOk", true },
        { "maxBsonObjectSize", 16 * 1024 * 1024 },
        { "maxMessageSizeBytes", MaxMessage },
        { "maxWriteBatchSize", 100_000 },
        { "localTime", DateTime.UtcNow },
        { "connectionId", connectionId },
        { "minWireVersion", 0 },
        { "maxWireVersion", 21 },
        { "readOnly", false },
        { "ok", 1.0 },
    };
}
