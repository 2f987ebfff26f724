using Engine;

namespace Game;

/// <summary>The nickname page; the nickname cannot be changed in this game, so its buttons do nothing.</summary>
public class PlayerNickNamePageGUI : Behaviour
{
    public UIInput? NameInput;
    public UILabel? NameExistsLabel;
    public UIButton? ConfirmButton;
    public UIButton? CancelButton;
    public SceneObject? waitingPanel;
    public SceneObject? oneChancePanel;
    public BlockedWords? blockedWords;

    public void ConfirmButtonClick()
    {
    }

    public void CancelButtonClick()
    {
    }
}
