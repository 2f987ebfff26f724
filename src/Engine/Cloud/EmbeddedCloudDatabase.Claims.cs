namespace Engine.Cloud;

// What a client's row may claim about whose it is, as the server's save check does: a pointer of the
// schema's owner pointers points only at a row of the same user, and a value of an owner-bound column
// belongs to the user whose owned row first carried it.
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
                return new QueryFault(CloudErrorCode.OperationForbidden, table + "." + column + " points only at a row of the same user");
        }
        foreach (var column in rules.OwnerBoundColumns)
        {
            if (!written.TryGetValue(column, out var value) || value is not string { Length: > 0 } text)
                continue;
            using var find = Command("SELECT object_id, owner FROM cloud_rows WHERE table_name = $table AND json_extract(data, $path) = $value");
            find.Parameters.AddWithValue("$table", table);
            find.Parameters.AddWithValue("$path", "$." + column);
            find.Parameters.AddWithValue("$value", text);
            using var reader = find.ExecuteReader();
            while (reader.Read())
            {
                // A row no user owns (one from before the access rules) binds nobody: its player writes a new row of its own.
                if (reader.GetString(0) != objectId && !reader.IsDBNull(1) && reader.GetString(1) != m_caller)
                    return new QueryFault(CloudErrorCode.OperationForbidden, "this " + column + " belongs to another user");
            }
        }
        return null;
    }
}
