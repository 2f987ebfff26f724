/*
 * Turns JSON text into plain values and plain values back into JSON text, with no state kept
 * between calls. Reading goes from Deserialize through TryDeserialize to ReadValue, which calls
 * itself for each nested value while all levels advance one reader passed by ref. Writing goes
 * from Serialize to Write, which picks a form by runtime type and calls itself for map entries and
 * sequence items. Malformed text gives false or null, whereas Serialize throws on values nested
 * too deeply.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// JSON text to plain values and back: objects read as <c>Dictionary&lt;string, object?&gt;</c>,
/// arrays as <c>List&lt;object?&gt;</c>, numbers as <see cref="double"/>, then strings, booleans
/// and null. Malformed text reads as none; reading never throws.
/// </summary>
public static class Json
{
    /// <summary>
    /// Nesting past 256 levels makes the reader throw a JsonException, so such text counts as
    /// malformed instead of driving ReadValue's recursion ever deeper.
    /// </summary>
    private static readonly JsonReaderOptions s_readerOptions = new()
    {
        CommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
        MaxDepth = 256,
    };

    /// <summary>The value of a JSON text; none when the text is empty or malformed (or is "null").</summary>
    public static object? Deserialize(string? text) => TryDeserialize(text, out var value) ? value : null;

    /// <summary>Reads a JSON text; false when it is empty or malformed.</summary>
    public static bool TryDeserialize(string? text, out object? value)
    {
        value = null;
        if (string.IsNullOrEmpty(text))
            return false;
        try
        {
            var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(text), s_readerOptions);
            if (!reader.Read())
                return false;
            value = ReadValue(ref reader);
            // Anything but white space after the value makes the text malformed.
            if (reader.Read())
            {
                value = null;
                return false;
            }
            return true;
        }
        catch (JsonException)
        {
            value = null;
            return false;
        }
        catch (InvalidOperationException)
        {
            value = null;
            return false;
        }
    }

    /// <summary>
    /// Expects the reader on the first token of a value and leaves it on the last one, so the
    /// caller's next Read moves past the whole value. Truncated text makes Read throw, which ends
    /// the loops below.
    /// </summary>
    private static object? ReadValue(ref Utf8JsonReader reader)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                var map = new Dictionary<string, object?>(StringComparer.Ordinal);
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    var key = reader.GetString()!;
                    reader.Read();
                    // A repeated key overwrites the earlier one: {"a":1,"a":2} gives a map where a
                    // is 2.
                    map[key] = ReadValue(ref reader);
                }
                return map;
            case JsonTokenType.StartArray:
                var list = new List<object?>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    list.Add(ReadValue(ref reader));
                return list;
            case JsonTokenType.String:
                return reader.GetString();
            case JsonTokenType.Number:
                // Integers become doubles too, so those beyond 2^53 can lose digits:
                // 9007199254740993 reads as 9007199254740992.
                return reader.GetDouble();
            case JsonTokenType.True:
                return true;
            case JsonTokenType.False:
                return false;
            case JsonTokenType.Null:
                return null;
            default:
                throw new JsonException("Unexpected token " + reader.TokenType + ".");
        }
    }

    /// <summary>
    /// The JSON text of a value: maps with string keys become objects, other sequences arrays,
    /// numbers numbers (non-finite ones null), enums their member names, anything else its text.
    /// </summary>
    public static string Serialize(object? value)
    {
        using var buffer = new MemoryStream();
        // The inner using block ends before the buffer is read, because disposing the writer
        // flushes its pending output into the stream.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { SkipValidation = false, MaxDepth = 256 }))
            Write(w, value, 0);
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// Case order matters: strings and maps are also sequences, and numbers are also formattable,
    /// so each must be matched before the more general case.
    /// </summary>
    private static void Write(Utf8JsonWriter w, object? value, int depth)
    {
        // Stops a list that contains itself before the stack runs out; at 200 the check comes
        // ahead of the writer's own limit of 256.
        if (depth > 200)
            throw new InvalidOperationException("The value is nested too deeply (or refers to itself) to write as JSON.");
        switch (value)
        {
            case null:
                w.WriteNullValue();
                break;
            case string s:
                w.WriteStringValue(s);
                break;
            case bool b:
                w.WriteBooleanValue(b);
                break;
            case char c:
                w.WriteStringValue(c.ToString());
                break;
            case Enum e:
                w.WriteStringValue(e.ToString());
                break;
            case double d:
                WriteReal(w, d);
                break;
            case float f:
                // Written as a float, not widened to double, so 0.1f gives 0.1 and not
                // 0.10000000149011612.
                if (float.IsFinite(f))
                    w.WriteNumberValue(f);
                else
                    w.WriteNullValue();
                break;
            case decimal m:
                w.WriteNumberValue(m);
                break;
            case int or long or short or sbyte or byte or ushort or uint:
                w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                break;
            // Kept apart from the other integers because a value above long.MaxValue would
            // overflow in Convert.ToInt64.
            case ulong u:
                w.WriteNumberValue(u);
                break;
            case IDictionary dict:
                w.WriteStartObject();
                foreach (DictionaryEntry entry in dict)
                {
                    // Keys that are not strings are converted to text, so the keys 1 and "1" in
                    // one map would write the same name twice.
                    w.WritePropertyName(Convert.ToString(entry.Key, CultureInfo.InvariantCulture) ?? "");
                    Write(w, entry.Value, depth + 1);
                }
                w.WriteEndObject();
                break;
            case IEnumerable sequence:
                w.WriteStartArray();
                foreach (var item in sequence)
                    Write(w, item, depth + 1);
                w.WriteEndArray();
                break;
            case IFormattable formattable:
                // Dates, GUIDs and the like become quoted strings, in the invariant culture so the
                // output does not vary with the machine's settings.
                w.WriteStringValue(formattable.ToString(null, CultureInfo.InvariantCulture));
                break;
            default:
                w.WriteStringValue(value.ToString());
                break;
        }
    }

    private static void WriteReal(Utf8JsonWriter w, double d)
    {
        if (!double.IsFinite(d))
            w.WriteNullValue();
        else
            w.WriteNumberValue(d);
    }
}
