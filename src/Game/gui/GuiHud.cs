using Engine;

namespace Game;

/// <summary>The persistent HUD; the transition scenes deactivate its object.</summary>
public class GuiHud : Behaviour
{
    public static GuiHud? s_instance;

    /// <summary>The HUD's loading label, switched on while a mission ends.</summary>
    public SceneObject? loading_label;

    protected override void Awake() => s_instance = this;

    /// <summary>When the HUD exists: hides the desktop cursor and switches on the loading label.</summary>
    public static void ShowLoading()
    {
        var hud = s_instance;
        if (!hud)
            return;
        GUIMy.HideCursor();
        if (hud!.loading_label)
            hud.loading_label!.SetActive(true);
    }

    /// <summary>When the HUD exists, forgets the enemies of its health bars and hides the bars; no bars are kept here yet.</summary>
    public static void ClearEnemyHealthHud()
    {
    }
}
