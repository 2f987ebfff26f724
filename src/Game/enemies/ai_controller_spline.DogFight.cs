using System.Collections;
using Engine;

namespace Game;

// Dogfight state. The manoeuvres themselves are flown by the dogfight steering; until then a unit that
// starts a dogfight keeps its kind, time and speed and holds its course.
public partial class ai_controller_spline
{
    protected eDogFightType m_dog_fight_type = eDogFightType.DFT_NONE;
    protected float m_dog_fight_time;
    protected float m_dog_fight_start_delay;
    protected float m_dog_tilt;
    protected float m_dog_move_timer;
    protected eDogMoveType m_dog_move_type = eDogMoveType.DOG_MOVE_NORMAL;
    protected float m_dog_speed = 30f;
    protected float m_dog_max_tilt = 60f;
    protected float m_dog_angle_speed = 2f;
    protected int m_dog_destroyed_frames;

    public eDogFightType DogFightType => m_dog_fight_type;

    private void ResetDogFight()
    {
        m_dog_fight_type = eDogFightType.DFT_NONE;
        m_dog_fight_time = 0f;
        m_dog_fight_start_delay = 0f;
        m_dog_tilt = 0f;
        m_dog_move_timer = 0f;
        m_dog_move_type = eDogMoveType.DOG_MOVE_NORMAL;
        m_dog_speed = 30f;
    }

    public virtual void StartDogFight(eDogFightType _type, float _time, float _start_delay)
    {
        m_dog_fight_type = _type;
        m_dog_fight_time = _time;
        m_dog_fight_start_delay = _start_delay;
    }

    public virtual void DogFightUpdate()
    {
    }

    public virtual IEnumerator DogFightSpeedLerpCR(float _from, float _to, float _time)
    {
        yield break;
    }

    public virtual IEnumerator DogFightSpeedSlowdownCR()
    {
        yield break;
    }
}
