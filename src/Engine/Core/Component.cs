namespace Engine;

/// <summary>
/// A part of a scene object. Components that step with the frame derive from <see cref="Behaviour"/>;
/// plain components (the transform, bodies) carry data and engine hooks only.
/// </summary>
public abstract class Component : EngineObject
{
    private SceneObject? m_sceneObject;
    internal ComponentTypeInfo m_typeInfo;
    internal bool m_awoken;

    protected Component() => m_typeInfo = ComponentTypeInfo.Get(GetType());

    internal void Attach(SceneObject so) => m_sceneObject = so;

    /// <summary>The object this component belongs to.</summary>
    public SceneObject SceneObject => m_sceneObject ?? throw new InvalidOperationException("The component is not attached to an object.");

    public Transform Transform => SceneObject.Transform;

    public override string Name
    {
        get => m_sceneObject?.Name ?? "";
        set
        {
            if (m_sceneObject is not null)
                m_sceneObject.Name = value;
        }
    }

    public string Tag
    {
        get => SceneObject.Tag;
        set => SceneObject.Tag = value;
    }

    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public Component? GetComponent(Type type) => SceneObject.GetComponent(type);

    public List<T> GetComponents<T>() where T : class => SceneObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInParent<T>(includeInactive);

    public void SendMessage(string methodName, object? argument = null, SendOptions options = SendOptions.DontRequireReceiver) =>
        SceneObject.SendMessage(methodName, argument, options);

    /// <summary>As on the object: the options, not an argument (without this, they would be sent as the argument).</summary>
    public void SendMessage(string methodName, SendOptions options) =>
        SceneObject.SendMessage(methodName, options);

    public void BroadcastMessage(string methodName, object? argument = null, SendOptions options = SendOptions.DontRequireReceiver) =>
        SceneObject.BroadcastMessage(methodName, argument, options);

    public void SendMessageUpwards(string methodName, object? argument = null, SendOptions options = SendOptions.DontRequireReceiver) =>
        SceneObject.SendMessageUpwards(methodName, argument, options);

    public void SendMessage<T>(string methodName, T argument, SendOptions options = SendOptions.DontRequireReceiver) =>
        SceneObject.SendMessage(methodName, argument, options);

    public void SendMessage(MessageId message, SendOptions options = SendOptions.DontRequireReceiver) =>
        SceneObject.SendMessage(message, options);

    public void SendMessage<T>(MessageId message, T argument, SendOptions options = SendOptions.DontRequireReceiver) =>
        SceneObject.SendMessage(message, argument, options);

    public void BroadcastMessage<T>(string methodName, T argument, SendOptions options = SendOptions.DontRequireReceiver) =>
        SceneObject.BroadcastMessage(methodName, argument, options);

    public void BroadcastMessage(MessageId message, SendOptions options = SendOptions.DontRequireReceiver) =>
        SceneObject.BroadcastMessage(message, options);

    public void BroadcastMessage<T>(MessageId message, T argument, SendOptions options = SendOptions.DontRequireReceiver) =>
        SceneObject.BroadcastMessage(message, argument, options);

    public void SendMessageUpwards<T>(string methodName, T argument, SendOptions options = SendOptions.DontRequireReceiver) =>
        SceneObject.SendMessageUpwards(methodName, argument, options);

    public void SendMessageUpwards(MessageId message, SendOptions options = SendOptions.DontRequireReceiver) =>
        SceneObject.SendMessageUpwards(message, options);

    public void SendMessageUpwards<T>(MessageId message, T argument, SendOptions options = SendOptions.DontRequireReceiver) =>
        SceneObject.SendMessageUpwards(message, argument, options);

    // Engine hooks. Behaviour maps them onto the game-facing lifecycle; engine components
    // (bodies, colliders) override them to register with their module.
    internal virtual void EngineAwake() => m_awoken = true;

    /// <summary>The component became effective: its object is active and (for behaviours) it is enabled.</summary>
    internal virtual void EngineEnable()
    {
    }

    internal virtual void EngineDisable()
    {
    }

    internal virtual void EngineDestroy()
    {
    }

    /// <summary>True while the component takes part in the frame (active object, enabled, not being destroyed).</summary>
    internal virtual bool IsEffective => m_awoken && !IsGoneOrGoing && m_sceneObject is { m_activeInHierarchy: true };
}
