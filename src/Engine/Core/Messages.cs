using System.Collections;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Delivery of messages by method name: synchronous and re-entrant, to every component of the
/// target that has a method of that name (disabled components included, inactive objects skipped).
/// </summary>
internal static class Messages
{
    public static void Send(SceneObject target, string name, object? argument, SendOptions options)
    {
        bool handled = Deliver(target, name, argument);
        if (!handled && options == SendOptions.RequireReceiver)
            NoReceiver(target, name);
    }

    public static void Broadcast(SceneObject target, string name, object? argument, SendOptions options)
    {
        bool handled = BroadcastInto(target, name, argument);
        if (!handled && options == SendOptions.RequireReceiver)
            NoReceiver(target, name);
    }

    public static void SendUpwards(SceneObject target, string name, object? argument, SendOptions options)
    {
        bool handled = false;
        for (var t = target.Transform; t is not null; t = t.m_parent)
            handled |= Deliver(t.SceneObject, name, argument);
        if (!handled && options == SendOptions.RequireReceiver)
            NoReceiver(target, name);
    }

    /// <summary>Room for a typical object's components or children without renting a list.</summary>
    [InlineArray(8)]
    private struct ComponentSnapshot
    {
        private Component? m_first;
    }

    [InlineArray(8)]
    private struct ChildSnapshot
    {
        private Transform? m_first;
    }

    private static bool BroadcastInto(SceneObject so, string name, object? argument)
    {
        if (!so.m_activeInHierarchy || so.IsGoneOrGoing)
            return false;
        bool handled = Deliver(so, name, argument);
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
            return BroadcastChildren(so, children[..n], name, argument) | handled;
        }
        var rented = ListPool<Transform>.Rent();
        rented.AddRange(live);
        try
        {
            return BroadcastChildren(so, CollectionsMarshal.AsSpan(rented)!, name, argument) | handled;
        }
        finally
        {
            ListPool<Transform>.Return(rented);
        }
    }

    private static bool BroadcastChildren(SceneObject so, Span<Transform?> children, string name, object? argument)
    {
        bool handled = false;
        for (int i = 0; i < children.Length; i++)
        {
            var child = children[i]!;
            if (ReferenceEquals(child.m_parent, so.Transform))
                handled |= BroadcastInto(child.SceneObject, name, argument);
        }
        return handled;
    }

    private static bool Deliver(SceneObject so, string name, object? argument)
    {
        if (!so.m_activeInHierarchy || so.IsGoneOrGoing)
            return false;
        // The components as they were when the delivery began: a handler may destroy its own
        // component on the spot, and one added meanwhile is passed by.
        // The transform comes first and handles no message.
        var live = so.m_components;
        int n = live.Count - 1;
        if (n <= 0)
            return false;
        if (n <= 8)
        {
            var buffer = default(ComponentSnapshot);
            Span<Component?> components = buffer;
            for (int i = 0; i < n; i++)
                components[i] = live[i + 1];
            return DeliverTo(so, components[..n], name, argument);
        }
        var rented = ListPool<Component>.Rent();
        for (int i = 1; i < live.Count; i++)
            rented.Add(live[i]);
        try
        {
            return DeliverTo(so, CollectionsMarshal.AsSpan(rented)!, name, argument);
        }
        finally
        {
            ListPool<Component>.Return(rented);
        }
    }

    private static bool DeliverTo(SceneObject so, Span<Component?> components, string name, object? argument)
    {
        bool handled = false;
        for (int i = 0; i < components.Length; i++)
        {
            var c = components[i]!;
            if (c.IsGoneOrGoing)
                continue;
            var handler = c.m_typeInfo.GetHandler(name);
            if (handler is null)
                continue;
            handled = true;
            try
            {
                var result = handler.InvokeUnguarded(c, argument, name, out bool called);
                if (called && result is IEnumerator routine && c is Behaviour b)
                    b.StartRoutine(routine);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
            if (!so.m_activeInHierarchy || so.IsGoneOrGoing)
                break;
        }
        return handled;
    }

    private static void NoReceiver(SceneObject target, string name) =>
        Log.Error("SendMessage " + name + " has no receiver on '" + target.Name + "'.");
}
