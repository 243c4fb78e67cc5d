/*
 * Describes the registered spawners twice, as JSON and as properties holding an HTML list. Both
 * methods extend the base module's result, take the spawners in id order from GetSpawners, add up
 * the process counts the spawners last reported and name the regions through GetRegions. They
 * differ on failure: JsonInfo turns an exception into an error field, while Info lets it reach the
 * caller.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Corvenet.Core;

namespace Corvenet.Rooms;

public partial class SpawnersModule
{
    private const string Description = "This module manages the processes of running rooms.";

    /// <inheritdoc />
    public override CvnJson JsonInfo()
    {
        // Stays outside the try, because the catch needs this object to put the error in.
        var json = base.JsonInfo();
        try
        {
            var spawners = GetSpawners();
            var total = 0;
            var list = CvnJson.EmptyArray;
            foreach (var spawner in spawners)
            {
                total += spawner.ProcessesRunning;
                var custom = CvnJson.EmptyObject;
                foreach (var pair in spawner.Options.CustomOptions)
                    custom.AddField(pair.Key, pair.Value);
                var options = CvnJson.EmptyObject;
                options.AddField("machineIp", spawner.Options.MachineIp);
                options.AddField("maxProcesses", spawner.Options.MaxProcesses);
                options.AddField("region", spawner.Options.Region);
                options.AddField("customOptions", custom);
                var item = CvnJson.EmptyObject;
                item.AddField("id", spawner.SpawnerId);
                item.AddField("processes", spawner.ProcessesRunning);
                item.AddField("options", options);
                list.Add(item);
            }
            var regions = CvnJson.EmptyArray;
            // Regions are listed once per name, so three spawners in EU, EU and US give
            // totalSpawners 3 but two entries here.
            foreach (var region in GetRegions())
                regions.Add(region.Name);
            json.SetField("description", Description);
            json.AddField("totalSpawners", spawners.Count);
            json.AddField("totalStartedRooms", total);
            json.AddField("allRegions", regions);
            json.AddField("maxConcurrentRequests", RegisteredSpawner.MaxConcurrentRequests);
            json.AddField("spawners", list);
        }
        catch (Exception e)
        {
            // The module's fields are added only after both loops, so a failure while reading
            // spawners leaves the base fields and this text, stack trace included.
            json.AddField("error", e.ToString());
        }
        return json;
    }

    /// <summary>The module for the dashboard; every text a spawner sent is escaped for HTML.</summary>
    public override CvnProperties Info()
    {
        var info = base.Info();
        info.Set("Description", Description);
        var spawners = GetSpawners();
        var total = 0;
        // The browser numbers the items from 1 while spawner ids start at 0 and leave gaps when
        // one is removed: ids 0 and 2 show as items 1 and 2. The id is therefore written out in
        // each item.
        var list = new StringBuilder("<ol class=\"list-group list-group-numbered\">");
        foreach (var spawner in spawners)
        {
            var options = spawner.Options;
            total += spawner.ProcessesRunning;
            // Append writes text as it is, so a new text field from the options must go through
            // HtmlEncode like those below; the numbers need only the invariant culture.
            list.Append("<li class=\"list-group-item\">")
                .Append(CultureInfo.InvariantCulture, $"<b>SpawnerId:</b> {spawner.SpawnerId}, ")
                .Append(CultureInfo.InvariantCulture, $"<b>Processes:</b> {spawner.ProcessesRunning}, ")
                .Append("<b>MachineIp:</b> ").Append(WebUtility.HtmlEncode(options.MachineIp)).Append(", ")
                .Append(CultureInfo.InvariantCulture, $"<b>MaxProcesses:</b> {options.MaxProcesses}, ")
                .Append("<b>Region:</b> ").Append(WebUtility.HtmlEncode(options.Region)).Append(", ")
                .Append("<b>CustomOptions:</b> ").Append(WebUtility.HtmlEncode(options.CustomOptions.ToString()))
                .Append("</li>");
        }
        list.Append("</ol>");
        // Names are encoded one at a time, then joined, so "Total regions" holds text such as
        // "EU,US" and not a count.
        var names = new List<string>();
        foreach (var region in GetRegions())
            names.Add(WebUtility.HtmlEncode(region.Name));
        info.Set("Total spawners", spawners.Count);
        info.Set("Total processes (Rooms)", total);
        info.Set("Total regions", string.Join(",", names));
        info.Set("MaxConcurrentRequests", RegisteredSpawner.MaxConcurrentRequests);
        info.Set("Spawners Info", list.ToString());
        return info;
    }
}
