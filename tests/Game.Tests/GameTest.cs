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

/// <summary>Resets every static of the game that tests touch; grows with the game.</summary>
public static class GameStatics
{
    private static readonly List<Action> s_resets = new();

    /// <summary>Registers a reset (call from a static constructor of a test fixture or helper).</summary>
    public static void Register(Action reset)
    {
        lock (s_resets)
            s_resets.Add(reset);
    }

    public static void Reset()
    {
        Action[] resets;
        lock (s_resets)
            resets = s_resets.ToArray();
        foreach (var r in resets)
            r();
    }
}

public class GameAssemblyTests
{
    [Fact]
    public void GameAssemblyLoads() => Assert.Equal("Game", typeof(GameAssembly).Assembly.GetName().Name);
}
