using Engine;

namespace Game;

/// <summary>The survival-mode controller of a level.</summary>
public class GameplaySurvival : Behaviour
{
    public static GameplaySurvival? s_instance;

    protected override void Awake() => s_instance = this;

    /// <summary>Forgets the survival-mode singleton.</summary>
    public static void ClearStaticData() => s_instance = null;
}
