using Engine.Cloud;

namespace Game.Tests.cloud;

/// <summary>The progress store's column list: the game's keys, the schema file's list, and what goes up.</summary>
public class CloudPrefsColumnsTests : GameTest
{
    private static string SchemaFile()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string path = Path.Combine(dir.FullName, "server", "schema.json");
            if (File.Exists(path))
                return path;
        }
        throw new FileNotFoundException("server/schema.json not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void The_schema_file_lists_exactly_the_games_progress_keys()
    {
        var rules = CloudSchema.Load(SchemaFile()).Rules(DBTableName.CloudPrefs)!;

        // On a difference, the store's table in server/schema.json takes this text as its columns.
        string expected = CloudPrefsColumns.ToSchemaJson();
        Assert.False(rules.OpenColumns, "the progress store's table must not take columns beyond its list");
        Assert.True(CloudPrefsColumns.Fixed.OrderBy(c => c.Key, StringComparer.Ordinal)
            .SequenceEqual(rules.Columns.OrderBy(c => c.Key, StringComparer.Ordinal)), expected);
        Assert.True(CloudPrefsColumns.Patterns.Select(p => KeyValuePair.Create(p.Pattern, p.Type)).OrderBy(c => c.Key, StringComparer.Ordinal)
            .SequenceEqual(rules.ColumnPatterns.OrderBy(c => c.Key, StringComparer.Ordinal)), expected);
    }

    [Theory]
    [InlineData("player_gems", 5, true)]
    [InlineData("player_gems", "not a number", false)]
    [InlineData("player_energy_date_time", "2026-01-01T00:00:00.0000000Z", true)]
    [InlineData("plane_v10_SW_FIREPOWER_upgrade", 3, true)]
    [InlineData("PPT_CORSAIR_prefered_skin", "PPT_CORSAIR_2", true)]
    [InlineData("PPT_CORSAIR_formation_ix", "2", false)]
    [InlineData("PPT_CORSAIR_formation_ix", 2, true)]
    [InlineData("stats_airplanegPPT_YAK", 1, true)]
    [InlineData("stats_killedg0", 4, true)]
    [InlineData("RT_NO_ADS", 1, true)]
    [InlineData("event_001_score", 100, true)]
    [InlineData("last_played_mission_eid_unlocked", 7, true)]
    [InlineData("made_up_column", 1, false)]
    [InlineData("plane_v10_SW_NOT_A_WEAPON_upgrade", 1, false)]
    // 63 characters in all is the most the database keeps of a name; "a"×64 plus a suffix would share a column.
    [InlineData("aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa_score", 1, true)]
    [InlineData("aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa_score", 1, false)]
    [InlineData("aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa_progress", 1, false)]
    public void A_column_goes_up_only_when_the_list_has_it_with_the_values_type(string column, object value, bool allowed)
    {
        // Asked again, as every upload asks, the column's answer is the same.
        Assert.Equal(allowed, CloudPrefsColumns.Allows(column, value));
        Assert.Equal(allowed, CloudPrefsColumns.Allows(column, value));
    }
}
