using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Engine;

/// <summary>
/// What the engine knows of one component type, worked out once: its execution order, which
/// lifecycle steps it overrides, its message handlers by name and its clone plan.
/// </summary>
internal sealed class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> s_cache = new();

    private readonly Dictionary<string, MessageHandler?> m_handlers = new(StringComparer.Ordinal);
    // Names are usually literals, so the same string instance comes back: a tiny cache compared by reference.
    private readonly string?[] m_recentNames = new string?[4];
    private readonly MessageHandler?[] m_recentHandlers = new MessageHandler?[4];
    private int m_recentNext;
    private Func<Component>? m_factory;
    private ClonePlan? m_clonePlan;

    private ComponentTypeInfo(Type type)
    {
        Type = type;
        ExecutionOrder = type.GetCustomAttribute<ExecutionOrderAttribute>(true)?.Order ?? 0;
        if (typeof(Behaviour).IsAssignableFrom(type))
        {
            HasUpdate = Overrides(type, "Update");
            HasLateUpdate = Overrides(type, "LateUpdate");
            HasFixedUpdate = Overrides(type, "FixedUpdate");
            HasGui = Overrides(type, "OnGUI");
            HasPreCull = Overrides(type, "OnPreCull");
            HasPreRender = Overrides(type, "OnPreRender");
            HasWillRenderObject = Overrides(type, "OnWillRenderObject");
            HasApplicationPause = Overrides(type, "OnApplicationPause", typeof(bool));
            HasApplicationQuit = Overrides(type, "OnApplicationQuit");
        }
    }

    public static ComponentTypeInfo Get(Type type) => s_cache.GetOrAdd(type, static t => new ComponentTypeInfo(t));

    public Type Type { get; }
    public int ExecutionOrder { get; }
    public bool HasUpdate { get; }
    public bool HasLateUpdate { get; }
    public bool HasFixedUpdate { get; }
    public bool HasGui { get; }
    public bool HasPreCull { get; }
    public bool HasPreRender { get; }
    public bool HasWillRenderObject { get; }
    public bool HasApplicationPause { get; }
    public bool HasApplicationQuit { get; }

    /// <summary>True when the type (not the engine's base class) declares the virtual method.</summary>
    public static bool Overrides(Type type, string name, params Type[] parameters)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, parameters, null);
        return m is not null && m.DeclaringType is { } d && !IsEngineBase(d);
    }

    private static bool IsEngineBase(Type t) => t == typeof(Behaviour) || t == typeof(Component) || t == typeof(EngineObject);

    public Component Create()
    {
        m_factory ??= BuildFactory(Type);
        return m_factory();
    }

    private static Func<Component> BuildFactory(Type type)
    {
        var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new InvalidOperationException(type + " has no parameterless constructor.");
        return Expression.Lambda<Func<Component>>(Expression.Convert(Expression.New(ctor), typeof(Component))).Compile();
    }

    public ClonePlan ClonePlan => m_clonePlan ??= ClonePlan.For(Type);

    /// <summary>The handler for a message name, or none when the type has no method of that name.</summary>
    public MessageHandler? GetHandler(string name)
    {
        var names = m_recentNames;
        for (int i = 0; i < names.Length; i++)
        {
            if (ReferenceEquals(names[i], name))
                return m_recentHandlers[i];
        }
        if (!m_handlers.TryGetValue(name, out var handler))
        {
            handler = MessageHandler.Build(Type, name);
            m_handlers[name] = handler;
        }
        int slot = m_recentNext;
        m_recentNext = (slot + 1) & 3;
        names[slot] = name;
        m_recentHandlers[slot] = handler;
        return handler;
    }
}

/// <summary>
/// The methods of one name on one component type, as compiled delegates: no reflection when a
/// message is delivered.
/// </summary>
internal sealed class MessageHandler
{
    private readonly Func<Component, object?>? m_noArgument;
    private readonly OneArgument[] m_oneArgument;
    private readonly string m_typeName;

    private readonly record struct OneArgument(Type Parameter, bool AcceptsNull, Func<object?, bool> Accepts, Func<Component, object?, object?> Call);

    private MessageHandler(Func<Component, object?>? noArgument, OneArgument[] oneArgument, string typeName)
    {
        m_noArgument = noArgument;
        m_oneArgument = oneArgument;
        m_typeName = typeName;
    }

    /// <summary>
    /// Calls the handler. A one-parameter method takes an argument assignable to its parameter;
    /// otherwise a method without parameters is called and the argument ignored. A result that is
    /// an enumerator is returned for the caller to start as a routine.
    /// </summary>
    public object? Invoke(Component target, object? argument, string name, out bool called)
    {
        called = false;
        try
        {
            var ones = m_oneArgument;
            if (argument is not null)
            {
                for (int i = 0; i < ones.Length; i++)
                {
                    if (ones[i].Accepts(argument))
                    {
                        called = true;
                        return ones[i].Call(target, argument);
                    }
                }
            }
            if (m_noArgument is not null)
            {
                called = true;
                return m_noArgument(target);
            }
            if (argument is null)
            {
                for (int i = 0; i < ones.Length; i++)
                {
                    if (ones[i].AcceptsNull)
                    {
                        called = true;
                        return ones[i].Call(target, null);
                    }
                }
            }
            Log.Error("Message '" + name + "' to " + m_typeName + " skipped: argument " +
                (argument is null ? "none" : argument.GetType().Name) + " does not fit parameter " + ones[0].Parameter.Name + ".");
            return null;
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
            return null;
        }
    }

    public static MessageHandler? Build(Type type, string name)
    {
        Func<Component, object?>? none = null;
        var ones = new List<OneArgument>();
        var seen = new HashSet<string>();
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(EngineObject); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition || m.IsAbstract)
                    continue;
                var ps = m.GetParameters();
                if (ps.Length > 1 || ps.Any(p => p.ParameterType.IsByRef || p.ParameterType.IsPointer))
                    continue;
                // The most derived declaration of a signature wins (overrides and hiding).
                string sig = ps.Length == 0 ? "" : ps[0].ParameterType.AssemblyQualifiedName ?? ps[0].ParameterType.Name;
                if (!seen.Add(sig))
                    continue;
                if (ps.Length == 0)
                    none = CompileNone(type, m);
                else
                    ones.Add(CompileOne(type, m, ps[0].ParameterType));
            }
        }
        if (none is null && ones.Count == 0)
            return null;
        return new MessageHandler(none, ones.ToArray(), type.Name);
    }

    private static Expression Result(MethodCallExpression call) =>
        typeof(IEnumerator).IsAssignableFrom(call.Type)
            ? Expression.Convert(call, typeof(object))
            : Expression.Block(call, Expression.Constant(null, typeof(object)));

    private static Func<Component, object?> CompileNone(Type type, MethodInfo m)
    {
        var c = Expression.Parameter(typeof(Component), "c");
        var call = Expression.Call(Expression.Convert(c, m.DeclaringType!), m);
        return Expression.Lambda<Func<Component, object?>>(Result(call), c).Compile();
    }

    private static OneArgument CompileOne(Type type, MethodInfo m, Type parameter)
    {
        var c = Expression.Parameter(typeof(Component), "c");
        var a = Expression.Parameter(typeof(object), "a");
        var call = Expression.Call(Expression.Convert(c, m.DeclaringType!), m, Expression.Convert(a, parameter));
        var invoke = Expression.Lambda<Func<Component, object?, object?>>(Result(call), c, a).Compile();
        var test = Expression.Lambda<Func<object?, bool>>(Expression.TypeIs(a, parameter), a).Compile();
        bool acceptsNull = !parameter.IsValueType || Nullable.GetUnderlyingType(parameter) is not null;
        return new OneArgument(parameter, acceptsNull, test, invoke);
    }
}
