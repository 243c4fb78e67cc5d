namespace Zendri.Framework.UI.Linker;

/// <summary>Kept for older scenes; behaves exactly like <see cref="UI.SmartAspectRatio"/>.</summary>
public sealed class SmartAspectRatio : UI.SmartAspectRatio
{
    /// <summary>Marker of the older type.</summary>
    public bool linker;
}
