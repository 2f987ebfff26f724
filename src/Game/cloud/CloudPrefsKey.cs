/*
 * Holds the names under which progress values are stored, some of them whole keys and others
 * prefixes or suffixes to be joined with an id or index. CloudPrefsColumns builds its list of
 * permitted columns and their value types from many of these constants. The text itself is the
 * stored name, so after a change to a constant, values saved under the old text are no longer
 * found.
 */
namespace Game;

/// <summary>The progress keys shared by the writers of the cloud-synced store.</summary>
public static class CloudPrefsKey
{
    /// <summary>
    /// A Number column; for an int item, merging a newer cloud row keeps the larger amount, so 50
    /// here and 80 there gives 80.
    /// </summary>
    public const string player_coins = "player_coins";
    public const string player_gems = "player_gems";
    public const string player_event_points = "player_event_points";
    public const string player_energy = "player_energy";
    public const string player_max_energy = "player_max_energy";
    /// <summary>The energy refill time, a text.</summary>
    public const string player_energy_date_time = "player_energy_date_time";
    public const string daily_reward_day_sequence = "daily_reward_day_sequence";
    public const string daily_reward_last_played_day_of_year = "daily_reward_last_played_day_of_year";
    public const string s_max_distance_survival = "s_max_distance_survival";
    public const string s_last_distance_survival = "s_last_distance_survival";
    public const string playerChangedName = "playerChangedName";
    /// <summary>Kept in the encrypted preference store, not in this store.</summary>
    public const string last_league = "last_league";
    public const string save_142_solved = "save_142_solved";
    public const string ach_prefix = "ach";
    public const string ach_claimed_reward_prefix_OLD_SAVE = "ach_claimed_reward";
    /// <summary>Followed by a suffix naming which last played mission part.</summary>
    public const string last_played_mission_encoded_id_prefix = "last_played_mission_eid_";
    public const string last_played_type = "last_played_type_150";
    public const string last_played_event_id = "last_played_event_id_150";
    public const string last_played_daily_event_id = "last_played_daily_event_id_150";
    /// <summary>
    /// Follows an id of 1 to 64 letters, digits or underscores, as in "m1_score". The column
    /// pattern takes this text unescaped, so it must hold no regular expression metacharacters.
    /// </summary>
    public const string mission_score_suffix = "_score";
    public const string mission_progress_suffix = "_progress";
    public const string mission_flags_suffix = "_flags";
    public const string upgrade_suffix = "_upgrade";
    /// <summary>
    /// The column pattern expects "g" and then an index below Stats.c_stored_count, so index 0
    /// gives "stats_killedg0".
    /// </summary>
    public const string stats_killed = "stats_killed";
    public const string stats_spawned = "stats_spawned";
    public const string stats_weapon = "stats_weapon";
    /// <summary>
    /// Followed by "g" and a PlayerPlaneType name instead of an index.
    /// </summary>
    public const string stats_airplane = "stats_airplane";
    /// <summary>
    /// Takes "g" alone, which makes "stats_bombsg" a fixed column that needs no pattern.
    /// </summary>
    public const string stats_bombs = "stats_bombs";
}
