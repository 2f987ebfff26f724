using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Engine.Bench;

/// <summary>An encrypted preference store at a progress store's size (120 int keys) in a fresh folder, saved and on the disk.</summary>
public abstract class PreferenceStoreBenchBase
{
    protected const int Keys = 120;

    protected static readonly string[] s_keys = Enumerable.Range(0, Keys).Select(i => "cloudItem_stats_killedg" + i.ToString(CultureInfo.InvariantCulture)).ToArray();

    private string m_folder = "";
    protected SecurePreferenceStore m_store = null!;
    protected int m_round;

    protected string FilePath => Path.Combine(m_folder, SecurePreferenceStore.DefaultFileName);

    [GlobalSetup]
    public virtual void Setup()
    {
        m_folder = Path.Combine(Path.GetTempPath(), "prefs-save-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(m_folder);
        m_store = new SecurePreferenceStore(FilePath);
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
}

/// <summary>
/// One save of the encrypted preference store at a progress store's size (120 int keys, one of them
/// changed): the save on its own, the saved file waiting beside the flush worker's (a burst of saves
/// at a save point), and the save with its flush and move. The allocations are the point: a save
/// point's frame should make no garbage beyond the saved file's stream.
/// </summary>
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 10)]
[MemoryDiagnoser]
public class PreferenceSaveBench : PreferenceStoreBenchBase
{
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

/// <summary>
/// The frame's part of a save point's save while the flush worker rests (the last save is on the disk):
/// the same store and change as <see cref="PreferenceSaveBench"/>, each save timed alone (one a
/// measurement; its job's own settings, so give no job options on the command line), its flush waited
/// for before the next. Whatever the frame does to get the saved file's bytes to the system is in it.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 20, iterationCount: 200, invocationCount: 1)]
[MemoryDiagnoser]
public class PreferenceSaveAtRestBench : PreferenceStoreBenchBase
{
    public override void Setup()
    {
        base.Setup();
        // The set-up holds only when a save writes the store: a changed key reaches the file.
        byte[] before = File.ReadAllBytes(FilePath);
        m_store.SetInt(s_keys[0], -1);
        m_store.Save();
        m_store.WaitUntilOnDisk();
        if (m_store.IsDirty || before.AsSpan().SequenceEqual(File.ReadAllBytes(FilePath)))
            throw new InvalidOperationException("A save did not write the store's file.");
    }

    [IterationSetup]
    public void Change()
    {
        m_store.WaitUntilOnDisk();
        m_store.SetInt(s_keys[m_round % Keys], m_round++);
    }

    /// <summary>One changed key saved, the worker at rest.</summary>
    [Benchmark]
    public bool SaveAtRest()
    {
        m_store.Save();
        // A save that wrote nothing (the store not changed) is no figure.
        if (m_store.IsDirty)
            throw new InvalidOperationException("The save did not write.");
        return m_store.IsDirty;
    }
}
