namespace Engine.UI;

/// <summary>
/// A check box or radio button: on or off, shown by an active sprite's alpha. Toggles of one group (not 0)
/// are radio buttons: turning one on turns the others off, and unless <see cref="optionCanBeNone"/> the
/// last one on cannot be turned off.
/// </summary>
public class UIToggle : Behaviour
{
    /// <summary>Every enabled toggle.</summary>
    public static readonly List<UIToggle> list = new();

    /// <summary>The toggle whose change callbacks are running.</summary>
    public static UIToggle? current;

    public int group;
    public UIWidget? activeSprite;
    public bool startsActive;
    public bool instantTween;
    public bool optionCanBeNone;
    public readonly List<EventDelegate> onChange = new();

    private bool m_isActive = true;
    private bool m_toggleStarted;

    internal static void ResetStatics()
    {
        list.Clear();
        current = null;
    }

    /// <summary>
    /// On or off. Before the toggle started this sets its starting state; after, turning off the last
    /// toggle on of a group that needs a choice is refused.
    /// </summary>
    public bool value
    {
        get => m_toggleStarted ? m_isActive : startsActive;
        set
        {
            if (!m_toggleStarted)
                startsActive = value;
            else if (group == 0 || value || optionCanBeNone)
                Set(value);
        }
    }

    /// <summary>The toggle of a group that is on; none when none is.</summary>
    public static UIToggle? GetActiveToggle(int group)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (t && t.group == group && t.m_isActive)
                return t;
        }
        return null;
    }

    protected override void OnEnable() => list.Add(this);

    protected override void OnDisable() => list.Remove(this);

    protected override void Start()
    {
        if (m_toggleStarted)
            return;
        m_toggleStarted = true;
        m_isActive = !startsActive;
        Set(startsActive, notify: false);
    }

    /// <summary>Handler of the toolkit's click: flips the value.</summary>
    public void OnClick()
    {
        if (IsActiveAndEnabled)
            value = !value;
    }

    /// <summary>Handler of "OnToggleSetTrue": turns on directly, whatever the group rule.</summary>
    public void OnToggleSetTrue() => Set(true);

    /// <summary>Handler of "OnToggleSetFalse": turns off through <see cref="value"/>, so the group rule applies.</summary>
    public void OnToggleSetFalse() => value = false;

    /// <summary>The state change itself: other toggles of the group go off, the sprite shows it, callbacks run.</summary>
    public void Set(bool state, bool notify = true)
    {
        if (!m_toggleStarted)
        {
            m_isActive = state;
            startsActive = state;
            if (activeSprite is not null)
                activeSprite.alpha = state ? 1f : 0f;
            return;
        }
        if (m_isActive == state)
            return;
        if (group != 0 && state)
        {
            for (int i = 0; i < list.Count;)
            {
                var t = list[i];
                if (!ReferenceEquals(t, this) && t.group == group)
                    t.Set(false);
                if (list.Count > i && ReferenceEquals(list[i], t))
                    i++;
            }
        }
        m_isActive = state;
        // A check mark destroyed apart from its toggle shows nothing; the state still changes.
        if (activeSprite)
        {
            if (instantTween || !IsActiveAndEnabled)
            {
                // A fade left running by an earlier change would otherwise take the sprite back when the toggle shows again.
                StopFade(activeSprite!);
                activeSprite!.alpha = state ? 1f : 0f;
            }
            else
                TweenAlpha.Begin(activeSprite!.SceneObject, 0.15f, state ? 1f : 0f);
        }
        if (!notify)
            return;
        var before = current;
        current = this;
        EventDelegate.Execute(onChange);
        current = before;
    }

    /// <summary>Stops the free alpha tween on the sprite (the one a toggle change plays), if it is running.</summary>
    private static void StopFade(UIWidget sprite)
    {
        var fade = UITweener.FindFree<TweenAlpha>(sprite.SceneObject);
        if (fade is not null)
            fade.Enabled = false;
    }
}
