/*
 * Registers offer factories, starts the bed so that the scene loader builds its offers_list from
 * them, then switches scenes and reads the host's SleepTimeout. Registration has to come before
 * Start.
 */
using Zendri.Framework.Scenes;

namespace Zendri.Framework.Tests.Scenes;

/// <summary>The sleepless offer from the game's offer table: dropped when empty, else it keeps the screen awake on its scenes.</summary>
public sealed class SleeplessOfferTests : IDisposable
{
    private readonly SceneBed bed = new();

    public void Dispose() => bed.Dispose();

    private sealed class Awake(params string[] scenes) : SleeplessSceneBaseOffer
    {
        public override ISet<string>? ScenesList() => new HashSet<string>(scenes);
    }

    [Fact]
    public void An_empty_scene_set_is_dropped_and_a_listed_scene_keeps_the_screen_awake_until_leaving_it()
    {
        // Of the three factories, this one yields an empty set and is dropped, and the string is
        // refused with a log line, so one offer remains.
        SceneOfferTable.Register(() => new Awake());
        SceneOfferTable.Register(() => new Awake("Level"));
        SceneOfferTable.Register(() => "not an offer");
        bed.Start();
        Assert.Single(SceneLoaderBase.offers_list);
        Assert.Equal(1, bed.Count("Offer System.String are not ISceneOffer"));

        SceneLoaderBase.SwitchToScene("Level", 0.1f);
        bed.Finish();
        Assert.Equal(SleeplessSceneBaseOffer.NeverSleep, bed.Host.Application.SleepTimeout);
        SceneLoaderBase.SwitchToScene("Shop", 0.1f);
        bed.Finish();
        // Shop is not in the offer's set, so leaving Level puts the timeout back to 60.
        Assert.Equal(60, bed.Host.Application.SleepTimeout);
    }
}
