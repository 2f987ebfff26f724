namespace Game;

/// <summary>One row of the mission table: names, loading picture and scenes of a mission.</summary>
public sealed class MissionInfo
{
    /// <summary>Display name of the mission.</summary>
    public string mission_name;

    /// <summary>Its subtitle.</summary>
    public string mission_name_2;

    /// <summary>The mission's leaderboard name.</summary>
    public string game_center_id;

    /// <summary>Base name of the loading picture; the loading screen first tries it with "_" and the part number.</summary>
    public string loading_screen_name;

    public MissionId mission_id;

    /// <summary>The scene loaded when the mission has no scene for the part.</summary>
    public string scene_filename;

    /// <summary>Prefix of the part scenes: prefix + "_Part_" + part number.</summary>
    public string scene_filename_part;

    public MissionInfo(string _mission_name, string _mission_name_2, string _game_center_id, string _loading_screen_name,
        MissionId _mission_id, string _scene_filename, string _scene_filename_part)
    {
        mission_name = _mission_name;
        mission_name_2 = _mission_name_2;
        game_center_id = _game_center_id;
        loading_screen_name = _loading_screen_name;
        mission_id = _mission_id;
        scene_filename = _scene_filename;
        scene_filename_part = _scene_filename_part;
    }
}
