using System.Collections;
using System.Globalization;
using Engine;
using Game;

namespace Content;

/// <summary>
/// A small wave of the sample mission: when the level camera reaches it, it takes its units one after
/// another from the pool of its unit template, places them on its formation's slots and lets each fly
/// its path clip across the view; the wave rides along with the camera. The road prints every spawn,
/// every kill and the live count.
/// </summary>
public sealed class SampleWave : Behaviour
{
    public SplineControllerEx? enemy;
    public AttackFormation? formation;
    public int units_cnt = 4;
    public float spawn_delay = 0.5f;

    private SplineControllerEx? m_enemy_instance;
    private readonly List<EnemyInfo> m_units = new();
    private int m_spawned;
    private int m_kills;
    private int m_live;
    private bool m_started;
    private bool m_reported;

    // The template's copy registers its pool now, before the registry starts.
    protected override void Awake() => m_enemy_instance = EnemyManager.CreatePrefabInstance(enemy);

    public void OnTriggerEnterMy()
    {
        if (m_started)
            return;
        m_started = true;
        // The line starts ahead of the aircraft, at its height.
        var player = player_controller.s_player_transform;
        if (player)
            Transform.Position = player!.Position + new Vector3(0f, 0f, 25f);
        StartRoutine(SpawnAll());
    }

    private IEnumerator SpawnAll()
    {
        var template = m_enemy_instance ? m_enemy_instance!.GetEnemyInfo() : null;
        for (int i = 0; i < units_cnt; i++)
        {
            var unit = template ? template!.SpawnEnemy() : null;
            if (unit is null)
                Log.Info("Wave " + Name + ": no unit free for slot " + N(i));
            else
                Launch(unit, i);
            yield return new WaitSeconds(spawn_delay);
        }
    }

    private void Launch(EnemyInfo _unit, int _slot)
    {
        var root = _unit.Transform;
        root.SetParent(Transform, false);
        var slot = formation ? formation!.GetPosTransform(_slot) : null;
        root.SetPositionAndRotation(slot ? slot!.Position : Transform.Position, Quaternion.identity);
        var child = _unit.child_obj!;
        child.Transform.SetLocalPositionAndRotation(Vector3.zero, Quaternion.identity);
        child.SendMessage("OnSpawn");
        var path = _unit.m_spline_controller;
        var anim = _unit.m_child_animation;
        if (path && anim && anim![SplineControllerEx.PathState] is { } clip)
        {
            anim.Play(SplineControllerEx.PathState);
            path!.StartAnimation();
            path.WaitForAnimEnd(clip.Length, 0f, 0f, 0f, 0f, 0f, false);
        }
        m_units.Add(_unit);
        m_spawned++;
        Log.Info("Wave " + Name + ": " + child.Name + " " + N(m_spawned) + " of " + N(units_cnt) + " takes off, "
            + N(EnemyManager.GetInstance().GetActiveEnemyCnt()) + " live");
    }

    protected override void Update()
    {
        if (!m_started)
            return;
        // The wave rides with the camera, so its units cross the view ahead of the aircraft.
        Transform.Position += camera_movement.GetFramePositionDelta();
        int kills = Stats.GetLevelStats().GetValue(eEnemyType.AIRPLANE);
        if (kills != m_kills)
        {
            m_kills = kills;
            // A shot-down unit leaves the target registry at once and its pool a frame later.
            int targets = globals.s_instance ? globals.s_instance!.GetEnemyTypeCount(eActiveEnemyType.AET_ENEMY_AIR) : 0;
            Log.Info("Wave " + Name + ": a fighter is shot down, kills " + N(kills) + ", " + N(targets) + " still in the air");
        }
        m_live = EnemyManager.GetInstance().GetActiveEnemyCnt();
        if (!m_reported && m_spawned == units_cnt && m_live == 0)
        {
            m_reported = true;
            int idle = 0;
            for (int i = 0; i < m_units.Count; i++)
            {
                if (!m_units[i].SceneObject.ActiveSelf)
                    idle++;
            }
            Log.Info("Wave " + Name + ": over, " + N(m_kills) + " of " + N(m_spawned) + " shot down, " + N(idle) + " idle in the pool");
        }
    }

    private static string N(int _value) => _value.ToString(CultureInfo.InvariantCulture);
}
