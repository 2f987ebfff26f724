/*
 * Runs three starts of the server script over one state folder, rewriting the schema file between
 * them, and reads PostgreSQL's own catalogue to see which indexes exist. The steps depend on their
 * order: the same in-memory schema is changed further each time, and the second start must find
 * the database the first one left. The last start is expected to fail. Open and Indexes go
 * straight to the database, past the server.
 */
using System.Text.Json.Nodes;
using Engine.Cloud;
using Npgsql;

namespace Game.Tests.cloud;

/// <summary>The server's set-up makes the schema's indexes on a kept state too: a table the schema gained, an index gone; a bad index stops the start.</summary>
public sealed class CloudServerIndexTests
{
    [SkippableFact]
    public async Task AKeptStatesNewTableAndLostIndexGetTheirIndexesAtTheNextStartAndABadIndexStopsIt()
    {
        // The script installs nothing in a test: a machine with a server configured has PostgreSQL.
        Skip.If(CloudServerSettings.FromEnvironment() is null, CloudServerScript.NotConfigured);
        await CloudServerScript.InOwnState("cloud-index", async dir =>
        {
            // The schema is a copy in the state folder, so the edits below never reach the
            // repository's own file.
            string schemaFile = Path.Combine(dir, "schema.json");
            var schema = JsonNode.Parse(File.ReadAllText(Path.Combine(CloudServerScript.Repository(), "server", "schema.json")))!;
            var settings = new Dictionary<string, string> { ["CLOUD_SCHEMA_FILE"] = schemaFile };
            File.WriteAllText(schemaFile, schema.ToJsonString());
            var env = CloudServerScript.Check(settings, "start", "--fresh", "--statement-log", "--dir", dir);
            await using (var database = await Open(env))
            {
                Assert.Contains("cloud_index_CloudPrefs_Android_player_id_version_desc", await Indexes(database, "CloudPrefs_Android"));
                // The quotes keep the capitals, which PostgreSQL would otherwise fold to lower
                // case. Without IF EXISTS the drop fails on a missing index, so it also proves the
                // first start made this one.
                await using var drop = new NpgsqlCommand("DROP INDEX \"cloud_index_GameScore_Android_event_id_score_value_desc\"", database);
                await drop.ExecuteNonQueryAsync();
            }
            CloudServerScript.Check("stop", "--dir", dir);

            // Another platform's table, as a later schema brings it.
            schema["tables"]!["CloudPrefs_iOS"] = schema["tables"]!["CloudPrefs_Android"]!.DeepClone();
            File.WriteAllText(schemaFile, schema.ToJsonString());
            // No --fresh here: a new database would get its indexes anyway and prove nothing about
            // a kept one.
            env = CloudServerScript.Check(settings, "start", "--statement-log", "--dir", dir);
            await using (var database = await Open(env))
            {
                Assert.Contains("cloud_index_CloudPrefs_iOS_player_id_version_desc", await Indexes(database, "CloudPrefs_iOS"));
                Assert.Contains("cloud_index_GameScore_Android_event_id_score_value_desc", await Indexes(database, "GameScore_Android"));
            }
            CloudServerScript.Check("stop", "--dir", dir);

            schema["tables"]!["CloudPrefs_iOS"]!["indexes"] = new JsonArray(new JsonArray("player_id", "-no_such_column"));
            File.WriteAllText(schemaFile, schema.ToJsonString());
            // Run, not Check, which would throw on the non-zero exit expected here.
            var (code, _, _) = CloudServerScript.Run(settings, "start", "--dir", dir);
            Assert.NotEqual(0, code);
            Assert.Contains("CloudPrefs_iOS has an index of columns it does not declare", File.ReadAllText(Path.Combine(dir, "parse.log")), StringComparison.Ordinal);
        });
    }

    /// <summary>
    /// The caller owns the open connection and must dispose it.
    /// </summary>
    private static async Task<NpgsqlConnection> Open(string env)
    {
        var connection = new NpgsqlConnection(CloudQueryPlanTests.ConnectionString(CloudServerScript.Value(env, "CLOUD_DATABASE_URI")));
        await connection.OpenAsync();
        return connection;
    }

    private static async Task<List<string>> Indexes(NpgsqlConnection database, string table)
    {
        // The name is compared as text, capitals included; an unknown table gives an empty list,
        // not an error.
        await using var command = new NpgsqlCommand("SELECT indexname FROM pg_indexes WHERE tablename = $1", database) { Parameters = { new() { Value = table } } };
        await using var reader = await command.ExecuteReaderAsync();
        var names = new List<string>();
        while (await reader.ReadAsync())
            names.Add(reader.GetString(0));
        return names;
    }
}
