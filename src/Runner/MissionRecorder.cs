using Engine;
using Game;

namespace Runner;

/// <summary>What kind of thing a tracked unit of the mission is; the picture gives each its colour.</summary>
public enum UnitKind
{
    Scout,
    Fighter,
    Tank,
    Flak,
    Bunker,
    Target,
    Other,
}

/// <summary>A unit's path over the flight plane from the frame it showed up to its death or exit.</summary>
public sealed class UnitTrack(string name, UnitKind kind)
{
    public string Name { get; } = name;
    public UnitKind Kind { get; } = kind;
    public List<(float X, float Z)> Points { get; } = [];

    /// <summary>Where it was killed or destroyed; null when it left (or was still there at the end).</summary>
    public (float X, float Z)? DiedAt { get; internal set; }

    /// <summary>Mission time of its death.</summary>
    public float DiedTime { get; internal set; }

    internal bool Ended { get; set; }
}

/// <summary>One sample of the strip beside the map: mission time and what the player and the field held then.</summary>
public readonly record struct MissionSample(float Time, int Score, float Health, int Lives, int LiveEnemies, int LiveBullets);

/// <summary>
/// Watches the mission's objects after every frame and keeps what the picture of the road shows: the
/// level camera's and the player's tracks, every unit's path and end, the triggers, the explosions,
/// and the strip's samples over mission time. It only reads the game's state, so the road it watches is
/// the road played without it.
/// </summary>
public sealed class MissionRecorder
{
    /// <summary>A track point is kept every this many frames.</summary>
    public const int SampleFrames = 2;

    private readonly Dictionary<SceneObject, UnitTrack> m_units = new();
    private int m_lastExplosions;
    private long m_frames;
    private Scene? m_missionScene;

    public List<(float X, float Z, float Time)> CameraTrack { get; } = [];
    public List<(float X, float Z)> PlayerTrack { get; } = [];
    public List<UnitTrack> Units { get; } = [];
    public List<(string Name, float X, float Z)> Triggers { get; } = [];
    public List<(float X, float Z)> Explosions { get; } = [];
    public List<MissionSample> Samples { get; } = [];

    /// <summary>Mission frames watched.</summary>
    public long MissionFrames => m_frames;

    /// <summary>The mission's part, difficulty and seed, for the title.</summary>
    public string Title { get; set; } = "";

    public void FrameEnded(EngineHost host)
    {
        var camera = camera_movement.s_instance;
        if (!camera || !camera!.SceneObject.ActiveInHierarchy)
        {
            EndAll();
            return;
        }
        var scene = camera.SceneObject.Scene;
        if (!ReferenceEquals(scene, m_missionScene))
        {
            // A new mission scene (a reload) starts new tracks; the old ones stay drawn.
            EndAll();
            m_missionScene = scene;
            m_lastExplosions = explosion.s_played_cnt;
            if (Triggers.Count == 0)
                FindTriggers(host);
        }
        m_frames++;
        float time = globals.s_mission_time;
        bool sample = m_frames % SampleFrames == 1;
        var cam = camera.Transform.Position;
        if (sample)
        {
            CameraTrack.Add((cam.x, cam.z, time));
            var player = player_controller.s_instance;
            if (player && player!.SceneObject.ActiveInHierarchy)
                PlayerTrack.Add((player_controller.s_player_pos.x, player_controller.s_player_pos.z));
        }
        WatchUnits(host, sample, time);
        if (explosion.s_played_cnt != m_lastExplosions)
        {
            m_lastExplosions = explosion.s_played_cnt;
            Explosions.Add((explosion.s_last_played_pos.x, explosion.s_last_played_pos.z));
        }
        if (sample)
        {
            var p = player_controller.s_instance;
            var g = globals.s_instance;
            Samples.Add(new MissionSample(time, globals.s_player_score, p ? p!.health : 0f, p ? p!.lifes_cnt : 0,
                g ? g!.GetEnemyTypeCount(eActiveEnemyType.AET_ENEMY_ALL) : 0, BulletsManager.s_active_bullets_cnt));
        }
    }

    private void FindTriggers(EngineHost host)
    {
        foreach (var so in host.AllObjects())
        {
            if (so.GetComponent<Trigger>() is null)
                continue;
            var at = so.Transform.Position;
            Triggers.Add((so.Name, at.x, at.z));
        }
    }

    private void WatchUnits(EngineHost host, bool sample, float time)
    {
        foreach (var so in host.AllObjects())
        {
            if (!so.ActiveInHierarchy)
                continue;
            var kind = KindOf(so);
            if (kind is null)
                continue;
            if (!m_units.TryGetValue(so, out var track))
            {
                track = new UnitTrack(so.Name, kind.Value);
                m_units.Add(so, track);
                Units.Add(track);
            }
            if (track.Ended)
                continue;
            var at = so.Transform.Position;
            if (sample || track.Points.Count == 0)
                track.Points.Add((at.x, at.z));
            if (IsDead(so))
            {
                track.Points.Add((at.x, at.z));
                track.DiedAt = (at.x, at.z);
                track.DiedTime = time;
                track.Ended = true;
            }
        }
        // Units gone from the field without a death left it (a path's end, a pool taking its copy back).
        foreach (var (so, track) in m_units)
        {
            if (!track.Ended && (so.IsDestroyed || !so.ActiveInHierarchy))
                track.Ended = true;
        }
    }

    private void EndAll()
    {
        foreach (var track in Units)
            track.Ended = true;
        m_units.Clear();
    }

    /// <summary>The kind of a unit of the field, or null for an object that is none.</summary>
    private static UnitKind? KindOf(SceneObject so)
    {
        if (so.GetComponent<Content.SampleScout>() is not null)
            return UnitKind.Scout;
        if (so.GetComponent<turret_controller>() is not null)
            return UnitKind.Flak;
        if (so.GetComponent<Content.SampleTarget>() is not null)
            return UnitKind.Target;
        if (so.GetComponent<destroyable>() is not { } d)
            return null;
        // A wave's unit is a fighter unless its kind says it is a tank of a ground wave.
        if (so.GetComponent<ai_controller_spline>() is { } ai)
            return IsPoolInstance(so) ? null : ai.GetEnemyInfo() is { enemy_type: eEnemyType.TANK } ? UnitKind.Tank : UnitKind.Fighter;
        return d.enemy_type switch
        {
            eEnemyType.TANK => UnitKind.Tank,
            _ when so.Name.Contains("bunker", StringComparison.Ordinal) => UnitKind.Bunker,
            _ => UnitKind.Other,
        };
    }

    /// <summary>Whether the object is the enemy pool's own instance of a template, which the wave copies and never flies.</summary>
    private static bool IsPoolInstance(SceneObject so)
    {
        var path = so.GetComponent<SplineControllerEx>();
        var pool = EnemyManager.s_enemy_mng_instance_list;
        for (int i = 0; i < EnemyManager.s_enemy_mng_instances_cnt && i < pool.Length; i++)
        {
            if (ReferenceEquals(pool[i], path))
                return true;
        }
        return false;
    }

    private static bool IsDead(SceneObject so)
    {
        if (so.GetComponent<Content.SampleScout>() is { } scout)
            return scout.shot_down;
        return so.GetComponent<destroyable>() is { } d && d.IsDestroyed();
    }
}
