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

    protected GameTest(DeviceProfile? device = null)
    {
        AnalyticsCollector.UseQuiet();
        LogLines = new LogCapture();
        m_dataPath = Path.Combine(Path.GetTempPath(), "game-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(m_dataPath);
        Host = new EngineHost(new HostSettings { Device = device ?? DeviceProfile.PhonePortrait, DataPath = m_dataPath });
        GameStatics.Reset();
    }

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
