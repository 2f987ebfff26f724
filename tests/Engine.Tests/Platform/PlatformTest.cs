namespace Engine.Tests.Platform;

/// <summary>A host on a data folder of its own that a test can restart, and a journal of platform answers.</summary>
public abstract class PlatformTest : IDisposable
{
    protected readonly string DataFolder = Path.Combine(Path.GetTempPath(), "platform-test-" + Guid.NewGuid().ToString("N"));
    protected readonly LogCapture LogLines = new();
    protected readonly List<string> Answers = new();
    protected EngineHost Host;
    private readonly int m_thread = Environment.CurrentManagedThreadId;

    protected PlatformTest()
    {
        Host = NewHost();
    }

    protected PlatformModule Platform => Host.RequireModule<PlatformModule>();

    protected EngineHost NewHost() => new(new HostSettings { DataPath = DataFolder });

    /// <summary>Ends the host as a process ending would and starts a new one on the same data folder.</summary>
    protected void Restart()
    {
        Host.Dispose();
        Host = NewHost();
    }

    /// <summary>Notes an answer with the frame it came in; fails when it came off the main thread.</summary>
    protected void Note(string answer)
    {
        Assert.Equal(m_thread, Environment.CurrentManagedThreadId);
        Assert.True(Platform.IsMainThread);
        Answers.Add(answer + "@" + Time.FrameCount);
    }

    public virtual void Dispose()
    {
        Host.Dispose();
        LogLines.Dispose();
        try
        {
            Directory.Delete(DataFolder, true);
        }
        catch (DirectoryNotFoundException)
        {
        }
        GC.SuppressFinalize(this);
    }
}
