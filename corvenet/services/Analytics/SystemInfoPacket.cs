using Corvenet.Core;

namespace Corvenet.Services.Analytics;

/// <summary>The machine a source runs on, as its report to the dashboard carries it. A new packet holds empty texts and zeros.</summary>
public class SystemInfoPacket : SerializablePacket
{
    /// <summary>The reporting source's id.</summary>
    public string Id { get; set; } = string.Empty;
    /// <summary>The device's unique identifier.</summary>
    public string DeviceId { get; set; } = string.Empty;
    /// <summary>Device model.</summary>
    public string DeviceModel { get; set; } = string.Empty;
    /// <summary>Device name.</summary>
    public string DeviceName { get; set; } = string.Empty;
    /// <summary>Device type name.</summary>
    public string DeviceType { get; set; } = string.Empty;
    /// <summary>Graphics device id, decimal text.</summary>
    public string GraphicsDeviceId { get; set; } = string.Empty;
    /// <summary>Graphics device name.</summary>
    public string GraphicsDeviceName { get; set; } = string.Empty;
    /// <summary>Graphics API version text.</summary>
    public string GraphicsDeviceVersion { get; set; } = string.Empty;
    /// <summary>Graphics API kind.</summary>
    public string GraphicsDeviceType { get; set; } = string.Empty;
    /// <summary>Graphics vendor id, decimal text.</summary>
    public string GraphicsDeviceVendorId { get; set; } = string.Empty;
    /// <summary>Graphics vendor name.</summary>
    public string GraphicsDeviceVendor { get; set; } = string.Empty;
    /// <summary>Graphics memory in megabytes.</summary>
    public int GraphicsDeviceMemory { get; set; }
    /// <summary>Operating system description.</summary>
    public string Os { get; set; } = string.Empty;
    /// <summary>Operating system family.</summary>
    public string OsFamily { get; set; } = string.Empty;
    /// <summary>Processor description.</summary>
    public string CpuType { get; set; } = string.Empty;
    /// <summary>Processor frequency in MHz.</summary>
    public int CpuFrequency { get; set; }
    /// <summary>Number of processors.</summary>
    public int CpuCount { get; set; }
    /// <summary>System memory in megabytes.</summary>
    public int Ram { get; set; }
    /// <summary>The error that stopped the collection; empty when none.</summary>
    public string Error { get; set; } = string.Empty;

    /// <summary>The report's fields as JSON, for the dashboard page.</summary>
    public override CvnJson ToJson()
    {
        var json = CvnJson.EmptyObject;
        json.AddField("id", Id);
        json.AddField("deviceId", DeviceId);
        json.AddField("deviceModel", DeviceModel);
        json.AddField("deviceName", DeviceName);
        json.AddField("deviceType", DeviceType);
        json.AddField("graphicsDeviceId", GraphicsDeviceId);
        json.AddField("graphicsDeviceName", GraphicsDeviceName);
        json.AddField("graphicsDeviceVersion", GraphicsDeviceVersion);
        json.AddField("graphicsDeviceType", GraphicsDeviceType);
        json.AddField("graphicsDeviceVendorId", GraphicsDeviceVendorId);
        json.AddField("graphicsDeviceVendor", GraphicsDeviceVendor);
        json.AddField("graphicsDeviceMemory", GraphicsDeviceMemory);
        json.AddField("os", Os);
        json.AddField("osFamily", OsFamily);
        json.AddField("cpuType", CpuType);
        json.AddField("cpuFrequency", CpuFrequency);
        json.AddField("cpuCount", CpuCount);
        json.AddField("ram", Ram);
        json.AddField("error", Error);
        return json;
    }

    /// <inheritdoc />
    public override void ToBinaryWriter(EndianBinaryWriter writer)
    {
        writer.Write(Id ?? string.Empty);
        writer.Write(DeviceId ?? string.Empty);
        writer.Write(DeviceModel ?? string.Empty);
        writer.Write(DeviceName ?? string.Empty);
        writer.Write(DeviceType ?? string.Empty);
        writer.Write(GraphicsDeviceId ?? string.Empty);
        writer.Write(GraphicsDeviceName ?? string.Empty);
        writer.Write(GraphicsDeviceVersion ?? string.Empty);
        writer.Write(GraphicsDeviceType ?? string.Empty);
        writer.Write(GraphicsDeviceVendorId ?? string.Empty);
        writer.Write(GraphicsDeviceVendor ?? string.Empty);
        writer.Write(GraphicsDeviceMemory);
        writer.Write(Os ?? string.Empty);
        writer.Write(OsFamily ?? string.Empty);
        writer.Write(CpuType ?? string.Empty);
        writer.Write(CpuFrequency);
        writer.Write(CpuCount);
        writer.Write(Ram);
        writer.Write(Error ?? string.Empty);
    }

    /// <inheritdoc />
    public override void FromBinaryReader(EndianBinaryReader reader)
    {
        Id = reader.ReadString();
        DeviceId = reader.ReadString();
        DeviceModel = reader.ReadString();
        DeviceName = reader.ReadString();
        DeviceType = reader.ReadString();
        GraphicsDeviceId = reader.ReadString();
        GraphicsDeviceName = reader.ReadString();
        GraphicsDeviceVersion = reader.ReadString();
        GraphicsDeviceType = reader.ReadString();
        GraphicsDeviceVendorId = reader.ReadString();
        GraphicsDeviceVendor = reader.ReadString();
        GraphicsDeviceMemory = reader.ReadInt32();
        Os = reader.ReadString();
        OsFamily = reader.ReadString();
        CpuType = reader.ReadString();
        CpuFrequency = reader.ReadInt32();
        CpuCount = reader.ReadInt32();
        Ram = reader.ReadInt32();
        Error = reader.ReadString();
    }
}
