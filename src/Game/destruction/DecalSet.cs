using Engine;

namespace Game;

/// <summary>Placement of an impact decal.</summary>
public enum eDecalType
{
    DECAL_NORMAL = 0,
    DECAL_ROOF = 1,
    DECAL_CORNER = 2,
}

/// <summary>One decal kind of a level: its layers, its placement, its template and its hit effect.</summary>
public class DecalInfo
{
    public ExplosionBase? hit_explosion;
    public SceneObject? hit_decal;
    public LayerMask layer_mask;
    public eDecalType decal_type;
    public bool random_rotation;
}

/// <summary>
/// The scene's impact decals: a hit is fitted to the surface by four probes around it, bent over a
/// house edge where the wall ends, stuck to the hit object, and its damage reaches the destructible
/// the hit object stands for.
/// </summary>
public class DecalSet : Behaviour
{
    private const int HOUSE = 16;

    public DecalInfo?[]? decal_list;

    public static DecalSet? s_instance;

    private static readonly Vector3[] s_offsets = new Vector3[4];
    private static readonly Vector3[] s_corner_offsets = new Vector3[4];

    protected override void Awake()
    {
        s_instance = this;
        if (decal_list == null)
            return;
        for (int i = 0; i < decal_list.Length; i++)
        {
            if (decal_list[i] != null)
                decal_list[i]!.hit_explosion = ExplosionBase.CreatePrefabInstance(decal_list[i]!.hit_explosion);
        }
    }

    /// <summary>The first kind, in list order, for the layer and the placement.</summary>
    public virtual DecalInfo? GetDecalInfo(int _layer, eDecalType _decal_type)
    {
        if (decal_list == null)
            return null;
        for (int i = 0; i < decal_list.Length; i++)
        {
            var info = decal_list[i];
            if (info != null && (info.layer_mask.Value & (1 << _layer)) != 0 && info.decal_type == _decal_type)
                return info;
        }
        return null;
    }

    /// <summary>The kind's effect at the point and, when wanted and templated, its decal facing the normal.</summary>
    public virtual SceneObject? CreateDecal(Vector3 _pos, Vector3 _normal, int _layer, eDecalType _decal_type, bool _cast_decal)
    {
        var info = GetDecalInfo(_layer, _decal_type);
        if (info == null)
            return null;
        SceneObject? decal = null;
        if (info.hit_decal && _cast_decal)
        {
            var rot = Quaternion.LookRotation(_normal);
            if (info.random_rotation)
                rot = Quaternion.AngleAxis(Rand.Range(0f, 360f), _normal) * rot;
            decal = Instantiate(info.hit_decal!, _pos, rot);
        }
        if (info.hit_explosion)
            info.hit_explosion!.OnExplosion(_pos);
        return decal;
    }

    /// <summary>Marks the hit surface, within five ray casts against the hit collider alone.</summary>
    public static void DecalCast(RaycastHit _raycast_hit, float _damage_HACK)
    {
        var set = s_instance;
        var collider = _raycast_hit.Collider;
        if (!set || !collider)
            return;
        int layer = collider!.SceneObject.Layer;
        var kind = set!.GetDecalInfo(layer, eDecalType.DECAL_NORMAL);
        if (kind == null)
            return;
        SceneObject? decal = null;
        if (!kind.hit_decal)
        {
            if (kind.hit_explosion)
                kind.hit_explosion!.OnExplosion(_raycast_hit.Point);
        }
        else
        {
            decal = set.FitDecal(_raycast_hit, collider, layer);
        }
        if (decal)
            decal!.Transform.SetParent(_raycast_hit.Transform);
        // The destructible behind the hit object takes the damage whether or not a mark could be made.
        PassToReference(_raycast_hit, decal, _damage_HACK);
    }

    private SceneObject? FitDecal(RaycastHit hit, Collider collider, int layer)
    {
        var n = hit.Normal;
        var r = ReferenceDirection(n);
        Frame(n, r, s_offsets);
        bool all_fit = true;
        for (int i = 0; i < 4; i++)
        {
            var offset = s_offsets[i];
            if (collider.Raycast(new Ray(hit.Point + offset + 2f * n, -n), out var probe, 5f) && Vector3.Dot(n, probe.Normal) > 0.9f)
                continue;
            if (layer == HOUSE && i < 2
                && collider.Raycast(new Ray(hit.Point + offset - 0.5f * n, -offset), out var edge, 1f))
            {
                // The wall turns a corner here: the mark bends over it, halfway between the two faces.
                var n2 = (edge.Normal + n).normalized;
                Frame(n2, r, s_corner_offsets);
                return CreateDecal(edge.Point - s_corner_offsets[i] * (0.5f * 0.7071f), n2, layer, eDecalType.DECAL_CORNER, true);
            }
            all_fit = false;
            break;
        }
        var type = layer == HOUSE && Mathf.Abs(n.y) > 0.2f ? eDecalType.DECAL_ROOF : eDecalType.DECAL_NORMAL;
        return CreateDecal(hit.Point, n, layer, type, all_fit);
    }

    // World up serves as reference unless the normal lies near it, up or down: then r × (−n) would vanish.
    private static Vector3 ReferenceDirection(Vector3 n) =>
        Mathf.Abs(Vector3.Dot(n, Vector3.up)) <= 0.9f ? Vector3.up : new Vector3(-1f, 0f, 0f);

    private static void Frame(Vector3 n, Vector3 r, Vector3[] offsets)
    {
        var t1 = Vector3.Cross(r, -n).normalized;
        var t2 = Vector3.Cross(-n, t1).normalized;
        offsets[0] = t1;
        offsets[1] = -t1;
        offsets[2] = t2;
        offsets[3] = -t2;
    }

    private static void PassToReference(RaycastHit hit, SceneObject? decal, float damage)
    {
        var hit_obj = hit.SceneObject!;
        var reference = hit_obj.GetComponent<ObjectReference>();
        if (!reference || !reference!.object_reference)
            return;
        var target = reference.object_reference!;
        var d = target.GetComponent<destroyable>();
        if (!d)
            return;
        target.SetActive(true);
        if (d!.GetHealth() > damage)
        {
            d.OnDamage(damage);
        }
        else
        {
            target.SetActiveRecursively(true);
            hit_obj.SetActive(false);
            d.OnForcedDestroy();
        }
        var children = d.physical_child_list;
        if (decal && children != null && children.Length > 0 && children[0])
            decal!.Transform.SetParent(children[0]!.Transform);
    }

    /// <summary>Forgets the decal-set singleton.</summary>
    public static void ClearStaticData() => s_instance = null;
}
