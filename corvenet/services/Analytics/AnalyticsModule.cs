/*
 * Pushes this server's state to a dashboard through a chain of timers and message callbacks, each
 * step started by the one before it. Awake fixes the source id, Initialize hooks the connection's
 * open event and builds the machine report once, and each opening then runs the handshake that
 * starts the repeating cycle. All steps share the generation counter: a step captures its value
 * when the join begins, and a timer that finds another value ends quietly. A refused request ends
 * in Fail, which bumps the counter and closes the socket, so reporting resumes only through a new
 * opening.
 */
using Corvenet.Core;
using Corvenet.Rooms;

namespace Corvenet.Services.Analytics;

/// <summary>
/// Reports this server to a dashboard server: when the dashboard connection opens it presents the permission key,
/// joins under its source id and then, every <see cref="analyticsSendInterval"/> seconds, sends the machine, host and
/// module reports. Any refusal is logged and closes the dashboard connection; the next opening starts again. Main
/// thread: every step, answer and timer.
/// </summary>
public class AnalyticsModule : BaseServerModule
{
    /// <summary>"-cvnAnalyticsSendInterval".</summary>
    public const string IntervalSwitch = "-cvnAnalyticsSendInterval";

    /// <summary>"-cvnDashboardInfoId".</summary>
    public const string SourceIdSwitch = "-cvnDashboardInfoId";

    /// <summary>Seconds between report cycles, kept within 2 .. 120.</summary>
    public float analyticsSendInterval = 5f;

    /// <summary>The dashboard connection; found in the scene when not set.</summary>
    public DashboardConnectionHelper? connectionHelper;

    /// <summary>The permission key presented to the dashboard; null means the process's ("-cvnPermissionKey").</summary>
    public string? permissionKey;

    /// <summary>
    /// Built once in Initialize and sent unchanged in every cycle, unlike the host and module
    /// reports, which are read afresh each time.
    /// </summary>
    private SystemInfoPacket systemInfoPacket = new();
    private string dashboardInfoId = string.Empty;
    private IClientSocket? connection;
    // Bumped by every join and by destruction, so cycles and waits of an earlier one stop.
    private int generation;

    /// <summary>The source id reported under.</summary>
    public string SourceId => dashboardInfoId;

    /// <summary>The interval a switch value gives: within 2 .. 120 seconds.</summary>
    public static float ClampInterval(float seconds) => Math.Clamp(float.IsNaN(seconds) ? 5f : seconds, 2f, 120f);

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        // Without the switch the id holds a newly created GUID, so a restarted server appears to
        // the dashboard as another source. A fixed id lets it take its old entry back. Initialize
        // copies the id into the machine report, so it must be set before then.
        dashboardInfoId = Cvn.Args.AsString(SourceIdSwitch, "Server_" + Cvn.Helper.CreateGuidStringN());
    }

    /// <inheritdoc />
    public override void Initialize(IServer server)
    {
        connectionHelper ??= Host.FindObjectOfType<DashboardConnectionHelper>();
        connection = connectionHelper?.Connection;
        connection?.AddConnectionOpenListener(ConnectionOpenHandler);
        // The packet may be built after the listener is added: the first report leaves at least
        // three seconds after an opening, one for the join wait and two for the shortest interval.
        systemInfoPacket = BuildSystemInfo(dashboardInfoId);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        base.OnDestroy();
        generation++;
        connection?.RemoveConnectionOpenListener(ConnectionOpenHandler);
    }

    /// <summary>
    /// A failure while reading the machine's properties does not stop reporting: the result is then
    /// a packet with only the id and the error text. Memory is capped at the int limit before the
    /// cast, so a huge value cannot wrap.
    /// </summary>
    private SystemInfoPacket BuildSystemInfo(string id)
    {
        try
        {
            var app = Host.Application;
            return new SystemInfoPacket
            {
                Id = id,
                DeviceId = app.DeviceUniqueId,
                DeviceModel = app.DeviceModel,
                DeviceName = app.DeviceName,
                DeviceType = app.DeviceType.ToString(),
                GraphicsDeviceId = app.GraphicsDeviceId.ToString(System.Globalization.CultureInfo.InvariantCulture),
                GraphicsDeviceName = app.GraphicsDeviceName,
                GraphicsDeviceVersion = app.GraphicsDeviceVersion,
                GraphicsDeviceType = app.GraphicsDeviceType.ToString(),
                GraphicsDeviceVendorId = app.GraphicsDeviceVendorId.ToString(System.Globalization.CultureInfo.InvariantCulture),
                GraphicsDeviceVendor = app.GraphicsDeviceVendor,
                GraphicsDeviceMemory = app.GraphicsMemoryMegabytes,
                Os = app.OperatingSystem,
                OsFamily = app.OperatingSystemFamily.ToString(),
                CpuType = app.ProcessorType,
                CpuFrequency = app.ProcessorFrequency,
                CpuCount = app.ProcessorCount,
                Ram = (int)Math.Min(app.PhysicalMemoryMegabytes, int.MaxValue),
            };
        }
        catch (Exception e)
        {
            return new SystemInfoPacket { Id = id, Error = e.Message };
        }
    }

    private void ConnectionOpenHandler(IClientSocket socket)
    {
        // The switch wins over the field, and the clamped result is stored back: 0.5 becomes 2,
        // 300 becomes 120.
        analyticsSendInterval = ClampInterval(Cvn.Args.AsFloat(IntervalSwitch, analyticsSendInterval));
        var joinGeneration = ++generation;
        CvnTimer.WaitForRealtimeSeconds(1f, () =>
        {
            // During the one-second wait the socket may have closed, or a newer opening may have
            // begun its own join.
            if (joinGeneration != generation || !socket.IsConnected)
                return;
            var key = permissionKey ?? Cvn.Args.AsString(Cvn.Args.Names.PermissionKey, string.Empty);
            // The key must be accepted before the join is sent, because the dashboard refuses a
            // join from a peer whose permission level is 0.
            Cvn.Security.PresentPermissionKey(key, socket, (ok, error) =>
            {
                if (joinGeneration != generation)
                    return;
                if (!ok)
                {
                    Fail(socket, error);
                    return;
                }
                logger.Info("Registering in dashboard as " + dashboardInfoId);
                socket.SendMessage(CvnOpCodes.JoinDashboard, dashboardInfoId, (status, response) =>
                {
                    if (status != ResponseStatus.Success)
                    {
                        Fail(socket, ResponseText.Of(response, status.ToString()));
                        return;
                    }
                    logger.Info("Successfully registered in dashboard as " + dashboardInfoId);
                    ScheduleCycle(socket, joinGeneration);
                });
            });
        });
    }

    /// <summary>
    /// Each run schedules the next, so the interval counts from the start of a cycle and not from
    /// its last answer. A closed socket only skips the report; the chain goes on until the
    /// generation changes.
    /// </summary>
    private void ScheduleCycle(IClientSocket socket, int joinGeneration) =>
        CvnTimer.WaitForRealtimeSeconds(analyticsSendInterval, () =>
        {
            if (joinGeneration != generation)
                return;
            if (socket.IsConnected)
                ReportCycle(socket, joinGeneration);
            ScheduleCycle(socket, joinGeneration);
        });

    /// <summary>
    /// Sends one kind of report at a time: the host report waits for the machine report's success
    /// plus half a second, and the module reports wait likewise for the host report. A refusal at
    /// either step leaves out the rest.
    /// </summary>
    private void ReportCycle(IClientSocket socket, int joinGeneration)
    {
        socket.SendMessage(CvnOpCodes.SystemInfo, systemInfoPacket, (status, response) =>
        {
            if (!Succeeded(socket, status, response))
                return;
            CvnTimer.WaitForRealtimeSeconds(0.5f, () =>
            {
                // Checked again after each pause, since a new join, a failure or destruction may
                // have come in between.
                if (joinGeneration != generation || Server == null)
                    return;
                var report = ServerInfoPacket.FromHostInfo(dashboardInfoId, Server.JsonInfo());
                socket.SendMessage(CvnOpCodes.ServerInfo, report, (serverStatus, serverResponse) =>
                {
                    if (!Succeeded(socket, serverStatus, serverResponse))
                        return;
                    CvnTimer.WaitForRealtimeSeconds(0.5f, () =>
                    {
                        if (joinGeneration != generation || Server == null)
                            return;
                        SendModules(socket);
                    });
                });
            });
        });
    }

    private void SendModules(IClientSocket socket)
    {
        foreach (var module in Server!.GetInitializedModules())
        {
            // Taken once, so the text measured here has the same content as the one the packet
            // writes.
            var data = module.JsonInfo();
            // The report travels as one string of at most 32767 bytes: a larger one is skipped, and the others still go.
            var size = System.Text.Encoding.UTF8.GetByteCount(data.Print(false));
            // The limit itself still passes: 32767 bytes are sent, 32768 are skipped. Bytes are
            // counted, not characters, so non-ASCII text reaches it sooner.
            if (size > EndianBinaryWriter.MaxStringBytes)
            {
                logger.Error($"The report of {module.GetType().Name} is {size} bytes, more than a report may carry ({EndianBinaryWriter.MaxStringBytes}); skipped");
                continue;
            }
            // The dashboard keeps one report per module name and replaces the earlier one, so
            // modules sharing a name would overwrite each other.
            var packet = new ModuleInfoPacket
            {
                Id = dashboardInfoId,
                Module = data["name"]?.StringValue ?? module.GetType().Name,
                Data = data,
            };
            socket.SendMessage(CvnOpCodes.ModulesInfo, packet, (status, response) => Succeeded(socket, status, response));
        }
    }

    private bool Succeeded(IClientSocket socket, ResponseStatus status, IIncomingMessage? response)
    {
        if (status == ResponseStatus.Success)
            return true;
        Fail(socket, ResponseText.Of(response, status.ToString()));
        return false;
    }

    /// <summary>
    /// Bumping the counter stops the pending timers of the current join, including the cycle chain,
    /// which would otherwise keep rescheduling itself on the closed socket.
    /// </summary>
    private void Fail(IClientSocket socket, string text)
    {
        generation++;
        logger.Error(text);
        socket.Close();
    }
}
