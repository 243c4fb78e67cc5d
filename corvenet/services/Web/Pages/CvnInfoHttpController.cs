/*
 * Reports the state of the running server over two GET routes, one for people and one for
 * programs. Awake takes the lookup endpoint from the arguments and has to run before Initialize,
 * which registers the routes, snapshots the machine's facts and starts the public address lookup.
 * A page request then awaits that lookup and builds a new document, while a JSON request goes
 * straight to the modules. Machine facts therefore date from the last Initialize, but server and
 * module data are read again for each request. Lookups sit in a static dictionary, so controller
 * instances with the same endpoint share one result.
 */
using System.Collections.Concurrent;
using System.Xml;
using Corvenet.Core;
using Corvenet.Services.Web.Html;
using Corvenet.Services.Web.Http;
using Microsoft.AspNetCore.Http;

namespace Corvenet.Services.Web.Pages;

/// <summary>
/// GET "info": the machine, the server host and every initialized module as HTML tables; GET "info-json": the
/// modules' JSON descriptions. Every fact, key, value and failure text goes on the page as text, never as markup.
/// </summary>
public class CvnInfoHttpController : HttpController
{
    private const string TableClasses = "table table-bordered table-striped table-hover table-sm";
    /// <summary>
    /// The bottom margin separates the two tables stacked in the left column; the modules table and
    /// the tables nested in it go without.
    /// </summary>
    private const string OuterTableClasses = TableClasses + " mb-5";

    /// <summary>
    /// A null width leaves the attribute off, so the browser sizes that column from the space
    /// remaining.
    /// </summary>
    private static readonly (string Text, string? Width)[] SystemColumns = [("#", "200"), ("Name", null)];
    private static readonly (string Text, string? Width)[] ServerColumns = [("#", "200"), ("Value", null)];
    private static readonly (string Text, string? Width)[] ModuleColumns = [("#", "50"), ("Name", null), ("Info", null)];

    // The public address is asked once per process and endpoint, off the main thread; pages wait for it up to the
    // lookup's own time limit.
    private static readonly ConcurrentDictionary<string, Lazy<Task<string>>> PublicIpLookups = new(StringComparer.Ordinal);

    /// <summary>
    /// The public-IP lookup's base address ("-cvnPublicIpEndpoint"); empty means none is asked and "Public Ip" stays
    /// empty.
    /// </summary>
    public string publicIpEndpoint = string.Empty;

    /// <summary>The machine's facts, filled at <see cref="Initialize"/>.</summary>
    protected CvnProperties systemInfo = new();

    /// <summary>
    /// Starts as a completed task, so a page request that comes before Initialize assigns the
    /// lookup gets an empty address at once instead of awaiting null.
    /// </summary>
    private Task<string> publicIp = Task.FromResult(string.Empty);

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        publicIpEndpoint = Cvn.Args.AsString(Cvn.Args.Names.PublicIpEndpoint, publicIpEndpoint);
    }

    /// <inheritdoc />
    public override void Initialize(HttpServerModule server)
    {
        base.Initialize(server);
        server.RegisterHttpGetRequestHandler("info-json", InfoJsonAsync, UseCredentials);
        server.RegisterHttpGetRequestHandler("info", InfoPageAsync, UseCredentials);
        // Read here because Initialize runs on the main thread, whereas pages are built on worker
        // threads. The set is assigned only once it is filled, and requests just enumerate it.
        systemInfo = ReadSystemInfo();
        // Runs at every listen, but an endpoint already asked returns its existing task, so
        // listening again starts no second lookup.
        publicIp = LookUpPublicIp(publicIpEndpoint);
    }

    /// <summary>The info page as text; public for the pages that embed it and for measurements.</summary>
    public string InfoPageHtml(string publicAddress) => InfoPage(publicAddress).ToString();

    /// <summary>The info page, built afresh from the server's state of this moment.</summary>
    public HtmlDocument InfoPage(string publicAddress)
    {
        var document = PageFrame.Create("CVN Info");
        document.Body.AddClass("body");
        var container = document.Body.Add(document, "div", "container-fluid pt-5");
        container.Add(document, "h1", text: Cvn.Name + " " + Cvn.Version);
        var row = container.Add(document, "div", "row");
        // The widths 4 and 8 add up to the 12 columns of a Bootstrap grid row, which keeps both
        // halves side by side on medium and wider screens.
        var left = row.Add(document, "div", "col-md-4");
        var right = row.Add(document, "div", "col-md-8");

        var system = Table(document, left, "System Info", OuterTableClasses, SystemColumns);
        try
        {
            foreach (var (key, value) in systemInfo)
                KeyValueRow(document, system.Body, key, value, null);
        }
        catch (Exception e)
        {
            // The failure goes into the table head as an extra row spanning both columns; rows
            // added to the body before the exception stay on the page.
            var cell = system.Head.Add(document, "tr").Add(document, "td", "text-break", e.ToString());
            cell.SetAttribute("colspan", "2");
        }

        // Held in a local so that the null check and both later uses see the same server. With no
        // server the page still renders, with headings but no server or module rows.
        var server = MasterServer;
        var serverTable = Table(document, left, "Server Info", OuterTableClasses, ServerColumns);
        if (server != null)
        {
            var info = server.Info();
            info.Set("Public Ip", publicAddress);
            foreach (var (key, value) in info)
                KeyValueRow(document, serverTable.Body, key, value, null);
        }

        var modules = Table(document, right, "Modules", TableClasses, ModuleColumns);
        var number = 0;
        foreach (var module in server?.GetInitializedModules() ?? [])
        {
            // Number, row and type name are added before the try, so a module whose description
            // fails still keeps its place and can be identified.
            number++;
            var line = modules.Body.Add(document, "tr");
            line.Add(document, "th", text: number.ToString(System.Globalization.CultureInfo.InvariantCulture)).SetAttribute("scope", "row");
            line.Add(document, "td", text: module.GetType().Name);
            var cell = line.Add(document, "td");
            try
            {
                // A module that is not a BaseServerModule gets a numbered row with an empty nested
                // table.
                var properties = module is BaseServerModule described ? described.Info() : new CvnProperties();
                var nested = cell.Add(document, "table", TableClasses).Add(document, "tbody");
                foreach (var (key, value) in properties)
                    KeyValueRow(document, nested, key, value, "30%");
            }
            catch (Exception e)
            {
                line.AddClass("table-danger");
                // Drops the partly filled nested table so that only the exception text remains.
                // RemoveAll on an XML element also removes its attributes, so the class has to be
                // added afterwards.
                cell.RemoveAll();
                cell.AddClass("text-break");
                cell.AppendChild(document.CreateTextNode(e.ToString()));
            }
        }
        return document;
    }

    /// <summary>{"modules": [each initialized module's JSON, in order]}.</summary>
    public string InfoJson()
    {
        var list = CvnJson.EmptyArray;
        foreach (var module in MasterServer?.GetInitializedModules() ?? [])
        {
            // Modules of other types are skipped here, though the page lists them. With three
            // modules of which the second is not a BaseServerModule, the page numbers 1 to 3 and
            // the array holds two entries.
            if (module is BaseServerModule described)
                list.Add(described.JsonInfo());
        }
        var json = CvnJson.EmptyObject;
        json.AddField("modules", list);
        return json.Print();
    }

    private Task InfoJsonAsync(HttpRequest request, HttpResponse response)
    {
        // Headers have to be set before WriteAsync, since they can no longer change once the body
        // has started.
        response.Headers.AccessControlAllowOrigin = "*";
        response.Headers.AccessControlAllowMethods = "*";
        return HttpServerModule.WriteAsync(response, StatusCodes.Status200OK, "application/json", InfoJson());
    }

    private async Task InfoPageAsync(HttpRequest request, HttpResponse response)
    {
        // The document is built after this wait, so it shows the modules as they are when the
        // address arrives, not when the request came in.
        var address = await publicIp.ConfigureAwait(false);
        await HttpServerModule.WriteAsync(response, StatusCodes.Status200OK, "text/html", InfoPage(address)).ConfigureAwait(false);
    }

    private static Task<string> LookUpPublicIp(string endpoint)
    {
        if (string.IsNullOrWhiteSpace(endpoint))
            return Task.FromResult(string.Empty);
        // GetOrAdd may run its factory more than once when callers race, but each gets the one
        // stored Lazy, whose Value starts a single task. Trimming makes " host " and "host" the
        // same key; the ordinal comparer keeps "Host" apart.
        return PublicIpLookups.GetOrAdd(endpoint.Trim(), static address => new Lazy<Task<string>>(() => Task.Run(() =>
        {
            var helper = new CvnHelper { PublicIpEndpoint = address };
            return helper.GetPublicIp();
        }))).Value;
    }

    private CvnProperties ReadSystemInfo()
    {
        var app = Host.Application;
        var facts = new CvnProperties();
        facts.Add("Device Id", app.DeviceUniqueId);
        facts.Add("Device Model", app.DeviceModel);
        facts.Add("Device Name", app.DeviceName);
        facts.Add("Device Type", app.DeviceType.ToString());
        facts.Add("Graphics Device Id", app.GraphicsDeviceId);
        facts.Add("Graphics Device Name", app.GraphicsDeviceName);
        facts.Add("Graphics Device Version", app.GraphicsDeviceVersion);
        facts.Add("Graphics Device Type", app.GraphicsDeviceType.ToString());
        facts.Add("Graphics Device Vendor Id", app.GraphicsDeviceVendorId);
        facts.Add("Graphics Device Vendor", app.GraphicsDeviceVendor);
        facts.Add("Graphics Device Memory", app.GraphicsMemoryMegabytes);
        facts.Add("OS", app.OperatingSystem);
        facts.Add("OS Family", app.OperatingSystemFamily.ToString());
        facts.Add("CPU Type", app.ProcessorType);
        facts.Add("CPU Frequency", app.ProcessorFrequency);
        facts.Add("CPU Count", app.ProcessorCount);
        // Formatted with the invariant culture so the text does not vary with the machine's
        // regional settings.
        facts.Add("RAM", app.PhysicalMemoryMegabytes.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return facts;
    }

    /// <summary>
    /// Returns the head along with the body because InfoPage writes a failure row into it.
    /// </summary>
    private static (XmlElement Head, XmlElement Body) Table(HtmlDocument document, XmlElement parent, string title, string classes,
        (string Text, string? Width)[] columns)
    {
        parent.Add(document, "h2", text: title);
        var table = parent.Add(document, "table", classes);
        var head = table.Add(document, "thead");
        var headRow = head.Add(document, "tr");
        foreach (var (text, width) in columns)
        {
            var cell = headRow.Add(document, "th", text: text);
            cell.SetAttribute("scope", "col");
            if (width != null)
                cell.SetAttribute("width", width);
        }
        return (head, table.Add(document, "tbody"));
    }

    private static void KeyValueRow(HtmlDocument document, XmlElement body, string key, string value, string? keyWidth)
    {
        var row = body.Add(document, "tr");
        var header = row.Add(document, "th", text: key);
        header.SetAttribute("scope", "row");
        // Only nested tables pass a width: they have no heading row to set it, so each key cell
        // carries its own.
        if (keyWidth != null)
            header.SetAttribute("width", keyWidth);
        row.Add(document, "td", text: value);
    }
}
