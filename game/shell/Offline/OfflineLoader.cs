using Corvenet.Bridges.RoomSync;
using Corvenet.Core;
using Corvenet.Views;
using Scalo.Engine;
using Scalo.Game.Player.Core;
using Scalo.Game.Shell.Menu;
using Scalo.Game.Shell.Texts;

namespace Scalo.Game.Shell.Offline;

/// <summary>
/// The menu's offline mode: every level tile plays offline, and a tile's level starts in the offline scene with the
/// device as its host. "OpenOffline" on the events channel switches the menu into it. Main thread.
/// </summary>
public sealed class OfflineLoader : Component
{
    /// <summary>The event the automatic room picker raises when it finds no room.</summary>
    public const string OpenOfflineEvent = "OpenOffline";

    /// <summary>The offline scene's name.</summary>
    public const string DefaultOfflineScene = "OfflineScene";

    private sealed class State
    {
        public OfflineLoader? Instance;
        public string SelectedLevel = "";
    }

    private static State S => PerHost<State>.Current ?? throw new InvalidOperationException("Offline play needs an engine host on this flow.");

    /// <summary>The offline scene.</summary>
    public string offlineScene = DefaultOfflineScene;

    /// <summary>The offline menu view.</summary>
    public UIView? menu;

    /// <summary>The live loader of the current host, or null.</summary>
    public static OfflineLoader? instance => PerHost<State>.Current?.Instance is { IsDestroyed: false } l ? l : null;

    /// <summary>The level to play offline; the offline scene's starter reads it.</summary>
    public static string selectedLevel
    {
        get => PerHost<State>.Current?.SelectedLevel ?? "";
        set => S.SelectedLevel = value ?? "";
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        S.Instance = this;
        Cvn.Events.AddListener(OpenOfflineEvent, OnOpenOffline);
    }

    private void OnOpenOffline(EventMessage message) => StartOffline(false);

    /// <summary>Switches the menu to offline mode: the master connection closes, dialogs hide, every tile plays offline.</summary>
    public void StartOffline(bool showMenu)
    {
        Cvn.Connection.Close(true);
        Cvn.Events.Invoke(CvnEventKeys.hideOkDialogBox);
        Cvn.Events.Invoke(CvnEventKeys.hideLoadingInfo);
        if (showMenu)
            menu?.Show(false);
        StartAsOffline();
    }

    /// <summary><see cref="StartOffline"/> on the live loader; nothing without one.</summary>
    public static void StartOfflineMenu(bool state) => instance?.StartOffline(state);

    /// <summary>Every tile plays offline.</summary>
    public void StartAsOffline() => LevelSelector.Instance?.SetIsOffline();

    /// <summary>Leaves offline mode by reloading the menu, which connects again.</summary>
    public void StartAsOnline()
    {
        Cvn.Connection.Close(true);
        menu?.Hide(false);
        Cvn.Events.Invoke(CvnEventKeys.showLoadingInfo, ShellTexts.Get("cntmsrv"));
        Host.Scenes.LoadScene(Host.Scenes.ActiveSceneName);
    }

    /// <summary>Starts <paramref name="scene"/> offline: the room bridge's network manager gives way and the offline scene loads.</summary>
    public static void PlayOffline(string scene)
    {
        selectedLevel = scene;
        LevelSelector.Instance?.CloseSelector();
        Cvn.Events.Invoke(CvnEventKeys.hideLoadingInfo);
        instance?.menu?.Hide(false);
        Cvn.Events.Invoke(CvnEventKeys.showLoadingInfo, ShellTexts.Get("lsaofmd"));
        var host = EngineHost.Current ?? throw new InvalidOperationException("Offline play needs an engine host on this flow.");
        // The host has one network manager slot: the room bridge's manager gives it up (its destruction clears it)
        // so the offline scene's manager can take it; the menu makes a new bridge on its next visit.
        if (host.FindObjectOfType<RoomNetworkManager>() is { } roomManager)
            Destroy(roomManager.GameObject);
        string target = instance?.offlineScene ?? DefaultOfflineScene;
        host.Scenes.LoadScene(target);
    }
}
