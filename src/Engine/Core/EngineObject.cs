namespace Engine;

/// <summary>
/// Base of every engine-owned object (scene objects, components, assets).
/// A destroyed instance compares equal to null and converts to false, so statics that outlive
/// their scene read as "gone" without extra bookkeeping.
/// </summary>
public abstract class EngineObject
{
    private static int s_nextId;

    private string m_name = "";

    protected EngineObject() => InstanceId = Interlocked.Increment(ref s_nextId);

    /// <summary>Unique, increasing with creation: the engine's stable creation order.</summary>
    public int InstanceId { get; }

    public virtual string Name
    {
        get => m_name;
        set => m_name = value ?? "";
    }

    private const byte Destroyed = 1;
    private const byte DestroyPending = 2;

    // Both destroy states in one field: "gone or going", asked at every message delivery, is one test.
    private byte m_destroyState;

    /// <summary>True once the object has been destroyed (it then reads as null).</summary>
    public bool IsDestroyed
    {
        get => (m_destroyState & Destroyed) != 0;
        internal set
        {
            m_destroyState = (byte)(value ? m_destroyState | Destroyed : m_destroyState & ~Destroyed);
            LifeChanged();
        }
    }

    /// <summary>True from a deferred destroy until the end of the frame.</summary>
    public bool IsDestroyPending
    {
        get => (m_destroyState & DestroyPending) != 0;
        internal set
        {
            var state = (byte)(value ? m_destroyState | DestroyPending : m_destroyState & ~DestroyPending);
            if (state == m_destroyState)
                return;
            m_destroyState = state;
            LifeChanged();
            DestroyStateChanged();
            if (this is Behaviour b)
                b.RoutineOwnerChanged();
        }
    }

    /// <summary>Called when a deferred destroy begins or is called off.</summary>
    private protected virtual void DestroyStateChanged()
    {
    }

    internal bool IsGoneOrGoing => m_destroyState != 0;

    /// <summary>
    /// Counts changes to what makes objects and components take part in the frame (a destroy begun, called
    /// off or done, an object switched on or off, a behaviour enabled, disabled or started), so that what
    /// was found of them holds while the count stays. Only ever grows.
    /// <para>
    /// The rule for whoever changes or adds such state: the frame's passes (<see cref="Behaviour.CanStep"/>, kept
    /// per behaviour by <c>PassList</c>) and the routines' owner check (<c>Routines.StopIfOwnerGone</c>) keep their
    /// answers while this count stays, so every write of anything either reads must call <see cref="LifeChanged"/>.
    /// With <see cref="s_checkLifeAnswers"/> on (the tests), each kept answer is compared with a fresh one.
    /// </para>
    /// </summary>
    internal static long s_lifeChanges;

    internal static void LifeChanged() => s_lifeChanges++;

    /// <summary>
    /// On where the runtime switch "Engine.CheckLifeAnswers" is set (the test projects set it): every answer kept
    /// for <see cref="s_lifeChanges"/> is then compared with a fresh one when it is used (<see cref="CheckLifeAnswer"/>).
    /// </summary>
    internal static readonly bool s_checkLifeAnswers = AppContext.TryGetSwitch("Engine.CheckLifeAnswers", out bool on) && on;

    /// <summary>Throws when an answer kept for the life-change count is not what a fresh look gives: a write of what it reads did not call <see cref="LifeChanged"/>.</summary>
    internal static void CheckLifeAnswer(bool kept, bool fresh, string what, EngineObject of)
    {
        if (kept != fresh)
        {
            throw new InvalidOperationException(what + " of '" + of.Name + "' was kept as " + (kept ? "true" : "false")
                + " but is " + (fresh ? "true" : "false") + " now: a change of what it reads did not call LifeChanged().");
        }
    }

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a.IsDestroyed;
        bool bNull = b is null || b.IsDestroyed;
        if (aNull || bNull)
            return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    /// <summary>An object "exists" when it is not null and not destroyed.</summary>
    public static implicit operator bool(EngineObject? o) => o is not null && !o.IsDestroyed;

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && IsDestroyed;

    public override int GetHashCode() => InstanceId;

    public override string ToString() => Name;

    /// <summary>An object that is no scene object or component was destroyed: it lets go of what it holds.</summary>
    internal virtual void OnAssetDestroyed()
    {
    }

    /// <summary>Destroys the object at the end of the frame, or after a delay in scaled seconds.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed)
            return;
        EngineHost.Require().Destroy(obj, delay);
    }

    /// <summary>Destroys the object now: disable and destroy steps run before this returns.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed)
            return;
        EngineHost.Require().DestroyNow(obj);
    }

    /// <summary>Keeps a scene object's root alive across single scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        var so = obj switch
        {
            SceneObject s => s,
            Component c => c.SceneObject,
            _ => null,
        };
        if (so is null || so.IsDestroyed)
            return;
        EngineHost.Require().KeepAcrossLoads(so.Transform.Root.SceneObject);
    }

    /// <summary>Copies an object with its hierarchy (see <see cref="Cloning"/>).</summary>
    public static T Instantiate<T>(T original) where T : EngineObject =>
        Cloning.Instantiate(original, null, null, null, false);

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays = false) where T : EngineObject =>
        Cloning.Instantiate(original, parent, null, null, worldPositionStays);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : EngineObject =>
        Cloning.Instantiate(original, parent, position, rotation, true);

    /// <summary>The first component of a type on live scene objects (active only unless asked), in listing order.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : Component =>
        EngineHost.Require().FindFirstComponent<T>(includeInactive);

    /// <summary>Every component of a type on scene objects, in listing order (scene, then creation).</summary>
    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : Component =>
        EngineHost.Require().FindAllComponents<T>(includeInactive);
}
