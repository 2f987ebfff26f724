using System.Collections;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Delivery of messages by method name: synchronous and re-entrant, to every component of the
/// target that has a method of that name (disabled components included, inactive objects skipped).
/// Names are resolved to ids and each component type keeps its handlers in a table by id; the
/// argument stays typed down to the handler, so a value argument is not boxed.
/// </summary>
internal static class Messages
{
    public static void Send(SceneObject target, string name, object? argument, SendOptions options) =>
        Messages<object?>.Send(target, MessageNames.Resolve(name), argument, options);

    public static void Broadcast(SceneObject target, string name, object? argument, SendOptions options) =>
        Messages<object?>.Broadcast(target, MessageNames.Resolve(name), argument, options);

    public static void SendUpwards(SceneObject target, string name, object? argument, SendOptions options) =>
        Messages<object?>.SendUpwards(target, MessageNames.Resolve(name), argument, options);

    // A reference argument goes the object way: one shared body for every reference type.

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Send<T>(SceneObject target, int id, T argument, SendOptions options)
    {
        if (typeof(T).IsValueType)
            Messages<T>.Send(target, id, argument, options);
        else
            Messages<object?>.Send(target, id, Unsafe.As<T, object?>(ref argument), options);
    }

    public static void Broadcast<T>(SceneObject target, int id, T argument, SendOptions options)
    {
        if (typeof(T).IsValueType)
            Messages<T>.Broadcast(target, id, argument, options);
        else
            Messages<object?>.Broadcast(target, id, Unsafe.As<T, object?>(ref argument), options);
    }

    public static void SendUpwards<T>(SceneObject target, int id, T argument, SendOptions options)
    {
        if (typeof(T).IsValueType)
            Messages<T>.SendUpwards(target, id, argument, options);
        else
            Messages<object?>.SendUpwards(target, id, Unsafe.As<T, object?>(ref argument), options);
    }

    internal static void NoReceiver(SceneObject target, int id) =>
        Log.Error("SendMessage " + MessageNames.NameOf(id) + " has no receiver on '" + target.Name + "'.");
}

/// <summary>
/// The delivery itself, for one argument type. A generic class rather than generic methods: its
/// methods call each other without looking up their instantiation.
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

    private static bool Deliver(SceneObject so, int id, T argument)
    {
        if (!so.m_activeInHierarchy || so.IsGoneOrGoing)
            return false;
        // The transform comes first and handles no message.
        var live = so.m_components;
        int n = live.Count - 1;
        if (n != 1)
            return n > 1 && DeliverMany(so, live, id, argument);
        // A lone component needs no snapshot: nothing comes after it. Written out here rather than
        // shared, as a method with a handler for exceptions is not inlined.
        var c = live[1];
        if (c.IsGoneOrGoing)
            return false;
        var handler = c.m_typeInfo.GetHandler(id);
        if (handler is null)
            return false;
        try
        {
            if (Call(handler, c, argument) is { } result)
                StartRoutine(c, result);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
        return true;
    }

    /// <summary>
    /// Delivers to the components as they were when the delivery began, walking the live list: a
    /// handler may destroy components (its own included) on the spot, and one added meanwhile is
    /// passed by. Components are only ever appended or removed, so the list keeps their adding
    /// order and a change is mended by finding the first one added after the last one reached.
    /// </summary>
    private static bool DeliverMany(SceneObject so, List<Component> live, int id, T argument)
    {
        int limit = so.m_attachCount;
        bool handled = false;
        int i = 1;
        Component? current = null;
        // One handler for exceptions around the loop, re-entered after the component that threw:
        // a handler inside the loop would keep the loop's values out of registers.
        while (true)
        {
            try
            {
                var span = CollectionsMarshal.AsSpan(live);
                while (i < span.Length)
                {
                    var c = span[i];
                    if (c.m_attachOrder > limit)
                        return handled;
                    current = c;
                    if (c.IsGoneOrGoing || c.m_typeInfo.GetHandler(id) is not { } handler)
                    {
                        i++;
                        continue;
                    }
                    handled = true;
                    if (Call(handler, c, argument) is { } result)
                        StartRoutine(c, result);
                    if (!so.m_activeInHierarchy || so.IsGoneOrGoing)
                        return true;
                    // The handler may have changed the list: look again.
                    span = CollectionsMarshal.AsSpan(live);
                    i = (uint)i < (uint)span.Length && ReferenceEquals(span[i], c) ? i + 1 : AfterChange(live, c.m_attachOrder);
                }
                return handled;
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
            if (!so.m_activeInHierarchy || so.IsGoneOrGoing)
                return true;
            i = (uint)i < (uint)live.Count && ReferenceEquals(live[i], current) ? i + 1 : AfterChange(live, current!.m_attachOrder);
        }
    }

    /// <summary>Where the walk goes on when the list changed under a handler: after the last component reached.</summary>
    private static int AfterChange(List<Component> live, int reachedOrder)
    {
        for (int j = 1; j < live.Count; j++)
        {
            if (live[j].m_attachOrder > reachedOrder)
                return j;
        }
        return live.Count;
    }

    /// <summary>A reference argument takes the handler's non-generic path: shared generic code would look it up at each call.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static object? Call(MessageHandler handler, Component c, T argument) =>
        typeof(T).IsValueType ? handler.Call(c, argument) : handler.CallObject(c, Unsafe.As<T, object?>(ref argument));

    /// <summary>A handler's result is an enumerator only when it is one: it runs as a routine of that component.</summary>
    private static void StartRoutine(Component c, object result)
    {
        if (result is IEnumerator routine && c is Behaviour b)
            b.StartRoutine(routine);
    }

}
