using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Engine.Bench;

/// <summary>
/// One save of the encrypted preference store at a progress store's size (120 int keys, one of them
/// changed): the save on its own, the saved file waiting beside the flush worker's (a burst of saves
/// at a save point), and the save with its flush and move. The allocations are the point: a save
/// point's frame should make no garbage beyond the saved file's stream.
/// </summary>
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 10)]
[MemoryDiagnoser]
public class PreferenceSaveBench
{
    private const int Keys = 120;

    private static readonly string[] s_keys = Enumerable.Range(0, Keys).Select(i => "cloudItem_stats_killedg" + i.ToString(CultureInfo.InvariantCulture)).ToArray();

    private string m_folder = "";
    private SecurePreferenceStore m_store = null!;
    private int m_round;

    [GlobalSetup]
    public void Setup()
    {
        m_folder = Path.Combine(Path.GetTempPath(), "prefs-save-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(m_folder);
        m_store = new SecurePreferenceStore(Path.Combine(m_folder, SecurePreferenceStore.DefaultFileName));
        for (int i = 0; i < Keys; i++)
            m_store.SetInt(s_keys[i], i);
        m_store.Save();
        m_store.WaitUntilOnDisk();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_store.Dispose();
        Directory.Delete(m_folder, recursive: true);
    }

    /// <summary>One changed key saved while the worker has the last save in hand (its file waits under a number).</summary>
    [Benchmark]
    public bool SaveBesideFlush()
    {
        m_store.SetInt(s_keys[m_round % Keys], m_round++);
        m_store.Save();
        return m_store.IsDirty;
    }

    /// <summary>One changed key saved, then its flush and move waited for.</summary>
    [Benchmark]
    public bool SaveAndFlush()
    {
        m_store.SetInt(s_keys[m_round % Keys], m_round++);
        m_store.Save();
        m_store.WaitUntilOnDisk();
        return m_store.IsDirty;
    }
}
