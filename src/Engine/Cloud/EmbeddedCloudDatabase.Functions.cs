using System.Text.Json;

namespace Engine.Cloud;

// Server functions: registered delegates that get a copy of the parameters in their read-back form.
public sealed partial class EmbeddedCloudDatabase
{
    private static byte[] EncodeParameters(IReadOnlyDictionary<string, object?> parameters)
    {
        CloudJson.CheckParameters(parameters);
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in parameters)
            {
                writer.WritePropertyName(key);
                CloudJson.WriteValue(writer, value);
            }
            writer.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    private CloudResult<string> RunFunction(string name, byte[] wireParameters)
    {
        if (!m_functions.TryGetValue(name, out var function))
            return CloudResult<string>.Failure(CloudErrorCode.ScriptFailed, "Invalid function: \"" + name + "\"");
        Dictionary<string, object?> parameters;
        using (var document = JsonDocument.Parse(wireParameters))
            parameters = (Dictionary<string, object?>)CloudJson.ReadValue(document.RootElement)!;
        try
        {
            return CloudResult<string>.Success(function(parameters));
        }
        catch (Exception exception)
        {
            return CloudResult<string>.Failure(CloudErrorCode.ScriptFailed, exception.Message);
        }
    }
}
