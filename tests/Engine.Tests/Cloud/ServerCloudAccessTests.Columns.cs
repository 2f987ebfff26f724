using System.Globalization;
using Engine.Cloud;

namespace Engine.Tests.Cloud;

/// <summary>
/// The column budget on the real server against writes that are refused after their new columns took room
/// in the table: the room goes back with the refusal, on every process, so no writer's refused writes hold a
/// table's last columns from everyone else.
/// </summary>
public sealed partial class ServerCloudAccessTests
{
    /// <summary>The server's database (scripts/test-all prints CLOUD_DATABASE_URI): a state no client can make, and what the server keeps.</summary>
    private static async Task<Npgsql.NpgsqlConnection> ServerDatabase()
    {
        string? uri = Environment.GetEnvironmentVariable("CLOUD_DATABASE_URI");
        const string noDatabase = "CLOUD_DATABASE_URI names no database of the server (scripts/test-all prints it)";
        if (string.IsNullOrEmpty(uri) && Environment.GetEnvironmentVariable("CI") == "true")
            Assert.Fail("CI=true, but " + noDatabase);
        Skip.If(string.IsNullOrEmpty(uri), noDatabase);
        var address = new Uri(uri!);
        var user = address.UserInfo.Split(':', 2);
        var database = new Npgsql.NpgsqlConnection(new Npgsql.NpgsqlConnectionStringBuilder
        {
            Host = address.Host, Port = address.Port, Database = address.AbsolutePath.TrimStart('/'),
            Username = Uri.UnescapeDataString(user[0]), Password = Uri.UnescapeDataString(user[1]), Pooling = false,
        }.ConnectionString);
        await database.OpenAsync();
        return database;
    }

    private static async Task<long> Sql(Npgsql.NpgsqlConnection database, string text, params object[] values)
    {
        await using var command = new Npgsql.NpgsqlCommand(text, database);
        foreach (var value in values)
            command.Parameters.Add(new Npgsql.NpgsqlParameter { Value = value });
        return Convert.ToInt64(await command.ExecuteScalarAsync() ?? 0L, CultureInfo.InvariantCulture);
    }

    /// <summary>A scratch table of its budget but one column: c0 to c1498, numbers, made by the given session.</summary>
    private async Task<string> TableAtItsLastColumn(string session)
    {
        string table = "Scratch_Wide_" + Guid.NewGuid().ToString("N")[..12];
        // A row holds about 8 KB: the columns come a few hundred a row.
        foreach (var part in Enumerable.Range(0, CloudLimits.ColumnsPerTable - 1).Chunk(300))
            Assert.Equal(201, (await Raw(HttpMethod.Post, "/classes/" + table, session, "{" + string.Join(',', part.Select(i => "\"c" + i + "\":1")) + "}")).Status);
        return table;
    }

    public static TheoryData<string> RefusalsAfterTheTablesCheck => new()
    {
        // parse-server's own check of the types, after every guard of the server's (before it makes the new column).
        "a value of another type than its column's",
        // Answered by the kept answer's check once parse-server refused the id as a duplicate.
        "a request id sent before with another write",
        "a request id the server does not take",
    };

    /// <summary>
    /// A table one column short of its budget, and a write whose new column took that room and which is refused
    /// after it: another player's new column on the other process is made at once, and the table is full then.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(RefusalsAfterTheTablesCheck))]
    public async Task AWriteRefusedAfterItTookTheTablesLastRoomGivesItBackToTheOtherProcess(string refusal)
    {
        var second = SecondProcess;
        string writer = await SignedInSession();
        string other = await SignedInSession();
        string table = await TableAtItsLastColumn(writer);
        string requestId = Guid.NewGuid().ToString("N");
        if (refusal == "a request id sent before with another write")
            Assert.Equal(201, (await Raw(HttpMethod.Post, "/classes/" + table, writer, """{"c0":2}""", requestId: requestId)).Status);

        var refused = refusal switch
        {
            "a value of another type than its column's" => await Raw(HttpMethod.Post, "/classes/" + table, writer, """{"c0":"one","mine":1}"""),
            "a request id sent before with another write" => await Raw(HttpMethod.Post, "/classes/" + table, writer, """{"mine":1}""", requestId: requestId),
            _ => await Raw(HttpMethod.Post, "/classes/" + table, writer, """{"mine":1}""", requestId: "not an id"),
        };
        var theirs = await Raw(HttpMethod.Post, "/classes/" + table, other, """{"theirs":1}""", second);

        Assert.Equal(refusal switch
        {
            "a value of another type than its column's" => (400, CloudErrorCode.IncorrectType),
            "a request id sent before with another write" => (422, CloudErrorCode.InvalidJson),
            _ => (400, CloudErrorCode.InvalidJson),
        }, (refused.Status, refused.Body.GetProperty("code").GetInt32()));
        Assert.Equal(201, theirs.Status);
        var full = await Raw(HttpMethod.Post, "/classes/" + table, writer, """{"mine":1}""");
        Assert.Equal((400, "mine"), (full.Status, full.Body.GetProperty("column").GetString()));
    }

    public static TheoryData<string, int> ProgressWritesRefusedAfterTheTablesCheck => new()
    {
        { "past the user's new columns of the hour", CloudErrorCode.RequestLimitExceeded },
        { "past the user's stored bytes", CloudErrorCode.ObjectTooLarge },
        // Refused by the database after every check of the server's.
        { "a second row of the player's id", CloudErrorCode.DuplicateValue },
    };

    /// <summary>
    /// A progress row's new keys of seeded events take room in the progress table before the writer's own
    /// budgets are asked and before the database takes the row; a write refused by either holds none of it
    /// once it is answered, so a writer past its budget cannot keep the table's last columns from the others.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(ProgressWritesRefusedAfterTheTablesCheck))]
    public async Task AProgressWriteRefusedAfterTheTablesCheckHoldsNoRoomInTheTable(string refusal, int code)
    {
        var second = SecondProcess;
        await using var database = await ServerDatabase();
        var store = new MemoryCloudCredentialStore();
        using (var device = new RestCloudDatabase(Settings, store))
            Assert.True((await ((ICloudSession)device).SignInAsync()).IsSuccess);
        var user = store.Load()!;
        string player = "rooms-" + Guid.NewGuid().ToString("N")[..12];
        // Keys of seeded events the table does not have yet, from a place of this run's own.
        var present = new HashSet<string>(StringComparer.Ordinal);
        await using (var columns = new Npgsql.NpgsqlCommand("SELECT column_name FROM information_schema.columns WHERE table_name = 'CloudPrefs_Android'", database))
        await using (var reader = await columns.ExecuteReaderAsync())
            while (await reader.ReadAsync())
                present.Add(reader.GetString(0));
        int first = 1 + Random.Shared.Next(0, 140);
        string[] keys = Enumerable.Range(first, 10).SelectMany(e => new[] { "_D1", "_D2", "_D3" }.Select(variant =>
            "event_" + e.ToString("D3", CultureInfo.InvariantCulture) + variant + "_progress")).Where(key => !present.Contains(key)).Take(2).ToArray();
        Assert.Equal(2, keys.Length);
        switch (refusal)
        {
            case "past the user's new columns of the hour":
                await Sql(database, "INSERT INTO cloud_user_columns (user_id, made, window_started_at, window_made) VALUES ($1, $2, $3, $2)",
                    user.UserId!, CloudLimits.NewColumnsPerUserPerWindow, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
                break;
            case "past the user's stored bytes":
                await Sql(database, "INSERT INTO cloud_user_bytes (user_id, bytes) VALUES ($1, $2)", user.UserId!, (long)CloudLimits.StoredBytesPerUser);
                break;
            default:
                Assert.Equal(201, (await Raw(HttpMethod.Post, "/classes/CloudPrefs_Android", user.SessionToken, "{\"player_id\":\"" + player + "\"}")).Status);
                break;
        }

        var refused = await Raw(HttpMethod.Post, "/classes/CloudPrefs_Android", user.SessionToken,
            "{\"player_id\":\"" + player + "\",\"" + keys[0] + "\":1,\"" + keys[1] + "\":1}", second);

        Assert.Equal(code, refused.Body.GetProperty("code").GetInt32());
        Assert.Equal(0, await Sql(database, "SELECT count(*) FROM cloud_table_rooms WHERE table_name = 'CloudPrefs_Android' AND column_name = ANY($1)", (object)keys));
    }
}
