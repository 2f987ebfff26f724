using Engine;

namespace Game;

/// <summary>The pause menu over the mission.</summary>
public class GuiPauseMenu : Behaviour
{
    /// <summary>Times the page was opened; tests read it.</summary>
    public int m_pause_click_cnt;

    /// <summary>Opens the page and, with a local player, pauses the world.</summary>
    public virtual void OnPauseClick()
    {
        m_pause_click_cnt++;
        EventScreenFade.s_enabled = false;
        GUIMy.ShowCursor();
        SceneObject.SetActive(true);
        SceneObject.SendMessage("OnMenuPageActivated");
        if (player_controller.s_instance)
            globals.WorldPause(true);
    }
}
