using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Engine.Cloud;
using Game;

namespace Engine.Bench;

/// <summary>
/// Many simulated players against the real cloud server: each its own cloud user, signed up once (timed
/// apart: the server keeps each secret as a bcrypt hash), then one visit of the game with the game's
/// tables, columns and queries, spread over the server processes as a balancer would. Or returning players,
/// drawn across those a seed made (bench/cloud-scale's): each signs in (timed apart), reads its progress row,
/// record, photo and own scores, and updates its progress row, record and score. Afterwards every player
/// reads back as itself everything the server acknowledged, each row by the id the server gave it: its
/// preference row, its player record and its score row. A value that is not there is named, with its row and
/// column.
/// </summary>
/// <remarks>
/// Loopback only; bounded by a fixed request count per player, the per-request timeout and a run limit.
/// `dotnet run --project bench/Engine.Bench -c Release -- cloud-load --players 200 [--urls "URL ..."]`
/// (default the addresses in CLOUD_SERVER_URLS, else CLOUD_SERVER_URL; CLOUD_APP_ID as the tests).
/// </remarks>
public sealed class CloudLoad
{
    public sealed record Options
    {
        public int Players { get; init; } = 200;
        public int Concurrency { get; init; } = 64;
        public int Rounds { get; init; } = 2;
        public int PaceMilliseconds { get; init; }
        public TimeSpan RunLimit { get; init; } = TimeSpan.FromMinutes(5);
        /// <summary>How long the read-back may take; a player it does not reach counts as not checked, and fails the run.</summary>
        public TimeSpan CheckLimit { get; init; } = TimeSpan.FromMinutes(5);
        /// <summary>The share of players that must finish their visit for the run to pass, in percent.</summary>
        public int MinFinishedPercent { get; init; } = 95;
        public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(10);
        public double CrossWriteSample { get; init; } = 0.05;
        public IReadOnlyList<Uri> Servers { get; init; } = Array.Empty<Uri>();
        /// <summary>Instead of a server: the embedded default under the same schema, for the same visit script's per-request cost.</summary>
        public EmbeddedCloudDatabase? Embedded { get; init; }
        public string ApplicationId { get; init; } = "";
        /// <summary>Run mid-way (after half the players started their visit), e.g. to kill a server process.</summary>
        public Action? MidRun { get; init; }
        /// <summary>Run after the visits, before the read-back.</summary>
        public Func<Task>? BeforeCheck { get; init; }
        /// <summary>
        /// Returning players instead of new ones: drawn (distinct, by <see cref="Draw"/>) across the first this
        /// many players of a seed, whose player k is cloud user "seed-k" with <see cref="Secret"/>; 0 for new players.
        /// </summary>
        public int Returning { get; init; }
        /// <summary>The seeded players' secret.</summary>
        public string Secret { get; init; } = "";
        /// <summary>The seed of the returning players' draw, so a run can draw others than the run before.</summary>
        public int Draw { get; init; } = 1;
        /// <summary>What each player's connection goes through (a test's faults), when set.</summary>
        public Func<ICloudDatabase, ICloudDatabase>? Through { get; init; }
    }

    /// <summary>
    /// What a run did. <see cref="Checked"/> players were read back whole (the others not at all or not all of
    /// their rows); <see cref="Lost"/> players missed an acknowledged value, each named in <see cref="Losses"/>.
    /// Play requests are the visit's alone; <see cref="SignUpRequests"/> counts every sign-up and sign-in sent
    /// over HTTP (retries, and those the server shed, included).
    /// </summary>
    public sealed record Report(int Players, int Finished, int GaveUp, int Cut, long PlayRequests, double RequestsPerSecond, double SignUpsPerSecond,
        long SignUpRequests, long Shed, IReadOnlyDictionary<string, double[]> Percentiles, IReadOnlyDictionary<string, int> Failures,
        int CrossWritesRefused, int CrossWritesAccepted, int Lost, int Crossed, int Checked, string Text)
    {
        /// <summary>Each lost value: the player, the table, the row id, the column, what was acknowledged and what was read.</summary>
        public IReadOnlyList<string> Losses { get; init; } = Array.Empty<string>();

        public int NotChecked => Players - Checked;

        /// <summary>True when every player was checked, nothing was lost or crossed, every cross write was refused and enough players finished.</summary>
        public bool Passed(int minFinishedPercent) =>
            NotChecked == 0 && Lost == 0 && Crossed == 0 && CrossWritesAccepted == 0 && Finished * 100L >= minFinishedPercent * (long)Players;
    }

    /// <summary>The stretch of a run a request belongs to.</summary>
    private enum Phase
    {
        SignUp = 0,
        Play = 1,
        Check = 2,
    }

    private readonly Options m_options;
    private readonly ConcurrentDictionary<string, ConcurrentBag<double>> m_latency = new();
    private readonly ConcurrentDictionary<string, int> m_failures = new();
    // Requests the tool made, by phase; sign-ups and sign-ins over HTTP, and the server's shed answers.
    private readonly long[] m_requests = new long[3];
    private long m_signUpRequests;
    private long m_shed;
    private volatile int m_phase;
    private int m_crossRefused;
    private int m_crossAccepted;

    public CloudLoad(Options options)
    {
        foreach (var server in options.Servers)
        {
            // The tool never leaves this machine: a load run against anything but loopback is refused.
            if (server.Host != "127.0.0.1")
                throw new ArgumentException("the load tool only talks to 127.0.0.1, not " + server.Host);
        }
        if (options.Servers.Count == 0 && options.Embedded is null)
            throw new ArgumentException("no server address");
        if (options.Returning < 0 || (options.Returning > 0 && options.Players > options.Returning))
            throw new ArgumentException("returning players are drawn from the seeded ones: " + options.Players + " of " + options.Returning);
        if (options.Returning > 0 && options.Secret.Length == 0)
            throw new ArgumentException("returning players need the seeded players' secret");
        m_options = options;
    }

    private sealed class Player
    {
        public required int Index;
        public required string PlayerId;
        public required MemoryCloudCredentialStore Credentials;
        public int Server;
        public ICloudDatabase Db = null!;
        // The connection's sign-in side (the connection itself, before anything it goes through).
        public ICloudSession Session = null!;
        public HttpMessageHandler? Http;
        public string? PrefsId;
        public string? InfoId;
        // The preference values the server last acknowledged, and those sent after them without an outcome
        // (which may have landed).
        public Prefs Acknowledged;
        public readonly List<Prefs> Unanswered = new();
        public bool Uploaded;
        // The player record's values last acknowledged, and those sent after them without an outcome.
        public (string Name, long Xp)? Info;
        public readonly List<(string Name, long Xp)> InfoUnanswered = new();
        // The score row: its id, the value last acknowledged, and those sent after it without an outcome.
        public string? ScoreId;
        public long? Score;
        public readonly List<long> ScoreUnanswered = new();
        public bool Done;
        public bool GaveUp;
        public bool Checked;
    }

    private readonly record struct Prefs(long Coins, long Gems, long Version, long Survival);

    /// <summary>The values of a progress row the visit writes, as the server holds them.</summary>
    private static Prefs PrefsOf(CloudRow row) =>
        new(Number(row["player_coins"]), Number(row["player_gems"]), Number(row["version"]), Number(row["s_max_distance_survival"]));

    public async Task<Report> RunAsync()
    {
        using var run = new CancellationTokenSource(m_options.RunLimit);
        var players = new Player[m_options.Players];
        bool returning = m_options.Returning > 0;
        int[] seeded = returning ? Drawn(m_options.Players, m_options.Returning, m_options.Draw) : [];
        for (int i = 0; i < players.Length; i++)
        {
            string k = returning ? seeded[i].ToString(CultureInfo.InvariantCulture) : "";
            players[i] = new Player
            {
                Index = i,
                PlayerId = returning ? "seed-player-" + k : "load-" + Guid.NewGuid().ToString("N"),
                // A seeded player's user: its name and the seed's secret (and its id, so the server's client signs in at once).
                Credentials = returning
                    ? new MemoryCloudCredentialStore(new CloudCredentials("seed-" + k, m_options.Secret, null, "u" + seeded[i].ToString("D9", CultureInfo.InvariantCulture)))
                    : new MemoryCloudCredentialStore(),
                Server = i % Math.Max(1, m_options.Servers.Count),
            };
            if (m_options.Embedded is null)
                players[i].Http = new CountingHandler(this);
            players[i].Db = Connect(players[i]);
        }

        m_phase = (int)Phase.SignUp;
        var signUps = Stopwatch.StartNew();
        await ForEach(players, p => Timed(p, returning ? "signIn" : "signUp", (_, t) => SignIn(p.Session, t), retry: true, run.Token), run.Token);
        signUps.Stop();

        m_phase = (int)Phase.Play;
        var play = Stopwatch.StartNew();
        int started = 0;
        var midRuns = new ConcurrentBag<Task>();
        await ForEach(players, async p =>
        {
            if (Interlocked.Increment(ref started) == players.Length / 2 && m_options.MidRun is { } midRun)
                midRuns.Add(Task.Run(midRun));
            await (returning ? ReturningVisitAsync(p, run.Token) : VisitAsync(p, run.Token));
        }, run.Token);
        play.Stop();
        await Task.WhenAll(midRuns).WaitAsync(TimeSpan.FromSeconds(120));
        long playRequests = Interlocked.Read(ref m_requests[(int)Phase.Play]);

        if (m_options.BeforeCheck is { } beforeCheck)
            await beforeCheck();
        m_phase = (int)Phase.Check;
        int lost = 0, crossed = 0;
        var losses = new ConcurrentQueue<string>();
        using (var check = new CancellationTokenSource(m_options.CheckLimit))
        {
            await ForEach(players, async p =>
            {
                // A sample tries another player's row first; the checks after it find that row unchanged.
                if (p.Index % Math.Max(1, (int)Math.Round(1 / Math.Max(m_options.CrossWriteSample, 1e-6))) == 0)
                    await CrossWriteAsync(p, players, check.Token);
                var (found, what) = await CheckAsync(p, check.Token);
                if (found == Finding.Lost)
                {
                    Interlocked.Increment(ref lost);
                    losses.Enqueue(what);
                }
                else if (found == Finding.Crossed)
                {
                    Interlocked.Increment(ref crossed);
                    losses.Enqueue(what);
                }
            }, check.Token);
        }

        foreach (var p in players)
        {
            (p.Db as IDisposable)?.Dispose();
            p.Http?.Dispose();
        }
        int finished = players.Count(p => p.Done);
        int gaveUp = players.Count(p => !p.Done && p.GaveUp);
        // A player whose visit stopped at a failed request gave up, as the game does; the others were cut.
        int cut = players.Length - finished - gaveUp;
        int checkedPlayers = players.Count(p => p.Checked);
        var percentiles = m_latency.ToDictionary(k => k.Key, k => Percentiles(k.Value.ToArray()));
        double rps = playRequests / Math.Max(play.Elapsed.TotalSeconds, 1e-3);
        double sps = players.Length / Math.Max(signUps.Elapsed.TotalSeconds, 1e-3);
        long signUpRequests = Interlocked.Read(ref m_signUpRequests), shed = Interlocked.Read(ref m_shed);
        var text = new System.Text.StringBuilder();
        string where = m_options.Embedded is null ? m_options.Servers.Count.ToString(CultureInfo.InvariantCulture) + " server(s)" : "the embedded default";
        string who = returning ? "returning players (of " + m_options.Returning.ToString(CultureInfo.InvariantCulture) + " seeded)" : "players";
        text.Append(CultureInfo.InvariantCulture, $"{who} {players.Length} on {where}, {m_options.Concurrency} at once: {finished} finished, {gaveUp} gave up after a failed request, {cut} cut by the run limit\n");
        text.Append(CultureInfo.InvariantCulture, $"{(returning ? "sign-ins" : "sign-ups")} {sps:F0}/s ({signUps.Elapsed.TotalSeconds:F1} s); {signUpRequests} sign-up and sign-in requests over HTTP, {shed} answers shed with retry after\n");
        text.Append(CultureInfo.InvariantCulture, $"play {playRequests} requests in {play.Elapsed.TotalSeconds:F1} s = {rps:F0} requests/s (sign-ups and the check not counted)\n");
        foreach (var (kind, p) in percentiles.OrderBy(k => k.Key, StringComparer.Ordinal))
            text.Append(CultureInfo.InvariantCulture, $"  {kind,-12} p50 {p[0],7:F1} ms  p95 {p[1],7:F1} ms  p99 {p[2],7:F1} ms  ({m_latency[kind].Count})\n");
        foreach (var (kind, n) in m_failures.OrderBy(k => k.Key, StringComparer.Ordinal))
            text.Append(CultureInfo.InvariantCulture, $"  failed {kind}: {n}\n");
        text.Append(CultureInfo.InvariantCulture, $"cross-player writes refused {m_crossRefused}, accepted {m_crossAccepted}\n");
        text.Append(CultureInfo.InvariantCulture, $"check: {checkedPlayers} of {players.Length} players read back whole by themselves ({players.Length - checkedPlayers} not checked), {lost} lost a value, {crossed} crossed\n");
        foreach (var what in losses.Take(20))
            text.Append("  ").Append(what).Append('\n');
        var report = new Report(players.Length, finished, gaveUp, cut, playRequests, rps, sps, signUpRequests, shed, percentiles,
            new Dictionary<string, int>(m_failures), m_crossRefused, m_crossAccepted, lost, crossed, checkedPlayers, text.ToString()) { Losses = losses.ToArray() };
        text.Append(report.Passed(m_options.MinFinishedPercent)
            ? "passed\n"
            : string.Create(CultureInfo.InvariantCulture, $"FAILED: a player not checked, a lost or crossed value, an accepted cross write, or fewer than {m_options.MinFinishedPercent} % finished\n"));
        return report with { Text = text.ToString() };
    }

    private enum Finding
    {
        Kept,
        Lost,
        Crossed,
        NotChecked,
    }

    /// <summary>
    /// Reads back as the player everything the server acknowledged, each row by the id the server gave it:
    /// the preference row (every column the visit writes), the player record and the score row. A value sent
    /// later without an outcome may have landed instead; anything else is a loss, named with its row and column.
    /// </summary>
    private async Task<(Finding Found, string What)> CheckAsync(Player p, CancellationToken token)
    {
        var prefs = await ReadById(p, "check", DBTableName.CloudPrefs, p.PrefsId, token);
        var info = await ReadById(p, "checkInfo", DBTableName.PlayerInfo, p.InfoId, token);
        var score = await ReadById(p, "checkScores", DBTableName.GameScore, p.ScoreId, token);
        if (prefs is null || info is null || score is null)
            return (Finding.NotChecked, "");
        p.Checked = true;

        if (p.Uploaded)
        {
            var found = Compare(p, DBTableName.CloudPrefs, p.PrefsId!, prefs.Value, p.PlayerId,
                ["player_coins", "player_gems", "version", "s_max_distance_survival"],
                p.Unanswered.Append(p.Acknowledged).Select(v => new object[] { v.Coins, v.Gems, v.Version, v.Survival }));
            if (found.Found != Finding.Kept)
                return found;
        }
        if (p.Info is { } acknowledged)
        {
            var found = Compare(p, DBTableName.PlayerInfo, p.InfoId!, info.Value, p.PlayerId, ["player_name", "player_xp"],
                p.InfoUnanswered.Append(acknowledged).Select(v => new object[] { v.Name, v.Xp }));
            if (found.Found != Finding.Kept)
                return found;
        }
        if (p.Score is { } value)
        {
            var found = Compare(p, DBTableName.GameScore, p.ScoreId!, score.Value, null, ["score_value"],
                p.ScoreUnanswered.Append(value).Select(v => new object[] { v }));
            if (found.Found != Finding.Kept)
                return found;
        }
        return (Finding.Kept, "");
    }

    /// <summary>The row of that id as the player reads it (null inside for no such row); null when the read failed, or no id to read.</summary>
    private async Task<CloudResult<CloudRow?>?> ReadById(Player p, string kind, string table, string? id, CancellationToken token)
    {
        if (id is null)
            return CloudResult<CloudRow?>.Success(null);
        var read = await Timed(p, kind, (db, t) => db.GetFirstAsync(new CloudQuery(table).WhereEqualTo(CloudNames.ObjectId, id), t), true, token);
        return Ok(read) ? read : null;
    }

    /// <summary>
    /// Whether a read row holds the acknowledged values (the last of <paramref name="sent"/>) or those of a write
    /// sent after them without an outcome; otherwise the loss names the first column that is not as acknowledged.
    /// A row of another player id is crossed.
    /// </summary>
    private static (Finding Found, string What) Compare(Player p, string table, string id, CloudRow? row, string? playerId,
        string[] columns, IEnumerable<object[]> sent)
    {
        if (row is null)
            return (Finding.Lost, Loss(p, table, id, "(the row)", "the acknowledged row", "none"));
        if (playerId is not null && (string?)row["player_id"] != playerId)
            return (Finding.Crossed, Loss(p, table, id, "player_id", playerId, Text(row["player_id"])));
        var stored = columns.Select(c => row[c] is string text ? (object)text : Number(row[c])).ToArray();
        var writes = sent.ToArray();
        if (writes.Any(values => values.SequenceEqual(stored)))
            return (Finding.Kept, "");
        int lost = 0;
        for (int i = 0; i < columns.Length; i++)
        {
            if (!Equals(writes[^1][i], stored[i]))
            {
                lost = i;
                break;
            }
        }
        return (Finding.Lost, Loss(p, table, id, columns[lost], Text(writes[^1][lost]), Text(row[columns[lost]])));
    }

    private static string Loss(Player p, string table, string id, string column, string acknowledged, string stored) =>
        "lost: player " + p.PlayerId + ", " + table + " row " + id + ", " + column + ": acknowledged " + acknowledged + ", read " + stored;

    private static string Text(object? value) => value is null ? "none" : Convert.ToString(value, CultureInfo.InvariantCulture) ?? "none";

    private ICloudDatabase Connect(Player p)
    {
        ICloudDatabase db = m_options.Embedded is { } embedded ? embedded.Connect(p.Credentials) :
            new RestCloudDatabase(new CloudServerSettings
            {
                ServerAddress = m_options.Servers[p.Server],
                ApplicationId = m_options.ApplicationId,
                RequestTimeout = m_options.RequestTimeout,
            }, p.Credentials, p.Http);
        p.Session = (ICloudSession)db;
        return m_options.Through is { } through ? through(db) : db;
    }

    /// <summary>A player's own connections, counting the sign-ups and sign-ins it sends and the answers the server shed.</summary>
    private sealed class CountingHandler(CloudLoad load) : DelegatingHandler(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            string path = request.RequestUri!.AbsolutePath;
            if (request.Method == HttpMethod.Post && (path.EndsWith("/users", StringComparison.Ordinal) || path.EndsWith("/login", StringComparison.Ordinal)))
                Interlocked.Increment(ref load.m_signUpRequests);
            var response = await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
            if (response.StatusCode == System.Net.HttpStatusCode.ServiceUnavailable && response.Headers.RetryAfter is not null)
                Interlocked.Increment(ref load.m_shed);
            return response;
        }
    }

    private static Task<CloudResult<string>> SignIn(ICloudSession session, CancellationToken token)
    {
        var done = new TaskCompletionSource<CloudResult<string>>(TaskCreationOptions.RunContinuationsAsynchronously);
        session.SignIn(done.SetResult, token);
        return done.Task;
    }

    private async Task ForEach(Player[] players, Func<Player, Task> work, CancellationToken token)
    {
        int next = -1;
        var workers = Enumerable.Range(0, Math.Min(m_options.Concurrency, players.Length)).Select(async _ =>
        {
            int i;
            while (!token.IsCancellationRequested && (i = Interlocked.Increment(ref next)) < players.Length)
                await work(players[i]);
        });
        await Task.WhenAll(workers);
    }

    private static CloudQuery PrefsQuery(string playerId) =>
        new CloudQuery(DBTableName.CloudPrefs).WhereEqualTo("player_id", playerId).OrderByDescending("version");

    private static CloudQuery InfoQuery(string playerId) => new CloudQuery(DBTableName.PlayerInfo).WhereEqualTo("player_id", playerId);

    private async Task VisitAsync(Player p, CancellationToken token)
    {
        // Start of a visit: the version row, the tuning tables, the server clock, the own synced row.
        if (!Ok(await Timed(p, "version", (db, t) => db.GetFirstAsync(new CloudQuery(DBTableName.Version).Limit(1), t), true, token)))
        {
            p.GaveUp = !token.IsCancellationRequested;
            return;
        }
        await Timed(p, "missions", (db, t) => db.GetAllAsync(new CloudQuery(DBTableName.Missions), t), true, token);
        await Timed(p, "settings", (db, t) => db.GetAllAsync(new CloudQuery(DBTableName.Settings), t), true, token);
        await Timed(p, "getUtcTime", (db, t) => db.CallFunctionAsync("getUtcTime", new Dictionary<string, object?>(), t), true, token);
        var prefs = await Timed(p, "prefsRead", (db, t) => db.GetFirstAsync(PrefsQuery(p.PlayerId), t), true, token);
        if (!Ok(prefs))
        {
            p.GaveUp = !token.IsCancellationRequested;
            return;
        }
        await InfoUploadAsync(p, token);
        for (int round = 0; round < m_options.Rounds && !token.IsCancellationRequested; round++)
        {
            await Pace(token);
            await PrefsUploadAsync(p, round, token);
            await Pace(token);
            if (p.InfoId is not null)
                await ScoreUploadAsync(p, round, token);
            // The game's own all-time page of one event (the clock only bounds the daily page).
            var board = Game.LeaderBoard.EventQuery("load_event", Game.LeaderboardTypes.Global, default);
            await Timed(p, "leaderboard", (db, t) => db.GetAllAsync(board, t), true, token);
        }
        await InfoUploadAsync(p, token);
        p.Done = !token.IsCancellationRequested;
    }

    /// <summary>Play: the wallet and the frontier move; the changed columns of the progress row go up (the row inserted on a first visit).</summary>
    private async Task PrefsUploadAsync(Player p, int round, CancellationToken token)
    {
        var sent = new Prefs(p.Acknowledged.Coins + 10 + p.Index % 7, p.Acknowledged.Gems + 1, p.Acknowledged.Version + 1, 100 + round);
        var row = p.PrefsId is null ? new CloudRow(DBTableName.CloudPrefs) : CloudRow.Reference(DBTableName.CloudPrefs, p.PrefsId);
        if (p.PrefsId is null)
            row["player_id"] = p.PlayerId;
        row["player_coins"] = sent.Coins;
        row["player_gems"] = sent.Gems;
        row["version"] = sent.Version;
        row["s_max_distance_survival"] = sent.Survival;
        bool insert = p.PrefsId is null;
        // Sent again with its request id when it has no outcome, an insert too: it lands once.
        var saved = await Timed(p, insert ? "prefsInsert" : "prefsUpdate", (db, t) => db.SaveAsync(row, t), retry: true, token);
        if (saved is { IsSuccess: true })
        {
            p.PrefsId = saved.Value!.ObjectId;
            (p.Acknowledged, p.Uploaded) = (sent, true);
            p.Unanswered.Clear();
        }
        else if (NoOutcome(saved))
        {
            p.Unanswered.Add(sent);
            if (insert)
            {
                // No outcome: look the row up before inserting again.
                var found = await Timed(p, "prefsRead", (db, t) => db.GetFirstAsync(PrefsQuery(p.PlayerId), t), true, token);
                if (found is { IsSuccess: true, Value: not null })
                {
                    p.PrefsId = found.Value.ObjectId;
                    (p.Acknowledged, p.Uploaded) = (PrefsOf(found.Value), true);
                    p.Unanswered.Clear();
                }
            }
        }
    }

    /// <summary>
    /// A returning player's visit: its progress row (newest version first), its record and the record's photo,
    /// and its own scores (the game's download of them), then the progress row, the record and its score of the
    /// leaderboard's event updated. What the reads found is what the server acknowledged before.
    /// </summary>
    private async Task ReturningVisitAsync(Player p, CancellationToken token)
    {
        var prefs = await Timed(p, "prefsRead", (db, t) => db.GetFirstAsync(PrefsQuery(p.PlayerId), t), true, token);
        var info = Ok(prefs) ? await Timed(p, "infoRead", (db, t) => db.GetFirstAsync(InfoQuery(p.PlayerId), t), true, token) : null;
        if (prefs?.Value is not { } row || info?.Value is not { } record)
        {
            // A failed read, or a seeded player without its rows: the visit stops as the game's would.
            p.GaveUp = !token.IsCancellationRequested;
            return;
        }
        p.PrefsId = row.ObjectId;
        (p.Acknowledged, p.Uploaded) = (PrefsOf(row), true);
        p.InfoId = record.ObjectId;
        p.Info = ((string?)record["player_name"] ?? "", Number(record["player_xp"]));
        string photoId = (string?)record["photo_id"] ?? "";
        var photo = await Timed(p, "photoRead", (db, t) => db.GetFirstAsync(new CloudQuery(DBTableName.PlayerPhoto).WhereEqualTo("photo_id", photoId), t), true, token);
        var scores = Ok(photo) ? await Timed(p, "scoresRead", (db, t) => db.GetAllAsync(ScorePrefs.DownloadQuery(p.InfoId!), t), true, token) : null;
        if (!Ok(scores))
        {
            p.GaveUp = !token.IsCancellationRequested;
            return;
        }
        if (scores!.Value!.FirstOrDefault(s => (string?)s["event_id"] == "load_event") is { } own)
            (p.ScoreId, p.Score) = (own.ObjectId, Number(own["score_value"]));
        await Pace(token);
        await PrefsUploadAsync(p, 0, token);
        if (p.ScoreId is not null)
            await ScoreUploadAsync(p, 1, token);
        await InfoUploadAsync(p, token);
        p.Done = !token.IsCancellationRequested;
    }

    /// <summary>The event's score row, as the game keeps one per event: inserted once, then updated.</summary>
    private async Task ScoreUploadAsync(Player p, int round, CancellationToken token)
    {
        var score = p.ScoreId is null ? new CloudRow(DBTableName.GameScore) : CloudRow.Reference(DBTableName.GameScore, p.ScoreId);
        if (p.ScoreId is null)
        {
            score["playerInfo"] = new CloudPointer(DBTableName.PlayerInfo, p.InfoId!);
            score["score_type"] = "Events";
            score["event_id"] = "load_event";
        }
        long value = 1000 + (p.Index * 37 + round * 11) % 5000;
        score["score_value"] = value;
        bool insert = p.ScoreId is null;
        var scored = await Timed(p, insert ? "scoreInsert" : "scoreUpdate", (db, t) => db.SaveAsync(score, t), retry: true, token);
        if (scored is { IsSuccess: true })
        {
            p.ScoreId = scored.Value!.ObjectId;
            p.Score = value;
            p.ScoreUnanswered.Clear();
        }
        else if (!insert && NoOutcome(scored))
        {
            p.ScoreUnanswered.Add(value);
        }
        else if (insert && (NoOutcome(scored) || scored?.ErrorCode == CloudErrorCode.DuplicateValue))
        {
            // No outcome, or the row is there already (an earlier insert without an answer landed): look it up
            // and go on with it, or every later insert is refused and the score never checked.
            var found = await Timed(p, "scoreRead", (db, t) => db.GetFirstAsync(ScoreQuery(p.InfoId!), t), true, token);
            if (found is { IsSuccess: true, Value: { } landed })
            {
                p.ScoreId = landed.ObjectId;
                p.Score = Number(landed["score_value"]);
                p.ScoreUnanswered.Clear();
            }
        }
    }

    private static CloudQuery ScoreQuery(string infoId) => new CloudQuery(DBTableName.GameScore)
        .WhereEqualTo("playerInfo", new CloudPointer(DBTableName.PlayerInfo, infoId))
        .WhereEqualTo("score_type", "Events").WhereEqualTo("event_id", "load_event");

    private async Task InfoUploadAsync(Player p, CancellationToken token)
    {
        if (p.InfoId is null)
        {
            // As the player record's upload does: look the row up first, insert only when there is none.
            var found = await Timed(p, "infoRead", (db, t) => db.GetFirstAsync(InfoQuery(p.PlayerId), t), true, token);
            if (!Ok(found))
                return;
            p.InfoId = found!.Value?.ObjectId;
            if (found.Value is { } landed)
            {
                // An insert without an outcome that landed: what it holds is what the server has.
                p.Info = ((string?)landed["player_name"] ?? "", Number(landed["player_xp"]));
                p.InfoUnanswered.Clear();
            }
        }
        var row = p.InfoId is null ? new CloudRow(DBTableName.PlayerInfo) : CloudRow.Reference(DBTableName.PlayerInfo, p.InfoId);
        if (p.InfoId is null)
            row["player_id"] = p.PlayerId;
        var sent = ("Load " + p.Index.ToString(CultureInfo.InvariantCulture), p.Acknowledged.Coins);
        row["player_name"] = sent.Item1;
        row["player_xp"] = sent.Item2;
        bool insert = p.InfoId is null;
        var saved = await Timed(p, insert ? "infoInsert" : "infoUpdate", (db, t) => db.SaveAsync(row, t), retry: true, token);
        if (saved is { IsSuccess: true })
        {
            p.InfoId = saved.Value!.ObjectId;
            p.Info = sent;
            p.InfoUnanswered.Clear();
        }
        else if (NoOutcome(saved))
        {
            p.InfoUnanswered.Add(sent);
        }
    }

    private async Task CrossWriteAsync(Player p, Player[] all, CancellationToken token)
    {
        var other = all[(p.Index + 1) % all.Length];
        // A cross write that went through shows here and as a changed value in the other's check.
        if (other == p || other.PrefsId is null)
            return;
        var row = CloudRow.Reference(DBTableName.CloudPrefs, other.PrefsId);
        row["player_coins"] = 999_999_999;
        var result = await Timed(p, "crossWrite", (db, t) => db.SaveAsync(row, t), true, token, expectFailure: true);
        if (result is { Status: CloudStatus.Failed, ErrorCode: CloudErrorCode.ObjectNotFound })
            Interlocked.Increment(ref m_crossRefused);
        else if (result is { IsSuccess: true })
            Interlocked.Increment(ref m_crossAccepted);
    }

    private Task Pace(CancellationToken token) =>
        m_options.PaceMilliseconds > 0 ? Task.Delay(m_options.PaceMilliseconds, token).ContinueWith(_ => { }, TaskScheduler.Default) : Task.CompletedTask;

    private static bool Ok<T>(CloudResult<T>? result) => result is { IsSuccess: true };

    /// <summary>A write that may have landed: it was cut by the run, or no answer came to any of its tries.</summary>
    private static bool NoOutcome(CloudResult<CloudRow>? result) => result is null or { Status: CloudStatus.Failed, ErrorCode: CloudErrorCode.ConnectionFailed };

    private static long Number(object? value) => value switch
    {
        long l => l,
        int i => i,
        double d => (long)d,
        _ => long.MinValue,
    };

    /// <summary>
    /// One request, timed under its kind. A request with no outcome (the connection failed, the process
    /// went away) moves the player to the next server process, and is sent again there when that is safe.
    /// One that the server shed past the request's time limit ("retry after") was not processed: it is sent
    /// again a little later, up to 30 times within the run.
    /// </summary>
    private async Task<CloudResult<T>?> Timed<T>(Player p, string kind, Func<ICloudDatabase, CancellationToken, Task<CloudResult<T>>> request,
        bool retry, CancellationToken token = default, bool expectFailure = false)
    {
        int attempt = 0, busy = 0;
        while (attempt < 3)
        {
            if (token.IsCancellationRequested)
                return null;
            var clock = Stopwatch.StartNew();
            var result = await request(p.Db, token);
            clock.Stop();
            Interlocked.Increment(ref m_requests[m_phase]);
            if (result.Status == CloudStatus.Cancelled)
                return null;
            // Shed unprocessed, so sending it again is safe for every kind of request.
            if (result.ErrorCode == CloudErrorCode.RequestLimitExceeded && busy < 30)
            {
                m_failures.AddOrUpdate(kind + " (busy, sent again)", 1, (_, n) => n + 1);
                // Spread over one to three seconds, so the shed do not come back together.
                int pause = 1000 + (p.Index * 397 + busy++ * 131) % 2000;
                await Task.Delay(pause, token).ContinueWith(_ => { }, TaskScheduler.Default);
                continue;
            }
            bool noOutcome = result.Status == CloudStatus.Failed && result.ErrorCode == CloudErrorCode.ConnectionFailed;
            if (!noOutcome)
            {
                m_latency.GetOrAdd(kind, _ => new ConcurrentBag<double>()).Add(clock.Elapsed.TotalMilliseconds);
                if (!result.IsSuccess && !expectFailure)
                    m_failures.AddOrUpdate(kind + " (" + result.ErrorCode.ToString(CultureInfo.InvariantCulture) + ")", 1, (_, n) => n + 1);
                return result;
            }
            m_failures.AddOrUpdate(kind + " (no outcome)", 1, (_, n) => n + 1);
            if (m_options.Servers.Count > 1)
            {
                (p.Db as IDisposable)?.Dispose();
                p.Server = (p.Server + 1) % m_options.Servers.Count;
                p.Db = Connect(p);
            }
            if (!retry)
                return result;
            await Task.Delay(200 * ++attempt, token).ContinueWith(_ => { }, TaskScheduler.Default);
        }
        return null;
    }

    /// <summary>Distinct players 1 to <paramref name="rows"/>, <paramref name="count"/> of them drawn across all of them by a seeded source.</summary>
    private static int[] Drawn(int count, int rows, int seed)
    {
        var random = new RandomSource(seed);
        var taken = new HashSet<int>();
        var drawn = new int[count];
        for (int i = 0; i < count; i++)
        {
            int k;
            do
                k = 1 + random.Range(0, rows);
            while (!taken.Add(k));
            drawn[i] = k;
        }
        return drawn;
    }

    private static double[] Percentiles(double[] values)
    {
        if (values.Length == 0)
            return new double[3];
        Array.Sort(values);
        double At(double q) => values[Math.Min(values.Length - 1, (int)Math.Ceiling(q * values.Length) - 1)];
        return new[] { At(0.50), At(0.95), At(0.99) };
    }

    /// <summary>
    /// The command line: cloud-load --players N [--concurrency C] [--rounds R] [--pace-ms M] [--run-seconds S]
    /// [--check-seconds S] [--min-finished PERCENT] [--urls "A B"] [--kill-mid-run PID] [--restart-database-mid-run STATE_DIR]
    /// [--embedded FOLDER] [--returning ROWS --secret-file FILE [--draw SEED]]. Exits 1 unless the run passed
    /// (<see cref="Report.Passed"/>), 2 when an option is wrong.
    /// </summary>
    public static int Run(string[] args)
    {
        if (Array.IndexOf(args, "--help") > 0)
            return Help(Array.FindAll(args, a => a != "--help"));
        var options = new Options
        {
            Servers = (Environment.GetEnvironmentVariable("CLOUD_SERVER_URLS") ?? Environment.GetEnvironmentVariable("CLOUD_SERVER_URL") ?? "")
                .Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(u => new Uri(u)).ToArray(),
            ApplicationId = Environment.GetEnvironmentVariable("CLOUD_APP_ID") ?? "",
        };
        CloudLoad load;
        try
        {
            for (int i = 1; i + 1 < args.Length; i += 2)
            {
                int Int() => int.Parse(args[i + 1], CultureInfo.InvariantCulture);
                options = args[i] switch
                {
                    "--players" => options with { Players = Int() },
                    "--concurrency" => options with { Concurrency = Int() },
                    "--rounds" => options with { Rounds = Int() },
                    "--pace-ms" => options with { PaceMilliseconds = Int() },
                    "--run-seconds" => options with { RunLimit = TimeSpan.FromSeconds(Int()) },
                    "--check-seconds" => options with { CheckLimit = TimeSpan.FromSeconds(Int()) },
                    "--min-finished" => options with { MinFinishedPercent = Int() },
                    "--urls" => options with { Servers = args[i + 1].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(u => new Uri(u)).ToArray() },
                    "--embedded" => options with { Embedded = OpenEmbedded(args[i + 1]) },
                    "--kill-mid-run" => options with { MidRun = KillProcess(Int()) },
                    "--restart-database-mid-run" => options with { MidRun = RestartDatabase(args[i + 1]) },
                    "--returning" => options with { Returning = Int() },
                    "--secret-file" => options with { Secret = SecretIn(args[i + 1]) },
                    "--draw" => options with { Draw = Int() },
                    _ => throw new ArgumentException("unknown option " + args[i]),
                };
            }
            load = new CloudLoad(options);
        }
        catch (Exception e) when (e is ArgumentException or FormatException or OverflowException or IOException or UnauthorizedAccessException)
        {
            // A wrong option ends the run before any request, with what was wrong.
            options.Embedded?.Dispose();
            Console.WriteLine("cloud-load: " + e.Message);
            return 2;
        }
        var report = load.RunAsync().GetAwaiter().GetResult();
        options.Embedded?.Dispose();
        Console.Write(report.Text);
        return report.Passed(options.MinFinishedPercent) ? 0 : 1;
    }

    private static readonly string[] s_intOptions = ["--players", "--concurrency", "--rounds", "--pace-ms", "--run-seconds", "--check-seconds",
        "--min-finished", "--kill-mid-run", "--returning", "--draw"];
    private static readonly string[] s_textOptions = ["--urls", "--embedded", "--restart-database-mid-run", "--secret-file"];

    /// <summary>Checks the options without acting on any (no folder opened, no process killed) and prints them; 2 when one does not parse.</summary>
    private static int Help(string[] args)
    {
        for (int i = 1; i < args.Length; i += 2)
        {
            bool whole = Array.IndexOf(s_intOptions, args[i]) >= 0;
            if (!whole && Array.IndexOf(s_textOptions, args[i]) < 0)
            {
                Console.WriteLine("unknown option " + args[i]);
                return 2;
            }
            if (i + 1 >= args.Length || (whole && !int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out _)))
            {
                Console.WriteLine(args[i] + " needs " + (whole ? "a whole number" : "a value"));
                return 2;
            }
        }
        Console.WriteLine("cloud-load --players N [--concurrency C] [--rounds R] [--pace-ms M] [--run-seconds S] [--check-seconds S]");
        Console.WriteLine("           [--min-finished PERCENT] [--urls \"A B\"] [--kill-mid-run PID] [--restart-database-mid-run STATE_DIR] [--embedded FOLDER]");
        Console.WriteLine("           [--returning ROWS --secret-file FILE [--draw SEED]]");
        Console.WriteLine("Simulates N players against the cloud server(s) of CLOUD_SERVER_URLS (or CLOUD_SERVER_URL) and CLOUD_APP_ID,");
        Console.WriteLine("reads back every acknowledged write, and exits 1 when a player was not checked, lost or crossed a value,");
        Console.WriteLine("a cross write was accepted, or fewer than PERCENT (95) of the players finished. With --returning the players are");
        Console.WriteLine("returning ones drawn across the ROWS players of bench/cloud-scale's seed, signing in with the secret in FILE.");
        return 0;
    }

    /// <summary>The seeded players' secret: the first line of the file.</summary>
    private static string SecretIn(string file)
    {
        string secret = File.ReadLines(file).FirstOrDefault()?.Trim() ?? "";
        return secret.Length > 0 ? secret : throw new ArgumentException("the secret file " + file + " holds no secret");
    }

    private static EmbeddedCloudDatabase OpenEmbedded(string folder)
    {
        var embedded = EmbeddedCloudDatabase.OpenInFolder(folder);
        embedded.UseSchema(CloudSchema.Load(Path.Combine(Repository(), "server", "schema.json")));
        return embedded;
    }

    /// <summary>Restarts the database of the cloud server whose state folder this is (scripts/cloud-server restart-database).</summary>
    private static Action RestartDatabase(string stateDir) => () =>
    {
        Console.WriteLine("mid-run: restarting the database");
        var start = new ProcessStartInfo(Path.Combine(Repository(), "scripts", "cloud-server")) { ArgumentList = { "restart-database", "--dir", stateDir } };
        using var process = Process.Start(start)!;
        if (!process.WaitForExit(90_000))
            process.Kill(entireProcessTree: true);
        Console.WriteLine("mid-run: database restart finished with " + process.ExitCode.ToString(CultureInfo.InvariantCulture));
    };

    private static string Repository()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Game.sln")))
                    return dir.FullName;
            }
        }
        throw new InvalidOperationException("run the load tool from inside the repository");
    }

    private static Action KillProcess(int pid) => () =>
    {
        Console.WriteLine("mid-run: killing server process " + pid.ToString(CultureInfo.InvariantCulture));
        try
        {
            Process.GetProcessById(pid).Kill();
        }
        catch (ArgumentException)
        {
            // Already gone.
        }
    };
}
