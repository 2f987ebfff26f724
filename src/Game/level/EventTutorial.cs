using Engine;

namespace Game;

/// <summary>
/// Level event of the tutorial mission: starts a tutorial action of the player or shows an object
/// while the tutorial runs, and hides the tutorial's objects when the mission is played outside it.
/// </summary>
public class EventTutorial : Behaviour
{
    public TutorialActionType tutorial_action = TutorialActionType.TA_NONE;
    public TextID text_id = TextID.TEXT_NONE;
    public SceneObject? activate_object;
    public SceneObject? tutorial_root;

    public virtual void OnRunEvent()
    {
        if (!Enabled)
            return;
        if (globals.s_tutorial)
        {
            switch (tutorial_action)
            {
                case TutorialActionType.TA_INIT_TUTORIAL:
                    break;
                case TutorialActionType.TA_ACTIVATE_OBJECT:
                    if (activate_object != null)
                        activate_object.SetActive(true);
                    break;
                default:
                    var player = player_controller.s_instance;
                    if (player != null)
                        StartRoutine(player.StartTutorialAction(tutorial_action, text_id));
                    break;
            }
        }
        else if (tutorial_action == TutorialActionType.TA_INIT_TUTORIAL && tutorial_root != null)
        {
            tutorial_root.SetActive(false);
        }
    }
}
