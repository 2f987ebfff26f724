using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine.Cloud;

namespace Engine.Bench;

/// <summary>
/// The two requests the game makes most: the first row by an indexed equality (the preference row by
/// player id) on a table of 10,000 rows, and an insert. Run on the embedded default (a database file)
/// and, when CLOUD_SERVER_URL and CLOUD_APP_ID are set, on that server; compare the medians.
/// </summary>
/// <remarks>
/// With Session the requests go as an installation's signed-in cloud user (the game's way), without
/// it as the master side (embedded) or the server's public side, so the two show what the session costs.
/// The signed-in inserts move to the next of a set of users signed up in the set-up every 1,000 rows, as
/// the game's players each write their own few rows: one user writing them all would meet the server's
/// writes-per-user limit (3,000 a minute). The table is filled from the side without a session.
/// For the server, use a scratch one: `scripts/cloud-server start --fresh --dir /tmp/cloud-bench`.
/// The set-up fills the table once (later runs reuse it) and indexes player_id through
/// `scripts/cloud-server index`, with CLOUD_STATE_DIR naming that --dir.
/// </remarks>
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 15)]
[MedianColumn]
public class CloudBench
{
    private const int Rows = 10_000;
    // A "Scratch_" table: the development server lets clients make those.
    private const string Table = "Scratch_BenchPrefs";
    // Signed-in inserts per user, and users signed up for them: more than a run of this job inserts.
    private const int InsertsPerUser = 1_000;
    private const int InsertUsers = 40;

    private ICloudDatabase m_database = null!;
    private ICloudDatabase m_filler = null!;
    private ICloudDatabase[] m_inserters = Array.Empty<ICloudDatabase>();
    private readonly List<IDisposable> m_owned = new();
    private string? m_folder;
    private int m_lookup;
    private int m_inserted;

    [Params("embedded", "server")]
    public string Database { get; set; } = "embedded";

    [Params(false, true)]
    public bool Session { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        if (Database == "embedded")
        {
            m_folder = Path.Combine(Path.GetTempPath(), "cloud-bench-" + Guid.NewGuid().ToString("N"));
            var embedded = EmbeddedCloudDatabase.OpenInFolder(m_folder);
            m_owned.Add(embedded);
            m_filler = embedded;
            m_database = Session ? SignedIn(embedded.Connect(new MemoryCloudCredentialStore())) : embedded;
            if (Session)
                m_inserters = Enumerable.Range(0, InsertUsers).Select(_ => SignedIn(embedded.Connect(new MemoryCloudCredentialStore()))).ToArray();
        }
        else
        {
            var settings = CloudServerSettings.FromEnvironment()
                ?? throw new InvalidOperationException("set CLOUD_SERVER_URL and CLOUD_APP_ID to benchmark a server");
            var open = new RestCloudDatabase(settings);
            m_owned.Add(open);
            m_filler = open;
            ICloudDatabase User()
            {
                var user = new RestCloudDatabase(settings, new MemoryCloudCredentialStore());
                m_owned.Add(user);
                return SignedIn(user);
            }
            m_database = Session ? User() : open;
            if (Session)
                m_inserters = Enumerable.Range(0, InsertUsers).Select(_ => User()).ToArray();
        }
        FillAsync().GetAwaiter().GetResult();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var owned in m_owned)
            owned.Dispose();
        if (m_folder is not null)
            Directory.Delete(m_folder, recursive: true);
    }

    [Benchmark]
    public async Task<CloudRow?> FirstByIndexedEquality()
    {
        int player = m_lookup = (m_lookup * 7919 + 13) % Rows;
        var result = await m_database.GetFirstAsync(new CloudQuery(Table).WhereEqualTo("player_id", PlayerId(player)));
        return result.IsSuccess && result.Value is not null ? result.Value : throw new InvalidOperationException("lookup failed: " + result);
    }

    [Benchmark]
    public async Task<CloudRow> Insert()
    {
        int n = Interlocked.Increment(ref m_inserted);
        var database = Session ? Inserter(n) : m_database;
        var result = await database.SaveAsync(PrefsRow("inserted-" + n));
        return result.IsSuccess ? result.Value! : throw new InvalidOperationException("insert failed: " + result);
    }

    private ICloudDatabase Inserter(int n) => n / InsertsPerUser < m_inserters.Length
        ? m_inserters[n / InsertsPerUser]
        : throw new InvalidOperationException("more signed-in inserts than " + InsertUsers + " users of " + InsertsPerUser + " take: raise InsertUsers");

    internal static ICloudDatabase SignedIn(ICloudDatabase user)
    {
        var done = new TaskCompletionSource<CloudResult<string>>(TaskCreationOptions.RunContinuationsAsynchronously);
        ((ICloudSession)user).SignIn(done.SetResult);
        var signedIn = done.Task.GetAwaiter().GetResult();
        return signedIn.IsSuccess ? user : throw new InvalidOperationException("sign-up failed: " + signedIn);
    }

    private static string PlayerId(int i) => "player-" + i.ToString("D5", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A preference row of the size the game writes: a player id, a version and a few dozen progress values.</summary>
    private static CloudRow PrefsRow(string playerId)
    {
        var row = new CloudRow(Table);
        row["player_id"] = playerId;
        row["version"] = 7;
        row["player_coins"] = 12_345;
        row["player_gems"] = 67;
        row["player_energy_date_time"] = "2026-01-01 10:00:00";
        for (int i = 0; i < 30; i++)
            row["progress_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)] = i * 1.5;
        return row;
    }

    private async Task FillAsync()
    {
        var count = await m_filler.CountAsync(new CloudQuery(Table));
        if (!count.IsSuccess)
            throw new InvalidOperationException("count failed: " + count);
        int next = (int)Math.Min(count.Value, Rows);
        var workers = Enumerable.Range(0, 16).Select(async _ =>
        {
            int i;
            while ((i = Interlocked.Increment(ref next) - 1) < Rows)
            {
                var saved = await m_filler.SaveAsync(PrefsRow(PlayerId(i)));
                if (!saved.IsSuccess)
                    throw new InvalidOperationException("fill failed: " + saved);
            }
        });
        await Task.WhenAll(workers);
        if (Database == "server")
            IndexOnServer();
        // The first equality builds the embedded index; the server's is built above.
        await FirstByIndexedEquality();
    }

    private static void IndexOnServer()
    {
        var script = Path.Combine(FindRepository(), "scripts", "cloud-server");
        var state = Environment.GetEnvironmentVariable("CLOUD_STATE_DIR");
        var start = new ProcessStartInfo(script) { RedirectStandardError = true };
        start.ArgumentList.Add("index");
        start.ArgumentList.Add(Table);
        start.ArgumentList.Add("player_id");
        if (!string.IsNullOrEmpty(state))
        {
            start.ArgumentList.Add("--dir");
            start.ArgumentList.Add(state);
        }
        using var process = Process.Start(start)!;
        string error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException("could not index the server's table: " + error);
    }

    private static string FindRepository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Game.sln")))
                return dir.FullName;
        }
        throw new InvalidOperationException("run the benchmark from inside the repository");
    }
}
