/*
 * Logs turning points of the sample's ground enemies. The flak log remembers the turret mesh's
 * rotation at Start and compares it after each frame's updates, with one flag each for waking and
 * opening fire. The bunker wraps the base class's joining and leaving of the enemy list and logs
 * only real changes of registration.
 */
using System.Globalization;
using Engine;
using Game;

namespace Content;

/// <summary>Tells when the sample flak turret wakes (its mesh first turns) and when it opens fire.</summary>
public sealed class SampleFlakLog : Behaviour
{
    private turret_controller? m_turret;
    private weapons? m_gun;
    private Quaternion m_start_rot;
    private bool m_woke;
    private bool m_fired;

    protected override void Start()
    {
        m_turret = GetComponent<turret_controller>();
        m_gun = GetComponent<weapons>();
        if (m_turret && m_turret!.turret_mesh)
            m_start_rot = m_turret.turret_mesh!.Rotation;
    }

    protected override void LateUpdate()
    {
        if (!m_turret || !m_turret!.turret_mesh)
            return;
        // An enabled gun also counts as waking, so the wake line comes before the fire line even
        // when the mesh has not turned.
        if (!m_woke && (m_turret.turret_mesh!.Rotation != m_start_rot || (m_gun && m_gun!.IsShootingEnabled())))
        {
            m_woke = true;
            if (Log.Wants(LogLevel.Info))
                Log.Info("Flak " + Name + " wakes " + Distance() + " ahead of the camera and turns toward the aircraft");
        }
        if (!m_fired && m_gun && m_gun!.IsShootingEnabled())
        {
            m_fired = true;
            if (Log.Wants(LogLevel.Info))
                Log.Info("Flak " + Name + " opens fire on the aircraft");
        }
    }

    /// <summary>
    /// Distance along z only, in whole units; a half rounds to the even number, so 2.5 gives 2.
    /// </summary>
    private string Distance() =>
        MathF.Round(m_turret!.turret_mesh!.Position.z - camera_movement.s_camera_pos.z).ToString(CultureInfo.InvariantCulture);
}

/// <summary>The sample bunker's place among the live enemies: it tells when it joins and when it leaves.</summary>
public sealed class SampleBunker : Target
{
    public override void AddToEnemyList()
    {
        // Read before the base call, which may change it; a repeated call while registered then
        // logs nothing.
        bool was = IsRegistered;
        base.AddToEnemyList();
        if (!was && IsRegistered && Log.Wants(LogLevel.Info))
            Log.Info("Bunker joins the live enemies in slot " + m_enemy_list_ix.ToString(CultureInfo.InvariantCulture));
    }

    public override void RemoveFromEnemyList()
    {
        // Keeps the state from before removal, so removing a bunker that was not registered stays
        // silent.
        bool was = IsRegistered;
        base.RemoveFromEnemyList();
        if (was && Log.Wants(LogLevel.Info))
            Log.Info("Bunker goes down and leaves the live enemies");
    }
}
