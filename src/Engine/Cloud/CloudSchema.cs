using System.Text.Json;

namespace Engine.Cloud;

/// <summary>Who may read a table's rows.</summary>
public enum CloudReadRule
{
    /// <summary>Only the row's owner.</summary>
    Owner = 0,
    /// <summary>Every signed-in user.</summary>
    Public = 1,
    /// <summary>No client at all.</summary>
    None = 2,
}

/// <summary>Who may write a table's rows.</summary>
public enum CloudWriteRule
{
    /// <summary>Any signed-in user inserts; only the row's owner updates or deletes it.</summary>
    Owner = 0,
    /// <summary>Only the master side (the seeding script); clients read at most.</summary>
    Master = 1,
}

/// <summary>The access rules and the known columns of one table.</summary>
public sealed record CloudTableRules(CloudReadRule Read, CloudWriteRule Write, bool OpenColumns, IReadOnlyDictionary<string, string> Columns);

/// <summary>
/// The tables clients may use and their rules, the same file the server's seeding script reads
/// (server/schema.json). A table that is not listed does not exist for clients: they cannot read it
/// into being, write it or make it.
/// </summary>
public sealed class CloudSchema
{
    private readonly Dictionary<string, CloudTableRules> m_tables;

    private CloudSchema(Dictionary<string, CloudTableRules> tables) => m_tables = tables;

    public IReadOnlyDictionary<string, CloudTableRules> Tables => m_tables;

    /// <summary>The rules of a table, or null for one that is not in the schema.</summary>
    public CloudTableRules? Rules(string table) => m_tables.TryGetValue(table, out var rules) ? rules : null;

    public static CloudSchema Load(string path) => Parse(File.ReadAllText(path));

    /// <summary>Reads the schema file's text; a table without valid rules or names throws <see cref="FormatException"/>.</summary>
    public static CloudSchema Parse(string json)
    {
        var tables = new Dictionary<string, CloudTableRules>(StringComparer.Ordinal);
        using var document = JsonDocument.Parse(json);
        if (!document.RootElement.TryGetProperty("tables", out var list) || list.ValueKind != JsonValueKind.Object)
            throw new FormatException("the cloud schema has no \"tables\" object");
        foreach (var table in list.EnumerateObject())
        {
            if (!CloudNames.IsValidName(table.Name))
                throw new FormatException("the cloud schema names a table that is no valid name: " + table.Name);
            var body = table.Value;
            var read = Text(body, "read") switch
            {
                "owner" => CloudReadRule.Owner,
                "public" => CloudReadRule.Public,
                "none" => CloudReadRule.None,
                _ => throw new FormatException("the cloud schema's table " + table.Name + " needs read: owner, public or none"),
            };
            var write = Text(body, "write") switch
            {
                "owner" => CloudWriteRule.Owner,
                "master" => CloudWriteRule.Master,
                _ => throw new FormatException("the cloud schema's table " + table.Name + " needs write: owner or master"),
            };
            bool open = body.TryGetProperty("openColumns", out var flag) && flag.ValueKind == JsonValueKind.True;
            var columns = new Dictionary<string, string>(StringComparer.Ordinal);
            if (body.TryGetProperty("columns", out var names) && names.ValueKind == JsonValueKind.Object)
            {
                foreach (var column in names.EnumerateObject())
                {
                    if (!CloudNames.IsValidColumnName(column.Name) || column.Value.ValueKind != JsonValueKind.String)
                        throw new FormatException("the cloud schema's table " + table.Name + " has a bad column: " + column.Name);
                    columns[column.Name] = column.Value.GetString()!;
                }
            }
            tables[table.Name] = new CloudTableRules(read, write, open, columns);
        }
        return new CloudSchema(tables);
    }

    private static string? Text(JsonElement body, string name) =>
        body.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;
}
