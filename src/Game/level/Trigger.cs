using Engine;

namespace Game;

/// <summary>
/// A switch of a scripted level. It listens to one message kind, reacts only in its game modes,
/// counts its firings and, when it fires, sends "OnRunEvent" to its own object, where the level
/// events act. A disabled trigger, or one switched off by "OnTriggerDisable", never fires.
/// </summary>
public class Trigger : Behaviour
{
    /// <summary>Firings still allowed: -1 unlimited, 0 spent.</summary>
    public int trigger_count = 1;
    /// <summary>Count the messages and fire only on the one that brings the count to 0 (every one at -1).</summary>
    public bool trigger_after_count;
    public TriggerMessage trigger_message = TriggerMessage.TM_OnTriggerEnterMy;
    public bool arcade = true;
    public bool survival;

    protected bool m_triggered;
    protected bool m_script_enabled = true;

    // How deeply this trigger's own firings are nested: level data whose events switch objects back
    // on can make an enable-step trigger fire itself again within its firing.
    private int m_fire_depth;

    /// <summary>Set on the first firing and never cleared.</summary>
    public bool IsTriggered => m_triggered;

    /// <summary>The script switch of "OnTriggerEnable" and "OnTriggerDisable", apart from the component's enabled state.</summary>
    public bool IsScriptEnabled => m_script_enabled;

    private static readonly MessageId s_run_event = MessageId.Of("OnRunEvent");

    // Its firing comes in the middle of the play: the receivers are worked out at creation and again
    // at the first step, which finds them kept unless parts were added in between.
    protected override void Start() => SceneObject.PrepareMessage(s_run_event);

    protected override void Awake()
    {
        SceneObject.PrepareMessage(s_run_event);
        if (trigger_message != TriggerMessage.TM_OnSpawnedDestroyed)
            return;
        var wave = GetComponent<attack_spline>();
        if (wave != null)
            wave.SetOnSpawnedDestroyedTrigger(this);
    }

    public virtual void OnTriggerEnterMy() => OnMessageKind(TriggerMessage.TM_OnTriggerEnterMy);

    public virtual void OnDestroyMy() => OnMessageKind(TriggerMessage.TM_OnDestroyMy);

    public virtual void OnPathDestroy() => OnMessageKind(TriggerMessage.TM_OnPathDestroy);

    public virtual void OnSpawn() => OnMessageKind(TriggerMessage.TM_OnSpawn);

    /// <summary>False when the running game mode is one this trigger does not react in.</summary>
    public virtual bool IsValidForGameMode()
    {
        if (globals.s_game_mode == (int)eGameMode.GM_SURVIVE && !survival)
            return false;
        if (globals.s_game_mode == (int)eGameMode.GM_ARCADE && !arcade)
            return false;
        return true;
    }

    /// <summary>Applies the firing rule; true when the trigger fired.</summary>
    public virtual bool RunEvents()
    {
        int count = trigger_count;
        if (!CountFiring())
            return false;
        if (SendRunEvent(SceneObject))
            return true;
        trigger_count = count;
        return false;
    }

    protected override void OnEnable() => OnMessageKind(TriggerMessage.TM_OnEnable);

    public virtual void OnRunTrigger() => OnMessageKind(TriggerMessage.TM_OnRunTrigger);

    public virtual void OnSpawnedDestroyed() => OnMessageKind(TriggerMessage.TM_OnSpawnedDestroyed);

    public virtual void OnTriggerEnable() => m_script_enabled = true;

    public virtual void OnTriggerDisable() => m_script_enabled = false;

    private void OnMessageKind(TriggerMessage kind)
    {
        if (trigger_message == kind && IsValidForGameMode())
            RunEvents();
    }

    /// <summary>
    /// Sends "OnRunEvent" to the object, unless this trigger is already nested too deeply in its own
    /// firings (logged and dropped: false, and the caller gives the firing's count back).
    /// </summary>
    protected bool SendRunEvent(SceneObject target)
    {
        // A count that is not unlimited ends any chain that runs through this trigger.
        bool bounded = trigger_count >= 0;
        if (!LevelEventNesting.TryEnterFiring(ref m_fire_depth, this, bounded))
            return false;
        try
        {
            target.SendMessage(s_run_event);
        }
        finally
        {
            LevelEventNesting.ExitFiring(ref m_fire_depth, bounded);
        }
        return true;
    }

    /// <summary>
    /// The counting part of the firing rule: nothing while disabled or switched off or spent;
    /// otherwise the count goes down (unless unlimited) and, when the trigger fires on this
    /// message, it is marked triggered and the result is true. The caller sends "OnRunEvent".
    /// </summary>
    protected bool CountFiring()
    {
        if (!Enabled || !m_script_enabled)
            return false;
        int c = trigger_count;
        bool reached;
        if (c == -1)
        {
            reached = true;
        }
        else
        {
            if (c == 0)
                return false;
            trigger_count = c - 1;
            reached = c - 1 <= 0;
        }
        if (trigger_after_count && !reached)
            return false;
        m_triggered = true;
        return true;
    }
}
