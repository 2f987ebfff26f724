using Engine;

namespace Game;

/// <summary>
/// The walk the sampled arc lasers share: it turns their samples, newest first, into line points, ends
/// the beam on its maximum length (one point 0.01 further, the rest repeating it) and tests the line in
/// segments for what it crosses. Each member computes its own points; this keeps the walk's state.
/// </summary>
internal struct LaserArcWalk
{
    public enum State
    {
        Running,
        EndedAtMaximum,
        EndedAtHit,
        Finished,
    }

    public State state;
    public Vector3 prev_point;
    public Vector3 before_prev_point;
    public Vector3 ray_start;
    /// <summary>Objects hit so far in this frame, the first entries of the member's list.</summary>
    public int hits;

    /// <summary>Hits of one segment for the members that take every object on it.</summary>
    private static readonly RaycastHit[] s_hits = new RaycastHit[32];

    public static LaserArcWalk Begin() => new() { state = State.Running };

    /// <summary>
    /// The point of index <paramref name="k"/> after the beam has ended: the first index after the end
    /// only reaches 0.01 past the last point, the rest repeat it.
    /// </summary>
    public Vector3 AfterEnd()
    {
        if (state == State.Finished)
            return prev_point;
        state = State.Finished;
        var dir = prev_point - before_prev_point;
        return dir.sqrMagnitude > 0f ? prev_point + dir.normalized * 0.01f : prev_point;
    }

    /// <summary>Takes the point as the next line point.</summary>
    public void Advance(Vector3 point)
    {
        before_prev_point = prev_point;
        prev_point = point;
    }

    /// <summary>
    /// Whether the segment up to the point of index <paramref name="k"/> is tested: at k = 0 the ray
    /// starts there; then every third point, the point that ended the beam, and every point of a beam
    /// that stops on its first hit.
    /// </summary>
    public bool StartsTest(int k, Vector3 point, bool just_ended, bool stop_on_hit)
    {
        if (k == 0)
        {
            ray_start = point;
            return false;
        }
        return k % 3 == 0 || just_ended || stop_on_hit;
    }

    /// <summary>
    /// The first object on the segment from the ray start to the point, when it is not hit yet in this
    /// frame: damaged at once (it is listed while the list has room; one beyond the list is let be,
    /// so nothing is hurt twice in a frame), and with <paramref name="stop_on_hit"/> the beam ends there.
    /// </summary>
    public void TestFirstHit(ref Vector3 point, bool stop_on_hit, Transform?[] hit_enemies, ExplosionBase? explosion_hit,
        eSpecialWeaponType stats_weapon_type, float damage)
    {
        var d = point - ray_start;
        float length = d.magnitude;
        if (length <= 0f)
        {
            ray_start = point;
            return;
        }
        bool found = Physics.Raycast(ray_start, d / length, out var hit, length, PlayerSpecialWeapon.s_enemy_or_proj_coll_layer_mask);
        ray_start = point;
        if (!found || hit.Transform is not { } collider)
            return;
        var enemy = DamageDealing.HitObject(collider);
        if (DamageDealing.Contains(hit_enemies, hits, enemy) || hits >= hit_enemies.Length)
            return;
        hit_enemies[hits++] = enemy;
        if (stop_on_hit)
        {
            point = hit.Point;
            ray_start = hit.Point;
            state = State.EndedAtHit;
        }
        Strike(collider, hit.Point, explosion_hit, stats_weapon_type, damage);
    }

    /// <summary>
    /// Records the objects on the segment, in the order the ray reports them, each once a frame and at
    /// most as many as the lists hold; with <paramref name="stop_on_hit"/> only the first, ending the beam.
    /// </summary>
    public void RecordHits(ref Vector3 point, bool stop_on_hit, Transform?[] hit_enemies, Transform?[] hit_colliders, Vector3[] hit_points)
    {
        var d = point - ray_start;
        float length = d.magnitude;
        if (length <= 0f)
        {
            ray_start = point;
            return;
        }
        var from = ray_start;
        ray_start = point;
        var dir = d / length;
        int mask = PlayerSpecialWeapon.s_enemy_or_proj_coll_layer_mask;
        if (stop_on_hit)
        {
            if (!Physics.Raycast(from, dir, out var first, length, mask) || first.Transform is not { } c)
                return;
            var enemy = DamageDealing.HitObject(c);
            if (DamageDealing.Contains(hit_enemies, hits, enemy))
                return;
            point = first.Point;
            ray_start = first.Point;
            state = State.EndedAtHit;
            Record(enemy, c, first.Point, hit_enemies, hit_colliders, hit_points);
            return;
        }
        int n = Physics.RaycastNonAlloc(from, dir, s_hits, length, mask);
        for (int i = 0; i < n; i++)
        {
            var c = s_hits[i].Transform;
            if (c is null)
                continue;
            var enemy = DamageDealing.HitObject(c);
            if (!DamageDealing.Contains(hit_enemies, hits, enemy))
                Record(enemy, c, s_hits[i].Point, hit_enemies, hit_colliders, hit_points);
        }
        Array.Clear(s_hits, 0, n);
    }

    private void Record(Transform enemy, Transform collider, Vector3 at, Transform?[] hit_enemies, Transform?[] hit_colliders, Vector3[] hit_points)
    {
        if (hits >= hit_enemies.Length)
            return;
        hit_enemies[hits] = enemy;
        hit_colliders[hits] = collider;
        hit_points[hits] = at;
        hits++;
    }

    /// <summary>The hit effect, the hit light's place and the credited damage to the collider's own object.</summary>
    public static void Strike(Transform collider, Vector3 at, ExplosionBase? explosion_hit, eSpecialWeaponType stats_weapon_type, float damage)
    {
        if (explosion_hit)
            explosion_hit!.OnExplosion(at);
        if (stats_weapon_type != eSpecialWeaponType.SW_NONE)
            ExplosionSetList.s_last_hit_point = at;
        DamageDealing.SendDamage(collider.SceneObject, damage, stats_weapon_type);
    }

    /// <summary>Ring index of the sample <paramref name="k"/> places before the newest.</summary>
    public static int Ring(int newest, int k, int count) => ((newest - k) % count + count) % count;
}
