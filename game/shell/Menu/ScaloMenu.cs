using Corvenet.Bridges.RoomSync;
using Scalo.Engine;
using Scalo.Engine.UI;
using Scalo.Game.Shell.Texts;
using Zendri.Media.Localization;

namespace Scalo.Game.Shell.Menu;

/// <summary>The nickname field of the menu, and the joining texts of the room bridge in the current language. Main thread.</summary>
public sealed class ScaloMenu : Component
{
    /// <summary>The nickname field.</summary>
    public InputField? nicknameField;

    /// <inheritdoc />
    protected override void Start()
    {
        LocalizationManager.OnLanguageLoaded += OnLanguage;
        ApplyTexts();
    }

    /// <inheritdoc />
    protected override void OnDestroy() => LocalizationManager.OnLanguageLoaded -= OnLanguage;

    private void OnLanguage(Languages.Language _) => ApplyTexts();

    private static void ApplyTexts()
    {
        RoomClientManager.LOC_TEXT1 = ShellTexts.Get("lspplswt");
        RoomClientManager.LOC_TEXT2 = ShellTexts.Get("stfarm");
    }

    /// <summary>The field's text becomes the nickname, trimmed and cut as the master keeps it; the room name stays.</summary>
    public void SetNickname()
    {
        string typed = nicknameField?.Value ?? "";
        string nickname = Corvenet.Accounts.ScaloAuthModule.CleanNickname(typed);
        ScaloData.EditData(new ScaloData.ScaloDataStruct(nickname, ScaloData.Data.RoomName));
    }
}
