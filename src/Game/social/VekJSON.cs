namespace Game;

/// <summary>Reading enum members from the names that downloaded game data carries.</summary>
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

    // The name table of one enum type, built on its first use so later reads need no reflection.
    private static class EnumNames<T> where T : struct, Enum
    {
        private static readonly Dictionary<string, T> s_members = Build();

        public static bool TryGet(string name, out T member) => s_members.TryGetValue(name, out member);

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
