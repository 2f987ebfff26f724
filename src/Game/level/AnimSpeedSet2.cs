using Engine;

namespace Game;

/// <summary>
/// Plays the clips of an object at a set speed and start time; trains and waves set both before a play.
/// Only the calls the trains make are here: the timing, the play and the stop.
/// </summary>
public class AnimSpeedSet2 : Behaviour
{
    public float anim_speed = 1f;
    public float anim_time;
    public bool play_automatically = true;
    public Animation? anim;

    [NotCloned] public float m_time_offset;
    [NotCloned] public bool m_stopped;

    /// <summary>Stores the start time offset and speed for the next play.</summary>
    public virtual void SetAnimInfo(float _time_offset, float _speed)
    {
        m_time_offset = _time_offset;
        anim_speed = _speed;
    }

    /// <summary>Plays every state of its clip player at its speed from its start time, and samples the pose at once.</summary>
    public virtual void OnPlayAnimation()
    {
        var a = anim ? anim : GetComponent<Animation>();
        if (!a)
            return;
        m_stopped = false;
        float speed = play_automatically ? anim_speed : 0f;
        float t = anim_time + m_time_offset;
        foreach (var s in a!)
        {
            a.Play(s.Name);
            s.Speed = speed;
            if (anim_time != 0f || m_time_offset != 0f)
                s.Time = t;
        }
        a.Sample();
    }

    /// <summary>Stops its animations.</summary>
    public virtual void OnDestroyMy()
    {
        m_stopped = true;
        var a = anim ? anim : GetComponent<Animation>();
        if (a)
            a!.Stop();
    }
}
