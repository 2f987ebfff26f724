using System.Collections;
using System.Globalization;
using System.Text.Json;

namespace Engine.Cloud;

/// <summary>
/// The wire form of cloud values, shared by every implementation so that they read values back alike:
/// dates, byte arrays and pointers as typed objects, every number as a JSON number. Whole numbers
/// read back as 64-bit integers and all others as doubles; integers beyond ±2^53 are rounded the way
/// the server's double-precision numbers round them.
/// </summary>
internal static class CloudJson
{
    private const long MaxExactInteger = 1L << 53;
    private const string DateFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'";

    /// <summary>Throws for a value of a kind that the cloud cannot hold.</summary>
    public static void CheckValue(object? value, string column) => CheckValue(value, column, 0);

    /// <summary>Throws for a server function's parameters that the server would read otherwise: the map rule for their names, the value rule for their values.</summary>
    public static void CheckParameters(IReadOnlyDictionary<string, object?> parameters)
    {
        foreach (var (key, value) in parameters)
        {
            ArgumentNullException.ThrowIfNull(key);
            if (key.StartsWith("__", StringComparison.Ordinal))
                throw new ArgumentException("a function parameter's name starts with \"__\", which the server keeps for its own markers");
            CloudNames.CheckText(key, "a function parameter's name");
            CheckValue(value, key);
        }
    }

    /// <summary>
    /// Most levels of maps and lists in one value. The server saves deeper ones and then fails every
    /// read of the table; this is well inside what both implementations read back.
    /// </summary>
    public const int MaxNesting = 32;

    private static void CheckValue(object? value, string column, int depth)
    {
        if (depth >= MaxNesting && value is IDictionary or IEnumerable and not string and not byte[])
            throw new ArgumentException("value of column " + column + " nests maps and lists more than "
                + MaxNesting.ToString(CultureInfo.InvariantCulture) + " levels deep");
        switch (value)
        {
            case string text:
                CloudNames.CheckText(text, "a text of column " + column);
                return;
            case null or bool or sbyte or byte or short or ushort or int or uint or long
                or DateTime or DateTimeOffset or byte[] or CloudPointer:
                return;
            case ulong u when u <= long.MaxValue:
                return;
            case float f when float.IsFinite(f):
                return;
            case double d when double.IsFinite(d):
                return;
            case IDictionary map:
                foreach (DictionaryEntry entry in map)
                {
                    if (entry.Key is not string key)
                        throw new ArgumentException("map keys of column " + column + " must be texts");
                    // The server reads such keys as its own markers: a map with "__type" comes back as a date or
                    // a pointer, one with "__op" changes the column instead of holding the map.
                    if (key.StartsWith("__", StringComparison.Ordinal))
                        throw new ArgumentException("a map key of column " + column + " starts with \"__\", which the server keeps for its own markers");
                    CloudNames.CheckText(key, "a map key of column " + column);
                    CheckValue(entry.Value, column, depth + 1);
                }
                return;
            case IEnumerable list:
                foreach (var item in list)
                    CheckValue(item, column, depth + 1);
                return;
            default:
                throw new ArgumentException("column " + column + " cannot hold a value of type " + value.GetType().Name);
        }
    }

    public static DateTime ToUtcMilliseconds(DateTime value)
    {
        var utc = value.Kind switch
        {
            DateTimeKind.Local => value.ToUniversalTime(),
            DateTimeKind.Unspecified => DateTime.SpecifyKind(value, DateTimeKind.Utc),
            _ => value,
        };
        return new DateTime(utc.Ticks - utc.Ticks % TimeSpan.TicksPerMillisecond, DateTimeKind.Utc);
    }

    public static string FormatDate(DateTime value) =>
        ToUtcMilliseconds(value).ToString(DateFormat, CultureInfo.InvariantCulture);

    public static DateTime ParseDate(string text) =>
        ToUtcMilliseconds(DateTime.Parse(text, CultureInfo.InvariantCulture,
            DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal));

    public static void WriteValue(Utf8JsonWriter writer, object? value)
    {
        switch (value)
        {
            case null: writer.WriteNullValue(); break;
            case string s: writer.WriteStringValue(s); break;
            case bool b: writer.WriteBooleanValue(b); break;
            case sbyte or byte or short or ushort or int or uint or long or ulong:
                WriteInteger(writer, Convert.ToInt64(value, CultureInfo.InvariantCulture));
                break;
            case float f: writer.WriteNumberValue(f); break;
            case double d: writer.WriteNumberValue(d); break;
            case DateTime dt: WriteDate(writer, dt); break;
            case DateTimeOffset dto: WriteDate(writer, dto.UtcDateTime); break;
            case byte[] bytes:
                writer.WriteStartObject();
                writer.WriteString("__type", "Bytes");
                writer.WriteString("base64", Convert.ToBase64String(bytes));
                writer.WriteEndObject();
                break;
            case CloudPointer pointer: WritePointer(writer, pointer); break;
            case IDictionary map:
                writer.WriteStartObject();
                foreach (DictionaryEntry entry in map)
                {
                    writer.WritePropertyName((string)entry.Key);
                    WriteValue(writer, entry.Value);
                }
                writer.WriteEndObject();
                break;
            case IEnumerable list:
                writer.WriteStartArray();
                foreach (var item in list)
                    WriteValue(writer, item);
                writer.WriteEndArray();
                break;
            default:
                throw new ArgumentException("a cloud value cannot be of type " + value.GetType().Name);
        }
    }

    private static void WriteInteger(Utf8JsonWriter writer, long value)
    {
        if (value >= -MaxExactInteger && value <= MaxExactInteger)
            writer.WriteNumberValue(value);
        else
            writer.WriteNumberValue((double)value);
    }

    public static void WriteDate(Utf8JsonWriter writer, DateTime value)
    {
        writer.WriteStartObject();
        writer.WriteString("__type", "Date");
        writer.WriteString("iso", FormatDate(value));
        writer.WriteEndObject();
    }

    public static void WritePointer(Utf8JsonWriter writer, CloudPointer pointer)
    {
        writer.WriteStartObject();
        writer.WriteString("__type", "Pointer");
        writer.WriteString("className", pointer.TableName);
        writer.WriteString("objectId", pointer.ObjectId);
        writer.WriteEndObject();
    }

    /// <summary>Reads a value in its canonical kind: long, double, string, bool, UTC date-time, bytes, pointer, list, map or null.</summary>
    public static object? ReadValue(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Null:
            case JsonValueKind.Undefined:
                return null;
            case JsonValueKind.String:
                return element.GetString();
            case JsonValueKind.True:
                return true;
            case JsonValueKind.False:
                return false;
            case JsonValueKind.Number:
                return ReadNumber(element);
            case JsonValueKind.Array:
                var list = new List<object?>(element.GetArrayLength());
                foreach (var item in element.EnumerateArray())
                    list.Add(ReadValue(item));
                return list;
            default:
                return ReadObject(element);
        }
    }

    private static object ReadNumber(JsonElement element)
    {
        if (element.TryGetInt64(out long whole))
            return whole;
        double d = element.GetDouble();
        // The server prints every whole double below 1e21 without a fraction, so such a number reads back as an integer there.
        if (Math.Floor(d) == d && d >= -9.2233720368547758e18 && d < 9.2233720368547758e18)
            return (long)d;
        return d;
    }

    private static object? ReadObject(JsonElement element)
    {
        if (element.TryGetProperty("__type", out var type) && type.ValueKind == JsonValueKind.String)
        {
            switch (type.GetString())
            {
                case "Date" when element.TryGetProperty("iso", out var iso) && iso.ValueKind == JsonValueKind.String:
                    return ParseDate(iso.GetString()!);
                case "Bytes" when element.TryGetProperty("base64", out var base64) && base64.ValueKind == JsonValueKind.String:
                    return Convert.FromBase64String(base64.GetString()!);
                case "Pointer" when TryReadTarget(element, out var table, out var id):
                    return new CloudPointer(table, id);
                case "Object" when TryReadTarget(element, out var table, out var id):
                    return new CloudPointer(table, id, ReadRow(table, element));
            }
        }
        var map = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var property in element.EnumerateObject())
            map[property.Name] = ReadValue(property.Value);
        return map;
    }

    private static bool TryReadTarget(JsonElement element, out string table, out string id)
    {
        table = id = "";
        if (!element.TryGetProperty("className", out var c) || c.ValueKind != JsonValueKind.String)
            return false;
        if (!element.TryGetProperty("objectId", out var o) || o.ValueKind != JsonValueKind.String)
            return false;
        table = c.GetString()!;
        id = o.GetString()!;
        return CloudNames.IsValidName(table) && id.Length > 0;
    }

    /// <summary>Reads a row as the server sends it: its columns plus "objectId", "createdAt" and "updatedAt" as texts.</summary>
    public static CloudRow ReadRow(string table, JsonElement element, bool complete = true)
    {
        string? id = null;
        DateTime? created = null, updated = null;
        string? owner = null;
        var columns = new List<KeyValuePair<string, object?>>();
        foreach (var property in element.EnumerateObject())
        {
            switch (property.Name)
            {
                case CloudNames.ObjectId:
                    id = property.Value.GetString();
                    break;
                case CloudNames.CreatedAt:
                    created = ReadTime(property.Value);
                    break;
                case CloudNames.UpdatedAt:
                    updated = ReadTime(property.Value);
                    break;
                case "ACL":
                    owner = OwnerOf(property.Value);
                    break;
                case "__type" or "className":
                    break;
                default:
                    var value = ReadValue(property.Value);
                    if (value is not null)
                        columns.Add(new(property.Name, value));
                    break;
            }
        }
        return CloudRow.FromServer(table, id, created, updated, columns, complete, owner);
    }

    // The one user an access list lets write the row; none when no user or more than one may.
    private static string? OwnerOf(JsonElement acl)
    {
        if (acl.ValueKind != JsonValueKind.Object)
            return null;
        string? owner = null;
        foreach (var entry in acl.EnumerateObject())
        {
            if (entry.Name == "*" || entry.Name.StartsWith("role:", StringComparison.Ordinal) || entry.Value.ValueKind != JsonValueKind.Object
                || !entry.Value.TryGetProperty("write", out var write) || write.ValueKind != JsonValueKind.True)
                continue;
            if (owner is not null)
                return null;
            owner = entry.Name;
        }
        return owner;
    }

    private static DateTime? ReadTime(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => ParseDate(value.GetString()!),
        JsonValueKind.Object => ReadValue(value) as DateTime?,
        _ => null,
    };
}
