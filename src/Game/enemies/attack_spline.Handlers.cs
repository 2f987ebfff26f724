using Engine;

namespace Game;

// What level data and the survival mode ask of a wave beyond spawning.
public partial class attack_spline
{
    /// <summary>The wave's path is destroyed: every live unit's path controller hears of it.</summary>
    public virtual void OnPathDestroy()
    {
        if (!destroyable_path)
            return;
        m_path_destroyed = true;
        if (m_spawned_attacker_list is not { } list)
            return;
        for (int i = 0; i < list.Length; i++)
        {
            if (list[i])
                list[i]!.SetPathDestroyed();
        }
    }

    /// <summary>Every live unit stops attacking.</summary>
    public virtual void OnStopAttack()
    {
        if (m_spawned_attacker_list is not { } list)
            return;
        for (int i = 0; i < list.Length; i++)
        {
            if (list[i] && list[i]!.SceneObject.ActiveInHierarchy)
                list[i]!.SceneObject.SendMessage(s_on_stop_attack);
        }
    }

    /// <summary>One more unit, and the player's aircraft flies along the first one with its weapons off.</summary>
    public virtual void OnAnimatePlayer() => AnimatePlayer(true);

    public virtual void OnAnimatePlayerKeepWeapons() => AnimatePlayer(false);

    private void AnimatePlayer(bool _weapons_off)
    {
        if (m_spawned_attacker_list is not { Length: > 0 } list)
            return;
        RespawnUncounted();
        var player = player_controller.s_instance;
        if (!player)
            return;
        // A cut scene flies the aircraft itself: a tail-gunner section in progress ends first.
        player!.DeactivateTailGunner();
        if (_weapons_off && player.GetActivePlaneModel() is { } model)
            model.DeactivateAllWeapons();
        if (list[0])
            player.SetAnimatedTransform(list[0]!.Transform);
    }

    public virtual void OnStopAnimatePlayer()
    {
        var player = player_controller.s_instance;
        if (!player)
            return;
        if (player!.GetActivePlaneModel() is { } model)
            model.ActivateMainOrEventWeapon();
        player.SetAnimatedTransform(null);
    }

    public virtual void OnStopAnimatePlayerKeepWeapons()
    {
        if (player_controller.s_instance)
            player_controller.s_instance!.SetAnimatedTransform(null);
    }

    /// <summary>Resets the wave for another survival run.</summary>
    public virtual void SurvivalInit()
    {
        Prepare();
        m_anim_pos_offset = Vector3.zero;
        FindOrigin();
        m_destroyed_anim_time = 0f;
        m_destroyed_formation_time = 0f;
        m_formation_spawned_ix = 0;
        if (m_spawned_attacker_list is { } list)
            Array.Clear(list);
        if (childs_attacks is { } childs)
        {
            for (int i = 0; i < childs.Length; i++)
            {
                if (childs[i])
                    childs[i]!.SetShootsCount(childs[i]!.shoots_cnt);
            }
        }
    }

    /// <summary>How long the wave's attack lasts, for the survival clock.</summary>
    public virtual float GetTotalAttackTime()
    {
        float more = spawn_delay * (m_attacker_cnt - 1);
        float t;
        if (m_follow_camera)
            t = m_follow_camera!.follow_camera_stay_time + 1.5f * m_follow_camera.follow_lerp_time + more;
        else if (anim_clip is not null && anim_speed != 0f)
            t = anim_clip.Length / anim_speed + anim_start_delay + more;
        else if (dog_fight_type != eDogFightType.DFT_NONE && dog_fight_time != 0f)
            t = dog_fight_time + more - 5f;
        else
            t = 0f;
        return t + survival_next_attack_delay;
    }

    /// <summary>The next weapon kind the template's units carry, after the current one.</summary>
    public virtual void SetNextSurvivalWeapon()
    {
        var ai = m_enemy_info ? m_enemy_info!.m_ai_controller_spline : null;
        if (ai)
            weapon_type = (EnemyWeaponType)ai!.GetNextWeapon((int)weapon_type);
    }
}
