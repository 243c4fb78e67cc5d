using Corvenet.Core;
using Scalo.Engine.UI;

namespace Corvenet.Views;

/// <summary>
/// The pings of one drawing of a list: every row of one host waits on one ping of that host, whose answer fills all
/// their cells ("N ms." or "timeout"); a cell destroyed meanwhile is skipped. Main thread.
/// </summary>
public sealed class HostPings
{
    /// <summary>Seconds a ping may take.</summary>
    public const float Limit = 5f;

    private readonly Dictionary<string, List<Text>> cells = new(StringComparer.Ordinal);

    /// <summary>The distinct hosts asked for so far.</summary>
    public int Hosts => cells.Count;

    /// <summary>Adds the ping cell of a row whose room listens at <paramref name="address"/>.</summary>
    public void Add(string address, Text cell)
    {
        string host = GameRowText.PingHost(address);
        if (!cells.TryGetValue(host, out var list))
            cells[host] = list = new List<Text>();
        list.Add(cell);
    }

    /// <summary>Starts one ping per host.</summary>
    public void Start()
    {
        foreach (var (host, list) in cells)
        {
            var waiting = list;
            CvnTimer.WaitPing(host, Limit, (answered, milliseconds) =>
            {
                string text = GameRowText.Ping(answered, milliseconds);
                foreach (var cell in waiting)
                    if (!cell.IsDestroyed)
                        cell.Value = text;
            });
        }
    }
}
