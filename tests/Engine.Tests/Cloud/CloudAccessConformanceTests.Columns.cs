using Engine.Cloud;

namespace Engine.Tests.Cloud;

// The progress store's keys built from ids: a new column must name an id the cloud knows, so one
// writer's made-up ids never fill the table for everyone else.
public abstract partial class CloudAccessConformanceTests
{
    [SkippableFact]
    public async Task AFloodOfKeysWithMadeUpIdsMakesNoColumnAndAnotherPlayersNewEventKeyIsSaved()
    {
        var a = Device(NewFolder());
        var b = Device(NewFolder());
        string stem = "ev" + Guid.NewGuid().ToString("N")[..12];

        // B's keys each look like an event's score, progress or flags, one row at a time and many in one row.
        string[] suffixes = ["_score", "_progress", "_flags"];
        for (int i = 0; i < 30; i++)
        {
            var one = await b.SaveAsync(new CloudRow(ProgressTable) { ["player_id"] = Unique("b"), [stem + "_" + i + suffixes[i % 3]] = i }).WaitAsync(Patience);
            Assert.Equal(CloudErrorCode.OperationForbidden, one.ErrorCode);
        }
        var many = new CloudRow(ProgressTable) { ["player_id"] = Unique("b"), ["version"] = 1 };
        for (int i = 0; i < 500; i++)
            many[stem + "_many_" + i + "_D1_score"] = i;
        var flood = await b.SaveAsync(many).WaitAsync(Patience);
        Assert.Equal(CloudErrorCode.OperationForbidden, flood.ErrorCode);
        Assert.Contains("no id the cloud knows", flood.Error, StringComparison.Ordinal);

        // A's first score of a seeded event at its hardest difficulty makes its column and reads back.
        string player = Unique("a");
        var row = await Saved(a, new CloudRow(ProgressTable) { ["player_id"] = player, ["version"] = 1, ["event_150_D3_score"] = 700 });
        await Saved(a, Changed(CloudRow.Reference(ProgressTable, row.ObjectId!), "event_150_D3_flags", 3));
        var stored = await FirstByPlayer(a, ProgressTable, player);
        Assert.Equal(700L, stored!["event_150_D3_score"]);
        Assert.Equal(3L, stored["event_150_D3_flags"]);
        // B may write that column now that it is the table's, as every player may.
        await Saved(b, new CloudRow(ProgressTable) { ["player_id"] = Unique("b"), ["event_150_D3_score"] = 1 });
    }

    [SkippableTheory]
    // A seeded timed event, at a difficulty or as its row names it.
    [InlineData("event_149_D2_progress", true)]
    [InlineData("event_148_score", true)]
    // The game's own mission events and achievements, whatever the cloud is seeded with.
    [InlineData("B2_3_D3_score", true)]
    [InlineData("B2_convoy_D2_flags", true)]
    [InlineData("SB4_1_D1_progress", true)]
    [InlineData("ACH_SHOOT_DOWN_500_flags", true)]
    // No such event, no such difficulty, or a known id inside another.
    [InlineData("event_999_D1_score", false)]
    [InlineData("event_147_D4_score", false)]
    [InlineData("B2_9_D1_score", false)]
    [InlineData("xB2_1_D1_score", false)]
    [InlineData("B2_1_D1_D1_score", false)]
    [InlineData("ACH_SHOOT_DOWN_5_D0_flags", false)]
    public async Task ANewKeyOfAnEventOrAchievementIsTakenOnlyWithAnIdTheCloudKnows(string column, bool taken)
    {
        var device = Device(NewFolder());

        var saved = await device.SaveAsync(new CloudRow(ProgressTable) { ["player_id"] = Unique("p"), [column] = 1 }).WaitAsync(Patience);

        Assert.True(taken ? saved.IsSuccess : saved.ErrorCode == CloudErrorCode.OperationForbidden, saved.ToString());
    }
}
