using System.Collections;
using Engine;

namespace Game;

/// <summary>
/// An area explosion: every distinct target on its layers within its radius is told which blast hits it
/// ("OnSetExplosion") and then takes its damage ("OnDamage"), later the farther it is, so the blast
/// visibly travels outward and the directly hit object goes first.
/// </summary>
public class ExplosionVolumetric : Behaviour
{
    public const int MaxTargets = 40;
    public const float DirectHitDelay = 0.15f;
    public const float MaxDelay = 0.5f;
    public const float DelayPerUnit = 0.0075f;
    public const float ImmediateDelay = 0.02f;
    public const float BlastTime = 0.6f;
    public const float DecalRayBack = 2f;
    public const float DecalRayLength = 20f;
    public const int PlayerLayer = 10;

    public float explosion_radius = 1f;
    public float explosion_damage = 1f;
    public LayerMask layer_mask = 0;
    public bool on_destroy;
    public ExplosionBase? explosion_house;
    public ExplosionBase? explosion_part;
    public eSpecialWeaponType stats_weapon_type = eSpecialWeaponType.SW_NONE;

    /// <summary>Layers HOUSE 16, EXPLOSIVE 20, BURNABLE 21 and REFRACTION 23.</summary>
    public static int s_explosion_mask = (1 << 16) | (1 << 20) | (1 << 21) | (1 << 23);

    public static readonly Transform?[] s_hit_enemies = new Transform?[MaxTargets];
    public static int s_hit_enemies_cnt;
    public static Transform? s_hit_trans;
    public static int s_i;

    // A target close to the centre is served within the collecting call; if it dies there and sets off
    // its own blast, that blast must not reuse the list the outer one is still walking. Each nesting
    // level has its own target list, made once.
    private const int OverlapCapacity = 256;
    private static readonly Collider[] s_overlaps = new Collider[OverlapCapacity];
    private static readonly List<TargetList> s_target_lists = new();
    private static int s_depth;

    private sealed class TargetList
    {
        public readonly SceneObject?[] objects = new SceneObject?[MaxTargets];
        public readonly float[] delays = new float[MaxTargets];
    }

    protected override void Awake()
    {
        if (layer_mask == 0)
            layer_mask = s_explosion_mask;
        explosion_house = ExplosionBase.CreatePrefabInstance(explosion_house);
        explosion_part = ExplosionBase.CreatePrefabInstance(explosion_part);
    }

    /// <summary>The same blast, preceded by an impact decal where the blast met the directly hit object's surface.</summary>
    public virtual IEnumerator DoExplosionVolumetricWithDecal(Vector3 explosion_center, SceneObject? _direct_hit_obj, Vector3 hit_dir)
    {
        if (_direct_hit_obj && hit_dir.sqrMagnitude > 0.001f && _direct_hit_obj!.GetComponent<Collider>() is { } collider && collider)
        {
            var dir = hit_dir.normalized;
            var ray = new Ray(explosion_center - dir * DecalRayBack, dir);
            if (collider.Raycast(ray, out var hit, DecalRayLength))
                DecalSet.DecalCast(hit, explosion_damage);
        }
        yield return StartRoutine(DoExplosionVolumetric(explosion_center, _direct_hit_obj));
    }

    /// <summary>
    /// Blows up at a centre; the routine ends 0.6 s after it starts. A blast without a radius is switched
    /// off: it ends at once, so whatever waits on it (a crash, a landed part) goes on without the 0.6 s.
    /// </summary>
    public virtual IEnumerator DoExplosionVolumetric(Vector3 explosion_center, SceneObject? _direct_hit_obj)
    {
        if (explosion_radius <= 0f)
            yield break;
        Blast(explosion_center, _direct_hit_obj);
        yield return Wait.Seconds(BlastTime);
    }

    private void Blast(Vector3 explosion_center, SceneObject? _direct_hit_obj)
    {
        s_hit_enemies_cnt = 0;
        int n = Physics.OverlapSphereNonAlloc(explosion_center, explosion_radius, s_overlaps, layer_mask);
        if (s_depth == s_target_lists.Count)
            s_target_lists.Add(new TargetList());
        var list = s_target_lists[s_depth];
        for (int i = 0; i < n; i++)
        {
            s_hit_trans = s_overlaps[i].Transform;
            for (s_i = 0; s_i < s_hit_enemies_cnt; s_i++)
                if (ReferenceEquals(s_hit_enemies[s_i], s_hit_trans))
                    break;
            if (s_i < s_hit_enemies_cnt || s_hit_enemies_cnt >= MaxTargets)
                continue;
            var obj = s_hit_trans.SceneObject;
            list.objects[s_hit_enemies_cnt] = obj;
            list.delays[s_hit_enemies_cnt] = _direct_hit_obj is not null && ReferenceEquals(obj, _direct_hit_obj)
                ? DirectHitDelay
                : Mathf.Min(MaxDelay, Vector3.Distance(explosion_center, s_hit_trans.Position) * DelayPerUnit);
            s_hit_enemies[s_hit_enemies_cnt++] = s_hit_trans;
        }
        Array.Clear(s_overlaps, 0, n);
        int cnt = s_hit_enemies_cnt;
        Array.Clear(s_hit_enemies, 0, cnt);
        s_hit_trans = null;
        // Only now are targets served: a blast set off by one of them starts its own list one level down.
        s_depth++;
        try
        {
            for (int i = 0; i < cnt; i++)
            {
                var obj = list.objects[i]!;
                list.objects[i] = null;
                StartRoutine(DoExplosionAsync(obj, list.delays[i]));
            }
        }
        finally
        {
            s_depth--;
        }
    }

    /// <summary>The delivery to one target: after its delay (at once when 0.02 s or less), unless the target is gone.</summary>
    public virtual IEnumerator DoExplosionAsync(SceneObject game_obj, float expl_delay)
    {
        if (expl_delay > ImmediateDelay)
            yield return Wait.Seconds(expl_delay);
        if (!game_obj)
            yield break;
        DamageManager.s_is_player_bomb_damage = SceneObject.Layer == PlayerLayer;
        Stats.s_weapon_type = stats_weapon_type;
        try
        {
            game_obj.SendMessage(GameMessages.OnSetExplosion, this);
            game_obj.SendMessage(GameMessages.OnDamage, explosion_damage);
        }
        finally
        {
            DamageManager.s_is_player_bomb_damage = false;
            Stats.s_weapon_type = eSpecialWeaponType.SW_NONE;
        }
    }

    /// <summary>The handler of "OnDestroyMy": a blast marked to go off at its owner's death does so at its position.</summary>
    public virtual void OnDestroyMy()
    {
        if (on_destroy)
            StartRoutine(DoExplosionVolumetric(Transform.Position, null));
    }

    /// <summary>Forgets the scratch references of the last blast.</summary>
    public static void ClearStaticData()
    {
        Array.Clear(s_hit_enemies);
        s_hit_enemies_cnt = 0;
        s_hit_trans = null;
        s_depth = 0;
    }
}
