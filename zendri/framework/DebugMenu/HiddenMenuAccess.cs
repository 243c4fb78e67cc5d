using System.Security.Cryptography;
using System.Text;
using Scalo.Engine;
using Zendri.Framework.Diagnostics;
using Zendri.Framework.Runtime;

namespace Zendri.Framework.DebugMenu;

/// <summary>
/// Who may reach the hidden menu, per host: the trigger is live only in a debug build or when switched on
/// (-zendriHiddenMenu true), and the gate's code is the setting -zendriHiddenMenuCode (no built-in value; unset,
/// the menu cannot be opened). The code is compared in constant time and never written to the log.
/// </summary>
public static class HiddenMenuAccess
{
    /// <summary>Wrong codes after which the gate acts as "Cancel".</summary>
    public const int MaxAttempts = 5;

    internal sealed class State
    {
        public bool enabled = IsDebugBuild;
        public byte[]? code;
        public bool missingCodeLogged;
    }

    /// <summary>True in a debug build of the framework.</summary>
    public static bool IsDebugBuild =>
#if DEBUG
        true;
#else
        false;
#endif

    private static State Current => ZendriHost.State<State>(ZendriHost.Current);

    /// <summary>Applies -zendriHiddenMenu true|false and -zendriHiddenMenuCode digits for the current host.</summary>
    public static void ApplySwitches(IReadOnlyList<string> args)
    {
        for (int i = 0; i + 1 < args.Count; i++)
        {
            if (args[i] == "-zendriHiddenMenu")
                Enabled = bool.TryParse(args[++i], out bool on) ? on : throw new ArgumentException("-zendriHiddenMenu takes true or false.");
            else if (args[i] == "-zendriHiddenMenuCode")
                SetCode(args[++i]);
        }
    }

    /// <summary>Whether taps on the trigger count.</summary>
    public static bool Enabled
    {
        get => Current.enabled;
        set => Current.enabled = value;
    }

    /// <summary>Sets the access code (four decimal digits); null clears it.</summary>
    public static void SetCode(string? code)
    {
        if (code is not null && (code.Length != 4 || !code.All(char.IsAsciiDigit)))
            throw new ArgumentException("The hidden menu code must be four decimal digits.");
        Current.code = code is null ? null : Encoding.UTF8.GetBytes(code);
    }

    /// <summary>True when a code is set; the first time it is not, logs that the menu stays closed.</summary>
    public static bool HasCode()
    {
        var s = Current;
        if (s.code is not null)
            return true;
        if (!s.missingCodeLogged)
        {
            s.missingCodeLogged = true;
            FrameworkLog.Write(LogKind.Warning, "Hidden menu: no access code is set (-zendriHiddenMenuCode); the menu stays closed.");
        }
        return false;
    }

    /// <summary>Whether <paramref name="typed"/> is the code, compared in constant time.</summary>
    public static bool Matches(string? typed)
    {
        var code = Current.code;
        if (code is null || typed is null)
            return false;
        return CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(typed), code);
    }
}
