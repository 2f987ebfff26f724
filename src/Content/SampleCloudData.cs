using Engine.Cloud;
using Game;

namespace Content;

/// <summary>
/// What the sample build's cloud server holds before any player comes: the tuning version row and a
/// few items in both tuning tables, as a release's maintenance upload would leave them.
/// </summary>
public static class SampleCloudData
{
    public const string TuningVersion = "1.0.1";
    public const string MissionEventsVersion = "1.0.0";

    /// <summary>The rows, table by table.</summary>
    public static IReadOnlyList<CloudRow> Rows()
    {
        var rows = new List<CloudRow>
        {
            Row(DBTableName.Version, ("version", TuningVersion), ("missions_version", MissionEventsVersion)),
            Item(DBTableName.Missions, 1, "BERLIN_2_1_EASY", """{"enemy_health":1.1,"speed_min":1,"speed_max":1.3,"revive":"{\"price_1\":2}"}"""),
            Item(DBTableName.Settings, 1, "s_locked_mission_visibility", """{"value":1}"""),
            Item(DBTableName.Settings, 2, "s_rate_this_app_delay_cnt", """{"value":9}"""),
            Item(DBTableName.Settings, 3, "s_video_ad_coins", """{"value":1000}"""),
        };
        return rows;
    }

    /// <summary>
    /// Writes the rows into a database whose version table is still empty (the first run on a data
    /// folder); true when it did. A database that holds a version row is left as it is.
    /// </summary>
    public static async Task<bool> SeedIfEmptyAsync(ICloudDatabase database, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(database);
        var existing = await database.GetFirstAsync(new CloudQuery(DBTableName.Version), cancellationToken).ConfigureAwait(false);
        if (!existing.IsSuccess)
            throw new InvalidOperationException("the cloud database cannot be read: " + existing);
        if (existing.Value is not null)
            return false;
        foreach (var row in Rows())
        {
            var saved = await database.SaveAsync(row, cancellationToken).ConfigureAwait(false);
            if (!saved.IsSuccess)
                throw new InvalidOperationException("the sample row " + row + " was not written: " + saved);
        }
        return true;
    }

    private static CloudRow Item(string table, int order, string key, string valueJson) =>
        Row(table, ("Key", key), ("Order", order), ("Value", valueJson));

    private static CloudRow Row(string table, params (string Column, object? Value)[] columns)
    {
        var row = new CloudRow(table);
        foreach (var (column, value) in columns)
            row.Set(column, value);
        return row;
    }
}
