using Scalo.Engine;

namespace Scalo.SettingsWriter;

/// <summary>
/// Saves a stored-settings file over and over: each round stores a counter and a large text derived from it, so
/// a reader can tell a whole round from a torn one. Prints "saved N" after each save. Runs until killed.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: Scalo.SettingsWriter <settings file>");
            return 64;
        }
        var store = StoredSettings.Open(args[0]);
        int start = store.GetInt("counter", 0);
        for (int i = start + 1; ; i++)
        {
            store.SetInt("counter", i);
            store.SetString("payload", Payload(i));
            store.SetFloat("half", i / 2f);
            store.Save();
            Console.Out.WriteLine($"saved {i}");
            Console.Out.Flush();
        }
    }

    /// <summary>The text stored with counter <paramref name="i"/> (about 400 KB).</summary>
    public static string Payload(int i) => string.Concat(Enumerable.Repeat($"round {i:D8};", 30_000));
}
