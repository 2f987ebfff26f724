namespace Engine.UI;

/// <summary>
/// Key and gamepad navigation on a focusable button: explicit neighbours, a geometric search among the
/// buttons of the same group, and one navigation key per frame for the whole screen
/// (<see cref="NavigationKeyDown"/>) moving the key focus or clicking a neighbour.
/// </summary>
public class UIKeyNavigation : Behaviour
{
    public enum Constraint
    {
        None = 0,
        /// <summary>Left and right move only to explicit neighbours.</summary>
        Vertical = 1,
        /// <summary>Up and down move only to explicit neighbours.</summary>
        Horizontal = 2,
        /// <summary>No direction falls back to the search.</summary>
        Explicit = 3,
    }

    public Constraint constraint = Constraint.None;
    public SceneObject? onUp;
    public SceneObject? onDown;
    public SceneObject? onLeft;
    public SceneObject? onRight;
    /// <summary>Receives the toolkit's own selection when this button is clicked.</summary>
    public SceneObject? onClick;
    /// <summary>Takes the focus when enabled if no active focus exists.</summary>
    public bool startsSelected;
    /// <summary>Takes the focus whenever enabled.</summary>
    public bool startsSelectedForced;
    /// <summary>Moving from this button clicks the neighbour instead of focusing it.</summary>
    public bool send_on_click;
    /// <summary>One of a row of toggles: acts while its toggle is on, and moving never changes the focus.</summary>
    public bool has_toggle;
    /// <summary>Only buttons of the same group are neighbours.</summary>
    public int group;

    /// <summary>Every enabled navigation component, in order of enabling.</summary>
    public static readonly List<UIKeyNavigation> list = new();

    /// <summary>The group that reacts to navigation keys.</summary>
    public static int s_active_group;

    internal static void ResetStatics()
    {
        list.Clear();
        s_active_group = 0;
    }

    protected override void OnEnable()
    {
        list.Add(this);
        var focus = UICamera.selectedObjectVek;
        if (startsSelectedForced || (startsSelected && (focus is null || !focus.ActiveInHierarchy)))
            TakeFocus();
    }

    protected override void OnDisable() => list.Remove(this);

    private void TakeFocus()
    {
        UICamera.currentScheme = ControlScheme.Controller;
        UICamera.selectedObjectVek = SceneObject;
        s_active_group = group;
    }

    /// <summary>Handler of "OnSelectVek": this button takes the focus and its group becomes the active one.</summary>
    public void OnSelectVek() => TakeFocus();

    /// <summary>A button's centre: the middle of its widget's bottom-left and top-right corners, or its position.</summary>
    public static Vector3 GetCenter(SceneObject go)
    {
        var w = go.GetComponent<UIWidget>();
        if (w is null)
            return go.Transform.Position;
        var c = w.worldCorners;
        return (c[0] + c[2]) * 0.5f;
    }

    /// <summary>The geometric search: the nearest entry of the group within about 45° of the direction, off-axis distance counted double.</summary>
    public SceneObject? Get(Vector3 myDir, bool horizontal)
    {
        var t = Transform;
        var dir = t.TransformDirection(myDir);
        var c = GetCenter(SceneObject);
        float best = float.MaxValue;
        SceneObject? result = null;
        for (int i = 0; i < list.Count; i++)
        {
            var nav = list[i];
            if (ReferenceEquals(nav, this) || !nav || nav.group != group)
                continue;
            var button = nav.GetComponent<UIButton>();
            if (button is not null && !button.isEnabled)
                continue;
            var d = GetCenter(nav.SceneObject) - c;
            if (Vector3.Dot(dir, d.normalized) < 0.707f)
                continue;
            d = t.InverseTransformDirection(d);
            if (horizontal)
                d.y *= 2f;
            else
                d.x *= 2f;
            float mag = d.sqrMagnitude;
            if (mag > best)
                continue;
            result = nav.SceneObject;
            best = mag;
        }
        return result;
    }

    public SceneObject? GetLeft()
    {
        if (onLeft && onLeft!.ActiveInHierarchy)
            return onLeft;
        if (constraint is Constraint.Vertical or Constraint.Explicit)
            return null;
        return Get(Vector3.left, true);
    }

    public SceneObject? GetRight()
    {
        if (onRight && onRight!.ActiveInHierarchy)
            return onRight;
        if (constraint is Constraint.Vertical or Constraint.Explicit)
            return null;
        return Get(Vector3.right, true);
    }

    public SceneObject? GetUp()
    {
        var found = FollowChain(onUp, up: true);
        if (found is not null)
            return found;
        if (constraint is Constraint.Horizontal or Constraint.Explicit)
            return null;
        return Get(Vector3.up, false);
    }

    public SceneObject? GetDown()
    {
        var found = FollowChain(onDown, up: false);
        if (found is not null)
            return found;
        if (constraint is Constraint.Horizontal or Constraint.Explicit)
            return null;
        return Get(Vector3.down, false);
    }

    /// <summary>The first active object along a chain of up (or down) neighbours.</summary>
    private static SceneObject? FollowChain(SceneObject? start, bool up)
    {
        // A chain that loops back ends after as many steps as there are navigation entries.
        int guard = list.Count + 1;
        for (var go = start; go && guard-- > 0;)
        {
            if (go!.ActiveInHierarchy)
                return go;
            var nav = go.GetComponent<UIKeyNavigation>();
            if (nav is null)
                break;
            go = up ? nav.onUp : nav.onDown;
        }
        return null;
    }

    /// <summary>One navigation key for the whole screen: the focused entry of the active group (or the entry whose toggle is on) handles it.</summary>
    public static void NavigationKeyDown(KeyCode key)
    {
        var focus = UICamera.selectedObjectVek;
        for (int i = 0; i < list.Count; i++)
        {
            var nav = list[i];
            if (nav is null || nav.group != s_active_group)
                continue;
            if (nav.has_toggle)
            {
                var toggle = nav.GetComponent<UIToggle>();
                if (toggle is null || !toggle.value)
                    continue;
            }
            else if (focus is null || nav.SceneObject != focus)
                continue;
            if (nav.NavigationKeyDownInternal(key))
                break;
        }
    }

    /// <summary>One navigation key for this button; true when it moved or clicked.</summary>
    public bool NavigationKeyDownInternal(KeyCode key)
    {
        if (!IsActiveAndEnabled || !UICamera.currentCamera)
            return false;
        SceneObject? target;
        switch (key)
        {
            case KeyCode.UpArrow: target = GetUp(); break;
            case KeyCode.DownArrow: target = GetDown(); break;
            case KeyCode.RightArrow: target = GetRight(); break;
            case KeyCode.LeftArrow: target = GetLeft(); break;
            case KeyCode.Tab:
                target = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift)
                    ? GetLeft() ?? GetUp() ?? GetDown() ?? GetRight()
                    : GetRight() ?? GetDown() ?? GetUp() ?? GetLeft();
                break;
            default: return false;
        }
        if (target is null)
            return false;
        if (send_on_click)
        {
            var other = target.GetComponent<UIKeyNavigation>();
            if (other is null || !other.send_on_click)
                return false;
            target.SendMessage("OnClick");
        }
        if (!has_toggle)
            UICamera.selectedObjectVek = target;
        return true;
    }

    /// <summary>Passes the focus to the first active explicit neighbour.</summary>
    public void SelectOtherButtonVek()
    {
        SceneObject?[] order = { onUp, onDown, onLeft, onRight };
        for (int i = 0; i < order.Length; i++)
        {
            var go = order[i];
            if (go && go!.ActiveInHierarchy)
            {
                go.SendMessage("OnSelectVek");
                return;
            }
        }
    }

    /// <summary>Handler of the toolkit's click: the click target becomes the toolkit's own selection.</summary>
    public void OnClick()
    {
        if (IsActiveAndEnabled && onClick && onClick!.ActiveInHierarchy)
            UICamera.selectedObject = onClick;
    }
}
