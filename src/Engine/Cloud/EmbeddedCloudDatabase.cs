using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Engine.Cloud;

/// <summary>
/// The in-process cloud database: an SQLite file in the data folder (or memory, for tests) with one
/// row per cloud row, its columns as JSON, and queries evaluated in the process the way the object
/// database server evaluates them (column types, comparisons, order of missing values and all).
/// Server times come from the clock given at creation; server functions from <see cref="RegisterFunction"/>,
/// with "getUtcTime" registered from the start.
/// </summary>
/// <remarks>
/// Requests run one at a time on worker threads. Values are copied in and out through their wire
/// form, so no caller shares a list or map with the store. Equality on a column makes that column
/// indexed from then on, so repeated lookups by player id and the like do not scan the table.
/// A database file has one opener at a time: the column types and the index are kept in memory
/// beside the file, so a second opener (another host on the same data folder, another process)
/// is refused at once with <see cref="CloudDatabaseInUseException"/> instead of corrupting them.
/// A save is on disk before its completion reports success.
/// </remarks>
public sealed class EmbeddedCloudDatabase : ICloudDatabase, IDisposable
{
    /// <summary>The database file's name inside the data folder.</summary>
    public const string FileName = "cloud.sqlite";

    /// <summary>The file beside the database that its one opener holds locked.</summary>
    public const string LockFileName = FileName + ".lock";

    private const string ObjectIdAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    private readonly object m_gate = new();
    private readonly SqliteConnection m_connection;
    private readonly Func<DateTime> m_utcClock;
    private readonly Dictionary<string, Dictionary<string, string>> m_schema = new(StringComparer.Ordinal);
    private readonly HashSet<(string Table, string Column)> m_indexed = new();
    private readonly ConcurrentDictionary<string, Func<IReadOnlyDictionary<string, object?>, string>> m_functions = new(StringComparer.Ordinal);
    private readonly Dictionary<string, CachedCommand> m_commands = new(StringComparer.Ordinal);
    private readonly FileStream? m_lock;
    private bool m_disposed;

    private EmbeddedCloudDatabase(string connectionString, Func<DateTime>? utcClock, FileStream? fileLock)
    {
        m_utcClock = utcClock ?? (() => DateTime.UtcNow);
        m_lock = fileLock;
        m_connection = new SqliteConnection(connectionString);
        try
        {
            m_connection.Open();
            CreateTables();
            LoadSchema();
        }
        catch
        {
            m_connection.Dispose();
            throw;
        }
        RegisterFunction("getUtcTime", _ => CloudJson.FormatDate(m_utcClock()));
    }

    /// <summary>A database that lives in memory until it is disposed.</summary>
    public static EmbeddedCloudDatabase InMemory(Func<DateTime>? utcClock = null) =>
        new("Data Source=:memory:", utcClock, null);

    /// <summary>
    /// The database file <see cref="FileName"/> in <paramref name="dataFolder"/>, created when missing,
    /// held for this opener alone until it is disposed.
    /// </summary>
    /// <exception cref="CloudDatabaseInUseException">Another opener, in this process or another, holds the file.</exception>
    public static EmbeddedCloudDatabase OpenInFolder(string dataFolder, Func<DateTime>? utcClock = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        Directory.CreateDirectory(dataFolder);
        var fileLock = LockFolder(dataFolder);
        try
        {
            var builder = new SqliteConnectionStringBuilder
            {
                DataSource = Path.Combine(dataFolder, FileName),
                Mode = SqliteOpenMode.ReadWriteCreate,
                Pooling = false,
            };
            return new EmbeddedCloudDatabase(builder.ToString(), utcClock, fileLock);
        }
        catch
        {
            fileLock.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Takes the lock file beside the database, shared with nobody: the platform's exclusive lock,
    /// which a second open in this process refuses as well, and which the system lets go when a
    /// process ends, however it ends.
    /// </summary>
    private static FileStream LockFolder(string dataFolder)
    {
        string path = Path.Combine(dataFolder, LockFileName);
        try
        {
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
        }
        catch (IOException exception) when (exception is not FileNotFoundException and not DirectoryNotFoundException and not PathTooLongException)
        {
            throw new CloudDatabaseInUseException(Path.GetFullPath(dataFolder), exception);
        }
    }

    /// <summary>Adds or replaces a server function. It gets a copy of the call's parameters and answers text.</summary>
    public void RegisterFunction(string name, Func<IReadOnlyDictionary<string, object?>, string> function)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(function);
        m_functions[name] = function;
    }

    public void GetFirst(CloudQuery query, Action<CloudResult<CloudRow?>> completion, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(query);
        ArgumentNullException.ThrowIfNull(completion);
        var snapshot = query.Snapshot();
        if (snapshot.RowLimit != 0)
            snapshot.Limit(1);
        Run(() => Find(snapshot).Map(rows => rows.Count > 0 ? rows[0] : null), completion, cancellationToken);
    }

    public void GetAll(CloudQuery query, Action<CloudResult<IReadOnlyList<CloudRow>>> completion, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(query);
        ArgumentNullException.ThrowIfNull(completion);
        var snapshot = query.Snapshot();
        Run(() => Find(snapshot).Map(rows => (IReadOnlyList<CloudRow>)rows), completion, cancellationToken);
    }

    public void Count(CloudQuery query, Action<CloudResult<long>> completion, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(query);
        ArgumentNullException.ThrowIfNull(completion);
        var snapshot = query.Snapshot();
        Run(() => CountRows(snapshot), completion, cancellationToken);
    }

    public void Save(CloudRow row, Action<CloudResult<CloudRow>> completion, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(row);
        ArgumentNullException.ThrowIfNull(completion);
        var request = row.PrepareSave();
        Run(() => SaveRow(row, request), completion, cancellationToken);
    }

    public void Delete(string tableName, string objectId, Action<CloudResult<bool>> completion, CancellationToken cancellationToken = default)
    {
        CloudNames.CheckTableName(tableName);
        ArgumentException.ThrowIfNullOrEmpty(objectId);
        ArgumentNullException.ThrowIfNull(completion);
        Run(() => DeleteRow(tableName, objectId), completion, cancellationToken);
    }

    public void CallFunction(string name, IReadOnlyDictionary<string, object?> parameters, Action<CloudResult<string>> completion,
        CancellationToken cancellationToken = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(parameters);
        ArgumentNullException.ThrowIfNull(completion);
        byte[] wire = EncodeParameters(parameters);
        CloudCompletion.RunOnWorker(() => RunFunction(name, wire), completion, cancellationToken);
    }

    public void Dispose()
    {
        lock (m_gate)
        {
            if (m_disposed)
                return;
            m_disposed = true;
            foreach (var command in m_commands.Values)
                command.Release();
            m_connection.Dispose();
            // Last: the file is free for the next opener only once this one has let go of it.
            m_lock?.Dispose();
        }
    }

    private void Run<T>(Func<CloudResult<T>> work, Action<CloudResult<T>> completion, CancellationToken cancellationToken)
    {
        CloudCompletion.RunOnWorker(() =>
        {
            lock (m_gate)
            {
                if (m_disposed)
                    return CloudResult<T>.Failure(CloudErrorCode.ClientError, "the embedded cloud database is closed");
                // A request queued behind others may have been cancelled while it waited.
                if (cancellationToken.IsCancellationRequested)
                    return CloudResult<T>.Cancelled();
                return work();
            }
        }, completion, cancellationToken);
    }

    // ---- Storage ----

    private void CreateTables()
    {
        // FULL: a commit is on disk before the save reports success, so no acknowledged write is lost
        // to a crash of the machine either.
        Execute("""
            PRAGMA journal_mode = WAL;
            PRAGMA synchronous = FULL;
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
            """);
        // One entry per row and column. A file from before this key may hold duplicate or stale entries
        // (two openers at once): its index is dropped whole and rebuilt on the next lookup of each column.
        using var existing = m_connection.CreateCommand();
        existing.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'index' AND name = 'cloud_index_by_row_column'";
        if ((long)existing.ExecuteScalar()! == 0)
        {
            Execute("""
                BEGIN;
                DELETE FROM cloud_index;
                DELETE FROM cloud_indexed_columns;
                CREATE UNIQUE INDEX cloud_index_by_row_column ON cloud_index (row_id, column_name);
                COMMIT;
                """);
        }
    }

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

    private Dictionary<string, string> ColumnsOf(string table)
    {
        if (!m_schema.TryGetValue(table, out var columns))
            m_schema[table] = columns = new Dictionary<string, string>(StringComparer.Ordinal);
        return columns;
    }

    private string? TypeOf(string table, string column) =>
        CloudColumnTypes.OfBuiltIn(column) ?? (m_schema.TryGetValue(table, out var columns) && columns.TryGetValue(column, out var type) ? type : null);

    /// <summary>
    /// The command for this SQL text, prepared once and kept: preparing a statement costs more than
    /// running a lookup by key. Callers dispose it as usual; that only lets it go back to the cache.
    /// </summary>
    private SqliteCommand Command(string sql, SqliteTransaction? transaction = null)
    {
        if (!m_commands.TryGetValue(sql, out var command))
        {
            command = new CachedCommand { Connection = m_connection, CommandText = sql };
            m_commands[sql] = command;
        }
        command.Parameters.Clear();
        command.Transaction = transaction;
        return command;
    }

    private sealed class CachedCommand : SqliteCommand
    {
        protected override void Dispose(bool disposing)
        {
        }

        public void Release() => base.Dispose(true);
    }

    private void Execute(string sql)
    {
        using var command = m_connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static long ToStoredTime(DateTime time) => CloudJson.ToUtcMilliseconds(time).Ticks / TimeSpan.TicksPerMillisecond;

    private static DateTime FromStoredTime(long milliseconds) => new(milliseconds * TimeSpan.TicksPerMillisecond, DateTimeKind.Utc);

    private sealed class StoredRow
    {
        public long Id;
        public string ObjectId = "";
        public DateTime CreatedAt;
        public DateTime UpdatedAt;
        public OrderedDictionary<string, object?> Values = null!;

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

    private const string RowColumns = "r.id, r.object_id, r.created_at, r.updated_at, r.data";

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
            });
        }
        return rows;
    }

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

    private StoredRow? ReadRow(string table, string objectId)
    {
        using var command = Command("SELECT " + RowColumns + " FROM cloud_rows r WHERE r.table_name = $table AND r.object_id = $id");
        command.Parameters.AddWithValue("$table", table);
        command.Parameters.AddWithValue("$id", objectId);
        var rows = ReadRows(command);
        return rows.Count > 0 ? rows[0] : null;
    }

    // ---- Queries ----

    private CloudResult<List<CloudRow>> Find(CloudQuery query)
    {
        var matched = Match(query, out var failure);
        if (failure is not null)
            return CloudResult<List<CloudRow>>.Failure(failure.Code, failure.Text);
        Sort(matched, query.Order);
        int take = Math.Min(matched.Count, query.RowLimit ?? int.MaxValue);
        var result = new List<CloudRow>(take);
        for (int i = 0; i < take; i++)
            result.Add(ToResultRow(query, matched[i]));
        return CloudResult<List<CloudRow>>.Success(result);
    }

    private CloudResult<long> CountRows(CloudQuery query)
    {
        var matched = Match(query, out var failure);
        return failure is not null
            ? CloudResult<long>.Failure(failure.Code, failure.Text)
            : CloudResult<long>.Success(matched.Count);
    }

    /// <summary>Why the server would refuse a query: its error code and text.</summary>
    private sealed record QueryFault(int Code, string Text);

    /// <summary>The rows that meet every condition, in table order; a failure text when the query compares across types.</summary>
    private List<StoredRow> Match(CloudQuery query, out QueryFault? failure)
    {
        failure = CheckTypes(query);
        // The server answers nothing at all when a condition names a column that the table has never had.
        if (failure is not null || NamesUnknownColumn(query))
            return new List<StoredRow>();
        var subqueryIds = new Dictionary<CloudCondition, HashSet<string>>(ReferenceEqualityComparer.Instance);
        var matched = new List<StoredRow>();
        foreach (var row in Candidates(query))
        {
            if (Matches(query, row, subqueryIds))
                matched.Add(row);
        }
        return matched;
    }

    private QueryFault? CheckTypes(CloudQuery query)
    {
        foreach (var condition in query.Conditions)
        {
            // The server's database cannot compare with false or the empty text, whatever the column.
            if (condition.Operator is CloudOperator.GreaterThan or CloudOperator.LessThanOrEqualTo && condition.Value is false or "")
                return new QueryFault(CloudErrorCode.OperationForbidden,
                    "query compares " + query.TableName + "." + condition.Column + " with " + (condition.Value is false ? "false" : "an empty text")
                    + "; the server does not run such a comparison");
            var type = TypeOf(query.TableName, condition.Column);
            if (type is null)
                continue;
            // On an array column the server takes contained-in and not-equal element by element, of any kind.
            if (type == CloudColumnTypes.Array && condition.Operator is CloudOperator.ContainedIn or CloudOperator.NotEqualTo)
                continue;
            if (condition.Operator == CloudOperator.MatchesQuery)
            {
                if (!CloudColumnTypes.IsPointer(type))
                    return Mismatch("query matches " + query.TableName + "." + condition.Column + " (" + type + ") with a query; only pointers match queries");
                var inner = CheckTypes(condition.Subquery!);
                if (inner is not null)
                    return inner;
                continue;
            }
            var operands = condition.Values ?? new[] { condition.Value! };
            foreach (var operand in operands)
            {
                if (!CloudColumnTypes.Compares(type, operand))
                    return Mismatch("query compares " + query.TableName + "." + condition.Column + " (" + type + ") with a " + CloudColumnTypes.Of(operand) + " value");
            }
        }
        foreach (var branch in query.OrBranches ?? [])
        {
            var inner = CheckTypes(branch);
            if (inner is not null)
                return inner;
        }
        return null;
    }

    /// <summary>The server fails a comparison across kinds inside its database, as an internal error.</summary>
    private static QueryFault Mismatch(string text) => new(CloudErrorCode.InternalServerError, text);

    private bool NamesUnknownColumn(CloudQuery query)
    {
        foreach (var condition in query.Conditions)
        {
            if (TypeOf(query.TableName, condition.Column) is null)
                return true;
            if (condition.Subquery is not null && NamesUnknownColumn(condition.Subquery))
                return true;
        }
        foreach (var branch in query.OrBranches ?? [])
        {
            if (NamesUnknownColumn(branch))
                return true;
        }
        return false;
    }

    /// <summary>
    /// The rows worth testing: by id, through the index of the first equality on an indexable column,
    /// or the whole table. Always a superset of the matches, in table order.
    /// </summary>
    private List<StoredRow> Candidates(CloudQuery query)
    {
        string table = query.TableName;
        foreach (var condition in query.Conditions)
        {
            if (condition.Operator != CloudOperator.EqualTo)
                continue;
            if (condition.Column == CloudNames.ObjectId)
            {
                var row = condition.Value is string id ? ReadRow(table, id) : null;
                return row is null ? new List<StoredRow>() : new List<StoredRow> { row };
            }
            var indexKey = IndexKey(condition.Value!);
            if (indexKey is null || CloudNames.IsReserved(condition.Column))
                continue;
            EnsureIndexed(table, condition.Column);
            using var command = Command("SELECT " + RowColumns + " FROM cloud_index i JOIN cloud_rows r ON r.id = i.row_id"
                + " WHERE i.table_name = $table AND i.column_name = $column AND i.value = $value ORDER BY i.row_id");
            command.Parameters.AddWithValue("$table", table);
            command.Parameters.AddWithValue("$column", condition.Column);
            command.Parameters.AddWithValue("$value", indexKey);
            return ReadRows(command);
        }
        using var all = Command("SELECT " + RowColumns + " FROM cloud_rows r WHERE r.table_name = $table ORDER BY r.id");
        all.Parameters.AddWithValue("$table", table);
        return ReadRows(all);
    }

    /// <summary>What the index holds for a value: texts and row ids as text, numbers as doubles, bools and dates as integers.</summary>
    private static object? IndexKey(object value) => value switch
    {
        string s => s,
        long l => (double)l,
        double d => d,
        bool b => b ? 1L : 0L,
        DateTime dt => ToStoredTime(dt),
        CloudPointer p => p.ObjectId,
        _ => null,
    };

    private void EnsureIndexed(string table, string column)
    {
        if (m_indexed.Contains((table, column)))
            return;
        using var transaction = m_connection.BeginTransaction();
        using (var mark = Command("INSERT OR IGNORE INTO cloud_indexed_columns (table_name, column_name) VALUES ($table, $column)", transaction))
        {
            mark.Parameters.AddWithValue("$table", table);
            mark.Parameters.AddWithValue("$column", column);
            mark.ExecuteNonQuery();
        }
        using (var all = Command("SELECT " + RowColumns + " FROM cloud_rows r WHERE r.table_name = $table", transaction))
        {
            all.Parameters.AddWithValue("$table", table);
            foreach (var row in ReadRows(all))
            {
                if (row.Values.TryGetValue(column, out var value) && value is not null && IndexKey(value) is { } key)
                    InsertIndexEntry(transaction, table, column, key, row.Id);
            }
        }
        transaction.Commit();
        m_indexed.Add((table, column));
    }

    private void InsertIndexEntry(SqliteTransaction transaction, string table, string column, object key, long rowId)
    {
        using var command = Command("INSERT INTO cloud_index (table_name, column_name, value, row_id) VALUES ($table, $column, $value, $row)", transaction);
        command.Parameters.AddWithValue("$table", table);
        command.Parameters.AddWithValue("$column", column);
        command.Parameters.AddWithValue("$value", key);
        command.Parameters.AddWithValue("$row", rowId);
        command.ExecuteNonQuery();
    }

    private void Reindex(SqliteTransaction transaction, string table, long rowId, OrderedDictionary<string, object?>? values)
    {
        using (var clear = Command("DELETE FROM cloud_index WHERE row_id = $row", transaction))
        {
            clear.Parameters.AddWithValue("$row", rowId);
            clear.ExecuteNonQuery();
        }
        if (values is null)
            return;
        foreach (var (indexedTable, column) in m_indexed)
        {
            if (indexedTable == table && values.TryGetValue(column, out var value) && value is not null && IndexKey(value) is { } key)
                InsertIndexEntry(transaction, table, column, key, rowId);
        }
    }

    private bool Matches(CloudQuery query, StoredRow row, Dictionary<CloudCondition, HashSet<string>> subqueryIds)
    {
        foreach (var condition in query.Conditions)
        {
            if (!Meets(query.TableName, condition, row, subqueryIds))
                return false;
        }
        if (query.OrBranches is { } branches)
        {
            bool any = false;
            foreach (var branch in branches)
            {
                if (Matches(branch, row, subqueryIds))
                {
                    any = true;
                    break;
                }
            }
            if (!any)
                return false;
        }
        return true;
    }

    private bool Meets(string table, CloudCondition condition, StoredRow row, Dictionary<CloudCondition, HashSet<string>> subqueryIds)
    {
        bool present = row.TryGet(condition.Column, out var value) && value is not null;
        if (TypeOf(table, condition.Column) == CloudColumnTypes.Array)
        {
            switch (condition.Operator)
            {
                case CloudOperator.ContainedIn:
                    // The server matches an array that shares an element with the list; with an empty
                    // list it matches the rows that have no array at all.
                    return condition.Values!.Count == 0 ? !present : present && SharesElement(value, condition.Values);
                case CloudOperator.NotEqualTo:
                    return present && !SharesElement(value, [condition.Value!]);
            }
        }
        switch (condition.Operator)
        {
            case CloudOperator.EqualTo:
                return present && CloudValueComparer.AreEqual(value, condition.Value);
            case CloudOperator.NotEqualTo:
                return !present || !CloudValueComparer.AreEqual(value, condition.Value);
            case CloudOperator.GreaterThan:
                return present && CloudValueComparer.Compare(value, condition.Value) > 0;
            case CloudOperator.LessThanOrEqualTo:
                return present && CloudValueComparer.Compare(value, condition.Value) <= 0;
            case CloudOperator.ContainedIn:
                if (!present)
                    return false;
                foreach (var candidate in condition.Values!)
                {
                    if (CloudValueComparer.AreEqual(value, candidate))
                        return true;
                }
                return false;
            case CloudOperator.MatchesQuery:
                if (!present || value is not CloudPointer pointer || pointer.TableName != condition.Subquery!.TableName)
                    return false;
                if (!subqueryIds.TryGetValue(condition, out var ids))
                {
                    ids = new HashSet<string>(StringComparer.Ordinal);
                    foreach (var target in Match(condition.Subquery, out _))
                        ids.Add(target.ObjectId);
                    subqueryIds[condition] = ids;
                }
                return ids.Contains(pointer.ObjectId);
            default:
                return false;
        }
    }

    private static bool SharesElement(object? array, IReadOnlyList<object> candidates)
    {
        if (array is not List<object?> elements)
            return false;
        foreach (var element in elements)
        {
            foreach (var candidate in candidates)
            {
                if (CloudValueComparer.AreEqual(element, candidate))
                    return true;
            }
        }
        return false;
    }

    /// <summary>
    /// A stable sort by the order's columns, ties in table order. A missing value sorts as the server's
    /// database sorts nulls: after every value going up, before every value going down.
    /// </summary>
    private static void Sort(List<StoredRow> rows, IReadOnlyList<CloudOrder> order)
    {
        if (order.Count == 0 || rows.Count < 2)
            return;
        var sorted = rows.OrderBy(r => r, Comparer<StoredRow>.Create((a, b) =>
        {
            foreach (var key in order)
            {
                bool hasA = a.TryGet(key.Column, out var x) && x is not null;
                bool hasB = b.TryGet(key.Column, out var y) && y is not null;
                int c;
                if (!hasA || !hasB)
                    c = hasA == hasB ? 0 : hasA ? -1 : 1;
                else
                    c = CloudValueComparer.Compare(x, y) ?? 0;
                if (key.Descending)
                    c = -c;
                if (c != 0)
                    return c;
            }
            return 0;
        })).ToList();
        rows.Clear();
        rows.AddRange(sorted);
    }

    private CloudRow ToResultRow(CloudQuery query, StoredRow row)
    {
        var columns = new List<KeyValuePair<string, object?>>(row.Values.Count);
        foreach (var (key, value) in row.Values)
        {
            if (query.Selection is { } selection && !selection.Contains(key))
                continue;
            if (value is CloudPointer pointer && query.Includes.Contains(key))
            {
                var target = ReadRow(pointer.TableName, pointer.ObjectId);
                // The server leaves out an included pointer whose row is gone.
                if (target is null)
                    continue;
                var targetRow = CloudRow.FromServer(pointer.TableName, target.ObjectId, target.CreatedAt, target.UpdatedAt, target.Values);
                columns.Add(new(key, new CloudPointer(pointer.TableName, pointer.ObjectId, targetRow)));
                continue;
            }
            columns.Add(new(key, value));
        }
        return CloudRow.FromServer(query.TableName, row.ObjectId, row.CreatedAt, row.UpdatedAt, columns);
    }

    // ---- Writes ----

    private CloudResult<CloudRow> SaveRow(CloudRow row, SaveRequest request)
    {
        string table = request.TableName;
        DateTime now = CloudJson.ToUtcMilliseconds(m_utcClock());
        StoredRow? existing = null;
        if (!request.IsInsert)
        {
            existing = ReadRow(table, request.ObjectId!);
            if (existing is null)
                return CloudResult<CloudRow>.Failure(CloudErrorCode.ObjectNotFound, "Object not found.");
        }
        var values = existing?.Values ?? new OrderedDictionary<string, object?>(StringComparer.Ordinal);
        var newColumns = new Dictionary<string, string>(StringComparer.Ordinal);
        using (var document = JsonDocument.Parse(request.Body))
        {
            foreach (var property in document.RootElement.EnumerateObject())
            {
                string column = property.Name;
                if (!CloudNames.IsValidColumnName(column))
                    return CloudResult<CloudRow>.Failure(CloudErrorCode.InvalidKeyName, "Invalid field name: " + column + ".");
                if (IsDeleteOperation(property.Value))
                {
                    if (request.IsInsert)
                        continue;
                    // The server fails a removal of a column that the table has never had.
                    if (TypeOf(table, column) is null && !newColumns.ContainsKey(column))
                        return CloudResult<CloudRow>.Failure(CloudErrorCode.InternalServerError, "Internal server error.");
                    values.Remove(column);
                    continue;
                }
                var value = CloudJson.ReadValue(property.Value);
                if (value is null)
                {
                    values.Remove(column);
                    continue;
                }
                // The server refuses an empty byte array as a column's value (inside a list or map it keeps it).
                if (value is byte[] { Length: 0 })
                    return CloudResult<CloudRow>.Failure(CloudErrorCode.IncorrectType, "This is not a valid Bytes");
                if (HasInvalidNestedKey(value))
                    return CloudResult<CloudRow>.Failure(CloudErrorCode.InvalidNestedKey, "Nested keys should not contain the '$' or '.' characters");
                string type = CloudColumnTypes.Of(value);
                string? expected = TypeOf(table, column) ?? (newColumns.TryGetValue(column, out var pending) ? pending : null);
                if (expected is null)
                    newColumns[column] = type;
                else if (expected != type)
                    return CloudResult<CloudRow>.Failure(CloudErrorCode.IncorrectType,
                        "schema mismatch for " + table + "." + column + "; expected " + expected + " but got " + type);
                values[column] = value;
            }
        }

        using var transaction = m_connection.BeginTransaction();
        string objectId;
        long rowId;
        DateTime createdAt;
        if (existing is null)
        {
            objectId = NewObjectId();
            createdAt = now;
            using var insert = Command("INSERT INTO cloud_rows (table_name, object_id, created_at, updated_at, data)"
                + " VALUES ($table, $id, $created, $updated, $data) RETURNING id", transaction);
            insert.Parameters.AddWithValue("$table", table);
            insert.Parameters.AddWithValue("$id", objectId);
            insert.Parameters.AddWithValue("$created", ToStoredTime(now));
            insert.Parameters.AddWithValue("$updated", ToStoredTime(now));
            insert.Parameters.AddWithValue("$data", EncodeColumns(values));
            rowId = (long)insert.ExecuteScalar()!;
        }
        else
        {
            objectId = existing.ObjectId;
            createdAt = existing.CreatedAt;
            rowId = existing.Id;
            using var update = Command("UPDATE cloud_rows SET updated_at = $updated, data = $data WHERE id = $row", transaction);
            update.Parameters.AddWithValue("$updated", ToStoredTime(now));
            update.Parameters.AddWithValue("$data", EncodeColumns(values));
            update.Parameters.AddWithValue("$row", rowId);
            update.ExecuteNonQuery();
        }
        foreach (var (column, type) in newColumns)
        {
            using var add = Command("INSERT OR IGNORE INTO cloud_columns (table_name, column_name, type) VALUES ($table, $column, $type)", transaction);
            add.Parameters.AddWithValue("$table", table);
            add.Parameters.AddWithValue("$column", column);
            add.Parameters.AddWithValue("$type", type);
            add.ExecuteNonQuery();
        }
        Reindex(transaction, table, rowId, values);
        transaction.Commit();

        var columns = ColumnsOf(table);
        foreach (var (column, type) in newColumns)
            columns[column] = type;
        row.CompleteSave(request, objectId, createdAt, now);
        return CloudResult<CloudRow>.Success(row);
    }

    private static bool IsDeleteOperation(JsonElement value) =>
        value.ValueKind == JsonValueKind.Object && value.TryGetProperty("__op", out var op)
        && op.ValueKind == JsonValueKind.String && op.GetString() == "Delete";

    private static bool HasInvalidNestedKey(object? value)
    {
        switch (value)
        {
            case Dictionary<string, object?> map:
                foreach (var (key, inner) in map)
                {
                    if (key.Contains('$') || key.Contains('.') || HasInvalidNestedKey(inner))
                        return true;
                }
                return false;
            case List<object?> list:
                foreach (var inner in list)
                {
                    if (HasInvalidNestedKey(inner))
                        return true;
                }
                return false;
            default:
                return false;
        }
    }

    private CloudResult<bool> DeleteRow(string table, string objectId)
    {
        var existing = ReadRow(table, objectId);
        if (existing is null)
            return CloudResult<bool>.Failure(CloudErrorCode.ObjectNotFound, "Object not found.");
        using var transaction = m_connection.BeginTransaction();
        using (var delete = Command("DELETE FROM cloud_rows WHERE id = $row", transaction))
        {
            delete.Parameters.AddWithValue("$row", existing.Id);
            delete.ExecuteNonQuery();
        }
        Reindex(transaction, table, existing.Id, null);
        transaction.Commit();
        return CloudResult<bool>.Success(true);
    }

    private static string NewObjectId() => new(RandomNumberGenerator.GetItems<char>(ObjectIdAlphabet, 10));

    // ---- Functions ----

    private static byte[] EncodeParameters(IReadOnlyDictionary<string, object?> parameters)
    {
        CloudJson.CheckParameters(parameters);
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in parameters)
            {
                writer.WritePropertyName(key);
                CloudJson.WriteValue(writer, value);
            }
            writer.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    private CloudResult<string> RunFunction(string name, byte[] wireParameters)
    {
        if (!m_functions.TryGetValue(name, out var function))
            return CloudResult<string>.Failure(CloudErrorCode.ScriptFailed, "Invalid function: \"" + name + "\"");
        Dictionary<string, object?> parameters;
        using (var document = JsonDocument.Parse(wireParameters))
            parameters = (Dictionary<string, object?>)CloudJson.ReadValue(document.RootElement)!;
        try
        {
            return CloudResult<string>.Success(function(parameters));
        }
        catch (Exception exception)
        {
            return CloudResult<string>.Failure(CloudErrorCode.ScriptFailed, exception.Message);
        }
    }
}

internal static class CloudResultExtensions
{
    public static CloudResult<TOut> Map<TIn, TOut>(this CloudResult<TIn> result, Func<TIn, TOut> map) => result.Status switch
    {
        CloudStatus.Success => CloudResult<TOut>.Success(map(result.Value!)),
        CloudStatus.Cancelled => CloudResult<TOut>.Cancelled(),
        _ => CloudResult<TOut>.Failure(result.ErrorCode, result.Error),
    };
}
