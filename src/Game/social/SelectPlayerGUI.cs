using Engine;

namespace Game;

/// <summary>
/// The account-choice dialogue of the main menu, in which the player settles an account conflict. The
/// social facade holds it; its cards and buttons come with the account synchronisation.
/// </summary>
public class SelectPlayerGUI : Behaviour
{
}
