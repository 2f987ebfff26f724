using System.Collections;
using System.Diagnostics;

namespace Game.Tests.cloud;

/// <summary>
/// The connectivity probe against a local probe server. Frames run while real time passes, since
/// the probe's requests are real; a frame is 50 ms of game time so that probe periods pass quickly.
/// </summary>
public sealed class ConnectionCheckerTests : GameTest
{
    private const string First = "/__utm.gif";
    private const string Second = "/bitnami/images/__utm.gif";

    private readonly ProbeServer m_server = new();
    private readonly List<(float Time, bool FirstTimeChecked, bool Connected)> m_reconnects = new();

    public ConnectionCheckerTests()
    {
        Host.FrameStep = 0.05f;
        // Generous, so that a slow machine never fails a local request on the probe's own limit.
        ConnectionCheckerSettings.ProbeTimeLimitSeconds = 300f;
        ConnectionChecker.pingAddresses = [m_server.Url(First), m_server.Url(Second)];
        m_server.Answers(First, 35);
        m_server.Answers(Second, 35);
        ConnectionChecker.InternetReconnected += OnReconnected;
    }

    public override void Dispose()
    {
        base.Dispose();
        m_server.Dispose();
    }

    private void OnReconnected() =>
        m_reconnects.Add((Time.GameTime, ConnectionChecker.FirstTimeChecked, ConnectionChecker.Connected));

    private ApplicationModule App => Host.RequireModule<ApplicationModule>();

    private static ConnectionChecker AddChecker() => new SceneObject("connection").AddComponent<ConnectionChecker>();

    private void FailBoth()
    {
        m_server.Answers(First, 9, 404);
        m_server.Answers(Second, 9, 404);
    }

    /// <summary>
    /// Runs frames, letting real time pass, until the condition holds. Unless <paramref name="settle"/> is
    /// off, each frame also waits for a probe's answer, so neither the game time between probes nor whether
    /// an answer comes within a probe's time limit (counted in game time) depends on how fast the machine
    /// answers; it is off only where the server holds a request unanswered, whose time limit is the point.
    /// </summary>
    private void RunUntil(Func<bool> condition, string what, bool settle = true)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "timed out waiting until " + what);
            Host.RunFrame();
            Thread.Sleep(1);
            // Each frame's wait has its own patience.
            long frameStart = Stopwatch.GetTimestamp();
            while (settle && ConnectionChecker.ProbeAwaitingAnswer)
            {
                Assert.True(Stopwatch.GetElapsedTime(frameStart) < TimeSpan.FromSeconds(30), "timed out waiting for the probe's answer");
                Thread.Sleep(1);
            }
        }
    }

    /// <summary>Runs frames, letting real time pass, for this much game time.</summary>
    private void RunGameSeconds(float seconds)
    {
        float until = Time.GameTime + seconds;
        RunUntil(() => Time.GameTime >= until, "game time " + until);
    }

    private sealed class NetworkUser : Behaviour
    {
        public bool Decided;
        public bool SawConnected;

        protected override void Start() => StartRoutine(Use());

        private IEnumerator Use()
        {
            while (!ConnectionChecker.FirstTimeChecked)
                yield return null;
            Decided = true;
            SawConnected = ConnectionChecker.Connected;
        }
    }

    [Fact]
    public void The_first_probe_asks_the_first_address_and_connects_without_a_reconnection_notice()
    {
        AddChecker();
        var user = new SceneObject("user").AddComponent<NetworkUser>();
        Assert.False(ConnectionChecker.FirstTimeChecked);

        RunUntil(() => ConnectionChecker.FirstTimeChecked, "the first probe ended");
        Host.RunFrame();

        Assert.True(ConnectionChecker.Connected);
        Assert.Equal((1, 0), (m_server.Hits(First), m_server.Hits(Second)));
        Assert.Empty(m_reconnects);
        Assert.True(user.Decided);
        Assert.True(user.SawConnected);
    }

    [Fact]
    public void A_probe_every_15_seconds_allocates_nothing_in_the_frames_that_run_it()
    {
        AddChecker();
        RunUntil(() => ConnectionChecker.FirstTimeChecked, "the first probe ended");
        // Warm: the client and its connection exist; each later probe is one request on them.
        RunGameSeconds(16f);
        long least = long.MaxValue;
        for (int probe = 0; probe < 3; probe++)
        {
            int hits = m_server.Hits(First);
            long bytes = 0;
            var clock = Stopwatch.StartNew();
            while (m_server.Hits(First) == hits || ConnectionChecker.ProbeAwaitingAnswer)
            {
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "timed out waiting for a probe");
                long before = GC.GetAllocatedBytesForCurrentThread();
                Host.RunFrame();
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                while (ConnectionChecker.ProbeAwaitingAnswer && clock.Elapsed < TimeSpan.FromSeconds(30))
                    Thread.Sleep(1);
            }
            least = Math.Min(least, bytes);
        }
        Assert.True(ConnectionChecker.Connected);
        Assert.Equal(0, least);
    }

    [Theory]
    [InlineData(0, 200, false)]
    [InlineData(1, 200, false)]
    [InlineData(2, 200, true)]
    [InlineData(39, 200, true)]
    [InlineData(40, 200, false)]
    [InlineData(10, 500, false)]
    [InlineData(10, 404, false)]
    public void An_address_answers_with_no_error_and_2_to_39_bytes_else_the_next_is_tried(int bytes, int status, bool passes)
    {
        m_server.Answers(First, bytes, status);
        m_server.Answers(Second, bytes, status);
        AddChecker();

        RunUntil(() => ConnectionChecker.FirstTimeChecked, "the first probe ended");

        Assert.Equal(passes, ConnectionChecker.Connected);
        Assert.Equal((1, passes ? 0 : 1), (m_server.Hits(First), m_server.Hits(Second)));
    }

    [Fact]
    public void The_second_address_stands_in_for_a_failing_first()
    {
        m_server.Answers(First, 5000);
        AddChecker();

        RunUntil(() => ConnectionChecker.FirstTimeChecked, "the first probe ended");

        Assert.True(ConnectionChecker.Connected);
        Assert.Equal((1, 1), (m_server.Hits(First), m_server.Hits(Second)));
    }

    [Fact]
    public void After_a_failed_probe_the_next_comes_5_seconds_later_and_a_success_raises_the_notice_once()
    {
        FailBoth();
        AddChecker();
        RunUntil(() => ConnectionChecker.FirstTimeChecked, "the first probe ended");
        float failedAt = Time.GameTime;
        Assert.False(ConnectionChecker.Connected);

        m_server.Answers(First, 35);
        RunUntil(() => m_reconnects.Count == 1, "the connection returned");

        var (time, firstTimeChecked, connected) = m_reconnects[0];
        Assert.InRange(time - failedAt, 5f, 5.75f);
        Assert.True(firstTimeChecked);
        Assert.True(connected);

        int hits = m_server.TotalHits;
        RunGameSeconds(16f);
        Assert.Equal(hits + 1, m_server.TotalHits);
        Assert.Single(m_reconnects);
    }

    [Fact]
    public void Probes_follow_the_scaled_game_clock_every_15_seconds_and_CheckConnection_asks_for_one_now()
    {
        AddChecker();
        RunUntil(() => ConnectionChecker.FirstTimeChecked, "the first probe ended");
        float firstAt = Time.GameTime;

        RunUntil(() => m_server.Hits(First) == 2, "the second probe");
        Assert.InRange(Time.GameTime - firstAt, 15f, 15.75f);

        Time.TimeScale = 0f;
        Host.RunFrames(400);
        // A probe started in these frames would be waiting for its answer, or its request would have been counted.
        Assert.False(ConnectionChecker.ProbeAwaitingAnswer);
        Assert.Equal(2, m_server.Hits(First));

        Time.TimeScale = 1f;
        float askedAt = Time.GameTime;
        ConnectionChecker.Instance!.CheckConnection();
        RunUntil(() => m_server.Hits(First) == 3, "the asked-for probe");
        Assert.InRange(Time.GameTime - askedAt, 0f, 0.75f);
    }

    [Fact]
    public void Without_a_network_probes_send_nothing_and_Connected_follows_the_system_report_at_once()
    {
        App.InternetReachability = NetworkReachability.NotReachable;
        AddChecker();

        RunUntil(() => ConnectionChecker.FirstTimeChecked, "the first probe ended");
        RunGameSeconds(6f);

        Assert.Equal(0, m_server.TotalHits);
        Assert.False(ConnectionChecker.Connected);
        Assert.False(ConnectionChecker.FastCheckOK());

        // The report alone does not bring the connection back; the next probe does.
        App.InternetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        Assert.True(ConnectionChecker.FastCheckOK());
        Assert.False(ConnectionChecker.Connected);
        RunUntil(() => ConnectionChecker.Connected, "a probe succeeded");
        Assert.Equal(1, m_server.TotalHits);
        Assert.Single(m_reconnects);

        App.InternetReachability = NetworkReachability.NotReachable;
        Assert.False(ConnectionChecker.Connected);
        Host.RunFrame();
        App.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        Assert.False(ConnectionChecker.Connected);
    }

    [Fact]
    public void Without_a_probe_component_nothing_is_connected_and_network_routines_keep_waiting()
    {
        var user = new SceneObject("user").AddComponent<NetworkUser>();

        Host.RunFrames(100);

        Assert.Null(ConnectionChecker.Instance);
        Assert.False(ConnectionChecker.Connected);
        Assert.False(ConnectionChecker.FirstTimeChecked);
        Assert.False(user.Decided);
    }

    [Fact]
    public void A_resume_probes_again_at_once_and_never_raises_the_notice_by_itself()
    {
        FailBoth();
        var checker = AddChecker();
        RunUntil(() => ConnectionChecker.FirstTimeChecked, "the first probe ended");
        Assert.False(ConnectionChecker.Connected);

        App.SetPaused(true);
        App.SetPaused(false);
        float resumedAt = Time.GameTime;

        Assert.False(ConnectionChecker.FirstTimeChecked);
        Assert.True(ConnectionChecker.Connected);
        m_server.Answers(First, 35);
        RunUntil(() => ConnectionChecker.FirstTimeChecked, "the probe after the resume ended");

        Assert.InRange(Time.GameTime - resumedAt, 0f, 0.75f);
        Assert.True(ConnectionChecker.Connected);
        Assert.Empty(m_reconnects);
        Assert.Same(checker, ConnectionChecker.Instance);
    }

    [Fact]
    public void A_request_that_never_answers_fails_the_probe_when_its_time_limit_passes()
    {
        // The probe's request has the probe's time left as its own limit on the machine's clock: a limit and
        // frames of a second each, so the frames reach the probe's limit first however slow the machine is.
        ConnectionCheckerSettings.ProbeTimeLimitSeconds = 30f;
        Host.FrameStep = 1f;
        m_server.Hangs(First);
        AddChecker();
        var user = new SceneObject("user").AddComponent<NetworkUser>();
        float startedAt = Time.RealtimeSinceStartup;

        RunUntil(() => ConnectionChecker.ProbeAwaitingAnswer, "the probe's request started", settle: false);
        // The request reaches the server, however long that takes, before more of the probe's time passes.
        var clock = Stopwatch.StartNew();
        while (m_server.Hits(First) == 0)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "the probe's request never reached the server");
            Thread.Sleep(1);
        }
        RunUntil(() => ConnectionChecker.FirstTimeChecked, "the hung probe ended", settle: false);
        float endedAt = Time.RealtimeSinceStartup;
        Host.RunFrame();

        Assert.InRange(endedAt - startedAt, 30f, 31f);
        Assert.False(ConnectionChecker.Connected);
        Assert.Equal((1, 0), (m_server.Hits(First), m_server.Hits(Second)));
        Assert.True(user.Decided);
        Assert.False(user.SawConnected);

        // The next probe, 5 seconds later, finds the connection again.
        m_server.Answers(First, 35);
        RunUntil(() => ConnectionChecker.Connected, "the next probe succeeded");
        Assert.Single(m_reconnects);
    }

    [Fact]
    public void A_probe_cut_short_by_deactivation_does_not_stop_later_probes()
    {
        m_server.Hangs(First);
        var checker = AddChecker();
        RunUntil(() => m_server.Hits(First) == 1, "the probe's request arrived", settle: false);

        checker.SceneObject.SetActive(false);
        Host.RunFrame();
        m_server.Answers(First, 35);
        checker.SceneObject.SetActive(true);
        checker.CheckConnection();

        RunUntil(() => ConnectionChecker.FirstTimeChecked, "a probe after the reactivation ended");
        Assert.True(ConnectionChecker.Connected);
        Assert.Equal(2, m_server.Hits(First));
    }
}
