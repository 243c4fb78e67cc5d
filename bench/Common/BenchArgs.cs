using System.Globalization;

namespace Scalo.Bench.Common;

/// <summary>A benchmark's "--name value" arguments.</summary>
internal static class BenchArgs
{
    /// <summary>The value after <paramref name="name"/>, or <paramref name="fallback"/>.</summary>
    public static string? Text(string[] args, string name, string? fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : fallback;
    }

    /// <summary>The number after <paramref name="name"/>, or <paramref name="fallback"/>.</summary>
    public static double Number(string[] args, string name, double fallback) =>
        Text(args, name, null) is { } text ? double.Parse(text, CultureInfo.InvariantCulture) : fallback;

    /// <summary>
    /// Hands every "--name value" pair to <paramref name="option"/> (which refuses a name it does not know) and returns
    /// whether the switch "--pin" was given where taskset is there to pin with.
    /// </summary>
    public static bool PairsAndPin(string[] args, Action<string, string> option)
    {
        var pin = false;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--pin")
            {
                pin = CoreAffinity.Available;
                continue;
            }
            if (i + 1 >= args.Length)
                throw new ArgumentException("No value for " + args[i]);
            option(args[i], args[++i]);
        }
        return pin;
    }

    /// <summary>The whole number <paramref name="value"/>.</summary>
    public static int Int(string value) => int.Parse(value, CultureInfo.InvariantCulture);
}

/// <summary>The shared settings of the HTTP load benchmarks: connections, measured seconds and warm-up.</summary>
internal sealed record HttpLoadSettings(int Connections, double Seconds, double Warmup)
{
    /// <summary>
    /// Reads "--connections" (64), "--seconds" (5) and "--warmup" (<paramref name="warmup"/> seconds) and prints what
    /// the run will do.
    /// </summary>
    public static HttpLoadSettings Read(string[] args, double warmup = 1)
    {
        var settings = new HttpLoadSettings((int)BenchArgs.Number(args, "--connections", 64), BenchArgs.Number(args, "--seconds", 5),
            BenchArgs.Number(args, "--warmup", warmup));
        Console.WriteLine($"{settings.Connections} keep-alive connections, {settings.Seconds} s measured after {settings.Warmup} s warm-up, {Environment.ProcessorCount} cores");
        return settings;
    }
}
