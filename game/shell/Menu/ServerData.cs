using System.Net;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Scalo.Game.Shell.Menu;

/// <summary>Where the master is: the lookup's answer (only "ip" is used) and the port the client connects to.</summary>
public sealed record ServerData
{
    /// <summary>Players online, as the lookup reports them (read by nobody).</summary>
    [JsonPropertyName("current_players")] public int current_players { get; init; }

    /// <summary>Most players, as the lookup reports them (read by nobody).</summary>
    [JsonPropertyName("max_players")] public int max_players { get; init; }

    /// <summary>The master's port.</summary>
    [JsonPropertyName("port")] public int port { get; init; }

    /// <summary>The master's host name or IP address.</summary>
    [JsonPropertyName("ip")] public string ip { get; init; } = "";

    /// <summary>
    /// Reads a lookup answer; null (with the reason) when it is no JSON object or its "ip" is no host name or IP
    /// address, so a broken answer never becomes the address the client connects to.
    /// </summary>
    public static ServerData? Parse(string body, out string error)
    {
        ServerData? data;
        try
        {
            data = JsonSerializer.Deserialize<ServerData>(body);
        }
        catch (JsonException e)
        {
            error = "the answer is not a server record: " + e.Message;
            return null;
        }
        string ip = data?.ip?.Trim() ?? "";
        if (data is null || ip.Length == 0 || Uri.CheckHostName(ip) == UriHostNameType.Unknown)
        {
            error = "the answer names no host (\"ip\": \"" + (data?.ip ?? "") + "\")";
            return null;
        }
        error = "";
        return data with { ip = ip };
    }

    /// <summary>Whether <paramref name="host"/> is this machine's loopback (a name "localhost" or a 127.x / ::1 address).</summary>
    public static bool IsLoopback(string host) =>
        string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase)
        || (IPAddress.TryParse(host.Trim('[', ']'), out var address) && IPAddress.IsLoopback(address));
}
