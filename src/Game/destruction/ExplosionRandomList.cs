/*
 * Forwards each play to one randomly chosen member, while the two stop methods reach the whole
 * list. Awake swaps the entries for their instances in place, so plays should come after it.
 */
using Engine;

namespace Game;

/// <summary>Plays one member of its list, picked uniformly at each play.</summary>
public class ExplosionRandomList : ExplosionBase
{
    public ExplosionBase?[]? explosion_list;
    public bool particle_instanced;

    private ExplosionBase? m_temp_explosion;

    /// <summary>The member picked by the last play.</summary>
    public ExplosionBase? LastPicked => m_temp_explosion;

    protected override void Awake()
    {
        if (explosion_list is null)
            return;
        for (int i = 0; i < explosion_list.Length; i++)
            explosion_list[i] = CreatePrefabInstance(explosion_list[i]);
    }

    private ExplosionBase? Pick()
    {
        // Returning null makes the callers' ?. skip the play; LastPicked then keeps its previous
        // value.
        if (explosion_list is null || explosion_list.Length == 0)
            return null;
        m_temp_explosion = explosion_list[Rand.Range(0, explosion_list.Length)];
        // A destroyed member can still be a non-null reference, which ?. would call, so the
        // engine's truth test turns it into a real null.
        return m_temp_explosion ? m_temp_explosion : null;
    }

    public override void OnExplosion(Vector3 pos) => Pick()?.OnExplosion(pos);

    public override void OnExplosion(Vector3 pos, Quaternion rot) => Pick()?.OnExplosion(pos, rot);

    public override void OnExplosion(Transform _attach_to) => Pick()?.OnExplosion(_attach_to);

    public override void OnExplosionSelf() => Pick()?.OnExplosionSelf();

    public override bool IsInstanced() => particle_instanced;

    public override void DeactivateLightsAll()
    {
        if (explosion_list is null)
            return;
        // Covers the members from earlier picks too, since those may still be lit when a later
        // play picks another.
        foreach (var e in explosion_list)
        {
            if (e)
                e!.DeactivateLightsAll();
        }
    }

    public override void StopAllRoutinesMy()
    {
        if (explosion_list is null)
            return;
        foreach (var e in explosion_list)
        {
            if (e)
                e!.StopAllRoutinesMy();
        }
    }
}
