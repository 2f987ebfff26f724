namespace Engine;

/// <summary>How a message treats a target without any handler.</summary>
public enum SendOptions
{
    DontRequireReceiver = 0,
    /// <summary>Logs one error line when no component of the target handles the message.</summary>
    RequireReceiver = 1,
}

/// <summary>
/// An object of a scene: name, tag, layer, activation, a transform and components kept in the order
/// they were added. Every delivery (lifecycle steps, messages) follows that order.
/// </summary>
public sealed class SceneObject : EngineObject
{
    public const string Untagged = "Untagged";

    internal readonly List<Component> m_components = new(4);
    /// <summary>Whether a component here has contact callbacks: -1 until the physics asks after the components change.</summary>
    internal int m_contactListeners = -1;
    /// <summary>Counts the changes of any object's components: a contact found deaf stays deaf until the next one.</summary>
    internal static int s_componentChanges;
    // The receivers of each message sent here so far; dropped whenever the components change.
    internal MessageReceivers? m_receivers;
    internal Scene? m_scene;
    internal bool m_activeSelf = true;
    internal bool m_activeInHierarchy;
    internal bool m_template;
    internal bool m_liveCopies;
    // The name its copies get, kept with the name it was made from: a pool's copies share one string.
    internal string? m_cloneName;
    internal string? m_cloneNameOf;
    // Taken in by a destroy under way: it goes at that destroy's end wherever its destroy steps move it.
    internal bool m_destroying;
    private int m_layer;
    // Every object's layer change moves this on: what is worked out from the layers of many objects (the layers
    // renderers are on) holds while it stays.
    internal static long s_layerChanges;
    private string m_tag = Untagged;

    /// <summary>Creates an active object at the root of the active scene.</summary>
    public SceneObject(string name = "SceneObject") : this(name, true)
    {
    }

    /// <summary>Creates an object at the root of the active scene, active or not.</summary>
    public SceneObject(string name, bool active) : this(name, active, EngineHost.Require().ActiveScene, false)
    {
    }

    private SceneObject(string name, bool active, Scene? scene, bool template)
    {
        Name = name;
        m_activeSelf = active;
        m_template = template;
        var host = EngineHost.Require();
        Transform = new Transform();
        Transform.Attach(this);
        m_components.Add(Transform);
        m_scene = scene;
        if (scene is not null)
        {
            scene.AddObject(this);
            scene.AddRoot(this);
        }
        m_activeInHierarchy = active && !template && scene is not null;
        EngineObject.LifeChanged();
        host.OnObjectCreated(this);
    }

    /// <summary>
    /// Creates a template: an object that belongs to no scene. It runs no lifecycle step, no query
    /// finds it and no scene load destroys it; clones of it are live objects of the active scene.
    /// </summary>
    public static SceneObject CreateTemplate(string name, bool active = true) => new(name, active, null, true);

    /// <summary>
    /// Creates a switched-off template whose copies come out switched on: the template reads as
    /// inactive, as a designer's disabled original does, while every copy runs its creation step at once.
    /// </summary>
    public static SceneObject CreateLiveTemplate(string name) => new(name, false, null, true) { m_liveCopies = true };

    /// <summary>True for a template made by <see cref="CreateLiveTemplate"/>: its copies start active.</summary>
    public bool CopiesLive => m_liveCopies;

    public Transform Transform { get; }

    /// <summary>The scene the object belongs to; none for templates.</summary>
    public Scene? Scene => m_scene;

    /// <summary>True for templates and everything below them.</summary>
    public bool IsTemplate => m_template;

    public string Tag
    {
        get => m_tag;
        set => m_tag = string.IsNullOrEmpty(value) ? Untagged : value;
    }

    /// <summary>Counts the changes of this object's components, so what is found among them can be kept until the next.</summary>
    internal int m_componentChanges;

    // The camera steps some behaviour here has, one bit per step (see RenderHooks); -1 until worked out.
    private int m_renderHooks = -1;

    /// <summary>
    /// One bit per camera step that some behaviour of this object overrides (bit 0 pre-cull, 1 pre-render,
    /// 2 will-render, 3 post-render, 4 image pass), by the types alone: cameras ask for every object they
    /// see, every frame, and the components rarely change.
    /// </summary>
    internal int RenderHooks
    {
        get
        {
            if (m_renderHooks >= 0)
                return m_renderHooks;
            int hooks = 0;
            var list = m_components;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is not Behaviour b)
                    continue;
                var info = b.m_typeInfo;
                hooks |= (info.HasPreCull ? 1 : 0) | (info.HasPreRender ? 2 : 0) | (info.HasWillRenderObject ? 4 : 0)
                    | (info.HasPostRender ? 8 : 0) | (info.HasRenderImage ? 16 : 0);
            }
            m_renderHooks = hooks;
            return hooks;
        }
    }

    // The behaviours with each camera step (bits 0-3 of RenderHooks), in component order, as the components
    // were when the list was made. A change of the components drops the lists instead of altering them, so
    // a step that adds or destroys components on the spot leaves the walk under way on the components as
    // they were when that step began, without a copy of the components at every call.
    private Behaviour[]?[]? m_hookBehaviours;

    /// <summary>The behaviours whose type has camera step <paramref name="hook"/> (0 pre-cull .. 3 post-render), in component order.</summary>
    internal Behaviour[] HookBehaviours(int hook)
    {
        var lists = m_hookBehaviours ??= new Behaviour[]?[4];
        return lists[hook] ??= MakeHookBehaviours(hook);
    }

    private Behaviour[] MakeHookBehaviours(int hook)
    {
        var list = m_components;
        int n = 0;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is Behaviour b && HasHook(b.m_typeInfo, hook))
                n++;
        }
        if (n == 0)
            return [];
        var found = new Behaviour[n];
        n = 0;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is Behaviour b && HasHook(b.m_typeInfo, hook))
                found[n++] = b;
        }
        return found;
    }

    private static bool HasHook(ComponentTypeInfo info, int hook) => hook switch
    {
        0 => info.HasPreCull,
        1 => info.HasPreRender,
        2 => info.HasWillRenderObject,
        _ => info.HasPostRender,
    };

    /// <summary>Drops what was cached of the components (kept non-negative, so -1 is never a count seen).</summary>
    internal void ComponentsChanged()
    {
        m_contactListeners = -1;
        m_renderHooks = -1;
        m_hookBehaviours = null;
        m_componentChanges++;
        s_componentChanges = (s_componentChanges + 1) & int.MaxValue;
    }

    /// <summary>Layer 0..31.</summary>
    public int Layer
    {
        get => m_layer;
        set
        {
            if ((uint)value > 31)
                throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is 0..31.");
            if (m_layer == value)
                return;
            m_layer = value;
            s_layerChanges++;
            // Which of its colliders' contacts count may change.
            if (Transform.m_colliderCount > 0)
                EngineHost.Current?.GetModule<PhysicsModule>()?.PairRulesChanged();
        }
    }

    /// <summary>The static flag of the object (marked as never moving); the engine keeps it and nothing here acts on it.</summary>
    public bool IsStatic { get; set; }

    public bool ActiveSelf => m_activeSelf;

    /// <summary>Active itself and every parent active, and part of a scene (templates are never active).</summary>
    public bool ActiveInHierarchy => m_activeInHierarchy;

    public bool CompareTag(string tag) => string.Equals(m_tag, tag, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        if (IsDestroyed || m_activeSelf == value)
            return;
        m_activeSelf = value;
        EngineHost.Require().RefreshActivation(this);
    }

    /// <summary>Sets this object and every object below it to the given activation.</summary>
    public void SetActiveRecursively(bool value)
    {
        if (IsDestroyed)
            return;
        var host = EngineHost.Require();
        host.SetActiveSubtree(this, value);
    }

    /// <summary>Number of components, the transform included.</summary>
    public int ComponentCount => m_components.Count;

    public Component GetComponentAt(int index) => m_components[index];

    public T AddComponent<T>() where T : Component, new() => AddComponent<T>(null);

    /// <summary>Adds a component; <paramref name="configure"/> sets designer values before its creation step.</summary>
    public T AddComponent<T>(Action<T>? configure) where T : Component, new()
    {
        var c = ComponentFactory<T>.New();
        AttachComponent(c, configure is null ? null : x => configure((T)x));
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
            throw new ArgumentException("Not an addable component type: " + type, nameof(type));
        var c = ComponentTypeInfo.Get(type).Create();
        AttachComponent(c, null);
        return c;
    }

    internal void AttachCloned(Component c) => AttachComponent(c, null);

    private void AttachComponent(Component c, Action<Component>? configure)
    {
        if (IsDestroyed)
            throw new InvalidOperationException("Cannot add a component to a destroyed object.");
        c.Attach(this);
        m_components.Add(c);
        ComponentsChanged();
        MessageReceivers.Added(this, c);
        configure?.Invoke(c);
        EngineHost.Require().OnComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        var list = m_components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is T t && !list[i].IsDestroyed)
                return t;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        var list = m_components;
        for (int i = 0; i < list.Count; i++)
        {
            if (type.IsInstanceOfType(list[i]) && !list[i].IsDestroyed)
                return list[i];
        }
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var result = new List<T>();
        GetComponents(result);
        return result;
    }

    /// <summary>Appends the components of a type to <paramref name="results"/> (cleared first).</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        var list = m_components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is T t && !list[i].IsDestroyed)
                results.Add(t);
        }
    }

    /// <summary>
    /// Active for queries: active in the hierarchy, or for templates active itself with every parent.
    /// </summary>
    internal bool ActiveForQuery
    {
        get
        {
            if (!m_template)
                return m_activeInHierarchy;
            for (var t = Transform; t is not null; t = t.m_parent)
            {
                if (!t.SceneObject.m_activeSelf)
                    return false;
            }
            return true;
        }
    }

    /// <summary>This object first, then its descendants depth first; inactive ones only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveForQuery)
            return null;
        return FindInChildren<T>(this, includeInactive);
    }

    private static T? FindInChildren<T>(SceneObject so, bool includeInactive) where T : class
    {
        var c = so.GetComponent<T>();
        if (c is not null)
            return c;
        var children = so.Transform.m_children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!includeInactive && !child.m_activeSelf)
                continue;
            var found = FindInChildren<T>(child, includeInactive);
            if (found is not null)
                return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        GetComponentsInChildren(includeInactive, result);
        return result;
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        if (includeInactive || ActiveForQuery)
            CollectInChildren(this, includeInactive, results);
    }

    private static void CollectInChildren<T>(SceneObject so, bool includeInactive, List<T> results) where T : class
    {
        var list = so.m_components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is T t && !list[i].IsDestroyed)
                results.Add(t);
        }
        var children = so.Transform.m_children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (includeInactive || child.m_activeSelf)
                CollectInChildren(child, includeInactive, results);
        }
    }

    /// <summary>This object first, then its parents up to the root.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.m_parent)
        {
            var so = t.SceneObject;
            if (!includeInactive && !so.ActiveForQuery)
                continue;
            var c = so.GetComponent<T>();
            if (c is not null)
                return c;
        }
        return null;
    }

    public List<T> GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        for (var t = Transform; t is not null; t = t.m_parent)
        {
            var so = t.SceneObject;
            if (!includeInactive && !so.ActiveForQuery)
                continue;
            var list = so.m_components;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is T c && !list[i].IsDestroyed)
                    result.Add(c);
            }
        }
        return result;
    }

    /// <summary>Calls the method of that name on every component of this object.</summary>
    public void SendMessage(string methodName, object? argument = null, SendOptions options = SendOptions.DontRequireReceiver) =>
        Messages.Send(this, methodName, argument, options);

    public void SendMessage(string methodName, SendOptions options) =>
        Messages.Send(this, methodName, null, options);

    /// <summary>Calls the method on every component of this object and of every active object below it.</summary>
    public void BroadcastMessage(string methodName, object? argument = null, SendOptions options = SendOptions.DontRequireReceiver) =>
        Messages.Broadcast(this, methodName, argument, options);

    /// <summary>Calls the method on every component of this object and of each of its parents.</summary>
    public void SendMessageUpwards(string methodName, object? argument = null, SendOptions options = SendOptions.DontRequireReceiver) =>
        Messages.SendUpwards(this, methodName, argument, options);

    // Typed and by-id forms: a value argument is not boxed, and an id kept at the call site skips
    // the name lookup. They deliver exactly as the forms above.

    /// <summary>Calls the method of that name on every component of this object, passing a typed argument.</summary>
    public void SendMessage<T>(string methodName, T argument, SendOptions options = SendOptions.DontRequireReceiver) =>
        Messages.Send(this, MessageNames.Resolve(methodName), argument, options);

    /// <summary>
    /// Works out now which components of this object handle the message, as its first send would:
    /// a scene's creation step does it for the messages its play sends, so that first send in the
    /// middle of the play allocates nothing. Delivery is the same either way; a later change of the
    /// object's components drops the list as it drops any other.
    /// </summary>
    public void PrepareMessage(MessageId message)
    {
        if (message.IsValid)
            MessageReceivers.Find(this, message.m_value);
    }

    /// <summary>
    /// <see cref="PrepareMessage"/> for this object and every object below it, as a broadcast's first
    /// send would find them; inactive ones too, so a panel shown later is ready for its broadcast.
    /// </summary>
    public void PrepareBroadcast(MessageId message)
    {
        if (message.IsValid)
            PrepareBroadcast(this, message.m_value);
    }

    private static void PrepareBroadcast(SceneObject so, int id)
    {
        MessageReceivers.Find(so, id);
        var children = so.Transform.m_children;
        for (int i = 0; i < children.Count; i++)
            PrepareBroadcast(children[i].SceneObject, id);
    }

    /// <summary>Calls the method that the id names on every component of this object.</summary>
    public void SendMessage(MessageId message, SendOptions options = SendOptions.DontRequireReceiver) =>
        Messages.Send<object?>(this, message.m_value, null, options);

    /// <summary>Calls the method that the id names on every component of this object, passing a typed argument.</summary>
    public void SendMessage<T>(MessageId message, T argument, SendOptions options = SendOptions.DontRequireReceiver) =>
        Messages.Send(this, message.m_value, argument, options);

    public void BroadcastMessage<T>(string methodName, T argument, SendOptions options = SendOptions.DontRequireReceiver) =>
        Messages.Broadcast(this, MessageNames.Resolve(methodName), argument, options);

    public void BroadcastMessage(MessageId message, SendOptions options = SendOptions.DontRequireReceiver) =>
        Messages.Broadcast<object?>(this, message.m_value, null, options);

    public void BroadcastMessage<T>(MessageId message, T argument, SendOptions options = SendOptions.DontRequireReceiver) =>
        Messages.Broadcast(this, message.m_value, argument, options);

    public void SendMessageUpwards<T>(string methodName, T argument, SendOptions options = SendOptions.DontRequireReceiver) =>
        Messages.SendUpwards(this, MessageNames.Resolve(methodName), argument, options);

    public void SendMessageUpwards(MessageId message, SendOptions options = SendOptions.DontRequireReceiver) =>
        Messages.SendUpwards<object?>(this, message.m_value, null, options);

    public void SendMessageUpwards<T>(MessageId message, T argument, SendOptions options = SendOptions.DontRequireReceiver) =>
        Messages.SendUpwards(this, message.m_value, argument, options);

    /// <summary>The first active object of that name (or "a/b/c" path from a root, "/a" the root "a") in listing order.</summary>
    public static SceneObject? Find(string name) => EngineHost.Require().FindObject(name);

    /// <summary>The first active object with the tag, in listing order.</summary>
    public static SceneObject? FindWithTag(string tag) => EngineHost.Require().FindWithTag(tag);

    /// <summary>Every active object with the tag, in listing order.</summary>
    public static SceneObject[] FindAllWithTag(string tag) => EngineHost.Require().FindAllWithTag(tag);

    /// <summary>
    /// Every active object with the tag, in listing order, into the caller's list (cleared first), so
    /// a step that walks the tagged objects every frame allocates nothing. Returns how many were found.
    /// </summary>
    public static int FindAllWithTag(string tag, List<SceneObject> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        return EngineHost.Require().FindAllWithTag(tag, into);
    }
}
