using System.Globalization;
using System.Runtime.InteropServices;

namespace Scalo.Engine;

/// <summary>The kind of device the program runs on.</summary>
public enum DeviceType
{
    /// <summary>Not known.</summary>
    Unknown,

    /// <summary>A phone or tablet.</summary>
    Handheld,

    /// <summary>A games console.</summary>
    Console,

    /// <summary>A desktop or laptop computer, or a server.</summary>
    Desktop,
}

/// <summary>The graphics interface the window draws with.</summary>
public enum GraphicsDeviceType
{
    /// <summary>No graphics: a server, or before the window opens.</summary>
    Null,

    /// <summary>Desktop OpenGL.</summary>
    OpenGLCore,

    /// <summary>OpenGL ES 3.</summary>
    OpenGLES3,
}

/// <summary>The operating system's family.</summary>
public enum OperatingSystemFamily
{
    /// <summary>Another system.</summary>
    Other,

    /// <summary>macOS.</summary>
    MacOSX,

    /// <summary>Windows.</summary>
    Windows,

    /// <summary>Linux.</summary>
    Linux,
}

public sealed partial class ApplicationServices
{
    private string? processorType;
    private int? processorFrequency;
    private long? physicalMemory;

    /// <summary>The kind of device: handheld on a mobile platform, else desktop.</summary>
    public DeviceType DeviceType => IsMobilePlatform ? DeviceType.Handheld : DeviceType.Desktop;

    /// <summary>The graphics interface; the window back end sets it and the graphics fields when it opens.</summary>
    public GraphicsDeviceType GraphicsDeviceType { get; set; } = GraphicsDeviceType.Null;

    /// <summary>The graphics device's id (0 when unknown).</summary>
    public int GraphicsDeviceId { get; set; }

    /// <summary>The graphics device's name ("Null Device" without graphics).</summary>
    public string GraphicsDeviceName { get; set; } = "Null Device";

    /// <summary>The graphics interface's version text ("NULL 1.0" without graphics).</summary>
    public string GraphicsDeviceVersion { get; set; } = "NULL 1.0";

    /// <summary>The graphics vendor's id (0 when unknown).</summary>
    public int GraphicsDeviceVendorId { get; set; }

    /// <summary>The graphics vendor's name (empty when unknown).</summary>
    public string GraphicsDeviceVendor { get; set; } = string.Empty;

    /// <summary>Graphics memory in megabytes (0 when unknown).</summary>
    public int GraphicsMemoryMegabytes { get; set; }

    /// <summary>The operating system's family.</summary>
    public OperatingSystemFamily OperatingSystemFamily =>
        System.OperatingSystem.IsLinux() ? OperatingSystemFamily.Linux
        : System.OperatingSystem.IsWindows() ? OperatingSystemFamily.Windows
        : System.OperatingSystem.IsMacOS() ? OperatingSystemFamily.MacOSX
        : OperatingSystemFamily.Other;

    /// <summary>The processor's model text (from /proc/cpuinfo on Linux, else the architecture).</summary>
    public string ProcessorType => processorType ??= CpuInfoField("model name") ?? RuntimeInformation.ProcessArchitecture.ToString();

    /// <summary>The processor's frequency in MHz (0 when the system does not say).</summary>
    public int ProcessorFrequency => processorFrequency ??=
        double.TryParse(CpuInfoField("cpu MHz"), NumberStyles.Float, CultureInfo.InvariantCulture, out var mhz) ? (int)Math.Round(mhz) : 0;

    /// <summary>The machine's memory in megabytes (/proc/meminfo on Linux, else what the process may use).</summary>
    public long PhysicalMemoryMegabytes => physicalMemory ??= MemTotalMegabytes() ?? SystemMemoryMegabytes;

    private static string? CpuInfoField(string name)
    {
        foreach (var line in ReadLines("/proc/cpuinfo"))
        {
            var colon = line.IndexOf(':');
            if (colon > 0 && line.AsSpan(0, colon).Trim().SequenceEqual(name))
                return line[(colon + 1)..].Trim();
        }
        return null;
    }

    private static long? MemTotalMegabytes()
    {
        foreach (var line in ReadLines("/proc/meminfo"))
        {
            if (!line.StartsWith("MemTotal:", StringComparison.Ordinal))
                continue;
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length >= 2 && long.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var kib))
                return kib / 1024;
        }
        return null;
    }

    private static IEnumerable<string> ReadLines(string path)
    {
        string[] lines;
        try
        {
            lines = File.Exists(path) ? File.ReadAllLines(path) : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lines = [];
        }
        return lines;
    }
}
