using Engine;
using Game;

namespace Content;

// The tank column on the road of the sample mission.
public static partial class ContentScenes
{
    /// <summary>Tanks in the sample mission's column.</summary>
    public const int SampleTanks = 4;

    /// <summary>
    /// A column of tanks from one pooled template that rolls out on the road ahead when the level camera
    /// reaches <paramref name="z"/>: they drive slowly up the road, so the camera closes on them and the
    /// aircraft's cannon fire, which falls on the road ahead of it, takes them one after the other. The
    /// wave counts each one it sends and each death, as it does the fighters; a tank the camera passes
    /// unharmed drives off at its path's end.
    /// </summary>
    private static void AddTankColumn(float z)
    {
        var path = UnitTemplate("tank_template", "tank", SampleTanks, eEnemyType.TANK, false, 20f, 12f);
        // Up the road at 20 units a second for 20 s: the camera, at 80, passes the whole column meanwhile.
        var drive = new AnimationClip("tank_drive");
        drive.SetLocalPositionCurves("", null, null, AnimationCurve.Linear(0f, 0f, 20f, 400f));
        var wave = WaveTrigger("tanks", z, new Vector3(0f, 0f, z + 400f), "a column of tanks rolls out on the road");
        wave.AddComponent<attack_spline>(w =>
        {
            w.attacker = path;
            w.attacker_count = SampleTanks;
            w.spawn_delay = 0.5f;
            w.anim_clip = drive;
            // Each later tank a little further up the road.
            w.pos_shift = new Vector3(0f, 0f, 60f);
            // The last one down leaves a gem where it dies.
            w.bonus_type = eBonusType.BONUS_GEM;
        });
        // Tells the wave's report of each death, as the fighter wave's does.
        wave.AddComponent<Trigger>(t =>
        {
            t.trigger_message = TriggerMessage.TM_OnSpawnedDestroyed;
            t.trigger_count = SampleTanks;
            t.trigger_after_count = true;
        });
        wave.AddComponent<SampleWave>(r =>
        {
            r.unit = "tank";
            r.ground = true;
        });
    }
}
