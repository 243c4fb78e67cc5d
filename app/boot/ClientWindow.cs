using Scalo.Engine;
using Scalo.Engine.Audio.Devices;
using Scalo.Engine.Rendering;

namespace Scalo.App.Boot;

/// <summary>
/// Where the client gets its window and sound: the Raylib window host and sound device. When it cannot open a
/// window (no display, or "-headless") the client runs headless, and silent.
/// </summary>
public static class ClientWindow
{
    /// <summary>Makes the window host; null means no window back end is built in.</summary>
    public static Func<IWindowHost>? Factory { get; set; } = () => new RaylibWindowHost();

    /// <summary>Makes the sound back end used beside a window; null keeps the client silent.</summary>
    public static Func<IAudioBackend>? AudioFactory { get; set; } = () => new RaylibAudioBackend();

    /// <summary>The window the client asks for.</summary>
    public static WindowOptions Options { get; set; } = new("Scalo");

    /// <summary>Opens the client's window on <paramref name="host"/>, or logs why it runs without one.</summary>
    public static void Open(EngineHost host, bool headless)
    {
        if (headless)
        {
            host.Log.Info("Headless client (-headless): no window.");
            return;
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            host.Log.Info("No display (DISPLAY is not set); the client runs headless.");
            return;
        }
        if (Factory is null)
        {
            host.Log.Info("No window back end is built in; the client runs headless.");
            return;
        }
        try
        {
            host.UseWindow(Factory(), Options);
            if (AudioFactory is not null)
                host.Audio = AudioFactory();
        }
        catch (Exception e)
        {
            host.Log.Warning($"Could not open a window ({e.Message}); the client runs headless.");
        }
    }
}
