using Engine;

namespace Game;

/// <summary>What happened to the owner of a part tree.</summary>
public enum FallingDamageType
{
    FDT_DAMAGE = 0,
    FDT_DESTROY = 1,
    FDT_GROUND_EXPLOSION = 2,
}

/// <summary>The role of one loose part.</summary>
public enum FallingPartType
{
    FPT_NORMAL = 0,
    FPT_ROOT = 1,
    FPT_SMALL = 2,
    FPT_CRASH_DETACH = 3,
    FPT_TURRET = 4,
    FPT_WHEEL = 5,
    FPT_EXPLOSION = 6,
    FPT_COUNT = 7,
}

/// <summary>The common interface of part trees: set-up, reset for a new life, damage, and whether hits may break it.</summary>
public class FallingPartBase : Behaviour
{
    public virtual void Init(destroyable? _destroyable_root, ExplosionSet? _explosion_set)
    {
    }

    public virtual void OnSpawn()
    {
    }

    /// <summary>True when something broke off.</summary>
    public virtual bool OnDamageFallingParts(Vector3 _speed_vector, FallingDamageType _falling_damage_type) => false;

    public virtual bool HasSmallParts() => false;

    /// <summary>Stops a smoke trail's emission and leaves it in the world, where it removes itself once spent.</summary>
    public static void StopAndDetach(SceneObject? _smoke)
    {
        if (!_smoke)
            return;
        var emitter = _smoke!.GetComponentInChildren<ParticleEmitter>();
        if (emitter)
        {
            emitter!.Emitting = false;
            emitter.Autodestruct = true;
        }
        _smoke.Transform.SetParent(null);
    }

    /// <summary>A new emitting copy of a smoke template at a position, parented to a transform.</summary>
    public static SceneObject? AttachSmoke(SceneObject? _template, Vector3 _pos, Transform _parent)
    {
        if (!_template)
            return null;
        var smoke = Instantiate(_template!, _pos, Quaternion.identity);
        var emitter = smoke.GetComponentInChildren<ParticleEmitter>();
        if (emitter)
            emitter!.Emitting = true;
        smoke.Transform.SetParent(_parent);
        return smoke;
    }
}
