using Engine;

namespace Game;

/// <summary>The survival-mode controller of a level.</summary>
public class GameplaySurvival : Behaviour
{
    public static GameplaySurvival? s_instance;

    /// <summary>The encrypted-store keys of the survival checkpoint.</summary>
    public const string c_key_group_ix = "s_group_ix";
    public const string c_key_next_group_time = "s_next_group_time";

    /// <summary>A wave that ends with at most this many planes alive lets the next attack come.</summary>
    public int airplanes_alive_for_next_attack;

    private int m_group_ix;
    private float m_next_group_time;
    private bool m_level_won;

    protected override void Awake() => s_instance = this;

    /// <summary>True once the survival level has been won.</summary>
    public bool IsLevelWon() => m_level_won;

    /// <summary>Marks the survival level as won.</summary>
    public virtual void OnLevelWin() => m_level_won = true;

    /// <summary>Stores the attack-group index and the next group time in the encrypted store.</summary>
    public virtual void OnSaveCheckPoint()
    {
        SecurePrefs.SetInt(c_key_group_ix, m_group_ix);
        SecurePrefs.SetFloat(c_key_next_group_time, m_next_group_time);
    }

    /// <summary>Sets where the attack groups stand (the survival waves advance it).</summary>
    public void SetGroupState(int _group_ix, float _next_group_time)
    {
        m_group_ix = _group_ix;
        m_next_group_time = _next_group_time;
    }

    /// <summary>A wave's planes are down to the threshold; the next attack group is launched by the survival clock.</summary>
    public virtual void AllAttackersDestroyed(attack_spline _attack)
    {
    }

    /// <summary>Forgets the survival-mode singleton.</summary>
    public static void ClearStaticData() => s_instance = null;
}
