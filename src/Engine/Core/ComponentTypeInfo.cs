using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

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
            HasPostRender = Overrides(type, "OnPostRender");
            HasRenderImage = Overrides(type, "OnRenderImage", typeof(RenderTexture), typeof(RenderTexture));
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
    public bool HasPostRender { get; }
    public bool HasRenderImage { get; }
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
/// The methods of one name on one component type, bound once as open-instance delegates: no
/// reflection when a message is delivered.
/// </summary>
internal sealed class MessageHandler
{
    private readonly Invoker? m_noArgument;
    private readonly Invoker[] m_oneArgument;
    private readonly string m_typeName;

    private MessageHandler(Invoker? noArgument, Invoker[] oneArgument, string typeName)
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
        try
        {
            return InvokeUnguarded(target, argument, name, out called);
        }
        catch (Exception ex)
        {
            called = true;
            Log.Exception(ex);
            return null;
        }
    }

    /// <summary>As <see cref="Invoke"/>, letting a handler's exception through (the caller logs it).</summary>
    public object? InvokeUnguarded(Component target, object? argument, string name, out bool called)
    {
        called = true;
        object? result;
        var ones = m_oneArgument;
        if (argument is not null)
        {
            for (int i = 0; i < ones.Length; i++)
            {
                if (ones[i].TryInvoke(target, argument, out result))
                    return result;
            }
        }
        if (m_noArgument is not null)
        {
            m_noArgument.TryInvoke(target, null, out result);
            return result;
        }
        if (argument is null)
        {
            for (int i = 0; i < ones.Length; i++)
            {
                if (ones[i].AcceptsNull && ones[i].TryInvoke(target, null, out result))
                    return result;
            }
        }
        called = false;
        WrongArgument(name, argument);
        return null;
    }

    private void WrongArgument(string name, object? argument) =>
        Log.Error("Message '" + name + "' to " + m_typeName + " skipped: argument " +
            (argument is null ? "none" : argument.GetType().Name) + " does not fit parameter " + m_oneArgument[0].Parameter.Name + ".");

    public static MessageHandler? Build(Type type, string name)
    {
        Invoker? none = null;
        var ones = new List<Invoker>();
        var seen = new HashSet<Type>();
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(EngineObject); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition || m.IsAbstract)
                    continue;
                // The empty callbacks that Behaviour declares for overriding are no receivers; a type's override is.
                if (t == typeof(Behaviour) && m.IsVirtual && !m.IsFinal)
                    continue;
                var ps = m.GetParameters();
                if (ps.Length > 1 || ps.Any(p => p.ParameterType.IsByRef || p.ParameterType.IsPointer || p.ParameterType.IsByRefLike))
                    continue;
                // The most derived declaration of a signature wins (overrides and hiding).
                var key = ps.Length == 0 ? typeof(void) : ps[0].ParameterType;
                if (!seen.Add(key))
                    continue;
                var invoker = Invoker.Create(m);
                if (ps.Length == 0)
                    none = invoker;
                else
                    ones.Add(invoker);
            }
        }
        if (none is null && ones.Count == 0)
            return null;
        return new MessageHandler(none, ones.ToArray(), type.Name);
    }
}

/// <summary>One bound method: its parameter (if any) and a typed call without reflection.</summary>
internal abstract class Invoker
{
    public Type Parameter { get; protected init; } = typeof(void);

    public bool AcceptsNull { get; protected init; }

    /// <summary>Calls the method when the argument fits; the result is an enumerator for routines, else none.</summary>
    public abstract bool TryInvoke(Component target, object? argument, out object? result);

    public static Invoker Create(MethodInfo m)
    {
        var ps = m.GetParameters();
        var owner = m.DeclaringType!;
        var ret = m.ReturnType;
        Type kind;
        if (ps.Length == 0)
        {
            kind = ret == typeof(void) ? typeof(NoArgument<>).MakeGenericType(owner)
                : typeof(NoArgumentValue<,>).MakeGenericType(owner, ret);
        }
        else
        {
            var p = ps[0].ParameterType;
            kind = ret == typeof(void) ? typeof(OneArgument<,>).MakeGenericType(owner, p)
                : typeof(OneArgumentValue<,,>).MakeGenericType(owner, p, ret);
        }
        return (Invoker)Activator.CreateInstance(kind, m)!;
    }

    private static bool FitsNull(Type t) => !t.IsValueType || Nullable.GetUnderlyingType(t) is not null;

    /// <summary>
    /// Whether a non-null argument fits the parameter. Reference parameters are tested on the exact
    /// type first: a type test inside shared generic code is much slower than a type comparison.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Fits<TA>(object argument, Type parameter, bool valueType, out TA value)
    {
        if (valueType)
        {
            if (argument is TA v)
            {
                value = v;
                return true;
            }
            value = default!;
            return false;
        }
        if (ReferenceEquals(argument.GetType(), parameter) || parameter.IsInstanceOfType(argument))
        {
            value = Unsafe.As<object, TA>(ref argument);
            return true;
        }
        value = default!;
        return false;
    }

    /// <summary>Read once: a type test on a generic parameter is a call inside shared generic code.</summary>
    protected bool ParameterIsValueType { get; init; }

    private sealed class NoArgument<TC>(MethodInfo m) : Invoker where TC : class
    {
        private readonly Action<TC> m_call = m.CreateDelegate<Action<TC>>();

        public override bool TryInvoke(Component target, object? argument, out object? result)
        {
            result = null;
            m_call(Unsafe.As<TC>(target));
            return true;
        }
    }

    /// <summary>A method with a result: an enumerator is handed back to be started as a routine, anything else dropped.</summary>
    private sealed class NoArgumentValue<TC, TR>(MethodInfo m) : Invoker where TC : class
    {
        private static readonly bool s_routine = typeof(IEnumerator).IsAssignableFrom(typeof(TR));
        private readonly Func<TC, TR> m_call = m.CreateDelegate<Func<TC, TR>>();

        public override bool TryInvoke(Component target, object? argument, out object? result)
        {
            var r = m_call(Unsafe.As<TC>(target));
            result = s_routine ? r : null;
            return true;
        }
    }

    private sealed class OneArgument<TC, TA> : Invoker where TC : class
    {
        private readonly Action<TC, TA> m_call;

        public OneArgument(MethodInfo m)
        {
            m_call = m.CreateDelegate<Action<TC, TA>>();
            Parameter = typeof(TA);
            ParameterIsValueType = typeof(TA).IsValueType;
            AcceptsNull = FitsNull(typeof(TA));
        }

        public override bool TryInvoke(Component target, object? argument, out object? result)
        {
            result = null;
            if (argument is not null && Fits(argument, Parameter, ParameterIsValueType, out TA a))
                m_call(Unsafe.As<TC>(target), a);
            else if (argument is null && AcceptsNull)
                m_call(Unsafe.As<TC>(target), default!);
            else
                return false;
            return true;
        }
    }

    /// <summary>A method with a parameter and a result, handed back as for <see cref="NoArgumentValue{TC, TR}"/>.</summary>
    private sealed class OneArgumentValue<TC, TA, TR> : Invoker where TC : class
    {
        private static readonly bool s_routine = typeof(IEnumerator).IsAssignableFrom(typeof(TR));
        private readonly Func<TC, TA, TR> m_call;

        public OneArgumentValue(MethodInfo m)
        {
            m_call = m.CreateDelegate<Func<TC, TA, TR>>();
            Parameter = typeof(TA);
            ParameterIsValueType = typeof(TA).IsValueType;
            AcceptsNull = FitsNull(typeof(TA));
        }

        public override bool TryInvoke(Component target, object? argument, out object? result)
        {
            TR r;
            if (argument is not null && Fits(argument, Parameter, ParameterIsValueType, out TA a))
                r = m_call(Unsafe.As<TC>(target), a);
            else if (argument is null && AcceptsNull)
                r = m_call(Unsafe.As<TC>(target), default!);
            else
            {
                result = null;
                return false;
            }
            result = s_routine ? r : null;
            return true;
        }
    }
}
