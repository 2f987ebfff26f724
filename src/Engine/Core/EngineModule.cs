namespace Engine;

/// <summary>
/// A part of the engine that takes its turn in the frame (input, physics, animation, rendering,
/// scene loading). Modules are called in the order they were added to the host.
/// </summary>
public abstract class EngineModule
{
    /// <summary>The host this module belongs to.</summary>
    public EngineHost Host { get; internal set; } = null!;

    /// <summary>After the clocks advanced, before the start pass: input snapshot.</summary>
    protected internal virtual void OnFrameBegin()
    {
    }

    /// <summary>After the fixed steps of behaviours, once per fixed step: physics.</summary>
    protected internal virtual void OnFixedStep()
    {
    }

    /// <summary>After routines and timed calls, before the after-frame steps.</summary>
    protected internal virtual void OnAnimate()
    {
    }

    /// <summary>The render pass, after the after-frame steps.</summary>
    protected internal virtual void OnRender()
    {
    }

    /// <summary>Before the GUI pass of behaviours.</summary>
    protected internal virtual void OnGuiBegin()
    {
    }

    /// <summary>Last in the frame, after deferred destroys: queued scene loads.</summary>
    protected internal virtual void OnFrameEnd()
    {
    }

    /// <summary>An object was destroyed (after its destroy steps).</summary>
    protected internal virtual void OnObjectDestroyed(SceneObject so)
    {
    }

    protected internal virtual void OnDispose()
    {
    }
}
