using System.Collections;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>The settings page choosing where the HUD's weapon buttons sit: 1 left up, 2 left down, 3 right up, 4 right down.</summary>
public class GuiSettingsButtonsLayout : Behaviour
{
    /// <summary>The layouts' toggles indexed by layout number; index 0 holds no layout.</summary>
    public UIButton?[]? buttons_layout_list;

    // Kept for the scenes that set it; no step of the page reads it.
    [NotCloned] public float m_prev_zero_pos;

    protected override void OnEnable() => StartRoutine(MarkLayoutCR());

    // The toggles take their state in the frame the page opens; the marking waits for that.
    private IEnumerator MarkLayoutCR()
    {
        yield return null;
        int layout = gui_settings.s_buttons_layout;
        if (buttons_layout_list is not null && layout >= 0 && layout < buttons_layout_list.Length && buttons_layout_list[layout])
            buttons_layout_list[layout]!.SceneObject.SendMessage("OnToggleSetTrue");
    }

    private static void SetLayout(int _layout)
    {
        gui_settings.s_buttons_layout = _layout;
        if (GuiHud.s_instance)
            GuiHud.s_instance!.UpdateButtonsLayout();
    }

    public virtual void OnLeftUpClick() => SetLayout(1);

    public virtual void OnLeftDownClick() => SetLayout(2);

    public virtual void OnRightUpClick() => SetLayout(3);

    public virtual void OnRightDownClick() => SetLayout(4);
}
