/*
 * Covers the dashboard's reports at two levels. The first tests turn packets into bytes and back,
 * or build one from host information, with no server involved. The last one adds the dashboard
 * module to a real master and sends joins and reports from several connections, checking both the
 * answers and what the module has stored. Its steps build on each other: a connection must have
 * joined under an id before a report for that id is accepted.
 */
using System.Text;
using Corvenet.Core;
using Corvenet.Services.Analytics;
using Xunit;

namespace Corvenet.Services.Tests.Analytics;

/// <summary>The report packets on the wire, and the dashboard module taking reports from sources on a real master.</summary>
[Collection(StackCollection.Name)]
public sealed class DashboardReportsTests
{
    private static byte[] Text(string value) => Encoding.UTF8.GetBytes(value);

    private static string Answer(byte[] data) => Encoding.UTF8.GetString(data);

    [Fact]
    public void Server_report_reads_back_field_by_field()
    {
        // Most fields hold values that differ from their defaults and from each other, so a field
        // lost or read out of order shows up. 65535 and long.MaxValue are the top of their types,
        // and the negative numbers check that the sign survives.
        var sent = new ServerInfoPacket
        {
            Id = "src", InitializedModules = 7, UnitializedModules = 1, ActiveClients = 65535, InactiveClients = 2,
            TotalClients = -3, HighestClients = 9, Updatebles = -4, UseAuth = true, PeersAccepted = 11, PeersRejected = 12,
            UseSecure = true, CertificatePath = "/c.pfx", CertificatePassword = "", ApplicationKey = "k", LocalIp = "10.0.0.1",
            PublicIp = "1.2.3.4", Port = "5000", IncomingTraffic = long.MaxValue, OutgoingTraffic = 13, Error = "e",
        };
        var bytes = sent.ToBytes();
        var back = SerializablePacket.FromBytes<ServerInfoPacket>(bytes);
        // Walking the properties by reflection includes ones added to the packet later, but such a
        // property is only really tested once it is given a value above.
        foreach (var property in typeof(ServerInfoPacket).GetProperties())
            Assert.Equal(property.GetValue(sent), property.GetValue(back));
        // A bool is one byte, 1 for true: clearing one changes exactly one byte from 1 to 0.
        sent.UseAuth = false;
        var cleared = sent.ToBytes();
        Assert.Equal(bytes.Length, cleared.Length);
        // Lists the positions at which the two encodings differ. Equal length is asserted first,
        // since the indexes come from the first array and are used in both.
        var changed = Enumerable.Range(0, bytes.Length).Where(i => bytes[i] != cleared[i]).ToList();
        Assert.Single(changed);
        Assert.Equal((1, 0), (bytes[changed[0]], cleared[changed[0]]));
    }

    [Fact]
    public void Server_report_from_host_info_saturates_and_never_carries_the_password()
    {
        // Numbers outside a field's range are clamped, not wrapped: 300 becomes 255, -5 becomes 0,
        // 70000 becomes 65535 and 5000000000 becomes 2147483647. The traffic figure of 9000000000
        // fits its 64-bit field and stays as it is.
        var info = new CvnJson("{\"initializedModules\":300,\"unitializedModules\":-5,\"activeClients\":70000,\"totalClients\":5000000000,"
            + "\"peersAccepted\":4,\"useSecure\":true,\"certificatePassword\":\"hunter2\",\"port\":5000,\"localIp\":\"127.0.0.1\",\"incomingTraffic\":9000000000}");
        var packet = ServerInfoPacket.FromHostInfo("src", info);
        Assert.Equal(byte.MaxValue, packet.InitializedModules);
        Assert.Equal(0, packet.UnitializedModules);
        Assert.Equal(ushort.MaxValue, packet.ActiveClients);
        Assert.Equal(int.MaxValue, packet.TotalClients);
        Assert.Equal(4, packet.PeersAccepted);
        Assert.True(packet.UseSecure);
        // The port is a number in the JSON but text in the packet.
        Assert.Equal("5000", packet.Port);
        Assert.Equal(9000000000, packet.IncomingTraffic);
        // The input does contain a password, so the empty value shows that it is dropped on
        // purpose. Error is empty for another reason: the input has no such entry.
        Assert.Equal(string.Empty, packet.CertificatePassword);
        Assert.Equal(string.Empty, packet.Error);
    }

    [Fact]
    public void Module_report_carries_its_json_as_compact_text()
    {
        var data = new CvnJson("{\"name\":\"PingModule\",\"n\":[1,2]}");
        // The data is compared as printed text, which covers the order of the entries as well as
        // their values.
        var back = SerializablePacket.FromBytes<ModuleInfoPacket>(new ModuleInfoPacket { Id = "src", Module = "PingModule", Data = data }.ToBytes());
        Assert.Equal("src", back.Id);
        Assert.Equal("PingModule", back.Module);
        Assert.Equal(data.Print(false), back.Data.Print(false));
    }

    [Fact]
    public void Dashboard_accepts_only_servers_and_only_their_own_reports()
    {
        // Assigned inside the extend callback, so it may be used only after the stack has been
        // built.
        DashboardModule dashboard = null!;
        using var stack = new ServicesStack(AccountsKind.None, withProfiles: false, withRooms: false,
            extend: (root, _) => dashboard = new Scalo.Engine.GameObject("Dashboard", root.Transform).AddComponent(new DashboardModule()));

        // A connection without the permission level cannot join.
        var stranger = stack.Connect();
        Assert.Equal(ResponseStatus.Unauthorized, stack.Request(stranger, CvnOpCodes.JoinDashboard, Text("a")).Status);

        // Unlike the stranger, these connections carry the permission level that joining asks for.
        var a = stack.ConnectRoom();
        var b = stack.ConnectRoom();
        // The refusal leaves the connection usable: the same one joins under a proper id next.
        var (status, data) = stack.Request(a, CvnOpCodes.JoinDashboard, Text(""));
        Assert.Equal((ResponseStatus.Error, "sourceId cannot be empty"), (status, Answer(data)));
        Assert.Equal(ResponseStatus.Success, stack.Request(a, CvnOpCodes.JoinDashboard, Text("a")).Status);
        Assert.Equal(ResponseStatus.Success, stack.Request(b, CvnOpCodes.JoinDashboard, Text("b")).Status);
        // A second join on a connection changes nothing, whatever id it names.
        Assert.Equal(ResponseStatus.Success, stack.Request(a, CvnOpCodes.JoinDashboard, Text("c")).Status);
        Assert.False(dashboard.ServerInfo.ContainsKey("c"));

        // b cannot report for a, nor for an id never joined.
        foreach (var id in new[] { "a", "nobody" })
        {
            (status, data) = stack.Request(b, CvnOpCodes.ServerInfo, new ServerInfoPacket { Id = id, TotalClients = 99 });
            // An id owned by another connection and an id nobody holds get the same answer.
            Assert.Equal(ResponseStatus.Error, status);
            Assert.Equal("Source with id " + id + " is not registered", Answer(data));
        }
        // The entry has existed since a joined, with zero counts; a 99 here would mean that b's
        // report had been stored.
        Assert.Equal(0, dashboard.ServerInfo["a"].TotalClients);

        Assert.Equal(ResponseStatus.Success, stack.Request(a, CvnOpCodes.ServerInfo, new ServerInfoPacket { Id = "a", TotalClients = 5 }).Status);
        Assert.Equal(ResponseStatus.Success, stack.Request(a, CvnOpCodes.SystemInfo, new SystemInfoPacket { Id = "a", CpuCount = 8 }).Status);
        Assert.Equal(5, dashboard.ServerInfo["a"].TotalClients);
        Assert.Equal(8, dashboard.SystemInfo["a"].CpuCount);

        // A known module replaces its entry; a new one is appended.
        foreach (var (module, value) in new[] { ("Ping", 1), ("Chat", 2), ("Ping", 3) })
        {
            // After Ping 1, Chat 2 and Ping 3 the list is Ping 3, Chat 2: the second Ping
            // overwrites the first in place, so the order of first arrival is kept.
            var report = new ModuleInfoPacket { Id = "a", Module = module, Data = new CvnJson("{\"v\":" + value + "}") };
            Assert.Equal(ResponseStatus.Success, stack.Request(a, CvnOpCodes.ModulesInfo, report).Status);
        }
        var modules = dashboard.ModulesInfo["a"];
        // The list belongs to the module of a master that is still running, so it is read while
        // holding the lock on the list itself.
        lock (modules)
        {
            Assert.Equal(["Ping", "Chat"], modules.Select(m => m.Module));
            Assert.Equal(3, modules[0].Data["v"]!.IntValue);
        }
    }
}
