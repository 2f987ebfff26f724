using System.Diagnostics;
using Game.Tests.cloud;

namespace Game.Tests;

/// <summary>One hit as the collector received it: its parameters in order, decoded.</summary>
public sealed record AnalyticsHit(IReadOnlyList<(string Key, string Value)> Parameters)
{
    public string this[string key]
    {
        get
        {
            foreach (var (k, v) in Parameters)
            {
                if (k == key)
                    return v;
            }
            throw new KeyNotFoundException("the hit has no \"" + key + "\"");
        }
    }

    public bool IsEvent => this["t"] == "event";

    /// <summary>An event as "category / action / label / value", a screen view as "view " + its name.</summary>
    public string Text => IsEvent ? this["ec"] + " / " + this["ea"] + " / " + this["el"] + " / " + this["ev"] : "view " + this["cd"];

    public static AnalyticsHit Parse(string query) => new(
        query.Split('&').Select(p =>
        {
            int eq = p.IndexOf('=', StringComparison.Ordinal);
            return (Uri.UnescapeDataString(p[..eq]), Uri.UnescapeDataString(p[(eq + 1)..]));
        }).ToArray());
}

/// <summary>
/// A loopback analytics collector of one test: the game's hits go to it while it lives, and it hands
/// back every hit the game started once they all arrived.
/// </summary>
public sealed class AnalyticsCollector : IDisposable
{
    public const string Path = "/collect";

    private readonly ProbeServer m_server = new();

    // Between tests that read them, hits go to this quiet listener on 127.0.0.1, so none leaves the machine.
    private static readonly Lazy<ProbeServer> s_quiet = new(() =>
    {
        var server = new ProbeServer();
        server.Answers(Path, 0);
        return server;
    });

    private static AnalyticsCollector? s_current;

    // Before any test runs, also those that start hosts of their own without the game's test base.
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void PointAtQuietOnLoad() => UseQuiet();

    /// <summary>Sends the game's hits to the test's collector while one lives, else to the shared quiet listener.</summary>
    public static void UseQuiet() => VekAnalytics.s_collector_url = (s_current?.m_server ?? s_quiet.Value).Url(Path);

    public AnalyticsCollector()
    {
        m_server.Answers(Path, 0);
        s_current = this;
        UseQuiet();
    }

    public ProbeServer Server => m_server;

    /// <summary>Every hit of the run, once the collector has as many as the game started (in arrival order).</summary>
    public AnalyticsHit[] Hits
    {
        get
        {
            var clock = Stopwatch.StartNew();
            while (m_server.Queries(Path).Length < VekAnalytics.HitsSent)
            {
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "the collector did not receive every hit");
                Thread.Sleep(2);
            }
            return m_server.Queries(Path).Select(AnalyticsHit.Parse).ToArray();
        }
    }

    /// <summary>The hits' texts, sorted: requests run side by side, so their arrival order is not the game's.</summary>
    public string[] Texts => Hits.Select(h => h.Text).Order(StringComparer.Ordinal).ToArray();

    public void Dispose()
    {
        if (ReferenceEquals(s_current, this))
            s_current = null;
        UseQuiet();
        m_server.Dispose();
    }
}
