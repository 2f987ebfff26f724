using System.Text.RegularExpressions;

namespace Engine.Cloud;

/// <summary>The object database's rules for table and column names.</summary>
public static partial class CloudNames
{
    /// <summary>The row id column; always present in results and never a column of its own.</summary>
    public const string ObjectId = "objectId";
    /// <summary>The server-set creation time.</summary>
    public const string CreatedAt = "createdAt";
    /// <summary>The server-set time of the last change.</summary>
    public const string UpdatedAt = "updatedAt";

    /// <summary>A table or column name: a letter, then letters, digits and underscores.</summary>
    public static bool IsValidName(string? name) => name is not null && NamePattern().IsMatch(name);

    /// <summary>One of the three columns that the server keeps itself.</summary>
    public static bool IsReserved(string name) => name is ObjectId or CreatedAt or UpdatedAt;

    /// <summary>Table names go into request paths, so anything else is refused before a request is made.</summary>
    internal static void CheckTableName(string tableName)
    {
        ArgumentException.ThrowIfNullOrEmpty(tableName);
        if (!IsValidName(tableName))
            throw new ArgumentException("not a valid table name: " + tableName, nameof(tableName));
    }

    internal static void CheckColumnName(string column)
    {
        ArgumentException.ThrowIfNullOrEmpty(column);
    }

    [GeneratedRegex("^[A-Za-z][A-Za-z0-9_]*$", RegexOptions.CultureInvariant)]
    private static partial Regex NamePattern();
}
