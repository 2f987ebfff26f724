/*
 * Looks up what a weapon fires from its bullet kind, using two tables indexed by eBulletType: one
 * of bullet pools, one of shared particle emitters. InitBulletSet fills both from the component's
 * fields and publishes the set through s_instance, which the static methods read. SetWeaponBullet
 * runs that setup itself when no set is in use. GetBulletsManager and DeactivateStaticPlayer do
 * not, and without a set they return null or do nothing.
 */
using Engine;

namespace Game;

/// <summary>The bullet kinds on the persistent weapons object: each kind maps to a pool or to a shared emitter.</summary>
public class BulletSet : Behaviour
{
    public BulletsManager? bullet_rocket;
    public BulletsManager? bullet_rocket_follow;
    public BulletsManager? bullet_rocket_follow_delay;
    public BulletsManager? bullet_rocket_2;
    public BulletsManager? bullet_rocket_2_follow;
    public BulletsManager? bullet_rocket_2_follow_delay;
    public BulletsManager? bullet_rocket_3;
    public BulletsManager? bullet_rocket_3_follow;
    public BulletsManager? bullet_rocket_3_follow_delay;
    public BulletsManager? bullet_rocket_3_explosive;
    public BulletsManager? bullet_rocket_ballistic;
    public BulletsManager? bullet_follow;
    public BulletsManager? bullet_flak;
    public BulletsManager? bullet_tank;
    public ParticleEmitter? bullet_particler_9mm;
    public ParticleEmitter? bullet_particler_18mm;
    public ParticleEmitter? bullet_particler_red;
    public ParticleEmitter? bullet_particler_blue;
    public ParticleEmitter? bullet_particler_yellow_2_small;
    public ParticleEmitter? bullet_particler_yellow_2_big;
    public ParticleEmitter? bullet_particler_red_2_small;
    public ParticleEmitter? bullet_particler_red_2_big;
    public ParticleEmitter? bullet_particler_blue_2_small;
    public ParticleEmitter? bullet_particler_blue_2_big;
    public ParticleEmitter? bullet_particler_green_2_small;
    public ParticleEmitter? bullet_particler_green_2_big;

    /// <summary>
    /// Null until InitBulletSet runs. Afterwards a null entry means that the kind has no pool,
    /// either because it belongs to the emitter table or because its field was left empty.
    /// </summary>
    public BulletsManager?[]? m_bullets_list;
    public ParticleEmitter?[]? m_bullets_particle_list;

    public static BulletSet? s_instance;

    /// <summary>Makes this set the one in use and fills its kind tables.</summary>
    public virtual void InitBulletSet()
    {
        s_instance = this;
        // The static reference has to stay valid across level loads, so the object holding the set
        // must survive them.
        DontDestroyOnLoad(SceneObject);
        // Both tables span the whole enum, so one kind number indexes either of them without
        // translation. A new kind needs a value below BULLET_COUNT and an assignment in one of the
        // two tables; without the assignment, SetWeaponBullet leaves its weapons unchanged.
        const int n = (int)eBulletType.BULLET_COUNT;
        var pools = new BulletsManager?[n];
        pools[(int)eBulletType.BULLET_ROCKET] = bullet_rocket;
        pools[(int)eBulletType.BULLET_FOLLOW] = bullet_follow;
        pools[(int)eBulletType.BULLET_FLAK] = bullet_flak;
        pools[(int)eBulletType.BULLET_TANK] = bullet_tank;
        pools[(int)eBulletType.BULLET_ROCKET_FOLLOW] = bullet_rocket_follow;
        pools[(int)eBulletType.BULLET_ROCKET_FOLLOW_DELAY] = bullet_rocket_follow_delay;
        pools[(int)eBulletType.BULLET_ROCKET_2] = bullet_rocket_2;
        pools[(int)eBulletType.BULLET_ROCKET_2_FOLLOW] = bullet_rocket_2_follow;
        pools[(int)eBulletType.BULLET_ROCKET_2_FOLLOW_DELAY] = bullet_rocket_2_follow_delay;
        pools[(int)eBulletType.BULLET_ROCKET_BALLISTIC] = bullet_rocket_ballistic;
        pools[(int)eBulletType.BULLET_ROCKET_3] = bullet_rocket_3;
        pools[(int)eBulletType.BULLET_ROCKET_3_FOLLOW] = bullet_rocket_3_follow;
        pools[(int)eBulletType.BULLET_ROCKET_3_FOLLOW_DELAY] = bullet_rocket_3_follow_delay;
        pools[(int)eBulletType.BULLET_ROCKET_3_EXPLOSIVE] = bullet_rocket_3_explosive;
        m_bullets_list = pools;
        var emitters = new ParticleEmitter?[n];
        emitters[(int)eBulletType.BULLET_9MM] = bullet_particler_9mm;
        emitters[(int)eBulletType.BULLET_18MM] = bullet_particler_18mm;
        emitters[(int)eBulletType.BULLET_RED] = bullet_particler_red;
        emitters[(int)eBulletType.BULLET_BLUE] = bullet_particler_blue;
        emitters[(int)eBulletType.BULLET_YELLOW_2_SMALL] = bullet_particler_yellow_2_small;
        emitters[(int)eBulletType.BULLET_YELLOW_2_BIG] = bullet_particler_yellow_2_big;
        emitters[(int)eBulletType.BULLET_RED_2_SMALL] = bullet_particler_red_2_small;
        emitters[(int)eBulletType.BULLET_RED_2_BIG] = bullet_particler_red_2_big;
        emitters[(int)eBulletType.BULLET_BLUE_2_SMALL] = bullet_particler_blue_2_small;
        emitters[(int)eBulletType.BULLET_BLUE_2_BIG] = bullet_particler_blue_2_big;
        emitters[(int)eBulletType.BULLET_GREEN_2_SMALL] = bullet_particler_green_2_small;
        emitters[(int)eBulletType.BULLET_GREEN_2_BIG] = bullet_particler_green_2_big;
        m_bullets_particle_list = emitters;
    }

    /// <summary>Gives a cannon that names neither a pool nor an emitter the pool or emitter of its bullet kind.</summary>
    public static void SetWeaponBullet(weapons? _weapon)
    {
        if (!_weapon)
            return;
        // The first weapon to ask triggers the setup, taking the set from the persistent weapons
        // object. If that object or its BulletSet is missing, the weapon is left as it is and the
        // next call tries again.
        if (!s_instance)
        {
            var holder = GlobalPlayerData.GetSafeWeaponsInstance();
            var set = holder ? holder!.GetComponent<BulletSet>() : null;
            if (!set)
                return;
            set!.InitBulletSet();
        }
        int kind = (int)_weapon!.bullet_type;
        var s = s_instance!;
        // The unsigned cast covers both ends in one comparison: -1 becomes 4294967295 and is
        // rejected, as is BULLET_COUNT itself.
        if ((uint)kind >= (uint)eBulletType.BULLET_COUNT || s.m_bullets_list is null || s.m_bullets_particle_list is null)
            return;
        // A pool takes precedence over an emitter, and only one of the two weapon fields is
        // written. What the weapon already holds is not checked here, so a kind with an entry
        // replaces it; a kind with neither changes nothing.
        if (s.m_bullets_list[kind])
            _weapon.bullet_canon_mng = s.m_bullets_list[kind];
        else if (s.m_bullets_particle_list[kind])
            _weapon.bullet_particle = s.m_bullets_particle_list[kind];
    }

    /// <summary>The pool of a kind in the set in use.</summary>
    public static BulletsManager? GetBulletsManager(eBulletType _bullet_type)
    {
        int kind = (int)_bullet_type;
        var list = s_instance ? s_instance!.m_bullets_list : null;
        // Null covers three cases: no set in use, a kind outside the table, and a kind without a
        // pool, such as BULLET_9MM, which is an emitter kind. Callers have to handle it.
        return list is null || (uint)kind >= (uint)list.Length ? null : list[kind];
    }

    /// <summary>Switches every emitter of the set in use off and clears its particles.</summary>
    public static void DeactivateStaticPlayer()
    {
        if (!s_instance || s_instance!.m_bullets_particle_list is null)
            return;
        foreach (var e in s_instance.m_bullets_particle_list)
        {
            // Kinds served by pools have no emitter, so empty entries are normal in this table.
            if (!e)
                continue;
            // Switching emission off stops new particles only; those already in flight need the
            // separate clear.
            e!.Emitting = false;
            e.ClearParticles();
        }
    }

    /// <summary>
    /// Leaves s_instance and its tables in place, matching the set's object, which is kept across
    /// level loads.
    /// </summary>
    public static void ClearStaticData()
    {
    }
}
