/*
 * Runs survival mode on two countdowns and one pending slot, m_attack_info. Start gathers the
 * child groups, sorts them by name and restores or clears the checkpoint. While spawning is on,
 * Update runs both clocks down; when the attack clock expires it launches the pending record, or,
 * if the group's time is up, moves to the next group and lets Choose pick afresh. Launch empties
 * the slot, starts the wave or trigger and sets the next wait, refilling the slot itself when a
 * chain continues. AllAttackersDestroyed replaces that wait once the running wave reports in.
 */
using Engine;

namespace Game;

/// <summary>
/// The survival-mode driver: it keeps launching attacks picked at random from timed groups, one group
/// after another, for as long as the player lives, and keeps the current group as a checkpoint.
/// </summary>
public class GameplaySurvival : Behaviour
{
    /// <summary>
    /// Non-null only after Start has found survival mode and at least one group with attacks, so
    /// callers must allow for null.
    /// </summary>
    public static GameplaySurvival? s_instance;

    public SurvivalAttackGroup? debug_start_group;
    public float attack_delays = -3f;
    /// <summary>A wave that ends with at most this many planes alive lets the next attack come.</summary>
    public int airplanes_alive_for_next_attack = 2;

    protected int m_waves_cnt = 100;
    protected float m_next_attack_time = 3f;
    protected attack_spline? m_attack;
    /// <summary>
    /// Chosen but not yet launched; null means nothing is waiting for the attack clock.
    /// </summary>
    protected SurvivalAttackInfo? m_attack_info;
    /// <summary>
    /// An index into the current m_attack_templates, so it has to go back to -1 whenever that array
    /// is swapped.
    /// </summary>
    protected int m_last_attack_ix = -1;
    protected int m_group_ix;
    protected SurvivalAttackInfo[] m_attack_templates = [];
    protected bool m_level_win;
    protected bool m_spawning_enabled = true;
    protected SurvivalAttackGroup[] m_attack_groups = [];
    /// <summary>
    /// Tested only when an attack is due, so it can run below zero and a group can outlast its
    /// time.
    /// </summary>
    protected float m_next_group_time;

    private const string GroupIxKey = "s_group_ix";
    private const string NextGroupTimeKey = "s_next_group_time";

    protected override void Start()
    {
        if (globals.s_game_mode != (int)eGameMode.GM_SURVIVE)
        {
            s_instance = null;
            SceneObject.SetActive(false);
            return;
        }
        s_instance = this;
        var groups = new List<SurvivalAttackGroup>();
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (child.ActiveSelf && child.GetComponent<SurvivalAttackGroup>() is { } g)
                groups.Add(g);
        }
        // The saved checkpoint is an index into this sorted order, so renaming or adding groups
        // changes which one it restores.
        groups.Sort(SurvivalAttackGroupNameComparer);
        // A group without attacks could never give one: choosing among its none would fail.
        for (int i = groups.Count - 1; i >= 0; i--)
        {
            // InitGroup builds the templates that the next line counts. Walking backwards keeps
            // RemoveAt from shifting entries not yet visited.
            groups[i].InitGroup();
            if (groups[i].GetAttackTemplates().Length == 0)
            {
                Log.Warning("GameplaySurvival - group " + groups[i].SceneObject.Name + " has no attacks and is left out");
                groups.RemoveAt(i);
            }
        }
        if (groups.Count == 0)
        {
            s_instance = null;
            SceneObject.SetActive(false);
            return;
        }
        m_attack_groups = groups.ToArray();
        m_group_ix = 0;
        if (globals.s_debug && debug_start_group)
        {
            // An inactive or empty debug group is not in the array; the -1 then leaves the first
            // group in place.
            int ix = Array.IndexOf(m_attack_groups, debug_start_group);
            if (ix >= 0)
                m_group_ix = ix;
        }
        m_attack_templates = m_attack_groups[m_group_ix].GetAttackTemplates();
        m_waves_cnt = 100;
        // The opening pause is added so it does not eat into the first group: 60 s plus 3 s gives
        // 63.
        m_next_group_time = m_attack_groups[m_group_ix].time + m_next_attack_time;
        // Comes last because a loaded checkpoint overrides the group, templates and time set
        // above, the debug group included.
        if (globals.s_load_check_point)
            OnLoadCheckPoint();
        else if (GuiMainMenu.s_initialized)
            OnClearCheckPoint();
    }

    /// <summary>
    /// Compares character by character, ignoring case, so "Group10" sorts before "Group2".
    /// </summary>
    public static int SurvivalAttackGroupNameComparer(SurvivalAttackGroup _a, SurvivalAttackGroup _b) =>
        string.Compare(_a.SceneObject.Name, _b.SceneObject.Name, StringComparison.OrdinalIgnoreCase);

    public virtual void OnLoadCheckPoint()
    {
        if (!SecurePrefs.HasKey(GroupIxKey) || m_attack_groups.Length == 0)
            return;
        // The clamp keeps an index saved with a longer group list inside the present one.
        m_group_ix = Mathf.Clamp(SecurePrefs.GetInt(GroupIxKey), 0, m_attack_groups.Length - 1);
        m_attack_templates = m_attack_groups[m_group_ix].GetAttackTemplates();
        m_next_group_time = SecurePrefs.HasKey(NextGroupTimeKey)
            ? SecurePrefs.GetFloat(NextGroupTimeKey)
            : m_attack_groups[m_group_ix].time;
    }

    /// <summary>Stores the attack-group index and the time left in it in the encrypted store.</summary>
    public virtual void OnSaveCheckPoint()
    {
        SecurePrefs.SetInt(GroupIxKey, m_group_ix);
        SecurePrefs.SetFloat(NextGroupTimeKey, m_next_group_time);
    }

    /// <summary>
    /// Deleting the index is enough: OnLoadCheckPoint returns without it, and a leftover time is
    /// not read.
    /// </summary>
    public static void OnClearCheckPoint() => SecurePrefs.DeleteKey(GroupIxKey);

    /// <summary>
    /// True when the chain this attack belongs to has already had its first member launched. A
    /// chain's first member has start index -1 and so gives false, as does an index out of range.
    /// </summary>
    public virtual bool IsChainAttackUsed(int _attack_ix)
    {
        if (_attack_ix < 0 || _attack_ix >= m_attack_templates.Length)
            return false;
        int start = m_attack_templates[_attack_ix].chain_attack_start_ix;
        return start >= 0 && start < m_attack_templates.Length && m_attack_templates[start].used_cnt > 0;
    }

    /// <summary>The wave launched last is down to its last few planes: the next attack comes after its pause.</summary>
    public virtual void AllAttackersDestroyed(attack_spline _attack)
    {
        // A pending record already has its own wait, a chain gap or a start delay, which this
        // report must not overwrite. Reports from earlier waves are ignored too.
        if (_attack != m_attack || m_attack_info != null)
            return;
        m_next_attack_time = _attack.survival_next_attack_delay;
        m_attack = null;
    }

    public virtual void OnLevelWin() => m_level_win = true;

    public virtual void SetSpawningEnabled(bool _enabled) => m_spawning_enabled = _enabled;

    public virtual void OnSpawningEnable()
    {
        m_next_attack_time = 0f;
        m_spawning_enabled = true;
    }

    /// <summary>
    /// Clears both clocks, so the next running Update changes group at once and drops a pending
    /// attack.
    /// </summary>
    public virtual void OnStartNextGroup()
    {
        m_next_attack_time = 0f;
        m_next_group_time = 0f;
    }

    public virtual void OnSpawningDisable() => m_spawning_enabled = false;

    public virtual string GetGroupName()
    {
        if (!SceneObject.ActiveInHierarchy || m_attack_groups.Length == 0)
            return " ";
        return m_attack_groups[m_group_ix].SceneObject.Name;
    }

    protected override void Update()
    {
        // Returning before the subtraction freezes both clocks, so no group time is lost while
        // paused or disabled.
        if (player_controller.s_paused || m_level_win || !m_spawning_enabled || m_attack_groups.Length == 0)
            return;
        float dt = Time.DeltaTime;
        m_next_attack_time -= dt;
        m_next_group_time -= dt;
        if (m_next_attack_time > 0f)
            return;
        if (m_next_group_time > 0f && m_attack_info != null)
        {
            Launch();
            return;
        }
        if (m_next_group_time <= 0f)
        {
            // Wraps from the last group to the first. Use counts are not reset here, so a group
            // that comes round again remembers what it launched.
            m_group_ix = (m_group_ix + 1) % m_attack_groups.Length;
            m_attack_templates = m_attack_groups[m_group_ix].GetAttackTemplates();
            m_next_group_time = m_attack_groups[m_group_ix].time;
            m_attack_info = null;
            m_attack = null;
            m_last_attack_ix = -1;
            Log.Info("GameplaySurvival - group " + m_attack_groups[m_group_ix].SceneObject.Name + " starts");
        }
        Choose();
        if (m_attack_info == null)
            return;
        var wave = m_attack_info.attack_template;
        if (wave && wave!.survival_attack_delay > 0f)
        {
            // The choice stays in m_attack_info and launches when this delay ends, unless the
            // group's time runs out first.
            m_next_attack_time = wave.survival_attack_delay;
            return;
        }
        Launch();
    }

    /// <summary>
    /// Rules out a used attack, the last one, a member of a chain already begun, and the head of
    /// the chain the last attack belonged to.
    /// </summary>
    private bool IsBlocked(int _x, int _last) =>
        m_attack_templates[_x].used_cnt != 0 || _x == _last || IsChainAttackUsed(_x)
        || (_last != -1 && _x == m_attack_templates[_last].chain_attack_start_ix);

    /// <summary>
    /// Tries two random picks, then the first unused attack outside a chain's tail. If none is
    /// left, it lowers each use count by one and takes the first that neither repeats the last
    /// attack nor restarts its chain. With a single attack nothing qualifies, so the random pick
    /// stands and it repeats.
    /// </summary>
    private void Choose()
    {
        int n = m_attack_templates.Length;
        if (n == 0)
            return;
        int last = m_last_attack_ix;
        int x = Rand.Shared.Range(0, n);
        if (IsBlocked(x, last))
            x = Rand.Shared.Range(0, n);
        if (IsBlocked(x, last))
        {
            int found = -1;
            for (int i = 0; i < n && found < 0; i++)
            {
                if (m_attack_templates[i].used_cnt == 0 && m_attack_templates[i].chain_attack_start_ix < 0)
                    found = i;
            }
            if (found < 0)
            {
                for (int i = 0; i < n; i++)
                    m_attack_templates[i].used_cnt = Mathf.Max(0, m_attack_templates[i].used_cnt - 1);
                for (int i = 0; i < n && found < 0; i++)
                {
                    if (i != last && (last == -1 || i != m_attack_templates[last].chain_attack_start_ix))
                        found = i;
                }
            }
            if (found >= 0)
                x = found;
        }
        // A chain member picked on its own is swapped for its chain's head, so the chain plays in
        // order.
        int start = m_attack_templates[x].chain_attack_start_ix;
        if (start >= 0)
            x = start;
        m_attack_info = m_attack_templates[x];
        m_last_attack_ix = x;
    }

    private void Launch()
    {
        var info = m_attack_info!;
        info.used_cnt++;
        m_attack = info.attack_template;
        m_attack_info = null;
        Log.Info("GameplaySurvival - launches " + info.GetObjectName());
        if (m_attack)
        {
            var wave = m_attack!;
            int ix = Array.IndexOf(m_attack_templates, info);
            var next = info.use_next_attack && ix >= 0 && ix + 1 < m_attack_templates.Length ? m_attack_templates[ix + 1] : null;
            // Taken before the wave moves: the gap is the one the designer placed.
            float chain_delay = next != null ? ChainDelay(info, next) : 0f;
            var p = wave.Transform.Position;
            wave.Transform.Position = new Vector3(p.x, p.y, camera_movement.s_camera_pos.z + camera_movement.s_landscape_z_offset);
            info.was_used = 1;
            // The cap grows by a quarter attacker per launched wave: at count 100 it is 27, four
            // waves later 28.
            wave.SetAttackerCount(Mathf.Min(wave.attacker_count, m_waves_cnt * 0.25f + 2f));
            wave.SetShootsCount(wave.shoots_cnt);
            wave.SurvivalInit();
            StartRoutine(wave.SpawnAll());
            m_waves_cnt++;
            // A next member that was already used ends the chain here, and the normal pause
            // applies.
            if (next != null && next.used_cnt == 0)
            {
                m_attack_info = next;
                m_last_attack_ix = ix + 1;
                m_next_attack_time = chain_delay;
                return;
            }
            // With attack_delays at -3, a 10 s wave gives a 7 s wait and a 4 s wave the 2 s
            // minimum.
            m_next_attack_time = Mathf.Max(2f, wave.GetTotalAttackTime() + attack_delays);
        }
        else if (info.trigger)
        {
            info.trigger!.OnTriggerEnterMy();
            m_next_attack_time = 1f;
        }
    }

    // A chain link set up while the camera stood still has no delay yet: the speed of now gives it one.
    private static float ChainDelay(SurvivalAttackInfo _info, SurvivalAttackInfo _next)
    {
        // Negative marks a gap not yet turned into time. A z gap of 300 at speed 100 then gives 3
        // s, and a follower placed behind gives 0.
        if (_info.next_attack_delay >= 0f)
            return _info.next_attack_delay;
        float speed = camera_movement.s_speed;
        if (speed == 0f)
        {
            Log.Warning("GameplaySurvival - the camera stands still, the chain member " + _next.GetObjectName() + " follows at once");
            return 0f;
        }
        return Mathf.Max(0f, SurvivalAttackGroup.ZGap(_info, _next) / speed);
    }

    /// <summary>Forgets the survival-mode singleton.</summary>
    public static void ClearStaticData() => s_instance = null;
}
