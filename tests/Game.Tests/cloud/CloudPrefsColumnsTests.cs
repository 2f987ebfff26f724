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

        // On a difference, the store's table in server/schema.json takes this text as its columns. The
        // built-in ids are the content's (the runner's tests check those).
        var known = rules.KnownIds;
        Assert.NotNull(known);
        string expected = CloudPrefsColumns.ToSchemaJson(known!.Ids);
        Assert.False(rules.OpenColumns, "the progress store's table must not take columns beyond its list");
        Assert.True(CloudPrefsColumns.Fixed.OrderBy(c => c.Key, StringComparer.Ordinal)
            .SequenceEqual(rules.Columns.OrderBy(c => c.Key, StringComparer.Ordinal)), expected);
        Assert.True(CloudPrefsColumns.Patterns.Select(p => KeyValuePair.Create(p.Pattern, p.Type)).OrderBy(c => c.Key, StringComparer.Ordinal)
            .SequenceEqual(rules.ColumnPatterns.OrderBy(c => c.Key, StringComparer.Ordinal)), expected);
        Assert.True(CloudPrefsColumns.KnownIdTables.SequenceEqual(known.Tables.OrderBy(c => c.Key, StringComparer.Ordinal)), expected);
        Assert.Equal(CloudPrefsColumns.IdVariants, known.Variants);
    }

    [Theory]
    [InlineData("B2_1_D1_score", "B2_1_D1")]
    [InlineData("ACH_SHOOT_DOWN_5_flags", "ACH_SHOOT_DOWN_5")]
    [InlineData("music_list_arcade", null)]
    [InlineData("plane_v10_SW_LASER_upgrade", null)]
    public void The_schema_finds_the_id_inside_a_key_built_from_an_event_or_achievement(string column, string? id)
    {
        var rules = CloudSchema.Load(SchemaFile()).Rules(DBTableName.CloudPrefs)!;

        Assert.NotNull(rules.TypeOf(column, out var found));
        Assert.Equal(id, found);
    }

    [Fact]
    public void Every_music_list_and_the_unlocked_part_of_the_game_save_under_keys_of_the_list()
    {
        foreach (var mode in MusicList.PlayModes)
            Assert.True(CloudPrefsColumns.Allows(MusicList.KeyPrefix + mode, 1), mode);
        // A list as a designer adds it saves under its default play mode.
        var list = new SceneObject("music_list").AddComponent<MusicList>();
        Assert.True(CloudPrefsColumns.Allows(MusicList.KeyPrefix + list.save_state_name, 1));
        Assert.True(CloudPrefsColumns.Allows(Missions.s_unlocked_arcade.GetKey(), 1));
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
    [InlineData("last_played_mission_eid_dummy", 7, false)]
    [InlineData("music_list_arcade", 2, true)]
    [InlineData("music_list_made_up_mode", 2, false)]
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
