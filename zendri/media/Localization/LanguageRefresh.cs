using Scalo.Engine;

namespace Zendri.Media.Localization;

/// <summary>
/// Base of the components that show localized text: while enabled they refresh on every language load (and once
/// when enabled). Main thread.
/// </summary>
public abstract class LanguageRefresh : Component
{
    private Action<Languages.Language>? refresh;

    /// <inheritdoc />
    protected override void OnEnable()
    {
        Refresh();
        refresh ??= _ => Refresh();
        LocalizationManager.OnLanguageLoaded += refresh;
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (refresh is not null)
            LocalizationManager.OnLanguageLoaded -= refresh;
    }

    /// <summary>Shows the current language's text now.</summary>
    public abstract void Refresh();
}
