namespace Scalo.App.Boot;

/// <summary>
/// Chooses the scene a process boots. "-scene Name" names it outright; without it the toolkit's role switches
/// decide ("-cvnStartMaster true": the master, "-cvnStartSpawner true": the spawner, a spawned process with
/// "-cvnSpawnTaskUniqueCode": a room server); otherwise the client's bootstrap scene.
/// </summary>
public static class RoleSwitches
{
    /// <summary>The switch that names the scene to boot.</summary>
    public const string SceneSwitch = "-scene";

    /// <summary>The scene a process boots for <paramref name="args"/>.</summary>
    public static string ChooseScene(IReadOnlyList<string> args)
    {
        var named = ValueOf(args, SceneSwitch);
        if (named is not null)
            return named;
        if (IsTrue(ValueOf(args, "-cvnStartMaster")))
            return SceneNames.Master;
        if (IsTrue(ValueOf(args, "-cvnStartSpawner")))
            return SceneNames.Spawner;
        if (args.Contains("-cvnSpawnTaskUniqueCode"))
            return SceneNames.Room;
        return SceneNames.Client;
    }

    /// <summary>
    /// Whether <paramref name="scene"/> is one a player's client boots (the bootstrap, the menu, a level, a panel's
    /// own scene...): anything but a server role and the room client bots, which run without an interface. A client
    /// scene gets the window and the UI script.
    /// </summary>
    public static bool IsClientScene(string scene) =>
        scene is not (SceneNames.Master or SceneNames.Spawner or SceneNames.Room or SceneNames.Dashboard
            or SceneNames.RoomOnline or SceneNames.RoomClient or SceneNames.SignInClient
            or Demos.DemoWebServiceScene.Name or Demos.DemoCustomServerScene.Name or Demos.DemoMailCatcherScene.Name);

    /// <summary>The element after the first occurrence of <paramref name="name"/>, or null (also when it stands last).</summary>
    public static string? ValueOf(IReadOnlyList<string> args, string name)
    {
        for (int i = 0; i < args.Count; i++)
            if (string.Equals(args[i], name, StringComparison.Ordinal))
                return i + 1 < args.Count ? args[i + 1] : null;
        return null;
    }

    private static bool IsTrue(string? value) => value is not null && bool.TryParse(value.Trim(), out var b) && b;
}
