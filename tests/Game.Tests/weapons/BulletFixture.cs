/*
 * Supplies the bullet tests with templates, pools, targets and a walker that steps the live
 * bullets each frame. A test makes a template, builds a pool from it, runs a frame and emits; hits
 * then arrive as messages on a DamageRecorder.
 */
namespace Game.Tests;

/// <summary>Walks the live bullets once per frame, as the local player's step does.</summary>
public sealed class BulletWalker : Behaviour
{
    protected override void Update() => BulletsManager.UpdateInternalAll();
}

/// <summary>Records every "OnDamage" that reaches its object, with the weapon credited at the time.</summary>
public sealed class DamageRecorder : Behaviour
{
    public readonly List<(float Damage, eSpecialWeaponType Weapon)> Hits = new();
    public readonly List<bullet> Following = new();
    public int Cleared;

    /// <summary>
    /// Reads the credited weapon during the message, because the static is reset once the send is
    /// over.
    /// </summary>
    public void OnDamage(float damage) => Hits.Add((damage, Stats.s_weapon_type));

    public void SetFollowingBullet(bullet b) => Following.Add(b);

    /// <summary>
    /// Counts the call even if the bullet was not being followed, so a surplus release shows in
    /// Cleared.
    /// </summary>
    public void ClearFollowingBullet(bullet b)
    {
        Following.Remove(b);
        Cleared++;
    }

    public float Total => Hits.Sum(h => h.Damage);
}

/// <summary>Bullet templates, pools and targets in a scene with a bullet walker.</summary>
public static class BulletFixture
{
    public static void Walker() => new SceneObject("walker").AddComponent<BulletWalker>();

    /// <summary>
    /// The template is created inactive, so it does not act as a bullet itself.
    /// </summary>
    public static SceneObject Template<T>(string name, Action<T>? configure = null, int layer = 0) where T : bullet, new()
    {
        var o = SceneObject.CreateTemplate(name, false);
        o.Layer = layer;
        o.AddComponent(configure);
        return o;
    }

    public static BulletsManager Pool(SceneObject template, int count)
    {
        var o = new SceneObject("pool_" + template.Name);
        return o.AddComponent<BulletsManager>(p =>
        {
            p.bullet_prefab = template;
            p.bullets_cnt = count;
        });
    }

    /// <summary>
    /// The recorder shares the object with the collider, so messages sent to the object that was
    /// hit arrive here.
    /// </summary>
    public static DamageRecorder Target(string name, Vector3 pos, float radius = 2f, int layer = Layers.ENEMY)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = pos;
        o.AddComponent<SphereCollider>(c => c.Radius = radius);
        return o.AddComponent<DamageRecorder>();
    }

    public static Transform Cannon(Vector3 pos)
    {
        var o = new SceneObject("cannon");
        o.Transform.Position = pos;
        return o.Transform;
    }

    /// <summary>
    /// Needs a pool to have created the shared array; live bullets lie below s_active_bullets_cnt.
    /// </summary>
    public static bullet? Live(int i) => BulletsManager.s_active_bullets_array![i];
}
