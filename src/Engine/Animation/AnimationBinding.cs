using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Engine;

internal enum ChannelKind : byte
{
    Position,
    Rotation,
    Scale,
    Member,
}

internal enum GroupKind : byte
{
    Position,
    Scale,
    Euler,
    Quaternion,
    Member,
}

/// <summary>
/// One animated value of one target (a transform's position, rotation or scale, or a component member) and
/// what the states of one sampling contributed to it, layer by layer.
/// </summary>
internal sealed class Channel
{
    public ChannelKind Kind;
    public Transform? Target;
    public Component? Component;
    public MemberAccessor? Accessor;
    public int Stamp = -1;
    public int LayerStamp = -1;
    public bool Blended;
    public readonly float[] LayerSum = new float[4];
    public readonly float[] LayerWeight = new float[4];
    public readonly float[] Total = new float[4];
    public readonly float[] TotalWeight = new float[4];
    public readonly float[] Remaining = new float[4];
    public readonly float[] Value = new float[4];
    // What the value was before animation drove it, and what was written last: a component that no blend
    // state drives takes its rest value, unless other code changed it since the last write.
    public readonly float[] Rest = new float[4];
    public readonly float[] Written = new float[4];
    public bool HasWritten;
    public Quaternion Reference;
    public bool HasReference;

    public bool IsGone => Kind == ChannelKind.Member ? Component is null || Component.IsDestroyed : Target is null || Target.IsDestroyed;

    public void Begin(int stamp)
    {
        Stamp = stamp;
        Blended = false;
        HasReference = false;
        for (int i = 0; i < 4; i++)
        {
            LayerSum[i] = 0f;
            LayerWeight[i] = 0f;
            Total[i] = 0f;
            TotalWeight[i] = 0f;
            Remaining[i] = 1f;
        }
    }

    public void BeginLayer(int layerStamp)
    {
        LayerStamp = layerStamp;
        for (int i = 0; i < 4; i++)
        {
            LayerSum[i] = 0f;
            LayerWeight[i] = 0f;
        }
    }

    /// <summary>Moves this layer's weighted mean into the total, within the weight the higher layers left.</summary>
    public void FoldLayer()
    {
        for (int i = 0; i < 4; i++)
        {
            float w = LayerWeight[i];
            if (w <= 0f)
                continue;
            float share = MathF.Min(w, Remaining[i]);
            if (share > 0f)
            {
                Total[i] += share * LayerSum[i] / w;
                TotalWeight[i] += share;
                Remaining[i] -= share;
            }
            LayerSum[i] = 0f;
            LayerWeight[i] = 0f;
        }
    }

    public void AddRotation(Quaternion q, float weight)
    {
        if (!HasReference)
        {
            Reference = q;
            HasReference = true;
        }
        else if (Quaternion.Dot(Reference, q) < 0f)
            q = new Quaternion(-q.x, -q.y, -q.z, -q.w);
        LayerSum[0] += q.x * weight;
        LayerSum[1] += q.y * weight;
        LayerSum[2] += q.z * weight;
        LayerSum[3] += q.w * weight;
        for (int i = 0; i < 4; i++)
            LayerWeight[i] += weight;
    }

    /// <summary>
    /// The blended value into <see cref="Value"/>. A component that no state drove keeps the target's current
    /// value, or its rest value when only animation changed it (additive states add on that, not on their own
    /// last result).
    /// </summary>
    public void Resolve()
    {
        switch (Kind)
        {
            case ChannelKind.Position:
            case ChannelKind.Scale:
            {
                var current = Kind == ChannelKind.Position ? Target!.LocalPosition : Target!.LocalScale;
                for (int i = 0; i < 3; i++)
                    Value[i] = TotalWeight[i] > 0f ? Total[i] / TotalWeight[i] : Base(i, current[i]);
                break;
            }
            case ChannelKind.Rotation:
            {
                Quaternion q;
                if (TotalWeight[0] > 0f)
                    q = Quaternion.Normalize(new Quaternion(Total[0], Total[1], Total[2], Total[3]));
                else
                {
                    q = Target!.LocalRotation;
                    var written = new Quaternion(Written[0], Written[1], Written[2], Written[3]);
                    if (HasWritten && MathF.Abs(Quaternion.Dot(q, written)) > 1f - 1e-6f)
                        q = new Quaternion(Rest[0], Rest[1], Rest[2], Rest[3]);
                    else
                        SetRest(q.x, q.y, q.z, q.w);
                }
                Value[0] = q.x;
                Value[1] = q.y;
                Value[2] = q.z;
                Value[3] = q.w;
                if (TotalWeight[0] > 0f)
                    SetRest(q.x, q.y, q.z, q.w);
                break;
            }
            default:
                Value[0] = TotalWeight[0] > 0f ? Total[0] / TotalWeight[0] : Base(0, Accessor!.Get(Component!));
                break;
        }
        if (Kind != ChannelKind.Rotation)
        {
            for (int i = 0; i < 3; i++)
            {
                if (TotalWeight[i] > 0f)
                    Rest[i] = Value[i];
            }
        }
    }

    private float Base(int i, float current)
    {
        if (HasWritten && current == Written[i])
            return Rest[i];
        Rest[i] = current;
        return current;
    }

    private void SetRest(float x, float y, float z, float w)
    {
        Rest[0] = x;
        Rest[1] = y;
        Rest[2] = z;
        Rest[3] = w;
    }

    public void Write()
    {
        for (int i = 0; i < 4; i++)
            Written[i] = Value[i];
        HasWritten = true;
        switch (Kind)
        {
            case ChannelKind.Position:
                Target!.LocalPosition = new Vector3(Value[0], Value[1], Value[2]);
                break;
            case ChannelKind.Scale:
                Target!.LocalScale = new Vector3(Value[0], Value[1], Value[2]);
                break;
            case ChannelKind.Rotation:
                Target!.LocalRotation = new Quaternion(Value[0], Value[1], Value[2], Value[3]);
                break;
            default:
                Accessor!.Set(Component!, Value[0]);
                break;
        }
    }
}

/// <summary>The curves of one state that drive one channel, by component.</summary>
internal sealed class BoundGroup
{
    public GroupKind Kind;
    public Channel Channel = null!;
    public AnimationCurve? C0;
    public AnimationCurve? C1;
    public AnimationCurve? C2;
    public AnimationCurve? C3;

    public AnimationCurve? Curve(int i) => i switch
    {
        0 => C0,
        1 => C1,
        2 => C2,
        _ => C3,
    };

    public void SetCurve(int i, AnimationCurve curve)
    {
        switch (i)
        {
            case 0: C0 = curve; break;
            case 1: C1 = curve; break;
            case 2: C2 = curve; break;
            default: C3 = curve; break;
        }
    }
}

/// <summary>
/// Compiled read and write of one animated float of a component: a float field or property, one
/// channel of a colour field or property ("color.a"), or, on a renderer, one value of its own
/// material copy ("_BumpAmt", "_TintColor.r", "_MainTex.rotation").
/// </summary>
internal sealed class MemberAccessor
{
    private static readonly ConcurrentDictionary<(Type, string), MemberAccessor?> s_cache = new();
    private static readonly ConcurrentDictionary<string, MemberAccessor> s_materialCache = new(StringComparer.Ordinal);

    public readonly Func<Component, float> Get;
    public readonly Action<Component, float> Set;

    private MemberAccessor(Func<Component, float> get, Action<Component, float> set)
    {
        Get = get;
        Set = set;
    }

    /// <summary>The accessor of a writable float member or colour channel, built once per type and name; none when there is no such member.</summary>
    public static MemberAccessor? For(Type type, string member) => s_cache.GetOrAdd((type, member), static key => Build(key.Item1, key.Item2));

    /// <summary>
    /// The accessor of a value of a renderer's own material, built once per name: "name.r" to "name.a"
    /// (or ".x" to ".w") a channel of a colour or vector, "name.rotation" a texture's rotation, a plain
    /// name a float. The material copy is made on the first write, so the shared material stays as it is.
    /// </summary>
    public static MemberAccessor ForMaterial(string property) => s_materialCache.GetOrAdd(property, static p => BuildMaterial(p));

    private static MemberAccessor BuildMaterial(string property)
    {
        int dot = property.LastIndexOf('.');
        string name = dot > 0 ? property[..dot] : property;
        string suffix = dot > 0 ? property[(dot + 1)..] : "";
        if (suffix == "rotation")
            return new MemberAccessor(c => Own(c)?.GetTextureRotation(name) ?? 0f, (c, v) => Own(c)?.SetTextureRotation(name, v));
        int channel = ChannelIndex(suffix);
        if (channel >= 0)
        {
            return new MemberAccessor(
                c => Own(c) is { } m ? m.GetVector(name)[channel] : 0f,
                (c, v) =>
                {
                    if (Own(c) is not { } m)
                        return;
                    var value = m.GetVector(name);
                    value[channel] = v;
                    m.SetVector(name, value);
                });
        }
        return new MemberAccessor(c => Own(c)?.GetFloat(property) ?? 0f, (c, v) => Own(c)?.SetFloat(property, v));
    }

    private static Material? Own(Component c) => c is Renderer r && !r.IsDestroyed ? r.Material : null;

    private static int ChannelIndex(string suffix) => suffix switch
    {
        "r" or "x" => 0,
        "g" or "y" => 1,
        "b" or "z" => 2,
        "a" or "w" => 3,
        _ => -1,
    };

    private static MemberAccessor? Build(Type type, string name)
    {
        // "color.a": one channel of a colour member.
        int dot = name.LastIndexOf('.');
        if (dot > 0 && ChannelIndex(name[(dot + 1)..]) is var channel and >= 0 && ColorMember(type, name[..dot]) is { } color)
            return BuildChannel(color.Get, color.Set, channel);
        var access = FindMember(type, name, typeof(float));
        if (access is null)
            return null;
        var (c, target, member) = access.Value;
        var v = Expression.Parameter(typeof(float), "v");
        var get = Expression.Lambda<Func<Component, float>>(member, c).Compile();
        var set = Expression.Lambda<Action<Component, float>>(Expression.Assign(member, v), c, v).Compile();
        return new MemberAccessor(get, set);
    }

    private static (Func<Component, Color> Get, Action<Component, Color> Set)? ColorMember(Type type, string name)
    {
        var access = FindMember(type, name, typeof(Color));
        if (access is null)
            return null;
        var (c, _, member) = access.Value;
        var v = Expression.Parameter(typeof(Color), "v");
        var get = Expression.Lambda<Func<Component, Color>>(member, c).Compile();
        var set = Expression.Lambda<Action<Component, Color>>(Expression.Assign(member, v), c, v).Compile();
        return (get, set);
    }

    private static MemberAccessor BuildChannel(Func<Component, Color> get, Action<Component, Color> set, int channel) =>
        new(c => get(c)[channel], (c, v) =>
        {
            var color = get(c);
            color[channel] = v;
            set(c, color);
        });

    private static (ParameterExpression C, Expression Target, MemberExpression Member)? FindMember(Type type, string name, Type valueType)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;
        var c = Expression.Parameter(typeof(Component), "c");
        var target = Expression.Convert(c, type);
        for (var t = type; t is not null; t = t.BaseType)
        {
            var field = t.GetField(name, flags | BindingFlags.DeclaredOnly);
            if (field is not null && field.FieldType == valueType && !field.IsInitOnly)
                return (c, target, Expression.Field(target, field));
            var property = t.GetProperty(name, flags | BindingFlags.DeclaredOnly);
            if (property is not null && property.PropertyType == valueType && property.CanRead && property.CanWrite && property.GetIndexParameters().Length == 0)
                return (c, target, Expression.Property(target, property));
        }
        return null;
    }
}
