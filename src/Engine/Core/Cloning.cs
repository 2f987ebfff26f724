/*
 * Copies in two passes: CopyTree first makes the objects and components and records in a
 * CloneContext which source has which copy, then the ClonePlan of each component's type fills in
 * the fields, so a field can point at a part made later in the tree. ClonePlan sorts field types
 * into kinds by reflection and compiles the field copy, kept per type and shared by threads;
 * Copier holds the matching delegate for single values and list or array items. Plans, copiers and
 * context call one another for nested data. A context serves one copy at a time and is then kept
 * for reuse on its thread.
 */
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Copies of objects with their descendants and components. Designer values (public fields and
/// fields marked <see cref="ClonedAttribute"/>) are copied; records and arrays are deep-copied;
/// references to objects and components inside the copied hierarchy point into the copy, references
/// outside it are kept; everything else starts at the constructor's value.
/// </summary>
public static class Cloning
{
    /// <summary>
    /// Given a component, copies its whole object with descendants and returns the component's
    /// counterpart in the copy. Null, destroyed and other kinds of engine object are refused before
    /// a context is rented or a build begun.
    /// </summary>
    internal static T Instantiate<T>(T original, Transform? parent, Vector3? position, Quaternion? rotation, bool worldPositionStays)
        where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed)
            throw new ArgumentException("Cannot copy a destroyed object.", nameof(original));
        var source = original switch
        {
            SceneObject so => so,
            Component c => c.SceneObject,
            _ => throw new NotSupportedException("Only scene objects and components can be copied."),
        };
        var host = EngineHost.Require();
        var ctx = RentContext();
        try
        {
            return Copy(original, source, host, ctx, parent, position, rotation, worldPositionStays);
        }
        finally
        {
            ReturnContext(ctx);
        }
    }

    /// <summary>
    /// Builds the tree, fills the fields, then names and places the root, all inside the host's
    /// build bracket. The finally closes that bracket also when a constructor or a field copy
    /// throws.
    /// </summary>
    private static T Copy<T>(T original, SceneObject source, EngineHost host, CloneContext ctx, Transform? parent, Vector3? position, Quaternion? rotation, bool worldPositionStays)
        where T : EngineObject
    {
        SceneObject root;
        host.BeginBuild();
        try
        {
            // Only the root can be made active against its source's own flag, through
            // m_liveCopies; descendants keep their own flags.
            root = CopyTree(source, ctx, source.m_liveCopies || source.m_activeSelf);
            // The list is flat, source then copy, hence the step of 2: entries 0 and 1 are the
            // first pair, 2 and 3 the second. This must wait for the full tree, because Remap
            // takes a reference without a map entry for an outside one and would leave it on the
            // source.
            for (int i = 0; i < ctx.Components.Count; i += 2)
            {
                var src = ctx.Components[i];
                var dst = ctx.Components[i + 1];
                src.m_typeInfo.ClonePlan.Copy(src, dst, ctx);
            }
            root.Name = CloneName(source);
            var rt = root.Transform;
            var st = source.Transform;
            if (parent is not null)
            {
                rt.SetParent(parent, false);
                // The source's world pose is taken only when no position was given. A rotation
                // given alone still wins, as it is applied further down. Scale is not adjusted to
                // the new parent.
                if (position is null && worldPositionStays)
                {
                    rt.Position = st.Position;
                    rt.Rotation = st.Rotation;
                }
            }
            else
            {
                // With no parent, local and world pose are the same, so a copy of a nested source
                // appears where the source stands. Its scale stays the source's local one, without
                // the scale of the source's parents.
                rt.LocalPosition = st.Position;
                rt.LocalRotation = st.Rotation;
            }
            if (position is { } p)
                rt.Position = p;
            if (rotation is { } r)
                rt.Rotation = r;
        }
        finally
        {
            host.EndBuild();
        }
        // The map leads from the original component to its copy; this works for a Transform too,
        // since CopyTree enters it by hand. The cast goes through EngineObject because the
        // compiler allows no direct cast from SceneObject to T.
        return original is SceneObject ? (T)(EngineObject)root : (T)ctx.Map[original];
    }

    /// <summary>
    /// Keeps the built name on the source, so repeated copies allocate no new string. The check is
    /// by reference: any other string instance as name rebuilds it. "Crate" gives "Crate(Clone)",
    /// and copying that copy gives "Crate(Clone)(Clone)".
    /// </summary>
    private static string CloneName(SceneObject source)
    {
        var name = source.Name;
        if (!ReferenceEquals(source.m_cloneNameOf, name))
        {
            source.m_cloneName = name + "(Clone)";
            source.m_cloneNameOf = name;
        }
        return source.m_cloneName!;
    }

    // The maps of finished copies, kept with their room: copying the same unit again (a pool's next
    // copy, an explosion's) grows nothing. A copy made by a creation step of another one's takes its own.
    [ThreadStatic] private static Stack<CloneContext>? t_spareContexts;
    /// <summary>
    /// Counts map entries, not objects: an object with two components besides its transform takes
    /// four, and copied records add theirs. A map of 4096 is still kept, one of 4097 is dropped.
    /// </summary>
    private const int KeptMapEntries = 4096;

    private static CloneContext RentContext() =>
        t_spareContexts is { Count: > 0 } spare ? spare.Pop() : new CloneContext();

    /// <summary>
    /// Clearing keeps the capacity but lets go of the objects, so a spare context keeps no scene
    /// alive and no stale pair can redirect a later copy's references.
    /// </summary>
    private static void ReturnContext(CloneContext ctx)
    {
        // A whole level's copy would hold its large map for good: it goes.
        if (ctx.Map.Count > KeptMapEntries)
            return;
        ctx.Map.Clear();
        ctx.Components.Clear();
        (t_spareContexts ??= new Stack<CloneContext>()).Push(ctx);
    }

    /// <summary>
    /// Makes one object and, by recursion, its children, with constructor values in the component
    /// fields; only pose, flags and enabled switches are set here. Each new part must be entered in
    /// the map, or references to it will stay on the source.
    /// </summary>
    private static SceneObject CopyTree(SceneObject source, CloneContext ctx, bool active)
    {
        var copy = new SceneObject(source.Name, active)
        {
            Tag = source.Tag,
            Layer = source.Layer,
            IsStatic = source.IsStatic,
        };
        ctx.Map[source] = copy;
        // The new object already has its transform, so the pair is entered here and the component
        // loop skips transforms.
        ctx.Map[source.Transform] = copy.Transform;
        var t = copy.Transform;
        var st = source.Transform;
        t.LocalPosition = st.LocalPosition;
        t.LocalRotation = st.LocalRotation;
        t.LocalScale = st.LocalScale;
        var comps = source.m_components;
        for (int i = 0; i < comps.Count; i++)
        {
            var sc = comps[i];
            // A destroyed component gets no copy and no map entry, so a cloned field that refers
            // to it keeps the reference to the destroyed one.
            if (sc is Transform || sc.IsDestroyed)
                continue;
            var dc = sc.m_typeInfo.Create();
            // The plan does not reach the enabled switch, as its walk stops at Behaviour, so it is
            // carried over here, before the component is attached.
            if (sc is Behaviour sb && dc is Behaviour db)
                db.SetEnabledSilently(sb.Enabled);
            copy.AttachCloned(dc);
            ctx.Map[sc] = dc;
            // Source and copy must be added together and in this order, as Copy reads them in
            // pairs.
            ctx.Components.Add(sc);
            ctx.Components.Add(dc);
        }
        var children = st.m_children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (child.IsDestroyed)
                continue;
            var cc = CopyTree(child, ctx, child.m_activeSelf);
            var ct = cc.Transform;
            // The local pose is saved and written back around SetParent, so the child ends with
            // exactly the source's local values whatever the parenting does to them.
            var lp = ct.LocalPosition;
            var lr = ct.LocalRotation;
            var ls = ct.LocalScale;
            ct.SetParent(t, false);
            ct.LocalPosition = lp;
            ct.LocalRotation = lr;
            ct.LocalScale = ls;
        }
        return copy;
    }
}

/// <summary>State of one copy: what maps to what, so that inner references point into the copy.</summary>
public sealed class CloneContext
{
    /// <summary>
    /// Keys compare by reference, so two records that are equal by value stay two separate copies,
    /// and an overridden Equals is not consulted.
    /// </summary>
    internal readonly Dictionary<object, object> Map = new(ReferenceEqualityComparer.Instance);
    internal readonly List<Component> Components = new();

    /// <summary>
    /// A value without a map entry is returned as it is: a turret's reference to its own barrel
    /// moves to the copied barrel, one to a target elsewhere in the scene stays.
    /// </summary>
    public T? Remap<T>(T? value) where T : EngineObject =>
        value is null ? null : Map.TryGetValue(value, out var copy) ? (T)copy : value;

    /// <summary>
    /// Arrays and lists are not entered in the map: two fields sharing one array get an array each,
    /// while records inside are still shared through the map. Null stays null, and an empty array
    /// gives a new empty one.
    /// </summary>
    public T[]? CopyArray<T>(T[]? source)
    {
        if (source is null)
            return null;
        var copier = Copier<T>.Copy;
        var result = new T[source.Length];
        if (copier is null)
            Array.Copy(source, result, source.Length);
        else
        {
            for (int i = 0; i < source.Length; i++)
                result[i] = copier(source[i], this);
        }
        return result;
    }

    public List<T>? CopyList<T>(List<T>? source)
    {
        if (source is null)
            return null;
        var copier = Copier<T>.Copy;
        var result = new List<T>(source.Count);
        for (int i = 0; i < source.Count; i++)
            result.Add(copier is null ? source[i] : copier(source[i], this));
        return result;
    }

    /// <summary>Refills a list the copy already holds (a readonly field) with the copied items.</summary>
    public void FillList<T>(List<T>? source, List<T>? destination)
    {
        // Source and destination being one list must be caught here, since clearing the
        // destination would lose the items before they are read. If either is null, the
        // destination is left as it is.
        if (source is null || destination is null || ReferenceEquals(source, destination))
            return;
        var copier = Copier<T>.Copy;
        destination.Clear();
        for (int i = 0; i < source.Count; i++)
            destination.Add(copier is null ? source[i] : copier(source[i], this));
    }

    /// <summary>
    /// Uses the runtime type, so a field declared as a base class gets a copy of the derived one. A
    /// record met twice in one copy gives the same result both times.
    /// </summary>
    public T? CopyRecord<T>(T? source) where T : class
    {
        if (source is null)
            return null;
        if (Map.TryGetValue(source, out var done))
            return (T)done;
        var plan = ClonePlan.For(source.GetType());
        var copy = plan.CreateRecord();
        // Entered before its fields are copied, so cycles end: with A pointing to B and B back to
        // A, copying B finds A's copy in the map instead of recursing forever.
        Map[source] = copy;
        plan.Copy(source, copy, this);
        return (T)copy;
    }
}

/// <summary>The copier of one value type or class; none when values are copied as they are.</summary>
internal static class Copier<T>
{
    /// <summary>
    /// Null means plain assignment. CopyValue invokes this without a null check, so BuildCopier
    /// must return a delegate for each kind other than Plain and Unsupported.
    /// </summary>
    public static readonly Func<T, CloneContext, T>? Copy = ClonePlan.BuildCopier<T>();
}

/// <summary>The compiled copy of one type's cloned fields, built once per type.</summary>
internal sealed class ClonePlan
{
    private static readonly Dictionary<Type, ClonePlan> s_plans = new();
    private static readonly object s_lock = new();

    private readonly Action<object, object, CloneContext> m_copy;
    private readonly Func<object>? m_create;

    private ClonePlan(Action<object, object, CloneContext> copy, Func<object>? create)
    {
        m_copy = copy;
        m_create = create;
    }

    public void Copy(object source, object destination, CloneContext ctx) => m_copy(source, destination, ctx);

    /// <summary>
    /// Only for record types: plans of engine objects have no creator, as components are made by
    /// their type info.
    /// </summary>
    public object CreateRecord() => m_create!();

    public static ClonePlan For(Type type)
    {
        lock (s_lock)
        {
            if (s_plans.TryGetValue(type, out var plan))
                return plan;
        }
        // Built outside the lock, so two threads may both build a plan for one type; TryAdd keeps
        // the first, and both callers get that one.
        var built = Build(type);
        lock (s_lock)
        {
            s_plans.TryAdd(type, built);
            return s_plans[type];
        }
    }

    private enum Kind
    {
        Plain,
        EngineRef,
        Array,
        List,
        Record,
        Struct,
        Unsupported,
    }

    /// <summary>
    /// The order of the tests decides: string and engine objects are classes too and must be caught
    /// before the record test. Interfaces, abstract classes, delegates, framework classes such as
    /// Dictionary and arrays of more than one dimension end as Unsupported.
    /// </summary>
    private static Kind KindOf(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal))
            return Kind.Plain;
        if (typeof(EngineObject).IsAssignableFrom(t))
            return Kind.EngineRef;
        if (t.IsArray)
            return t.GetArrayRank() == 1 ? Kind.Array : Kind.Unsupported;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            return Kind.List;
        // A struct of three floats is Plain and copied whole; one that also holds an int[] is
        // Struct and gets a compiled copier. The recursion ends because a struct cannot contain
        // itself.
        if (t.IsValueType)
            return StructFields(t).Any(f => KindOf(f.FieldType) is not Kind.Plain) ? Kind.Struct : Kind.Plain;
        if (t.IsClass && !t.IsAbstract && !typeof(Delegate).IsAssignableFrom(t) && !IsFrameworkType(t))
            return Kind.Record;
        return Kind.Unsupported;
    }

    /// <summary>
    /// The dot in the prefix matters: "System.Text" is a framework namespace, "Systems" is not. A
    /// type without a namespace counts as the program's own.
    /// </summary>
    private static bool IsFrameworkType(Type t) =>
        t.Namespace is { } ns && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal) || ns.StartsWith("Microsoft.", StringComparison.Ordinal));

    /// <summary>
    /// Readonly fields are left out because an expression cannot assign them; they keep what the
    /// plain struct copy gave them.
    /// </summary>
    private static IEnumerable<FieldInfo> StructFields(Type t) =>
        t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).Where(f => !f.IsInitOnly);

    internal static Func<T, CloneContext, T>? BuildCopier<T>()
    {
        var t = typeof(T);
        // References, arrays, lists and records go to the context's precompiled generic copy through a
        // delegate of its instantiation: only a struct with fields to copy needs code made for it.
        string? call = KindOf(t) switch
        {
            Kind.EngineRef => nameof(CopyCalls.Remap),
            Kind.Array => nameof(CopyCalls.CopyArray),
            Kind.List => nameof(CopyCalls.CopyList),
            Kind.Record => nameof(CopyCalls.CopyRecord),
            _ => null,
        };
        if (call is not null)
        {
            // The generic argument is the item type for arrays and lists, so int[] leads to
            // CopyArray of int, and the type itself for references and records.
            var item = call switch
            {
                nameof(CopyCalls.CopyArray) => t.GetElementType()!,
                nameof(CopyCalls.CopyList) => t.GetGenericArguments()[0],
                _ => t,
            };
            return typeof(CopyCalls).GetMethod(call, BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(item)
                .CreateDelegate<Func<T, CloneContext, T>>();
        }
        if (KindOf(t) != Kind.Struct)
            return null;
        var v = Expression.Parameter(t, "v");
        var ctx = Expression.Parameter(typeof(CloneContext), "ctx");
        return Expression.Lambda<Func<T, CloneContext, T>>(StructBody(t, v, ctx), v, ctx).Compile();
    }

    /// <summary>The context's copies with the value first, the shape of a copier.</summary>
    private static class CopyCalls
    {
        internal static T? Remap<T>(T? value, CloneContext ctx) where T : EngineObject => ctx.Remap(value);

        internal static T[]? CopyArray<T>(T[]? value, CloneContext ctx) => ctx.CopyArray(value);

        internal static List<T>? CopyList<T>(List<T>? value, CloneContext ctx) => ctx.CopyList(value);

        internal static T? CopyRecord<T>(T? value, CloneContext ctx) where T : class => ctx.CopyRecord(value);
    }

    /// <summary>
    /// Starts from a whole copy of the struct, then replaces only the fields that need more, so
    /// plain, readonly and unsupported ones are already right to the bit. Private fields are
    /// treated like public ones, and the clone attributes are not consulted inside structs.
    /// </summary>
    private static Expression StructBody(Type t, ParameterExpression v, ParameterExpression ctx)
    {
        var r = Expression.Variable(t, "r");
        var steps = new List<Expression> { Expression.Assign(r, v) };
        foreach (var f in StructFields(t))
        {
            var value = CopyValue(Expression.Field(r, f), f.FieldType, ctx);
            if (value is not null)
                steps.Add(Expression.Assign(Expression.Field(r, f), value));
        }
        steps.Add(r);
        return Expression.Block(new[] { r }, steps);
    }

    /// <summary>The expression copying one value of a field type; none when it is assigned as it is.</summary>
    private static Expression? CopyValue(Expression value, Type type, ParameterExpression ctx)
    {
        var kind = KindOf(type);
        if (kind is Kind.Plain or Kind.Unsupported)
            return null;
        var copier = typeof(Copier<>).MakeGenericType(type).GetField("Copy")!;
        // The compiled code reads the copier field when it runs, so building one plan does not
        // build the copiers of its field types, and types that refer to each other cause no
        // endless build.
        return Expression.Invoke(Expression.Field(null, copier), value, ctx);
    }

    /// <summary>
    /// Ends the walk up the base types: fields declared on these are not cloned, whatever their
    /// visibility or marks.
    /// </summary>
    private static bool IsEngineBase(Type t) =>
        t == typeof(Behaviour) || t == typeof(Component) || t == typeof(EngineObject) || t == typeof(object);

    private static ClonePlan Build(Type type)
    {
        var src = Expression.Parameter(typeof(object), "src");
        var dst = Expression.Parameter(typeof(object), "dst");
        var ctx = Expression.Parameter(typeof(CloneContext), "ctx");
        var s = Expression.Variable(type, "s");
        var d = Expression.Variable(type, "d");
        var steps = new List<Expression>
        {
            Expression.Assign(s, Expression.Convert(src, type)),
            Expression.Assign(d, Expression.Convert(dst, type)),
        };
        // Walks level by level with DeclaredOnly, because reflection on a derived type does not
        // return the private fields of its bases, and those may be marked.
        for (var t = type; t is not null && !IsEngineBase(t); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsLiteral)
                    continue;
                bool marked = f.IsDefined(typeof(ClonedAttribute), false);
                if (f.IsInitOnly)
                {
                    // The copy's constructor made its own list: it is refilled rather than replaced.
                    if (marked && KindOf(f.FieldType) == Kind.List)
                        steps.Add(Expression.Call(ctx, typeof(CloneContext).GetMethod(nameof(CloneContext.FillList))!.MakeGenericMethod(f.FieldType.GetGenericArguments()[0]),
                            Expression.Field(s, f), Expression.Field(d, f)));
                    else if (marked)
                        Log.Error("Field " + type.Name + "." + f.Name + " is marked for cloning but is readonly: the copy keeps its constructor's value.");
                    continue;
                }
                // A marked field is cloned whatever its visibility, even if it also carries
                // NotCloned, which only takes away a public field's default.
                bool designer = f.IsPublic && !f.IsDefined(typeof(NotClonedAttribute), false);
                if (!marked && !designer)
                    continue;
                var kind = KindOf(f.FieldType);
                // An unsupported public field keeps the constructor's value. A marked one is
                // assigned by reference: a marked Dictionary ends up shared by source and copy.
                if (kind == Kind.Unsupported && !marked)
                    continue;
                var read = Expression.Field(s, f);
                var value = CopyValue(read, f.FieldType, ctx) ?? read;
                steps.Add(Expression.Assign(Expression.Field(d, f), value));
            }
        }
        steps.Add(Expression.Empty());
        var copy = Expression.Lambda<Action<object, object, CloneContext>>(Expression.Block(new[] { s, d }, steps), src, dst, ctx).Compile();

        Func<object>? create = null;
        if (!typeof(EngineObject).IsAssignableFrom(type) && type.IsClass)
        {
            var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            // Without a parameterless constructor, public or not, the record is made with no
            // constructor or field initializer run, so fields the plan does not copy are zero or
            // null.
            create = ctor is not null
                ? ComponentTypeInfo.Constructor<object>(ctor)
                : () => RuntimeHelpers.GetUninitializedObject(type);
        }
        return new ClonePlan(copy, create);
    }
}
