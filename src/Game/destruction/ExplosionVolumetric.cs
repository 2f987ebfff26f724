using System.Collections;
using Engine;

namespace Game;

/// <summary>An area explosion: everything on its layers within its radius takes its damage.</summary>
public class ExplosionVolumetric : Behaviour
{
    public float explosion_radius;
    public float explosion_damage;
    public LayerMask layer_mask = -1;
    public eSpecialWeaponType stats_weapon_type = eSpecialWeaponType.SW_NONE;

    /// <summary>Layers whose objects set off an area explosion when they touch a boss unit (16, 20, 21 and 23).</summary>
    public static int s_explosion_mask = (1 << 16) | (1 << 20) | (1 << 21) | (1 << 23);

    private static readonly Collider[] s_colliders = new Collider[40];

    /// <summary>Blows up at a centre; the routine ends 0.6 s after it starts.</summary>
    public virtual IEnumerator DoExplosionVolumetric(Vector3 explosion_center, SceneObject? _direct_hit_obj)
    {
        if (explosion_radius > 0f)
        {
            int n = Physics.OverlapSphereNonAlloc(explosion_center, explosion_radius, s_colliders, layer_mask);
            for (int i = 0; i < n; i++)
            {
                var o = s_colliders[i].SceneObject;
                bool seen = false;
                for (int j = 0; j < i && !seen; j++)
                    seen = s_colliders[j].SceneObject == o;
                if (seen)
                    continue;
                o.SendMessage(GameMessages.OnSetExplosion, this);
                Stats.s_weapon_type = stats_weapon_type;
                o.SendMessage(GameMessages.OnDamage, explosion_damage);
                Stats.s_weapon_type = eSpecialWeaponType.SW_NONE;
            }
            Array.Clear(s_colliders, 0, n);
        }
        yield return Wait.Seconds(0.6f);
    }

    /// <summary>The blow to one object after a delay: what touches a boss unit takes the explosion's damage.</summary>
    public virtual IEnumerator DoExplosionAsync(SceneObject? game_obj, float expl_delay)
    {
        if (expl_delay > 0f)
            yield return Wait.Seconds(expl_delay);
        if (!game_obj)
            yield break;
        game_obj!.SendMessage(GameMessages.OnSetExplosion, this);
        Stats.s_weapon_type = stats_weapon_type;
        game_obj.SendMessage(GameMessages.OnDamage, explosion_damage);
        Stats.s_weapon_type = eSpecialWeaponType.SW_NONE;
    }
}
