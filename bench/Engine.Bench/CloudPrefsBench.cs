using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine.Cloud;
using Game;

namespace Engine.Bench;

/// <summary>
/// The progress store with 1,000 keys: setting them in a fresh list (each new key rewrites the key
/// index and flushes the encrypted store), setting them again in a loaded list and writing the
/// device copy, and one upload of all 1,000 as changed columns into the player's row of the
/// embedded cloud database (the routine on the host's frames, the device save of the new flags included).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10)]
[MemoryDiagnoser]
[MedianColumn]
public class CloudPrefsBench
{
    private const int Keys = 1_000;

    private static readonly string[] s_keys = Enumerable.Range(0, Keys).Select(i => "bench_key_" + i.ToString(CultureInfo.InvariantCulture)).ToArray();

    private string m_folder = "";
    private EngineHost m_host = null!;
    private EmbeddedCloudDatabase m_cloud = null!;
    private RoutineOwner m_owner = null!;
    private CloudList m_loaded = null!;
    private int m_round;

    [GlobalSetup]
    public void Setup()
    {
        m_folder = Path.Combine(Path.GetTempPath(), "prefs-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(m_folder);
        RunStatics.ResetAll();
        m_host = new EngineHost(new HostSettings { DataPath = m_folder });
        m_cloud = EmbeddedCloudDatabase.OpenInFolder(m_folder);
        CloudClient.Database = m_cloud;
        m_owner = new SceneObject("bench").AddComponent<RoutineOwner>();

        // The live list with 1,000 keys, its device copy written, its row inserted once.
        m_loaded = CloudPrefsWrapper.Current;
        m_loaded.LoadItemsFromDevice(false);
        for (int i = 0; i < Keys; i++)
            m_loaded.SetInt(s_keys[i], i);
        m_loaded.PlayerId = "bench-player";
        m_loaded.Downloaded = true;
        Upload();
        if (m_loaded.ObjectId.Length == 0)
            throw new InvalidOperationException("the first upload did not insert the row");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var file = new FileInfo(Path.Combine(m_folder, SecurePreferenceStore.DefaultFileName));
        Console.WriteLine("// device copy of " + Keys.ToString(CultureInfo.InvariantCulture) + " int keys: "
            + file.Length.ToString(CultureInfo.InvariantCulture) + " bytes in " + file.Name);
        m_host.Dispose();
        m_cloud.Dispose();
        RunStatics.ResetAll();
        Directory.Delete(m_folder, recursive: true);
    }

    /// <summary>1,000 new keys in a fresh list of its own prefix, then the device save.</summary>
    [Benchmark]
    public int SetNewKeysAndSaveDeviceCopy()
    {
        var list = new CloudList("n" + (m_round++).ToString(CultureInfo.InvariantCulture) + "_") { LoadedFromDevice = true };
        for (int i = 0; i < Keys; i++)
            list.SetInt(s_keys[i], i);
        list.SaveItemsOnDevice(false);
        list.ClearAllItems();
        return list.Items.Count;
    }

    /// <summary>1,000 existing keys changed in the loaded live list, then the device save.</summary>
    [Benchmark]
    public int SetChangedKeysAndSaveDeviceCopy()
    {
        int round = ++m_round;
        for (int i = 0; i < Keys; i++)
            m_loaded.SetInt(s_keys[i], round + i);
        m_loaded.SaveItemsOnDevice(false);
        return m_loaded.Items.Count;
    }

    /// <summary>All 1,000 keys changed in memory, then one upload of them into the player's embedded row.</summary>
    [Benchmark]
    public int UploadChangedKeys()
    {
        int round = ++m_round;
        foreach (var item in m_loaded.Items.Values)
        {
            if (item.Name.StartsWith("bench_key_", StringComparison.Ordinal))
            {
                item.Value = round;
                item.Uploaded = false;
            }
        }
        Upload();
        return m_loaded.Version;
    }

    private void Upload()
    {
        var routine = m_owner.StartRoutine(m_loaded.SaveItemsToDB());
        while (!routine.IsFinished)
        {
            m_host.RunFrame();
            while (CloudDBAdapter.OperationsInFlight > 0)
                Thread.Yield();
        }
        if (m_loaded.LocalDataChanged)
            throw new InvalidOperationException("the upload failed");
    }

    private sealed class RoutineOwner : Behaviour
    {
    }
}
