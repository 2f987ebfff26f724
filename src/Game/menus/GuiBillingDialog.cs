using Engine;

namespace Game;

/// <summary>The dialog that accompanies a purchase.</summary>
public class GuiBillingDialog : Behaviour
{
    /// <summary>The dialog is shown.</summary>
    public static bool s_active;

    public static bool IsActive() => s_active;

    public static void ShowDialog() => s_active = true;

    public static void HideDialog() => s_active = false;
}
