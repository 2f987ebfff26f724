using Engine;

namespace Game;

/// <summary>
/// Formation slots of an attack wave. Units hold their slots for a time, then blend each on its own
/// schedule into the same slot of the next formation, banking while they move.
/// </summary>
public class AttackFormation : Behaviour
{
    public float stay_time = 2f;
    public float blend_time_to_next = 2f;
    public float stay_delay_per_attacker;
    public bool random;
    public Transform?[]? m_pos_list;
    public AttackFormation? m_next_formation;

    /// <summary>The shared result record of <see cref="GetLerpMatrix"/>.</summary>
    public static AttackFormationData s_attack_formation_data = new();

    private const float MinBlendTime = 0.1f;
    private const float MaxTilt = 60f;

    public int SlotCount => m_pos_list?.Length ?? 0;

    /// <summary>The marker of that slot, numbers wrapping; none without slots.</summary>
    public virtual Transform? GetPosTransform(int _ix)
    {
        var list = m_pos_list;
        if (list is null || list.Length == 0)
            return null;
        int i = _ix % list.Length;
        if (i < 0)
            i += list.Length;
        return list[i];
    }

    public virtual AttackFormation? GetNextFormation() => m_next_formation ? m_next_formation : null;

    /// <summary>Fills the record for slot <paramref name="_enemy_ix"/> at formation time <paramref name="_time"/>.</summary>
    public virtual void GetLerpData(int _enemy_ix, float _time, AttackFormationData _attack_data)
    {
        var formation = this;
        // The walk down the chain is a loop: a long chain of formations costs no stack.
        for (int guard = 0; guard < 1000; guard++)
        {
            var a = formation.GetPosTransform(_enemy_ix);
            if (!a)
                return;
            int n = formation.SlotCount;
            float hold = Mathf.Max(0f, formation.stay_time + formation.stay_delay_per_attacker * (n == 0 ? 0 : ((_enemy_ix % n) + n) % n));
            var next = formation.GetNextFormation();
            bool local = _attack_data.follow_camera;
            Vector3 pa = local ? a!.LocalPosition : a!.Position;
            if (!next || _time < hold)
            {
                _attack_data.position = pa;
                _attack_data.rotation = a.Rotation;
                _attack_data.airplane_tilt = 0f;
                return;
            }
            float blend = Mathf.Max(MinBlendTime, formation.blend_time_to_next);
            if (_time <= hold + blend)
            {
                var b = next!.GetPosTransform(_enemy_ix);
                if (!b)
                {
                    _attack_data.position = pa;
                    _attack_data.rotation = a.Rotation;
                    _attack_data.airplane_tilt = 0f;
                    return;
                }
                Vector3 pb = local ? b!.LocalPosition : b!.Position;
                float u = (_time - hold) / blend;
                float s = Mathf.SmoothStep(0f, 1f, Mathf.Clamp01(u));
                _attack_data.position = Vector3.Lerp(pa, pb, s);
                _attack_data.rotation = Quaternion.Slerp(a.Rotation, b.Rotation, s);
                var dir = pb - pa;
                float len = dir.magnitude;
                if (len == 0f)
                {
                    _attack_data.airplane_tilt = 0f;
                    _attack_data.dir = Vector3.zero;
                    return;
                }
                // The triangle over the whole move: 0 at both ends, the peak halfway.
                _attack_data.airplane_tilt = Mathf.Min(2f * len / blend, MaxTilt)
                    * Mathf.SmoothStep(0f, 1f, Mathf.PingPong(2f * Mathf.Clamp01(u), 1f));
                _attack_data.dir = dir / len;
                return;
            }
            // Only the shared stay time is taken off: a slot's own delay carries into the next schedule.
            _time = Mathf.Max(0f, _time - formation.stay_time - blend);
            formation = next!;
        }
    }

    /// <summary>The slot's pose at that time as a matrix (unit scale), through the shared record.</summary>
    public virtual Matrix4x4 GetLerpMatrix(int _enemy_ix, float _time)
    {
        GetLerpData(_enemy_ix, _time, s_attack_formation_data);
        return Matrix4x4.TRS(s_attack_formation_data.position, s_attack_formation_data.rotation, Vector3.one);
    }
}
