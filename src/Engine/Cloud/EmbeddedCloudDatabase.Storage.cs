/*
 * Opens the SQLite file's tables and moves rows between their stored form and memory. The
 * constructor calls CreateTables and then LoadSchema, which reads the column types and indexed
 * columns into m_schema and m_indexed. Saves, deletes and reads then get their SQL through
 * Command, which hands out shared, cached commands, and get their rows through ReadRow and
 * ReadRows, which decode each row's JSON into a StoredRow. Nothing here takes a lock: Run holds
 * m_gate around each request, and the dictionaries and cached commands rely on that.
 */
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Engine.Cloud;

// The SQLite side: tables, the column types and indexed columns kept in memory, prepared commands and stored rows.
public sealed partial class EmbeddedCloudDatabase
{
    private void CreateTables()
    {
        // FULL: a commit is on disk before the save reports success, so no acknowledged write is lost
        // to a crash of the machine either.
        Execute("""
            PRAGMA journal_mode = WAL;
            PRAGMA synchronous = FULL;
            """);
        // The tables and their upgrades are one transaction: a new file costs one write to disk, not one
        // per statement, and an upgrade cut short leaves the file as it was.
        Execute("BEGIN");
        // An object id is unique only within its table_name. cloud_rows.id is the rowid that
        // cloud_index.row_id points to; no foreign key ties them, so DeleteRow has to call Reindex
        // itself. cloud_index.value has no declared type, so SQLite keeps each value in the
        // storage class it was given, with no conversion.
        Execute("""
            CREATE TABLE IF NOT EXISTS cloud_rows (
                id INTEGER PRIMARY KEY,
                table_name TEXT NOT NULL,
                object_id TEXT NOT NULL,
                created_at INTEGER NOT NULL,
                updated_at INTEGER NOT NULL,
                data TEXT NOT NULL);
            CREATE UNIQUE INDEX IF NOT EXISTS cloud_rows_by_id ON cloud_rows (table_name, object_id);
            CREATE TABLE IF NOT EXISTS cloud_columns (
                table_name TEXT NOT NULL,
                column_name TEXT NOT NULL,
                type TEXT NOT NULL,
                PRIMARY KEY (table_name, column_name)) WITHOUT ROWID;
            CREATE TABLE IF NOT EXISTS cloud_indexed_columns (
                table_name TEXT NOT NULL,
                column_name TEXT NOT NULL,
                PRIMARY KEY (table_name, column_name)) WITHOUT ROWID;
            CREATE TABLE IF NOT EXISTS cloud_index (
                table_name TEXT NOT NULL,
                column_name TEXT NOT NULL,
                value NOT NULL,
                row_id INTEGER NOT NULL);
            CREATE INDEX IF NOT EXISTS cloud_index_by_value ON cloud_index (table_name, column_name, value, row_id);
            CREATE INDEX IF NOT EXISTS cloud_index_by_row ON cloud_index (row_id);
            CREATE TABLE IF NOT EXISTS cloud_users (
                user_id TEXT PRIMARY KEY,
                user_name TEXT NOT NULL UNIQUE,
                secret_salt BLOB NOT NULL,
                secret_hash BLOB NOT NULL) WITHOUT ROWID;
            CREATE TABLE IF NOT EXISTS cloud_sessions (
                token_hash BLOB PRIMARY KEY,
                user_id TEXT NOT NULL,
                expires_at INTEGER NOT NULL) WITHOUT ROWID;
            CREATE TABLE IF NOT EXISTS cloud_bound_values (
                table_name TEXT NOT NULL,
                column_name TEXT NOT NULL,
                value TEXT NOT NULL,
                owner TEXT NOT NULL,
                PRIMARY KEY (table_name, column_name, value)) WITHOUT ROWID;
            CREATE TABLE IF NOT EXISTS cloud_user_columns (
                user_id TEXT PRIMARY KEY,
                made INTEGER NOT NULL,
                window_started_at INTEGER NOT NULL,
                window_made INTEGER NOT NULL) WITHOUT ROWID;
            CREATE TABLE IF NOT EXISTS cloud_request_answers (
                request_id TEXT NOT NULL,
                caller TEXT NOT NULL,
                made_at INTEGER NOT NULL,
                object_id TEXT,
                created_at INTEGER,
                updated_at INTEGER,
                error_code INTEGER NOT NULL,
                error TEXT NOT NULL,
                error_column TEXT,
                PRIMARY KEY (request_id, caller)) WITHOUT ROWID;
            CREATE INDEX IF NOT EXISTS cloud_request_answers_by_time ON cloud_request_answers (made_at);
            CREATE TABLE IF NOT EXISTS cloud_identities (
                provider TEXT NOT NULL,
                subject TEXT NOT NULL,
                user_id TEXT NOT NULL,
                PRIMARY KEY (provider, subject)) WITHOUT ROWID;
            """);
        // Row owners came with the access rules; a file from before them gets the column, its rows no owner.
        using (var owner = m_connection.CreateCommand())
        {
            // The CREATE TABLE above does not list owner, so a new file gets the column here too.
            // SQLite has no IF NOT EXISTS for ADD COLUMN, hence the count, and the index on owner
            // below needs the column to be there.
            owner.CommandText = "SELECT count(*) FROM pragma_table_info('cloud_rows') WHERE name = 'owner'";
            if ((long)owner.ExecuteScalar()! == 0)
                Execute("ALTER TABLE cloud_rows ADD COLUMN owner TEXT");
        }
        // A user's stored bytes are summed over its rows and bound values at each growing write.
        Execute("CREATE INDEX IF NOT EXISTS cloud_rows_by_owner ON cloud_rows (owner)");
        Execute("CREATE INDEX IF NOT EXISTS cloud_bound_values_by_owner ON cloud_bound_values (owner)");
        // One entry per row and column. A file from before this key may hold duplicate or stale entries
        // (two openers at once): its index is dropped whole and rebuilt on the next lookup of each column.
        using var existing = m_connection.CreateCommand();
        existing.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'index' AND name = 'cloud_index_by_row_column'";
        // A new file also counts 0 and comes through here, where the deletes find empty tables.
        if ((long)existing.ExecuteScalar()! == 0)
        {
            // The entries go before the unique index is made, since duplicates would make its
            // creation fail. Both tables are emptied together: a column left in
            // cloud_indexed_columns would be loaded into m_indexed as indexed while having no
            // entries.
            Execute("""
                DELETE FROM cloud_index;
                DELETE FROM cloud_indexed_columns;
                CREATE UNIQUE INDEX cloud_index_by_row_column ON cloud_index (row_id, column_name);
                """);
        }
        Execute("COMMIT");
    }

    /// <summary>
    /// Must follow CreateTables, whose tables it reads. Later on, WriteRow adds new columns to
    /// m_schema only after its commit, so a write that is rolled back leaves no column type behind
    /// in memory.
    /// </summary>
    private void LoadSchema()
    {
        using (var command = Command("SELECT table_name, column_name, type FROM cloud_columns"))
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read())
                ColumnsOf(reader.GetString(0))[reader.GetString(1)] = reader.GetString(2);
        }
        using (var command = Command("SELECT table_name, column_name FROM cloud_indexed_columns"))
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read())
                m_indexed.Add((reader.GetString(0), reader.GetString(1)));
        }
    }

    /// <summary>
    /// Returns the live dictionary, so what a caller puts in it changes m_schema. An unknown table
    /// gets an empty entry, which lets WriteRow count the columns of a table that has none yet.
    /// </summary>
    private Dictionary<string, string> ColumnsOf(string table)
    {
        if (!m_schema.TryGetValue(table, out var columns))
            m_schema[table] = columns = new Dictionary<string, string>(StringComparer.Ordinal);
        return columns;
    }

    /// <summary>
    /// Built-in columns win over stored ones. Null means the table has no such column, which is how
    /// WriteRow recognises a new one; unlike ColumnsOf, asking adds no entry for the table.
    /// </summary>
    private string? TypeOf(string table, string column) =>
        CloudColumnTypes.OfBuiltIn(column) ?? (m_schema.TryGetValue(table, out var columns) && columns.TryGetValue(column, out var type) ? type : null);

    /// <summary>
    /// The command for this SQL text, prepared once and kept: preparing a statement costs more than
    /// running a lookup by key. Callers dispose it as usual; that only lets it go back to the cache.
    /// </summary>
    private SqliteCommand Command(string sql, SqliteTransaction? transaction = null)
    {
        // The key is the whole SQL text, so values belong in parameters: a value written into the
        // text would add one more kept command for each distinct value. Two uses of the same text
        // must not overlap, as they share one command object.
        if (!m_commands.TryGetValue(sql, out var command))
        {
            command = new CachedCommand { Connection = m_connection, CommandText = sql };
            m_commands[sql] = command;
        }
        // The last use's parameters are still there; without this, a second ReadRow would add
        // $table and $id twice.
        command.Parameters.Clear();
        // Set even when null: the command may still hold a finished transaction, and
        // Microsoft.Data.Sqlite refuses to run a command whose transaction is not the connection's
        // current one.
        command.Transaction = transaction;
        return command;
    }

    private sealed class CachedCommand : SqliteCommand
    {
        /// <summary>
        /// Left empty so that a caller's using block does not finalize the prepared statement;
        /// Release does the real disposal when the database closes.
        /// </summary>
        protected override void Dispose(bool disposing)
        {
        }

        public void Release() => base.Dispose(true);
    }

    /// <summary>
    /// Uncached, for SQL without parameters or results. One text may hold several statements, which
    /// run in order.
    /// </summary>
    private void Execute(string sql)
    {
        using var command = m_connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Whole milliseconds counted from 0001-01-01, not from the Unix epoch: a tick is 100 ns, so
    /// one second past the start is 10,000,000 ticks and is stored as 1000. FromStoredTime
    /// multiplies back and marks the result as UTC.
    /// </summary>
    private static long ToStoredTime(DateTime time) => CloudJson.ToUtcMilliseconds(time).Ticks / TimeSpan.TicksPerMillisecond;

    private static DateTime FromStoredTime(long milliseconds) => new(milliseconds * TimeSpan.TicksPerMillisecond, DateTimeKind.Utc);

    private sealed class StoredRow
    {
        public long Id;
        public string ObjectId = "";
        public DateTime CreatedAt;
        public DateTime UpdatedAt;
        public string? Owner;
        /// <summary>
        /// Filled by ReadRows with a fresh decode for each read, so WriteRow can change it in place
        /// and a refused save still leaves the stored row as it was.
        /// </summary>
        public OrderedDictionary<string, object?> Values = null!;

        /// <summary>
        /// The id and the two times live in their own fields, not in the JSON, so they are answered
        /// first; for them the result is true even if Values holds the same name.
        /// </summary>
        public bool TryGet(string column, out object? value)
        {
            switch (column)
            {
                case CloudNames.ObjectId: value = ObjectId; return true;
                case CloudNames.CreatedAt: value = CreatedAt; return true;
                case CloudNames.UpdatedAt: value = UpdatedAt; return true;
                default: return Values.TryGetValue(column, out value);
            }
        }
    }

    /// <summary>
    /// ReadRows reads these by position, 0 to 5, so a change of order or number must be made there
    /// too. A query using this list must name cloud_rows as r.
    /// </summary>
    private const string RowColumns = "r.id, r.object_id, r.created_at, r.updated_at, r.data, r.owner";

    /// <summary>
    /// Reads everything into a list before returning, which closes the reader and leaves the cached
    /// command free for its next use.
    /// </summary>
    private List<StoredRow> ReadRows(SqliteCommand command)
    {
        var rows = new List<StoredRow>();
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            rows.Add(new StoredRow
            {
                Id = reader.GetInt64(0),
                ObjectId = reader.GetString(1),
                CreatedAt = FromStoredTime(reader.GetInt64(2)),
                UpdatedAt = FromStoredTime(reader.GetInt64(3)),
                Values = DecodeColumns(reader.GetString(4)),
                Owner = reader.IsDBNull(5) ? null : reader.GetString(5),
            });
        }
        return rows;
    }

    /// <summary>
    /// Keeps the columns in the order of the JSON text; if a name occurs twice, the later value
    /// wins.
    /// </summary>
    private static OrderedDictionary<string, object?> DecodeColumns(string json)
    {
        using var document = JsonDocument.Parse(json);
        var values = new OrderedDictionary<string, object?>(StringComparer.Ordinal);
        foreach (var property in document.RootElement.EnumerateObject())
            values[property.Name] = CloudJson.ReadValue(property.Value);
        return values;
    }

    private static string EncodeColumns(OrderedDictionary<string, object?> values)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        // The writer is disposed before the buffer is read, because disposal flushes its last
        // bytes; without that the text could be cut short.
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in values)
            {
                writer.WritePropertyName(key);
                CloudJson.WriteValue(writer, value);
            }
            writer.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// The unique index on table_name and object_id allows one match at most. Null means no such
    /// row, which WriteRow and DeleteRow report as ObjectNotFound.
    /// </summary>
    private StoredRow? ReadRow(string table, string objectId)
    {
        using var command = Command("SELECT " + RowColumns + " FROM cloud_rows r WHERE r.table_name = $table AND r.object_id = $id");
        command.Parameters.AddWithValue("$table", table);
        command.Parameters.AddWithValue("$id", objectId);
        var rows = ReadRows(command);
        return rows.Count > 0 ? rows[0] : null;
    }
}
