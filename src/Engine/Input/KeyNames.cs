/*
 * Turns a key's text name into its KeyCode by looking it up in one dictionary. Build fills that
 * dictionary when the class is initialised, and no method here changes it afterwards. Names come
 * partly from loops over runs of consecutive codes and partly from a hand-written table. TryParse
 * does the lookup and reports failure as false, while Parse wraps it and throws instead.
 */
namespace Engine;

/// <summary>
/// Keys by the names scripts give them ("space", "a", "1", "left shift", "f1", "[0]"), each the same
/// key as its <see cref="KeyCode"/>. Names are lower case, as the key tables of the platforms write them.
/// </summary>
public static class KeyNames
{
    /// <summary>
    /// Keys compare ordinally, so case and spacing must match exactly: "space" is found, "Space" is
    /// not.
    /// </summary>
    private static readonly Dictionary<string, KeyCode> s_byName = Build();

    /// <summary>The key of a name; false for a name no key has.</summary>
    public static bool TryParse(string name, out KeyCode key)
    {
        // The null test comes first because a dictionary lookup throws on a null key; a null name
        // thus counts as unknown.
        if (name is not null && s_byName.TryGetValue(name, out key))
            return true;
        key = KeyCode.None;
        return false;
    }

    /// <summary>The key of a name; a name no key has is a script's mistake and throws.</summary>
    public static KeyCode Parse(string name) =>
        TryParse(name, out var key) ? key : throw new ArgumentException("No key is named \"" + name + "\".", nameof(name));

    private static Dictionary<string, KeyCode> Build()
    {
        var map = new Dictionary<string, KeyCode>(StringComparer.Ordinal);
        // The cast relies on the KeyCode of a letter or digit being its character code, so 'a'
        // becomes the key with value 97.
        for (char c = 'a'; c <= 'z'; c++)
            map.Add(c.ToString(), (KeyCode)c);
        for (char c = '0'; c <= '9'; c++)
        {
            map.Add(c.ToString(), (KeyCode)c);
            // The bracketed form is the keypad digit: for '7' the offset is 7, so "[7]" maps to
            // Keypad0 + 7, while plain "7" stays the top-row key.
            map.Add("[" + c + "]", KeyCode.Keypad0 + (c - '0'));
        }
        // Names count from 1 but offsets from 0: "f1" is F1 + 0 and "f15" is F1 + 14, which needs
        // those codes to be consecutive.
        for (int i = 1; i <= 15; i++)
            map.Add("f" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), KeyCode.F1 + (i - 1));
        (string, KeyCode)[] named =
        [
            ("space", KeyCode.Space), ("return", KeyCode.Return), ("enter", KeyCode.KeypadEnter),
            ("escape", KeyCode.Escape), ("backspace", KeyCode.Backspace), ("tab", KeyCode.Tab),
            ("delete", KeyCode.Delete), ("insert", KeyCode.Insert), ("home", KeyCode.Home), ("end", KeyCode.End),
            ("page up", KeyCode.PageUp), ("page down", KeyCode.PageDown), ("clear", KeyCode.Clear),
            ("pause", KeyCode.Pause), ("up", KeyCode.UpArrow), ("down", KeyCode.DownArrow),
            ("left", KeyCode.LeftArrow), ("right", KeyCode.RightArrow),
            ("left shift", KeyCode.LeftShift), ("right shift", KeyCode.RightShift),
            ("left ctrl", KeyCode.LeftControl), ("right ctrl", KeyCode.RightControl),
            ("left alt", KeyCode.LeftAlt), ("right alt", KeyCode.RightAlt),
            ("left cmd", KeyCode.LeftCommand), ("right cmd", KeyCode.RightCommand),
            ("numlock", KeyCode.Numlock), ("caps lock", KeyCode.CapsLock), ("scroll lock", KeyCode.ScrollLock),
            ("[.]", KeyCode.KeypadPeriod), ("[/]", KeyCode.KeypadDivide), ("[*]", KeyCode.KeypadMultiply),
            ("[-]", KeyCode.KeypadMinus), ("[+]", KeyCode.KeypadPlus),
            ("menu", KeyCode.Menu), ("help", KeyCode.Help), ("print screen", KeyCode.Print),
            ("sys req", KeyCode.SysReq), ("break", KeyCode.Break),
            ("-", KeyCode.Minus), ("=", KeyCode.Equals), ("[", KeyCode.LeftBracket), ("]", KeyCode.RightBracket),
            ("\\", KeyCode.Backslash), (";", KeyCode.Semicolon), ("'", KeyCode.Quote), (",", KeyCode.Comma),
            (".", KeyCode.Period), ("/", KeyCode.Slash), ("`", KeyCode.BackQuote),
        ];
        // Add throws on a repeated name, so an entry that clashes with the loops or the table
        // makes class initialisation fail rather than replacing a key.
        foreach (var (name, key) in named)
            map.Add(name, key);
        for (int i = 0; i < 20; i++)
            map.Add("joystick button " + i.ToString(System.Globalization.CultureInfo.InvariantCulture), KeyCode.JoystickButton0 + i);
        // Seven names, "mouse 0" to "mouse 6", matching RawInput.MouseButtonCount.
        for (int i = 0; i < 7; i++)
            map.Add("mouse " + i.ToString(System.Globalization.CultureInfo.InvariantCulture), KeyCode.Mouse0 + i);
        return map;
    }
}
