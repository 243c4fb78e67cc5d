using System.Globalization;
using Corvenet.Core;

namespace Corvenet.Services.Analytics;

/// <summary>
/// A server host's report to the dashboard, filled from the host's JSON information. Counts too large for their
/// field saturate at its limit rather than wrap into a small or negative number. The certificate password is never
/// copied: the report travels to another process and is shown on pages.
/// </summary>
public class ServerInfoPacket : SerializablePacket
{
    /// <summary>The reporting source's id.</summary>
    public string Id { get; set; } = string.Empty;
    /// <summary>Modules initialized.</summary>
    public byte InitializedModules { get; set; }
    /// <summary>Modules that failed to initialize.</summary>
    public byte UnitializedModules { get; set; }
    /// <summary>Clients connected and active.</summary>
    public ushort ActiveClients { get; set; }
    /// <summary>Clients connected and inactive.</summary>
    public ushort InactiveClients { get; set; }
    /// <summary>Clients seen since start.</summary>
    public int TotalClients { get; set; }
    /// <summary>Most clients at once.</summary>
    public ushort HighestClients { get; set; }
    /// <summary>Updatable objects (not reported by hosts).</summary>
    public short Updatebles { get; set; }
    /// <summary>Whether the host uses authentication (not reported by hosts).</summary>
    public bool UseAuth { get; set; }
    /// <summary>Connections accepted.</summary>
    public int PeersAccepted { get; set; }
    /// <summary>Connections rejected.</summary>
    public int PeersRejected { get; set; }
    /// <summary>Whether the host listens with TLS.</summary>
    public bool UseSecure { get; set; }
    /// <summary>Path of the certificate file.</summary>
    public string CertificatePath { get; set; } = string.Empty;
    /// <summary>Always empty when built from a host: a password has no place in a report.</summary>
    public string CertificatePassword { get; set; } = string.Empty;
    /// <summary>Application key (not reported by hosts).</summary>
    public string ApplicationKey { get; set; } = string.Empty;
    /// <summary>The host's local address.</summary>
    public string LocalIp { get; set; } = string.Empty;
    /// <summary>The host's public address.</summary>
    public string PublicIp { get; set; } = string.Empty;
    /// <summary>The host's port as decimal text.</summary>
    public string Port { get; set; } = string.Empty;
    /// <summary>Bytes received.</summary>
    public long IncomingTraffic { get; set; }
    /// <summary>Bytes sent.</summary>
    public long OutgoingTraffic { get; set; }
    /// <summary>The host's error; empty when none.</summary>
    public string Error { get; set; } = string.Empty;

    /// <summary>A report of source <paramref name="id"/> from a host's JSON information; missing keys keep the defaults.</summary>
    public static ServerInfoPacket FromHostInfo(string id, CvnJson info)
    {
        ArgumentNullException.ThrowIfNull(info);
        return new ServerInfoPacket
        {
            Id = id ?? string.Empty,
            InitializedModules = (byte)Number(info, "initializedModules", byte.MinValue, byte.MaxValue),
            UnitializedModules = (byte)Number(info, "unitializedModules", byte.MinValue, byte.MaxValue),
            ActiveClients = (ushort)Number(info, "activeClients", ushort.MinValue, ushort.MaxValue),
            InactiveClients = (ushort)Number(info, "inactiveClients", ushort.MinValue, ushort.MaxValue),
            TotalClients = (int)Number(info, "totalClients", int.MinValue, int.MaxValue),
            HighestClients = (ushort)Number(info, "highestClients", ushort.MinValue, ushort.MaxValue),
            PeersAccepted = (int)Number(info, "peersAccepted", int.MinValue, int.MaxValue),
            PeersRejected = (int)Number(info, "peersRejected", int.MinValue, int.MaxValue),
            UseSecure = info["useSecure"] is { Type: CvnJson.ValueType.Bool } secure && secure.BoolValue,
            CertificatePath = Text(info, "certificatePath"),
            LocalIp = Text(info, "localIp"),
            PublicIp = Text(info, "publicIp"),
            Port = info["port"] is { } port && port.Type == CvnJson.ValueType.Number
                ? port.LongValue.ToString(CultureInfo.InvariantCulture)
                : Text(info, "port"),
            IncomingTraffic = Number(info, "incomingTraffic", long.MinValue, long.MaxValue),
            OutgoingTraffic = Number(info, "outgoingTraffic", long.MinValue, long.MaxValue),
            Error = Text(info, "error"),
        };
    }

    private static long Number(CvnJson info, string key, long min, long max) =>
        info[key] is { Type: CvnJson.ValueType.Number } value ? Math.Clamp(value.LongValue, min, max) : 0;

    private static string Text(CvnJson info, string key) =>
        info[key] is { Type: CvnJson.ValueType.String } value ? value.StringValue ?? string.Empty : string.Empty;

    /// <summary>
    /// The report's fields as JSON, for the dashboard page. The certificate password and the application key are left
    /// out: the page is for reading the server's state, and neither belongs on a screen.
    /// </summary>
    public override CvnJson ToJson()
    {
        var json = CvnJson.EmptyObject;
        json.AddField("id", Id);
        json.AddField("initializedModules", InitializedModules);
        json.AddField("unitializedModules", UnitializedModules);
        json.AddField("activeClients", ActiveClients);
        json.AddField("inactiveClients", InactiveClients);
        json.AddField("totalClients", TotalClients);
        json.AddField("highestClients", HighestClients);
        json.AddField("updatebles", Updatebles);
        json.AddField("useAuth", UseAuth);
        json.AddField("peersAccepted", PeersAccepted);
        json.AddField("peersRejected", PeersRejected);
        json.AddField("useSecure", UseSecure);
        json.AddField("certificatePath", CertificatePath);
        json.AddField("localIp", LocalIp);
        json.AddField("publicIp", PublicIp);
        json.AddField("port", Port);
        json.AddField("incomingTraffic", IncomingTraffic);
        json.AddField("outgoingTraffic", OutgoingTraffic);
        json.AddField("error", Error);
        return json;
    }

    /// <inheritdoc />
    public override void ToBinaryWriter(EndianBinaryWriter writer)
    {
        writer.Write(Id ?? string.Empty);
        writer.Write(InitializedModules);
        writer.Write(UnitializedModules);
        writer.Write(ActiveClients);
        writer.Write(InactiveClients);
        writer.Write(TotalClients);
        writer.Write(HighestClients);
        writer.Write(Updatebles);
        writer.Write(UseAuth);
        writer.Write(PeersAccepted);
        writer.Write(PeersRejected);
        writer.Write(UseSecure);
        writer.Write(CertificatePath ?? string.Empty);
        writer.Write(CertificatePassword ?? string.Empty);
        writer.Write(ApplicationKey ?? string.Empty);
        writer.Write(LocalIp ?? string.Empty);
        writer.Write(PublicIp ?? string.Empty);
        writer.Write(Port ?? string.Empty);
        writer.Write(IncomingTraffic);
        writer.Write(OutgoingTraffic);
        writer.Write(Error ?? string.Empty);
    }

    /// <inheritdoc />
    public override void FromBinaryReader(EndianBinaryReader reader)
    {
        Id = reader.ReadString();
        InitializedModules = reader.ReadByte();
        UnitializedModules = reader.ReadByte();
        ActiveClients = reader.ReadUInt16();
        InactiveClients = reader.ReadUInt16();
        TotalClients = reader.ReadInt32();
        HighestClients = reader.ReadUInt16();
        Updatebles = reader.ReadInt16();
        UseAuth = reader.ReadBoolean();
        PeersAccepted = reader.ReadInt32();
        PeersRejected = reader.ReadInt32();
        UseSecure = reader.ReadBoolean();
        CertificatePath = reader.ReadString();
        CertificatePassword = reader.ReadString();
        ApplicationKey = reader.ReadString();
        LocalIp = reader.ReadString();
        PublicIp = reader.ReadString();
        Port = reader.ReadString();
        IncomingTraffic = reader.ReadInt64();
        OutgoingTraffic = reader.ReadInt64();
        Error = reader.ReadString();
    }
}
