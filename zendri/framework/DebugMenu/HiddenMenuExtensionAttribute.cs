namespace Zendri.Framework.DebugMenu;

/// <summary>
/// Marks a public static operation as an extension of the hidden menu. The menu does not search for marked
/// operations: each is also listed in <see cref="HiddenMenuExtensions"/>, which gives the same sections and order.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = false)]
public sealed class HiddenMenuExtensionAttribute : Attribute
{
    /// <summary>Marks an extension of <paramref name="type"/>.</summary>
    public HiddenMenuExtensionAttribute(HiddenMenuExtension type) => this.type = type;

    /// <summary>The section extended.</summary>
    public HiddenMenuExtension type { get; }

    /// <summary>Higher runs earlier.</summary>
    public int priority { get; set; }
}
