/*
 * Builds two headless test beds holding identical label cells, one under the table layout and one
 * under a fixed-column grid, and compares what a layout pass costs in each. RunAsync measures
 * allocation first, then times both in alternating rounds and keeps the lowest mean of each, so a
 * passing load spike is less likely to decide the ratio. Each bed has its own host, and the
 * helpers make that host current before they touch its group. The ping count at the end reuses the
 * table's bed and takes no part in the timings.
 */
using System.Diagnostics;
using System.Numerics;
using Corvenet.Views;
using Scalo.Bench.Common;
using Scalo.Engine;
using Scalo.Engine.Testing;
using Scalo.Engine.UI;

namespace Scalo.Bench.Views;

/// <summary>
/// The games table's layout, headless: 500 games (7 titles and 3,500 cells) placed by the table layout against the
/// same cells under a fixed-column grid, in one run. Milliseconds per full pass (the four layout passes; best of
/// several rounds, alternated), their ratio, bytes allocated per pass, and the pings one drawing of 500 rows on one
/// host starts.
/// </summary>
public sealed class LobbyTableBenchmark : IPlainBenchmark
{
    public string Name => "LobbyTable";

    public string Description => "500 games' cells laid out by the table layout against a fixed-column grid; ms and bytes per pass";

    /// <summary>
    /// Columns sets both the cell count and the grid's constraint; the width list given to SetCols
    /// has to keep the same number of entries.
    /// </summary>
    private const int Games = 500, Columns = 7;

    public Task<int> RunAsync(string[] args)
    {
        // Arguments are positional: passes per measurement, then rounds. Text that is not an
        // integer throws.
        int passes = args.Length > 0 ? int.Parse(args[0]) : 200;
        int rounds = args.Length > 1 ? int.Parse(args[1]) : 7;

        using var tableBed = new EngineTestBed();
        var table = Container(tableBed, grid: false);
        using var gridBed = new EngineTestBed();
        var grid = Container(gridBed, grid: true);
        Console.WriteLine($"cells           {table.Transform.ChildCount:N0} in the table, {grid.Transform.ChildCount:N0} in the grid");
        Console.WriteLine($"table           {Bytes(tableBed, table, passes):N0} bytes per pass");
        Console.WriteLine($"grid            {Bytes(gridBed, grid, passes):N0} bytes per pass");
        double bestTable = double.MaxValue, bestGrid = double.MaxValue;
        for (int r = 0; r < rounds; r++)
        {
            bestGrid = Math.Min(bestGrid, Time(gridBed, grid, passes));
            bestTable = Math.Min(bestTable, Time(tableBed, table, passes));
        }
        Console.WriteLine($"grid            {bestGrid * 1e3:N3} ms per pass (best of {rounds})");
        Console.WriteLine($"table           {bestTable * 1e3:N3} ms per pass (best of {rounds})");
        Console.WriteLine($"ratio           {bestTable / bestGrid:N3}×");

        tableBed.Host.MakeCurrent();
        var pings = new HostPings();
        var cell = UiBuilder.Label("Ping", UiBuilder.Canvas(tableBed.Host, "Pings"), "...");
        // The 500 addresses differ only in port, 5000 to 5499, and all share one label.
        for (int i = 0; i < Games; i++)
            pings.Add("127.0.0.1:" + (5000 + i), cell);
        Console.WriteLine($"pings           {pings.Hosts} for {Games} rows on one host");
        Console.WriteLine($"load average    {CoreAffinity.LoadAverage():N1} (one minute, {Environment.ProcessorCount} cores)");
        return Task.FromResult(0);
    }

    // A 1000-wide container of 7 title cells and 7 cells per game, as the games list makes them.
    private static LayoutGroup Container(EngineTestBed bed, bool grid)
    {
        bed.Host.MakeCurrent();
        bed.Start();
        var canvas = UiBuilder.Canvas(bed.Host, "Lobby");
        var node = UiBuilder.Node("Table", canvas);
        node.SetFixed(new Vector2(0, 1), Vector2.Zero, new Vector2(1000, 600), new Vector2(0, 1));
        LayoutGroup group;
        if (grid)
        {
            // Seven cells of 136 and six gaps of 6 take 988, which with the padding of 6 on either
            // side fills the 1000-wide node exactly.
            group = node.GameObject.AddComponent(new GridLayoutGroup
            {
                CellSize = new Vector2(136, 36), Spacing = new Vector2(6, 4), Constraint = GridConstraint.FixedColumnCount, ConstraintCount = Columns,
            });
        }
        else
        {
            var table = node.GameObject.AddComponent(new DataTableLayoutGroup { cellSpacing = 6, rowSpacing = 4, minRowHeight = 36 });
            table.SetCols([new(40), new(0), new(170), new(150), new(100), new(140), new(90)]);
            group = table;
        }
        group.Padding = new RectOffset(6, 6, 6, 6);
        // The extra row is the titles: 501 × 7 = 3,507 labels.
        for (int i = 0; i < (Games + 1) * Columns; i++)
            UiBuilder.Label("Cell", node, "x", 17);
        bed.Step(2, 0.001);
        return group;
    }

    /// <summary>
    /// Calls the group directly instead of stepping the bed, so the rest of a frame stays out of
    /// the figures.
    /// </summary>
    private static void Pass(LayoutGroup group)
    {
        group.CalculateLayoutInputHorizontal();
        group.CalculateLayoutInputVertical();
        group.SetLayoutHorizontal();
        group.SetLayoutVertical();
    }

    /// <summary>
    /// The uncounted first pass keeps one-time allocations out of the average. The counter covers
    /// the calling thread only.
    /// </summary>
    private static double Bytes(EngineTestBed bed, LayoutGroup group, int passes)
    {
        bed.Host.MakeCurrent();
        Pass(group);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < passes; i++)
            Pass(group);
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)passes;
    }

    /// <summary>
    /// Returns mean seconds per pass: 200 passes in 0.1 s give 0.0005, printed as 0.500 ms.
    /// </summary>
    private static double Time(EngineTestBed bed, LayoutGroup group, int passes)
    {
        bed.Host.MakeCurrent();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < passes; i++)
            Pass(group);
        return clock.Elapsed.TotalSeconds / passes;
    }
}
