using Engine;

namespace Game;

/// <summary>The pre-mission plane selection.</summary>
public class GuiPlaneSelection : Behaviour
{
    public SceneObject? upgrade_button_root;
    public SceneObject? buy_button_root;

    /// <summary>Refreshes done; the selection has no widgets here yet. Tests read it.</summary>
    public int m_update_gui_cnt;

    public virtual void ShowPlaneSelection() => SceneObject.SetActive(true);

    public virtual void HidePlaneSelection() => SceneObject.SetActive(false);

    public virtual void UpdateGui() => m_update_gui_cnt++;

    /// <summary>The flown plane takes its main weapon.</summary>
    public virtual void ActivateMainWeapon()
    {
    }
}
