namespace Engine.UI;

// The key and gamepad focus: a second selection beside the toolkit's own, changed at the end of the frame
// in which it was requested, with the focused button's controller icon, its blink and the input freeze.
public sealed partial class UICamera
{
    /// <summary>The key bindings whose controller icons this camera manages (those under its object, inactive ones included, and those added).</summary>
    public UIKeyBinding[]? key_bindings;

    /// <summary>The key focus; null at start.</summary>
    public static SceneObject? mCurrentSelectionVek;

    /// <summary>A focus change waiting for the end of the frame.</summary>
    public static SceneObject? mNextSelectionVek;

    /// <summary>Frames of input still to ignore.</summary>
    public static int s_skip_frames_cnt = 5;

    // A request is pending even when it asks for no focus; the camera that will apply it.
    private static bool s_selectionPending;
    private static UICamera? s_changeCamera;

    /// <summary>The object with the key focus (a destroyed one reads as null); setting it requests a change at the end of the frame.</summary>
    public static SceneObject? selectedObjectVek
    {
        get => mCurrentSelectionVek ? mCurrentSelectionVek : null;
        set => SetSelectionVek(value, currentScheme);
    }

    /// <summary>Requests a focus change; <paramref name="scheme"/> is accepted and not used.</summary>
    public static void SetSelectionVek(SceneObject? go, ControlScheme scheme)
    {
        _ = scheme;
        if (s_selectionPending)
        {
            // The change already requested applies the newest object.
            mNextSelectionVek = go;
            return;
        }
        if (go == selectedObjectVek)
            return;
        mNextSelectionVek = go;
        s_selectionPending = true;
        if (list.Count == 0)
            return;
        var cam = go is null ? list[0] : FindCameraForLayer(go.Layer);
        if (cam is null)
            return;
        s_changeCamera = cam;
        currentCamera = cam.cachedCamera;
    }

    internal static void ApplyPendingSelection()
    {
        if (!s_selectionPending || !s_changeCamera)
            return;
        s_changeCamera!.ChangeSelectionVek();
    }

    /// <summary>Applies the pending focus change (run at the end of the frame of the request).</summary>
    public void ChangeSelectionVek()
    {
        if (selectedObjectVek)
            UnBlinkSelectedButton();
        mCurrentSelectionVek = mNextSelectionVek;
        mNextSelectionVek = null;
        s_selectionPending = false;
        s_changeCamera = null;
        var focus = selectedObjectVek;
        if (focus is null || key_bindings is null)
            return;
        var own = focus.GetComponent<UIKeyBinding>();
        if (own is null || !own.controller_icon)
            return;
        var bindings = key_bindings;
        for (int i = 0; i < bindings.Length; i++)
        {
            var b = bindings[i];
            if (b && !ReferenceEquals(b, own) && b.controller_icon && b.keyCode == own.keyCode)
                b.controller_icon!.SetActive(false);
        }
        own.controller_icon!.SetActive(true);
    }

    /// <summary>Appends the key bindings under another object (inactive ones included); none changes nothing.</summary>
    public void AddKeyBindings(SceneObject? _add_from_go)
    {
        if (!_add_from_go)
            return;
        var found = _add_from_go!.GetComponentsInChildren<UIKeyBinding>(true);
        if (found.Count == 0)
            return;
        var old = key_bindings ?? Array.Empty<UIKeyBinding>();
        var all = new UIKeyBinding[old.Length + found.Count];
        old.CopyTo(all, 0);
        found.CopyTo(all, old.Length);
        key_bindings = all;
    }

    /// <summary>Tints the focused button towards red and back once a second (buttons whose binding clicks only with the focus).</summary>
    public static void BlinkSelectedButton()
    {
        if (!FocusedTint(true, out var widget, out var baseColor))
            return;
        float p = Mathf.PingPong(RealTime.time * 2f, 1f);
        widget!.color = Color.Lerp(baseColor, Color.red, p);
    }

    /// <summary>Gives the focused button its base colour back.</summary>
    public static void UnBlinkSelectedButton()
    {
        if (!FocusedTint(false, out var widget, out var baseColor))
            return;
        if (widget!.color != baseColor)
            widget.color = baseColor;
    }

    private static bool FocusedTint(bool blinking, out UIWidget? widget, out Color baseColor)
    {
        widget = null;
        baseColor = default;
        var go = selectedObjectVek;
        if (go is null)
            return false;
        var button = go.GetComponent<UIButton>();
        if (button is null || !button.tweenTarget)
            return false;
        if (blinking)
        {
            var binding = go.GetComponent<UIKeyBinding>();
            if (binding is null || binding.action != UIKeyBinding.Action.ClickSelected)
                return false;
        }
        widget = button.tweenTarget!.GetComponent<UIWidget>();
        if (widget is null)
            return false;
        baseColor = button.isEnabled ? button.defaultColor : button.disabledColor;
        return true;
    }

    /// <summary>Freezes input for five frames and forgets all input, selection and focus state.</summary>
    public static void ClearInput()
    {
        s_skip_frames_cnt = 5;
        ClearInputState();
    }
}
