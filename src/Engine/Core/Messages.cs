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
        var children = so.Transform.m_children;
        for (int i = 0; i < children.Count; i++)
            handled |= BroadcastInto(children[i].SceneObject, name, argument);
        return handled;
    }

    private static bool Deliver(SceneObject so, string name, object? argument)
    {
        if (!so.m_activeInHierarchy || so.IsGoneOrGoing)
            return false;
        bool handled = false;
        var components = so.m_components;
        int n = components.Count;
        for (int i = 0; i < n && i < components.Count; i++)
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
