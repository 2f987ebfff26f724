using System.Collections;
using Engine;

namespace Game;

/// <summary>
/// The path controller on enemies, set pieces and the level camera's rig: the path is the clip the
/// object's animation plays under "anim_1" (or a spline); around it the controller keeps a filtered
/// velocity, waits for the path's end and decides what becomes of the object then.
/// </summary>
public partial class SplineControllerEx : Behaviour
{
    /// <summary>The state name under which the path clip plays.</summary>
    public const string PathState = "anim_1";

    public bool AutoStart;
    public bool DestroyAtEnd = true;
    public bool DestroyAtCamera;
    public Spline? SplineParent;
    public FollowCamera? follow_camera;

    public eSplineState m_state = eSplineState.RESET;
    private Transform m_transform = null!;
    private float mCurrentTime;
    private int mCurrentIdx = 1;
    protected float m_roll;
    protected float m_prev_rotation_y;
    private Vector3 m_pos_offset;
    private float m_time_offset;
    private bool m_destroyed;
    private Animation? m_animation;
    private Vector3 m_speed_vector;
    private Vector3 m_prev_pos;
    private Quaternion m_prev_rot = Quaternion.identity;
    private Vector3 m_rotation_speed;
    private float m_check_destroyed_time;
    private bool m_path_destroyed;
    private bool m_first_frame;
    private bool m_following_camera;
    private bool m_dogfight;
    private bool m_stop_attack;
    private eAnimEndState m_anim_end_state = eAnimEndState.AES_DEFAULT;
    private EnemyInfo? m_enemy_info;
    private Routine? m_spline_routine;

    private static readonly MessageId s_on_spline_start = MessageId.Of("OnSplineStart");
    private static readonly MessageId s_on_spline_finished = MessageId.Of("OnSplineFinished");

    protected override void Awake()
    {
        // A path's start and end come in the middle of the play: their receivers are worked out now.
        SceneObject.PrepareMessage(s_on_spline_start);
        SceneObject.PrepareMessage(s_on_spline_finished);
        m_transform = Transform;
        m_animation = GetComponent<Animation>();
        m_enemy_info = m_transform.Root.GetComponent<EnemyInfo>();
        mCurrentTime = 0f;
        mCurrentIdx = 1;
        m_pos_offset = Vector3.zero;
        if (follow_camera)
            follow_camera!.SetAttackOffset(new Vector3(0f, m_transform.Position.y - 130f, 0f));
    }

    // Units in waves run with the per-frame step off: the enemy manager drives their filter.
    protected override void Start()
    {
        Enabled = false;
        if (AutoStart)
        {
            if (SplineParent)
                StartSplineEx(SplineParent!, m_pos_offset, 0f);
            else
            {
                StartAnimation();
                Enabled = true;
            }
        }
        if (follow_camera && !m_following_camera)
            StartRoutine(nameof(DoFollowCamera));
    }

    protected override void Update()
    {
        if (Time.DeltaTime != 0f)
            UpdateInternal();
    }

    /// <summary>Reset for reuse from a pool.</summary>
    public virtual void OnSpawn()
    {
        m_state = eSplineState.RESET;
        m_destroyed = false;
        follow_camera = null;
        m_following_camera = false;
        m_dogfight = false;
        m_stop_attack = false;
        m_anim_end_state = eAnimEndState.AES_DEFAULT;
    }

    /// <summary>Resets the motion tracking before a clip is played on the controller's object; the clip itself is untouched.</summary>
    public virtual void StartAnimation()
    {
        m_prev_pos = m_transform.Position;
        m_speed_vector = Vector3.zero;
        m_path_destroyed = false;
        m_first_frame = true;
        m_check_destroyed_time = 0f;
    }

    /// <summary>
    /// Starts following a spline from a time on it and tells the object's components ("OnSplineStart");
    /// the object then moves along the spline frame by frame and "OnSplineFinished" ends it. A time not
    /// on the spline, or a spline too short to follow, is refused and changes nothing.
    /// </summary>
    public virtual void StartSplineEx(Spline _spline, Vector3 _pos_offset, float _time_offset)
    {
        mCurrentIdx = _spline.CalcStartIndex(_time_offset, 1);
        if (mCurrentIdx == -1)
            return;
        m_prev_rotation_y = 0f;
        SplineParent = _spline;
        m_state = eSplineState.ONCE;
        m_prev_pos = Vector3.zero;
        m_speed_vector = Vector3.zero;
        m_roll = 0f;
        m_pos_offset = _pos_offset;
        m_time_offset = _time_offset;
        m_path_destroyed = false;
        m_first_frame = true;
        mCurrentTime = _time_offset;
        m_check_destroyed_time = 0f;
        SendMessage(s_on_spline_start);
        m_spline_routine?.Stop();
        m_spline_routine = SceneObject.ActiveInHierarchy ? StartRoutine(FollowSplineCR(_spline)) : null;
    }

    // Advances the spline's time each frame until the path ends, is replaced, stopped or destroyed.
    private IEnumerator FollowSplineCR(Spline _spline)
    {
        while (SplineParent == _spline && m_state == eSplineState.ONCE)
        {
            int last = _spline.mNodes.Count - 3;
            int before = mCurrentIdx;
            mCurrentIdx = _spline.UpdateInternal(mCurrentTime, mCurrentIdx, this);
            if (m_state != eSplineState.ONCE)
                yield break;
            // A looping spline went round from its last segment: its time starts again at 0 as well.
            if (_spline.WrapMode == eWrapMode.LOOP && before == last && mCurrentIdx == 1 && last > 1)
                mCurrentTime = 0f;
            yield return null;
            mCurrentTime += Time.DeltaTime;
        }
    }

    /// <summary>The routine that holds the destroyed-path check for a time; the caller runs it on itself.</summary>
    public virtual IEnumerator SetCheckDestroyedTime(float _time)
    {
        m_check_destroyed_time = _time;
        if (_time == 0f)
            yield break;
        yield return new WaitSeconds(_time);
        m_check_destroyed_time = 0f;
        CheckPathDestroyed();
    }

    public virtual void SetAnimEndState(eAnimEndState _state) => m_anim_end_state = _state;

    /// <summary>Velocity filter: a low-pass filtered world velocity and Euler rate while the path clip plays.</summary>
    public virtual void UpdateInternal()
    {
        var t = m_transform;
        if (m_first_frame)
        {
            m_prev_pos = t.Position;
            m_prev_rot = t.Rotation;
            m_first_frame = false;
            return;
        }
        float dt = Time.DeltaTime;
        if (dt == 0f || !m_animation || m_animation!.GetClipCount() == 0 || !m_animation.IsPlaying())
            return;
        var pos = t.Position;
        var rot = t.Rotation;
        m_speed_vector = 0.8f * m_speed_vector + 0.2f * ((pos - m_prev_pos) / dt);
        var d = rot.eulerAngles - m_prev_rot.eulerAngles;
        d = new Vector3(WrapDegrees(d.x), WrapDegrees(d.y), WrapDegrees(d.z));
        m_rotation_speed = 0.8f * m_rotation_speed + 0.2f * (d / dt);
        m_prev_pos = pos;
        m_prev_rot = rot;
    }

    private static float WrapDegrees(float a) => a > 180f ? a - 360f : a < -180f ? a + 360f : a;

    /// <summary>End of a clip path, by the end state: deactivate the unit or leave it standing as a physical body.</summary>
    public virtual void AnimFinished()
    {
        m_state = eSplineState.STOPPED;
        if (m_anim_end_state == eAnimEndState.AES_STAY
            || (m_anim_end_state != eAnimEndState.AES_HIDE && !DestroyAtEnd)
            || m_destroyed)
        {
            if (m_animation)
                m_animation!.Stop();
            SendMessage("MakePhysical");
            Enabled = false;
        }
        else if (m_enemy_info)
            m_enemy_info!.DeactivateEnemy();
        m_speed_vector = Vector3.zero;
    }

    /// <summary>End of a spline path.</summary>
    public virtual void SplineFinished()
    {
        m_state = eSplineState.STOPPED;
        SendMessage(s_on_spline_finished);
        if (!DestroyAtEnd)
            Enabled = false;
        else if (m_enemy_info)
            m_enemy_info!.DeactivateEnemy();
        m_speed_vector = Vector3.zero;
    }

    public virtual void CheckPathDestroyed()
    {
        if (!m_path_destroyed || m_destroyed)
            return;
        SplineParent = null;
        m_state = eSplineState.STOPPED;
        SendMessage("MakePhysical");
    }

    /// <summary>The carrier of the path was destroyed: the unit falls, at once or when a pending hold ends.</summary>
    public virtual void SetPathDestroyed()
    {
        m_path_destroyed = true;
        if (m_check_destroyed_time != 0f)
            return;
        SendMessage("OnPathDestroy");
        CheckPathDestroyed();
    }

    public virtual void OnDestroyMy()
    {
        if (m_destroyed)
            return;
        m_destroyed = true;
        DoDestruct();
    }

    public virtual void DoDestruct()
    {
        SplineParent = null;
        m_state = eSplineState.STOPPED;
        if (m_animation)
            m_animation!.Stop();
        // A wreck that waits for the camera to pass keeps its wait routine, which removes it later.
        if (follow_camera || !DestroyAtCamera)
            StopAllRoutines();
    }

    public virtual void DoDestructPhysical() => OnDestroyMy();

    /// <summary>Removes the object once the camera has passed it: back to its pool, or deactivated.</summary>
    public virtual void DoDestroyAtCamera()
    {
        if (m_enemy_info && m_transform.Parent is not null)
            m_enemy_info!.DeactivateEnemy();
        else
            SceneObject.SetActive(false);
    }

    public virtual Vector3 GetSpeedVector() => m_speed_vector;

    public virtual void SetSpeedVector(Vector3 _speed) => m_speed_vector = _speed;

    /// <summary>The filtered rate of the Euler angles, in degrees per second.</summary>
    public virtual Vector3 GetRotationSpeed() => m_rotation_speed;

    public virtual Vector3 GetPosOffset() => m_pos_offset;

    public virtual Transform GetTransformRef() => m_transform;

    public virtual EnemyInfo? GetEnemyInfo() => m_enemy_info;

    public virtual eEnemyType GetEnemyType() => m_enemy_info ? m_enemy_info!.GetEnemyType() : eEnemyType.NONE;

    public virtual void SetSplineStopped() => m_state = eSplineState.STOPPED;

    public virtual void SetDogFight(bool _dogfight)
    {
        m_dogfight = _dogfight;
        if (m_following_camera)
            StopFollowCamera();
    }

    public virtual bool IsFollowingCamera() => m_following_camera;

    /// <summary>Time of the path clip, 0 without one.</summary>
    public virtual float GetAnimationTime()
    {
        var state = m_animation ? m_animation![PathState] : null;
        return state?.Time ?? 0f;
    }

    public virtual void OnStopAttack() => m_stop_attack = true;

    /// <summary>The path's carrier was destroyed (the object is falling).</summary>
    public bool IsPathDestroyed => m_path_destroyed;

    /// <summary>The spline time cursor and segment of the current spline start.</summary>
    public float CurrentSplineTime => mCurrentTime;

    public int CurrentSplineIndex => mCurrentIdx;
}
