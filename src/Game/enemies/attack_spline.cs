using System.Collections;
using Engine;

namespace Game;

/// <summary>
/// An attack wave on a level trigger: when the level camera reaches it, it takes its units one after
/// another from the pool of its unit template, places them, hands them their path clip, health,
/// weapons and formation, and counts them down; the last death drops the wave's bonus.
/// </summary>
public partial class attack_spline : Behaviour
{
    public AnimationClip? anim_clip;
    public SplineControllerEx? attacker;
    public SplineControllerEx?[]? attackers_list;
    public int attacker_count = 1;
    public float spawn_delay = 1f;
    public float health;
    public EnemyWeaponType weapon_type = EnemyWeaponType.EWT_DEFAULT;
    public int shoots_cnt = 1;
    public int easy_shoots_cnt = -1;
    public float shoot_firerate;
    public float shoot_time;
    public float shoot_delay;
    public float shoot_delay_add;
    public ShootDirectionType shoot_direction = ShootDirectionType.WEAPON_DEFINED;
    public float shoot_rotation;
    public float shoot_rotation_spread;
    public EnemyWeaponType weapon2_type = EnemyWeaponType.EWT_DEFAULT;
    public bool alternate_weapons;
    public float shoot2_firerate;
    public float shoot2_time;
    public float shoot2_delay;
    public float shoot2_delay_add;
    public ShootDirectionType shoot2_direction = ShootDirectionType.WEAPON_DEFINED;
    public float shoot2_rotation;
    public float shoot2_rotation_spread;
    public float turret_delay;
    public float anim_speed = 1f;
    public float anim_start_time;
    public float anim_stop_time;
    public float anim_start_delay;
    public float anim_pause_time;
    public float anim_pause_time_rand;
    public float anim_pause_sustain;
    public float anim_pause_blend_time = 1f;
    public float anim_pause_speed;
    public float survival_attack_delay;
    public float survival_next_attack_delay;
    public Vector3 pos_shift;
    public Vector3 rot_shift;
    public Vector3 wide_pos_offset;
    public eFallFrequencyType fall_frequency = eFallFrequencyType.FFT_AUTO;
    public bool use_animation_scene_root;
    public Transform? spline_pos_trans;
    public bool rotate_to_player;
    public bool destroyable_path;
    public float destroyable_time = 1f;
    public float health_time;
    public bool dynamic_attach;
    public Vector3 dynamic_attach_offset = new(0f, 50f, 0f);
    public eAnimEndState anim_end_state = eAnimEndState.AES_DEFAULT;
    public eAppearEffect enter_effect = eAppearEffect.AE_NONE;
    public attack_spline?[]? childs_attacks;
    /// <summary>Index into the parent unit's pin list; any value but -1 makes a pinned wave.</summary>
    public int pin_index = -1;
    public eBonusType bonus_type = eBonusType.BONUS_COIN;
    public eDogFightType dog_fight_type = eDogFightType.DFT_NONE;
    public float dog_fight_time;
    public bool arcade = true;
    public bool survival = true;
    public bool easy_difficulty = true;
    public bool medium_difficulty = true;
    public bool hard_difficulty = true;
    public AttackFormation? m_attack_formation;

    protected EnemyInfo? m_enemy_info;
    protected int m_attacker_cnt;
    protected int m_alive_cnt;
    protected SplineControllerEx?[]? m_spawned_attacker_list;
    protected Vector3 m_rot_offset;
    protected bool m_path_destroyed;
    protected Vector3 m_pos_shift_tr;
    protected EnemyInfo? m_parent_enemy_info;
    protected float m_dynamic_attach_anim_time;
    protected Vector3 m_anim_pos_offset;
    protected int m_switch_weapon_ix;
    protected int m_attacker_ix;
    protected FollowCamera? m_follow_camera;
    protected int m_shoots_cnt;
    protected int m_formation_spawned_ix;
    protected float m_destroyed_anim_time;
    protected float m_destroyed_formation_time;
    private Trigger? m_on_spawned_detroyed_trigger;
    protected Transform? m_origin;
    private bool m_prepared;
    // The spawn run the level camera started.
    private Routine? m_trigger_run;
    // Deaths reported so far and where the last one was: a wave that runs out of spawnable units after
    // its last death is completed there.
    private int m_deaths_cnt;
    private Vector3 m_last_death_pos;

    /// <summary>The attack record every wave refills before each hand-over.</summary>
    public static readonly WeaponAttackParams s_weapon_attack_params = new();

    /// <summary>While set, a started wave defers its spawning by one frame (set around the level-part seek).</summary>
    public static bool s_level_part_spawning_hack;

    private static readonly MessageId s_on_set_attack_info = MessageId.Of("OnSetAttackInfo");
    private static readonly MessageId s_on_stop_attack = MessageId.Of("OnStopAttack");
    private static readonly MessageId s_on_spawned_destroyed = MessageId.Of("OnSpawnedDestroyed");

    protected override void Awake()
    {
        // Every wave naming one inactive template shares its live copy, and so one pool.
        attacker = SharedCopy(attacker);
        if (attackers_list is { } list)
        {
            for (int i = 0; i < list.Length; i++)
                list[i] = SharedCopy(list[i]);
        }
    }

    private static SplineControllerEx? SharedCopy(SplineControllerEx? _template) =>
        _template && !_template!.SceneObject.ActiveInHierarchy ? EnemyManager.CreatePrefabInstance(_template) : _template;

    protected override void Start() => Prepare();

    /// <summary>The set-up before the first frame; a wave started earlier (a child wave) does it then.</summary>
    protected void Prepare()
    {
        if (m_prepared)
            return;
        m_prepared = true;
        m_enemy_info = attacker ? attacker!.GetEnemyInfo() : null;
        m_attacker_cnt = attacker_count;
        m_follow_camera = GetComponent<FollowCamera>();
        ApplyShotMode();
        m_shoots_cnt = shoots_cnt;
        if (spline_pos_trans)
        {
            m_origin = spline_pos_trans;
            spline_pos_trans!.SceneObject.SetActive(false);
        }
        else if (use_animation_scene_root)
            m_origin = AnimationSceneRoot.s_scene_root;
        FindOrigin();
        if (UsesSpawnedList)
        {
            int n = Math.Max(attacker_count, m_attack_formation ? m_attack_formation!.SlotCount : 0);
            m_spawned_attacker_list = new SplineControllerEx?[Math.Max(0, n)];
        }
        if (anim_start_time < 0f)
            anim_start_time = 0f;
        if (anim_stop_time < 0f || (anim_clip is not null && anim_stop_time > anim_clip.Length))
            anim_stop_time = 0f;
    }

    private void ApplyShotMode()
    {
        switch (DamageManager.s_planes_shoots_cnt)
        {
            case 0:
                if (IsAircraft(m_enemy_info))
                    shoots_cnt = 0;
                break;
            case 1:
                if (easy_shoots_cnt != -1)
                    shoots_cnt = easy_shoots_cnt;
                break;
            case 2:
                if (easy_shoots_cnt != -1 && shoot_direction == ShootDirectionType.SHOOT_TO_PLAYER)
                    shoots_cnt = easy_shoots_cnt;
                break;
        }
    }

    // The origin, the unit step and the wide offset; worked out again for a survival rerun.
    private void FindOrigin()
    {
        if (m_attack_formation)
        {
            var slot = m_attack_formation!.GetPosTransform(0);
            if (use_animation_scene_root && m_origin)
                m_anim_pos_offset = slot ? slot!.LocalPosition : Vector3.zero;
            else if (slot)
                m_origin = slot;
        }
        else
        {
            var first = Transform.ChildCount > 0 ? Transform.GetChild(0) : null;
            if (!m_origin)
                m_origin = first;
            else if (use_animation_scene_root && first)
                m_anim_pos_offset = first!.LocalPosition;
            if (m_origin)
                m_pos_shift_tr = m_origin!.TransformDirection(pos_shift);
        }
        if (PlatformUtils.IsLandscape())
            m_anim_pos_offset += wide_pos_offset;
    }

    protected bool UsesSpawnedList => destroyable_path || m_attack_formation || GetComponent<FollowCamera>();

    private static bool IsAircraft(EnemyInfo? _info) =>
        _info && (_info!.IsAirplane() || _info.GetEnemyType() == eEnemyType.AIRSHIP);

    private static bool IsAllied(EnemyInfo? _info) => _info && _info!.IsFriendUnit;

    /// <summary>The level camera reached the wave: the mode and difficulty decide, then the units come.</summary>
    public virtual void OnTriggerEnterMy()
    {
        if (!attacker)
            return;
        Prepare();
        if (!RunsInThisGame())
            return;
        // A second pass of the camera (its trigger re-armed) while the wave still spawns would run a
        // second spawn loop over the same units.
        if (m_trigger_run is { IsFinished: false })
            return;
        m_trigger_run = StartRoutine(SpawnAll());
    }

    /// <summary>Whether the running mode and difficulty let this wave fly.</summary>
    public virtual bool RunsInThisGame()
    {
        if (globals.s_game_mode == (int)eGameMode.GM_SURVIVE)
        {
            if (arcade && (!survival || IsAircraft(m_enemy_info)))
                return false;
        }
        else if (!arcade)
            return false;
        return globals.GetDifficultyModulo() switch
        {
            eDifficulty.EASY => easy_difficulty,
            eDifficulty.MEDIUM => medium_difficulty,
            _ => hard_difficulty,
        };
    }

    /// <summary>Spawns the units over time; its first unit comes before the starter goes on.</summary>
    public virtual IEnumerator SpawnAll()
    {
        Prepare();
        // A child wave runs once on each unit of its parent wave and the runs overlap: each keeps its
        // own parent unit and the units it has still to spawn.
        var parent = m_parent_enemy_info;
        if (s_level_part_spawning_hack)
            yield return null;
        // Fired again once every unit has flown (its trigger re-armed), the wave has nothing to spawn,
        // and the units still flying keep their count towards the bonus.
        if (m_attacker_cnt <= 0)
            yield break;
        if (childs_attacks is { } childs)
        {
            for (int i = 0; i < childs.Length; i++)
            {
                if (childs[i])
                {
                    childs[i]!.Prepare();
                    // Its runs on this wave's units add their units as they start.
                    childs[i]!.m_alive_cnt = 0;
                }
            }
        }
        m_rot_offset = Vector3.zero;
        m_dynamic_attach_anim_time = 0f;
        // The units of the runs on every parent unit count together towards the child wave's bonus.
        m_alive_cnt = parent ? m_alive_cnt + m_attacker_cnt : m_attacker_cnt;
        if (!dynamic_attach)
        {
            int left = m_attacker_cnt;
            var parent_ai = parent ? parent!.m_ai_controller_spline : null;
            int parent_life = parent_ai ? parent_ai!.Life : 0;
            while (left > 0)
            {
                // A run on a parent unit ends with that unit's life: the units it never spawned leave the count.
                if (parent is not null && !ParentLives(parent, parent_ai, parent_life))
                {
                    m_attacker_cnt = 0;
                    m_alive_cnt = Math.Max(0, m_alive_cnt - left);
                    if (m_alive_cnt == 0 && m_deaths_cnt > 0)
                        CompleteWave(m_last_death_pos);
                    yield break;
                }
                m_parent_enemy_info = parent;
                m_attacker_cnt = left;
                Respawn();
                m_attacker_cnt = --left;
                yield return new WaitSeconds(spawn_delay);
            }
            yield break;
        }
        if (anim_clip is null || m_attacker_cnt <= 0)
            yield break;
        if (!m_follow_camera)
        {
            Respawn();
            m_attacker_cnt--;
            yield return new WaitSeconds(anim_start_delay);
            float stop = anim_stop_time != 0f ? anim_stop_time : anim_clip.Length;
            float playing = anim_speed != 0f ? (stop - anim_start_time) / anim_speed : 0f;
            while (m_dynamic_attach_anim_time < playing)
            {
                yield return null;
                m_dynamic_attach_anim_time += Time.DeltaTime * anim_speed;
            }
            dynamic_attach = false;
            yield break;
        }
        while (m_attacker_cnt > 0)
        {
            Respawn();
            m_attacker_cnt--;
            yield return new WaitSeconds(spawn_delay);
        }
        StartRoutine(HandleFollowCameraCR());
    }

    /// <summary>Counts the follow-camera attack's stay down while units keep being replaced.</summary>
    public virtual IEnumerator HandleFollowCameraCR()
    {
        while (m_follow_camera && m_follow_camera!.follow_camera_stay_time > 1f)
        {
            m_follow_camera.follow_camera_stay_time -= Time.DeltaTime;
            yield return null;
        }
    }

    /// <summary>A trigger on this object that counts the wave's deaths; a later call replaces it.</summary>
    public void SetOnSpawnedDestroyedTrigger(Trigger _trigger)
    {
        m_on_spawned_detroyed_trigger = _trigger;
        // Set with the level: the wave's first death finds the trigger's receivers worked out.
        if (_trigger)
            _trigger.SceneObject.PrepareMessage(s_on_spawned_destroyed);
    }

    /// <summary>Tells the registered trigger of one death.</summary>
    public virtual void SpawnedDestroyed()
    {
        if (m_on_spawned_detroyed_trigger)
            m_on_spawned_detroyed_trigger!.SceneObject.SendMessage(s_on_spawned_destroyed);
    }

    public virtual void SetParentEnemyInfo(EnemyInfo? _enemy_info) => m_parent_enemy_info = _enemy_info;

    // The parent unit is still in the life a run on it began in: not destroyed, given back or handed out again.
    private static bool ParentLives(EnemyInfo _parent, ai_controller_spline? _ai, int _life)
    {
        if (!_parent || !_parent.SceneObject.ActiveInHierarchy)
            return false;
        if (_ai is null)
            return true;
        return _ai && _ai.IsAlive && _ai.Life == _life;
    }

    public virtual AttackFormation? GetAttackFormation() => m_attack_formation;

    public virtual void SetAttackFormation(AttackFormation? _formation) => m_attack_formation = _formation;

    /// <summary>The units still to spawn (survival restores them); the value is truncated.</summary>
    public virtual void SetAttackerCount(float _attacker_cnt) => m_attacker_cnt = (int)_attacker_cnt;

    /// <summary>How many of the next units get weapons; arrives untyped from level data.</summary>
    public virtual void SetShootsCount(object? _shoots_cnt)
    {
        if (_shoots_cnt is int n)
            SetShootsCount(n);
    }

    public virtual void SetShootsCount(int _shoots_cnt) => m_shoots_cnt = _shoots_cnt;

    public int AliveCount => m_alive_cnt;

    public int AttackersLeft => m_attacker_cnt;
}
