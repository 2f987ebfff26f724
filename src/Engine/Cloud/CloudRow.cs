using System.Text.Json;

namespace Engine.Cloud;

/// <summary>
/// One row of a cloud table: its id, the server's creation and change times, and its columns in the
/// order they were read or set. A row remembers which columns changed since it was read or last
/// saved, so a save of an existing row sends only those (and the removed ones).
/// </summary>
/// <remarks>
/// Column values are of the cloud's kinds: text, bool, integers, floating-point numbers, date-times,
/// byte arrays, <see cref="CloudPointer"/>, lists and maps of these, or null. Rows read from the cloud
/// hold whole numbers as <see cref="long"/>, other numbers as <see cref="double"/> and date-times in UTC.
/// A row is not meant to be changed from two threads at once; a request in flight only fills in the
/// id and times when it completes.
/// </remarks>
public sealed class CloudRow
{
    private readonly object m_lock = new();
    private readonly OrderedDictionary<string, object?> m_values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> m_changed = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> m_removed = new(StringComparer.Ordinal);
    private long m_stamp;
    private string? m_objectId;
    private DateTime? m_createdAt;
    private DateTime? m_updatedAt;
    // The columns the stored row holds, as far as this copy knows: from a full read or this copy's
    // saves; none while unknown (a reference, or a read of selected columns).
    private HashSet<string>? m_held;
    // The request id of this row's save that has had no answer yet, and the changes and id it was taken for:
    // the same save sent again carries it, so the database makes the write once and answers it alike.
    private string? m_requestId;
    private long m_requestStamp;
    private string? m_requestTarget;

    /// <summary>A new row of <paramref name="tableName"/>; saving it inserts it.</summary>
    public CloudRow(string tableName)
    {
        CloudNames.CheckTableName(tableName);
        TableName = tableName;
    }

    /// <summary>
    /// A stand-in for the existing row <paramref name="objectId"/> with no columns loaded: set or
    /// remove columns on it and save it to change only those.
    /// </summary>
    public static CloudRow Reference(string tableName, string objectId)
    {
        CloudNames.CheckObjectId(objectId, nameof(objectId));
        return new CloudRow(tableName) { m_objectId = objectId };
    }

    /// <param name="complete">The read holds every stored column (no selection).</param>
    /// <param name="owner">The cloud user whose row it is, when the read tells.</param>
    internal static CloudRow FromServer(string tableName, string? objectId, DateTime? createdAt, DateTime? updatedAt,
        IEnumerable<KeyValuePair<string, object?>> columns, bool complete = true, string? owner = null)
    {
        var row = new CloudRow(tableName) { m_objectId = objectId, m_createdAt = createdAt, m_updatedAt = updatedAt, Owner = owner };
        foreach (var (key, value) in columns)
            row.m_values[key] = value;
        if (complete)
            row.m_held = row.HeldColumns();
        return row;
    }

    private HashSet<string> HeldColumns()
    {
        var held = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (key, value) in m_values)
        {
            if (value is not null)
                held.Add(key);
        }
        return held;
    }

    public string TableName { get; }

    /// <summary>
    /// The cloud user who owns the read row (the one user its access list lets change it); null for a
    /// row that was not read, a read that does not tell, or a row that no user owns.
    /// </summary>
    public string? Owner { get; private init; }

    /// <summary>The row's id; null until the row has been inserted.</summary>
    public string? ObjectId
    {
        get { lock (m_lock) return m_objectId; }
        set { lock (m_lock) m_objectId = string.IsNullOrEmpty(value) ? null : value; }
    }

    /// <summary>When the server created the row; null for a row that was not read or saved.</summary>
    public DateTime? CreatedAt
    {
        get { lock (m_lock) return m_createdAt; }
    }

    /// <summary>When the server last changed the row; null for a row that was not read or saved.</summary>
    public DateTime? UpdatedAt
    {
        get { lock (m_lock) return m_updatedAt; }
    }

    /// <summary>The column names (not the id or the times), in order.</summary>
    public IReadOnlyList<string> Columns
    {
        get { lock (m_lock) return m_values.Keys.ToArray(); }
    }

    /// <summary>Whether a save has anything to send.</summary>
    public bool HasChanges
    {
        get { lock (m_lock) return m_objectId is null || m_changed.Count > 0 || m_removed.Count > 0; }
    }

    /// <summary>The column's value, or null when the row has no such column.</summary>
    public object? this[string column]
    {
        get => Get(column);
        set => Set(column, value);
    }

    public object? Get(string column)
    {
        lock (m_lock)
            return m_values.TryGetValue(column, out var value) ? value : null;
    }

    public bool TryGetValue(string column, out object? value)
    {
        lock (m_lock)
            return m_values.TryGetValue(column, out value);
    }

    public bool ContainsColumn(string column)
    {
        lock (m_lock)
            return m_values.ContainsKey(column);
    }

    /// <summary>
    /// Sets a column. Setting "objectId" sets <see cref="ObjectId"/>; the two server times cannot be set.
    /// Throws for a column name outside <see cref="CloudNames"/>' rule and for a value the cloud cannot
    /// hold as it is: one of another kind, a text with NUL or a lone surrogate, a map key that starts with "__".
    /// </summary>
    public void Set(string column, object? value)
    {
        CloudNames.CheckColumnName(column);
        if (column == CloudNames.ObjectId)
        {
            ObjectId = value switch
            {
                null => null,
                string id => id,
                _ => throw new ArgumentException("objectId must be a text", nameof(value)),
            };
            return;
        }
        if (column is CloudNames.CreatedAt or CloudNames.UpdatedAt)
            throw new ArgumentException(column + " is set by the server", nameof(column));
        CloudJson.CheckValue(value, column);
        lock (m_lock)
        {
            m_values[column] = value;
            m_removed.Remove(column);
            m_changed[column] = ++m_stamp;
        }
    }

    /// <summary>Removes a column; the next save removes it from the stored row as well.</summary>
    public void Remove(string column)
    {
        CloudNames.CheckColumnName(column);
        lock (m_lock)
        {
            m_values.Remove(column);
            m_changed.Remove(column);
            m_removed[column] = ++m_stamp;
        }
    }

    /// <summary>A copy with the same id, columns and changes.</summary>
    internal CloudRow Copy()
    {
        lock (m_lock)
        {
            var copy = new CloudRow(TableName)
            {
                m_objectId = m_objectId, m_createdAt = m_createdAt, m_updatedAt = m_updatedAt, m_stamp = m_stamp,
                m_requestId = m_requestId, m_requestStamp = m_requestStamp, m_requestTarget = m_requestTarget,
            };
            foreach (var (key, value) in m_values)
                copy.m_values[key] = value;
            foreach (var (key, stamp) in m_changed)
                copy.m_changed[key] = stamp;
            foreach (var (key, stamp) in m_removed)
                copy.m_removed[key] = stamp;
            return copy;
        }
    }

    /// <summary>A pointer to this row; the row must have been inserted.</summary>
    public CloudPointer ToPointer() =>
        new(TableName, ObjectId ?? throw new InvalidOperationException("the row has no id yet"));

    public override string ToString() => "CloudRow(" + TableName + "/" + (ObjectId ?? "new") + ")";

    /// <summary>
    /// Takes what a save must send, in the server's wire form: every column for an insert; the
    /// changed columns and removals ({"__op":"Delete"}) for an update.
    /// </summary>
    internal SaveRequest PrepareSave()
    {
        lock (m_lock)
        {
            bool insert = m_objectId is null;
            using var buffer = new MemoryStream();
            using (var writer = new Utf8JsonWriter(buffer))
            {
                writer.WriteStartObject();
                foreach (var (key, value) in m_values)
                {
                    if (!insert && !m_changed.ContainsKey(key))
                        continue;
                    if (!insert && value is null)
                    {
                        WriteRemoval(writer, key);
                        continue;
                    }
                    writer.WritePropertyName(key);
                    CloudJson.WriteValue(writer, value);
                }
                if (!insert)
                {
                    foreach (var key in m_removed.Keys)
                        WriteRemoval(writer, key);
                }
                writer.WriteEndObject();
            }
            // What the stored row holds once this save succeeds, when this copy knows it.
            var heldAfter = insert || m_held is not null ? HeldColumns() : null;
            if (heldAfter is not null && m_held is not null && !insert)
            {
                foreach (var key in m_held)
                {
                    if (!m_changed.ContainsKey(key) && !m_removed.ContainsKey(key))
                        heldAfter.Add(key);
                }
            }
            return new SaveRequest(TableName, m_objectId, buffer.ToArray(), m_stamp, heldAfter) { RequestId = TakeRequestIdLocked() };
        }
    }

    /// <summary>
    /// The request id of the save the row would send now: the one of a save of these same changes that had no
    /// answer, else a new one. A row changed since, or saved, gets a new id, so an id never names two bodies.
    /// </summary>
    internal string TakeRequestId()
    {
        lock (m_lock)
            return TakeRequestIdLocked();
    }

    private string TakeRequestIdLocked()
    {
        if (m_requestId is null || m_requestStamp != m_stamp || m_requestTarget != m_objectId)
        {
            m_requestId = Guid.NewGuid().ToString("N");
            m_requestStamp = m_stamp;
            m_requestTarget = m_objectId;
        }
        return m_requestId;
    }

    /// <summary>
    /// The completion of a save of this row that first lets go of the request id once the save had an answer
    /// (a success or a refusal), and keeps it while the outcome is unknown (no answer, cancelled), for the
    /// same save sent again.
    /// </summary>
    internal Action<CloudResult<CloudRow>> Ending(SaveRequest request, Action<CloudResult<CloudRow>> completion) => result =>
    {
        bool unknown = result.Status == CloudStatus.Cancelled
            || result.ErrorCode is CloudErrorCode.ConnectionFailed or CloudErrorCode.DuplicateRequest;
        if (!unknown)
        {
            lock (m_lock)
            {
                if (m_requestId == request.RequestId)
                    m_requestId = null;
            }
        }
        completion(result);
    };

    /// <summary>
    /// Removes a column in an update (a null column is not stored). The server fails the removal of a
    /// column that its table has never had, so a column the stored row is known not to hold is left out.
    /// </summary>
    private void WriteRemoval(Utf8JsonWriter writer, string key)
    {
        if (m_held is not null && !m_held.Contains(key))
            return;
        writer.WritePropertyName(key);
        writer.WriteStartObject();
        writer.WriteString("__op", "Delete");
        writer.WriteEndObject();
    }

    /// <summary>Records a successful save: the id and times, and no changes up to the saved ones.</summary>
    internal void CompleteSave(SaveRequest request, string objectId, DateTime? createdAt, DateTime updatedAt)
    {
        lock (m_lock)
        {
            m_objectId = objectId;
            if (createdAt is not null)
                m_createdAt = createdAt;
            m_updatedAt = updatedAt;
            if (request.HeldAfter is not null)
                m_held = request.HeldAfter;
            Forget(m_changed, request.Stamp);
            Forget(m_removed, request.Stamp);
        }
    }

    private static void Forget(Dictionary<string, long> marks, long upTo)
    {
        if (marks.Count == 0)
            return;
        foreach (var (key, stamp) in marks.ToArray())
        {
            if (stamp <= upTo)
                marks.Remove(key);
        }
    }
}

/// <summary>A save taken from a row: where it goes, the body the server receives and the request id it carries.</summary>
internal sealed record SaveRequest(string TableName, string? ObjectId, byte[] Body, long Stamp, HashSet<string>? HeldAfter = null)
{
    public bool IsInsert => ObjectId is null;

    /// <summary>The save's request id; the same for the same save sent again (<see cref="CloudRow.TakeRequestId"/>).</summary>
    public string? RequestId { get; init; }
}
