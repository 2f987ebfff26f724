using Microsoft.Data.Sqlite;

namespace Engine.Cloud;

// What a client's row may claim about whose it is, as the server's save check does: a pointer of the
// schema's owner pointers points only at a row of the same user, and a value of an owner-bound column
// belongs to the user whose owned row first carried it (until that user's last row with it is deleted),
// kept in a binding table whose key allows one owner per value, and a value of a game-services column is the
// identity the writing user is linked to (by a verified identity token, see LinkUser).
public sealed partial class EmbeddedCloudDatabase
{
    private QueryFault? ClaimRefusal(string table, string? objectId, IReadOnlyDictionary<string, object?> written)
    {
        if (RulesFor(table) is not { } rules)
            return null;
        foreach (var column in rules.OwnerPointers)
        {
            if (!written.TryGetValue(column, out var value) || value is not CloudPointer pointer)
                continue;
            var target = ReadRow(pointer.TableName, pointer.ObjectId);
            if (target is null || target.Owner != m_caller)
                return new QueryFault(CloudErrorCode.OperationForbidden, table + "." + column + " points only at a row of the same user", column);
        }
        foreach (var column in rules.OwnerBoundColumns)
        {
            if (!written.TryGetValue(column, out var value) || value is null or "")
                continue;
            if (value is not string text || Bind(table, column, text) != m_caller)
                return new QueryFault(CloudErrorCode.OperationForbidden, "this " + column + " belongs to another user", column);
        }
        foreach (var column in rules.GameServicesColumns)
        {
            if (!written.TryGetValue(column, out var value) || value is not string { Length: > 0 } identity)
                continue;
            using var linked = Command("SELECT 1 FROM cloud_identities WHERE provider = $provider AND subject = $subject AND user_id = $user");
            linked.Parameters.AddWithValue("$provider", GameServicesProvider);
            linked.Parameters.AddWithValue("$subject", identity);
            linked.Parameters.AddWithValue("$user", m_caller);
            if (linked.ExecuteScalar() is null)
                return new QueryFault(CloudErrorCode.OperationForbidden, table + "." + column + " is accepted only from the user linked to that game-services identity", column);
        }
        return null;
    }

    /// <summary>
    /// A client's row whose unique key (the schema's uniqueKeys: the player record, the preference row, an
    /// event's score row, a photo row) another row of the same owner holds already, with every column of the
    /// key set, as the server's unique index refuses it. Rows without an owner, and a key with a missing
    /// value, are not held to it; an update that leaves the key as it was is not asked again.
    /// </summary>
    private QueryFault? UniqueKeyRefusal(string table, StoredRow? existing, OrderedDictionary<string, object?> values,
        IReadOnlyDictionary<string, object?> written)
    {
        if (RulesFor(table) is not { UniqueKeys.Count: > 0 } rules)
            return null;
        List<StoredRow>? owned = null;
        foreach (var key in rules.UniqueKeys)
        {
            if ((existing is not null && !key.Any(written.ContainsKey)) || !key.All(column => values.TryGetValue(column, out var value) && value is not null))
                continue;
            if (owned is null)
            {
                using var find = Command("SELECT " + RowColumns + " FROM cloud_rows r WHERE r.owner = $owner AND r.table_name = $table");
                find.Parameters.AddWithValue("$owner", m_caller);
                find.Parameters.AddWithValue("$table", table);
                owned = ReadRows(find);
            }
            foreach (var other in owned)
            {
                if (other.Id != existing?.Id
                    && key.All(column => other.Values.TryGetValue(column, out var held) && CloudValueComparer.AreEqual(held, values[column])))
                    return new QueryFault(CloudErrorCode.DuplicateValue, "A duplicate value for a field with unique values was provided");
            }
        }
        return null;
    }

    /// <summary>
    /// The user a value of an owner-bound column belongs to: the caller when no user held it yet. The
    /// binding table's key keeps one owner per value, as the server's does.
    /// </summary>
    private string Bind(string table, string column, string value)
    {
        using var bind = Command("INSERT OR IGNORE INTO cloud_bound_values (table_name, column_name, value, owner) VALUES ($table, $column, $value, $owner)");
        bind.Parameters.AddWithValue("$table", table);
        bind.Parameters.AddWithValue("$column", column);
        bind.Parameters.AddWithValue("$value", value);
        bind.Parameters.AddWithValue("$owner", m_caller);
        bind.ExecuteNonQuery();
        return BoundOwner(table, column, value)!;
    }

    /// <summary>The user a value of an owner-bound column is bound to; null while it is nobody's.</summary>
    private string? BoundOwner(string table, string column, string value)
    {
        using var holder = Command("SELECT owner FROM cloud_bound_values WHERE table_name = $table AND column_name = $column AND value = $value");
        holder.Parameters.AddWithValue("$table", table);
        holder.Parameters.AddWithValue("$column", column);
        holder.Parameters.AddWithValue("$value", value);
        return (string?)holder.ExecuteScalar();
    }

    /// <summary>
    /// After a delete: the row's bound values go free once no other row of its owner carries them, but
    /// for the kept ones (a photo id stays its owner's, as the owner's player row still names it).
    /// </summary>
    private void ReleaseBindings(SqliteTransaction transaction, string table, StoredRow row)
    {
        if (row.Owner is null || m_accessSchema?.Rules(table) is not { } rules)
            return;
        foreach (var column in rules.OwnerBoundColumns)
        {
            if (rules.KeptBoundColumns.Contains(column) || !row.TryGet(column, out var value) || value is not string { Length: > 0 } text)
                continue;
            using var release = Command("DELETE FROM cloud_bound_values WHERE table_name = $table AND column_name = $column AND value = $value AND owner = $owner"
                + " AND NOT EXISTS (SELECT 1 FROM cloud_rows WHERE table_name = $table AND owner = $owner AND json_extract(data, $path) = $value)", transaction);
            release.Parameters.AddWithValue("$table", table);
            release.Parameters.AddWithValue("$column", column);
            release.Parameters.AddWithValue("$value", text);
            release.Parameters.AddWithValue("$owner", row.Owner);
            release.Parameters.AddWithValue("$path", "$." + column);
            release.ExecuteNonQuery();
        }
    }

    /// <summary>
    /// Values that owned rows carried before the binding table knew them: each belongs to the owner of its
    /// oldest row. Run as the schema is put in use; a value bound already keeps its owner.
    /// </summary>
    private void BindHeldValues(SqliteTransaction transaction, string table, CloudTableRules rules)
    {
        foreach (var column in rules.OwnerBoundColumns)
        {
            using var bind = Command("INSERT OR IGNORE INTO cloud_bound_values (table_name, column_name, value, owner)"
                + " SELECT table_name, $column, json_extract(data, $path), owner FROM cloud_rows"
                + " WHERE table_name = $table AND owner IS NOT NULL AND json_type(data, $path) = 'text' AND json_extract(data, $path) <> ''"
                + " ORDER BY created_at, id", transaction);
            bind.Parameters.AddWithValue("$table", table);
            bind.Parameters.AddWithValue("$column", column);
            bind.Parameters.AddWithValue("$path", "$." + column);
            bind.ExecuteNonQuery();
        }
    }
}
