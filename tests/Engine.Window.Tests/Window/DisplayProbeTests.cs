using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;
using Scalo.Engine.Rendering;

namespace Scalo.Engine.Window.Tests.Window;

public class DisplayProbeTests
{
    // Which DISPLAY values name a server on this machine, whose socket the window asks before the drawing library.
    [Theory]
    [InlineData(":0", 0)]
    [InlineData(":12", 12)]
    [InlineData(":12.1", 12)]
    [InlineData("unix:7", 7)]
    [InlineData("otherhost:0", null)]
    [InlineData("localhost:10.0", null)]
    [InlineData(":", null)]
    [InlineData(":x", null)]
    [InlineData(":-1", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void Only_a_display_on_this_machine_gives_a_number(string? display, int? number) =>
        Assert.Equal(number, XDisplayProbe.LocalDisplayNumber(display));

    // Which entry of an authority file the probe sends to display 5 of host "box", as the X library would.
    [Theory]
    [InlineData(256, "box", "5", "MIT-MAGIC-COOKIE-1", true)]
    [InlineData(256, "box", "", "MIT-MAGIC-COOKIE-1", true)]
    [InlineData(65535, "", "5", "MIT-MAGIC-COOKIE-1", true)]
    [InlineData(256, "other", "5", "MIT-MAGIC-COOKIE-1", false)]
    [InlineData(256, "box", "6", "MIT-MAGIC-COOKIE-1", false)]
    [InlineData(256, "box", "5", "XDM-AUTHORIZATION-1", false)]
    [InlineData(0, "box", "5", "MIT-MAGIC-COOKIE-1", false)]
    public void The_cookie_sent_is_the_one_for_this_host_and_display(int family, string host, string display, string name, bool sent)
    {
        using var folder = new Folder();
        var cookie = new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16 };
        // An entry for another display first: the one that matches is found after it.
        File.WriteAllBytes(folder.File("auth"), [.. Entry(256, "box", "9", "MIT-MAGIC-COOKIE-1", [9, 9]), .. Entry((ushort)family, host, display, name, cookie)]);
        var found = XDisplayProbe.AuthorityFor(5, folder.File("auth"), "box");
        Assert.Equal(sent, found is not null);
        if (sent)
            Assert.Equal(cookie, found!.Value.Data);
        Assert.Null(XDisplayProbe.AuthorityFor(5, folder.File("missing"), "box"));
        File.WriteAllBytes(folder.File("cut"), Entry((ushort)family, host, display, name, cookie)[..^3]);
        Assert.Null(XDisplayProbe.AuthorityFor(5, folder.File("cut"), "box"));
    }

    // A server that takes the connection's set-up: the probe sends the cookie and keeps the connection open. One
    // that refuses: its reason. One that drops the connection during set-up, as a virtual screen starting over
    // does: no answer, to be asked again.
    [Theory]
    [InlineData(1, null)]
    [InlineData(0, "the X server refused the connection: Authorization required")]
    [InlineData(-1, null)]
    public async Task The_probe_sets_its_connection_up_as_an_X_client_does(int reply, string? problem)
    {
        using var folder = new Folder();
        string path = folder.File("X0");
        using var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        listener.Bind(new UnixDomainSocketEndPoint(path));
        listener.Listen(1);
        byte[] cookie = [7, 7, 7, 7];
        var served = Task.Run(() =>
        {
            using var client = listener.Accept();
            var head = Read(client, 12);
            var rest = Read(client, Pad(BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(6))) + Pad(BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(8))));
            if (reply >= 0)
                client.Send(Reply(reply, reply == 0 ? "Authorization required" : ""));
            // Held: nothing more comes until the probe's caller lets it go.
            bool closedByPeer = reply == 1 && client.Receive(new byte[1]) == 0;
            return (head, rest, closedByPeer);
        });

        using var held = XDisplayProbe.Open(path, ("MIT-MAGIC-COOKIE-1", cookie), out string? said);
        Assert.Equal(problem, said);
        Assert.Equal(reply == 1, held is not null);
        held?.Dispose();
        var (requestHead, requestRest, closed) = await served;
        Assert.Equal((byte)'l', requestHead[0]);
        Assert.Equal(11, BinaryPrimitives.ReadUInt16LittleEndian(requestHead.AsSpan(2)));
        Assert.Equal("MIT-MAGIC-COOKIE-1", Encoding.ASCII.GetString(requestRest, 0, 18));
        Assert.Equal(cookie, requestRest[20..24]);
        Assert.Equal(reply == 1, closed);
    }

    // The virtual screen of the test run, with the cookie the run gave it when it has one.
    [WindowFact]
    public void A_running_virtual_screen_takes_the_probes_connection()
    {
        if (VirtualDisplay.Problem is { } missing) throw new InvalidOperationException("window test without a display: " + missing);
        using var held = XDisplayProbe.Hold(out string? problem);
        Assert.Null(problem);
        Assert.NotNull(held);
    }

    // A fresh folder under the temp folder, deleted on dispose.
    private sealed class Folder : IDisposable
    {
        private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("scalo-xprobe-");

        public string File(string name) => Path.Combine(dir.FullName, name);

        public void Dispose() => dir.Delete(recursive: true);
    }

    private static byte[] Entry(ushort family, string address, string display, string name, byte[] data)
    {
        var bytes = new List<byte> { (byte)(family >> 8), (byte)family };
        foreach (var field in new[] { Encoding.ASCII.GetBytes(address), Encoding.ASCII.GetBytes(display), Encoding.ASCII.GetBytes(name), data })
        {
            bytes.Add((byte)(field.Length >> 8));
            bytes.Add((byte)field.Length);
            bytes.AddRange(field);
        }
        return bytes.ToArray();
    }

    private static byte[] Reply(int status, string reason)
    {
        var text = Encoding.ASCII.GetBytes(reason);
        var reply = new byte[8 + Pad(text.Length)];
        reply[0] = (byte)status;
        reply[1] = (byte)text.Length;
        BinaryPrimitives.WriteUInt16LittleEndian(reply.AsSpan(2), 11);
        BinaryPrimitives.WriteUInt16LittleEndian(reply.AsSpan(6), (ushort)(Pad(text.Length) / 4));
        text.CopyTo(reply, 8);
        return reply;
    }

    private static int Pad(int n) => (n + 3) & ~3;

    private static byte[] Read(Socket socket, int count)
    {
        var buffer = new byte[count];
        for (int got = 0; got < count;)
        {
            int n = socket.Receive(buffer, got, count - got, SocketFlags.None);
            if (n == 0) throw new IOException("the probe closed early");
            got += n;
        }
        return buffer;
    }
}
