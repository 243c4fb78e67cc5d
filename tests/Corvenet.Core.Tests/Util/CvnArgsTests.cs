/*
 * Checks how CvnArgs merges switches from the command line, the environment and a config file, and
 * how it turns their text into typed values. Make passes the sources in explicitly, so apart from
 * the platform test at the end the results do not depend on the real process. The test framework
 * creates a new instance for each test case, so each has its own temporary folder, which Dispose
 * deletes with any config file in it.
 */
using Corvenet.Core;

namespace Corvenet.Core.Tests.Util;

public sealed class CvnArgsTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("cvnargs-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Builds a CvnArgs from given sources. A null environment means no variables, and a null file
    /// means that none is written, which differs from an empty one. The file is put in place before
    /// the object is constructed so that it is there to be read. Environment names are given
    /// without the leading dash.
    /// </summary>
    private CvnArgs Make(string[] commandLine, (string Name, string Value)[]? environment = null, string? file = null,
        bool isMobile = false)
    {
        if (file != null)
            File.WriteAllText(Path.Combine(_root, CvnArgs.ConfigFileName), file);
        var env = (environment ?? Array.Empty<(string, string)>())
            .Select(e => new KeyValuePair<string, string>(e.Name, e.Value)).ToList();
        return new CvnArgs(new CvnArgsSources(commandLine, env, _root, isMobile));
    }

    [Theory]
    [InlineData(true, true, 6000)]
    [InlineData(false, true, 7000)]
    [InlineData(false, false, 8000)]
    public void CommandLineWinsOverEnvironmentWhichWinsOverTheFile(bool onCommandLine, bool inEnvironment, int expected)
    {
        var args = Make(
            onCommandLine ? new[] { "-cvnMasterPort", "6000" } : Array.Empty<string>(),
            inEnvironment ? new[] { ("cvnMasterPort", "7000") } : null,
            "-cvnMasterPort=8000\n");

        Assert.Equal(expected, args.MasterPort);
    }

    /// <summary>
    /// A line is split at its first "=", so "a=b" survives as a value. A line with an empty key is
    /// skipped without ending the read, and of two lines with the same key the first counts. An
    /// expected "" is also the default of RoomName, so it stands for "not set" as well as for an
    /// empty value.
    /// </summary>
    [Theory]
    [InlineData("-cvnRoomName=a=b", "a=b")]
    [InlineData("-cvnRoomName=", "")]
    [InlineData("=x\n-cvnRoomName=kept", "kept")]
    [InlineData("-cvnRoomName", "")]
    [InlineData("#-cvnRoomName=comment", "")]
    [InlineData(" #-cvnRoomName=indented", "")] // not a comment, but its key " #-cvnRoomName" is no switch
    [InlineData("-cvnRoomName = spaced", "")] // nothing is trimmed: the key has a trailing blank
    [InlineData("-cvnRoomName=first\n-cvnRoomName=second", "first")]
    [InlineData("-cvnRoomName=crlf\r\n-cvnMasterIp=1.2.3.4\r\n", "crlf")]
    public void FileLinesFollowTheReaderRules(string file, string expectedRoomName)
    {
        var args = Make(Array.Empty<string>(), file: file);
        Assert.Equal(expectedRoomName, args.RoomName);
    }

    [Fact]
    public void AFileKeyEqualToAnyElementAlreadyListedIsSkippedWithItsValue()
    {
        // "lobby" only stands in the list as the value of -cvnRoomName, yet the file line "lobby=x" is skipped whole.
        var args = Make(new[] { "-cvnRoomName", "lobby" }, file: "lobby=x\n-cvnRoomIp=10.1.1.1\n");

        // ToString shows the merged list, command line first and then the file's pairs. The
        // absence of "x" proves that the value was dropped along with its key.
        Assert.Equal("-cvnRoomName lobby -cvnRoomIp 10.1.1.1", args.ToString());
        Assert.Equal("10.1.1.1", args.RoomIp);
    }

    /// <summary>
    /// Case and surrounding blanks don't matter, but only the words true and false count. A bare
    /// switch or "1" leaves the default, false, so naming a switch is not enough to turn it on.
    /// </summary>
    [Theory]
    [InlineData(new[] { "-cvnStartSpawner", "TRUE" }, true)]
    [InlineData(new[] { "-cvnStartSpawner", " false " }, false)]
    [InlineData(new[] { "-cvnStartSpawner", "-cvnStartMaster", "true" }, false)] // the next switch is not a bool
    [InlineData(new[] { "-cvnStartSpawner", "1" }, false)]
    [InlineData(new[] { "-cvnStartSpawner" }, false)]
    public void BoolSwitchesNeedAnExplicitValue(string[] commandLine, bool expected)
    {
        Assert.Equal(expected, Make(commandLine).StartSpawner);
    }

    /// <summary>
    /// The text is parsed as an int first and then cut to 16 bits: 70000 - 65536 = 4464, and -1
    /// becomes 65535. Text that is no int, such as "abc" or the overflowing 99999999999, gives the
    /// default 7777 instead.
    /// </summary>
    [Theory]
    [InlineData("-cvnRoomPort", "70000", 4464)]
    [InlineData("-cvnRoomPort", "-1", 65535)]
    [InlineData("-cvnRoomPort", " 8000 ", 8000)]
    [InlineData("-cvnRoomPort", "abc", 7777)]
    [InlineData("-cvnRoomPort", "99999999999", 7777)]
    public void PortsKeepTheLow16BitsOfAValidNumber(string name, string value, int expected)
    {
        Assert.Equal(expected, Make(new[] { name, value }).RoomPort);
    }

    /// <summary>
    /// All rows fail to parse as an int: 99999999999 is above 2,147,483,647, and "50.5" is
    /// rejected, not rounded. No exception reaches the caller.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("99999999999")]
    [InlineData("50.5")]
    [InlineData("")]
    public void AMalformedNumberGivesTheDefault(string value)
    {
        Assert.Equal(5000, Make(new[] { "-cvnMasterPort", value }).MasterPort);
    }

    /// <summary>
    /// Being provided and having a value are separate questions. With no element after it, the
    /// switch is found, yet AsString and AsInt return the fallback they were given.
    /// </summary>
    [Fact]
    public void ASwitchStandingLastIsProvidedButHasNoValue()
    {
        var args = Make(new[] { "-cvnMasterIp", "10.0.0.5", "-cvnRoomName" });

        Assert.True(args.IsProvided("-cvnRoomName"));
        Assert.Equal("fallback", args.AsString("-cvnRoomName", "fallback"));
        Assert.Equal("", args.RoomName);
        Assert.Equal(3, args.AsInt("-cvnRoomName", 3));
    }

    /// <summary>
    /// A value is simply the element after the switch, even if it looks like a switch. That element
    /// is not used up: "-cvnMasterIp" is the room name here and still supplies the master address.
    /// </summary>
    [Fact]
    public void ASwitchWithoutValueTakesTheNextSwitchAsItsValue()
    {
        var args = Make(new[] { "-cvnRoomName", "-cvnMasterIp", "10.0.0.5" });

        Assert.Equal("-cvnMasterIp", args.RoomName);
        Assert.True(args.IsProvided("-cvnMasterIp"));
        Assert.Equal("10.0.0.5", args.MasterIp);
    }

    /// <summary>
    /// These defaults are what a process runs with when nothing is configured, so changing one
    /// changes behaviour for every caller that omits the switch.
    /// </summary>
    [Fact]
    public void DefaultsHoldWhenNothingIsGiven()
    {
        var args = Make(Array.Empty<string>());

        Assert.False(args.StartMaster);
        Assert.False(args.StartSpawner);
        Assert.False(args.StartClientConnection);
        Assert.Equal(5000, args.MasterPort);
        Assert.Equal("127.0.0.1", args.MasterIp);
        Assert.Equal("127.0.0.1", args.WebAddress);
        Assert.Equal(8080, args.WebPort);
        Assert.Equal("", args.RoomName);
        Assert.Equal("127.0.0.1", args.RoomIp);
        Assert.Equal(7777, args.RoomPort);
        Assert.Equal("192.168.0.0", args.RoomLocalIp);
        Assert.Equal(7777, args.RoomLocalPort);
        Assert.Equal(1500, args.RoomDefaultPort);
        Assert.Equal(10, args.RoomMaxConnections);
        Assert.Equal(-1, args.SpawnTaskId);
        Assert.Equal(0, args.MaxProcesses);
        Assert.Equal(-1, args.LobbyId);
        Assert.Equal(60, args.TargetFrameRate);
        Assert.Equal("", args.DefaultLanguage);
        Assert.Equal("", args.LoadScene);
        Assert.False(args.UseSecure);
        // Defaults are given out on reading and do not enter the argument list.
        Assert.Equal("", args.ToString());
    }

    /// <summary>
    /// Switch names are matched as spelled here, and some differ from their property:
    /// "-cvnLoalRoomIp" fills RoomLocalIp, "-cvnRoomExe" fills RoomExecutablePath and
    /// "-cvnRoomOnlineScene" fills LoadScene. The values differ from the defaults, so a switch that
    /// is not picked up makes the test fail.
    /// </summary>
    [Fact]
    public void EveryWellKnownSwitchReachesItsProperty()
    {
        var args = Make(new[]
        {
            "-cvnStartMaster", "true", "-cvnStartClientConnection", "true", "-cvnWebAddress", "w", "-cvnWebPort", "81",
            "-cvnLoalRoomIp", "10.0.0.9", "-cvnRoomLocalPort", "7001", "-cvnRoomDefaultPort", "1600",
            "-cvnRoomClientUseSecure", "true", "-cvnRoomExe", "/x/room", "-cvnRoomRegion", "eu",
            "-cvnRoomMaxConnections", "16", "-cvnRoomIsPrivate", "true", "-cvnRoomPassword", "pw",
            "-cvnSpawnTaskId", "4", "-cvnSpawnTaskUniqueCode", "code", "-cvnMaxProcesses", "3",
            "-cvnRoomOnlineScene", "Level1", "-cvnDatabaseConnectionString", "cs", "-cvnDatabaseConfiguration", "cfg",
            "-cvnDatabaseProvider", "Sqlite", "-cvnLobbyId", "2", "-cvnUseWebSockets", "true", "-cvnUseSecure", "true",
            "-cvnCertificatePath", "c.pfx", "-cvnCertificatePassword", "cp", "-cvnUseDevMode", "true",
            "-cvnTargetFrameRate", "30", "-cvnDefaultLanguage", "de",
        });

        Assert.True(args.StartMaster);
        Assert.True(args.StartClientConnection);
        Assert.Equal(("w", 81), (args.WebAddress, args.WebPort));
        Assert.Equal(("10.0.0.9", (ushort)7001, 1600), (args.RoomLocalIp, args.RoomLocalPort, args.RoomDefaultPort));
        Assert.True(args.RoomClientUseSecure);
        Assert.Equal(("/x/room", "eu", (ushort)16), (args.RoomExecutablePath, args.RoomRegion, args.RoomMaxConnections));
        Assert.True(args.RoomIsPrivate);
        Assert.Equal(("pw", 4, "code", 3), (args.RoomPassword, args.SpawnTaskId, args.SpawnTaskUniqueCode, args.MaxProcesses));
        Assert.Equal(("Level1", "cs", "cfg", "Sqlite"),
            (args.LoadScene, args.DatabaseConnectionString, args.DatabaseConfiguration, args.DatabaseProvider));
        Assert.Equal(2, args.LobbyId);
        Assert.True(args.UseWebSockets && args.UseSecure && args.UseDevMode);
        Assert.Equal(("c.pfx", "cp", 30, "de"),
            (args.CertificatePath, args.CertificatePassword, args.TargetFrameRate, args.DefaultLanguage));
    }

    /// <summary>
    /// The point is the decimal sign and the comma a group separator, whatever the culture of the
    /// machine, so "1,000.25" is 1000.25. Exponents and surrounding blanks are accepted; the last
    /// two rows don't parse and give the fallback 9.
    /// </summary>
    [Theory]
    [InlineData("1.5", 1.5f)]
    [InlineData("-2e3", -2000f)]
    [InlineData("1,000.25", 1000.25f)]
    [InlineData(" 3 ", 3f)]
    [InlineData("1,5x", 9f)]
    [InlineData("NaN-ish", 9f)]
    public void FloatsUseTheInvariantNotation(string value, float expected)
    {
        Assert.Equal(expected, Make(new[] { "-f", value }).AsFloat("-f", 9f));
    }

    /// <summary>
    /// The gap before 7 leaves numbers such as 5 without a member, which the test below needs.
    /// </summary>
    public enum Provider { MySql, Sqlite, Postgres = 7 }

    /// <summary>
    /// MySql is the fallback, so it marks a rejected value. The list "Sqlite,Postgres" needs its
    /// own rule: Enum.TryParse would combine it to 1 | 7 = 7, which is a defined member, so
    /// checking only that the result is defined would let it through.
    /// </summary>
    [Theory]
    [InlineData("Sqlite", Provider.Sqlite)]
    [InlineData("sqlite", Provider.MySql)] // names are case-sensitive
    [InlineData("7", Provider.Postgres)]
    [InlineData("5", Provider.MySql)] // a number that names no member
    [InlineData("Sqlite,Postgres", Provider.MySql)]
    public void EnumsTakeAnExactNameOrTheNumberOfAMember(string value, Provider expected)
    {
        Assert.Equal(expected, Make(new[] { "-cvnDatabaseProvider", value }).AsEnum("-cvnDatabaseProvider", Provider.MySql));
    }

    /// <summary>
    /// The search looks at every element by its prefix and does not pair switches with values, so
    /// "-room.value" is listed although it is the value of "-x".
    /// </summary>
    [Fact]
    public void FindKeysListsMatchingElementsInOrderValuesIncluded()
    {
        var args = Make(new[] { "-room.a", "1", "-x", "-room.value", "-room.b", "2" });
        Assert.Equal(new[] { "-room.a", "-room.value", "-room.b" }, args.FindKeys("-room."));
    }

    /// <summary>
    /// MasterIp keeps its default although the environment sets it. The missing file would be
    /// created on other platforms, as the next test shows, but not here.
    /// </summary>
    [Fact]
    public void OnMobileOnlyTheCommandLineCountsAndNoFileIsCreated()
    {
        var args = Make(new[] { "-cvnRoomName", "r" }, new[] { ("cvnMasterIp", "9.9.9.9") }, isMobile: true);

        Assert.Equal("r", args.RoomName);
        Assert.Equal("127.0.0.1", args.MasterIp);
        Assert.False(File.Exists(Path.Combine(_root, CvnArgs.ConfigFileName)));
    }

    [Fact]
    public void AMissingFileIsCreatedEmpty()
    {
        var args = Make(new[] { "-a", "b" });

        Assert.Equal("b", args.AsString("-a", ""));
        // ReadAllText throws if the file is absent, so this line checks both that it exists and
        // that it is empty.
        Assert.Equal("", File.ReadAllText(Path.Combine(_root, CvnArgs.ConfigFileName)));
    }

    [Fact]
    public void AnUnreadableFileCountsAsEmpty()
    {
        // A folder in the file's place cannot be read as a file, whatever the user's rights.
        Directory.CreateDirectory(Path.Combine(_root, CvnArgs.ConfigFileName));

        var args = Make(new[] { "-cvnRoomName", "r" }, new[] { ("cvnMasterIp", "9.9.9.9") });

        // The failed read must cost only the file's values; the other two sources still apply.
        Assert.Equal("r", args.RoomName);
        Assert.Equal("9.9.9.9", args.MasterIp);
    }

    /// <summary>
    /// Each variable name gets a leading dash and joins the list with its value. No filter is
    /// applied for the cvn prefix, so PATH can be read as "-PATH".
    /// </summary>
    [Fact]
    public void EnvironmentVariablesBecomeSwitchValuePairs()
    {
        var args = Make(Array.Empty<string>(), new[] { ("cvnRoomName", "from env"), ("PATH", "/bin") });

        Assert.Equal("from env", args.RoomName);
        Assert.Equal("/bin", args.AsString("-PATH", ""));
    }

    /// <summary>
    /// The first call has to come before the test bed is created, as the bed sets the platform that
    /// FromProcess reports. The second call, made while the bed is alive, sees Mobile.
    /// </summary>
    [Fact]
    public void TheProcessSourcesFollowTheEnginesPlatform()
    {
        Assert.False(CvnArgsSources.FromProcess().IsMobile);
        using var bed = new Scalo.Engine.Testing.EngineTestBed(o => o.Platform = Scalo.Engine.PlatformKind.Mobile);
        Assert.True(CvnArgsSources.FromProcess().IsMobile);
    }
}
