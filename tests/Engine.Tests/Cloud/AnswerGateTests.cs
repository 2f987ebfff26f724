using Engine.Cloud;

namespace Engine.Tests.Cloud;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AnswerGateCollection
{
    public const string Name = "The answer gate, which holds every worker's answers while it is closed";
}

/// <summary>The gate is one for the whole process: its tests run alone, so no other test's answers wait behind it.</summary>
[Collection(AnswerGateCollection.Name)]
public sealed class AnswerGateTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    [Fact]
    public async Task AnAnswerWaitsWhileTheGateIsClosedAndComesOnceItOpens()
    {
        using var database = EmbeddedCloudDatabase.InMemory();
        var answered = new TaskCompletionSource<long>(TaskCreationOptions.RunContinuationsAsynchronously);
        AnswerGate.Close();
        try
        {
            database.Count(new CloudQuery("Players"), r => answered.TrySetResult(r.Value));
            // The count's worker reaches the gate with its answer and waits there, however long the count took.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (AnswerGate.Held == 0 && !answered.Task.IsCompleted)
            {
                Assert.True(clock.Elapsed < Patience, "the count's answer never reached the gate");
                await Task.Delay(1);
            }
            Assert.False(answered.Task.IsCompleted);
            Assert.Equal(1, AnswerGate.Held);
        }
        finally
        {
            AnswerGate.Open();
        }
        Assert.Equal(0L, await answered.Task.WaitAsync(Patience));
    }
}
