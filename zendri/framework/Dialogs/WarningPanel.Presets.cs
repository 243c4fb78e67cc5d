using Zendri.Media.Localization;

namespace Zendri.Framework.Dialogs;

public sealed partial class WarningPanel
{
    /// <summary>The please-wait text in <paramref name="language"/> ("Please wait" for languages without their own).</summary>
    public static string PleaseWaitText(Languages.Language language) => language switch
    {
        Languages.Language.Arabic => "ارجوك انتظر",
        Languages.Language.Chinese => "请耐心等待",
        Languages.Language.French => "S'il vous plaît, attendez",
        Languages.Language.German => "Warten Sie mal",
        Languages.Language.Italian => "Attendere prego",
        Languages.Language.Polish => "Proszę czekać",
        Languages.Language.Portuguese => "Por favor aguarde",
        Languages.Language.Russian => "Пожалуйста, подождите",
        Languages.Language.Spanish => "Por favor espera",
        _ => "Please wait",
    };

    private static bool Russian => LocalizationManager.GetLanguage() == Languages.Language.Russian;

    /// <summary>A please-wait panel in the current language with the endless progress; a tap on the background closes it.</summary>
    public static WarningPanel ShowPleaseWait(bool layer_above_fade = false, bool externalLink = true) =>
        Show(layer_above_fade, externalLink)
            .SetMessage(PleaseWaitText(LocalizationManager.GetLanguage()))
            .SetEndlessProgress(true)
            .OnFadeClick(null, true);

    /// <summary>A panel with the blinking no-internet picture.</summary>
    public static WarningPanel ShowNoConnection(bool layer_above_fade = false, bool isOrderedView = true)
    {
        var p = Show(layer_above_fade, isOrderedView);
        return p.is_empty_template ? p : p.SetImage(NoInternetPicture.Load(p.Host), true);
    }

    /// <summary>The current panel when there is one, else a new "try again later" panel.</summary>
    public static WarningPanel ShowWarningTryLater(bool layer_above_fade = false, bool isOrderedView = true)
    {
        if (Instance is { } current)
            return current;
        return Show(Russian ? "Ой, что-то сломалось. Пожалуйста, повторите попытку позже." : "Oh, something broken. Please try again later.", layer_above_fade, isOrderedView);
    }

    /// <summary>The update panel above the fade.</summary>
    public static WarningPanel ShowUpdateApplication()
    {
        var p = Show(true, true)
            .SetMessage(Russian ? "Пожалуйста, обновите игру!" : "Please update!")
            .SetTitle(Russian ? "Вышло важное обновление!" : "Update is available!");
        return p.OnAccept(p.OnAcceptUpdate, false);
    }
}
