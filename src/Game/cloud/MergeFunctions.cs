using Engine;
using Engine.Cloud;

namespace Game;

/// <summary>
/// The server functions of an account choice that work across two players' cloud users, as the
/// server's cloud code (server/cloud/main.js) defines them, for the embedded default. The caller is
/// signed in as one of the two users and hands the game-services identity token of the account; the
/// token is checked as the sign-in checks it and must be linked to the other user, and only the rows
/// of those two users are touched. The master side is asked for no token.
/// </summary>
public static class MergeFunctions
{
    /// <summary>Defines the functions on an embedded database.</summary>
    public static void Define(EmbeddedCloudDatabase database)
    {
        ArgumentNullException.ThrowIfNull(database);
        database.DefineFunction(CloudDBAdapter.SaveMergeLogFunction, SaveMergeLog);
        database.DefineFunction(CloudDBAdapter.DeleteMergedRowsFunction, DeleteMergedRows);
        database.DefineFunction(CloudDBAdapter.ReadMergedPrefsFunction, ReadMergedPrefs);
    }

    private static CloudFunctionException Refused(string why) => new(CloudErrorCode.ScriptFailed, why);

    /// <summary>The other user, proven by the token; none for the master side.</summary>
    private static string? OtherUser(CloudFunctionCall call, out string gameServicesId)
    {
        gameServicesId = "";
        if (call.CallerId is null)
            return null;
        string token = call.Parameters.TryGetValue(CloudDBAdapter.IdentityTokenParameter, out var value) && value is string text ? text : "";
        string? linked = call.LinkedUserOf(token, out gameServicesId);
        if (linked is null || linked == call.CallerId)
            throw Refused("the game-services identity is not linked to another player's cloud user");
        return linked;
    }

    private static string Text(CloudFunctionCall call, string name) =>
        call.Parameters.TryGetValue(name, out var value) && value is string text ? text : "";

    private static CloudQuery RowByIdQuery(string table, string objectId) =>
        new CloudQuery(table).WhereEqualTo(CloudNames.ObjectId, objectId).Limit(1);

    private static CloudRow? RowById(CloudFunctionCall call, string table, string objectId)
    {
        var found = call.FindAsMaster(RowByIdQuery(table, objectId));
        if (!found.IsSuccess)
            throw Refused("the row could not be read: " + found.Error);
        return found.Value!.Count > 0 ? found.Value[0] : null;
    }

    /// <summary>A row the function may touch: none, or one owned by one of the allowed users.</summary>
    private static void RequireOwner(CloudFunctionCall call, string table, string objectId, params string?[] owners)
    {
        if (call.CallerId is null || objectId.Length == 0)
            return;
        var row = RowById(call, table, objectId);
        if (row is not null && Array.IndexOf(owners, row.Owner) < 0)
            throw Refused("a row of " + table + " belongs to neither player");
    }

    private static string SaveMergeLog(CloudFunctionCall call)
    {
        string? other = OtherUser(call, out _);
        RequireOwner(call, DBTableName.PlayerInfo, Text(call, "lOID"), call.CallerId, other);
        RequireOwner(call, DBTableName.PlayerInfo, Text(call, "sOID"), call.CallerId, other);
        var row = new CloudRow(DBTableName.Merged);
        foreach (var (key, value) in call.Parameters)
        {
            if (key != CloudDBAdapter.IdentityTokenParameter)
                row[key] = value;
        }
        var saved = call.SaveAsMaster(row);
        if (!saved.IsSuccess)
            throw Refused("the merge log was not written: " + saved.Error);
        return saved.Value!.ObjectId ?? "";
    }

    private static string DeleteMergedRows(CloudFunctionCall call)
    {
        string? other = OtherUser(call, out string gameServicesId);
        var rows = new List<(string Table, string Id)>();
        string player = Text(call, "playerRow");
        if (player.Length > 0)
            rows.Add((DBTableName.PlayerInfo, player));
        string prefs = Text(call, "prefsRow");
        if (prefs.Length > 0)
            rows.Add((DBTableName.CloudPrefs, prefs));
        if (call.Parameters.TryGetValue("scoreRows", out var scores) && scores is IEnumerable<object?> ids)
        {
            foreach (var id in ids)
            {
                if (id is string { Length: > 0 } text)
                    rows.Add((DBTableName.GameScore, text));
            }
        }
        // Every row is checked before any goes: a refusal changes nothing.
        foreach (var (table, id) in rows)
            RequireOwner(call, table, id, other);
        int deleted = 0;
        foreach (var (table, id) in rows)
        {
            if (call.DeleteAsMaster(table, id).IsSuccess)
                deleted++;
        }
        // The merged player is the caller's from now on: the account's next device signs in to it.
        if (other is not null)
            call.MoveIdentityLink(gameServicesId, call.CallerId!);
        return deleted.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private static string ReadMergedPrefs(CloudFunctionCall call)
    {
        string? other = OtherUser(call, out _);
        var found = call.FindAsMaster(CloudList.RowQuery(Text(call, "player_id")));
        if (!found.IsSuccess)
            throw Refused("the preferences could not be read: " + found.Error);
        foreach (var row in found.Value!)
        {
            if (call.CallerId is not null && row.Owner != other)
                continue;
            var columns = new Dictionary<string, object?>(StringComparer.Ordinal) { [CloudNames.ObjectId] = row.ObjectId };
            foreach (var column in row.Columns)
            {
                object? value = row.Get(column);
                if (value is string or bool or long or int or double or float)
                    columns[column] = value;
            }
            return Json.Serialize(columns);
        }
        return "";
    }
}
