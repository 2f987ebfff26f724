using Engine;

namespace Game;

/// <summary>The in-app purchase catalogue and its purchases.</summary>
public class BillingSystem : Behaviour
{
    public static BillingSystem? s_instance;

    protected override void Awake() => s_instance = this;

    /// <summary>Overrides each catalogue item from the remote tuning item named by its kind; the catalogue here holds no item.</summary>
    public virtual void UpdateFromGameData()
    {
    }
}
