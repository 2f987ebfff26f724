using Engine.Cloud;
using Microsoft.Data.Sqlite;

namespace Engine.Tests.Cloud;

/// <summary>How the embedded default writes its file.</summary>
public sealed class EmbeddedCloudDatabaseStorageTests : IDisposable
{
    private readonly string m_folder = Path.Combine(Path.GetTempPath(), "cloud-storage-tests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(m_folder))
            Directory.Delete(m_folder, recursive: true);
    }

    [Fact]
    public void A_new_file_gets_its_tables_in_one_commit()
    {
        using var database = EmbeddedCloudDatabase.OpenInFolder(m_folder);
        string file = Path.Combine(m_folder, EmbeddedCloudDatabase.FileName);

        // Each commit appends the pages it wrote to the write-ahead log (a 32-byte header, then a
        // 24-byte header and the page for each): one commit writes every page of the new file once,
        // where a commit per statement writes the first page again at each of them.
        using var reader = new SqliteConnection("Data Source=" + file + ";Mode=ReadOnly;Pooling=False");
        reader.Open();
        long pageSize = Pragma(reader, "page_size");
        long pages = Pragma(reader, "page_count");
        long logged = (new FileInfo(file + "-wal").Length - 32) / (pageSize + 24);
        Assert.InRange(logged, 1, pages);
    }

    [Fact]
    public async Task The_schemas_indexes_are_kept_from_the_start_for_the_rows_there_are_and_those_that_come()
    {
        var schema = CloudSchema.Parse("""
            { "tables": { "Players": { "read": "public", "write": "owner",
              "columns": { "player_id": "String", "gp_id": "String", "version": "Number" },
              "indexes": [["player_id", "-version"], ["createdAt", "gp_id"]] } } }
            """);
        Assert.Equal(["player_id", "-version"], schema.Tables["Players"].Indexes[0]);
        using var database = EmbeddedCloudDatabase.OpenInFolder(m_folder);
        Assert.True((await database.SaveAsync(new CloudRow("Players") { ["player_id"] = "a", ["gp_id"] = "g" })).IsSuccess);
        database.UseSchema(schema);
        Assert.True((await database.SaveAsync(new CloudRow("Players") { ["player_id"] = "b" })).IsSuccess);

        // The leading equality column of each index, before any look-up by it; an order by a row's own time is the rows' own.
        using var reader = new SqliteConnection("Data Source=" + Path.Combine(m_folder, EmbeddedCloudDatabase.FileName) + ";Mode=ReadOnly;Pooling=False");
        reader.Open();
        using var command = reader.CreateCommand();
        command.CommandText = "SELECT column_name, (SELECT count(*) FROM cloud_index i WHERE i.table_name = c.table_name AND i.column_name = c.column_name) FROM cloud_indexed_columns c WHERE table_name = 'Players'";
        using var rows = command.ExecuteReader();
        Assert.True(rows.Read());
        Assert.Equal(("player_id", 2L), (rows.GetString(0), rows.GetInt64(1)));
        Assert.False(rows.Read());
    }

    [Theory]
    [InlineData("[[\"-\"]]")]
    [InlineData("[[\"player id\"]]")]
    [InlineData("[[]]")]
    [InlineData("[\"player_id\"]")]
    [InlineData("\"player_id\"")]
    public void A_bad_index_is_refused_when_the_schema_is_read(string indexes)
    {
        var error = Assert.Throws<FormatException>(() => CloudSchema.Parse(
            "{ \"tables\": { \"Players\": { \"read\": \"public\", \"write\": \"owner\", \"indexes\": " + indexes + " } } }"));
        Assert.Contains("indexes", error.Message, StringComparison.Ordinal);
    }

    private static long Pragma(SqliteConnection connection, string name)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA " + name;
        return (long)command.ExecuteScalar()!;
    }
}
