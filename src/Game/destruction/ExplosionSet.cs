using Engine;

namespace Game;

/// <summary>An air, a ground and a water explosion of one kind, chosen by the collider that was hit.</summary>
public class ExplosionSet : Behaviour
{
    public const int WaterLayer = 4;

    public ExplosionBase? explosion_air;
    public ExplosionBase? explosion_ground;
    public ExplosionBase? explosion_water;

    /// <summary>The shared instances of set templates, cached exactly like the explosion instances.</summary>
    public static readonly SharedInstanceCache<ExplosionSet> s_cache = new();

    public static int s_explosion_instances_cnt => s_cache.m_instances_cnt;

    protected override void Awake()
    {
        explosion_air = ExplosionBase.CreatePrefabInstance(explosion_air);
        explosion_ground = ExplosionBase.CreatePrefabInstance(explosion_ground);
        explosion_water = ExplosionBase.CreatePrefabInstance(explosion_water);
    }

    protected override void OnDestroy() => s_cache.Forget(this);

    /// <summary>The weapon type has no effect on the choice.</summary>
    public virtual void PlayExplosion(SceneObject sender_obj, Collider? other, eSpecialWeaponType _weapon_type) =>
        PlayExplosion(sender_obj, other);

    /// <summary>Air without a collider, water on the water layer, ground otherwise; a missing effect falls back to ground.</summary>
    public virtual void PlayExplosion(SceneObject sender_obj, Collider? other)
    {
        var p = sender_obj.Transform.Position;
        if (!other && explosion_air)
        {
            explosion_air!.OnExplosion(p);
            return;
        }
        if (explosion_water && other && other!.SceneObject.Layer == WaterLayer)
        {
            explosion_water!.OnExplosion(new Vector3(p.x, other.Transform.Position.y, p.z));
            return;
        }
        if (explosion_ground)
            explosion_ground!.OnExplosion(p);
    }

    /// <summary>The shared instance of a set template.</summary>
    public static ExplosionSet? CreatePrefabInstance(ExplosionSet? _explosion_instance) => s_cache.Get(_explosion_instance);
}
