/*
 * Spawns a wave's units one at a time and keeps count as they die. Respawn picks a slot and a
 * template, obtains a unit, then arms it, places it, starts it on its path and records its path
 * controller in m_spawned_attacker_list. SpawnedDestroyed looks the dead unit up in that list,
 * frees its slot and, with dynamic_attach, may call Respawn for a replacement that picks up from
 * saved times. Respawn reads m_attacker_cnt but does not lower it, so SpawnedDestroyed decrements
 * it only after the call. Deaths and refusals both lower m_alive_cnt, and either can complete the
 * wave.
 */
using Engine;

namespace Game;

// One unit of the wave: taken from its pool, placed, armed, started on its path.
public partial class attack_spline
{
    /// <summary>
    /// Searches for the first empty slot from a start index, wrapping round, so a dead unit's slot
    /// is reused. With 4 slots, a start of 3 and slot 3 taken, it tries 0 next. When no slot is
    /// free it returns 0, and Respawn then overwrites that entry. Without a list the slot is the
    /// unit's ordinal in the wave.
    /// </summary>
    private int NextSlot()
    {
        var list = m_spawned_attacker_list;
        if (list is null)
            return Math.Clamp(attacker_count - m_attacker_cnt, 0, Math.Max(0, attacker_count - 1));
        if (list.Length == 0)
            return 0;
        bool formation = m_attack_formation;
        int start = formation && m_attack_formation!.random ? Rand.Range(0, list.Length) : m_formation_spawned_ix % list.Length;
        int a = 0;
        for (int k = 0; k < list.Length; k++)
        {
            int i = (start + k) % list.Length;
            if (!list[i])
            {
                a = i;
                break;
            }
        }
        // The cursor moves one step per call, whichever slot the search settled on; a random
        // formation does not use it.
        if (formation && !m_attack_formation!.random)
            m_formation_spawned_ix = (m_formation_spawned_ix + 1) % list.Length;
        return a;
    }

    /// <summary>
    /// Cycles through attacker first and then attackers_list, which is why the index runs modulo
    /// Length + 1: with two list entries the order is attacker, list[0], list[1], attacker.
    /// </summary>
    private SplineControllerEx? NextTemplate()
    {
        var list = attackers_list;
        if (list is null || list.Length == 0)
            return attacker;
        var t = m_attacker_ix == 0 ? attacker : list[m_attacker_ix - 1];
        m_attacker_ix = (m_attacker_ix + 1) % (list.Length + 1);
        return t;
    }

    /// <summary>Spawns and sets up one unit; a refused unit leaves the wave's count.</summary>
    public virtual void Respawn()
    {
        Prepare();
        // The slot and template cursors advance before the unit is known to exist, so a refused
        // unit still uses up its turn in both. The shot count and the position and rotation shifts
        // change only at the end, after a successful spawn.
        int a = NextSlot();
        if (m_attack_formation)
        {
            // With an animation scene root the origin stays put and the slot becomes an offset,
            // set afresh for each unit; otherwise the slot itself replaces m_origin for this unit
            // and stays there afterwards.
            var slot = m_attack_formation!.GetPosTransform(a);
            if (use_animation_scene_root && m_origin)
                m_anim_pos_offset = (slot ? slot!.LocalPosition : Vector3.zero) + (PlatformUtils.IsLandscape() ? wide_pos_offset : Vector3.zero);
            else if (slot)
                m_origin = slot;
        }
        var template = NextTemplate();
        if (!template)
        {
            UnitRefused();
            return;
        }
        var info = template!.GetEnemyInfo();
        if (!info && (attackers_list is null || attackers_list.Length == 0))
        {
            // A scene unit used as it is (a train): it learns its wave and runs on its own.
            template.SceneObject.SetActive(true);
            template.SceneObject.SendMessage(s_on_set_attack_info, SceneObject);
            return;
        }
        m_enemy_info = info;
        var unit = info ? info!.SpawnEnemy() : null;
        if (unit is null)
        {
            UnitRefused();
            return;
        }
        var child = unit.child_obj ? unit.child_obj! : unit.SceneObject;
        child.SendMessage(GameMessages.OnSpawn);

        var health_cmp = unit.m_child_destroyable;
        if (health_cmp)
        {
            // health_time takes precedence over health and scales with the player's fire rate: 2
            // at a rate of 5 gives a multiplier of 10. When both are zero the multiplier is not
            // set here.
            if (health_time != 0f)
                health_cmp!.SetHealthMultiplyer(health_time * DamageManager.s_player_cannon_firerate);
            else if (health != 0f)
                health_cmp!.SetHealthMultiplyer(health);
            health_cmp!.SetSpawner(this);
            if (enter_effect != eAppearEffect.AE_NONE)
                health_cmp.PlayEnterEffect(enter_effect);
        }
        var ai = unit.m_ai_controller_spline;
        // The unit's ordinal, counted from m_attacker_cnt before the caller lowers it: with
        // attacker_count 4 and 3 still to come, r is 1. It staggers the firing delays in ArmUnit
        // and is separate from the slot a, which may be random or reused.
        int r = Math.Clamp(attacker_count - m_attacker_cnt, 0, Math.Max(0, attacker_count));
        if (ai)
            ArmUnit(ai!, r);
        if (childs_attacks is { } childs)
        {
            for (int i = 0; i < childs.Length; i++)
            {
                if (!childs[i])
                    continue;
                childs[i]!.SetParentEnemyInfo(unit);
                // Each parent unit carries the child wave's full count, not what an earlier unit left.
                childs[i]!.Prepare();
                childs[i]!.m_attacker_cnt = childs[i]!.attacker_count;
                StartRoutine(childs[i]!.SpawnAll());
            }
        }
        Transform? pin = PinOf(m_parent_enemy_info);
        bool pinned = pin is not null;
        PlaceAndStart(unit, child, ai, a, pinned);
        // Pinning follows placement because child may be the unit's own object, when there is no
        // child_obj; PlaceRoot would then move it off the pin if it ran later.
        if (pinned)
        {
            child.Transform.SetParent(pin, false);
            child.Transform.SetLocalPositionAndRotation(Vector3.zero, Quaternion.identity);
        }
        var path = unit.m_spline_controller;
        if (m_spawned_attacker_list is { } list && path)
        {
            list[Math.Clamp(a, 0, list.Length - 1)] = path;
            StartRoutine(path!.SetCheckDestroyedTime(destroyable_time));
            // OnPathDestroy reaches only units already in the list, so one spawned after it has to
            // be told here.
            if (m_path_destroyed)
                path.SetPathDestroyed();
        }
        if (m_attack_formation && ai && (m_attack_formation!.GetNextFormation() || m_follow_camera))
        {
            // Zero for an ordinary spawn; for a replacement it is the formation time saved from
            // the dead unit, so the formation movement carries on from there.
            ai!.SetFormationTime(m_destroyed_formation_time);
            StartRoutine(ai.HandleFormationLerpCR(m_attack_formation, anim_speed, a, m_follow_camera));
        }
        if (unit.camera_collider_obj)
        {
            unit.camera_collider_obj!.SetActive(true);
            unit.camera_collider_obj.SendMessage(GameMessages.OnSpawn);
        }
        // Each spawned unit uses up one, and ArmUnit hands out weapons only while some remain: a
        // count of 2 in a wave of 5 arms the first two.
        if (m_shoots_cnt > 0)
            m_shoots_cnt--;
        // Shifts build up after placement, so they first affect the next unit. Formation units get
        // their spacing from the slots instead, but the rotation shift applies to them as well.
        if (!m_attack_formation)
            m_anim_pos_offset += m_pos_shift_tr;
        m_rot_offset += rot_shift;
    }

    /// <summary>
    /// Returns null, meaning the unit flies its own path, when there is no live parent with a
    /// controller, when pin_index is -1 or out of range, or when the pin itself is gone.
    /// </summary>
    private Transform? PinOf(EnemyInfo? _parent)
    {
        if (!_parent || pin_index == -1 || !_parent!.m_ai_controller_spline)
            return null;
        var pins = _parent.m_ai_controller_spline!.pin_list;
        return pins is not null && pin_index >= 0 && pin_index < pins.Length && pins[pin_index] ? pins[pin_index] : null;
    }

    private void ArmUnit(ai_controller_spline _ai, int _r)
    {
        if (dog_fight_type != eDogFightType.DFT_NONE)
            _ai.StartDogFight(dog_fight_type, dog_fight_time, anim_start_delay);
        // Spreads the units evenly from 0 to 1: in a wave of 5, ordinal 2 gets 0.5. A lone unit
        // gets the middle, which also avoids dividing by zero.
        float t = attacker_count >= 2 ? (float)_r / (attacker_count - 1) : 0.5f;
        if (m_shoots_cnt > 0)
        {
            if (m_switch_weapon_ix == 0)
            {
                // Survival waves with no stagger of their own get 0.5 per unit on top of a base of
                // at least 1: shoot_delay 0.2 and ordinal 3 give 2.5.
                bool survival_stagger = globals.s_game_mode == (int)eGameMode.GM_SURVIVE && attacker_count >= 2 && shoot_delay_add == 0f;
                float delay = survival_stagger ? 0.5f * _r + Mathf.Max(1f, shoot_delay) : Mathf.Max(0f, shoot_delay + _r * shoot_delay_add);
                s_weapon_attack_params.SetParams(shoot_firerate, shoot_direction, shoot_rotation, shoot_rotation_spread, delay, shoot_time, t);
                _ai.SetWeaponParams(s_weapon_attack_params, weapon_type);
            }
            if (weapon2_type != EnemyWeaponType.EWT_DEFAULT)
            {
                // With alternate_weapons, a unit that just got the first weapon only flips the
                // switch; the next armed unit skips the first weapon, gets the second and flips it
                // back. Without it a unit gets both.
                if (alternate_weapons && m_switch_weapon_ix != 1)
                    m_switch_weapon_ix = 1;
                else
                {
                    float delay2 = Mathf.Max(0f, shoot2_delay + _r * shoot2_delay_add);
                    s_weapon_attack_params.SetParams(shoot2_firerate, shoot2_direction, shoot2_rotation, shoot2_rotation_spread, delay2, shoot2_time, t);
                    _ai.SetWeapon2ndParams(s_weapon_attack_params, weapon2_type);
                    if (alternate_weapons)
                        m_switch_weapon_ix = 0;
                }
            }
        }
        if (turret_delay != 0f)
            _ai.SetTurretDelay(turret_delay);
        _ai.SetFallFrequencyType(fall_frequency);
    }

    /// <summary>
    /// The offset is added in world axes, not turned by the origin's rotation. rotate_to_player
    /// replaces the origin's rotation and ignores m_rot_offset.
    /// </summary>
    private void PlaceRoot(EnemyInfo _unit, SceneObject _child)
    {
        var root = _unit.Transform;
        if (!m_origin)
        {
            root.SetPositionAndRotation(Vector3.zero, Quaternion.identity);
            return;
        }
        var o = m_origin!;
        var pos = o.Position + m_anim_pos_offset;
        Quaternion rot;
        if (rotate_to_player)
        {
            // In tail-gunner play the units face the point ahead of the gunner's view, not the hidden plane.
            rot = Quaternion.LookRotation(player_controller.GetPlayerOrTailGunnerPos() - pos);
        }
        else
            rot = m_rot_offset == Vector3.zero ? o.Rotation : o.Rotation * Quaternion.Euler(m_rot_offset);
        root.SetPositionAndRotation(pos, rot);
        _child.Transform.SetLocalPositionAndRotation(Vector3.zero, Quaternion.identity);
    }

    private void PlaceAndStart(EnemyInfo _unit, SceneObject _child, ai_controller_spline? _ai, int _slot, bool _pinned)
    {
        var anim = _unit.m_child_animation;
        var path = _unit.m_spline_controller;
        if (anim_clip is null || !anim)
        {
            // With no clip to play and no origin, the unit is neither moved nor given a path wait.
            if (!m_origin)
                return;
            PlaceRoot(_unit, _child);
            if (path && dog_fight_type == eDogFightType.DFT_NONE)
                path!.WaitForAnimEnd(0f, 0f, 0f, 0f, 0f, 0f, false);
            return;
        }
        PlaceRoot(_unit, _child);
        if (path)
        {
            path!.StartAnimation();
            if (m_follow_camera)
            {
                // Spaces units along the origin's own axes: slot 2 with a pos_shift of (3, 0, 0)
                // adds 6 along the origin's right.
                if (m_origin)
                    m_follow_camera!.SetAttackOffset(m_origin!.LocalPosition + m_origin.TransformDirection(pos_shift * _slot));
                path.SetFollowCamera(m_follow_camera!);
            }
        }
        var a = anim!;
        // A reused unit may still hold a clip under this name from an earlier spawn; removing it
        // first makes the state fetched below belong to this wave's clip.
        if (a[SplineControllerEx.PathState] is not null)
            a.RemoveClip(SplineControllerEx.PathState);
        a.AddClip(anim_clip, SplineControllerEx.PathState);
        var state = a[SplineControllerEx.PathState]!;
        state.Speed = anim_speed;
        state.WrapMode = m_follow_camera ? WrapMode.Loop : WrapMode.Once;
        // A pinned unit is carried by its parent, so the clip is set up but not played.
        if (!_pinned)
            a.Play(SplineControllerEx.PathState);
        float start = anim_start_time;
        if (dynamic_attach)
        {
            // Aeroplanes join at the saved clip time, while other units start 3 time units of play
            // earlier, never below 0: an attach time of 10 at speed 2, with no anim_start_time,
            // starts at 4.
            bool plane = _unit.IsAirplane();
            if (plane)
                start = m_follow_camera ? m_destroyed_anim_time : m_dynamic_attach_anim_time + anim_start_time;
            else
                start = Mathf.Max(0f, m_dynamic_attach_anim_time + anim_start_time - 3f * anim_speed);
        }
        if (start != 0f)
            state.Time = start;
        if (path)
        {
            if (m_follow_camera)
            {
                if (anim_start_delay != 0f)
                    path!.FollowingCameraWaitForAnimStart(anim_start_delay);
            }
            else
            {
                // A zero anim_stop_time means the clip's full length. Without a pause the wait is
                // the remaining clip time over speed: stop 12, start 2 and speed 2 give 5.
                float stop = anim_stop_time != 0f ? anim_stop_time : anim_clip.Length;
                float start_delay = m_dynamic_attach_anim_time == 0f ? anim_start_delay : 0f;
                if (anim_pause_time <= 0f)
                    path!.WaitForAnimEnd(anim_speed != 0f ? (stop - start) / anim_speed : 0f, start_delay, 0f, 0f, 0f, 0f, _pinned);
                else
                {
                    float jitter = anim_pause_time_rand != 0f ? Rand.Range(-anim_pause_time_rand, anim_pause_time_rand) : 0f;
                    // Subtracting the slot's spawn delay makes units that spawned one after
                    // another pause at about the same moment: a pause at 6, start 0, speed 2, slot
                    // 1 and spawn_delay 0.5 give 2.5.
                    float pause = anim_speed != 0f ? Mathf.Max(0f, (anim_pause_time + jitter - start) / anim_speed - _slot * spawn_delay) : 0f;
                    path!.WaitForAnimEnd(stop, start_delay, pause, anim_pause_sustain, anim_pause_blend_time, anim_pause_speed, _pinned);
                }
            }
            path!.SetAnimEndState(anim_end_state);
        }
        if (dynamic_attach && !m_follow_camera && _ai)
            _ai!.StartDynamicAttach(start, dynamic_attach_offset);
    }

    /// <summary>
    /// Set only while RespawnUncounted runs, so that UnitRefused leaves m_alive_cnt alone. The
    /// finally block there matters: a flag left set by an exception would make later refusals of
    /// counted units go unnoticed.
    /// </summary>
    private bool m_respawn_uncounted;

    /// <summary>Spawns one unit that the wave's count does not hold.</summary>
    private void RespawnUncounted()
    {
        m_respawn_uncounted = true;
        try
        {
            Respawn();
        }
        finally
        {
            m_respawn_uncounted = false;
        }
    }

    // A unit the pool or the active list refused never flies: it leaves the wave's count, and when it
    // was the last one outstanding after earlier deaths the wave is completed where the last one died.
    private void UnitRefused()
    {
        // A unit beyond the wave's count (a replacement, the player's escort) was never counted.
        if (m_alive_cnt <= 0 || m_respawn_uncounted)
            return;
        m_alive_cnt--;
        // If two of three units died and the third is refused, the wave completes at the last
        // death. If all were refused there is no death position, and nothing completes.
        if (m_alive_cnt == 0 && m_deaths_cnt > 0)
            CompleteWave(m_last_death_pos);
    }

    /// <summary>One of the wave's units died; the death of the last drops the bonus and counts the formation.</summary>
    public virtual void SpawnedDestroyed(SceneObject? _sender, ai_controller_spline? _ai_ctrl)
    {
        m_destroyed_anim_time = 0f;
        m_destroyed_formation_time = 0f;
        var list = m_spawned_attacker_list;
        if (list is not null && _sender)
        {
            for (int i = 0; i < list.Length; i++)
            {
                var c = list[i];
                if (!c || c!.SceneObject != _sender)
                    continue;
                // The times are read before the slot is cleared, and the slot is cleared before
                // any Respawn below; in an otherwise full list the replacement therefore lands in
                // the dead unit's slot.
                m_destroyed_anim_time = c.GetAnimationTime();
                if (_ai_ctrl && (m_follow_camera || dynamic_attach))
                    m_destroyed_formation_time = _ai_ctrl!.GetFormationTime();
                list[i] = null;
                break;
            }
        }
        // The kill is counted before the replacement spawns, because Respawn overwrites
        // m_enemy_info, the fallback when the dead unit's own info is missing.
        var dead_info = _ai_ctrl ? _ai_ctrl!.GetEnemyInfo() : null;
        if (dead_info && !IsAllied(dead_info))
            dead_info!.IncrementKilledCounter();
        else if (!dead_info && m_enemy_info && !IsAllied(m_enemy_info))
            m_enemy_info!.IncrementKilledCounter();
        if (dynamic_attach)
        {
            if (m_follow_camera)
            {
                // Camera-following replacements do not draw on m_attacker_cnt; they come while the
                // camera's stay time is above 1.5. Other replacements use up the units still to
                // come.
                if (m_follow_camera!.follow_camera_stay_time > 1.5f)
                    RespawnUncounted();
            }
            else if (m_attacker_cnt > 0)
            {
                Respawn();
                m_attacker_cnt--;
            }
        }
        var pos = _sender ? _sender!.Transform.Position : Transform.Position;
        m_deaths_cnt++;
        m_last_death_pos = pos;
        m_alive_cnt--;
        // The test is for exactly zero, so deaths of uncounted replacements, which push the count
        // below zero, do not complete the wave again.
        if (m_alive_cnt == 0)
            CompleteWave(pos);
        var survival_mode = GameplaySurvival.s_instance;
        // The survival mode is notified while units may still be alive: both this wave's count and
        // the total of air enemies must be at or below the threshold.
        if (globals.s_game_mode == (int)eGameMode.GM_SURVIVE && survival_mode
            && survival_mode!.airplanes_alive_for_next_attack >= m_alive_cnt
            && globals.s_instance && survival_mode.airplanes_alive_for_next_attack >= globals.s_instance!.GetEnemyTypeCount(eActiveEnemyType.AET_ENEMY_AIR))
            survival_mode.AllAttackersDestroyed(this);
        SpawnedDestroyed();
    }

    /// <summary>
    /// m_enemy_info is the info of the latest template spawned, not necessarily the dead unit's.
    /// Allied waves drop no bonus, and only aeroplane waves of more than one unit count as a
    /// formation.
    /// </summary>
    private void CompleteWave(Vector3 _pos)
    {
        if (!IsAllied(m_enemy_info))
            bonus.SpawnBonus(bonus_type, _pos);
        if (attacker_count > 1 && m_enemy_info && m_enemy_info!.IsAirplane())
            Stats.StatsEnemyKilled(eEnemyType.FORMATION);
    }
}
