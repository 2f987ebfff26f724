using System.Globalization;
using Engine;
using Game;

namespace Content;

/// <summary>
/// The sample aircraft's gun: sets up a few targets along the road ahead of the aircraft. With a
/// cannon (by default the kept aircraft's own) the cannon does the firing; without one a pooled
/// bullet goes straight ahead every fifth of a second.
/// </summary>
public sealed class SampleGunner : Behaviour
{
    public BulletsManager? pool;
    public weapons? gun;
    public float fire_interval = 0.2f;
    public int targets_cnt = 3;
    public float targets_spacing = 150f;

    private float m_timer;
    private bool m_targets_placed;

    protected override void Update()
    {
        var player = player_controller.s_player_transform;
        // The level's gunner finds the gun on the aircraft the game brought into the level.
        if (!gun && !pool && player_controller.s_instance)
            gun = player_controller.s_instance!.GetComponentInChildren<weapons>(true);
        if ((!pool && !gun) || !player || Time.DeltaTime <= 0f)
            return;
        if (!m_targets_placed)
        {
            m_targets_placed = true;
            for (int i = 1; i <= targets_cnt; i++)
            {
                var t = new SceneObject("target_" + i.ToString(CultureInfo.InvariantCulture)) { Layer = Layers.ENEMY };
                // Ahead of where the aircraft starts: the loadout shop's plane preview holds its object aside for now.
                var start = player_controller.s_instance ? player_controller.s_instance!.start_position : player!.Position;
                t.Transform.Position = start + new Vector3(0f, 0f, i * targets_spacing);
                t.AddComponent<SphereCollider>(c => c.Radius = 12f);
                t.AddComponent<SampleTarget>();
            }
        }
        if (gun)
        {
            gun!.EnableShooting(true);
            return;
        }
        m_timer -= Time.DeltaTime;
        if (m_timer > 0f)
            return;
        m_timer += fire_interval;
        pool!.EmitBullet(player, player!.Position + new Vector3(0f, 0f, 6f), Quaternion.identity);
    }
}

/// <summary>A target of the sample road: tells its first hit and the damage it has taken.</summary>
public sealed class SampleTarget : Behaviour
{
    public float damage_taken;

    // Its first hit comes in the middle of the play.
    protected override void Awake() => SceneObject.PrepareMessage(GameMessages.OnDamage);

    public void OnDamage(float damage)
    {
        if (damage_taken == 0f && Log.Wants(LogLevel.Info))
            Log.Info("Target " + Name + " hit");
        damage_taken += damage;
    }
}
