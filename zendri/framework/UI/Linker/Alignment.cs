namespace Zendri.Framework.UI.Linker;

/// <summary>Kept for older scenes; behaves exactly like <see cref="UI.Alignment"/>.</summary>
public sealed class Alignment : UI.Alignment
{
    /// <summary>Marker of the older type.</summary>
    public bool linker;
}
