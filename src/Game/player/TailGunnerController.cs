using Engine;

namespace Game;

/// <summary>The tail-gunner rig; its object is active while the tail-gunner mode runs.</summary>
public class TailGunnerController : Behaviour
{
    /// <summary>The rig, once created.</summary>
    public static TailGunnerController? s_instance;

    protected override void Awake() => s_instance = this;
}
