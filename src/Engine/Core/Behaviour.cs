using System.Collections;

namespace Engine;

/// <summary>
/// A component with an enabled switch and the lifecycle: creation, enable and disable, start,
/// per-frame, after-frame and fixed steps, render hooks, GUI pass, guide step, destroy, pause and quit.
/// The engine works out once per type which steps a type overrides and calls only those.
/// </summary>
public abstract partial class Behaviour : Component
{
    private bool m_enabled = true;
    internal bool m_enableCalled;
    internal bool m_started;
    internal bool m_startQueued;
    internal int m_routineCount;
    internal int m_invokeCount;

    /// <summary>An enabled behaviour on an active object steps with the frame.</summary>
    public bool Enabled
    {
        get => m_enabled;
        set
        {
            if (m_enabled == value || IsDestroyed)
                return;
            m_enabled = value;
            EngineObject.LifeChanged();
            if (!m_awoken || IsDestroyPending)
                return;
            var so = SceneObject;
            if (!so.m_activeInHierarchy)
                return;
            if (value)
                EngineEnable();
            else
                EngineDisable();
        }
    }

    /// <summary>Sets the switch without enable or disable steps (copies, before their creation step).</summary>
    internal void SetEnabledSilently(bool value)
    {
        m_enabled = value;
        EngineObject.LifeChanged();
    }

    public bool IsActiveAndEnabled => m_enabled && m_awoken && !IsGoneOrGoing && SceneObject.m_activeInHierarchy;

    internal override bool IsEffective => m_enabled && base.IsEffective;

    /// <summary>Started, enabled, on an active object and not being destroyed: it takes the frame's steps.</summary>
    internal bool CanStep => m_started && m_enabled && !IsGoneOrGoing && SceneObject.m_activeInHierarchy;

    internal override void EngineAwake()
    {
        base.EngineAwake();
        Awake();
    }

    internal override void EngineEnable()
    {
        if (m_enableCalled || !m_enabled)
            return;
        m_enableCalled = true;
        if (!m_started && !m_startQueued)
            EngineHost.Require().QueueStart(this);
        OnEnable();
    }

    internal override void EngineDisable()
    {
        if (!m_enableCalled)
            return;
        m_enableCalled = false;
        OnDisable();
    }

    internal override void EngineDestroy() => OnDestroy();

    internal void EngineStart()
    {
        m_started = true;
        EngineObject.LifeChanged();
        Start();
    }

    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallGui() => OnGUI();
    internal void CallPreCull() => OnPreCull();
    internal void CallPreRender() => OnPreRender();
    internal void CallPostRender() => OnPostRender();
    internal void CallRenderImage(RenderTexture source, RenderTexture? destination) => OnRenderImage(source, destination);
    internal void CallWillRenderObject() => OnWillRenderObject();
    internal void CallDrawGuides(bool selected)
    {
        OnDrawGuides();
        if (selected)
            OnDrawGuidesSelected();
    }
    internal void CallApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void CallApplicationQuit() => OnApplicationQuit();

    /// <summary>Creation step: once, when the object is first active in the hierarchy (also when disabled).</summary>
    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void OnDisable()
    {
    }

    /// <summary>First frame after the behaviour became enabled on an active object.</summary>
    protected virtual void Start()
    {
    }

    /// <summary>Per-frame step.</summary>
    protected virtual void Update()
    {
    }

    /// <summary>Step after every per-frame step, routine and animation of the frame.</summary>
    protected virtual void LateUpdate()
    {
    }

    /// <summary>Fixed-rate step, before the physics step.</summary>
    protected virtual void FixedUpdate()
    {
    }

    /// <summary>On a camera's object, before the camera culls.</summary>
    protected virtual void OnPreCull()
    {
    }

    /// <summary>On a camera's object, before the camera renders.</summary>
    protected virtual void OnPreRender()
    {
    }

    /// <summary>On a camera's object, after the camera rendered.</summary>
    protected virtual void OnPostRender()
    {
    }

    /// <summary>
    /// On a camera's object, an image pass: gets the camera's picture in <paramref name="source"/> and
    /// writes the next pass's input, or the camera's target (none: the screen) as the last pass, usually
    /// with <see cref="Graphics.Blit(Texture?, RenderTexture?, Material?, int)"/>.
    /// </summary>
    protected virtual void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
    }

    /// <summary>On an object whose renderer a camera is about to draw; the current camera is readable meanwhile.</summary>
    protected virtual void OnWillRenderObject()
    {
    }

    /// <summary>
    /// Guide step: once a frame before the cameras render, only while something asks for debug lines,
    /// a behaviour draws its authoring guides with <see cref="Debug.DrawLine(Vector3, Vector3, Color, float)"/>.
    /// </summary>
    protected virtual void OnDrawGuides()
    {
    }

    /// <summary>Guide step of the behaviours on the render module's guide selection, after <see cref="OnDrawGuides"/>.</summary>
    protected virtual void OnDrawGuidesSelected()
    {
    }

    /// <summary>Immediate-mode GUI pass.</summary>
    protected virtual void OnGUI()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    protected virtual void OnApplicationPause(bool paused)
    {
    }

    protected virtual void OnApplicationQuit()
    {
    }

    // Routines and timed calls belong to the behaviour and stop with its object.

    /// <summary>Starts a routine; its first step runs before this returns.</summary>
    public Routine StartRoutine(IEnumerator routine) => EngineHost.Require().Routines.Start(this, routine, null);

    /// <summary>
    /// Starts a routine on <paramref name="finished"/>, a handle of this behaviour's that only the
    /// caller keeps, once it has finished and its frame has ended: a routine run again and again
    /// (a probe every few seconds) then costs no new handle. A handle still running, finished in
    /// this frame or waited on by another routine is left alone and a new one is returned.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine, Routine? finished) => EngineHost.Require().Routines.Restart(this, routine, finished);

    /// <summary>Starts the method of that name (returning an enumerator) as a routine, with an optional argument.</summary>
    public Routine? StartRoutine(string methodName, object? argument = null)
    {
        var handler = m_typeInfo.GetHandler(methodName);
        if (handler is null)
        {
            Log.Error("Routine '" + methodName + "' not found on " + GetType().Name + ".");
            return null;
        }
        var result = handler.Invoke(this, argument, methodName, out bool called);
        if (!called)
            return null;
        if (result is IEnumerator e)
            return EngineHost.Require().Routines.Start(this, e, methodName);
        return null;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.Owner == this)
            routine.Stop();
    }

    /// <summary>Its object went, is to go or was switched off: the routine passes look at its routines again.</summary>
    internal void RoutineOwnerChanged()
    {
        if (m_routineCount > 0)
            EngineHost.Current?.Routines.OwnerChanged(this);
    }

    /// <summary>Stops every routine of this behaviour started under that method name.</summary>
    public void StopRoutine(string methodName) => EngineHost.Current?.Routines.StopByName(this, methodName);

    public void StopAllRoutines() => EngineHost.Current?.Routines.StopAll(this);

    /// <summary>Calls the method of that name after a delay in scaled seconds.</summary>
    public void Invoke(string methodName, float delay) => EngineHost.Require().Invokes.Add(this, methodName, delay, -1f);

    /// <summary>Calls the method after a delay, then every <paramref name="repeatRate"/> scaled seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float repeatRate) =>
        EngineHost.Require().Invokes.Add(this, methodName, delay, repeatRate);

    public void CancelInvoke() => EngineHost.Current?.Invokes.Cancel(this, null);

    public void CancelInvoke(string methodName) => EngineHost.Current?.Invokes.Cancel(this, methodName);

    public bool IsInvoking() => m_invokeCount > 0;

    public bool IsInvoking(string methodName) => EngineHost.Current?.Invokes.IsPending(this, methodName) ?? false;
}
