/*
 * Builds the rooms section of the module's dashboard data on top of what the base class reports.
 * One pass over a copied list of the registered rooms writes an HTML row per room and adds up the
 * players, and the totals are set after it.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Corvenet.Core;

namespace Corvenet.Rooms;

public partial class RoomsModule
{
    /// <summary>
    /// The module for the dashboard: room and player counts and one list item per room. Every text taken from a
    /// room's options is escaped for HTML; a password shows only as whether the room has one.
    /// </summary>
    public override CvnProperties Info()
    {
        var info = base.Info();
        info.Set("Description", "This module manages the registered rooms.");
        // The copy keeps rows and room total in step while connection threads register or destroy
        // rooms.
        var rooms = GetAllRooms();
        var players = 0;
        var list = new StringBuilder("<ol class=\"list-group list-group-numbered\">");
        foreach (var room in rooms)
        {
            var options = room.Options;
            // Read once, so row and total use the same number: rooms with 3 and 2 players add up
            // to 5.
            var online = room.OnlineCount;
            players += online;
            // Room servers supply the text fields, so a new one must be encoded too; numbers and
            // booleans cannot carry markup.
            list.Append("<li class=\"list-group-item\">")
                .Append(CultureInfo.InvariantCulture, $"<b>Room Id:</b> {room.RoomId}, ")
                .Append("<b>Room Name:</b> ").Append(WebUtility.HtmlEncode(options.Name)).Append(", ")
                .Append("<b>Room Ip:</b> ").Append(WebUtility.HtmlEncode(options.RoomIp)).Append(", ")
                .Append(CultureInfo.InvariantCulture, $"<b>RoomPort:</b> {options.RoomPort}, ")
                .Append(CultureInfo.InvariantCulture, $"<b>Is Public:</b> {options.IsPublic}, ")
                .Append(CultureInfo.InvariantCulture, $"<b>Online Count:</b> {online}, ")
                .Append(CultureInfo.InvariantCulture, $"<b>Max Online Count:</b> {options.MaxConnections}, ")
                .Append(CultureInfo.InvariantCulture, $"<b>Password:</b> {!string.IsNullOrEmpty(options.Password)}, ")
                .Append("<b>Region:</b> ").Append(WebUtility.HtmlEncode(options.Region)).Append(", ")
                .Append("<b>CustomOptions:</b> ").Append(WebUtility.HtmlEncode(options.CustomOptions.ToString()))
                .Append("</li>");
        }
        list.Append("</ol>");
        info.Set("Total rooms", rooms.Count);
        info.Set("Total players in rooms", players);
        // With no rooms this is an empty list element, beside two zero totals.
        info.Set("Rooms Info", list.ToString());
        return info;
    }
}
