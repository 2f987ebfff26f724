namespace Engine.UI;

/// <summary>
/// Reacts to a virtual gamepad key on its object: the game's input code sets six flags once per frame
/// (accept, cancel, two face buttons, fresh axis pushes) and the first binding that is visible on screen and
/// matches consumes its flag and clicks (or presses) its object.
/// </summary>
public class UIKeyBinding : Behaviour
{
    public enum Action
    {
        PressAndClick = 0,
        Select = 1,
        /// <summary>Clicks only while its object has the key focus.</summary>
        ClickSelected = 2,
        /// <summary>Sends "OnPress" with true.</summary>
        Press = 3,
    }

    public enum Modifier
    {
        /// <summary>Reacts whatever modifiers are held.</summary>
        Any = 0,
        Shift = 1,
        Control = 2,
        Alt = 3,
        /// <summary>Reacts only with no modifier held.</summary>
        None = 4,
    }

    /// <summary>The virtual key reacted to (see the flag table); none does nothing.</summary>
    public KeyCode keyCode = KeyCode.None;
    public Modifier modifier = Modifier.Any;
    public Action action = Action.PressAndClick;

    /// <summary>The gamepad button picture shown beside the button while it has the focus.</summary>
    public SceneObject? controller_icon;

    /// <summary>The accept key went down this frame.</summary>
    public static bool s_A_key_down;
    /// <summary>The cancel key went down this frame.</summary>
    public static bool s_B_key_down;
    /// <summary>Gamepad key 0 went down this frame.</summary>
    public static bool s_Y_key_down;
    /// <summary>Gamepad key 1 went down this frame.</summary>
    public static bool s_X_key_down;
    /// <summary>-1 or +1 when a horizontal axis was freshly pushed left or right this frame.</summary>
    public static int s_horizontal_axis_button;
    /// <summary>-1 or +1 when a vertical axis was freshly pushed down or up this frame.</summary>
    public static int s_vertical_axis_button;

    /// <summary>The layer of the interface, whose event camera checks that a binding is visible.</summary>
    public const int GUI_LAYER = 11;

    private static readonly object s_true = true;

    internal static void ResetStatics()
    {
        s_A_key_down = s_B_key_down = s_Y_key_down = s_X_key_down = false;
        s_horizontal_axis_button = s_vertical_axis_button = 0;
    }

    private bool ModifierHeld()
    {
        bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        bool ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        bool alt = Input.GetKey(KeyCode.LeftAlt) || Input.GetKey(KeyCode.RightAlt);
        return modifier switch
        {
            Modifier.Shift => shift,
            Modifier.Control => ctrl,
            Modifier.Alt => alt,
            Modifier.None => !shift && !ctrl && !alt,
            _ => true,
        };
    }

    private static bool AnyFlag =>
        s_A_key_down || s_B_key_down || s_Y_key_down || s_X_key_down || s_horizontal_axis_button != 0 || s_vertical_axis_button != 0;

    protected override void Update()
    {
        if (keyCode == KeyCode.None || !ModifierHeld())
            return;
        if (!AnyFlag)
            return;
        if (action == Action.Select)
        {
            if (Input.GetKeyUp(keyCode) && !(UICamera.inputHasFocus && GetComponent<UIInput>() is not null))
                UICamera.selectedObject = SceneObject;
            return;
        }
        if (action != Action.PressAndClick && action != Action.ClickSelected && action != Action.Press)
            return;
        if (UICamera.inputHasFocus)
            return;
        if (action == Action.ClickSelected && UICamera.selectedObjectVek != SceneObject)
            return;

        var touch = UICamera.controller;
        UICamera.currentTouch = touch;
        UICamera.currentScheme = ControlScheme.Mouse;
        touch.current = SceneObject;
        try
        {
            var uiCam = UICamera.FindCameraForLayer(GUI_LAYER);
            var cam = uiCam?.cachedCamera;
            if (!cam)
                return;
            var screen = cam!.WorldToScreenPoint(Transform.Position);
            if (!UICamera.Raycast(screen) || UICamera.lastHit.SceneObject != SceneObject)
                return;
            if (!ConsumeFlag(keyCode))
                return;
            if (action == Action.Press)
                SendMessage("OnPress", s_true);
            else
                SendMessage("OnClick");
        }
        finally
        {
            touch.current = null;
            UICamera.currentTouch = null;
        }
    }

    /// <summary>Resets the flag of a virtual key when it is set; false when it is clear or the key has none.</summary>
    private static bool ConsumeFlag(KeyCode key)
    {
        switch ((int)key)
        {
            case 95 when s_A_key_down: s_A_key_down = false; return true;
            case 96 when s_B_key_down: s_B_key_down = false; return true;
            case 94 when s_Y_key_down: s_Y_key_down = false; return true;
            case 92 when s_X_key_down: s_X_key_down = false; return true;
            case 35 when s_horizontal_axis_button == -1: s_horizontal_axis_button = 0; return true;
            case 36 when s_horizontal_axis_button == 1: s_horizontal_axis_button = 0; return true;
            case 38 when s_vertical_axis_button == 1: s_vertical_axis_button = 0; return true;
            case 39 when s_vertical_axis_button == -1: s_vertical_axis_button = 0; return true;
            default: return false;
        }
    }
}
