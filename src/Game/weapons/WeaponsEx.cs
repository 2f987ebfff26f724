/*
 * Extends the spread sweep of the base cannon with three effect objects and with bullet speeds
 * read from curves. SpreadCannonFire starts the base sweep and the effect routine side by side, so
 * the effects follow their own waits and not the shots. UpdateSpreadAnimatedBulletSpeed writes
 * bullet_speed from the speed stored in Awake, and does nothing while both animate flags are off.
 */
using System.Collections;
using Engine;

namespace Game;

/// <summary>A cannon whose sweep warms up with effect objects and whose bullet speeds follow curves.</summary>
public class WeaponsEx : weapons
{
    public SceneObject? on_spread_warmup;
    public SceneObject? on_spread_fire_start;
    public SceneObject? on_spread_fire_end;
    public float spread_warmup_time;
    public AnimationCurve spread_range_speed_mp = AnimationCurve.Linear(0f, 0.5f, 1f, 1f);
    public bool spread_range_speed_animate;
    public AnimationCurve spread_rot_speed_mp = AnimationCurve.Linear(0f, 0.5f, 1f, 1f);
    public bool spread_rot_speed_animate;

    protected float m_start_bullet_speed;

    protected override void Awake()
    {
        base.Awake();
        // Kept apart because the animation overwrites bullet_speed; scaling from this value keeps
        // the factors from compounding shot after shot.
        m_start_bullet_speed = GetBulletSpeed();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        HideEffects();
    }

    private void HideEffects()
    {
        SetShown(on_spread_warmup, false);
        SetShown(on_spread_fire_start, false);
        SetShown(on_spread_fire_end, false);
    }

    private static void SetShown(SceneObject? _obj, bool _show)
    {
        if (_obj)
            _obj!.SetActive(_show);
    }

    public override void EnableShooting(bool _enable)
    {
        if (!_enable)
            HideEffects();
        base.EnableShooting(_enable);
    }

    public override IEnumerator SpreadCannonFire()
    {
        StartRoutine(base.SpreadCannonFire());
        StartRoutine(SpreadCannonFireActivateObjectsCR());
        yield break;
    }

    public virtual IEnumerator SpreadCannonFireActivateObjectsCR()
    {
        SetShown(on_spread_fire_end, false);
        SetShown(on_spread_warmup, true);
        if (spread_warmup_time > 0f)
            yield return new WaitSeconds(spread_warmup_time);
        SetShown(on_spread_fire_start, true);
        // The warm-up is part of the sweep time: with spread_rot_time 3 and a warm-up of 1 this
        // waits 2 more seconds. A warm-up longer than the sweep gives 0, not a negative wait.
        yield return new WaitSeconds(MathF.Max(0f, spread_rot_time - spread_warmup_time));
        SetShown(on_spread_fire_start, false);
        SetShown(on_spread_warmup, false);
        SetShown(on_spread_fire_end, true);
    }

    public override void UpdateSpreadAnimatedBulletSpeed(int _spread_ix)
    {
        if (!spread_range_speed_animate && !spread_rot_speed_animate)
            return;
        float speed = 0f;
        if (spread_range_speed_animate)
        {
            // Places the shot within the spread from 0 to 1: index 2 of 5 gives 2 / 4 = 0.5, which
            // the default curve turns into 0.75 of the start speed. A single shot takes 0,
            // avoiding a division by zero.
            float t1 = spread_cnt <= 1f ? 0f : Mathf.Clamp01(_spread_ix / (spread_cnt - 1f));
            speed = m_start_bullet_speed * spread_range_speed_mp.Evaluate(t1);
        }
        if (spread_rot_speed_animate)
            speed += m_start_bullet_speed * spread_rot_speed_mp.Evaluate(Mathf.Clamp01(1f - m_spread_rot_time / spread_rot_time));
        bullet_speed = speed;
    }
}
