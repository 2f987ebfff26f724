using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// What the engine knows of one component type, worked out once: its execution order, which
/// lifecycle steps it overrides, its message handlers by name and its clone plan.
/// </summary>
internal sealed class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> s_cache = new();

    // Indexed by message id; an empty slot is a name not looked up yet on this type. Replaced whole
    // when it grows, so a reader on another host's thread never sees a half-written table.
    private MessageHandler?[] m_handlers = [];
    private Func<Component>? m_factory;
    private ClonePlan? m_clonePlan;

    // The type's parameterless constructor, held for the process: while one of its members is held,
    // the runtime keeps what it worked out for the type (how new T() makes one, its member tables)
    // through the loading screen's collection instead of working it out again at the next load.
    private readonly ConstructorInfo? m_constructor;

    private ComponentTypeInfo(Type type)
    {
        Type = type;
        m_constructor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        ExecutionOrder = type.GetCustomAttribute<ExecutionOrderAttribute>(true)?.Order ?? 0;
        if (typeof(Behaviour).IsAssignableFrom(type))
        {
            HasUpdate = Overrides(type, "Update");
            HasLateUpdate = Overrides(type, "LateUpdate");
            HasFixedUpdate = Overrides(type, "FixedUpdate");
            HasGui = Overrides(type, "OnGUI");
            HasPreCull = Overrides(type, "OnPreCull");
            HasPreRender = Overrides(type, "OnPreRender");
            HasPostRender = Overrides(type, "OnPostRender");
            HasRenderImage = Overrides(type, "OnRenderImage", typeof(RenderTexture), typeof(RenderTexture));
            HasWillRenderObject = Overrides(type, "OnWillRenderObject");
            HasApplicationPause = Overrides(type, "OnApplicationPause", typeof(bool));
            HasApplicationQuit = Overrides(type, "OnApplicationQuit");
            HasGuides = Overrides(type, "OnDrawGuides") || Overrides(type, "OnDrawGuidesSelected");
        }
    }

    public static ComponentTypeInfo Get(Type type) => s_cache.GetOrAdd(type, static t => new ComponentTypeInfo(t));

    public Type Type { get; }

    /// <summary>The contact callbacks the type overrides, worked out by the physics on first need (-1 until then).</summary>
    internal int ContactHandlers = -1;
    public int ExecutionOrder { get; }
    public bool HasUpdate { get; }
    public bool HasLateUpdate { get; }
    public bool HasFixedUpdate { get; }
    public bool HasGui { get; }
    public bool HasPreCull { get; }
    public bool HasPreRender { get; }
    public bool HasPostRender { get; }
    public bool HasRenderImage { get; }
    public bool HasWillRenderObject { get; }
    public bool HasApplicationPause { get; }
    public bool HasApplicationQuit { get; }
    public bool HasGuides { get; }

    /// <summary>True when the type (not the engine's base class) declares the virtual method.</summary>
    public static bool Overrides(Type type, string name, params Type[] parameters)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, parameters, null);
        return m is not null && m.DeclaringType is { } d && !IsEngineBase(d);
    }

    private static bool IsEngineBase(Type t) => t == typeof(Behaviour) || t == typeof(Component) || t == typeof(EngineObject);

    public Component Create()
    {
        m_factory ??= BuildFactory();
        return m_factory();
    }

    private Func<Component> BuildFactory() =>
        Constructor<Component>(m_constructor ?? throw new InvalidOperationException(Type + " has no parameterless constructor."));

    /// <summary>
    /// A call of a class's parameterless constructor, made once per type: two instructions, so making an
    /// object afterwards is a plain call with no reflection, the constructor's own exception comes through
    /// as it was thrown, and a fresh process compiles next to nothing for it (a compiled expression costs
    /// it a millisecond for every type).
    /// </summary>
    internal static Func<T> Constructor<T>(ConstructorInfo ctor) where T : class
    {
        var dm = new DynamicMethod("New_" + ctor.DeclaringType!.Name, typeof(T), [typeof(object)], typeof(ComponentTypeInfo).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        il.Emit(OpCodes.Newobj, ctor);
        il.Emit(OpCodes.Ret);
        return (Func<T>)dm.CreateDelegate(typeof(Func<T>), s_constructorTarget);
    }

    // What the made constructor calls are bound to: they read nothing from it.
    private static readonly object s_constructorTarget = new();

    public ClonePlan ClonePlan => m_clonePlan ??= ClonePlan.For(Type);

    /// <summary>The handler for a message name, or none when the type has no method of that name.</summary>
    public MessageHandler? GetHandler(string name) => GetHandler(MessageNames.Resolve(name));

    /// <summary>The handler for a message id, or none when the type has no method of that name.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public MessageHandler? GetHandler(int id)
    {
        var table = m_handlers;
        if ((uint)id < (uint)table.Length && table[id] is { } handler)
            return ReferenceEquals(handler, MessageHandler.Missing) ? null : handler;
        return LookUp(id);
    }

    private MessageHandler? LookUp(int id)
    {
        lock (this)
        {
            var table = m_handlers;
            if ((uint)id >= (uint)table.Length || table[id] is null)
            {
                var handler = id > 0 ? MessageHandler.Build(Type, MessageNames.NameOf(id)) : null;
                var grown = new MessageHandler?[Math.Max(table.Length, Math.Max(id + 1, 16) + 8)];
                table.CopyTo(grown, 0);
                grown[id] = handler ?? MessageHandler.Missing;
                Volatile.Write(ref m_handlers, grown);
                table = grown;
            }
            var h = table[id]!;
            return ReferenceEquals(h, MessageHandler.Missing) ? null : h;
        }
    }
}
