using Engine;

namespace Game;

/// <summary>Level event: the mission is won; the level's game state runs the bonus and the victory.</summary>
public class EventMissionVictory : EventBase
{
    public float bonus_delay = 5f;
    public Transform? bonus_transform;
    public bool spawn_bonus = true;
    public float victory_delay = 10f;

    public virtual void OnRunEvent()
    {
        if (!Enabled)
            return;
        var g = globals.s_instance;
        if (g == null)
        {
            Log.Error("!!! FATAL Missing globals.s_instance in EventMissionVictory");
            return;
        }
        g.MissionVictory(bonus_delay, bonus_transform, spawn_bonus, victory_delay);
    }
}
