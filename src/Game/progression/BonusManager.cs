using System.Collections;
using Engine;

namespace Game;

/// <summary>The level's bonus manager: lays the mission part's bonus budget out along the level.</summary>
public class BonusManager : Behaviour
{
    public static BonusManager? s_instance;

    protected override void Awake() => s_instance = this;

    /// <summary>Lays the level's bonus budget out over the distance from <paramref name="_start_pos"/> to the manager's own z.</summary>
    public virtual void Init(float _start_pos)
    {
    }

    /// <summary>The boss bonus drop at the sender's place (or the manager's own without one), run as a routine by the caller.</summary>
    public virtual IEnumerator SpawnBossBonus(SceneObject? _sender)
    {
        yield break;
    }

    /// <summary>Forgets the bonus-manager singleton.</summary>
    public static void ClearStaticData() => s_instance = null;
}
