using System.Numerics;

namespace Scalo.Engine.Net;

// The layer's own messages. Those from clients obey their handlers' authentication flag like any other message.

/// <summary>Server to client: load this scene (the online scene).</summary>
public struct SceneMessage : INetworkMessage<SceneMessage>
{
    /// <summary>The scene's name.</summary>
    public string SceneName;

    /// <inheritdoc />
    public readonly void Write(NetworkWriter writer) => writer.WriteString(SceneName);

    /// <inheritdoc />
    public static SceneMessage Read(NetworkReader reader) => new() { SceneName = reader.ReadString() ?? "" };
}

/// <summary>Client to server: the scene is loaded; send me the objects.</summary>
public struct ReadyMessage : INetworkMessage<ReadyMessage>
{
    /// <inheritdoc />
    public readonly void Write(NetworkWriter writer) { }

    /// <inheritdoc />
    public static ReadyMessage Read(NetworkReader reader) => default;
}

/// <summary>Client to server: make my player object.</summary>
public struct AddPlayerMessage : INetworkMessage<AddPlayerMessage>
{
    /// <inheritdoc />
    public readonly void Write(NetworkWriter writer) { }

    /// <inheritdoc />
    public static AddPlayerMessage Read(NetworkReader reader) => default;
}

/// <summary>Server to client: an object exists, with its full state.</summary>
internal struct SpawnMessage : INetworkMessage<SpawnMessage>
{
    public const byte OwnerFlag = 1, LocalPlayerFlag = 2;

    public uint NetId;
    public byte Flags;
    public ulong SceneId;
    public uint AssetId;
    public Vector3 Position;
    public Quaternion Rotation;
    public Vector3 Scale;
    public ArraySegment<byte> Payload;

    public readonly void Write(NetworkWriter writer)
    {
        writer.WriteVarUInt(NetId);
        writer.WriteByte(Flags);
        writer.WriteULong(SceneId);
        if (SceneId == 0)
            writer.WriteUInt(AssetId);
        writer.WriteVector3(Position);
        writer.WriteQuaternion(Rotation);
        writer.WriteVector3(Scale);
        writer.WriteBytes(Payload);
    }

    public static SpawnMessage Read(NetworkReader reader)
    {
        var m = new SpawnMessage
        {
            NetId = reader.ReadVarUInt(),
            Flags = reader.ReadByte(),
            SceneId = reader.ReadULong(),
        };
        if (m.SceneId == 0)
            m.AssetId = reader.ReadUInt();
        m.Position = reader.ReadVector3();
        m.Rotation = reader.ReadQuaternion();
        m.Scale = reader.ReadVector3();
        m.Payload = reader.ReadRest();
        return m;
    }
}

/// <summary>Server to client: an object is gone.</summary>
internal struct DestroyMessage : INetworkMessage<DestroyMessage>
{
    public uint NetId;

    public readonly void Write(NetworkWriter writer) => writer.WriteVarUInt(NetId);

    public static DestroyMessage Read(NetworkReader reader) => new() { NetId = reader.ReadVarUInt() };
}

/// <summary>Either way: changed sync variables of one object, one length-prefixed block per component.</summary>
internal struct ChangesMessage : INetworkMessage<ChangesMessage>
{
    public uint NetId;
    public ArraySegment<byte> Payload;

    public readonly void Write(NetworkWriter writer)
    {
        writer.WriteVarUInt(NetId);
        writer.WriteBytes(Payload);
    }

    public static ChangesMessage Read(NetworkReader reader)
    {
        var m = new ChangesMessage { NetId = reader.ReadVarUInt() };
        m.Payload = reader.ReadRest();
        return m;
    }
}

/// <summary>A command (client to server) or a call (server to client) on one component, with its arguments.</summary>
internal struct CallMessage : INetworkMessage<CallMessage>
{
    public uint NetId;
    public byte Component;
    public uint CallId;
    public ArraySegment<byte> Arguments;

    public readonly void Write(NetworkWriter writer)
    {
        writer.WriteVarUInt(NetId);
        writer.WriteByte(Component);
        writer.WriteUInt(CallId);
        writer.WriteBytes(Arguments);
    }

    public static CallMessage Read(NetworkReader reader)
    {
        var m = new CallMessage { NetId = reader.ReadVarUInt(), Component = reader.ReadByte(), CallId = reader.ReadUInt() };
        m.Arguments = reader.ReadRest();
        return m;
    }
}

/// <summary>Client to server: a time probe.</summary>
internal struct PingMessage : INetworkMessage<PingMessage>
{
    public double ClientTime;

    public readonly void Write(NetworkWriter writer) => writer.WriteDouble(ClientTime);

    public static PingMessage Read(NetworkReader reader) => new() { ClientTime = reader.ReadDouble() };
}

/// <summary>Server to client: the answer to a probe, with the server's time when it was answered.</summary>
internal struct PongMessage : INetworkMessage<PongMessage>
{
    public double ClientTime;
    public double ServerTime;

    public readonly void Write(NetworkWriter writer)
    {
        writer.WriteDouble(ClientTime);
        writer.WriteDouble(ServerTime);
    }

    public static PongMessage Read(NetworkReader reader) => new() { ClientTime = reader.ReadDouble(), ServerTime = reader.ReadDouble() };
}
