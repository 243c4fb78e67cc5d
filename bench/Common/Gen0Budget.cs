using System.Globalization;

namespace Scalo.Bench.Common;

/// <summary>
/// The "--gen0-mb N" option: the master child runs with a gen0 allocation budget of N MB (the runtime's
/// DOTNET_GCgen0size, which it reads from the environment only), as the launcher starts a master. Without the
/// option the master gets the runtime's default budget.
/// </summary>
internal static class Gen0Budget
{
    /// <summary>The child's extra environment for the option, or null without it.</summary>
    public static IReadOnlyDictionary<string, string>? Environment(string[] args)
    {
        var megabytes = Megabytes(args);
        return megabytes is int mb
            ? new Dictionary<string, string> { ["DOTNET_GCgen0size"] = "0x" + ((long)mb * 1024 * 1024).ToString("X", CultureInfo.InvariantCulture) }
            : null;
    }

    /// <summary>", gen0 budget N MB" for the report, or nothing without the option.</summary>
    public static string Describe(string[] args) => Megabytes(args) is int mb ? $", master gen0 budget {mb} MB" : string.Empty;

    private static int? Megabytes(string[] args)
    {
        var at = Array.IndexOf(args, "--gen0-mb");
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var mb) && mb > 0
            ? mb
            : null;
    }
}
