using System.Collections;
using Engine;

namespace Game;

// Formation flight: the routine that carries the unit's parent along the wave's chain of formations.
public partial class ai_controller_spline
{
    private const float DesignedCameraHeight = 130f;

    public virtual float GetFormationTime() => m_formation_time;

    public virtual void SetFormationTime(float _time) => m_formation_time = _time;

    public float FormationLerpTilt => m_formation_lerp_tilt;

    /// <summary>
    /// Each frame while the unit lives: the formation places (or, with a camera follower, shifts) the
    /// unit's parent and asks for a bank; runs on the wave's component.
    /// </summary>
    public virtual IEnumerator HandleFormationLerpCR(AttackFormation _start_formation, float _anim_speed, int _enemy_ix, FollowCamera? _follow_camera)
    {
        m_formation_lerp_tilt = 0f;
        var parent = m_transform.Parent;
        if (!parent || !_start_formation)
            yield break;
        // The routine runs on the wave: a unit given back and handed out again between two of its
        // steps has begun another life, which this formation no longer carries.
        int life = m_life;
        var data = new AttackFormationData { follow_camera = _follow_camera };
        while (alive && life == m_life && SceneObject.ActiveInHierarchy && parent)
        {
            _start_formation.GetLerpData(_enemy_ix, m_formation_time, data);
            if (_follow_camera)
            {
                var offset = data.position;
                offset.y -= camera_movement.s_camera_pos_without_player_offset.y - DesignedCameraHeight;
                parent!.Position += offset;
            }
            else
                parent!.Position = data.position;
            parent.Rotation = data.rotation;
            m_formation_lerp_tilt = data.airplane_tilt;
            m_formation_lerp_dir = data.dir;
            float dt = Time.DeltaTime;
            if (dt != 0f)
                m_formation_time += dt * _anim_speed;
            yield return null;
        }
        if (life == m_life)
            m_formation_lerp_tilt = 0f;
    }
}
