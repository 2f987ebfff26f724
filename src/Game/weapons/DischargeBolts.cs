using Engine;

namespace Game;

/// <summary>The bolt copies and target search the lightning discharges share.</summary>
internal static class DischargeBolts
{
    public const string MissingTemplate = "Missing lightning_template in WeaponDischarge2: ";

    /// <summary>The targets of a kind in range, into the list; nobody without the level's game core.</summary>
    public static int FindTargets(eActiveEnemyType kind, Transform from, Transform?[] list, float range)
    {
        var core = globals.s_instance;
        return core ? core!.GetEnemiesInRange(kind, from, list, range) : 0;
    }

    /// <summary>Copies of the bolt template parented to the weapon, then the template is switched off.</summary>
    public static Transform?[] Make(SceneObject template, Transform weapon, int count, Vector3 at)
    {
        var bolts = new Transform?[count];
        for (int i = 0; i < count; i++)
            bolts[i] = EngineObject.Instantiate(template, at, weapon.Rotation, weapon).Transform;
        template.SetActive(false);
        return bolts;
    }

    /// <summary>Shows a bolt pointing from the weapon along a direction, stretched to a length.</summary>
    public static void Point(Transform? bolt, Vector3 direction, float length, float scale_ratio)
    {
        if (!bolt)
            return;
        bolt!.SceneObject.SetActive(true);
        bolt.Right = direction;
        var s = bolt.LocalScale;
        s.x = length * scale_ratio;
        bolt.LocalScale = s;
    }

    public static void Hide(Transform? bolt)
    {
        if (bolt)
            bolt!.SceneObject.SetActive(false);
    }

    /// <summary>A random direction on the unit sphere, from the engine's seeded source.</summary>
    public static Vector3 RandomDirection() => Rand.onUnitSphere;

    /// <summary>A random direction in the horizontal plane, for the main-menu preview.</summary>
    public static Vector3 RandomFlatDirection()
    {
        var d = Rand.onUnitSphere;
        d.y = 0f;
        return d.sqrMagnitude <= 0.01f ? new Vector3(0.707f, 0f, 0.707f) : d.normalized;
    }

    /// <summary>
    /// The main-menu preview: bolts flash in random horizontal directions once a second, at full range,
    /// with the hit effect and no damage.
    /// </summary>
    public static void Preview(Transform weapon, Transform?[]? bolts, ref float random_timer, ref Vector3 random_pos, float range, float scale_ratio, ExplosionBase? explosion_hit)
    {
        var player = player_controller.s_player_transform;
        if (player)
            weapon.Position = player!.Position;
        if (random_timer != 0f || bolts is null)
            return;
        random_timer = 1f;
        var from = weapon.Position;
        for (int i = 0; i < bolts.Length; i++)
        {
            var dir = RandomFlatDirection();
            random_pos = from + dir * range;
            Point(bolts[i], (random_pos - from).normalized, range, scale_ratio);
            if (explosion_hit)
                explosion_hit!.OnExplosion(random_pos);
        }
    }

    /// <summary>Without targets: one bolt to a random point at full range, a new one every interval.</summary>
    public static void RandomFlash(Transform weapon, Transform?[]? bolts, ref float random_timer, ref Vector3 random_pos, float interval, float range, float scale_ratio, ExplosionBase? explosion_hit)
    {
        var from = weapon.Position;
        if (random_timer == 0f)
        {
            random_timer = interval;
            random_pos = from + RandomDirection() * range;
        }
        if (bolts is null)
            return;
        for (int i = 0; i < bolts.Length; i++)
        {
            if (i == 0)
                Point(bolts[0], (random_pos - from).normalized, range, scale_ratio);
            else
                Hide(bolts[i]);
        }
        if (explosion_hit)
            explosion_hit!.OnExplosion(random_pos);
    }
}
