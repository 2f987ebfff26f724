using Engine;

namespace Game;

/// <summary>The light coronas of a level.</summary>
public class CoronaParticler : Behaviour
{
    public static CoronaParticler? s_instance;

    protected override void Awake() => s_instance = this;

    /// <summary>Forgets the corona singleton.</summary>
    public static void ClearStaticData() => s_instance = null;
}
