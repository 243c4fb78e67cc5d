using Scalo.Engine;
using Zendri.Framework.Diagnostics;
using Zendri.Framework.Runtime;

namespace Zendri.Media.Vibration;

/// <summary>
/// A switchable short vibration through the phone plug-in "com.zendriplugins.nativevibration.Vibration" on the
/// native bridge. Only a declared mobile platform calls it; a desktop does nothing. A missing plug-in turns
/// vibration off for the rest of the process after one logged exception, without touching the stored switch.
/// Main thread.
/// </summary>
public static class Vibration
{
    /// <summary>The stored switch (1 on, 0 off; default on).</summary>
    public const string EnabledKey = "vibroEnabled";

    /// <summary>The plug-in class.</summary>
    public const string PluginClass = "com.zendriplugins.nativevibration.Vibration";

    /// <summary>The state of a process whose plug-in is missing.</summary>
    public const int PluginMissing = -5;

    private sealed class State
    {
        public NativeClass? native_android_class;
        public int valid_state = -1;
        public Action<bool>? OnVibroEnabled;
    }

    private static State S => ZendriHost.State<State>(ZendriHost.Current);

    /// <summary>−1 not yet read, 0 off, 1 on, −5 plug-in missing.</summary>
    public static int valid_state => S.valid_state;

    /// <summary>Told when vibration is switched. Main thread.</summary>
    public static Action<bool>? OnVibroEnabled
    {
        get => S.OnVibroEnabled;
        set => S.OnVibroEnabled = value;
    }

    /// <summary>Whether the platform has the plug-in (a declared mobile platform).</summary>
    public static bool IsAllowPlatform(PlatformKind platform) => platform == PlatformKind.Mobile;

    /// <summary>Whether vibration is on (the stored switch is read once).</summary>
    public static bool IsEnabled()
    {
        var s = S;
        if (s.valid_state == -1)
            s.valid_state = ZendriHost.Current.Settings.GetInt(EnabledKey, 1) == 1 ? 1 : 0;
        return s.valid_state == 1;
    }

    /// <summary>Switches vibration (stored, with a save scheduled, when <paramref name="save_settings"/>).</summary>
    public static void SetEnabled(bool enabled, bool save_settings)
    {
        var s = S;
        if (save_settings)
        {
            ZendriHost.Current.Settings.SetInt(EnabledKey, enabled ? 1 : 0);
            NextFrameCall.SavePrefs();
        }
        if (s.valid_state != PluginMissing)
            s.valid_state = enabled ? 1 : 0;
        try
        {
            s.OnVibroEnabled?.Invoke(enabled);
        }
        catch (Exception e)
        {
            Utils.LogException(e, "Vibration");
        }
    }

    /// <summary>Vibrates for <paramref name="milliseconds"/> when allowed.</summary>
    public static void Vibrate(long milliseconds) => CallNative("Vibrate", milliseconds);

    /// <summary>Calls a static method of the plug-in, only on the phone and only while vibration is on.</summary>
    public static void CallNative(string nameMethod, params object?[] args)
    {
        var host = ZendriHost.Current;
        if (!IsAllowPlatform(host.Application.Platform) || !IsEnabled())
            return;
        var s = S;
        try
        {
            s.native_android_class ??= host.Native.FindClass(PluginClass);
            s.native_android_class.CallStatic<object?>(nameMethod, args);
        }
        catch (Exception e)
        {
            s.valid_state = PluginMissing;
            Utils.LogException(e, "Vibration: " + PluginClass + " class not found!\n");
        }
    }
}
