using System.Collections;
using System.Globalization;
using Engine;

namespace Game;

/// <summary>The end of a mission: the victory started by a level event.</summary>
public partial class globals
{
    private bool m_inside_mission_victory_cr;

    /// <summary>True when a level's game state exists and its victory routine has started.</summary>
    public static bool IsInsideMissionVictory() => s_instance && s_instance!.m_inside_mission_victory_cr;

    /// <summary>The mission is won: starts the victory routine once per level; later calls are ignored.</summary>
    public virtual void MissionVictory(float _bonus_delay, Transform? _bonus_transform, bool _spawn_bonus, float _victory_delay)
    {
        if (m_inside_mission_victory_cr)
            return;
        m_inside_mission_victory_cr = true;
        StartRoutine(MissionVictoryCR(_bonus_delay, _victory_delay));
    }

    /// <summary>Waits the bonus delay, then the rest of the victory delay, and logs the won mission part.</summary>
    private IEnumerator<Wait> MissionVictoryCR(float _bonus_delay, float _victory_delay)
    {
        yield return Wait.Seconds(_bonus_delay);
        yield return Wait.Seconds(Mathf.Max(_victory_delay - _bonus_delay, 0f));
        Log.Info("Victory " + Missions.s_mission_id.ToString() + "-" + Missions.s_mission_part.ToString(CultureInfo.InvariantCulture)
            + " " + GetDifficultyModulo().ToString());
    }
}
