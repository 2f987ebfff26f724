/*
 * Keeps the address form's widget references, texts and state flags as plain public fields with no
 * methods, so setting a flag or text here updates no widget by itself.
 */
using Engine;

namespace Game;

/// <summary>The postal-address page; widgets and texts only.</summary>
public class PlayerAddressPageGUI : Behaviour
{
    public UIInput? NameInput;
    public UIInput? PhoneInput;
    public UIInput? AddressInput;
    public UIInput? PostInput;
    public UILabel? WrongPhoneLabel;
    public SceneObject? waitingPanel;
    /// <summary>
    /// The four texts start as three dots, not empty, so an empty-string test does not detect one
    /// that was never filled.
    /// </summary>
    public string nameText = "...";
    public string phoneText = "...";
    public string addressText = "...";
    public string postText = "...";
    public bool wrongPhone;
    public bool loading;
    public bool reload;
    public string plane_type = "";
}
