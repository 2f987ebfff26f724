/*
 * Hands a damage event down to arrays of sub-parts and reports whether something came loose. Init
 * and OnSpawn reach the three arrays after the base class has done its own work, and tolerate null
 * arrays and empty entries. OnDamageFallingParts chooses the arrays by damage type, then uses
 * OnHeads for a coin toss per entry or OneOf for a single random entry.
 */
using Engine;

namespace Game;

/// <summary>
/// A part that spreads its owner's damage over three lists of sub-parts: those that may break off on hits,
/// those of which one falls at death, and those that all go at a ground explosion. It never breaks off itself.
/// </summary>
public class FallingPartWithChilds : FallingPart
{
    public FallingPart?[]? damaged_parts;
    public FallingPart?[]? destroyed_parts;
    public FallingPart?[]? ground_explosion_parts;
    public ExplosionBase? explosion_ground;

    public override void Init(destroyable? _destroyable_root, ExplosionSet? _explosion_set)
    {
        base.Init(_destroyable_root, _explosion_set);
        InitAll(damaged_parts, _destroyable_root, _explosion_set);
        InitAll(destroyed_parts, _destroyable_root, _explosion_set);
        InitAll(ground_explosion_parts, _destroyable_root, _explosion_set);
        // The field is overwritten with the returned instance, so from here on it no longer holds
        // the designer's prefab reference.
        explosion_ground = ExplosionBase.CreatePrefabInstance(explosion_ground);
    }

    private static void InitAll(FallingPart?[]? _parts, destroyable? _root, ExplosionSet? _set)
    {
        if (_parts is null)
            return;
        foreach (var part in _parts)
            if (part)
                part!.Init(_root, _set);
    }

    public override void OnSpawn()
    {
        base.OnSpawn();
        SpawnAll(damaged_parts);
        SpawnAll(destroyed_parts);
        SpawnAll(ground_explosion_parts);
    }

    private static void SpawnAll(FallingPart?[]? _parts)
    {
        if (_parts is null)
            return;
        foreach (var part in _parts)
            if (part)
                part!.OnSpawn();
    }

    /// <summary>
    /// Only damaged_parts counts, because it is the one list that answers FDT_DAMAGE.
    /// </summary>
    public override bool HasSmallParts() => damaged_parts is { Length: > 0 };

    /// <summary>
    /// The upper bound is exclusive, as the array draw in OneOf also relies on, so the result is 0
    /// or 1 with even odds.
    /// </summary>
    private static bool Heads() => Rand.Range(0, 2) == 1;

    public override bool OnDamageFallingParts(Vector3 _speed_vector, FallingDamageType _falling_damage_type)
    {
        bool broke = false;
        switch (_falling_damage_type)
        {
            case FallingDamageType.FDT_DAMAGE:
                if (damaged_parts is null)
                    return false;
                // The first part that breaks ends the loop, so a hit costs one part at the most
                // and earlier entries are favoured: with two breakable parts the odds are 1/2 for
                // the first, 1/4 for the second and 1/4 for neither.
                foreach (var part in damaged_parts)
                    if (Heads() && part && part!.OnDamageFallingParts(_speed_vector, FallingDamageType.FDT_DAMAGE))
                        return true;
                return false;
            case FallingDamageType.FDT_DESTROY:
                broke |= OnHeads(damaged_parts, _speed_vector, FallingDamageType.FDT_DESTROY);
                broke |= OneOf(destroyed_parts, _speed_vector, FallingDamageType.FDT_DESTROY);
                return broke;
            case FallingDamageType.FDT_GROUND_EXPLOSION:
                if (explosion_ground)
                    explosion_ground!.OnExplosion(m_transform.Position);
                broke |= OnHeads(damaged_parts, _speed_vector, FallingDamageType.FDT_GROUND_EXPLOSION);
                broke |= OnHeads(destroyed_parts, _speed_vector, FallingDamageType.FDT_GROUND_EXPLOSION);
                // When each toss failed, one entry of destroyed_parts is drawn, so that the
                // explosion does not depend on luck alone. The result then counts as broken
                // whatever that entry returns.
                if (!broke && destroyed_parts is { Length: > 0 })
                {
                    OneOf(destroyed_parts, _speed_vector, FallingDamageType.FDT_GROUND_EXPLOSION);
                    broke = true;
                }
                if (ground_explosion_parts is not null)
                    foreach (var part in ground_explosion_parts)
                        if (part)
                            broke |= part!.OnDamageFallingParts(_speed_vector, FallingDamageType.FDT_GROUND_EXPLOSION);
                // The operator |= calls its right side even when broke is already true; a
                // short-circuiting || would leave later parts undamaged.
                return broke;
            default:
                return false;
        }
    }

    private static bool OnHeads(FallingPart?[]? _parts, Vector3 _v, FallingDamageType _t)
    {
        bool broke = false;
        if (_parts is null)
            return false;
        foreach (var part in _parts)
            if (Heads() && part)
                broke |= part!.OnDamageFallingParts(_v, _t);
        return broke;
    }

    private static bool OneOf(FallingPart?[]? _parts, Vector3 _v, FallingDamageType _t)
    {
        if (_parts is not { Length: > 0 })
            return false;
        // There is one draw only: an empty entry gives false and is not drawn again.
        var part = _parts[Rand.Range(0, _parts.Length)];
        return part && part!.OnDamageFallingParts(_v, _t);
    }
}
