using Engine;

namespace Game;

/// <summary>The page of an event's final reward; its widgets are placed by the designer and read by no code.</summary>
public class GuiEventRewardPage : Behaviour
{
    public UILabel? event_name_label;
    public UITexture? enemy_type_ui_texture;
    public GuiParticleStarter? coins_particle_starter;
    public GuiParticleStarter? gems_particle_starter;
    public GuiParticleStarter? position_reward_particle_starter;
    public UILabel? final_position_label;
    public UILabel? position_reward_label;
    public UILabel? achieved_coins_label;
    public UILabel? achieved_gems_label;
    public UILabel? achieved_score_value_label;
    public UILabel? achieved_score_info_label;
    public AudioSource? counting_sound;

    public static Reward? s_reward;
    public static int s_position;
    public static AchievementEx? s_achievement;

    public static void ClearStaticData()
    {
        s_reward = null;
        s_position = 0;
        s_achievement = null;
    }
}
