/*
 * Checks that a log sink gets lines from its own level upwards, and that Log.Wants follows
 * whichever sinks are attached at that moment, asking again after each using block has disposed
 * its sink.
 */
namespace Engine.Tests.Core;

public class LogTests
{
    [Theory]
    [InlineData(LogLevel.Info, new[] { "info", "warning", "error" })]
    [InlineData(LogLevel.Warning, new[] { "warning", "error" })]
    [InlineData(LogLevel.Error, new[] { "error" })]
    public void ASinkTakesTheLinesOfItsLevelAndAboveAndOnlyThoseLevelsAreWanted(LogLevel least, string[] taken)
    {
        var got = new List<string>();
        using (Log.AddSink(e => got.Add(e.Text), least))
        {
            Log.Info("info");
            Log.Warning("warning");
            Log.Error("error");
            Assert.Equal(taken, got);
            Assert.Equal((least <= LogLevel.Info, true), (Log.Wants(LogLevel.Info), Log.Wants(LogLevel.Error)));

            // A second sink that takes everything makes every level wanted again, and its removal undoes it.
            using (Log.AddSink(_ => { }))
                Assert.True(Log.Wants(LogLevel.Info));
            Assert.Equal(least <= LogLevel.Info, Log.Wants(LogLevel.Info));
        }
        // With the sink disposed nothing asks for this level, which holds only while no other sink
        // taking exceptions is attached.
        Assert.False(Log.Wants(LogLevel.Exception));
    }
}
