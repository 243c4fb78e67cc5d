namespace Zendri.Media.Localization.Linker;

/// <summary>Older scenes' name of <see cref="Zendri.Media.Localization.SlidingPanel"/>; adds nothing.</summary>
public sealed class SlidingPanel : Zendri.Media.Localization.SlidingPanel
{
}
