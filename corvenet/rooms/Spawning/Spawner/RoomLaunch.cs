using System.Diagnostics;
using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using Corvenet.Core;

namespace Corvenet.Rooms;

/// <summary>
/// How a room process is started: the executable and an argument list (no shell, nothing to quote or split), the
/// room password and the permission key in its environment, and a masked text of the arguments for logs and the
/// master, and a pipe on its standard input that ties it to the spawner (<see cref="SpawnerLifeline"/>). Option keys
/// must be plain switch names; a value may be anything, an empty one is its own argument.
/// </summary>
public static partial class RoomLaunch
{
    /// <summary>The mask that stands for a secret in logs and the reported arguments.</summary>
    public const string Mask = "****";

    /// <summary>The environment variable that carries the permission key.</summary>
    public const string PermissionKeyVariable = "cvnPermissionKey";

    /// <summary>The environment variable that carries the master's connection password.</summary>
    public const string ConnectionPasswordVariable = "cvnConnectionPassword";

    [GeneratedRegex("^-[A-Za-z0-9._]+$", RegexOptions.CultureInvariant)]
    private static partial Regex KeyPattern();

    /// <summary>Whether <paramref name="key"/> may be passed as a switch.</summary>
    public static bool IsValidKey(string key) => KeyPattern().IsMatch(key);

    /// <summary>The first key of <paramref name="options"/> that is not a plain switch name, or null.</summary>
    public static string? FirstInvalidKey(CvnProperties options)
    {
        foreach (var pair in options)
        {
            if (!IsValidKey(pair.Key))
                return pair.Key;
        }
        return null;
    }

    /// <summary>This program as a room executable: its apphost, or the dotnet host with the entry assembly.</summary>
    public static string OwnExecutable()
    {
        var entry = Assembly.GetEntryAssembly()?.Location;
        var processPath = Environment.ProcessPath ?? string.Empty;
        if (IsDotnetHost(processPath) && !string.IsNullOrEmpty(entry))
            return entry;
        return processPath;
    }

    /// <summary>
    /// The start of <paramref name="executable"/> (an assembly ".dll" runs under the dotnet host) with every option as
    /// a switch and its value, except the room password, which goes to the environment as cvnRoomPassword, as the
    /// permission key goes as cvnPermissionKey. Output is not redirected: a room writes its own log.
    /// </summary>
    public static ProcessStartInfo StartInfo(string executable, CvnProperties options, string permissionKey) =>
        StartInfo(executable, new CvnProperties(), options, permissionKey);

    /// <summary>
    /// As the other overload, with <paramref name="fixedOptions"/> (the spawner's own) ahead of the requested
    /// <paramref name="options"/>: a room's reader takes the first occurrence of a switch, so they win.
    /// </summary>
    public static ProcessStartInfo StartInfo(string executable, CvnProperties fixedOptions, CvnProperties options, string permissionKey,
        string? connectionPassword = null)
    {
        ProcessStartInfo info;
        if (executable.EndsWith(".dll", StringComparison.OrdinalIgnoreCase))
        {
            info = new ProcessStartInfo(DotnetHost());
            info.ArgumentList.Add(executable);
        }
        else
        {
            info = new ProcessStartInfo(executable);
        }
        info.UseShellExecute = false;
        // A pipe the spawner holds and never writes: the room ends when it closes, that is when the spawner goes.
        info.RedirectStandardInput = true;
        info.Environment[SpawnerLifeline.Variable] = SpawnerLifeline.StandardInput;
        var passwordKey = Cvn.Args.Names.RoomPassword;
        foreach (var set in new[] { fixedOptions, options })
        {
            foreach (var pair in set)
            {
                if (pair.Key == passwordKey)
                {
                    info.Environment[passwordKey.TrimStart('-')] = pair.Value;
                    continue;
                }
                if (set == options && fixedOptions.Has(pair.Key))
                    continue;
                info.ArgumentList.Add(pair.Key);
                info.ArgumentList.Add(pair.Value);
            }
        }
        // The spawner's own password switch, read from its environment, must not reach a room that has none.
        if (!options.Has(passwordKey) && !fixedOptions.Has(passwordKey))
            info.Environment.Remove(passwordKey.TrimStart('-'));
        if (!string.IsNullOrEmpty(permissionKey))
            info.Environment[PermissionKeyVariable] = permissionKey;
        // The spawner's own password for the master (a switch or its environment) is the room's too: a room that
        // had only the built-in one could not reach a master whose operator changed it.
        if (!string.IsNullOrEmpty(connectionPassword))
            info.Environment[ConnectionPasswordVariable] = connectionPassword;
        return info;
    }

    /// <summary>The arguments as one text for logs and the master, with the task's unique code masked.</summary>
    public static string MaskedArguments(ProcessStartInfo info)
    {
        var text = new StringBuilder();
        var codeKey = Cvn.Args.Names.SpawnTaskUniqueCode;
        var maskNext = false;
        foreach (var arg in info.ArgumentList)
        {
            if (text.Length > 0)
                text.Append(' ');
            text.Append(maskNext ? Mask : arg);
            maskNext = arg == codeKey;
        }
        return text.ToString();
    }

    private static bool IsDotnetHost(string path) =>
        string.Equals(Path.GetFileNameWithoutExtension(path), "dotnet", StringComparison.OrdinalIgnoreCase);

    private static string DotnetHost()
    {
        var processPath = Environment.ProcessPath ?? string.Empty;
        if (IsDotnetHost(processPath))
            return processPath;
        var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return string.IsNullOrEmpty(fromSdk) ? "dotnet" : fromSdk;
    }
}
