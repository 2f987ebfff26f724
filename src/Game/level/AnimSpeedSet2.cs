using Engine;

namespace Game;

/// <summary>
/// Plays the own (or the listed) animations at a set speed and start time, at scene start and on a
/// trigger's run; with <see cref="play_automatically"/> off the pose at the start time holds.
/// </summary>
public class AnimSpeedSet2 : Behaviour
{
    public Animation[] animation_list = [];
    public float anim_speed = 1f;
    public float anim_time;
    public bool on_start = true;
    public bool on_run_event = true;
    public bool play_automatically = true;

    private Animation? m_animation;
    private float m_anim_time_offset;

    protected override void Awake()
    {
        if (animation_list == null || animation_list.Length == 0)
            m_animation = GetComponent<Animation>();
    }

    protected override void Start()
    {
        if (on_start)
            OnPlayAnimation();
    }

    public virtual void OnRunEvent()
    {
        if (on_run_event)
            OnPlayAnimation();
    }

    public void OnPlayAnimation()
    {
        if (m_animation)
        {
            SetAnimationStates(m_animation!);
            return;
        }
        var list = animation_list;
        if (list == null)
            return;
        for (int i = 0; i < list.Length; i++)
        {
            if (list[i])
                SetAnimationStates(list[i]);
        }
    }

    private void SetAnimationStates(Animation anim)
    {
        anim.Play();
        float time = anim_time + m_anim_time_offset;
        foreach (var state in anim)
        {
            state.Speed = play_automatically ? anim_speed : 0f;
            if (anim_time != 0f || m_anim_time_offset != 0f)
                state.Time = time;
        }
        // The pose applies at once, not at the animation's next step.
        anim.Sample();
    }

    public virtual void OnDestroyMy()
    {
        if (m_animation)
        {
            m_animation!.Stop();
            return;
        }
        var list = animation_list;
        if (list == null)
            return;
        for (int i = 0; i < list.Length; i++)
        {
            if (list[i])
                list[i].Stop();
        }
    }

    public void SetAnimInfo(float _time_offset, float _speed)
    {
        m_anim_time_offset = _time_offset;
        anim_speed = _speed;
    }
}
