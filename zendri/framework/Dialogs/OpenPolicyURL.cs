using Scalo.Engine;
using Scalo.Engine.UI;
using Zendri.Framework.Settings;

namespace Zendri.Framework.Dialogs;

/// <summary>A link to the privacy policy (or the terms of use) of the settings asset; hidden when that link is empty. Main thread.</summary>
public sealed class OpenPolicyURL : PointerClickBase
{
    /// <summary>Open the terms of use instead of the policy.</summary>
    public bool openTermsOfUse;

    /// <summary>The link this component opens.</summary>
    public string Link
    {
        get
        {
            var s = ZendriSettings.settings;
            bool ios = Settings.ConstSettings.CurrentPlatform == StorePlatform.IPhone;
            return openTermsOfUse ? (ios ? s.ios_terms_url : s.android_terms_url) : (ios ? s.ios_policy_url : s.android_policy_url);
        }
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (string.IsNullOrEmpty(Link))
            GameObject.SetActive(false);
    }

    /// <inheritdoc />
    public override void Click(PointerEventData eventData) => Host.Application.OpenUrl(Link);
}
