using Engine;

namespace Game;

/// <summary>A label that shows one of the player's values.</summary>
public class GuiPlayerInfo : Behaviour
{
    /// <summary>Refreshes done; tests read it.</summary>
    public int m_update_gui_cnt;

    /// <summary>Shows the current value.</summary>
    public virtual void UpdateGui() => m_update_gui_cnt++;
}
