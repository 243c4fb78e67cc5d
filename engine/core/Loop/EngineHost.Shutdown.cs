namespace Scalo.Engine;

public sealed partial class EngineHost
{
    private string? settingsPath;
    private StoredSettings? settings;

    /// <summary>The device's stored settings, loaded on first use from <see cref="SettingsPath"/>.</summary>
    public StoredSettings Settings => settings ??= StoredSettings.Open(SettingsPath, Log);

    /// <summary>The stored-settings file (a switch may point it elsewhere; only before first use).</summary>
    public string SettingsPath
    {
        get => settingsPath ??= Path.Combine(Application.DataPath, "settings.json");
        set
        {
            if (settings is not null)
                throw new InvalidOperationException("The stored settings are already open; set their path before first use.");
            settingsPath = value;
        }
    }

    /// <summary>
    /// Ends the host: quit callbacks on every object and the quit event, then every object is destroyed, systems
    /// shut down, stored settings saved and the window and audio closed. Runs once; later calls do nothing.
    /// </summary>
    public void Shutdown()
    {
        AssertMainThread("shut the host down");
        if (State is HostState.ShuttingDown or HostState.Stopped)
            return;
        if (InFrame)
        {
            // A callback asked for it: finish the frame first, the loop will shut down after it.
            Application.Quit();
            return;
        }
        State = HostState.ShuttingDown;
        // Teardown (every OnDestroy) runs with this host current, whichever host the caller was on.
        var caller = FlowCurrent.Value;
        FlowCurrent.Value = this;
        try
        {
            TearDown();
        }
        finally
        {
            FlowCurrent.Value = caller;
        }
    }

    private void TearDown()
    {
        Application.RaiseQuit();
        foreach (var scene in Scenes.AllLoadedIncludingPersistent().ToList())
        {
            foreach (var root in scene.roots.ToArray())
                DestroyNow(root);
            scene.IsLoaded = false;
        }
        destroyQueue.Clear();
        delayedDestroys.Clear();
        foreach (var s in systems)
        {
            try { s.Shutdown(this); }
            catch (Exception e) { Log.Exception(e, $"{s.GetType().Name} failed to shut down"); }
        }
        // The simulation keeps its bodies in unmanaged memory: give it back once every collider has left.
        try { physics?.Dispose(); }
        catch (Exception e) { Log.Exception(e, "Closing the physics world failed"); }
        try { settings?.Save(); }
        catch (Exception e) { Log.Exception(e, "Saving the stored settings failed"); }
        try { Window.Dispose(); } catch (Exception e) { Log.Exception(e, "Closing the window failed"); }
        try { Audio.Dispose(); } catch (Exception e) { Log.Exception(e, "Closing audio failed"); }
        State = HostState.Stopped;
    }
}
