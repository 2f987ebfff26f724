using System.Collections.Concurrent;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// A message name resolved once to a small number. Keep one per call site (a static readonly field)
/// and a send skips the name lookup: each component type keeps its handlers in a table indexed by it.
/// </summary>
public readonly struct MessageId : IEquatable<MessageId>
{
    internal readonly int m_value;

    internal MessageId(int value) => m_value = value;

    /// <summary>The id of a method name; the same name always gives the same id.</summary>
    public static MessageId Of(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return new MessageId(MessageNames.Resolve(name));
    }

    /// <summary>The method name; empty for the default value, which names no message.</summary>
    public string Name => MessageNames.NameOf(m_value);

    public bool IsValid => m_value > 0;

    public bool Equals(MessageId other) => m_value == other.m_value;

    public override bool Equals(object? obj) => obj is MessageId other && Equals(other);

    public override int GetHashCode() => m_value;

    public override string ToString() => Name;

    public static bool operator ==(MessageId a, MessageId b) => a.m_value == b.m_value;

    public static bool operator !=(MessageId a, MessageId b) => a.m_value != b.m_value;
}

/// <summary>
/// The message names met so far, numbered from 1 in the order they were first sent or looked up.
/// Shared by every host in the process; lookups take no lock.
/// </summary>
internal static class MessageNames
{
    private sealed class Entry(string name, int id)
    {
        public readonly string Name = name;
        public readonly int Id = id;
    }

    private const int RecentSize = 512;

    private static readonly ConcurrentDictionary<string, Entry> s_byName = new(StringComparer.Ordinal);
    private static readonly object s_gate = new();
    private static string[] s_names = [""];
    private static int s_count = 1;
    // Names are nearly always literals: the same string instance comes back, found by its identity
    // without hashing its characters.
    private static readonly Entry?[] s_recent = new Entry?[RecentSize];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Resolve(string name)
    {
        int slot = Slot(name);
        var e = s_recent[slot];
        if (e is not null && ReferenceEquals(e.Name, name))
            return e.Id;
        return ResolveSlow(name, slot);
    }

    /// <summary>
    /// Where a name is remembered: from its length and three of its letters, read in a few steps
    /// (an identity hash costs a call into the runtime). Two names meeting in a slot still resolve
    /// right, by the dictionary.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Slot(string name)
    {
        int n = name.Length;
        if (n == 0)
            return 0;
        uint h = (uint)n * 0x9E3779B1u ^ name[0] ^ (uint)name[n >> 1] << 5 ^ (uint)name[n - 1] << 10;
        return (int)((h ^ h >> 15) & (RecentSize - 1));
    }

    private static int ResolveSlow(string name, int slot)
    {
        if (!s_byName.TryGetValue(name, out var e))
            e = Register(name);
        // Only the entry's own instance is remembered: a name built anew for each send costs a
        // dictionary lookup, never an allocation.
        if (ReferenceEquals(e.Name, name))
            s_recent[slot] = e;
        return e.Id;
    }

    private static Entry Register(string name)
    {
        lock (s_gate)
        {
            if (s_byName.TryGetValue(name, out var found))
                return found;
            // The literal's instance where there is one, so sends by literal find it by identity.
            var e = new Entry(string.Intern(name), s_count);
            if (s_count == s_names.Length)
                Array.Resize(ref s_names, s_names.Length * 2);
            s_names[s_count] = e.Name;
            Volatile.Write(ref s_count, s_count + 1);
            s_byName[name] = e;
            return e;
        }
    }

    public static string NameOf(int id)
    {
        var names = Volatile.Read(ref s_names);
        return id > 0 && id < names.Length && names[id] is { } n ? n : "";
    }
}
