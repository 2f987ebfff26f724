using Engine;

namespace Game;

/// <summary>The container of a goals list: the score-goal items below it, and a debug action that clears every achievement.</summary>
public class GuiGoals : Behaviour
{
    public List<GuiScoreMpGoalItem> m_gui_score_mp_goal_items = new();

    protected override void Start()
    {
        m_gui_score_mp_goal_items = SceneObject.GetComponentsInChildren<GuiScoreMpGoalItem>(true);
        UpdateGui();
    }

    /// <summary>Debug builds only: clears all achievements and has the whole hierarchy redrawn.</summary>
    public virtual void OnClearGoalsDEBUG()
    {
        if (!globals.s_debug)
            return;
        Achievements.ClearAllAchievements();
        Transform.Root.SceneObject.SendMessage("UpdateGui", SendOptions.DontRequireReceiver);
        UpdateGui();
    }

    public virtual void OnClearScoreMP()
    {
    }

    /// <summary>The goal items draw themselves; also the handler of "UpdateGui".</summary>
    public virtual void UpdateGui()
    {
    }
}
