using System.Text.Json;
using System.Text.RegularExpressions;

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

/// <summary>
/// The access rules and the known columns of one table: its declared columns, and the patterns
/// (anchored regular expressions) of the columns a client may add, each with the type its values must have.
/// </summary>
public sealed record CloudTableRules(CloudReadRule Read, CloudWriteRule Write, bool OpenColumns, IReadOnlyDictionary<string, string> Columns)
{
    private readonly (string Text, Regex Pattern, string Type)[] m_patterns = System.Array.Empty<(string, Regex, string)>();

    /// <summary>The patterns of the columns clients may add, with their types.</summary>
    public IReadOnlyDictionary<string, string> ColumnPatterns
    {
        get
        {
            var patterns = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var (text, _, type) in m_patterns)
                patterns[text] = type;
            return patterns;
        }
        init
        {
            var list = new List<(string, Regex, string)>();
            foreach (var (text, type) in value)
                list.Add((text, new Regex(text, RegexOptions.CultureInvariant, TimeSpan.FromMilliseconds(100)), type));
            m_patterns = list.ToArray();
        }
    }

    /// <summary>Pointer columns that may point only at a row of the same user.</summary>
    public IReadOnlyList<string> OwnerPointers { get; init; } = System.Array.Empty<string>();

    /// <summary>Columns whose value belongs to the user whose row first carried it; another user's row with it is refused.</summary>
    public IReadOnlyList<string> OwnerBoundColumns { get; init; } = System.Array.Empty<string>();

    /// <summary>Owner-bound columns whose value stays with its owner after the owner's rows with it are deleted.</summary>
    public IReadOnlyList<string> KeptBoundColumns { get; init; } = System.Array.Empty<string>();

    /// <summary>Columns whose value is a game-services identity, accepted only from the user linked to it by a verified identity token.</summary>
    public IReadOnlyList<string> GameServicesColumns { get; init; } = System.Array.Empty<string>();

    /// <summary>
    /// Lists of columns whose values one owner holds in one row at most (the table's meaning: one record per
    /// player, one score row per event); a second row of that owner with the same values is refused.
    /// </summary>
    public IReadOnlyList<IReadOnlyList<string>> UniqueKeys { get; init; } = System.Array.Empty<IReadOnlyList<string>>();

    /// <summary>
    /// The look-ups the game makes on the table, each its columns (equalities first, then the order; a
    /// leading "-" orders that column highest first): the server makes each as an index at its set-up, and
    /// the embedded default keeps the leading column of each indexed from the start.
    /// </summary>
    public IReadOnlyList<IReadOnlyList<string>> Indexes { get; init; } = System.Array.Empty<IReadOnlyList<string>>();

    /// <summary>The ids the cloud knows, which a new column of a pattern with an id part must name; null where any id goes.</summary>
    public CloudKnownIds? KnownIds { get; init; }

    /// <summary>The type the schema gives a column (declared, or by the first pattern it matches), or null for a column it does not know.</summary>
    public string? TypeOf(string column) => TypeOf(column, out _);

    /// <summary>
    /// The type the schema gives a column, and the id inside its name when the pattern it matches has
    /// an id part (the group named "id"); null for both where the schema does not know the column.
    /// </summary>
    public string? TypeOf(string column, out string? id)
    {
        id = null;
        if (Columns.TryGetValue(column, out var type))
            return type;
        // The database keeps 63 characters of a name: a longer one would land in another's column.
        if (column.Length > CloudNames.MaxNameLength)
            return null;
        foreach (var (_, pattern, patternType) in m_patterns)
        {
            var match = pattern.Match(column);
            if (!match.Success)
                continue;
            if (match.Groups[IdGroup] is { Success: true } part)
                id = part.Value;
            return patternType;
        }
        return null;
    }

    /// <summary>The group of a column pattern that holds the id inside the name.</summary>
    public const string IdGroup = "id";
}

/// <summary>
/// The ids the cloud knows, for the columns whose names are built from an id (an event's score, an
/// achievement's flags): the fixed ids of the schema (what the game brings with it), and the values of
/// the seeded tables' id columns (the events of the events tables, the missions of the tuning), each
/// also followed by one of the variants (an event's difficulties). A new column under another id is
/// refused, so no writer can fill the table with columns of made-up ids.
/// </summary>
public sealed record CloudKnownIds(IReadOnlySet<string> Ids, IReadOnlyDictionary<string, string> Tables, IReadOnlyList<string> Variants)
{
    /// <summary>The ids this one may have been built from: itself, and itself without a variant it ends with.</summary>
    public IEnumerable<string> Sources(string id)
    {
        yield return id;
        foreach (var variant in Variants)
        {
            if (variant.Length > 0 && id.Length > variant.Length && id.EndsWith(variant, StringComparison.Ordinal))
                yield return id[..^variant.Length];
        }
    }

    /// <summary>Whether the id is one of the fixed ids or built from one.</summary>
    public bool IsFixed(string id)
    {
        foreach (var source in Sources(id))
        {
            if (Ids.Contains(source))
                return true;
        }
        return false;
    }
}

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
            var patterns = new Dictionary<string, string>(StringComparer.Ordinal);
            if (body.TryGetProperty("columnPatterns", out var list2) && list2.ValueKind == JsonValueKind.Object)
            {
                foreach (var pattern in list2.EnumerateObject())
                {
                    if (pattern.Value.ValueKind != JsonValueKind.String || !pattern.Name.StartsWith('^') || !pattern.Name.EndsWith('$'))
                        throw new FormatException("the cloud schema's table " + table.Name + " has a bad column pattern: " + pattern.Name);
                    patterns[pattern.Name] = pattern.Value.GetString()!;
                }
            }
            tables[table.Name] = new CloudTableRules(read, write, open, columns)
            {
                ColumnPatterns = patterns,
                OwnerPointers = Names(body, "ownerPointers", table.Name),
                OwnerBoundColumns = Names(body, "ownerBoundColumns", table.Name),
                KeptBoundColumns = Names(body, "keptBoundColumns", table.Name),
                GameServicesColumns = Names(body, "gameServicesColumns", table.Name),
                KnownIds = KnownIdsOf(body, table.Name),
                UniqueKeys = ColumnListsOf(body, "uniqueKeys", table.Name, false),
                Indexes = ColumnListsOf(body, "indexes", table.Name, true),
            };
        }
        return new CloudSchema(tables);
    }

    // Lists of column names (a unique key, an index); an index's column may lead with "-", highest first.
    private static IReadOnlyList<string>[] ColumnListsOf(JsonElement body, string property, string table, bool ordered)
    {
        if (!body.TryGetProperty(property, out var list))
            return System.Array.Empty<IReadOnlyList<string>>();
        if (list.ValueKind != JsonValueKind.Array)
            throw new FormatException("the cloud schema's table " + table + " needs " + property + " as a list of lists of column names");
        var keys = new List<IReadOnlyList<string>>();
        foreach (var key in list.EnumerateArray())
        {
            var columns = new List<string>();
            if (key.ValueKind == JsonValueKind.Array)
            {
                foreach (var column in key.EnumerateArray())
                {
                    string? name = column.ValueKind == JsonValueKind.String ? column.GetString() : null;
                    string? bare = name is not null && ordered && name.StartsWith('-') ? name[1..] : name;
                    // An index may order by a row's own times too.
                    if (bare is not null && (CloudNames.IsValidColumnName(bare) || (ordered && CloudNames.IsReserved(bare))))
                        columns.Add(name!);
                }
            }
            if (columns.Count == 0 || columns.Count != key.GetArrayLength())
                throw new FormatException("the cloud schema's table " + table + " has a bad " + property + " entry");
            keys.Add(columns);
        }
        return keys.ToArray();
    }

    private static CloudKnownIds? KnownIdsOf(JsonElement body, string table)
    {
        if (!body.TryGetProperty("knownIds", out var known))
            return null;
        if (known.ValueKind != JsonValueKind.Object)
            throw new FormatException("the cloud schema's table " + table + " needs knownIds as an object");
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var id in Texts(known, "ids", table))
            ids.Add(id);
        var tables = new Dictionary<string, string>(StringComparer.Ordinal);
        if (known.TryGetProperty("tables", out var list))
        {
            if (list.ValueKind != JsonValueKind.Object)
                throw new FormatException("the cloud schema's table " + table + " needs knownIds.tables as an object of table and column names");
            foreach (var source in list.EnumerateObject())
            {
                if (!CloudNames.IsValidName(source.Name) || source.Value.ValueKind != JsonValueKind.String
                    || !CloudNames.IsValidColumnName(source.Value.GetString()!))
                    throw new FormatException("the cloud schema's table " + table + " has a bad knownIds.tables entry: " + source.Name);
                tables[source.Name] = source.Value.GetString()!;
            }
        }
        return new CloudKnownIds(ids, tables, Texts(known, "variants", table));
    }

    private static string[] Texts(JsonElement body, string member, string table) =>
        Strings(body, member, table, "knownIds." + member, "a list of texts", static _ => true);

    private static string[] Names(JsonElement body, string member, string table) =>
        Strings(body, member, table, member, "a list of column names", CloudNames.IsValidColumnName);

    // A member holding a list of texts, each one valid; an absent member is an empty list.
    private static string[] Strings(JsonElement body, string member, string table, string label, string kind, Func<string, bool> valid)
    {
        if (!body.TryGetProperty(member, out var list))
            return System.Array.Empty<string>();
        if (list.ValueKind != JsonValueKind.Array)
            throw new FormatException("the cloud schema's table " + table + " needs " + label + " as " + kind);
        var texts = new List<string>();
        foreach (var item in list.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String || !valid(item.GetString()!))
                throw new FormatException("the cloud schema's table " + table + " has a bad " + label + " entry");
            texts.Add(item.GetString()!);
        }
        return texts.ToArray();
    }

    private static string? Text(JsonElement body, string name) =>
        body.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;
}
