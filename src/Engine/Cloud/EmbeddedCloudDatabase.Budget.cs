namespace Engine.Cloud;

// The column budget, as the server keeps it (server/budget.js): a table takes at most
// CloudLimits.ColumnsPerTable columns, and one user makes at most so many new columns of keys built from
// ids, in all and per window, so filling a table takes many users. Each refusal names its column.
public sealed partial class EmbeddedCloudDatabase
{
    private static QueryFault TableFull(string table, string column) =>
        new(CloudErrorCode.OperationForbidden, "Permission denied for add field on class " + table + ": " + column + " is past the "
            + Figure(CloudLimits.ColumnsPerTable) + " columns the table takes.", column);

    /// <summary>
    /// Counts the caller's new columns against its budget, or says which column is past it: the first that
    /// does not fit, so a client that leaves it out sends the others again. Nothing is counted for a refusal.
    /// </summary>
    private QueryFault? TakeNewColumns(string table, List<string> made)
    {
        if (made.Count == 0 || m_caller is null)
            return null;
        long now = ToStoredTime(m_utcClock());
        long windowMs = (long)CloudLimits.NewColumnsWindow.TotalMilliseconds;
        long total = 0, started = now, inWindow = 0;
        using (var find = Command("SELECT made, window_started_at, window_made FROM cloud_user_columns WHERE user_id = $user"))
        {
            find.Parameters.AddWithValue("$user", m_caller);
            using var reader = find.ExecuteReader();
            if (reader.Read())
                (total, started, inWindow) = (reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2));
        }
        if (started <= now - windowMs)
            (started, inWindow) = (now, 0);
        long totalRoom = Math.Max(0, CloudLimits.NewColumnsPerUser - total);
        if (made.Count > totalRoom)
        {
            return new QueryFault(CloudErrorCode.OperationForbidden, "Permission denied for add field on class " + table + ": " + made[(int)totalRoom]
                + " is past the " + Figure(CloudLimits.NewColumnsPerUser) + " new columns one user may make.", made[(int)totalRoom]);
        }
        long windowRoom = Math.Max(0, CloudLimits.NewColumnsPerUserPerWindow - inWindow);
        if (made.Count > windowRoom)
        {
            return new QueryFault(CloudErrorCode.RequestLimitExceeded, "too many new columns by this user: " + made[(int)windowRoom] + " is past the "
                + Figure(CloudLimits.NewColumnsPerUserPerWindow) + " one user may make in " + Figure(windowMs / 1000) + " s; try again later",
                made[(int)windowRoom]);
        }
        using var take = Command("INSERT OR REPLACE INTO cloud_user_columns (user_id, made, window_started_at, window_made) VALUES ($user, $made, $started, $window)");
        take.Parameters.AddWithValue("$user", m_caller);
        take.Parameters.AddWithValue("$made", total + made.Count);
        take.Parameters.AddWithValue("$started", started);
        take.Parameters.AddWithValue("$window", inWindow + made.Count);
        take.ExecuteNonQuery();
        return null;
    }
}
