using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine.Cloud;
using Game;
using Npgsql;

namespace Engine.Bench;

/// <summary>
/// An event's leaderboard pages through the real server as the game asks for them, as a signed-in player: the
/// all-time page (the baseline) and the daily page (the rows changed in the last 24 hours), for an event of
/// 250,000 and of 1,000,000 scores of which 50 %, 5 %, 0.36 % or 0.06 % changed that day. The ratio column
/// is the daily page's time over the all-time page's of the same event.
/// </summary>
/// <remarks>
/// Against a scratch server (`scripts/cloud-server start --fresh --dir DIR`, its exports in the environment):
/// the set-up reaches its database through CLOUD_STATE_DIR and seeds each event once (later cases and runs
/// reuse it), straight in the tables: a player row per score, the scores spread over the event at random, the
/// day's share changed within the last 20 hours and the rest 2 to 30 days ago, so the table holds events of
/// every share at once, most of its rows old. It fails unless the event holds its scores and its share of the
/// day, and both pages come back full with their player rows, the daily one as the plain statement gives it.
/// </remarks>
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 15)]
[MedianColumn]
public class CloudDailyPageBench
{
    private static readonly TimeSpan Day = TimeSpan.FromHours(24);

    private RestCloudDatabase m_player = null!;
    private string m_event = "";

    [Params(250_000, 1_000_000)]
    public int Scores { get; set; }

    [Params(50.0, 5.0, 0.36, 0.06)]
    public double ChangedPercent { get; set; }

    [GlobalSetup]
    public void Setup() => SetupAsync().GetAwaiter().GetResult();

    private async Task SetupAsync()
    {
        var settings = CloudServerSettings.FromEnvironment()
            ?? throw new InvalidOperationException("set CLOUD_SERVER_URL and CLOUD_APP_ID (scripts/cloud-server start prints them)");
        m_event = "daily_bench_" + Scores.ToString(CultureInfo.InvariantCulture) + "_" + ChangedPercent.ToString(CultureInfo.InvariantCulture);
        await using (var database = new NpgsqlConnection(ConnectionString()))
        {
            await database.OpenAsync();
            await SeedAsync(database);
            m_player = (RestCloudDatabase)CloudBench.SignedIn(new RestCloudDatabase(settings, new MemoryCloudCredentialStore()));
            await CheckAsync(database);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => m_player.Dispose();

    [Benchmark(Baseline = true)]
    public async Task<int> AllTimePage() => Full(await m_player.GetAllAsync(LeaderBoard.EventQuery(m_event, LeaderboardTypes.Global, default)));

    [Benchmark]
    public async Task<int> DailyPage() => Full(await m_player.GetAllAsync(LeaderBoard.EventQuery(m_event, LeaderboardTypes.Local, DateTime.UtcNow)));

    private static int Full(CloudResult<IReadOnlyList<CloudRow>> page) =>
        page.IsSuccess && page.Value!.Count == LeaderBoard.top_count ? page.Value.Count : throw new InvalidOperationException("the page failed or came back short: " + page);

    /// <summary>The database of the server whose state folder CLOUD_STATE_DIR names.</summary>
    private static string ConnectionString()
    {
        string state = Environment.GetEnvironmentVariable("CLOUD_STATE_DIR")
            ?? throw new InvalidOperationException("set CLOUD_STATE_DIR (scripts/cloud-server start prints it): the set-up seeds the server's database");
        return new NpgsqlConnectionStringBuilder
        {
            Host = "127.0.0.1",
            Port = int.Parse(File.ReadAllText(Path.Combine(state, "pg-port")).Trim(), CultureInfo.InvariantCulture),
            Username = "cloud",
            Password = File.ReadAllText(Path.Combine(state, "db-password")).Trim(),
            Database = "cloud",
            CommandTimeout = 0,
            Pooling = false,
        }.ConnectionString;
    }

    private async Task SeedAsync(NpgsqlConnection database)
    {
        if (await ScalarAsync(database, "SELECT count(*) FROM \"GameScore_Android\" WHERE event_id = @event") == Scores)
            return;
        // A player row for each place of the largest event, then the event's scores pointing at them.
        await ExecuteAsync(database, """
            INSERT INTO "PlayerInfo_Android" ("objectId", player_id, player_name, player_xp, photo_id, photo_version, country, "createdAt", "updatedAt", _rperm, _wperm)
            SELECT 'dp' || lpad(i::text, 8, '0'), 'daily-player-' || i, 'Player ' || i, i % 100000, 'daily-photo-' || i, 1, 'DE',
                   now() - interval '40 days', now() - interval '40 days', ARRAY['*', 'du' || i], ARRAY['du' || i]
            FROM generate_series(1, @scores) i
            ON CONFLICT ("objectId") DO NOTHING
            """);
        await ExecuteAsync(database, "DELETE FROM \"GameScore_Android\" WHERE event_id = @event");
        // hashint4 spreads the day's rows over the event apart from the scores' own order.
        await ExecuteAsync(database, """
            INSERT INTO "GameScore_Android" ("objectId", "playerInfo", score_type, event_id, score_value, "createdAt", "updatedAt", _rperm, _wperm)
            SELECT @event || '-' || i, 'dp' || lpad(i::text, 8, '0'), 'Events', @event, (i::bigint * 7919) % 1000003, t - interval '1 hour', t,
                   ARRAY['*', 'du' || i], ARRAY['du' || i]
            FROM generate_series(1, @scores) i,
            LATERAL (SELECT CASE WHEN (hashint4(i) & 1073741823) < @share * 1073741824
                THEN now() - ((hashint4(i + 1) & 1073741823) % 72000) * interval '1 second'
                ELSE now() - interval '2 days' - ((hashint4(i + 2) & 1073741823) % 2419200) * interval '1 second' END AS t) x
            """);
        await ExecuteAsync(database, "VACUUM ANALYZE \"GameScore_Android\"");
        await ExecuteAsync(database, "VACUUM ANALYZE \"PlayerInfo_Android\"");
        // The day's rows the server keeps apart, where it keeps them (server/daily.js).
        if (await ScalarAsync(database, "SELECT count(*) FROM pg_class WHERE relname = 'cloud_day_rows'") == 1)
            await ExecuteAsync(database, "VACUUM ANALYZE cloud_day_rows");
    }

    private async Task CheckAsync(NpgsqlConnection database)
    {
        long held = await ScalarAsync(database, "SELECT count(*) FROM \"GameScore_Android\" WHERE event_id = @event");
        long changed = await ScalarAsync(database, "SELECT count(*) FROM \"GameScore_Android\" WHERE event_id = @event AND \"updatedAt\" > now() - interval '24 hours'");
        double share = 100.0 * changed / Math.Max(held, 1);
        if (held != Scores || Math.Abs(share - ChangedPercent) > ChangedPercent * 0.15)
            throw new InvalidOperationException(string.Create(CultureInfo.InvariantCulture, $"{m_event} holds {held} scores, {share:F3} % changed that day"));
        var now = DateTime.UtcNow;
        foreach (var (page, daily) in new[] { (LeaderBoard.EventQuery(m_event, LeaderboardTypes.Global, default), false), (LeaderBoard.EventQuery(m_event, LeaderboardTypes.Local, now), true) })
        {
            var rows = await m_player.GetAllAsync(page);
            Full(rows);
            if (rows.Value!.Any(r => r["playerInfo"] is not CloudPointer { Row: not null }))
                throw new InvalidOperationException(m_event + ": a page came without its player rows");
            if (!daily)
                continue;
            var plain = new List<string>();
            await using var command = new NpgsqlCommand("""
                SELECT "objectId" FROM "GameScore_Android" WHERE event_id = @event AND "updatedAt" > @since
                ORDER BY score_value DESC, "createdAt", "objectId" LIMIT 50
                """, database);
            command.Parameters.AddWithValue("event", m_event);
            command.Parameters.AddWithValue("since", now - Day);
            await using (var reader = await command.ExecuteReaderAsync())
            {
                while (await reader.ReadAsync())
                    plain.Add(reader.GetString(0));
            }
            if (!plain.SequenceEqual(rows.Value!.Select(r => r.ObjectId!)))
                throw new InvalidOperationException(m_event + ": the daily page is not the plain statement's answer");
        }
    }

    private async Task ExecuteAsync(NpgsqlConnection database, string sql)
    {
        await using var command = Command(database, sql);
        await command.ExecuteNonQueryAsync();
    }

    private async Task<long> ScalarAsync(NpgsqlConnection database, string sql)
    {
        await using var command = Command(database, sql);
        return Convert.ToInt64(await command.ExecuteScalarAsync(), CultureInfo.InvariantCulture);
    }

    private NpgsqlCommand Command(NpgsqlConnection database, string sql)
    {
        var command = new NpgsqlCommand(sql, database);
        if (sql.Contains("@event", StringComparison.Ordinal))
            command.Parameters.AddWithValue("event", m_event);
        if (sql.Contains("@scores", StringComparison.Ordinal))
            command.Parameters.AddWithValue("scores", Scores);
        if (sql.Contains("@share", StringComparison.Ordinal))
            command.Parameters.AddWithValue("share", ChangedPercent / 100);
        return command;
    }
}
