namespace Corvenet.Rooms.Tests;

public class PassScheduleTests
{
    // Frames at a steady rate for ten seconds, 0.1 s passes: as many passes as intervals whatever the frame rate
    // (timing each pass from its frame lost a quarter of them at 30 frames a second), and no two passes closer than
    // an interval less one frame.
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(45)]
    [InlineData(7)]
    public void Passes_keep_their_interval_whatever_the_frame_rate(int framesPerSecond)
    {
        var frames = Enumerable.Range(0, 10 * framesPerSecond + 1).Select(k => k / (double)framesPerSecond);
        var passes = Run(frames, 0.1);

        int expected = framesPerSecond >= 10 ? 100 : 10 * framesPerSecond; // a slow host passes once a frame
        Assert.InRange(passes.Count, expected - 1, expected);
        double frame = 1.0 / framesPerSecond;
        for (int i = 1; i < passes.Count; i++)
            Assert.True(passes[i] - passes[i - 1] >= 0.1 - frame - 1e-9, $"passes at {passes[i - 1]:F3} and {passes[i]:F3}");
    }

    [Fact]
    public void A_stalled_host_takes_up_again_without_running_the_missed_passes_at_once()
    {
        // 60 frames a second, then nothing for a second, then 60 frames a second again.
        var frames = Enumerable.Range(0, 61).Select(k => k / 60.0)
            .Concat(Enumerable.Range(0, 61).Select(k => 2.0 + k / 60.0));
        var passes = Run(frames, 0.1);

        var after = passes.Where(t => t >= 2.0).ToList();
        Assert.Equal(2.0, after[0], 6);
        Assert.All(after.Skip(1).Zip(after), pair => Assert.True(pair.First - pair.Second >= 0.1 - 1.0 / 60 - 1e-9, $"{pair.Second:F3} then {pair.First:F3}"));
        Assert.InRange(after.Count, 10, 11);
    }

    [Fact]
    public void The_first_pass_is_due_one_interval_after_the_start()
    {
        var schedule = new PassSchedule();
        schedule.Start(5.0, 0.1);
        Assert.False(schedule.Due(5.0));
        Assert.False(schedule.Due(5.09));
        Assert.True(schedule.Due(5.11));
        Assert.False(schedule.Due(5.11));
    }

    private static List<double> Run(IEnumerable<double> frames, double interval)
    {
        var schedule = new PassSchedule();
        schedule.Start(0, interval);
        var passes = new List<double>();
        foreach (var now in frames)
            if (schedule.Due(now))
                passes.Add(now);
        return passes;
    }
}
