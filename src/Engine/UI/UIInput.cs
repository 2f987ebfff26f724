/*
 * Holds a text field and a component that plays a sound on a chosen event, both driven by messages
 * from UICamera. Focus takes a round trip: isSelected sets UICamera.selectedObject, which sends
 * OnSelect, and only that handler stores the field in the shared selection. Typed text passes
 * through Insert into value, which limits it, refreshes the label and runs onChange; Return runs
 * onSubmit from Update.
 */
namespace Engine.UI;

/// <summary>A text field: selecting it (a touch, or a key binding's selection) gives it the keyboard; typed text goes into its value, Return submits.</summary>
public class UIInput : Behaviour
{
    /// <summary>The input with the keyboard focus.</summary>
    public static UIInput? selection;
    /// <summary>
    /// The field whose callbacks are running, so that a shared handler can tell which one called
    /// it.
    /// </summary>
    public static UIInput? current;

    public UILabel? label;
    public string defaultText = "";
    /// <summary>Most characters; 0 for no limit.</summary>
    public int characterLimit;
    public readonly List<EventDelegate> onSubmit = new();
    public readonly List<EventDelegate> onChange = new();

    [Cloned] private string m_value = "";

    internal static void ResetStatics()
    {
        selection = null;
        current = null;
    }

    public string value
    {
        get => m_value;
        set
        {
            value ??= "";
            // Cut before the comparison: with a limit of 5 and "abcde" stored, typing "f" yields
            // "abcde" again and onChange stays silent. Lowering the limit later leaves the stored
            // text alone until the next assignment.
            if (characterLimit > 0 && value.Length > characterLimit)
                value = value[..characterLimit];
            if (string.Equals(m_value, value, StringComparison.Ordinal))
                return;
            // Stored and shown before the callbacks run, so handlers read the new value. A handler
            // may assign value itself; the nested call ends once the text no longer changes.
            m_value = value;
            UpdateLabel();
            Notify(onChange);
        }
    }

    public bool isSelected
    {
        get => ReferenceEquals(selection, this);
        set
        {
            if (value)
                UICamera.selectedObject = SceneObject;
            else if (isSelected)
                UICamera.selectedObject = null;
        }
    }

    protected override void Start() => UpdateLabel();

    /// <summary>Handler of the toolkit's "OnSelect".</summary>
    public void OnSelect(bool selected)
    {
        // The camera tells the old object false before the new one true. The reference check keeps
        // a field that is not focused from clearing another's focus.
        if (selected)
            selection = this;
        else if (ReferenceEquals(selection, this))
            selection = null;
        UICamera.inputHasFocus = selection is not null;
    }

    /// <summary>Types text at the end of the value (while selected).</summary>
    public void Insert(string text)
    {
        if (isSelected && !string.IsNullOrEmpty(text))
            value = m_value + text;
    }

    public void Submit()
    {
        // Neither needs focus nor gives it up, and leaves the value as it is.
        Notify(onSubmit);
    }

    protected override void Update()
    {
        if (isSelected && (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)))
            Submit();
    }

    private void Notify(List<EventDelegate> list)
    {
        // Saved and put back because a handler can change another field, whose own Notify would
        // otherwise leave current pointing at the wrong one.
        var before = current;
        current = this;
        EventDelegate.Execute(list);
        current = before;
    }

    private void UpdateLabel()
    {
        // The default text is only displayed; value stays empty while it shows.
        if (label is not null)
            label.text = m_value.Length > 0 ? m_value : defaultText;
    }
}

/// <summary>Plays an interface sound on a trigger of its object.</summary>
public class UIPlaySound : Behaviour
{
    public enum Trigger
    {
        OnClick,
        OnMouseOver,
        OnMouseOut,
        OnPress,
        OnRelease,
        /// <summary>
        /// No handler matches this one, so the sound plays only when Play is called directly.
        /// </summary>
        Custom,
        OnEnable,
        OnDisable,
    }

    public AudioClip? audioClip;
    public Trigger trigger = Trigger.OnClick;
    public float volume = 1f;
    public float pitch = 1f;

    protected override void OnEnable()
    {
        if (trigger == Trigger.OnEnable)
            Play();
    }

    protected override void OnDisable()
    {
        if (trigger == Trigger.OnDisable)
            Play();
    }

    public void OnHover(bool isOver)
    {
        if ((trigger == Trigger.OnMouseOver && isOver) || (trigger == Trigger.OnMouseOut && !isOver))
            Play();
    }

    public void OnPress(bool isPressed)
    {
        // The camera sends the release even when the pointer has left the object, so OnRelease can
        // sound where OnClick does not.
        if ((trigger == Trigger.OnPress && isPressed) || (trigger == Trigger.OnRelease && !isPressed))
            Play();
    }

    public void OnClick()
    {
        if (trigger == Trigger.OnClick)
            Play();
    }

    /// <summary>Plays the sound now.</summary>
    public void Play() => UITools.PlaySound(audioClip, volume, pitch);
}
