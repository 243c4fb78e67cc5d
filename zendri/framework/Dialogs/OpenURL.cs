using Scalo.Engine.UI;
using Zendri.Framework.Settings;

namespace Zendri.Framework.Dialogs;

/// <summary>A tap opens <see cref="URL"/> (or <see cref="overrideForIOS"/> on iOS when set). Main thread.</summary>
public sealed class OpenURL : PointerClickBase
{
    /// <summary>The web page (a setting of the scene).</summary>
    public string URL = "https://scalo.example/";

    /// <summary>The page on iOS, when not empty.</summary>
    public string overrideForIOS = "";

    /// <inheritdoc />
    public override void Click(PointerEventData eventData)
    {
        bool ios = ConstSettings.CurrentPlatform == StorePlatform.IPhone;
        Host.Application.OpenUrl(ios && overrideForIOS.Length > 0 ? overrideForIOS : URL);
    }
}
