using Engine;
using Engine.UI;

namespace Game;

/// <summary>The pause menu's panel of the mission's achievements: scene data only.</summary>
public class GuiAchievementsForMission : Behaviour
{
    public MissionId mission_id = MissionId.NONE;
    public int mission_part = 1;
    public eDifficulty difficulty = eDifficulty.EASY;
    public UILabel? score_label;
    public UILabel? mission_name_label;
    public UILabel? recommended_plane_label;
    public bool update_on_enable;
    public bool set_mission_on_enable;
    public UITexture? mission_ui_texture;
}
