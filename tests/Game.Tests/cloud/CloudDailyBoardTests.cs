using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Cloud;
using Npgsql;

namespace Game.Tests.cloud;

/// <summary>
/// The daily leaderboard page on the real server, which reads it through the rows of the last day it keeps
/// apart: whatever share of an event changed that day, whatever changed since and whoever may read which row,
/// the page the game asks for is the plain statement's answer on the table itself, and a page the server
/// cannot answer so goes the plain way. Needs the database of scripts/test-all's server (CLOUD_DATABASE_URI):
/// the rows of many ages are written there directly, as no client can date a row.
/// </summary>
public sealed class CloudDailyBoardTests
{
    private const string NotConfigured =
        "no cloud server with its database address is configured: scripts/test-all starts one (scripts/cloud-server start --statement-log prints CLOUD_DATABASE_URI)";

    // What the day's rows keep past the day (server/daily.js), so a row of 24.5 hours is among them but off the page.
    private static readonly TimeSpan Day = TimeSpan.FromHours(24);

    [SkippableFact]
    public async Task TheDaysPageIsThePlainStatementsAnswerWhateverChangedSinceAndWhoeverMayReadIt()
    {
        await using var cloud = await Cloud.Open();
        string ev = Unique("day");
        var now = Now();
        string other = "someone-" + Guid.NewGuid().ToString("N")[..8];
        // 400 rows: a quarter past the day (30 h), a quarter with the best scores just past the cut-off and
        // still among the day's rows (24.5 h), the rest inside it (23.5 h, the last hour); scores that tie;
        // every fifth row of 23.5 h only another user reads; one row without a score.
        for (int i = 0; i < 400; i++)
        {
            var age = (i % 4) switch
            {
                0 => TimeSpan.FromHours(30),
                1 => TimeSpan.FromHours(24.5),
                2 => TimeSpan.FromHours(23.5),
                _ => TimeSpan.FromMinutes(i),
            };
            double? score = i == 7 ? null : (i % 4 == 1 ? 10_000 + i : (i * 37) % 101);
            string[] readers = i % 4 == 2 && i % 5 == 0 ? [other] : ["*", other];
            await cloud.Insert(ev + "-" + i.ToString("D3", CultureInfo.InvariantCulture), ev, score, now - age - TimeSpan.FromSeconds(i), now - age, readers);
        }
        var mine = await cloud.Client.SaveAsync(new CloudRow(DBTableName.PlayerInfo) { ["player_id"] = Unique("me"), ["player_name"] = "Me" });
        Assert.True(mine.IsSuccess, mine.ToString());
        var own = await cloud.Score(mine.Value!, ev, 55);
        await cloud.Insert(ev + "-moved", ev + "-other", 20_000, now, now, ["*"]);
        await cloud.AssertPagesArePlain(ev, now);

        // The game's own change, and what else a kept row goes through: a score raised, a row of the day moved
        // to the event, an old row changed again today, a row of the day aged out of it, a row moved to another
        // event, a row made another user's alone, a row deleted.
        var raised = CloudRow.Reference(DBTableName.GameScore, own.ObjectId!);
        raised["score_value"] = 50_000;
        var saved = await cloud.Client.SaveAsync(raised);
        Assert.True(saved.IsSuccess, saved.ToString());
        await cloud.Sql("UPDATE \"GameScore_Android\" SET event_id = '" + ev + "' WHERE \"objectId\" = @id", ev + "-moved");
        await cloud.Sql("UPDATE \"GameScore_Android\" SET \"updatedAt\" = now() WHERE \"objectId\" = @id", ev + "-000");
        await cloud.Sql("UPDATE \"GameScore_Android\" SET \"updatedAt\" = now() - interval '26 hours' WHERE \"objectId\" = @id", ev + "-003");
        await cloud.Sql("UPDATE \"GameScore_Android\" SET event_id = 'elsewhere' WHERE \"objectId\" = @id", ev + "-011");
        await cloud.Sql("UPDATE \"GameScore_Android\" SET \"_rperm\" = ARRAY['nobody'] WHERE \"objectId\" = @id", ev + "-015");
        await cloud.Sql("DELETE FROM \"GameScore_Android\" WHERE \"objectId\" = @id", ev + "-019");
        await cloud.AssertPagesArePlain(ev, now);
    }

    [SkippableTheory]
    [InlineData(-24)]
    [InlineData(-6)]
    [InlineData(30)]
    public async Task ACutOffTheDaysRowsDoNotCoverGoesThePlainWay(int hoursFromNow)
    {
        // A client a day behind asks for rows of two days ago; one ahead for none.
        await using var cloud = await Cloud.Open();
        string ev = Unique("cut");
        var now = Now();
        for (int i = 0; i < 40; i++)
            await cloud.Insert(ev + "-" + i.ToString(CultureInfo.InvariantCulture), ev, 1000 - i, now - TimeSpan.FromHours(i + 1), now - TimeSpan.FromHours(i + 1), ["*"]);

        await cloud.AssertPagesArePlain(ev, now + TimeSpan.FromHours(hoursFromNow));
    }

    [SkippableFact]
    public async Task AScoreWriteReachesItsDayRowThroughItsKeyHoweverManyTheDayHolds()
    {
        // Every score write runs the trigger: a look-up of its day row that read the day's rows whole would
        // make each write cost a day of the game's writes.
        await using var cloud = await Cloud.Open();
        string ev = Unique("write");
        await cloud.Sql("INSERT INTO \"GameScore_Android\" (\"objectId\", event_id, score_value, \"createdAt\", \"updatedAt\", _rperm) "
            + "SELECT @id || '-' || i, @id, i, now(), now(), ARRAY['*'] FROM generate_series(0, 2999) i", ev);
        await cloud.Sql("ANALYZE cloud_day_rows");

        var scans = await cloud.InOneTransaction(async sql =>
        {
            await sql("INSERT INTO \"GameScore_Android\" (\"objectId\", event_id, score_value, \"createdAt\", \"updatedAt\") VALUES "
                + "('" + ev + "-fresh', '" + ev + "', 1, now(), now()), ('" + ev + "-old', '" + ev + "', 2, now() - interval '3 days', now() - interval '3 days')");
            await sql("UPDATE \"GameScore_Android\" SET score_value = 5, \"updatedAt\" = now() WHERE \"objectId\" = '" + ev + "-7'");
            await sql("UPDATE \"GameScore_Android\" SET \"updatedAt\" = now() - interval '2 days' WHERE \"objectId\" = '" + ev + "-8'");
            await sql("UPDATE \"GameScore_Android\" SET \"updatedAt\" = now() WHERE \"objectId\" = '" + ev + "-old'");
            await sql("DELETE FROM \"GameScore_Android\" WHERE \"objectId\" = '" + ev + "-9'");
            return await cloud.Scans();
        });

        Assert.Equal(0L, scans.Sequential);
        Assert.True(scans.ByIndex >= 4, "the trigger reached the day's rows " + scans.ByIndex + " times by an index");
    }

    /// <summary>Queries a client can make up in the daily page's shape, each as the game's page would send it.</summary>
    public static TheoryData<string> HostilePages => new()
    {
        """{"where":{"event_id":5,"updatedAt":{"$gt":DAY}}}""",
        """{"where":{"event_id":null,"updatedAt":{"$gt":DAY}}}""",
        """{"where":{"event_id":["EV"],"updatedAt":{"$gt":DAY}}}""",
        """{"where":{"event_id":{"$in":["EV"]},"updatedAt":{"$gt":DAY}}}""",
        """{"where":{"event_id":"LONG","updatedAt":{"$gt":DAY}}}""",
        """{"where":{"event_id":"","updatedAt":{"$gt":DAY}}}""",
        """{"where":{"event_id":"EV","updatedAt":{"$gt":"2026-01-01T00:00:00Z"}}}""",
        """{"where":{"event_id":"EV","updatedAt":{"$gt":12345}}}""",
        """{"where":{"event_id":"EV","updatedAt":{"$gt":null}}}""",
        """{"where":{"event_id":"EV","updatedAt":{"$gt":{"__type":"Date"}}}}""",
        """{"where":{"event_id":"EV","updatedAt":{"$gt":{"__type":"Date","iso":"garbage"}}}}""",
        """{"where":{"event_id":"EV","updatedAt":{"$gt":{"__type":"Date","iso":"+275760-09-13T00:00:00.000Z"}}}}""",
        """{"where":{"event_id":"EV","updatedAt":{"$gt":{"__type":"Date","iso":"-271821-04-20T00:00:00.000Z"}}}}""",
        """{"where":{"event_id":"EV","updatedAt":{"$gt":{"__type":"Bytes","base64":"AAAA"}}}}""",
        """{"where":{"event_id":"EV","updatedAt":{"$gte":DAY}}}""",
        """{"where":{"event_id":"EV","updatedAt":{"$gt":DAY,"$lt":{"__type":"Date","iso":"2999-01-01T00:00:00Z"}}}}""",
        """{"where":{"event_id":"EV","updatedAt":{"$gt":DAY},"_rperm":{"$in":["*"]}}}""",
        """{"where":{"event_id":"EV","updatedAt":{"$gt":DAY}},"limit":-1}""",
        """{"where":{"event_id":"EV","updatedAt":{"$gt":DAY}},"limit":0}""",
        """{"where":{"event_id":"EV","updatedAt":{"$gt":DAY}},"limit":1000}""",
        """{"where":{"event_id":"EV","updatedAt":{"$gt":DAY}},"limit":1001}""",
        """{"where":{"event_id":"EV","updatedAt":{"$gt":DAY}},"limit":1e12}""",
        """{"where":{"event_id":"EV","updatedAt":{"$gt":DAY}},"limit":"7"}""",
        """{"where":{"event_id":"EV","updatedAt":{"$gt":DAY}},"limit":2.5}""",
        """{"where":{"event_id":"EV","updatedAt":{"$gt":DAY}},"skip":-5}""",
        """{"where":{"event_id":"EV","updatedAt":{"$gt":DAY}},"skip":"3"}""",
        """{"where":{"event_id":"EV","updatedAt":{"$gt":DAY}},"skip":10,"limit":5}""",
        """{"where":{"event_id":"EV","updatedAt":{"$gt":DAY}},"skip":999,"limit":5}""",
        """{"where":{"event_id":"EV","updatedAt":{"$gt":DAY}},"skip":1e15}""",
        """{"where":{"event_id":"EV","updatedAt":{"$gt":DAY}},"order":"-score_value"}""",
        """{"where":{"event_id":"EV","updatedAt":{"$gt":DAY}},"order":"score_value"}""",
        """{"where":{"event_id":"EV","updatedAt":{"$gt":DAY}},"order":"-score_value,-createdAt"}""",
        """{"where":{"event_id":"EV","updatedAt":{"$gt":DAY}},"order":"-score_value,objectId"}""",
        """{"where":{"event_id":"EV","updatedAt":{"$gt":DAY}},"order":"-score_value,createdAt,objectId,updatedAt"}""",
        """{"where":{"event_id":"EV","updatedAt":{"$gt":DAY}},"order":"-score_value,-score_value"}""",
        """{"where":{"event_id":"EV","updatedAt":{"$gt":DAY}},"order":"-no_such_column"}""",
        """{"where":{"event_id":"EV","updatedAt":{"$gt":DAY}},"order":""}""",
        """{"where":{"event_id":"EV","updatedAt":{"$gt":DAY}},"keys":"objectId,score_value"}""",
        """{"where":{"event_id":"EV","updatedAt":{"$gt":DAY}},"count":1,"limit":0}""",
        """{"where":{"event_id":"EV","updatedAt":{"$gt":DAY}},"explain":true}""",
        """{"where":{"event_id":"EV","updatedAt":{"$gt":DAY}},"hint":"cloud_index_GameScore_Android_event_id_score_value_desc"}""",
    };

    [SkippableTheory]
    [MemberData(nameof(HostilePages))]
    public async Task AMadeUpDailyPageIsAnsweredAsThePlainFindAnswersItAndNoProcessStops(string request)
    {
        await using var cloud = await Cloud.Open();
        string ev = Unique("fuzz");
        var now = Now();
        // Scores without ties, so any order the request names gives one answer.
        for (int i = 0; i < 30; i++)
            await cloud.Insert(ev + "-" + i.ToString(CultureInfo.InvariantCulture), ev, i == 4 ? null : 500 - i * 7, now - TimeSpan.FromHours(i), now - TimeSpan.FromHours(i), ["*"]);
        string day = JsonSerializer.Serialize(new { __type = "Date", iso = (now - Day).ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture) });
        string body = request.Replace("DAY", day, StringComparison.Ordinal).Replace("\"LONG\"", "\"" + new string('e', 70_000) + "\"", StringComparison.Ordinal)
            .Replace("EV", ev, StringComparison.Ordinal);
        var started = Cloud.ProcessStart();

        var node = JsonNode.Parse(body)!;
        node["order"] ??= "-score_value,createdAt,objectId";
        var answer = await cloud.Find(node.ToJsonString());
        // The same request with a condition every row meets, which the server answers the plain way.
        node["where"]!["objectId"] = new JsonObject { ["$exists"] = true };
        var plain = await cloud.Find(node.ToJsonString());

        Assert.Equal(plain.Status, answer.Status);
        Assert.True(answer.Status is 200 or (>= 400 and < 600), answer.Status + ": " + answer.Text);
        if (answer.Status == 200)
            Assert.Equal(Rows(plain.Text), Rows(answer.Text));
        else
            Assert.Equal(Code(plain.Text), Code(answer.Text));
        Assert.Equal(started, Cloud.ProcessStart());
    }

    // The rows of an answer whole, in an order of their own (a request may name an order that leaves rows equal).
    private static List<string> Rows(string answer)
    {
        using var json = JsonDocument.Parse(answer);
        return json.RootElement.GetProperty("results").EnumerateArray().Select(r => r.GetRawText()).Order(StringComparer.Ordinal).ToList();
    }

    private static int Code(string answer)
    {
        using var json = JsonDocument.Parse(answer);
        return json.RootElement.GetProperty("code").GetInt32();
    }

    [SkippableFact]
    public async Task AKeptStateLosesTheRowsPastTheDayAndGetsTheDaysRowsAndTheirTriggerBackAtItsNextStartAndABadBoardStopsIt()
    {
        Skip.If(CloudServerSettings.FromEnvironment() is null, CloudServerScript.NotConfigured);
        await CloudServerScript.InOwnState("cloud-daily", async dir =>
        {
            string schemaFile = Path.Combine(dir, "schema.json");
            var schema = JsonNode.Parse(File.ReadAllText(Path.Combine(CloudServerScript.Repository(), "server", "schema.json")))!;
            File.WriteAllText(schemaFile, schema.ToJsonString());
            var settings = new Dictionary<string, string> { ["CLOUD_SCHEMA_FILE"] = schemaFile };
            var env = CloudServerScript.Check(settings, "start", "--fresh", "--statement-log", "--dir", dir);
            string ev = Unique("kept");
            var now = Now();
            await using (var cloud = await Cloud.Open(env))
            {
                for (int i = 0; i < 60; i++)
                    await cloud.Insert(ev + "-" + i.ToString(CultureInfo.InvariantCulture), ev, i, now - TimeSpan.FromHours(i), now - TimeSpan.FromHours(i), ["*"]);
                // One left from long ago, as a server stopped for days keeps it.
                await cloud.Sql("INSERT INTO cloud_day_rows (table_name, row_id, board, rank, created_at, updated_at) VALUES "
                    + "('GameScore_Android', 'gone', @id, 1e9, now() - interval '40 hours', now() - interval '40 hours')", ev);
            }
            CloudServerScript.Check("stop", "--dir", dir);

            env = CloudServerScript.Check(settings, "start", "--statement-log", "--dir", dir);
            await using (var cloud = await Cloud.Open(env))
            {
                Assert.Equal(25L, await cloud.Count("SELECT count(*) FROM cloud_day_rows WHERE board = @id", ev));
                // A state from before the day's rows: no trigger, none of them kept.
                await cloud.Sql("DROP TRIGGER \"cloud_day_rows_GameScore_Android\" ON \"GameScore_Android\"");
                await cloud.Sql("DELETE FROM cloud_day_rows");
            }
            CloudServerScript.Check("stop", "--dir", dir);

            env = CloudServerScript.Check(settings, "start", "--statement-log", "--dir", dir);
            await using (var cloud = await Cloud.Open(env))
            {
                await cloud.AssertPagesArePlain(ev, now);
                await cloud.Insert(ev + "-new", ev, 1e6, now, now, ["*"]);
                await cloud.AssertPagesArePlain(ev, now);
            }
            CloudServerScript.Check("stop", "--dir", dir);

            schema["tables"]![DBTableName.GameScore]!["dailyBoard"] = new JsonArray("event_id", "score_value");
            File.WriteAllText(schemaFile, schema.ToJsonString());
            var (code, _, _) = CloudServerScript.Run(settings, "start", "--dir", dir);
            Assert.NotEqual(0, code);
            Assert.Contains(DBTableName.GameScore + " has a dailyBoard that is not", File.ReadAllText(Path.Combine(dir, "parse.log")), StringComparison.Ordinal);
        });
    }

    private static string Unique(string name) => name + "-" + Guid.NewGuid().ToString("N")[..12];

    /// <summary>Now, to the millisecond the server keeps.</summary>
    private static DateTime Now()
    {
        var now = DateTime.UtcNow;
        return now.AddTicks(-(now.Ticks % TimeSpan.TicksPerMillisecond));
    }

    /// <summary>One signed-in player of the server, and its database.</summary>
    private sealed class Cloud : IAsyncDisposable
    {
        private readonly NpgsqlConnection m_database;
        private readonly CloudServerSettings m_settings;
        private readonly string m_user;
        private readonly string m_session;
        private readonly HttpClient m_http = new();

        private Cloud(RestCloudDatabase client, NpgsqlConnection database, CloudServerSettings settings, string user, string session)
        {
            Client = client;
            m_database = database;
            m_settings = settings;
            m_user = user;
            m_session = session;
        }

        public RestCloudDatabase Client { get; }

        /// <summary>The server of the environment (scripts/test-all's), or of a start's exports.</summary>
        public static async Task<Cloud> Open(string? env = null)
        {
            CloudServerSettings? settings;
            string? uri;
            if (env is null)
            {
                settings = CloudServerSettings.FromEnvironment();
                uri = Environment.GetEnvironmentVariable("CLOUD_DATABASE_URI");
                bool configured = settings is not null && !string.IsNullOrEmpty(uri);
                if (!configured && Environment.GetEnvironmentVariable("CI") == "true")
                    Assert.Fail("CI=true, but " + NotConfigured);
                Skip.IfNot(configured, NotConfigured);
            }
            else
            {
                settings = new CloudServerSettings
                {
                    ServerAddress = new Uri(CloudServerScript.Value(env, "CLOUD_SERVER_URL")),
                    ApplicationId = CloudServerScript.Value(env, "CLOUD_APP_ID"),
                };
                uri = CloudServerScript.Value(env, "CLOUD_DATABASE_URI");
            }
            var credentials = new MemoryCloudCredentialStore();
            var client = new RestCloudDatabase(settings!, credentials);
            var signedIn = await ((ICloudSession)client).SignInAsync();
            Assert.True(signedIn.IsSuccess, signedIn.ToString());
            var database = new NpgsqlConnection(CloudQueryPlanTests.ConnectionString(uri!));
            await database.OpenAsync();
            return new Cloud(client, database, settings!, ((ICloudSession)client).UserId!, credentials.Load()!.SessionToken!);
        }

        public async ValueTask DisposeAsync()
        {
            Client.Dispose();
            m_http.Dispose();
            await m_database.DisposeAsync();
        }

        /// <summary>A score row written straight in the table, with its own times and readers (the trigger keeps the day's rows).</summary>
        public async Task Insert(string id, string ev, double? score, DateTime created, DateTime updated, string[] readers)
        {
            await using var command = new NpgsqlCommand(
                "INSERT INTO \"GameScore_Android\" (\"objectId\", \"playerInfo\", score_type, event_id, score_value, \"createdAt\", \"updatedAt\", _rperm, _wperm) "
                + "VALUES (@id, @info, 'Events', @ev, @score, @created, @updated, @readers, ARRAY['nobody'])", m_database);
            command.Parameters.AddWithValue("id", id);
            command.Parameters.AddWithValue("info", "info-" + id);
            command.Parameters.AddWithValue("ev", ev);
            command.Parameters.Add(new NpgsqlParameter("score", NpgsqlTypes.NpgsqlDbType.Double) { Value = score is { } value ? value : DBNull.Value });
            command.Parameters.AddWithValue("created", created);
            command.Parameters.AddWithValue("updated", updated);
            command.Parameters.AddWithValue("readers", readers);
            await command.ExecuteNonQueryAsync();
        }

        /// <summary>A score row of the player's record, written as the game writes it.</summary>
        public async Task<CloudRow> Score(CloudRow info, string ev, long value)
        {
            var saved = await Client.SaveAsync(new CloudRow(DBTableName.GameScore)
            {
                ["playerInfo"] = info.ToPointer(), ["score_type"] = "Events", ["event_id"] = ev, ["score_value"] = value,
            });
            Assert.True(saved.IsSuccess, saved.ToString());
            return saved.Value!;
        }

        public async Task Sql(string sql, string? id = null)
        {
            await using var command = new NpgsqlCommand(sql, m_database);
            if (id is not null)
                command.Parameters.AddWithValue("id", id);
            await command.ExecuteNonQueryAsync();
        }

        /// <summary>The work in one transaction of this connection, rolled back.</summary>
        public async Task<T> InOneTransaction<T>(Func<Func<string, Task>, Task<T>> work)
        {
            await using var transaction = await m_database.BeginTransactionAsync();
            var result = await work(async sql =>
            {
                await using var command = new NpgsqlCommand(sql, m_database, transaction);
                await command.ExecuteNonQueryAsync();
            });
            await transaction.RollbackAsync();
            return result;
        }

        /// <summary>The scans of the day's rows this connection's transaction made, sequential and by an index.</summary>
        public async Task<(long Sequential, long ByIndex)> Scans()
        {
            await using var command = new NpgsqlCommand("SELECT seq_scan, coalesce(idx_scan, 0) FROM pg_stat_xact_user_tables WHERE relname = 'cloud_day_rows'", m_database);
            await using var reader = await command.ExecuteReaderAsync();
            Assert.True(await reader.ReadAsync());
            return (reader.GetInt64(0), reader.GetInt64(1));
        }

        public async Task<long> Count(string sql, string id)
        {
            await using var command = new NpgsqlCommand(sql, m_database);
            command.Parameters.AddWithValue("id", id);
            return (long)(await command.ExecuteScalarAsync())!;
        }

        /// <summary>
        /// The event's daily page as the game asks for it at <paramref name="now"/> (its 50 rows, the first row,
        /// and 150 rows over two of the client's pages) holds the rows, in their order, that the plain statement
        /// on the table itself gives this player.
        /// </summary>
        public async Task AssertPagesArePlain(string ev, DateTime now)
        {
            var page = LeaderBoard.EventQuery(ev, LeaderboardTypes.Local, now);
            var all = await Client.GetAllAsync(page);
            Assert.True(all.IsSuccess, all.ToString());
            Assert.Equal(await Plain(ev, now - Day, LeaderBoard.top_count), all.Value!.Select(r => r.ObjectId!));
            var firstRow = await Client.GetFirstAsync(page);
            Assert.True(firstRow.IsSuccess, firstRow.ToString());
            Assert.Equal(await Plain(ev, now - Day, 1), firstRow.Value is { } row ? [row.ObjectId!] : []);
            var longer = await Client.GetAllAsync(LeaderBoard.EventQuery(ev, LeaderboardTypes.Local, now).Limit(150));
            Assert.True(longer.IsSuccess, longer.ToString());
            Assert.Equal(await Plain(ev, now - Day, 150), longer.Value!.Select(r => r.ObjectId!));
        }

        private async Task<List<string>> Plain(string ev, DateTime since, int limit)
        {
            await using var command = new NpgsqlCommand(
                "SELECT \"objectId\" FROM \"GameScore_Android\" WHERE event_id = @ev AND \"updatedAt\" > @since "
                + "AND (\"_rperm\" IS NULL OR \"_rperm\" && @readers) ORDER BY score_value DESC, \"createdAt\", \"objectId\" LIMIT @limit", m_database);
            command.Parameters.AddWithValue("ev", ev);
            command.Parameters.AddWithValue("since", since);
            command.Parameters.AddWithValue("readers", new[] { "*", m_user });
            command.Parameters.AddWithValue("limit", limit);
            var ids = new List<string>();
            await using var reader = await command.ExecuteReaderAsync();
            while (await reader.ReadAsync())
                ids.Add(reader.GetString(0));
            return ids;
        }

        /// <summary>A find of the score table as a raw request of this player: its status and body.</summary>
        public async Task<(int Status, string Text)> Find(string body)
        {
            var node = JsonNode.Parse(body)!;
            node["_method"] = "GET";
            using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(m_settings.ServerAddress.AbsoluteUri.TrimEnd('/') + "/classes/" + DBTableName.GameScore))
            {
                Content = new StringContent(node.ToJsonString(), Encoding.UTF8, new MediaTypeHeaderValue("application/json")),
            };
            request.Headers.Add("X-Parse-Application-Id", m_settings.ApplicationId);
            request.Headers.Add("X-Parse-Session-Token", m_session);
            using var answer = await m_http.SendAsync(request);
            return ((int)answer.StatusCode, await answer.Content.ReadAsStringAsync());
        }

        /// <summary>The first server process's pid and start time (its pid file in CLOUD_STATE_DIR), so a process that stopped shows.</summary>
        public static string ProcessStart()
        {
            string? state = Environment.GetEnvironmentVariable("CLOUD_STATE_DIR");
            if (string.IsNullOrEmpty(state) && Environment.GetEnvironmentVariable("CI") == "true")
                Assert.Fail("CI=true, but CLOUD_STATE_DIR is not set (scripts/cloud-server start prints it)");
            Skip.If(string.IsNullOrEmpty(state), "CLOUD_STATE_DIR is not set (scripts/cloud-server start prints it)");
            string pid = File.ReadAllText(Path.Combine(state!, "parse.pid")).Trim();
            string stat = File.ReadAllText("/proc/" + pid + "/stat");
            return pid + " started " + stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[19];
        }
    }
}
