namespace Engine.UI;

/// <summary>
/// Tints a target widget by state: its own colour normally, the hover and pressed colours while touched,
/// the disabled colour while its button is disabled. The default colour is read from the target the
/// first time it is needed.
/// </summary>
public class UIButtonColor : Behaviour
{
    public enum State
    {
        Normal,
        Hover,
        Pressed,
        Disabled,
    }

    /// <summary>The object whose widget is tinted; this object when none is set.</summary>
    public SceneObject? tweenTarget;
    public Color hover = new(225f / 255f, 200f / 255f, 150f / 255f, 1f);
    public Color pressed = new(183f / 255f, 163f / 255f, 123f / 255f, 1f);
    public Color disabledColor = Color.grey;
    public float duration = 0.2f;

    protected State m_state = State.Normal;
    protected bool m_initDone;
    private Color m_defaultColor = Color.white;
    private UIWidget? m_widget;

    /// <summary>The target's colour as designed (read from it the first time).</summary>
    public Color defaultColor
    {
        get
        {
            if (!m_initDone)
                OnInit();
            return m_defaultColor;
        }
        set
        {
            if (!m_initDone)
                OnInit();
            m_defaultColor = value;
        }
    }

    public State state
    {
        get => m_state;
        set => SetState(value, false);
    }

    public virtual bool isEnabled
    {
        get => Enabled;
        set => Enabled = value;
    }

    protected virtual void OnInit()
    {
        m_initDone = true;
        if (!tweenTarget)
            tweenTarget = SceneObject;
        m_widget = tweenTarget!.GetComponent<UIWidget>();
        if (m_widget is not null)
            m_defaultColor = m_widget.color;
    }

    protected override void Awake()
    {
        if (!m_initDone)
            OnInit();
    }

    protected override void OnEnable()
    {
        if (!m_initDone)
            OnInit();
        SetState(isEnabled ? State.Normal : State.Disabled, true);
    }

    public virtual void OnHover(bool isOver)
    {
        if (!isEnabled || !m_initDone)
            return;
        SetState(isOver ? State.Hover : State.Normal, false);
    }

    public virtual void OnPress(bool isPressed)
    {
        if (!isEnabled || UICamera.currentTouch is null)
            return;
        if (!m_initDone)
            OnInit();
        if (isPressed)
            SetState(State.Pressed, false);
        else if (UICamera.currentTouch.current == SceneObject && UICamera.currentScheme != ControlScheme.Touch)
            SetState(State.Hover, false);
        else
            SetState(State.Normal, false);
    }

    /// <summary>Moves to a state and tints the target towards its colour.</summary>
    public virtual void SetState(State s, bool instant)
    {
        if (!m_initDone)
            OnInit();
        if (m_state == s && !instant)
            return;
        m_state = s;
        if (!tweenTarget || m_widget is null)
            return;
        var c = s switch
        {
            State.Hover => hover,
            State.Pressed => pressed,
            State.Disabled => disabledColor,
            _ => m_defaultColor,
        };
        var tc = TweenColor.Begin(tweenTarget!, instant ? 0f : duration, c);
        if (instant)
        {
            tc.value = c;
            tc.Enabled = false;
        }
    }
}

/// <summary>
/// A clickable button: state colours (through <see cref="UIButtonColor"/>), state sprites, an enabled
/// switch that follows its collider, and click callbacks.
/// </summary>
public class UIButton : UIButtonColor
{
    public string hoverSprite = "";
    public string pressedSprite = "";
    public string disabledSprite = "";
    public readonly List<EventDelegate> onClick = new();

    /// <summary>The button whose click callbacks are running.</summary>
    public static UIButton? current;

    private UISprite? m_sprite;
    private string m_normalSprite = "";

    /// <summary>Enabled and its collider (if any) enabled: only then is it touched and clicked.</summary>
    public override bool isEnabled
    {
        get
        {
            if (!Enabled)
                return false;
            var col = GetComponent<Collider>();
            return col is null || col.Enabled;
        }
        set
        {
            if (isEnabled == value)
                return;
            var col = GetComponent<Collider>();
            if (col is not null)
                col.Enabled = value;
            else
                Enabled = value;
            SetState(value ? State.Normal : State.Disabled, false);
        }
    }

    /// <summary>The sprite shown in the normal state.</summary>
    public string normalSprite
    {
        get
        {
            if (!m_initDone)
                OnInit();
            return m_normalSprite;
        }
        set
        {
            if (!m_initDone)
                OnInit();
            m_normalSprite = value ?? "";
            if (m_sprite is not null && m_state == State.Normal)
                m_sprite.spriteName = m_normalSprite;
        }
    }

    /// <summary>The button's sprite widget, after its colours and sprites are initialised.</summary>
    public UISprite? GetSpriteVek()
    {
        if (!m_initDone)
            OnInit();
        return m_sprite;
    }

    protected override void OnInit()
    {
        base.OnInit();
        m_sprite = tweenTarget ? tweenTarget!.GetComponent<UISprite>() : null;
        if (m_sprite is not null)
            m_normalSprite = m_sprite.spriteName;
    }

    public virtual void OnClick()
    {
        if (current is not null || !isEnabled)
            return;
        current = this;
        try
        {
            EventDelegate.Execute(onClick);
        }
        finally
        {
            current = null;
        }
    }

    public override void SetState(State s, bool instant)
    {
        base.SetState(s, instant);
        if (m_sprite is null)
            return;
        string name = s switch
        {
            State.Hover => hoverSprite,
            State.Pressed => pressedSprite,
            State.Disabled => disabledSprite,
            _ => m_normalSprite,
        };
        m_sprite.spriteName = string.IsNullOrEmpty(name) ? m_normalSprite : name;
    }
}
