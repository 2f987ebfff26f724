using Engine;

namespace Game;

/// <summary>An air, a ground and a water explosion of one kind, chosen by the collider that was hit.</summary>
public class ExplosionSet : Behaviour
{
    public const int WaterLayer = 4;

    public ExplosionBase? explosion_air;
    public ExplosionBase? explosion_ground;
    public ExplosionBase? explosion_water;

    public static ExplosionSet?[] s_explosion_prefab_list = new ExplosionSet?[ExplosionBase.MaxCachedInstances];
    public static ExplosionSet?[] s_explosion_instance_list = new ExplosionSet?[ExplosionBase.MaxCachedInstances];
    public static int s_explosion_instances_cnt;

    protected override void Awake()
    {
        explosion_air = ExplosionBase.CreatePrefabInstance(explosion_air);
        explosion_ground = ExplosionBase.CreatePrefabInstance(explosion_ground);
        explosion_water = ExplosionBase.CreatePrefabInstance(explosion_water);
    }

    protected override void OnDestroy()
    {
        for (int i = 0; i < s_explosion_instances_cnt; i++)
        {
            if (ReferenceEquals(s_explosion_instance_list[i], this))
            {
                s_explosion_instance_list[i] = null;
                s_explosion_prefab_list[i] = null;
                break;
            }
        }
    }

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

    /// <summary>The shared instance of a set template, cached exactly like the explosion instances.</summary>
    public static ExplosionSet? CreatePrefabInstance(ExplosionSet? _explosion_instance)
    {
        if (!_explosion_instance)
            return null;
        var template = _explosion_instance!;
        if (template.SceneObject.ActiveInHierarchy)
            return template;
        for (int i = 0; i < s_explosion_instances_cnt; i++)
        {
            if (ReferenceEquals(s_explosion_prefab_list[i], template) && s_explosion_instance_list[i])
                return s_explosion_instance_list[i];
        }
        var clone_go = Instantiate(template.SceneObject);
        // A designer's switched-off template still gives a live instance, since plays run routines on it.
        if (!clone_go.ActiveSelf)
            clone_go.SetActive(true);
        if (globals.s_loading_static_player_data)
            DontDestroyOnLoad(clone_go);
        var clone = clone_go.GetComponent<ExplosionSet>();
        if (clone is null)
            return null;
        for (int i = 0; i < s_explosion_instances_cnt; i++)
        {
            if (!s_explosion_instance_list[i])
            {
                s_explosion_instance_list[i] = clone;
                s_explosion_prefab_list[i] = template;
                return clone;
            }
        }
        if (s_explosion_instances_cnt < s_explosion_instance_list.Length)
        {
            s_explosion_instance_list[s_explosion_instances_cnt] = clone;
            s_explosion_prefab_list[s_explosion_instances_cnt] = template;
            s_explosion_instances_cnt++;
        }
        return clone;
    }
}
