using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine.Cloud;
using Game;
using Runner;

namespace Engine.Bench;

/// <summary>
/// The social facade's synchronisation loop when there is nothing to do: online (a local probe
/// answers), the player record, preferences and scores downloaded, saved and uploaded. One operation
/// is one pass of the loop on the host's frames (the account check's two, the upload pass's frame).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 10, invocationCount: 200)]
[MemoryDiagnoser]
[MedianColumn]
public class SocialLoopBench
{
    private string m_folder = "";
    private EngineHost m_host = null!;
    private EmbeddedCloudDatabase m_cloud = null!;
    private LocalProbeServer m_probe = null!;
    private SocialEx m_social = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_folder = Path.Combine(Path.GetTempPath(), "social-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(m_folder);
        RunStatics.ResetAll();
        m_host = new EngineHost(new HostSettings { DataPath = m_folder });
        m_cloud = EmbeddedCloudDatabase.InMemory();
        CloudClient.Database = m_cloud;
        m_probe = new LocalProbeServer();
        ConnectionChecker.pingAddresses = m_probe.PingAddresses();
        m_host.RequireModule<ApplicationModule>().InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        new SceneObject("connection").AddComponent<ConnectionChecker>();
        var started = DateTime.UtcNow;
        while (!ConnectionChecker.FirstTimeChecked)
        {
            if (DateTime.UtcNow - started > TimeSpan.FromSeconds(30))
                throw new InvalidOperationException("the probe never answered");
            m_host.RunFrame();
            Thread.Sleep(1);
        }
        if (!ConnectionChecker.Connected)
            throw new InvalidOperationException("the probe did not connect");

        // The facade's own start-up (a later menu visit: no sign-in wait) inserts the player and
        // downloads the preferences and scores; then the loop has nothing left to do.
        GlobalEx.isGameJustStarted = false;
        m_social = new SceneObject("social").AddComponent<SocialEx>();
        started = DateTime.UtcNow;
        while (!(m_social.CloudDataPrepared && m_social.ScoresPrepared && GlobalEx.player is { Uploaded: true, Saved: true }) || CloudDBAdapter.OperationsInFlight > 0)
        {
            if (DateTime.UtcNow - started > TimeSpan.FromSeconds(30))
                throw new InvalidOperationException("the facade never settled");
            m_host.RunFrame();
            Thread.Sleep(1);
        }
        for (int i = 0; i < 30; i++)
            m_host.RunFrame();
        if (CloudDBAdapter.OperationsInFlight > 0 || CloudPrefsWrapper.LocalDataChanged || ScorePrefs.LocalDataChanged)
            throw new InvalidOperationException("the loop is not idle");
        // Game time stands still, so the probe's period never comes round: the frames run the loop alone.
        Time.TimeScale = 0f;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_host.Dispose();
        m_probe.Dispose();
        m_cloud.Dispose();
        RunStatics.ResetAll();
        Directory.Delete(m_folder, recursive: true);
    }

    /// <summary>One idle pass: its four frames (the account check's own and its game-services end, the upload pass's and the loop's own).</summary>
    [Benchmark]
    public long IdlePass()
    {
        m_host.RunFrame();
        m_host.RunFrame();
        m_host.RunFrame();
        m_host.RunFrame();
        if (!m_social.CloudDataPrepared || CloudDBAdapter.OperationsInFlight > 0)
            throw new InvalidOperationException("the loop is not idle");
        return m_host.Clock.FrameCount;
    }
}
