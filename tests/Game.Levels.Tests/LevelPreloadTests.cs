using Scalo.Engine.Audio;
using Scalo.Engine.Testing;
using Scalo.Game.Levels.Building;
using Scalo.Game.Levels.Triggers;

namespace Scalo.Game.Levels.Tests;

public sealed class LevelPreloadTests
{
    private static AudioClip Music(LevelMap map) => map.Get("music-a").GetComponent<MusicTrigger>()!.musicClip!;

    [Fact]
    public void A_level_read_ahead_builds_with_the_tunes_made_ahead_and_serves_one_build()
    {
        using var a = new EngineTestBed();
        using var b = new EngineTestBed();
        using var c = new EngineTestBed();
        a.Start();
        b.Start();
        c.Start();

        // The beds belong to this thread: the test waits here for the pool thread's work.
        var reading = LevelPreload.Begin(a.Host, "Course");
        Assert.True(SpinWait.SpinUntil(() => reading.IsCompleted, TimeSpan.FromSeconds(30)), "the level was not read ahead within 30 s");
        var prepared = LevelPreload.Take(a.Host, "Course");
        var next = LevelPreload.Take(a.Host, "Course");
        Assert.NotSame(prepared, next);

        // Both builds of the prepared file use its clip; a file read on the spot makes its own, and the two agree.
        var first = Music(LevelBuilder.Build(a.Host, prepared));
        var second = Music(LevelBuilder.Build(b.Host, prepared));
        var own = Music(LevelBuilder.Build(c.Host, next));
        Assert.Same(first, second);
        Assert.NotSame(first, own);
        Assert.Equal(own.Name, first.Name);
        Assert.True(own.Samples.SequenceEqual(first.Samples), "the tune made ahead differs from the one the build makes");

        // A name that is no built-in level prepares nothing and fails as a plain read does.
        Assert.True(LevelPreload.Begin(a.Host, "Nowhere").IsCompleted);
        Assert.Contains("no built-in level 'Nowhere'", Assert.Throws<LevelFormatException>(() => LevelPreload.Take(a.Host, "Nowhere")).Message);
    }
}
