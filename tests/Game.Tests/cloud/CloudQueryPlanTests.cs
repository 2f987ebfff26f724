using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Engine.Cloud;
using Npgsql;

namespace Game.Tests.cloud;

/// <summary>
/// Every look-up the game sends keeps to an index that fits it on the real server: one signed-in player makes
/// its rows as the game does and sends every query the game builds (each builder of the game, found by
/// reflection, with each value of its kind of argument), the database's statement log gives the SQL
/// parse-server and the server's own code sent for them, and each is run (EXPLAIN ANALYZE) on copies of the
/// tables that grow with the players, seeded large and skewed as the game's are (most scores in one event,
/// rows of many ages, several scores per player). No statement may scan such a table, read through an index
/// many times the rows it returns only to drop them by a filter, or sort more than a page of its rows.
/// Needs the statement log of scripts/test-all's server (CLOUD_STATEMENT_LOG, CLOUD_DATABASE_URI).
/// </summary>
public sealed class CloudQueryPlanTests
{
    private const string NotConfigured =
        "no cloud server with a statement log is configured: scripts/test-all starts one (scripts/cloud-server start --statement-log prints CLOUD_STATEMENT_LOG and CLOUD_DATABASE_URI)";

    private static readonly Regex s_logged = new(@"^(statement|execute [^:]*): (?<sql>.*)$", RegexOptions.Singleline | RegexOptions.CultureInvariant);

    private static readonly Regex s_parameter = new(@"\$(\d+) = ('(?:[^']|'')*'|NULL)", RegexOptions.CultureInvariant);

    // Rows of each seeded copy: a scan of that many rows costs the planner far more than an index's few pages.
    private const int SeededRows = 20000;

    // A plan node that drops by its filter more than this many times the rows it returns (and at least
    // FilteredFloor rows) read its rows through an index that does not fit the statement.
    private const int FilteredFactor = 10;
    private const int FilteredFloor = 100;

    // The most rows a statement may sort: a page of the server's (parse-server's and the client's page size).
    private const int SortedPage = 100;

    // The share of each copy's score rows in the case's own event, and the player's own share of them.
    private const int EventShareOfFive = 4;
    private const int OwnScoreEvery = 500;

    // Builders whose query is never sent alone: its conditions join an owner's (ScorePrefs.DownloadQuery,
    // the score list by player).
    private static readonly string[] s_partsOnly = ["ScorePrefs.LiveScoreRows"];

    // parse-server's own tables and the server's that grow with the players, beside the schema's player tables.
    private static readonly string[] s_serverTables = ["_User", "_Session", "_Idempotency"];

    [SkippableFact]
    public async Task EveryQueryTheGameSendsReadsThePlayerTablesThroughAnIndex()
    {
        var settings = CloudServerSettings.FromEnvironment();
        string? log = Environment.GetEnvironmentVariable("CLOUD_STATEMENT_LOG");
        string? uri = Environment.GetEnvironmentVariable("CLOUD_DATABASE_URI");
        bool configured = settings is not null && !string.IsNullOrEmpty(log) && !string.IsNullOrEmpty(uri);
        if (!configured && Environment.GetEnvironmentVariable("CI") == "true")
            Assert.Fail("CI=true, but " + NotConfigured);
        Skip.IfNot(configured, NotConfigured);

        string marker = "plan-" + Guid.NewGuid().ToString("N")[..12];
        var started = DateTime.UtcNow;
        var credentials = new MemoryCloudCredentialStore();
        using var client = new RestCloudDatabase(settings!, credentials);
        var (known, infoId) = await MakeRowsAsGameDoes(client, marker);
        // Each as the game sends it: every row (in pages), or the first.
        foreach (var (_, query) in GameQueries(marker, infoId))
        {
            Assert.NotEqual(CloudStatus.Cancelled, (await client.GetAllAsync(query)).Status);
            Assert.NotEqual(CloudStatus.Cancelled, (await client.GetFirstAsync(query)).Status);
        }
        var user = credentials.Load()!;
        known.Add(user.UserId!);
        known.Add(user.SessionToken!);
        known.Add(marker);

        await using var database = new NpgsqlConnection(ConnectionString(uri!));
        await database.OpenAsync();
        var statements = await ReadStatements(database, log!, started, marker, known);
        var growing = await GrowingTables(database);
        var (faults, read) = await Plans(database, marker, infoId, growing, statements);

        // The log held this player's statements: each player table and the session were read through them.
        foreach (var table in new[] { DBTableName.CloudPrefs, DBTableName.PlayerInfo, DBTableName.PlayerPhoto, DBTableName.GameScore, "_Session" })
            Assert.True(read.Contains(table), "no statement of this case read " + table + "; " + statements.Count + " statements found in the log");
        Assert.True(faults.Count == 0, "statements that read a table that grows with the players past what an index gives them:\n" + string.Join("\n", faults));
    }

    [Fact]
    public void EveryQueryOfTheGameIsBuiltByABuilderTheCaseFinds()
    {
        // A query made inline would escape the plan case: each is made inside a static method returning it.
        var declaration = new Regex(@"^\s*(public|private|internal|protected)\b[^=;]*\(", RegexOptions.CultureInvariant);
        var builder = new Regex(@"\bstatic CloudQuery \w+\(", RegexOptions.CultureInvariant);
        var outside = new List<string>();
        string root = Path.Combine(CloudServerScript.Repository(), "src", "Game");
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            var lines = File.ReadAllLines(file);
            for (int i = 0; i < lines.Length; i++)
            {
                if (!lines[i].Contains("new CloudQuery(", StringComparison.Ordinal) && !lines[i].Contains("CloudQuery.Or(", StringComparison.Ordinal))
                    continue;
                int member = i;
                while (member >= 0 && !declaration.IsMatch(lines[member]))
                    member--;
                if (member < 0 || !builder.IsMatch(lines[member]))
                    outside.Add(Path.GetRelativePath(root, file) + ":" + (i + 1).ToString(CultureInfo.InvariantCulture));
            }
        }
        Assert.True(outside.Count == 0, "queries made outside a static method returning CloudQuery: " + string.Join(", ", outside));
        Assert.Contains(GameBuilders(), m => m.Name == nameof(CloudList.RowQuery));
    }

    /// <summary>The player's rows as the game writes them: its record, progress row, photo and a score, each updated once; the photo deleted.</summary>
    private static async Task<(HashSet<string> Ids, string InfoId)> MakeRowsAsGameDoes(ICloudDatabase client, string marker)
    {
        var ids = new HashSet<string>(StringComparer.Ordinal);
        async Task<string> Save(CloudRow row)
        {
            var saved = await client.SaveAsync(row);
            Assert.True(saved.IsSuccess, row.TableName + ": " + saved.Error);
            ids.Add(saved.Value!.ObjectId!);
            return saved.Value.ObjectId!;
        }
        var info = new CloudRow(DBTableName.PlayerInfo)
        {
            ["player_id"] = marker, ["player_name"] = "Plan", ["player_xp"] = 1L, ["fb_id"] = marker, ["gp2_id"] = marker,
            ["photo_id"] = marker, ["photo_version"] = 1L, ["country"] = "DE",
        };
        string infoId = await Save(info);
        string prefsId = await Save(new CloudRow(DBTableName.CloudPrefs) { ["player_id"] = marker, ["version"] = 1L, ["player_coins"] = 5L });
        await Save(Changed(DBTableName.CloudPrefs, prefsId, ("version", 2L), ("player_coins", 6L)));
        string photoId = await Save(new CloudRow(DBTableName.PlayerPhoto) { ["photo_id"] = marker, ["photo"] = new byte[] { 1, 2, 3 } });
        string scoreId = await Save(new CloudRow(DBTableName.GameScore)
        {
            ["playerInfo"] = new CloudPointer(DBTableName.PlayerInfo, infoId), ["score_type"] = nameof(ScoreTypes.Events),
            ["event_id"] = marker, ["score_value"] = 10L,
        });
        await Save(Changed(DBTableName.GameScore, scoreId, ("score_value", 12L)));
        await Save(Changed(DBTableName.PlayerInfo, infoId, ("player_xp", 2L)));
        Assert.True((await client.CallFunctionAsync("getUtcTime", new Dictionary<string, object?>())).IsSuccess);
        Assert.True((await client.DeleteAsync(DBTableName.PlayerPhoto, photoId)).IsSuccess);
        return (ids, infoId);
    }

    private static CloudRow Changed(string table, string objectId, params (string Column, object Value)[] values)
    {
        var row = CloudRow.Reference(table, objectId);
        foreach (var (column, value) in values)
            row[column] = value;
        return row;
    }

    /// <summary>The static methods of the game that build a query.</summary>
    private static List<MethodInfo> GameBuilders()
    {
        var found = new List<MethodInfo>();
        foreach (var type in typeof(CloudList).Assembly.GetTypes())
        {
            foreach (var method in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (method.ReturnType == typeof(CloudQuery) && !method.IsDefined(typeof(CompilerGeneratedAttribute)) && !method.Name.Contains('<', StringComparison.Ordinal))
                    found.Add(method);
            }
        }
        return found;
    }

    /// <summary>Every builder's query, with each value of each kind of argument; a kind the case cannot make fails it.</summary>
    private static List<(string Name, CloudQuery Query)> GameQueries(string marker, string infoId)
    {
        var queries = new List<(string, CloudQuery)>();
        foreach (var method in GameBuilders())
        {
            string name = method.DeclaringType!.Name + "." + method.Name;
            if (Array.IndexOf(s_partsOnly, name) >= 0)
                continue;
            var choices = new List<object?[]>();
            foreach (var parameter in method.GetParameters())
                choices.Add(Values(name, parameter, marker, infoId));
            foreach (var arguments in Combinations(choices))
                queries.Add((name, (CloudQuery)method.Invoke(null, arguments)!));
        }
        return queries;
    }

    private static object?[] Values(string method, ParameterInfo parameter, string marker, string infoId)
    {
        var type = parameter.ParameterType;
        string name = parameter.Name ?? "";
        if (type == typeof(string) && name.Contains("table", StringComparison.OrdinalIgnoreCase))
            return [DBTableName.CloudPrefs, DBTableName.PlayerInfo, DBTableName.PlayerPhoto, DBTableName.GameScore];
        if (type == typeof(string) && name.Contains("objectid", StringComparison.OrdinalIgnoreCase))
            return [infoId];
        if (type == typeof(string))
            return [marker];
        if (type == typeof(SocialTypes))
            return typeof(SocialTypes).GetFields(BindingFlags.Public | BindingFlags.Static).Select(f => f.GetValue(null)).Where(v => v is not null).ToArray();
        if (type.IsEnum)
            return Enum.GetValues(type).Cast<object?>().ToArray();
        if (type == typeof(DateTime))
            return [DateTime.UtcNow];
        if (type == typeof(int))
            return [10];
        if (type.IsAssignableFrom(typeof(List<string>)))
            return [new List<string> { marker }];
        Assert.Fail("the plan case makes no " + type.Name + " for " + method + "(" + name + "): give it the values the game passes");
        return [];
    }

    private static IEnumerable<object?[]> Combinations(List<object?[]> choices)
    {
        IEnumerable<object?[]> all = [[]];
        foreach (var options in choices)
            all = all.SelectMany(prefix => options.Select(o => prefix.Append(o).ToArray()));
        return all;
    }

    /// <summary>The connection string of a database address ("postgres://USER:PASSWORD@HOST:PORT/NAME").</summary>
    internal static string ConnectionString(string uri)
    {
        var parsed = new Uri(uri);
        var user = parsed.UserInfo.Split(':', 2);
        return new NpgsqlConnectionStringBuilder
        {
            Host = parsed.Host, Port = parsed.Port, Database = parsed.AbsolutePath.TrimStart('/'),
            Username = Uri.UnescapeDataString(user[0]), Password = Uri.UnescapeDataString(user[1]), Pooling = false,
        }.ConnectionString;
    }

    /// <summary>
    /// The statements the log holds of this case: those that name one of its values (its marker, its user,
    /// its session token, its rows' ids). A statement of this connection marks the end: once the log holds it,
    /// it holds every statement the server sent before.
    /// </summary>
    internal static async Task<List<string>> ReadStatements(NpgsqlConnection database, string folder, DateTime started, string marker, HashSet<string> known)
    {
        string end = "end of " + marker;
        await using (var command = new NpgsqlCommand("SELECT '" + end + "'", database))
            await command.ExecuteScalarAsync();
        var values = known.ToArray();
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (true)
        {
            var found = new List<string>();
            bool ended = false;
            foreach (var file in Directory.EnumerateFiles(folder, "*.json").Order(StringComparer.Ordinal))
            {
                // The log turns to a new file every few megabytes: those done before the case began hold none of it.
                if (File.GetLastWriteTimeUtc(file) < started - TimeSpan.FromSeconds(5))
                    continue;
                using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                using var reader = new StreamReader(stream, Encoding.UTF8);
                while (await reader.ReadLineAsync() is { } line)
                {
                    if (!values.Any(v => line.Contains(v, StringComparison.Ordinal)))
                        continue;
                    using var entry = JsonDocument.Parse(line);
                    // parse-server sends its statements as text ("statement: "); this case's own connection prepares them ("execute <unnamed>: ").
                    var text = s_logged.Match(entry.RootElement.GetProperty("message").GetString() ?? "");
                    if (!text.Success)
                        continue;
                    string sql = text.Groups["sql"].Value;
                    if (entry.RootElement.TryGetProperty("detail", out var detail) && detail.GetString() is { } parameters)
                        sql = WithParameters(sql, parameters);
                    if (sql.Contains(end, StringComparison.Ordinal))
                        ended = true;
                    else
                        found.Add(sql);
                }
            }
            if (ended)
                return found;
            Assert.True(DateTime.UtcNow < deadline, "the statement log in " + folder + " never showed this case's last statement");
            await Task.Delay(200);
        }
    }

    /// <summary>A statement with its logged parameters ("parameters: $1 = 'a', $2 = NULL") written in as literals.</summary>
    private static string WithParameters(string sql, string detail)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (Match parameter in s_parameter.Matches(detail))
            values[parameter.Groups[1].Value] = parameter.Groups[2].Value;
        return Regex.Replace(sql, @"\$(\d+)\b", m => values.TryGetValue(m.Groups[1].Value, out var value) ? value : m.Value, RegexOptions.CultureInvariant);
    }

    /// <summary>The tables that grow with the players: the schema's player-written ones, parse-server's users, sessions and request ids, the server's own.</summary>
    private static async Task<List<string>> GrowingTables(NpgsqlConnection database)
    {
        var schema = CloudSchema.Load(Path.Combine(CloudServerScript.Repository(), "server", "schema.json"));
        var tables = schema.Tables.Where(t => t.Value.Write == CloudWriteRule.Owner).Select(t => t.Key).Concat(s_serverTables).ToList();
        await using var command = new NpgsqlCommand("SELECT tablename FROM pg_tables WHERE schemaname = 'public' AND tablename LIKE 'cloud\\_%'", database);
        await using var reader = await command.ExecuteReaderAsync();
        while (await reader.ReadAsync())
            tables.Add(reader.GetString(0));
        return tables;
    }

    /// <summary>
    /// Each statement run on seeded copies of the growing tables (with every index the server made on them), in a
    /// transaction that is rolled back: what its plan does past an index's reach on a growing table (a scan, a
    /// filter that drops many times what it keeps, a sort of more than a page), and the growing tables read.
    /// </summary>
    private static async Task<(List<string> Faults, HashSet<string> Read)> Plans(NpgsqlConnection database, string marker, string infoId,
        List<string> growing, List<string> statements)
    {
        string copy = "plan_" + marker.Replace("-", "_", StringComparison.Ordinal);
        var faults = new List<string>();
        var read = new HashSet<string>(StringComparer.Ordinal);
        await using var transaction = await database.BeginTransactionAsync();
        async Task Run(string sql)
        {
            await using var command = new NpgsqlCommand(sql, database, transaction);
            await command.ExecuteNonQueryAsync();
        }
        await Run($"CREATE SCHEMA {copy}");
        var present = new List<string>();
        foreach (var table in growing)
        {
            await using (var exists = new NpgsqlCommand("SELECT to_regclass(quote_ident($1)) IS NOT NULL", database, transaction) { Parameters = { new() { Value = table } } })
            {
                if (!(bool)(await exists.ExecuteScalarAsync())!)
                    continue;
            }
            present.Add(table);
            await Run($"CREATE TABLE {copy}.\"{table}\" (LIKE public.\"{table}\" INCLUDING ALL)");
            await Run($"INSERT INTO {copy}.\"{table}\" SELECT {await SeedColumns(database, transaction, copy, table, marker, infoId)} FROM generate_series(1, {SeededRows}) i");
            await Run($"ANALYZE {copy}.\"{table}\"");
        }
        await Run($"SET LOCAL search_path = {copy}, public");
        foreach (var sql in statements)
        {
            if (!Regex.IsMatch(sql, @"^\s*(SELECT|WITH|UPDATE|DELETE|INSERT)\b", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant))
                continue;
            await Run("SAVEPOINT plan");
            string plan;
            try
            {
                // Run, inside the savepoint: the rows a node reads, drops and sorts are what it did on the copies.
                await using var explain = new NpgsqlCommand("EXPLAIN (ANALYZE, FORMAT JSON) " + sql, database, transaction);
                plan = (string)(await explain.ExecuteScalarAsync())!;
            }
            catch (PostgresException error) when (error.SqlState is "42703" or "42P01")
            {
                // A column or table the real database has not got either: the server answered that statement with nothing.
                await Run("ROLLBACK TO SAVEPOINT plan");
                continue;
            }
            await Run("ROLLBACK TO SAVEPOINT plan");
            using var document = JsonDocument.Parse(plan);
            foreach (var fault in Faults(document.RootElement[0].GetProperty("Plan"), present, read))
                faults.Add("  " + fault + ": " + sql);
        }
        await transaction.RollbackAsync();
        return (faults, read);
    }

    /// <summary>What a plan does past an index's reach on a growing table, each named with its table and its rows.</summary>
    private static List<string> Faults(JsonElement root, List<string> growing, HashSet<string> read)
    {
        var faults = new List<string>();
        Walk(root, node =>
        {
            string type = node.GetProperty("Node Type").GetString()!;
            double loops = Number(node, "Actual Loops");
            if (node.TryGetProperty("Relation Name", out var relation) && growing.Contains(relation.GetString()!))
            {
                string table = relation.GetString()!;
                read.Add(table);
                if (type == "Seq Scan")
                    faults.Add(table + ": a sequential scan");
                double kept = Number(node, "Actual Rows") * loops;
                double dropped = (Number(node, "Rows Removed by Filter") + Number(node, "Rows Removed by Index Recheck")) * loops;
                if (dropped >= FilteredFloor && dropped > FilteredFactor * Math.Max(kept, 1))
                    faults.Add(table + ": " + type + Index(node) + " drops " + Count(dropped) + " rows by its filter for the " + Count(kept) + " it returns");
            }
            if (type is "Sort" or "Incremental Sort")
            {
                double sorted = 0;
                foreach (var child in node.GetProperty("Plans").EnumerateArray())
                    sorted += Number(child, "Actual Rows") * Number(child, "Actual Loops");
                var tables = new HashSet<string>(StringComparer.Ordinal);
                Walk(node, inner =>
                {
                    if (inner.TryGetProperty("Relation Name", out var name) && growing.Contains(name.GetString()!))
                        tables.Add(name.GetString()!);
                });
                if (sorted > SortedPage && tables.Count > 0)
                    faults.Add(string.Join(", ", tables.Order(StringComparer.Ordinal)) + ": a sort of " + Count(sorted) + " rows, more than a page (" + SortedPage + ")");
            }
        });
        return faults;
    }

    private static double Number(JsonElement node, string property) =>
        node.TryGetProperty(property, out var value) ? value.GetDouble() : 0;

    private static string Index(JsonElement node) =>
        node.TryGetProperty("Index Name", out var index) ? " of " + index.GetString() : "";

    private static string Count(double rows) => rows.ToString("N0", CultureInfo.InvariantCulture);

    private static void Walk(JsonElement node, Action<JsonElement> visit)
    {
        visit(node);
        if (node.TryGetProperty("Plans", out var children))
        {
            foreach (var child in children.EnumerateArray())
                Walk(child, visit);
        }
    }

    /// <summary>
    /// Row i of a copy, skewed as the game's tables are: most score rows in the case's own event (the one its
    /// leaderboards ask for) and some of them the case's player's, several rows per player, and times spread
    /// over a month, so a day holds a few percent of them. The day's leaderboard rows the server keeps apart
    /// (cloud_day_rows) are those of the last day alone, as its trigger keeps them. Any other column gets a
    /// value of its type, distinct per row where the type allows; the rows' readers include everyone, as on
    /// the public tables.
    /// </summary>
    private static async Task<string> SeedColumns(NpgsqlConnection database, NpgsqlTransaction transaction, string copy, string table,
        string marker, string infoId)
    {
        string eventOrOther = $"CASE WHEN i % 5 < {EventShareOfFive} THEN '{marker}' ELSE md5(i::text) END";
        string player = $"CASE WHEN i % {OwnScoreEvery} = 0 THEN '{infoId}' ELSE 'player-' || (i / 4) END";
        // Minutes from a month ago to now, in an order of their own (not the rows' nor the scores').
        string age = "now() - ((i * 7919) % 43200) * interval '1 minute'";
        string dayAge = "now() - ((i * 7919) % 1440) * interval '1 minute'";
        var skewed = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            [DBTableName.GameScore + ".event_id"] = eventOrOther,
            [DBTableName.GameScore + ".playerInfo"] = player,
            [DBTableName.GameScore + ".score_type"] = "CASE WHEN i % 7 = 0 THEN 'Survival' ELSE 'Events' END",
            [DBTableName.GameScore + ".score_value"] = "(i * 104729) % 20011",
            ["cloud_day_rows.table_name"] = "'" + DBTableName.GameScore + "'",
            ["cloud_day_rows.board"] = eventOrOther,
            ["cloud_day_rows.rank"] = "(i * 104729) % 20011",
            ["cloud_day_rows.updated_at"] = dayAge,
            ["cloud_day_rows.created_at"] = age,
        };
        var values = new List<string>();
        await using var command = new NpgsqlCommand(
            "SELECT column_name, data_type FROM information_schema.columns WHERE table_schema = $1 AND table_name = $2 ORDER BY ordinal_position",
            database, transaction) { Parameters = { new() { Value = copy }, new() { Value = table } } };
        await using var reader = await command.ExecuteReaderAsync();
        while (await reader.ReadAsync())
        {
            string column = reader.GetString(0).Replace("'", "''", StringComparison.Ordinal);
            if (skewed.TryGetValue(table + "." + column, out var expression))
            {
                values.Add(expression);
                continue;
            }
            // Each row its owner's, and readable by every signed-in user where the table is public, as the server writes them.
            if (column is "_rperm" or "readers")
            {
                values.Add("ARRAY['*', md5(i::text)]");
                continue;
            }
            values.Add(reader.GetString(1) switch
            {
                "text" or "character varying" or "character" => $"md5(i::text || '{column}')",
                "ARRAY" => "ARRAY[md5(i::text)]",
                "double precision" or "integer" or "bigint" or "smallint" or "numeric" or "real" => "i",
                "boolean" => "i % 2 = 0",
                "timestamp with time zone" or "timestamp without time zone" => age,
                "jsonb" or "json" => "'{}'",
                "bytea" => "decode(md5(i::text), 'hex')",
                var other => throw new InvalidOperationException("the plan case seeds no " + other + " column (" + table + "." + column + ")"),
            });
        }
        return string.Join(", ", values);
    }
}
