namespace Engine;

/// <summary>
/// One component that handles a message: its type's handler, and the handler's usual method bound
/// to the component, so that a fitting argument reaches it in one call.
/// </summary>
internal readonly struct MessageReceiver
{
    public readonly Component Component;
    public readonly Delegate? Bound;
    public readonly Type? Parameter;
    public readonly BoundCall Call;
    public readonly MessageHandler Handler;

    public MessageReceiver(Component component, MessageHandler handler)
    {
        Component = component;
        Handler = handler;
        Bound = handler.Bind(component);
        Call = Bound is null ? BoundCall.None : handler.BoundCall;
        Parameter = Bound is null ? null : handler.BoundParameter;
    }
}

/// <summary>
/// The components of one object that handle one message, in the object's order: worked out at the
/// first send of that message and kept until a component that handles it is added or one in it is
/// removed, so a send walks only its receivers. A list once built never changes (the object drops it
/// when its receivers change), so a delivery walking it is not disturbed by a handler adding or removing components:
/// the added ones are not in it and the removed ones read as destroyed.
/// </summary>
internal sealed class MessageReceivers
{
    public readonly int Id;
    public readonly MessageReceiver[] Items;
    /// <summary>The object's lists for other messages.</summary>
    public MessageReceivers? Next;

    private MessageReceivers(int id, MessageReceiver[] items, MessageReceivers? next)
    {
        Id = id;
        Items = items;
        Next = next;
    }

    /// <summary>The receivers of a message on an object, built at its first send; the most recent first.</summary>
    public static MessageReceivers Find(SceneObject so, int id)
    {
        MessageReceivers? previous = null;
        for (var r = so.m_receivers; r is not null; r = r.Next)
        {
            if (r.Id == id)
            {
                if (previous is not null)
                {
                    previous.Next = r.Next;
                    r.Next = so.m_receivers;
                    so.m_receivers = r;
                }
                return r;
            }
            previous = r;
        }
        var built = new MessageReceivers(id, Build(so, id), so.m_receivers);
        so.m_receivers = built;
        return built;
    }

    /// <summary>
    /// A component joined the object (at the end of its list): only the lists of messages its type
    /// handles change, so only those are dropped and a pooled object keeps the rest.
    /// </summary>
    public static void Added(SceneObject so, Component c)
    {
        MessageReceivers? previous = null;
        for (var r = so.m_receivers; r is not null; r = r.Next)
        {
            if (c.m_typeInfo.GetHandler(r.Id) is not null)
                Unlink(so, previous, r);
            else
                previous = r;
        }
    }

    /// <summary>A component left the object: only the lists it is in are dropped.</summary>
    public static void Removed(SceneObject so, Component c)
    {
        MessageReceivers? previous = null;
        for (var r = so.m_receivers; r is not null; r = r.Next)
        {
            if (Holds(r.Items, c))
                Unlink(so, previous, r);
            else
                previous = r;
        }
    }

    private static bool Holds(MessageReceiver[] items, Component c)
    {
        for (int i = 0; i < items.Length; i++)
        {
            if (ReferenceEquals(items[i].Component, c))
                return true;
        }
        return false;
    }

    // A dropped list keeps its own link, so a lookup or delivery holding it is not disturbed.
    private static void Unlink(SceneObject so, MessageReceivers? previous, MessageReceivers r)
    {
        if (previous is null)
            so.m_receivers = r.Next;
        else
            previous.Next = r.Next;
    }

    private static MessageReceiver[] Build(SceneObject so, int id)
    {
        // The transform comes first and handles no message.
        var live = so.m_components;
        int count = 0;
        for (int i = 1; i < live.Count; i++)
        {
            if (live[i].m_typeInfo.GetHandler(id) is not null)
                count++;
        }
        if (count == 0)
            return [];
        var items = new MessageReceiver[count];
        count = 0;
        for (int i = 1; i < live.Count; i++)
        {
            if (live[i].m_typeInfo.GetHandler(id) is { } handler)
                items[count++] = new MessageReceiver(live[i], handler);
        }
        return items;
    }
}
