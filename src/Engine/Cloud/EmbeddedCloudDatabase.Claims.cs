namespace Engine.Cloud;

// What a client's row may claim about whose it is, as the server's save check does: a pointer of the
// schema's owner pointers points only at a row of the same user, and a value of an owner-bound column
// belongs to the user whose owned row first carried it, and a value of a game-services column is the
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
        foreach (var column in rules.GameServicesColumns)
        {
            if (!written.TryGetValue(column, out var value) || value is not string { Length: > 0 } identity)
                continue;
            using var linked = Command("SELECT 1 FROM cloud_identities WHERE provider = $provider AND subject = $subject AND user_id = $user");
            linked.Parameters.AddWithValue("$provider", GameServicesProvider);
            linked.Parameters.AddWithValue("$subject", identity);
            linked.Parameters.AddWithValue("$user", m_caller);
            if (linked.ExecuteScalar() is null)
                return new QueryFault(CloudErrorCode.OperationForbidden, table + "." + column + " is accepted only from the user linked to that game-services identity");
        }
        return null;
    }
}
