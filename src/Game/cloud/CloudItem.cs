using System.Globalization;
using Engine;

namespace Game;

/// <summary>
/// One entry of a <see cref="CloudList"/>: a key, a value of one of six types (bool, int, long,
/// float, double, string; or none) and the type recorded when the entry was made. Values compare
/// and convert through their invariant text form.
/// </summary>
public class CloudItem : SyncItem
{
    /// <summary>The six value types and the type names the device key index stores (an array: a look-up, at every new key, walks it without an enumerator).</summary>
    public static readonly (Type Type, string TypeName)[] s_types =
    [
        (typeof(bool), "System.Boolean"),
        (typeof(int), "System.Int32"),
        (typeof(long), "System.Int64"),
        (typeof(float), "System.Single"),
        (typeof(double), "System.Double"),
        (typeof(string), "System.String"),
    ];

    public const string UploadedSuffix = "_uploaded";
    public const string DeviceKeyPrefix = "cloudItem_";

    private static readonly string[] s_obsolete_fragments = ["_2017_", "_2016_", "_2015_", "_2014_", "Tav", "TAV", "m_reward_3_stars_claimed_"];

    /// <summary>The key.</summary>
    public string Name = "";

    /// <summary>The value: a bool, int, long, float, double or string; none for an entry without a value.</summary>
    public object? Value;

    /// <summary>The type recorded when the entry was made; later sets keep it.</summary>
    public Type ValueType = typeof(int);

    // The item's two device keys for the prefix and name they were made of: every save point writes
    // each item of the list, and the keys stay the same from save to save.
    private string? m_keysPrefix;
    private string? m_keysName;
    private string m_deviceKey = "";
    private string m_uploadedKey = "";

    public CloudItem()
    {
    }

    public CloudItem(string name, Type valueType, object? value)
    {
        Name = name ?? "";
        ValueType = valueType ?? typeof(int);
        Value = value;
    }

    /// <summary>The value's text form; none for an entry without a value.</summary>
    public string? TextForm => TextOf(Value);

    /// <summary>
    /// The text every comparison and typed read works on: "True"/"False", decimal integers, floats
    /// to 7 and doubles to 15 significant digits in the general format, strings as they are.
    /// </summary>
    public static string? TextOf(object? value) => value switch
    {
        null => null,
        bool b => b ? "True" : "False",
        int i => i.ToString(CultureInfo.InvariantCulture),
        long l => l.ToString(CultureInfo.InvariantCulture),
        float f => f.ToString("G7", CultureInfo.InvariantCulture),
        double d => d.ToString("G15", CultureInfo.InvariantCulture),
        string s => s,
        IFormattable other => other.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString(),
    };

    /// <summary>The type name the key index stores for a value type; none for a type outside the six.</summary>
    public static string? TypeNameOf(Type? type)
    {
        foreach (var (t, name) in s_types)
        {
            if (t == type)
                return name;
        }
        return null;
    }

    /// <summary>The value type a key index name stands for; none for an unknown name.</summary>
    public static Type? TypeOfName(string? typeName)
    {
        foreach (var (t, name) in s_types)
        {
            if (string.Equals(name, typeName, StringComparison.Ordinal))
                return t;
        }
        return null;
    }

    /// <summary>
    /// A value of one of the six types as <paramref name="type"/>, through its text form; false when
    /// the text does not read as that type (a fraction as an integer, a number as a bool).
    /// </summary>
    public static bool TryConvert(object? value, Type type, out object? converted)
    {
        converted = null;
        if (value is null)
            return false;
        if (value.GetType() == type)
        {
            converted = value;
            return true;
        }
        var text = TextOf(value)!;
        if (type == typeof(string))
            converted = text;
        else if (type == typeof(int) && TryParseInt(text, out int i))
            converted = i;
        else if (type == typeof(long) && long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long l))
            converted = l;
        else if (type == typeof(float) && TryParseFloat(text, out float f))
            converted = f;
        else if (type == typeof(double) && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && double.IsFinite(d))
            converted = d;
        else if (type == typeof(bool) && bool.TryParse(text, out bool b))
            converted = b;
        return converted is not null;
    }

    internal static bool TryParseInt(string? text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    internal static bool TryParseFloat(string? text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);

    /// <summary>Writes the value entry (by the value's own type) and the "_uploaded" entry; flushes the store when asked.</summary>
    public void SaveOnDevice(string prefix, bool saveAfterWrite)
    {
        string key = DeviceKey(prefix);
        switch (Value)
        {
            case bool b:
                SecurePrefs.SetBool(key, b);
                break;
            case int i:
                SecurePrefs.SetInt(key, i);
                break;
            case long l:
                SecurePrefs.SetLong(key, l);
                break;
            case float f:
                SecurePrefs.SetFloat(key, f);
                break;
            case double d:
                SecurePrefs.SetDouble(key, d);
                break;
            case string s:
                SecurePrefs.SetString(key, s);
                break;
        }
        SecurePrefs.SetBool(m_uploadedKey, Uploaded);
        Saved = true;
        if (saveAfterWrite)
            SecurePrefs.Save();
    }

    /// <summary>
    /// A new item read from the device under its key index type name: the type's zero (or "") for a
    /// missing value entry, the int 0 for an unknown type name; a missing "_uploaded" entry reads as uploaded.
    /// </summary>
    public static CloudItem LoadFromDevice(string name, string type_name, string prefix)
    {
        var item = new CloudItem { Name = name };
        string key = item.DeviceKey(prefix);
        switch (type_name)
        {
            case "System.Int64":
                item.ValueType = typeof(long);
                item.Value = SecurePrefs.GetLong(key, 0);
                break;
            case "System.String":
                item.ValueType = typeof(string);
                item.Value = SecurePrefs.GetString(key, "");
                break;
            case "System.Boolean":
                item.ValueType = typeof(bool);
                item.Value = SecurePrefs.GetBool(key, false);
                break;
            case "System.Single":
                item.ValueType = typeof(float);
                item.Value = SecurePrefs.GetFloat(key, 0f);
                break;
            case "System.Double":
                item.ValueType = typeof(double);
                item.Value = SecurePrefs.GetDouble(key, 0d);
                break;
            default:
                item.ValueType = typeof(int);
                item.Value = SecurePrefs.GetInt(key, 0);
                break;
        }
        item.Uploaded = SecurePrefs.GetBool(item.m_uploadedKey, true);
        return item;
    }

    /// <summary>The value entry's key under the prefix; the "_uploaded" entry's key is kept beside it.</summary>
    private string DeviceKey(string prefix)
    {
        prefix ??= "";
        if (!ReferenceEquals(m_keysPrefix, prefix) || !ReferenceEquals(m_keysName, Name))
        {
            m_deviceKey = prefix + DeviceKeyPrefix + Name;
            m_uploadedKey = m_deviceKey + UploadedSuffix;
            m_keysPrefix = prefix;
            m_keysName = Name;
        }
        return m_deviceKey;
    }

    /// <summary>Deletes the value entry and the "_uploaded" entry, without a flush.</summary>
    public void DeleteFromDevice(string prefix) => DeleteFromDevice(prefix, Name);

    internal static void DeleteFromDevice(string prefix, string name)
    {
        string key = prefix + DeviceKeyPrefix + name;
        SecurePrefs.DeleteKey(key);
        SecurePrefs.DeleteKey(key + UploadedSuffix);
    }

    /// <summary>Keys of earlier seasons and retired statistics, dropped when a list is read or merged.</summary>
    public static bool ShouldKeyBeDeleted(string key_name)
    {
        if (key_name is null)
            return false;
        foreach (var fragment in s_obsolete_fragments)
        {
            if (key_name.Contains(fragment, StringComparison.Ordinal))
                return true;
        }
        return Retired(key_name, "stats_killed") || Retired(key_name, "stats_spawned") || Retired(key_name, "stats_weapon");
    }

    // The old per-kind statistics are retired; their grouped successors ("...g") stay.
    private static bool Retired(string key, string stem) =>
        key.Contains(stem, StringComparison.Ordinal) && !key.Contains(stem + "g", StringComparison.Ordinal);
}
