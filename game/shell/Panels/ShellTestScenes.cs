using Scalo.Engine;
using Scalo.Engine.Rendering;
using Scalo.Engine.UI;
using Scalo.Game.Shell.Settings;
using Scalo.Game.Shell.Tasks;
using Scalo.Game.Shell.Wallet;

namespace Scalo.Game.Shell.Panels;

/// <summary>
/// One scene per shell panel, openable with -scene (they keep nothing: no save system runs in them): the settings
/// panel, the tasks window with a collected, a ready and an unfinished task, the coin counter gaining, and the card
/// selector with three sample cards.
/// </summary>
public static class ShellTestScenes
{
    /// <summary>Scene names.</summary>
    public const string Settings = "SettingsPanelTest", Tasks = "TasksWindowTest", Counter = "CoinCounterTest", Cards = "CardSelectorTest";

    /// <summary>Adds the scenes to <paramref name="list"/>.</summary>
    public static void Register(SceneBuildList list)
    {
        list.Add(Settings, BuildSettings);
        list.Add(Tasks, BuildTasks);
        list.Add(Counter, BuildCounter);
        list.Add(Cards, BuildCards);
    }

    private static RectTransform Canvas(EngineHost host)
    {
        var canvas = UiBuilder.Canvas(host, "ShellCanvas");
        UiBuilder.Panel("Background", canvas, Color.FromBytes(34, 52, 86)).RectTransform.Stretch();
        new GameObject("Sounds").AddComponent<SoundManager>();
        return canvas;
    }

    /// <summary>The settings panel.</summary>
    public static void BuildSettings(SceneBuildContext context) => SettingsPanel.Build(Canvas(context.Host));

    /// <summary>The tasks window: the first task collected, the second ready, the third at 2 of 5.</summary>
    public static void BuildTasks(SceneBuildContext context)
    {
        var canvas = Canvas(context.Host);
        var counter = CoinCounter.Build(canvas);
        var tasks = new GameObject("Tasks").AddComponent<TaskManager>();
        tasks.AddActions("opengame", 1);
        tasks.AddActions("playmodeCourse", 1);
        tasks.AddActions("playmin", 2);
        tasks.CollectTask(tasks.Tasks[0]);
        TasksWindow.Build(canvas, tasks, counter.moneyTexts[0].Transform);
    }

    /// <summary>The coin counter at 120, gaining 30 as the scene starts.</summary>
    public static void BuildCounter(SceneBuildContext context)
    {
        BankManager.Coins = 120;
        CoinCounter.Build(Canvas(context.Host));
        BankManager.AddCoins(30);
    }

    /// <summary>The card selector offering three sample cards.</summary>
    public static void BuildCards(SceneBuildContext context)
    {
        var display = CardSelectorPanel.Build(Canvas(context.Host));
        display.OpenTicketsShop(new CardableItem[]
        {
            new SampleCard("Jump", "Double jump", "For 60 seconds"),
            new SampleCard("Balloon", "Float up", "Watch an ad"),
            new SampleCard("Cannon", "Fly ahead", "One shot"),
        });
    }

    private sealed class SampleCard(string name, string heading, string small) : CardableItem
    {
        public Sprite? GetImage() => null;
        public string GetName() => name;
        public string GetHeading() => heading;
        public string GetHeadingSmall() => small;
        public bool TryUseCard() => true;
    }
}
