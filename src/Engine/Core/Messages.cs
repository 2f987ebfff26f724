using System.Collections;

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

    private static bool BroadcastInto(SceneObject so, string name, object? argument)
    {
        if (!so.m_activeInHierarchy || so.IsGoneOrGoing)
            return false;
        bool handled = Deliver(so, name, argument);
        // A handler may destroy or reparent a child: walk the children as they were.
        var children = ListPool<Transform>.Rent();
        children.AddRange(so.Transform.m_children);
        try
        {
            for (int i = 0; i < children.Count; i++)
            {
                if (ReferenceEquals(children[i].m_parent, so.Transform))
                    handled |= BroadcastInto(children[i].SceneObject, name, argument);
            }
        }
        finally
        {
            ListPool<Transform>.Return(children);
        }
        return handled;
    }

    private static bool Deliver(SceneObject so, string name, object? argument)
    {
        if (!so.m_activeInHierarchy || so.IsGoneOrGoing)
            return false;
        // The components as they were when the delivery began: a handler may destroy its own
        // component on the spot, and one added meanwhile is passed by.
        var components = ListPool<Component>.Rent();
        components.AddRange(so.m_components);
        try
        {
            return DeliverTo(so, components, name, argument);
        }
        finally
        {
            ListPool<Component>.Return(components);
        }
    }

    private static bool DeliverTo(SceneObject so, List<Component> components, string name, object? argument)
    {
        bool handled = false;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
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
