using System.Globalization;

namespace Game;

/// <summary>
/// Conversions of values read from remote tuning (JSON numbers as doubles, texts) into the fields that
/// take them. A value that cannot be converted throws <see cref="FormatException"/>, naming the key.
/// </summary>
public static class TuningValues
{
    /// <summary>The nearest 32-bit integer (halves to the even neighbour) of a number or a number text.</summary>
    public static int ToInt(object? value, string key)
    {
        double d = ToDouble(value, key);
        double rounded = Math.Round(d, MidpointRounding.ToEven);
        if (!(rounded >= int.MinValue && rounded <= int.MaxValue))
            throw new FormatException("\"" + key + "\" is out of the integer range: " + d.ToString("R", CultureInfo.InvariantCulture));
        return (int)rounded;
    }

    /// <summary>The nearest float of a number or a number text.</summary>
    public static float ToFloat(object? value, string key)
    {
        double d = ToDouble(value, key);
        float f = (float)d;
        if (float.IsInfinity(f) && !double.IsInfinity(d))
            throw new FormatException("\"" + key + "\" is out of the float range: " + d.ToString("R", CultureInfo.InvariantCulture));
        return f;
    }

    /// <summary>The text form of a value (numbers in the invariant culture); none stays none.</summary>
    public static string? ToText(object? value) => value switch
    {
        null => null,
        string s => s,
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        bool b => b ? "True" : "False",
        _ => Convert.ToString(value, CultureInfo.InvariantCulture),
    };

    private static double ToDouble(object? value, string key)
    {
        switch (value)
        {
            case double d when double.IsFinite(d):
                return d;
            case string s when double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed) && double.IsFinite(parsed):
                return parsed;
            default:
                throw new FormatException("\"" + key + "\" is not a number: " + (ToText(value) ?? "null"));
        }
    }
}
