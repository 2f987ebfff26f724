/*
 * Turns UI events, or a direct call to Play, into playback of the tweens that share one group
 * number. The event handlers filter by the chosen trigger and pass a direction to Play, which
 * gathers the tweens, counts those in the group, starts them and hooks their finish lists. Each
 * finish counts down in OnTweenFinished, and the last one may deactivate its object and then runs
 * the player's own callbacks.
 */
namespace Engine.UI;

/// <summary>What starts a tween player.</summary>
public enum UITrigger
{
    OnClick,
    OnHover,
    OnPress,
    OnHoverTrue,
    OnHoverFalse,
    OnPressTrue,
    OnPressFalse,
    OnActivate,
    OnActivateTrue,
    OnActivateFalse,
    OnDoubleClick,
    OnSelect,
    OnSelectTrue,
    OnSelectFalse,
    /// <summary>Only code plays it.</summary>
    Custom,
}

/// <summary>
/// Plays the tweens of one group on a target (and its children when asked) in a direction, on a trigger
/// or from code, and calls <see cref="onFinished"/> once when all of them have finished.
/// </summary>
public class UIPlayTween : Behaviour
{
    public enum EnableCondition
    {
        DoNothing,
        EnableThenPlay,
    }

    public enum DisableCondition
    {
        DisableAfterReverse = -1,
        DoNotDisable = 0,
        DisableAfterForward = 1,
    }

    public SceneObject? tweenTarget;
    public int tweenGroup;
    public UITrigger trigger = UITrigger.OnClick;
    public UITweener.Direction playDirection = UITweener.Direction.Forward;
    public bool resetOnPlay;
    public bool resetIfDisabled;
    public EnableCondition ifDisabledOnPlay = EnableCondition.DoNothing;
    public DisableCondition disableWhenFinished = DisableCondition.DoNotDisable;
    public bool includeChildren;
    public readonly List<EventDelegate> onFinished = new();

    public static UIPlayTween? current;

    private readonly List<UITweener> m_tweens = new();
    /// <summary>
    /// Group tweens still to finish in the latest play; each Play that gets as far as its tweens
    /// counts afresh, dropping what was left of an earlier one.
    /// </summary>
    private int m_active;
    /// <summary>
    /// Created on the first play and then reused, so the Contains check in Play finds it and a
    /// replayed tween does not report twice.
    /// </summary>
    private EventDelegate? m_finishHook;

    protected override void OnEnable()
    {
        if (trigger is UITrigger.OnActivate or UITrigger.OnActivateTrue)
            Play(true);
    }

    public void OnClick()
    {
        if (trigger == UITrigger.OnClick)
            Play(true);
    }

    public void OnPress(bool isPressed)
    {
        // OnPress follows the state: pressing passes true, releasing false. The one-sided triggers
        // pass true, so OnPressFalse plays forward on release.
        if (trigger == UITrigger.OnPress || (trigger == UITrigger.OnPressTrue && isPressed) || (trigger == UITrigger.OnPressFalse && !isPressed))
            Play(trigger != UITrigger.OnPress || isPressed);
    }

    public void OnHover(bool isOver)
    {
        if (trigger == UITrigger.OnHover || (trigger == UITrigger.OnHoverTrue && isOver) || (trigger == UITrigger.OnHoverFalse && !isOver))
            Play(trigger != UITrigger.OnHover || isOver);
    }

    public void OnSelect(bool isSelected)
    {
        if (trigger == UITrigger.OnSelect || (trigger == UITrigger.OnSelectTrue && isSelected) || (trigger == UITrigger.OnSelectFalse && !isSelected))
            Play(trigger != UITrigger.OnSelect || isSelected);
    }

    /// <summary>Plays the group's tweens forward (or in reverse), each in the player's direction.</summary>
    public void Play(bool forward)
    {
        // Without a live target the player's own object is used.
        var go = tweenTarget ? tweenTarget! : SceneObject;
        if (!go.ActiveInHierarchy)
        {
            if (ifDisabledOnPlay != EnableCondition.EnableThenPlay)
                return;
            go.SetActive(true);
        }
        m_tweens.Clear();
        if (includeChildren)
            go.GetComponentsInChildren(true, m_tweens);
        else
            go.GetComponents(m_tweens);
        // Reverse inverts the request: Play(false) on a Reverse player runs its tweens forward.
        if (playDirection == UITweener.Direction.Reverse)
            forward = !forward;
        m_finishHook ??= new EventDelegate(OnTweenFinished);
        m_active = 0;
        for (int i = 0; i < m_tweens.Count; i++)
        {
            var tw = m_tweens[i];
            if (tw.tweenGroup != tweenGroup)
                continue;
            // If no tween matches the group this stays 0, and the play ends without running
            // onFinished.
            m_active++;
            if (resetOnPlay || (resetIfDisabled && !tw.Enabled))
            {
                tw.Play(forward);
                tw.ResetToBeginning();
            }
            if (playDirection == UITweener.Direction.Toggle)
                tw.Toggle();
            else
                tw.Play(forward);
            if (!tw.onFinished.Contains(m_finishHook))
                tw.onFinished.Add(m_finishHook);
        }
    }

    private void OnTweenFinished()
    {
        // The hook stays on its tweens: a finish with no play of this player under way (the tween played
        // by something else) is not this player's.
        if (m_active <= 0)
            return;
        // With three tweens the first two finishes leave 2 and 1 and stop here; the third reaches
        // 0 and goes on.
        if (--m_active > 0)
            return;
        m_active = 0;
        // Only the object of the tween that finished last is deactivated, and its direction
        // decides whether the condition holds.
        var last = UITweener.current;
        if (last is not null && disableWhenFinished != DisableCondition.DoNotDisable)
        {
            bool forwardEnd = last.direction == UITweener.Direction.Forward;
            if ((forwardEnd && disableWhenFinished == DisableCondition.DisableAfterForward) ||
                (!forwardEnd && disableWhenFinished == DisableCondition.DisableAfterReverse))
                last.SceneObject.SetActive(false);
        }
        // Restored afterwards, so a callback that makes another player finish does not lose the
        // outer value.
        var before = current;
        current = this;
        EventDelegate.Execute(onFinished);
        current = before;
    }
}
