using Engine;

namespace Game;

/// <summary>The owner of the mission table, the mission-part tuning and the current mission id and part.</summary>
public class Missions : Behaviour
{
    public static Missions? s_instance;

    /// <summary>The tuning components in campaign order; none until they are collected.</summary>
    public static MissionPartData[]? s_mission_part_list;

    /// <summary>The mission to load next (the current mission while one is played).</summary>
    public static MissionId s_mission_id = MissionId.BERLIN_2;

    /// <summary>Its part number.</summary>
    public static int s_mission_part = 1;

    /// <summary>The difficulty of the event chosen in the menu.</summary>
    public static eDifficulty s_mission_difficulty_HACK = eDifficulty.EASY;

    /// <summary>The main menu is (being) shown.</summary>
    public static bool s_main_menu_loaded;

    public static string s_main_menu_scene_name = "IH2_Menu_China";

    protected override void Awake() => s_instance = this;

    public static bool IsMainMenuLoaded() => s_main_menu_loaded;

    /// <summary>The campaign index of (mission, part) on easy; -1 without a list or entry.</summary>
    public static int GetMissionPartIx(MissionId _mission_id, int _mission_part)
    {
        var list = s_mission_part_list;
        if (list is null)
            return -1;
        for (int i = 0; i < list.Length; i++)
        {
            var data = list[i];
            if (data && data.mission_part.IsEqualTo(_mission_id, _mission_part, eDifficulty.EASY))
                return i;
        }
        return -1;
    }

    /// <summary>The tuning of the part being played: the table entry for the current mission, part and menu difficulty.</summary>
    public static MissionPartData? GetActiveMissionPartData()
    {
        var list = s_mission_part_list;
        if (list is null)
            return null;
        for (int i = 0; i < list.Length; i++)
        {
            var data = list[i];
            if (data && data.mission_part.IsEqualTo(s_mission_id, s_mission_part, s_mission_difficulty_HACK))
                return data;
        }
        return null;
    }
}
