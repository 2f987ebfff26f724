using System.Globalization;

namespace Game.Tests;

/// <summary>Targets and effect objects the damage dealers' scenes are built from.</summary>
public static class DamageDealerFixture
{
    public const eSpecialWeaponType Credited = eSpecialWeaponType.SW_FLAMETHROWER;

    /// <summary>An enemy with one sphere collider that records its damage.</summary>
    public static DamageRecorder Enemy(Vector3 pos, float radius = 1f, int layer = Layers.ENEMY, bool body = false)
    {
        var o = new SceneObject("enemy") { Layer = layer };
        o.Transform.Position = pos;
        o.AddComponent<SphereCollider>(c => c.Radius = radius);
        if (body)
            o.AddComponent<Rigidbody>(b => { b.IsKinematic = true; b.UseGravity = false; });
        return o.AddComponent<DamageRecorder>();
    }

    /// <summary>An enemy whose hits land on hit colliders (children on the hit-collider layer) that relay them.</summary>
    public static (DamageRecorder Enemy, DamageRecorder[] Parts) EnemyWithHitColliders(Vector3 pos, int parts, float radius = 1f)
    {
        var root = new SceneObject("enemy") { Layer = Layers.ENEMY };
        root.Transform.Position = pos;
        var enemy = root.AddComponent<DamageRecorder>();
        var list = new DamageRecorder[parts];
        for (int i = 0; i < parts; i++)
        {
            var part = new SceneObject("hit collider " + i.ToString(CultureInfo.InvariantCulture)) { Layer = Layers.PROJ_COLLIDER };
            part.Transform.SetParent(root.Transform, false);
            part.Transform.LocalPosition = new Vector3(0.2f * i, 0f, 0f);
            part.AddComponent<SphereCollider>(c => c.Radius = radius);
            list[i] = part.AddComponent<DamageRecorder>();
        }
        return (enemy, list);
    }

    /// <summary>A still world-space legacy emitter that only code fills.</summary>
    public static ParticleEmitter Emitter(string name = "effect", bool world = true)
    {
        var o = new SceneObject(name);
        return o.AddComponent<ParticleEmitter>(e =>
        {
            e.Emitting = false;
            e.UseWorldSpace = world;
            e.MinEnergy = e.MaxEnergy = 5f;
        });
    }

    public static void Add(ParticleEmitter e, Vector3 pos, Vector3 velocity, int count = 1)
    {
        for (int i = 0; i < count; i++)
            e.Emit(pos, velocity, 0.5f, 5f, Color.white);
    }

    /// <summary>A hit-effect template: a one-shot burst that removes itself when spent.</summary>
    public static SceneObject HitCopyTemplate()
    {
        var t = new SceneObject("hit_fx", false);
        t.AddComponent<ParticleEmitter>(e =>
        {
            e.Emitting = false;
            e.OneShot = true;
            e.Autodestruct = true;
            e.MinEmission = e.MaxEmission = 3f;
            e.MinEnergy = e.MaxEnergy = 0.2f;
        });
        return t;
    }

    public static int LiveCopies(string name = "hit_fx(Clone)") =>
        EngineObject.FindObjectsOfType<ParticleEmitter>().Count(e => e.SceneObject.Name == name);
}
