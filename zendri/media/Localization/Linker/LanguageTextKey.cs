namespace Zendri.Media.Localization.Linker;

/// <summary>Older scenes' name of <see cref="Zendri.Media.Localization.LanguageTextKey"/>; adds nothing.</summary>
public sealed class LanguageTextKey : Zendri.Media.Localization.LanguageTextKey
{
}
