using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Engine.Cloud;

// Saves and deletes, with the server's checks of column names, types and values.
public sealed partial class EmbeddedCloudDatabase
{
    /// <summary>
    /// A save, answered once per request id: the same id again (a client that lost the answer sends the
    /// write again) gets the first answer, and the write is not made twice.
    /// </summary>
    private CloudResult<CloudRow> SaveRow(CloudRow row, SaveRequest request)
    {
        if (request.RequestId is { } requestId && KeptAnswer(requestId) is { } kept)
            return kept.Replay(row, request);
        var result = WriteRow(row, request);
        if (request.RequestId is { } id && !result.IsSuccess)
            KeepFailure(id, result);
        return result;
    }

    /// <summary>The write itself, with the server's checks; a request with an id keeps its success's answer in the same transaction.</summary>
    private CloudResult<CloudRow> WriteRow(CloudRow row, SaveRequest request)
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
        if (WriteRefusal(table, request.IsInsert ? "create" : "update", existing) is { } refused)
            return Refused(refused);
        var values = existing?.Values ?? new OrderedDictionary<string, object?>(StringComparer.Ordinal);
        var newColumns = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        // The new columns that count against the caller's own budget: those of keys built from ids, which
        // no list bounds (the schema's fixed columns and patterns do not count).
        var madeByCaller = new List<string>();
        var written = new Dictionary<string, object?>(StringComparer.Ordinal);
        using (var document = JsonDocument.Parse(request.Body))
        {
            foreach (var property in document.RootElement.EnumerateObject())
            {
                string column = property.Name;
                if (!CloudNames.IsValidColumnName(column))
                    return CloudResult<CloudRow>.Failure(CloudErrorCode.InvalidKeyName, "Invalid field name: " + column + ".", column);
                if (IsDeleteOperation(property.Value))
                {
                    if (request.IsInsert)
                        continue;
                    // The server's database refuses a removal of a column that the table has never had.
                    if (TypeOf(table, column) is null && !newColumns.ContainsKey(column))
                        return CloudResult<CloudRow>.Failure(CloudErrorCode.InvalidKeyName,
                            "the database cannot make this write: column \"" + column + "\" of relation \"" + table + "\" does not exist");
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
                if (OverLimit(column, value, property.Value) is { } tooLarge)
                    return CloudResult<CloudRow>.Failure(CloudErrorCode.ObjectTooLarge, tooLarge, column);
                if (HasInvalidNestedKey(value))
                    return CloudResult<CloudRow>.Failure(CloudErrorCode.InvalidNestedKey, "Nested keys should not contain the '$' or '.' characters");
                string type = CloudColumnTypes.Of(value);
                bool known = true;
                string? id = null;
                string? declared = CloudColumnTypes.OfBuiltIn(column) is null ? SchemaTypeFor(table, column, out known, out id) : null;
                if (!known)
                    return CloudResult<CloudRow>.Failure(CloudErrorCode.OperationForbidden,
                        "Permission denied for add field on class " + table + ": " + column + " is not one of its columns.", column);
                string? stored = TypeOf(table, column) ?? (newColumns.TryGetValue(column, out var pending) ? pending : null);
                if (stored is null)
                {
                    // A column the table has goes on whatever its id; a new one must name an id the cloud knows,
                    // and fit in the table.
                    if (id is not null && !IsKnownId(table, id))
                        return CloudResult<CloudRow>.Failure(CloudErrorCode.OperationForbidden,
                            "Permission denied for add field on class " + table + ": " + column + " names " + id + ", no id the cloud knows.", column);
                    if (ColumnsOf(table).Count + newColumns.Count >= CloudLimits.ColumnsPerTable)
                        return Refused(TableFull(table, column));
                    if (id is not null || (declared is null && RulesFor(table) is not null))
                        madeByCaller.Add(column);
                }
                string? expected = declared ?? stored;
                if (expected is not null && expected != type)
                    return CloudResult<CloudRow>.Failure(CloudErrorCode.IncorrectType,
                        "schema mismatch for " + table + "." + column + "; expected " + expected + " but got " + type, column);
                if (stored is null)
                    newColumns[column] = type;
                values[column] = value;
                written[column] = value;
            }
        }
        string data = EncodeColumns(values);
        if (QuotaRefusal(table, existing, data, written) is { } quota)
            return CloudResult<CloudRow>.Failure(CloudErrorCode.ObjectTooLarge, quota);
        if (TakeNewColumns(table, madeByCaller) is { } overBudget)
            return Refused(overBudget);
        // Last of the checks: a value it binds to the caller stays bound, as on the server.
        if (ClaimRefusal(table, existing?.ObjectId, written) is { } claim)
            return Refused(claim);
        if (UniqueKeyRefusal(table, existing, values, written) is { } duplicate)
            return Refused(duplicate);

        using var transaction = m_connection.BeginTransaction();
        string objectId;
        long rowId;
        DateTime createdAt;
        if (existing is null)
        {
            objectId = NewObjectId();
            createdAt = now;
            using var insert = Command("INSERT INTO cloud_rows (table_name, object_id, created_at, updated_at, data, owner)"
                + " VALUES ($table, $id, $created, $updated, $data, $owner) RETURNING id", transaction);
            insert.Parameters.AddWithValue("$owner", (object?)m_caller ?? DBNull.Value);
            insert.Parameters.AddWithValue("$table", table);
            insert.Parameters.AddWithValue("$id", objectId);
            insert.Parameters.AddWithValue("$created", ToStoredTime(now));
            insert.Parameters.AddWithValue("$updated", ToStoredTime(now));
            insert.Parameters.AddWithValue("$data", data);
            rowId = (long)insert.ExecuteScalar()!;
        }
        else
        {
            objectId = existing.ObjectId;
            createdAt = existing.CreatedAt;
            rowId = existing.Id;
            using var update = Command("UPDATE cloud_rows SET updated_at = $updated, data = $data WHERE id = $row", transaction);
            update.Parameters.AddWithValue("$updated", ToStoredTime(now));
            update.Parameters.AddWithValue("$data", data);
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
        // The answer is kept with the write itself, so no write is ever made without it.
        if (request.RequestId is { } requestId)
            KeepAnswer(transaction, requestId, new KeptSave(objectId, existing is null ? createdAt : null, now, 0, "", null));
        transaction.Commit();

        var columns = ColumnsOf(table);
        foreach (var (column, type) in newColumns)
            columns[column] = type;
        row.CompleteSave(request, objectId, createdAt, now);
        return CloudResult<CloudRow>.Success(row);
    }

    private static CloudResult<CloudRow> Refused(QueryFault fault) => CloudResult<CloudRow>.Failure(fault.Code, fault.Text, fault.Column);

    /// <summary>Why a value is over its size limit (<see cref="CloudLimits"/>), as the server says it; null when it is not.</summary>
    private static string? OverLimit(string column, object value, JsonElement wire)
    {
        switch (value)
        {
            case string text when Encoding.UTF8.GetByteCount(text) > CloudLimits.MaxTextValue:
                return "the text of column " + column + " is over " + Figure(CloudLimits.MaxTextValue) + " bytes, the most a text value may hold";
            case byte[] bytes when bytes.Length > CloudLimits.MaxBytesValue:
                return "the byte array of column " + column + " is over " + Figure(CloudLimits.MaxBytesValue) + " bytes, the largest photo the game decodes";
            case List<object?> or Dictionary<string, object?> when Encoding.UTF8.GetByteCount(wire.GetRawText()) > CloudLimits.MaxTextValue:
                return "the value of column " + column + " is over " + Figure(CloudLimits.MaxTextValue) + " bytes in its JSON form, the most a list or map value may hold";
            default:
                return null;
        }
    }

    /// <summary>
    /// Why a client's write would take its user past the stored-bytes quota of the game's tables (its
    /// rows, and the values bound to it: see <see cref="CloudLimits.BoundValueBytes"/>), or binds a value
    /// longer than <see cref="CloudLimits.MaxBoundValue"/>; null when it does neither, or when it shrinks
    /// what the user stores and binds nothing new (a user at the quota may still make room).
    /// </summary>
    private string? QuotaRefusal(string table, StoredRow? existing, string data, Dictionary<string, object?> written)
    {
        if (m_caller is null || RulesFor(table) is not { } rules)
            return null;
        long binding = 0;
        foreach (var column in rules.OwnerBoundColumns)
        {
            if (!written.TryGetValue(column, out var value) || value is not string { Length: > 0 } text)
                continue;
            int length = Encoding.UTF8.GetByteCount(text);
            if (length > CloudLimits.MaxBoundValue)
                return "the value of column " + column + " is over " + Figure(CloudLimits.MaxBoundValue) + " bytes, the most a value that belongs to one user may hold";
            if (BoundOwner(table, column, text) is null)
                binding += CloudLimits.BoundValueBytes + length;
        }
        long before = existing is null ? 0 : StoredSize(existing.Id);
        long grown = Math.Max(Encoding.UTF8.GetByteCount(data) - before, 0) + binding;
        if (grown == 0)
            return null;
        using var used = Command("SELECT (SELECT coalesce(sum(length(CAST(data AS BLOB))), 0) FROM cloud_rows WHERE owner = $owner)"
            + " + (SELECT coalesce(sum($bound + length(CAST(value AS BLOB))), 0) FROM cloud_bound_values WHERE owner = $owner)");
        used.Parameters.AddWithValue("$owner", m_caller);
        used.Parameters.AddWithValue("$bound", CloudLimits.BoundValueBytes);
        long total = (long)used.ExecuteScalar()! + grown;
        return total > CloudLimits.StoredBytesPerUser
            ? "this write would take the user's stored rows and ids to " + Figure(total) + " bytes, past its quota of " + Figure(CloudLimits.StoredBytesPerUser)
            : null;
    }

    private long StoredSize(long rowId)
    {
        using var size = Command("SELECT length(CAST(data AS BLOB)) FROM cloud_rows WHERE id = $row");
        size.Parameters.AddWithValue("$row", rowId);
        return (long)size.ExecuteScalar()!;
    }

    private static string Figure(long value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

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
        if (WriteRefusal(table, "delete", existing) is { } refused)
            return CloudResult<bool>.Failure(refused.Code, refused.Text);
        using var transaction = m_connection.BeginTransaction();
        using (var delete = Command("DELETE FROM cloud_rows WHERE id = $row", transaction))
        {
            delete.Parameters.AddWithValue("$row", existing.Id);
            delete.ExecuteNonQuery();
        }
        Reindex(transaction, table, existing.Id, null);
        ReleaseBindings(transaction, table, existing);
        transaction.Commit();
        return CloudResult<bool>.Success(true);
    }

    private static string NewObjectId() => new(RandomNumberGenerator.GetItems<char>(ObjectIdAlphabet, 10));
}
