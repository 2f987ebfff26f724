using System.Collections;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Delivery of messages by method name: synchronous and re-entrant, to every component of the
/// target that has a method of that name (disabled components included, inactive objects skipped).
/// Names are resolved to ids, each component type keeps its handlers in a table by id and each
/// object keeps, per message, the components that handle it (see <see cref="MessageReceivers"/>);
/// the argument stays typed down to the handler, so a value argument is not boxed.
/// </summary>
internal static class Messages
{
    public static void Send(SceneObject target, string name, object? argument, SendOptions options) =>
        Messages<ReferenceArgument>.Send(target, MessageNames.Resolve(name), new ReferenceArgument(argument), options);

    public static void Broadcast(SceneObject target, string name, object? argument, SendOptions options) =>
        Messages<ReferenceArgument>.Broadcast(target, MessageNames.Resolve(name), new ReferenceArgument(argument), options);

    public static void SendUpwards(SceneObject target, string name, object? argument, SendOptions options) =>
        Messages<ReferenceArgument>.SendUpwards(target, MessageNames.Resolve(name), new ReferenceArgument(argument), options);

    // A reference argument goes the object way, wrapped: one body of its own for every reference type.

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Send<T>(SceneObject target, int id, T argument, SendOptions options)
    {
        if (typeof(T).IsValueType)
            Messages<T>.Send(target, id, argument, options);
        else
            Messages<ReferenceArgument>.Send(target, id, new ReferenceArgument(Unsafe.As<T, object?>(ref argument)), options);
    }

    public static void Broadcast<T>(SceneObject target, int id, T argument, SendOptions options)
    {
        if (typeof(T).IsValueType)
            Messages<T>.Broadcast(target, id, argument, options);
        else
            Messages<ReferenceArgument>.Broadcast(target, id, new ReferenceArgument(Unsafe.As<T, object?>(ref argument)), options);
    }

    public static void SendUpwards<T>(SceneObject target, int id, T argument, SendOptions options)
    {
        if (typeof(T).IsValueType)
            Messages<T>.SendUpwards(target, id, argument, options);
        else
            Messages<ReferenceArgument>.SendUpwards(target, id, new ReferenceArgument(Unsafe.As<T, object?>(ref argument)), options);
    }

    internal static void NoReceiver(SceneObject target, int id) =>
        Log.Error("SendMessage " + MessageNames.NameOf(id) + " has no receiver on '" + target.Name + "'.");
}

/// <summary>
/// A reference argument on its way to the handlers. Wrapped in a value so that the delivery code
/// for references is compiled for them alone: code shared by every reference type would look its
/// type up at each call.
/// </summary>
internal readonly struct ReferenceArgument(object? value)
{
    public readonly object? Value = value;
}

/// <summary>
/// The delivery itself, for one argument type: a value type, or <see cref="ReferenceArgument"/> for every
/// reference type. A generic class rather than generic methods: its methods call each other
/// without looking up their instantiation.
/// </summary>
internal static class Messages<T>
{

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Send(SceneObject target, int id, T argument, SendOptions options)
    {
        bool handled = Deliver(target, id, argument);
        if (!handled && options == SendOptions.RequireReceiver)
            Messages.NoReceiver(target, id);
    }

    public static void Broadcast(SceneObject target, int id, T argument, SendOptions options)
    {
        bool handled = BroadcastInto(target, id, argument);
        if (!handled && options == SendOptions.RequireReceiver)
            Messages.NoReceiver(target, id);
    }

    public static void SendUpwards(SceneObject target, int id, T argument, SendOptions options)
    {
        bool handled = false;
        for (var t = target.Transform; t is not null; t = t.m_parent)
            handled |= Deliver(t.SceneObject, id, argument);
        if (!handled && options == SendOptions.RequireReceiver)
            Messages.NoReceiver(target, id);
    }

    /// <summary>Room for a typical object's children without renting a list.</summary>
    [InlineArray(8)]
    private struct ChildSnapshot
    {
        private Transform? m_first;
    }

    private static bool BroadcastInto(SceneObject so, int id, T argument)
    {
        if (!so.m_activeInHierarchy || so.IsGoneOrGoing)
            return false;
        bool handled = Deliver(so, id, argument);
        // A handler may destroy or reparent a child: walk the children as they were.
        var live = so.Transform.m_children;
        int n = live.Count;
        if (n == 0)
            return handled;
        if (n <= 8)
        {
            var buffer = default(ChildSnapshot);
            Span<Transform?> children = buffer;
            for (int i = 0; i < n; i++)
                children[i] = live[i];
            return BroadcastChildren(so, children[..n], id, argument) | handled;
        }
        var rented = ListPool<Transform>.Rent();
        rented.AddRange(live);
        try
        {
            return BroadcastChildren(so, CollectionsMarshal.AsSpan(rented)!, id, argument) | handled;
        }
        finally
        {
            ListPool<Transform>.Return(rented);
        }
    }

    private static bool BroadcastChildren(SceneObject so, Span<Transform?> children, int id, T argument)
    {
        bool handled = false;
        for (int i = 0; i < children.Length; i++)
        {
            var child = children[i]!;
            if (ReferenceEquals(child.m_parent, so.Transform))
                handled |= BroadcastInto(child.SceneObject, id, argument);
        }
        return handled;
    }

    /// <summary>
    /// Delivers to one object. Written into each caller: a send to an object whose receivers are
    /// known reaches <see cref="DeliverOne"/> or <see cref="DeliverMany"/> with no frame between.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Deliver(SceneObject so, int id, T argument)
    {
        if (!so.m_activeInHierarchy || so.IsGoneOrGoing)
            return false;
        var r = so.m_receivers;
        return r is not null && r.Id == id ? DeliverTo(so, r.Items, argument) : DeliverFound(so, id, argument);
    }

    private static bool DeliverFound(SceneObject so, int id, T argument) =>
        DeliverTo(so, MessageReceivers.Find(so, id).Items, argument);

    private static bool DeliverTo(SceneObject so, MessageReceiver[] receivers, T argument)
    {
        if (receivers.Length == 1)
            return DeliverOne(receivers[0], argument);
        return receivers.Length > 1 && DeliverMany(so, receivers, argument);
    }

    /// <summary>A lone receiver, apart from the walk over several: nothing comes after it.</summary>
    private static bool DeliverOne(in MessageReceiver receiver, T argument)
    {
        if (receiver.Component.IsGoneOrGoing)
            return false;
        try
        {
            CallReceiver(receiver, argument);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
        return true;
    }

    /// <summary>Where a walk over several receivers stands: the next one, and whether one was reached.</summary>
    private struct Walk
    {
        public int Next;
        public bool Handled;
    }

    /// <summary>
    /// Delivers to the receivers as they were when the delivery began. The list is never changed
    /// under the walk: a handler may destroy components (its own included) on the spot, which are
    /// then passed by, and one added meanwhile is not in it. A handler that throws is logged and
    /// the walk goes on after it.
    /// </summary>
    private static bool DeliverMany(SceneObject so, MessageReceiver[] receivers, T argument)
    {
        var walk = default(Walk);
        while (true)
        {
            try
            {
                DeliverFrom(so, receivers, argument, ref walk);
                return walk.Handled;
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
            if (!so.m_activeInHierarchy || so.IsGoneOrGoing)
                return true;
        }
    }

    /// <summary>The walk itself, apart from the handler for exceptions so that its values stay in registers.</summary>
    private static void DeliverFrom(SceneObject so, MessageReceiver[] receivers, T argument, ref Walk walk)
    {
        for (int i = walk.Next; i < receivers.Length; i++)
        {
            ref readonly var receiver = ref receivers[i];
            if (receiver.Component.IsGoneOrGoing)
                continue;
            walk.Handled = true;
            walk.Next = i + 1;
            CallReceiver(receiver, argument);
            if (!so.m_activeInHierarchy || so.IsGoneOrGoing)
                return;
        }
    }

    /// <summary>
    /// Calls the receiver's bound method when the argument fits it as its own type (or, for a
    /// reference, when the method takes any object); the rest apart, so that this part holds no
    /// values across a call.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void CallReceiver(in MessageReceiver receiver, T argument)
    {
        if (typeof(T) != typeof(ReferenceArgument))
        {
            if (ReferenceEquals(receiver.Parameter, typeof(T)))
            {
                Unsafe.As<Action<T>>(receiver.Bound)!(argument);
                return;
            }
        }
        else if (receiver.Call == BoundCall.AnyReference && Unsafe.As<T, ReferenceArgument>(ref argument).Value is { } reference)
        {
            Unsafe.As<Action<object>>(receiver.Bound)!(reference);
            return;
        }
        CallOtherwise(receiver, argument);
    }

    /// <summary>A reference of the bound method's own type, a method without parameters, or else the handler's way.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void CallOtherwise(in MessageReceiver receiver, T argument)
    {
        if (typeof(T) == typeof(ReferenceArgument) && receiver.Call == BoundCall.ExactReference
            && Unsafe.As<T, ReferenceArgument>(ref argument).Value is { } reference
            && ReferenceEquals(reference.GetType(), receiver.Parameter))
        {
            Unsafe.As<Action<object>>(receiver.Bound)!(reference);
            return;
        }
        if (receiver.Call == BoundCall.NoArgument)
        {
            Unsafe.As<Action>(receiver.Bound)!();
            return;
        }
        // The handler picks the method that fits, and a routine it returns is started.
        if (Call(receiver.Handler, receiver.Component, argument) is { } result)
            StartRoutine(receiver.Component, result);
    }

    /// <summary>A reference argument takes the handler's non-generic path.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static object? Call(MessageHandler handler, Component c, T argument) =>
        typeof(T) == typeof(ReferenceArgument) ? handler.CallObject(c, Unsafe.As<T, ReferenceArgument>(ref argument).Value) : handler.Call(c, argument);

    /// <summary>A handler's result is an enumerator only when it is one: it runs as a routine of that component.</summary>
    private static void StartRoutine(Component c, object result)
    {
        // No caller gets the handle: it comes from the pool.
        if (result is IEnumerator routine && c is Behaviour b)
            EngineHost.Require().Routines.StartUnheld(b, routine);
    }

}
