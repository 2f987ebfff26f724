using Engine;
using Engine.UI;

namespace Game;

/// <summary>One HUD health bar over an enemy; the HUD owns 50 of them and drives them.</summary>
public sealed class EnemyHealthHud
{
    /// <summary>The destructible the bar belongs to; none while the bar is free.</summary>
    public destroyable? m_enemy_destroyable;

    public Transform? m_enemy_health_root;
    public UISlider? m_enemy_health_slider;
    public UILabel? m_enemy_health_label;
}
