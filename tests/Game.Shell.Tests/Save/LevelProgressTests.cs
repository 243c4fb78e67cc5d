/*
 * Checks how SaveSystemData records checkpoints, completion and chests per level, working on the
 * data object alone without a save system. The last test also sends it through JsonRecord and
 * back.
 */
using Scalo.Game.Shell.Save;

namespace Scalo.Game.Shell.Tests.Save;

public class LevelProgressTests
{
    [Fact]
    public void A_level_keeps_the_last_checkpoint_given_and_stays_completed()
    {
        var data = new SaveSystemData();
        data.SaveLevelData("Course", 5, false);
        // The last value wins even when it is lower, so 5 followed by 2 leaves 2.
        data.SaveLevelData("Course", 2, false);
        Assert.Equal(2, Assert.Single(data.LevelDatas).checkpointIndex);

        data.SaveLevelData("Course", 0, true);
        // Passing false does not undo an earlier completion; only the checkpoint moves, from 0 to
        // 3.
        data.SaveLevelData("Course", 3, false);
        var level = Assert.Single(data.LevelDatas);
        Assert.Equal((3, true), (level.checkpointIndex, level.Completed));

        // Scene names are case-sensitive, so "course" becomes a second entry.
        data.SaveLevelData("course", 1, false);
        Assert.Equal(2, data.LevelDatas.Count);
    }

    [Fact]
    public void Reading_a_level_adds_nothing_but_recording_a_chest_there_adds_the_level()
    {
        var data = new SaveSystemData();
        var unplayed = data.GetLevelData("Course");
        Assert.Equal((0, false, 0), (unplayed.checkpointIndex, unplayed.Completed, unplayed.chestsData.Count));
        Assert.Empty(data.LevelDatas);

        data.AddChestData("Course", 3, 100);
        // The same chest id updates its entry instead of adding another.
        data.AddChestData("Course", 3, 200);
        var level = Assert.Single(data.LevelDatas);
        var chest = Assert.Single(level.chestsData);
        Assert.Equal((3, 200L), (chest.id, chest.dateOpen));
        Assert.Same(chest, data.GetLevelData("Course").GetChestData(3));
        Assert.Null(level.GetChestData(4));
    }

    [Fact]
    public void A_chest_date_beyond_2038_round_trips()
    {
        var data = new SaveSystemData();
        // This is above the 32-bit limit of 2,147,483,647, so the date must stay a long
        // throughout.
        data.AddChestData("Course", 1, 4_102_444_800L);
        Assert.True(JsonRecord.TryRead<SaveSystemData>(JsonRecord.Write(data), out var back, out _));
        Assert.Equal(4_102_444_800L, back.GetLevelData("Course").GetChestData(1)!.dateOpen);
    }
}
