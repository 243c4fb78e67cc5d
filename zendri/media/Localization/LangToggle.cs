using Scalo.Engine;
using Scalo.Engine.UI;

namespace Zendri.Media.Localization;

/// <summary>A language's toggle in the language list: switching it on switches the language. Main thread.</summary>
public sealed class LangToggle : Component
{
    /// <summary>The language it stands for.</summary>
    public Languages.Language lang;

    private Action<bool>? changed;

    /// <inheritdoc />
    protected override void Start()
    {
        if (!Languages.IsAvailable(lang))
        {
            GameObject.SetActive(false);
            return;
        }
        if (GetComponent<Toggle>() is not { } toggle)
            return;
        toggle.SetIsOnWithoutNotify(Languages.GetLanguage() == lang);
        changed = on =>
        {
            if (on)
                Languages.SetLanguage(lang);
        };
        toggle.OnValueChanged.AddListener(changed);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (changed is not null)
            GetComponent<Toggle>()?.OnValueChanged.RemoveListener(changed);
    }
}
