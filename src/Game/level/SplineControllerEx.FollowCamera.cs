/*
 * Moves a unit's root in a routine of three phases (entry, stay, exit), placing it each frame from
 * the camera position in camera_movement. SetFollowCamera stores the settings and starts
 * DoFollowCamera by name, and Start does so too when follow_camera is already set.
 * m_following_camera marks a run under way. Only a run that reaches its end calls AnimFinished;
 * one cut off by StopFollowCamera does not.
 */
using System.Collections;
using Engine;

namespace Game;

// The follow-camera attack run: the unit's root glides in ahead of the level camera, rides along with
// it for a while and glides out.
public partial class SplineControllerEx
{
    /// <summary>The height for which follow-camera offsets are designed.</summary>
    private const float DesignedCameraHeight = 130f;

    /// <summary>
    /// The slope is zero at 0 and 1, so glides start and settle smoothly; 0.25 gives about 0.16.
    /// </summary>
    private static float Ease(float k)
    {
        k = Mathf.Clamp01(k);
        return 3f * k * k - 2f * k * k * k;
    }

    public virtual void OnSetFollowCamera(SceneObject? _obj)
    {
        var fc = _obj ? _obj!.GetComponent<FollowCamera>() : null;
        if (fc)
            SetFollowCamera(fc!);
    }

    /// <summary>Starts a follow-camera run; a run under way restarts its entry from where the unit is now.</summary>
    public virtual void SetFollowCamera(FollowCamera _follow_camera)
    {
        follow_camera = _follow_camera;
        if (m_following_camera)
        {
            // Solved so that the new run's start z equals the root's present z: root 50, camera 20
            // and landscape offset 10 store 20, and 20 + 20 + 10 is 50 again.
            _follow_camera.follow_camera_start_dist = m_transform.Root.Position.z
                - camera_movement.s_camera_pos_without_player_offset.z - camera_movement.s_landscape_z_offset;
            StopRoutine(nameof(DoFollowCamera));
            m_following_camera = false;
        }
        StartRoutine(nameof(DoFollowCamera));
    }

    public virtual void StopFollowCamera()
    {
        StopRoutine(nameof(DoFollowCamera));
        m_following_camera = false;
    }

    /// <summary>The follow-camera run, driven by <see cref="follow_camera"/>; started and stopped by its name.</summary>
    public IEnumerator DoFollowCamera()
    {
        var F = follow_camera;
        if (!F)
            yield break;
        m_following_camera = true;
        float L = camera_movement.s_landscape_z_offset;
        var R = m_transform.Root;
        // A formation rides on the camera point itself; any other unit follows the camera only in
        // z.
        bool formation = F!.GetComponent<AttackFormation>() is not null;
        var C = camera_movement.s_camera_pos_without_player_offset;
        var A = Vector3.zero;
        Vector3 S;
        if (formation)
            S = C + new Vector3(F.follow_camera_start_dist_x, F.follow_camera_start_dist_y, F.follow_camera_start_dist + L);
        else
        {
            A = F.GetAttackOffset();
            if (F.follow_camera_dist != 0f)
                A.z = F.follow_camera_dist;
            // Awake passes the unit's height minus 130 to SetAttackOffset; adding 130 turns that
            // back into a world height.
            A.y += DesignedCameraHeight;
            S = new Vector3(F.follow_camera_start_dist_x != 0f ? F.follow_camera_start_dist_x : A.x,
                A.y + F.follow_camera_start_dist_y, C.z + F.follow_camera_start_dist + L);
            if (PlatformUtils.IsLandscape())
                S += F.wide_start_offset;
        }
        var E = A;
        float k = 1f;
        // A time near zero would blow up the division, so it falls back to a four-second glide;
        // the exit uses the same rate.
        float rate = F.follow_lerp_time <= 0.001f ? 0.25f : 1f / F.follow_lerp_time;

        while (k > 0f)
        {
            C = camera_movement.s_camera_pos_without_player_offset;
            if (formation)
                E = C + new Vector3(0f, 0f, L);
            else
                E.z = A.z + C.z + L;
            // k runs from 1 down to 0, so the root leaves S and nears E, which moves with the
            // camera.
            R.Position = E + (S - E) * Ease(k);
            k -= Time.DeltaTime * rate;
            yield return null;
        }

        float h = F.follow_camera_stay_time;
        // A stop request ends only the stay; the exit glide still runs.
        while (h > 0f && !m_stop_attack)
        {
            h -= Time.DeltaTime;
            C = camera_movement.s_camera_pos_without_player_offset;
            var held = R.Position;
            R.Position = formation ? C + new Vector3(0f, 0f, L) : new Vector3(held.x, held.y, A.z + C.z + L);
            yield return null;
        }

        k = 1f;
        S = R.Position;
        C = camera_movement.s_camera_pos_without_player_offset;
        // In formation E is an offset from the camera; otherwise its x and y are world values, and
        // an end x of 0 keeps the current x.
        E.x = F.follow_camera_end_dist_x != 0f ? F.follow_camera_end_dist_x : formation ? 0f : S.x;
        E.y = (formation ? 0f : S.y) + F.follow_camera_end_dist_y;
        E.z = (formation ? 0f : C.z) + F.follow_camera_end_dist + L;
        if (PlatformUtils.IsLandscape())
            E += F.wide_end_offset;
        if (formation)
            S = C + new Vector3(0f, 0f, L);

        while (k > 0f)
        {
            C = camera_movement.s_camera_pos_without_player_offset;
            if (formation)
                R.Position = C + E + (S - (C + E)) * Ease(k);
            else
            {
                E.z = C.z + F.follow_camera_end_dist + L;
                R.Position = E + (S - E) * Ease(k);
            }
            k -= Time.DeltaTime * rate;
            yield return null;
        }

        AnimFinished();
        m_following_camera = false;
    }
}
