using System.Collections;
using System.Text;
using Scalo.Engine;
using Zendri.Framework.Diagnostics;
using Zendri.Framework.Loading;
using Zendri.Framework.Runtime;
using Zendri.Framework.Settings;

namespace Zendri.Media.Localization;

/// <summary>
/// Loads one language's text table: from the packaged resources, or from an https address with a file cache
/// under the temporary cache folder ("CachedText"). Downloads check the server's certificate, count a failed
/// status or a 30 s silence as a failure, and write the cache only when the text parsed. Main thread.
/// </summary>
public sealed class LoadableLangText : LoadableObject
{
    /// <summary>The answer of a load: the table (null on failure), whether it loaded, and for which language.</summary>
    public delegate void LoadResult(LocalizationText? result, bool successfully, Languages.Language lang);

    /// <summary>How long a download may take.</summary>
    public static readonly TimeSpan DownloadTimeout = TimeSpan.FromSeconds(30);

    private sealed class Http
    {
        public Func<HttpMessageHandler>? HandlerFactory;
    }

    /// <summary>The table format read.</summary>
    public TextFormat format;

    /// <summary>The language loaded.</summary>
    public Languages.Language targetLang;

    /// <summary>Called once with the result.</summary>
    public LoadResult? onDone;

    /// <summary>The table once loaded.</summary>
    public LocalizationText? result;

    /// <summary>
    /// Makes the handler of this host's downloads (null: the platform's own, which validates certificates). Tests
    /// give a handler that trusts their own server's certificate only.
    /// </summary>
    public static Func<HttpMessageHandler>? HandlerFactory
    {
        get => ZendriHost.State<Http>(ZendriHost.Current).HandlerFactory;
        set => ZendriHost.State<Http>(ZendriHost.Current).HandlerFactory = value;
    }

    /// <summary>Prepares the load of <paramref name="targetLang"/>'s table at <paramref name="path"/>; CSV and none load nothing.</summary>
    public LoadableLangText(PathInfo path, TextFormat format, LoadResult onDone, Languages.Language targetLang)
        : base(path.PathResource(targetLang, allow_local_lang: true, force_local: false))
    {
        if (format == TextFormat.none || format == TextFormat.Obsolete)
        {
            ZendriDebugExtensions.Error(ZendriDebug.Localization, "LoadableLangText are not supported text format " + format);
            return;
        }
        this.format = format;
        this.onDone = onDone;
        this.targetLang = targetLang;
    }

    /// <inheritdoc />
    public override float progress
    {
        get
        {
            var t = ZendriHost.Current.Time.RealtimeSinceStartup;
            return Math.Clamp((float)(t - Math.Floor(t)), 0f, 1f);
        }
    }

    /// <inheritdoc />
    protected override IEnumerator? GetInstruction() => onDone is null ? null : Steps();

    private IEnumerator Steps()
    {
        if (IsValidURL())
        {
            foreach (var step in FromAddress())
                yield return step;
            yield break;
        }
        FromResources();
    }

    private void FromResources()
    {
        try
        {
            var text = ZendriHost.Current.Resources.LoadText(identifier);
            if (text is not null && Parse(text))
                onDone!(result, true, targetLang);
            else
                onDone!(null, false, targetLang);
        }
        catch (Exception e)
        {
            Utils.LogException(e, "LoadableLangText: could not read resources " + identifier + "\n");
            onDone!(null, false, targetLang);
        }
    }

    private bool Parse(string text)
    {
        try
        {
            if (LocalizationText.TryParse(text, format, out var table, targetLang.ToString()))
            {
                result = table;
                return true;
            }
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or System.Xml.XmlException)
        {
            // A malformed document counts as not parsed; the caller reports or deletes it.
        }
        result = null;
        return false;
    }

    private IEnumerable<object?> FromAddress()
    {
        var cache = GetCachePath(identifier);
        if (cache is not null && ReadCache(cache))
        {
            onDone!(result, true, targetLang);
            yield break;
        }

        var handler = HandlerFactory?.Invoke() ?? new HttpClientHandler();
        using var client = new HttpClient(handler, disposeHandler: true) { Timeout = DownloadTimeout };
        var request = client.GetAsync(identifier + LocalizationManager.FileExtension(format));
        while (!request.IsCompleted)
            yield return null;
        string? text = null;
        if (request.IsCompletedSuccessfully)
        {
            using var response = request.Result;
            if (response.IsSuccessStatusCode)
            {
                var body = response.Content.ReadAsStringAsync();
                while (!body.IsCompleted)
                    yield return null;
                if (body.IsCompletedSuccessfully)
                    text = body.Result;
            }
        }
        bool parsed = !string.IsNullOrEmpty(text) && Parse(text);
        onDone!(parsed ? result : null, parsed, targetLang);
        yield return null;
        if (parsed && cache is not null)
        {
            try
            {
                File.WriteAllText(cache, text, Encoding.UTF8);
            }
            catch (Exception e)
            {
                Utils.LogException(e, "LoadableLangText: Write cache error:");
            }
        }
    }

    private bool ReadCache(string cache)
    {
        if (!File.Exists(cache))
            return false;
        try
        {
            var text = File.ReadAllText(cache);
            if (text.Length > 0 && Parse(text))
                return true;
        }
        catch (Exception e)
        {
            Utils.LogException(e, "LoadableLangText: Read cache error:");
        }
        try
        {
            File.Delete(cache);
        }
        catch (Exception e)
        {
            Utils.LogException(e, "LoadableLangText: Delete cache error:");
        }
        return false;
    }

    /// <summary>
    /// The cache file of <paramref name="url"/>: "CachedText/" under the temporary cache folder, the address's last
    /// segment kept to file-name characters, the application version and ".t"; null when the folder cannot be made.
    /// </summary>
    public static string? GetCachePath(string url)
    {
        try
        {
            var host = ZendriHost.Current;
            var folder = Path.Combine(host.Application.CachePath, "CachedText");
            Directory.CreateDirectory(folder);
            return Path.Combine(folder, SafeName(LastSegment(url)) + host.Application.Version + ".t");
        }
        catch (Exception e)
        {
            Utils.LogException(e, "LoadableLangText");
            return null;
        }
    }

    private static string LastSegment(string url)
    {
        var path = Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.AbsolutePath : url;
        int slash = path.LastIndexOf('/');
        return slash >= 0 ? path[(slash + 1)..] : path;
    }

    // The address is outside input: only letters, digits, '-', '_' and '.' may name the file, and never "." or "..".
    private static string SafeName(string segment)
    {
        var sb = new StringBuilder(segment.Length);
        foreach (var c in Uri.UnescapeDataString(segment))
            sb.Append(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' ? c : '_');
        var name = sb.ToString().Trim('.');
        return name.Length == 0 ? "text" : name;
    }
}
