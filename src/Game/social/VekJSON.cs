using System.Reflection;

namespace Game;

/// <summary>Reading enum members from the names that downloaded game data carries, and their names for texts.</summary>
public static class VekJSON
{
    /// <summary>
    /// The member of <typeparamref name="T"/> named exactly (case-sensitively) by the text; the value 0
    /// for anything else: no such member, a number, a list of names, surrounding blanks, empty or none.
    /// </summary>
    public static T parseEnum<T>(string? _value) where T : struct, Enum =>
        _value is { Length: > 0 } && EnumNames<T>.TryGet(_value, out var member) ? member : default;

    /// <summary>
    /// The member named exactly by the text; false for any other text, so a caller can keep its own
    /// value for names it does not know.
    /// </summary>
    public static bool TryParseEnum<T>(string? _value, out T member) where T : struct, Enum
    {
        if (_value is { Length: > 0 })
            return EnumNames<T>.TryGet(_value, out member);
        member = default;
        return false;
    }

    /// <summary>
    /// The same text as <c>value.ToString()</c>, kept per member: the runtime's own table of an enum's
    /// names can be collected and is then made again at the next text, as after each level's start.
    /// </summary>
    public static string Name<T>(T value) where T : struct, Enum =>
        EnumNames<T>.TryName(value, out var name) ? name : value.ToString();

    // The name table of one enum type, built on its first use so later reads need no reflection.
    private static class EnumNames<T> where T : struct, Enum
    {
        // The type's members, held for the process: while one is held the runtime keeps its own
        // tables of the type through the loading screen's collection, so its texts, parses and
        // member checks elsewhere are not worked out again at the next load either.
        private static readonly FieldInfo[] s_fields = typeof(T).GetFields(BindingFlags.Public | BindingFlags.Static);

        private static readonly Dictionary<string, T> s_members = Build();
        private static readonly Dictionary<T, string> s_names = BuildNames();

        public static bool TryGet(string name, out T member) => s_members.TryGetValue(name, out member);

        public static bool TryName(T value, out string name) => s_names.TryGetValue(value, out name!);

        // Only values that one member alone holds: for the others (shared values, combinations of
        // flags, values of no member) the runtime's text is the one asked for.
        private static Dictionary<T, string> BuildNames()
        {
            var names = Enum.GetNames<T>();
            var values = Enum.GetValues<T>();
            var table = new Dictionary<T, string>(names.Length);
            var shared = new HashSet<T>();
            for (int i = 0; i < names.Length; i++)
            {
                if (!table.TryAdd(values[i], names[i]))
                    shared.Add(values[i]);
            }
            foreach (var value in shared)
                table.Remove(value);
            return table;
        }

        private static Dictionary<string, T> Build()
        {
            var names = Enum.GetNames<T>();
            var values = Enum.GetValues<T>();
            var table = new Dictionary<string, T>(names.Length, StringComparer.Ordinal);
            for (int i = 0; i < names.Length; i++)
                table[names[i]] = values[i];
            return table;
        }
    }
}
