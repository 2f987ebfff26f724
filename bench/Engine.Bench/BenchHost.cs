using Game;

namespace Engine.Bench;

/// <summary>
/// A bench's own host on a throw-away data folder, with the game's statics reset when it is made and
/// when it goes, so each bench starts as a fresh program would.
/// </summary>
internal sealed class BenchHost : IDisposable
{
    private readonly string m_folder;

    public BenchHost(string name)
    {
        m_folder = Path.Combine(Path.GetTempPath(), name + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(m_folder);
        RunStatics.ResetAll();
        Host = new EngineHost(new HostSettings { DataPath = m_folder });
    }

    public EngineHost Host { get; }

    public void Dispose()
    {
        Host.Dispose();
        RunStatics.ResetAll();
        Directory.Delete(m_folder, true);
    }
}
