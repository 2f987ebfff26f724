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

    private static long Pragma(SqliteConnection connection, string name)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA " + name;
        return (long)command.ExecuteScalar()!;
    }
}
