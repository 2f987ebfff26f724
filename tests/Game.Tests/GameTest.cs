namespace Game.Tests;

/// <summary>
/// A fresh host per test with the log captured. Game statics outlive hosts, so each test starts
/// from cleared static state.
/// </summary>
public abstract class GameTest : IDisposable
{
    protected readonly EngineHost Host;
    protected readonly LogCapture LogLines;
    private readonly string m_dataPath;

    protected GameTest(DeviceProfile? device = null) : this(device, null)
    {
    }

    /// <summary>
    /// With <paramref name="dataFolder"/>, the game's data folder is that folder inside the test's own,
    /// for code that writes beside the data folder (the saved screenshot).
    /// </summary>
    protected GameTest(DeviceProfile? device, string? dataFolder)
    {
        AnalyticsCollector.UseQuiet();
        LogLines = new LogCapture();
        m_dataPath = Path.Combine(Path.GetTempPath(), "game-tests-" + Guid.NewGuid().ToString("N"));
        string gameData = dataFolder is null ? m_dataPath : Path.Combine(m_dataPath, dataFolder);
        Directory.CreateDirectory(gameData);
        Host = new EngineHost(new HostSettings { Device = device ?? DeviceProfile.PhonePortrait, DataPath = gameData });
        GameStatics.Reset();
    }

    /// <summary>The test's own folder (the game's data folder, or its parent when a data folder was named).</summary>
    protected string DataPath => m_dataPath;

    public virtual void Dispose()
    {
        GameStatics.Reset();
        Host.Dispose();
        LogLines.Dispose();
        try
        {
            Directory.Delete(m_dataPath, true);
        }
        catch (IOException)
        {
        }
        GC.SuppressFinalize(this);
    }
}

/// <summary>Resets every static of the game to its start value.</summary>
public static class GameStatics
{
    public static void Reset() => RunStatics.ResetAll();
}

public class GameAssemblyTests
{
    [Fact]
    public void GameAssemblyLoads() => Assert.Equal("Game", typeof(GameAssembly).Assembly.GetName().Name);
}
