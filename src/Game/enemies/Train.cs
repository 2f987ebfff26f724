using Engine;

namespace Game;

/// <summary>
/// Drives the cars of a train as one attack: the wave that spawns it hands over its clip and timing,
/// and the cars behind a destroyed car come loose as physical bodies.
/// </summary>
public class Train : Behaviour
{
    public float anim_speed = 1f;
    public float anim_time;
    public SceneObject?[] child_list = [];

    /// <summary>From a wave that drives this object itself: take its clip, speed and start, and play.</summary>
    public virtual void OnSetAttackInfo(SceneObject? _attack_obj)
    {
        SceneObject.SetActive(true);
        var wave = _attack_obj ? _attack_obj!.GetComponent<attack_spline>() : null;
        if (!wave)
            return;
        anim_speed = wave!.anim_speed;
        anim_time = wave.anim_start_time;
        var clip = wave.anim_clip;
        if (clip is not null)
        {
            for (int i = 0; i < child_list.Length; i++)
            {
                var car = child_list[i];
                var a = car ? car!.GetComponent<Animation>() : null;
                if (!a)
                    continue;
                a!.AddClip(clip, clip.Name);
                a.Clip = clip;
            }
        }
        OnPlayAnimation();
    }

    public virtual void OnPlayAnimation()
    {
        for (int i = 0; i < child_list.Length; i++)
        {
            var car = child_list[i];
            var s = car ? car!.GetComponent<AnimSpeedSet2>() : null;
            if (!s)
                continue;
            s!.SetAnimInfo(anim_time, anim_speed);
            s.OnPlayAnimation();
        }
    }

    /// <summary>Every car behind the destroyed one falls off; it and the cars before it are untouched.</summary>
    public virtual void OnChildDestroyed(SceneObject? _car)
    {
        bool behind = false;
        for (int i = 0; i < child_list.Length; i++)
        {
            var car = child_list[i];
            if (!behind)
            {
                behind = car && ReferenceEquals(car, _car);
                continue;
            }
            if (!car)
                continue;
            var rb = car!.GetComponent<Rigidbody>();
            if (rb)
            {
                rb!.IsKinematic = false;
                rb.UseGravity = true;
                rb.Interpolation = RigidbodyInterpolation.Interpolate;
            }
            var s = car.GetComponent<AnimSpeedSet2>();
            if (s)
                s!.OnDestroyMy();
        }
    }
}
