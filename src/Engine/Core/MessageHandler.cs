using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// The methods of one name on one component type, bound once as open-instance delegates: no
/// reflection, and for a value argument of the parameter's own type no boxing, when a message is
/// delivered.
/// </summary>
internal sealed class MessageHandler
{
    /// <summary>Stands in a handler table for "this type has no method of that name".</summary>
    public static readonly MessageHandler Missing = new(null, [], "", "");

    private readonly Invoker? m_noArgument;
    private readonly Invoker[] m_oneArgument;
    private readonly string m_typeName;
    private readonly string m_name;
    // The usual handler has one method: its call kept here, one hop from the type's table.
    private readonly Type? m_firstParameter;
    private readonly Delegate? m_firstAction;
    private readonly bool m_firstTakesReference;
    private readonly bool m_firstTakesAnyObject;
    private readonly Action<Component>? m_noArgumentAction;
    // The method a receiver binds to its component: the first one-parameter method, else the one
    // without parameters; of the type it takes (or none).
    private readonly MethodInfo? m_bindable;
    private readonly Type? m_boundType;
    private readonly BoundCall m_boundCall;

    private MessageHandler(Invoker? noArgument, Invoker[] oneArgument, string typeName, string name)
    {
        m_noArgument = noArgument;
        m_oneArgument = oneArgument;
        m_typeName = typeName;
        m_name = name;
        m_noArgumentAction = noArgument?.NoArgumentAction;
        if (oneArgument.Length == 0 && noArgument?.Bindable is { } none)
        {
            m_bindable = none;
            m_boundType = typeof(Action);
            m_boundCall = BoundCall.NoArgument;
        }
        if (oneArgument.Length > 0)
        {
            if (oneArgument[0].Bindable is { } one)
            {
                var p = oneArgument[0].Parameter;
                m_bindable = one;
                m_boundType = typeof(Action<>).MakeGenericType(p);
                m_boundCall = p == typeof(object) ? BoundCall.AnyReference
                    : p.IsValueType ? BoundCall.Value : BoundCall.ExactReference;
            }
            m_firstParameter = oneArgument[0].Parameter;
            m_firstAction = oneArgument[0].Action;
            m_firstTakesReference = !oneArgument[0].ParameterIsValueType;
            m_firstTakesAnyObject = oneArgument[0].TakesAnyObject;
        }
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
        var ones = m_oneArgument;
        if (argument is not null)
        {
            for (int i = 0; i < ones.Length; i++)
            {
                if (ones[i].TryInvoke(target, argument, out var result))
                    return result;
            }
        }
        return CallWithoutArgument(target, argument, ref called);
    }

    /// <summary>
    /// The message path: as <see cref="InvokeUnguarded"/> with a typed argument. A value argument
    /// goes to the overload of its own type without boxing; it is boxed only for an overload that
    /// takes it as an object or interface.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public object? Call<T>(Component target, T argument)
    {
        if (typeof(T).IsValueType)
        {
            if (ReferenceEquals(m_firstParameter, typeof(T)) && m_firstAction is { } first)
            {
                Unsafe.As<Action<Component, T>>(first)(target, argument);
                return null;
            }
            var ones = m_oneArgument;
            for (int i = 0; i < ones.Length; i++)
            {
                var one = ones[i];
                if (ReferenceEquals(one.Parameter, typeof(T)))
                {
                    if (one.Action is { } action)
                    {
                        Unsafe.As<Action<Component, T>>(action)(target, argument);
                        return null;
                    }
                    return Unsafe.As<Invoker<T>>(one).CallTyped(target, argument);
                }
            }
            return CallValueElsewhere(target, argument);
        }
        return CallObject(target, Unsafe.As<T, object?>(ref argument));
    }

    /// <summary>How the delegate <see cref="Bind"/> makes is called, and which arguments it takes.</summary>
    public BoundCall BoundCall => m_boundCall;

    /// <summary>The parameter of the bound method; none for a method without parameters.</summary>
    public Type? BoundParameter => m_boundCall is BoundCall.None or BoundCall.NoArgument ? null : m_firstParameter;

    /// <summary>
    /// The handler's usual method bound to one component, so that one call reaches it: an
    /// <c>Action&lt;TA&gt;</c> for the first one-parameter method, an <see cref="Action"/> when the
    /// type has only a method without parameters; none when that method has a result.
    /// </summary>
    public Delegate? Bind(Component target)
    {
        if (m_bindable is null || m_unbindable)
            return null;
        if (m_binder is { } binder)
            return binder(target);
        Delegate bound;
        try
        {
            // The first component of the type binds through reflection, which also proves the method
            // binds; the later ones through a small bind routine made once here.
            bound = Delegate.CreateDelegate(m_boundType!, target, m_bindable);
        }
        catch (ArgumentException)
        {
            // A method the runtime will not bind this way still takes its messages the handler's way.
            m_unbindable = true;
            return null;
        }
        m_binder = MakeBinder(m_bindable, m_boundType!);
        return bound;
    }

    private Func<Component, Delegate>? m_binder;
    private bool m_unbindable;

    /// <summary>
    /// A routine that binds the method to a component the way compiled code makes a delegate of an
    /// instance method (virtual methods resolved on the component), with no reflection per call.
    /// </summary>
    private static Func<Component, Delegate> MakeBinder(MethodInfo method, Type delegateType)
    {
        var declaring = method.DeclaringType!;
        var ctor = delegateType.GetConstructor([typeof(object), typeof(IntPtr)])!;
        var dm = new System.Reflection.Emit.DynamicMethod("Bind_" + method.Name, typeof(Delegate), [typeof(Component)],
            typeof(MessageHandler).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        il.Emit(System.Reflection.Emit.OpCodes.Ldarg_0);
        il.Emit(System.Reflection.Emit.OpCodes.Castclass, declaring);
        if (method.IsVirtual && !method.IsFinal)
        {
            il.Emit(System.Reflection.Emit.OpCodes.Dup);
            il.Emit(System.Reflection.Emit.OpCodes.Ldvirtftn, method);
        }
        else
        {
            il.Emit(System.Reflection.Emit.OpCodes.Ldftn, method);
        }
        il.Emit(System.Reflection.Emit.OpCodes.Newobj, ctor);
        il.Emit(System.Reflection.Emit.OpCodes.Ret);
        return dm.CreateDelegate<Func<Component, Delegate>>();
    }

    /// <summary>The message path for a reference argument (or none): one body for every reference type.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public object? CallObject(Component target, object? reference)
    {
        if (m_firstTakesReference && m_firstAction is { } call && reference is not null
            && (m_firstTakesAnyObject || ReferenceEquals(reference.GetType(), m_firstParameter)))
        {
            Unsafe.As<Action<Component, object>>(call)(target, reference);
            return null;
        }
        if (m_oneArgument.Length == 0 && m_noArgumentAction is { } none)
        {
            none(target);
            return null;
        }
        return CallReference(target, reference);
    }

    private object? CallReference(Component target, object? argument)
    {
        if (argument is not null)
        {
            var ones = m_oneArgument;
            for (int i = 0; i < ones.Length; i++)
            {
                var one = ones[i];
                if (!one.ParameterIsValueType && one.Action is { } action)
                {
                    // A method taking a reference type: test the type here and call it straight.
                    if (one.TakesAnyObject || ReferenceEquals(argument.GetType(), one.Parameter) || one.Parameter.IsInstanceOfType(argument))
                    {
                        Unsafe.As<Action<Component, object>>(action)(target, argument);
                        return null;
                    }
                }
                else if (one.TryInvoke(target, argument, out var result))
                    return result;
            }
        }
        bool called = true;
        return CallWithoutArgument(target, argument, ref called);
    }

    /// <summary>A value argument that no overload takes as its own type.</summary>
    private object? CallValueElsewhere<T>(Component target, T argument)
    {
        // A nullable boxes to its value or to none, which the object path fits as it always has.
        if (Nullable.GetUnderlyingType(typeof(T)) is not null)
            return CallReference(target, argument);
        var ones = m_oneArgument;
        for (int i = 0; i < ones.Length; i++)
        {
            if (ones[i].Parameter.IsAssignableFrom(typeof(T)) || Nullable.GetUnderlyingType(ones[i].Parameter) == typeof(T))
                return CallReference(target, argument);
        }
        bool called = true;
        if (m_noArgument is not null)
            return CallWithoutArgument(target, null, ref called);
        WrongArgument(m_name, typeof(T).Name);
        return null;
    }

    private object? CallWithoutArgument(Component target, object? argument, ref bool called)
    {
        object? result;
        if (m_noArgument is { } none)
        {
            if (none.NoArgumentAction is { } action)
            {
                action(target);
                return null;
            }
            none.TryInvoke(target, null, out result);
            return result;
        }
        if (argument is null)
        {
            var ones = m_oneArgument;
            for (int i = 0; i < ones.Length; i++)
            {
                if (ones[i].AcceptsNull && ones[i].TryInvoke(target, null, out result))
                    return result;
            }
        }
        called = false;
        WrongArgument(m_name, argument is null ? "none" : argument.GetType().Name);
        return null;
    }

    private void WrongArgument(string name, string argumentType) =>
        Log.Error("Message '" + name + "' to " + m_typeName + " skipped: argument " + argumentType
            + " does not fit parameter " + m_oneArgument[0].Parameter.Name + ".");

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
                if (ps.Length > 1 || (ps.Length == 1 && (ps[0].ParameterType.IsByRef || ps[0].ParameterType.IsPointer || ps[0].ParameterType.IsByRefLike)))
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
        return new MessageHandler(none, ones.ToArray(), type.Name, name);
    }
}

/// <summary>Which arguments a handler's method bound to a component takes straight.</summary>
internal enum BoundCall : byte
{
    /// <summary>No bound method: every argument goes the handler's way.</summary>
    None,
    /// <summary>A method without parameters, the type's only one: it takes every argument, ignoring it.</summary>
    NoArgument,
    /// <summary>An <see cref="object"/> parameter: every argument but none.</summary>
    AnyReference,
    /// <summary>A reference parameter: an argument of exactly its type.</summary>
    ExactReference,
    /// <summary>A value parameter: an argument of its type, unboxed.</summary>
    Value,
}

/// <summary>One bound method: its parameter (if any) and a typed call without reflection.</summary>
internal abstract class Invoker
{
    public Type Parameter { get; protected init; } = typeof(void);

    public bool AcceptsNull { get; protected init; }

    /// <summary>The parameter is <see cref="object"/>: every argument fits.</summary>
    public bool TakesAnyObject { get; protected init; }

    /// <summary>
    /// For a method without a result and with one parameter: the method as an
    /// <c>Action&lt;Component, TA&gt;</c> (TA its parameter, or <see cref="object"/> for any reference
    /// parameter), called directly. Handler tables are per type, so the component always is the
    /// method's type.
    /// </summary>
    public Delegate? Action { get; protected init; }

    /// <summary>For a method without parameters or result: the method as an <c>Action&lt;Component&gt;</c>.</summary>
    public Action<Component>? NoArgumentAction { get; protected init; }

    /// <summary>The method when it has no result and at most one parameter: bound to a component, one call reaches it.</summary>
    public MethodInfo? Bindable { get; protected init; }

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

    /// <summary>
    /// The method as a delegate taking any component: made once, it passes the component on without
    /// a type test (tables are per type) and, being bound to a target, is called without the argument
    /// shuffle of an open-instance delegate. Its code is a jump to the method, which is not compiled
    /// into it again: a copy of every handler's body would cost a fresh process a millisecond each.
    /// </summary>
    protected static TDelegate Closed<TDelegate>(MethodInfo m, Type? parameter) where TDelegate : Delegate
    {
        var asOwner = typeof(Unsafe).GetMethod(nameof(Unsafe.As), 1, [typeof(object)])!.MakeGenericMethod(m.DeclaringType!);
        Type[] parameters = parameter is null ? [typeof(object), typeof(Component)] : [typeof(object), typeof(Component), parameter];
        var dm = new System.Reflection.Emit.DynamicMethod("Call_" + m.Name, typeof(void), parameters, typeof(MessageHandler).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        il.Emit(System.Reflection.Emit.OpCodes.Ldarg_1);
        il.Emit(System.Reflection.Emit.OpCodes.Call, asOwner);
        if (parameter is not null)
            il.Emit(System.Reflection.Emit.OpCodes.Ldarg_2);
        il.Emit(System.Reflection.Emit.OpCodes.Tailcall);
        il.Emit(System.Reflection.Emit.OpCodes.Callvirt, m);
        il.Emit(System.Reflection.Emit.OpCodes.Ret);
        return (TDelegate)dm.CreateDelegate(typeof(TDelegate), s_closedTarget);
    }

    // What the made calls are bound to: they read nothing from it.
    private static readonly object s_closedTarget = new();

    protected static bool FitsNull(Type t) => !t.IsValueType || Nullable.GetUnderlyingType(t) is not null;

    /// <summary>
    /// Whether a non-null argument fits the parameter. Reference parameters are tested on the exact
    /// type first: a type test inside shared generic code is much slower than a type comparison.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected static bool Fits<TA>(object argument, Type parameter, bool valueType, out TA value)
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
    public bool ParameterIsValueType { get; protected init; }

    private sealed class NoArgument<TC> : Invoker where TC : class
    {
        private readonly Action<TC> m_call;

        public NoArgument(MethodInfo m)
        {
            m_call = m.CreateDelegate<Action<TC>>();
            NoArgumentAction = Closed<Action<Component>>(m, null);
            Bindable = m;
        }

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

    private sealed class OneArgument<TC, TA> : Invoker<TA> where TC : class
    {
        private readonly Action<TC, TA> m_call;

        public OneArgument(MethodInfo m)
        {
            m_call = m.CreateDelegate<Action<TC, TA>>();
            Parameter = typeof(TA);
            ParameterIsValueType = typeof(TA).IsValueType;
            AcceptsNull = FitsNull(typeof(TA));
            TakesAnyObject = typeof(TA) == typeof(object);
            Action = Closed<Action<Component, TA>>(m, typeof(TA));
            Bindable = m;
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

        public override object? CallTyped(Component target, TA argument)
        {
            m_call(Unsafe.As<TC>(target), argument);
            return null;
        }
    }

    /// <summary>A method with a parameter and a result, handed back as for <see cref="NoArgumentValue{TC, TR}"/>.</summary>
    private sealed class OneArgumentValue<TC, TA, TR> : Invoker<TA> where TC : class
    {
        private static readonly bool s_routine = typeof(IEnumerator).IsAssignableFrom(typeof(TR));
        private readonly Func<TC, TA, TR> m_call;

        public OneArgumentValue(MethodInfo m)
        {
            m_call = m.CreateDelegate<Func<TC, TA, TR>>();
            Parameter = typeof(TA);
            ParameterIsValueType = typeof(TA).IsValueType;
            AcceptsNull = FitsNull(typeof(TA));
            TakesAnyObject = typeof(TA) == typeof(object);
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

        public override object? CallTyped(Component target, TA argument)
        {
            var r = m_call(Unsafe.As<TC>(target), argument);
            return s_routine ? r : null;
        }
    }
}

/// <summary>A bound method with a parameter of type <typeparamref name="TA"/>, callable without boxing.</summary>
internal abstract class Invoker<TA> : Invoker
{
    public abstract object? CallTyped(Component target, TA argument);
}
