using System.Globalization;
using Scalo.Engine;
using Scalo.Game.Shell.Save;
using Scalo.Game.Shell.Wallet;

namespace Scalo.Game.SaveHost;

/// <summary>
/// Runs a host whose one scene has a save system that loads at start; on its first frame it sets the coin balance
/// and saves once (the save system logs "DATA SAVED"), then the loop runs until the process is killed.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 3 || !int.TryParse(args[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int coins))
        {
            Console.Error.WriteLine("usage: Scalo.Game.SaveHost <settings file> <data folder> <coins>");
            return 64;
        }
        var options = new EngineOptions { SettingsPath = args[0], DataPath = args[1], CachePath = Path.Combine(args[1], "cache") };
        options.BuildList.Add("Main", _ =>
        {
            new GameObject("save").AddComponent<SaveSystem>().LoadOnAwake = true;
            new GameObject("saver").AddComponent<SaveOnce>().Coins = coins;
        });
        using var host = new EngineHost(options);
        host.MakeProcessHost();
        host.MakeCurrent();
        host.Start("Main");
        host.Run();
        return 0;
    }

    private sealed class SaveOnce : Component
    {
        public int Coins;
        private bool done;

        protected override void Update()
        {
            if (done)
                return;
            done = true;
            BankManager.Coins = Coins;
            SaveSystem.Instance!.SaveData();
        }
    }
}
