namespace Engine;

/// <summary>
/// A part of the engine that takes its turn in the frame (input, physics, animation, rendering,
/// scene loading). Modules are called in the order they were added to the host.
/// </summary>
public abstract class EngineModule
{
    internal const int FrameBeginStep = 1, FixedStep = 2, AnimateStep = 4, RenderStep = 8, GuiBeginStep = 16, FrameEndStep = 32;

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, int> s_steps = new();

    /// <summary>The frame steps a module type overrides, one bit each (worked out once per type).</summary>
    internal static int StepsOf(Type type) => s_steps.GetOrAdd(type, static t =>
        (Overrides(t, nameof(OnFrameBegin)) ? FrameBeginStep : 0) | (Overrides(t, nameof(OnFixedStep)) ? FixedStep : 0)
        | (Overrides(t, nameof(OnAnimate)) ? AnimateStep : 0) | (Overrides(t, nameof(OnRender)) ? RenderStep : 0)
        | (Overrides(t, nameof(OnGuiBegin)) ? GuiBeginStep : 0) | (Overrides(t, nameof(OnFrameEnd)) ? FrameEndStep : 0));

    private static bool Overrides(Type type, string name) =>
        type.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, null, Type.EmptyTypes, null)
            ?.DeclaringType != typeof(EngineModule);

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

    /// <summary>
    /// A scene was built and its active objects went through their creation and enable steps: the
    /// place to make room for what its objects will need in the play (a scene-load frame may allocate).
    /// </summary>
    protected internal virtual void OnSceneBuilt(Scene scene)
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
