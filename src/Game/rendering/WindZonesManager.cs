using Engine;

namespace Game;

/// <summary>The wind-zone slots opened and closed by explosions.</summary>
public partial class WindZonesManager : Behaviour
{
    public static WindZonesManager? s_instance;

    protected override void Awake() => s_instance = this;

    /// <summary>Forgets the wind-zone singleton.</summary>
    public static void ClearStaticData() => s_instance = null;
}
