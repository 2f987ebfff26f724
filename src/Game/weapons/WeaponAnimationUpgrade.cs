using Engine;

namespace Game;

/// <summary>Poses a special weapon's model by its upgrade level and sets its effect's damage per second.</summary>
public class WeaponAnimationUpgrade : Behaviour
{
    public Animation? upgrade_animation;

    /// <summary>Seconds of the pose clip that the highest level reaches.</summary>
    public float anim_len = 1f;

    public float damage_min;
    public float damage_max;

    public virtual void OnUpgradeWeaponByAnimation(DamageUpgradeInfo _du_info)
    {
        if (_du_info is null)
            return;
        float t = 1f;
        if (_du_info.upgrade >= 0 && _du_info.max_upgrade >= _du_info.upgrade && _du_info.max_upgrade > 0)
            t = Mathf.Clamp01(_du_info.upgrade / (float)_du_info.max_upgrade);
        if (upgrade_animation && upgrade_animation!.GetClipCount() > 0)
        {
            var state = upgrade_animation.GetStateAt(0);
            state.Weight = 1f;
            state.Time = t * anim_len;
            state.Enabled = true;
            upgrade_animation.Sample();
            state.Enabled = false;
        }
        if (damage_min > 0f && damage_max > 0f)
            SendMessage(GameMessages.OnSetDamagePerSecond, _du_info.damage_ratio * Mathf.Lerp(damage_min, damage_max, t));
    }
}
