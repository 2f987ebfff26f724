using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Engine.Cloud;

/// <summary>
/// The in-process cloud database: an SQLite file in the data folder (or memory, for tests) with one
/// row per cloud row, its columns as JSON, and queries evaluated in the process the way the object
/// database server evaluates them (column types, comparisons, order of missing values and all).
/// Server times come from the clock given at creation; server functions from <see cref="RegisterFunction"/>
/// and <see cref="DefineFunction"/>, with "getUtcTime" registered from the start.
/// </summary>
/// <remarks>
/// Requests run one at a time on worker threads. Values are copied in and out through their wire
/// form, so no caller shares a list or map with the store. The leading column of each of the schema's
/// indexes is indexed from <see cref="UseSchema"/> on, and equality on any other column makes that column
/// indexed from then on, so repeated lookups by player id and the like do not scan the table.
/// A database file has one opener at a time: the column types and the index are kept in memory
/// beside the file, so a second opener (another host on the same data folder, another process)
/// is refused at once with <see cref="CloudDatabaseInUseException"/> instead of corrupting them.
/// A save is on disk before its completion reports success.
/// Calls on this object are the master side (tools, the seeding, tests of the data rules); an
/// installation's client is <see cref="Connect"/>, which signs in and keeps to the access rules of
/// <see cref="UseSchema"/> as the server does: row owners, read rules by table, no tables or columns
/// beyond the schema.
/// </remarks>
public sealed partial class EmbeddedCloudDatabase : ICloudDatabase, IDisposable
{
    /// <summary>The database file's name inside the data folder.</summary>
    public const string FileName = "cloud.sqlite";

    private const string ObjectIdAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    private readonly object m_gate = new();
    // Requests run in the order they were sent, so what a run reads never depends on which worker thread came first.
    private readonly CloudRequestQueue m_requests = new();
    private readonly SqliteConnection m_connection;
    private readonly Func<DateTime> m_utcClock;
    private readonly Dictionary<string, Dictionary<string, string>> m_schema = new(StringComparer.Ordinal);
    private readonly HashSet<(string Table, string Column)> m_indexed = new();
    private readonly ConcurrentDictionary<string, Func<CloudFunctionCall, string>> m_functions = new(StringComparer.Ordinal);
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
        return OpenFile(Path.Combine(dataFolder, FileName), utcClock);
    }

    /// <summary>
    /// The database file <paramref name="filePath"/>, created with its folder when missing, held for this
    /// opener alone until it is disposed: the lock is on the file itself, so another name of it (a
    /// symbolic or hard link) is refused as well.
    /// </summary>
    /// <exception cref="CloudDatabaseInUseException">Another opener, in this process or another, holds the file.</exception>
    public static EmbeddedCloudDatabase OpenFile(string filePath, Func<DateTime>? utcClock = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        string fullPath = Path.GetFullPath(filePath);
        string folder = Path.GetDirectoryName(fullPath)!;
        PrivateFiles.CreateFolder(folder);
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = fullPath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        };
        var fileLock = LockFile(fullPath, folder);
        try
        {
            return new EmbeddedCloudDatabase(builder.ToString(), utcClock, fileLock);
        }
        catch (SqliteException ex) when (ex.SqliteErrorCode is SqliteNotADatabase or SqliteCorrupt)
        {
            if (!KeepAside(fullPath, ex))
            {
                fileLock.Dispose();
                throw;
            }
        }
        catch
        {
            fileLock.Dispose();
            throw;
        }
        // The lock went aside with the damaged file; the new one under the name is locked afresh.
        fileLock.Dispose();
        fileLock = LockFile(fullPath, folder);
        try
        {
            return new EmbeddedCloudDatabase(builder.ToString(), utcClock, fileLock);
        }
        catch
        {
            fileLock.Dispose();
            throw;
        }
    }

    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    /// <summary>
    /// Moves a database file that does not open as one (with its journal files) aside as NAME.unreadable,
    /// then -2, -3, ..., never over an earlier one, so a new database can start in its place and the
    /// damaged one stays for recovery. False, with the file left where it is, when it cannot be moved.
    /// </summary>
    private static bool KeepAside(string path, SqliteException reason)
    {
        string aside = path + ".unreadable";
        for (int n = 2; Path.Exists(aside) || Path.Exists(aside + "-wal") || Path.Exists(aside + "-shm"); n++)
            aside = path + ".unreadable-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, aside);
            foreach (var journal in new[] { "-wal", "-shm" })
            {
                if (File.Exists(path + journal))
                    File.Move(path + journal, aside + journal);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("The cloud database " + path + " could not be opened (SQLite error "
                + reason.SqliteErrorCode.ToString(System.Globalization.CultureInfo.InvariantCulture) + ") nor kept aside (" + ex.Message + ")");
            return false;
        }
        Log.Error("The cloud database " + path + " could not be opened (SQLite error "
            + reason.SqliteErrorCode.ToString(System.Globalization.CultureInfo.InvariantCulture) + "); it was kept aside as "
            + Path.GetFileName(aside) + " and a new database starts empty in its place.");
        return true;
    }

    // Unix: the platform's exclusive lock on the database file itself (flock, which SQLite's own
    // record locks neither see nor disturb), so it holds for every name the file has. Windows: a lock
    // on the database there would shut SQLite out too, so a file beside it takes the lock.
    private static FileStream LockFile(string databasePath, string dataFolder)
    {
        string path = OperatingSystem.IsWindows() ? databasePath + ".lock" : databasePath;
        return FileOpenerLock.TryTake(path, out var refusal)
            ?? throw new CloudDatabaseInUseException(Path.GetFullPath(dataFolder), refusal);
    }

    /// <summary>Adds or replaces a server function. It gets a copy of the call's parameters and answers text.</summary>
    public void RegisterFunction(string name, Func<IReadOnlyDictionary<string, object?>, string> function)
    {
        ArgumentNullException.ThrowIfNull(function);
        DefineFunction(name, call => function(call.Parameters));
    }

    /// <summary>
    /// Adds or replaces a server function that sees its call: the parameters, the calling user and the
    /// master's reach (<see cref="CloudFunctionCall"/>). It runs under the database's gate, one request
    /// at a time with the others; a <see cref="CloudFunctionException"/> it throws is the caller's error.
    /// </summary>
    public void DefineFunction(string name, Func<CloudFunctionCall, string> function)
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
        Run(() => SaveRow(row, request), row.Ending(request, completion), cancellationToken);
    }

    public void Delete(string tableName, string objectId, Action<CloudResult<bool>> completion, CancellationToken cancellationToken = default)
    {
        CloudNames.CheckTableName(tableName);
        CloudNames.CheckObjectId(objectId, nameof(objectId));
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
        Run(() => RunFunction(name, wire), completion, cancellationToken);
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
        CloudCompletion.RunInOrder(m_requests, () =>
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
}
