/*
 * Runs the localized label and image, the connection and sign-in status components and a few delay
 * and hide helpers on a live engine host. A test builds widgets on the bed's canvas, attaches the
 * component under test, drives it by a direct call, an off/on switch or stepped frames, and reads
 * back the text, sprite or colour. Texts come from small tables put into the static
 * Cvn.Localization. That property and the client's AccountInfo outlive a test, so Dispose resets
 * both, and the shared xUnit collection keeps its classes from running in parallel.
 */
using Corvenet.Accounts;
using Corvenet.Core.Tests.Support;
using Corvenet.Views;
using Scalo.Engine;
using Scalo.Engine.Rendering;
using Scalo.Engine.UI;

namespace Corvenet.Core.Tests.Views;

[Collection(ConsoleCollection.Name)]
public sealed class StatusAndLocalizedTests : IDisposable
{
    private readonly ViewsBed bed = new();
    /// <summary>
    /// Captured while xUnit constructs the instance, before a test body swaps the tables. xUnit
    /// constructs one instance per theory row, so Dispose restores after each row, also when an
    /// assert failed.
    /// </summary>
    private readonly CvnLocalization tables = Cvn.Localization;

    public void Dispose()
    {
        Cvn.Localization = tables;
        Cvn.Client.Auth.AccountInfo = null;
        bed.Dispose();
    }

    /// <summary>
    /// The header names the language columns and each later row holds one key. With "de" the key
    /// connectionStatusConnected gives the third field, Verbunden; "xx" has no column, so lookups
    /// fall back to the key itself.
    /// </summary>
    private const string Table = "key;en;de\nlocalizationKey;Localized;Lokalisiert\nconnectionStatusConnected;Connected;Verbunden\nauthStatusUnauthorized;Not signed in;Nicht angemeldet\n";

    /// <summary>
    /// The loader answers for the base table alone and returns null for other names, so the texts
    /// depend on nothing but the string passed in.
    /// </summary>
    private static CvnLocalization Tables(string language, string? table = Table) => new(language, name => name == CvnLocalization.BaseTableResource ? table : null);

    [Theory]
    // language, key (null: never set), shown
    [InlineData("en", null, "Localized")]
    [InlineData("de", "connectionStatusConnected", "Verbunden")]
    [InlineData("xx", "connectionStatusConnected", "connectionStatusConnected")]
    [InlineData("en", "notInTheTables", "notInTheTables")]
    public void A_localized_label_shows_its_keys_text_or_the_key(string language, string? key, string shown)
    {
        Cvn.Localization = Tables(language);
        var label = UiBuilder.Label("Caption", bed.Canvas, "before");
        var localized = new LocalizeText { lableText = label };
        // A null key leaves the field at its default, which has to be localizationKey for the
        // first row to read "Localized".
        if (key is not null)
            localized.localizationKey = key;
        // The key is set before attaching because the text is expected at once, with no frame
        // stepped in between.
        label.GameObject.AddComponent(localized);
        Assert.Equal(shown, label.Value);

        // The overwritten text must be replaced when the object is switched on again, so the label
        // is filled on each enable and not just on the first.
        label.Value = "changed";
        label.GameObject.SetActive(false);
        label.GameObject.SetActive(true);
        Assert.Equal(shown, label.Value);
        localized.SetKey("authStatusUnauthorized");
        Assert.Equal(language == "xx" ? "authStatusUnauthorized" : language == "de" ? "Nicht angemeldet" : "Not signed in", label.Value);
    }

    [Theory]
    // selected language, entries (language codes in order), index of the entry shown (-1: none)
    [InlineData("en", new[] { "de", "en" }, 1)]
    [InlineData("de", new[] { "en", "de" }, 1)]
    [InlineData("en", new[] { "en", "en" }, 0)]
    [InlineData("en", new[] { "EN" }, -1)]
    [InlineData("en", new string[0], -1)]
    public void A_localized_image_shows_the_first_picture_of_the_selected_language(string language, string[] langs, int shown)
    {
        Cvn.Localization = Tables(language);
        var image = UiBuilder.Panel("Flag", bed.Canvas, Color.White);
        image.Sprite = Sprite.Solid(Color.Black, name: "before");
        // The index in the name tells equal languages apart. For "en", "en" the sprites are en0
        // and en1, and the reference check below accepts only en0.
        var sprites = langs.Select((l, i) => Sprite.Solid(Color.White, name: l + i)).ToArray();
        image.GameObject.AddComponent(new LocalizeImage { image = image, localizationKeys = langs.Select((l, i) => new LocalizeImageLang(l, sprites[i])).ToList() });
        // Without a match the sprite becomes null and the "before" picture does not stay. "EN"
        // counts as no match for "en", so the comparison is case-sensitive.
        Assert.Same(shown < 0 ? null : sprites[shown], image.Sprite);
    }

    [Fact]
    public void The_shipped_flags_load_for_each_language_of_the_tables()
    {
        Assert.Equal((96, 64), (LocalizeImage.Flag("en")!.Texture.Width, LocalizeImage.Flag("en")!.Texture.Height));
        Assert.NotNull(LocalizeImage.Flag("de"));
        Assert.Null(LocalizeImage.Flag("xx"));
    }

    [Theory]
    // status, text, with the endpoint, colour (r, g, b), tint on
    [InlineData(ConnectionStatus.None, "Unknown status", false, 1f, 0.92156863f, 0.015686275f, true)]
    [InlineData(ConnectionStatus.Connecting, "Verbinde...", true, 0f, 1f, 1f, true)]
    [InlineData(ConnectionStatus.Connected, "Verbunden", true, 0f, 1f, 0f, true)]
    [InlineData(ConnectionStatus.Disconnected, "Nicht verbunden", false, 1f, 0f, 0f, true)]
    [InlineData(ConnectionStatus.Connected, "Verbunden", true, 0.5f, 0.5f, 0.5f, false)]
    public void The_connection_status_paints_its_text_and_light_per_state(ConnectionStatus status, string text, bool endpoint, float r, float g, float b, bool tint)
    {
        // The shared table lacks these two texts, so they are appended. "Unknown status" has no
        // row and is expected unchanged under German.
        Cvn.Localization = Tables("de", Table + "connectionStatusConnecting;Connecting...;Verbinde...\nconnectionStatusDisconnected;Not connected;Nicht verbunden\n");
        // The grey start colour is what the last row expects back: with changeStatusColor off the
        // light must stay untouched.
        var light = UiBuilder.Panel("Light", bed.Canvas, new Color(0.5f, 0.5f, 0.5f));
        var label = UiBuilder.Label("Status", bed.Canvas, "");
        var component = bed.Canvas.GameObject.AddComponent(new ClientConnectionStatusComponent { statusImage = light, statusText = label, changeStatusColor = tint });
        // Start-up work of the component falls in this frame, so the values read below come from
        // the handler call that follows.
        bed.Step();
        component.OnStatusChangedEventHandler(status);
        var connection = Cvn.Connection;
        // Address and port go on a second line for Connecting and Connected; None and Disconnected
        // show the text alone.
        Assert.Equal(endpoint ? text + "\n" + connection.Address + ":" + connection.Port : text, label.Value);
        Assert.Equal(new Color(r, g, b), light.Color);
        Assert.False(label.RichText);
    }

    [Fact]
    public void The_sign_in_status_shows_the_players_name_by_kind_and_the_localized_text_once_signed_out()
    {
        Cvn.Localization = Tables("en");
        var light = UiBuilder.Panel("Light", bed.Canvas, Color.White);
        var label = UiBuilder.Label("Auth", bed.Canvas, "");
        bed.Canvas.GameObject.AddComponent(new ClientAuthStatusComponent { statusImage = light, statusText = label });
        // The markup in the name must reach the label unaltered. A guest gets the yellow light, a
        // named account green, and a null account red with the authStatusUnauthorized text.
        Cvn.Client.Auth.AccountInfo = new AccountInfoPacket { Username = "<b>guest_1</b>", IsGuest = true };
        bed.Step();
        Assert.Equal(("<b>guest_1</b>", new Color(1f, 0.92156863f, 0.015686275f)), (label.Value, light.Color));
        Cvn.Client.Auth.AccountInfo = new AccountInfoPacket { Username = "ann" };
        bed.Step();
        Assert.Equal(("ann", new Color(0f, 1f, 0f)), (label.Value, light.Color));
        Cvn.Client.Auth.AccountInfo = null;
        bed.Step();
        Assert.Equal(("Not signed in", new Color(1f, 0f, 0f)), (label.Value, light.Color));
    }

    [Fact]
    public void Small_helpers_destroy_later_hide_in_their_scene_and_open_each_call_after_its_own_delay()
    {
        var banner = UiBuilder.Node("Banner", bed.Canvas).GameObject;
        banner.AddComponent(new DelayedDestroyBehaviour { delayTime = 1 });
        var hidden = UiBuilder.Node("Hidden", bed.Canvas).GameObject;
        hidden.AddComponent(new HideInSceneBehaviour { sceneName = bed.Host.Scenes.ActiveSceneName });
        var kept = UiBuilder.Node("Kept", bed.Canvas).GameObject;
        // With no sceneName set the object stays active, while the one naming the active scene is
        // switched off.
        kept.AddComponent(new HideInSceneBehaviour());
        var open = bed.Canvas.GameObject.AddComponent(new OpenURLInBrowser { url = "http://127.0.0.1:5056/", delayTime = 0.5f });

        bed.Step();
        open.Open();
        bed.Step(10); // 0.2 s
        open.Open();
        bed.Step(16); // 0.52 s: the first is due
        Assert.Single(bed.Host.Application.OpenedUrls);
        // The second call came 0.2 s after the first and is due 0.7 s after it; these frames reach
        // 0.72 s. The banner, at 0.74 s since creation, still has to live.
        bed.Step(10);
        Assert.Equal(["http://127.0.0.1:5056/", "http://127.0.0.1:5056/"], bed.Host.Application.OpenedUrls);
        Assert.Equal((false, true, false), (hidden.ActiveSelf, kept.ActiveSelf, banner.IsDestroyed));
        // 62 frames of 0.02 s make 1.24 s, past the banner's delay of 1 s.
        bed.Step(25);
        Assert.True(banner.IsDestroyed);

        open.url = "";
        // An empty url is reported during the call itself, since no frame is stepped before the
        // log is read.
        open.Open();
        Assert.Contains(bed.Bed.Logged, e => e.Message.Contains("Field url is empty", StringComparison.Ordinal));
    }
}
