namespace Engine.UI;

/// <summary>
/// A callback of a widget (click, change, finish): a method named on a target component, as a scene
/// builder binds it, or a code delegate. Executing a list calls each entry in order; one-shot entries
/// are removed after their call.
/// </summary>
public sealed class EventDelegate
{
    /// <summary>The component whose method is called.</summary>
    public Behaviour? target;

    /// <summary>The method's name; it takes no argument.</summary>
    public string methodName = "";

    /// <summary>Called once and then removed from its list.</summary>
    public bool oneShot;

    private readonly System.Action? m_callback;

    public EventDelegate()
    {
    }

    public EventDelegate(Behaviour target, string methodName)
    {
        this.target = target;
        this.methodName = methodName;
    }

    public EventDelegate(System.Action callback) => m_callback = callback;

    /// <summary>The target still exists (or a code delegate is bound).</summary>
    public bool isValid => m_callback is not null || (target && methodName.Length > 0);

    /// <summary>Calls the bound method; false when the target is gone or has no such method.</summary>
    public bool Execute()
    {
        if (m_callback is not null)
        {
            m_callback();
            return true;
        }
        var t = target;
        if (!t || methodName.Length == 0)
            return false;
        var handler = t!.m_typeInfo.GetHandler(methodName);
        if (handler is null)
        {
            Log.Error("Callback '" + methodName + "' not found on " + t.GetType().Name + ".");
            return false;
        }
        handler.Invoke(t, null, methodName, out bool called);
        return called;
    }

    /// <summary>Calls every entry in order; entries added meanwhile wait for the next execution.</summary>
    public static void Execute(List<EventDelegate>? list)
    {
        if (list is null)
            return;
        int n = list.Count;
        for (int i = 0; i < n && i < list.Count;)
        {
            var d = list[i];
            d.Execute();
            if (d.oneShot && i < list.Count && ReferenceEquals(list[i], d))
            {
                list.RemoveAt(i);
                n--;
                continue;
            }
            i++;
        }
    }

    public static EventDelegate Add(List<EventDelegate> list, System.Action callback, bool oneShot = false)
    {
        var d = new EventDelegate(callback) { oneShot = oneShot };
        list.Add(d);
        return d;
    }

    public static EventDelegate Add(List<EventDelegate> list, Behaviour target, string methodName, bool oneShot = false)
    {
        var d = new EventDelegate(target, methodName) { oneShot = oneShot };
        list.Add(d);
        return d;
    }
}
