using System.Globalization;
using System.Text.RegularExpressions;

namespace Engine.Cloud;

/// <summary>
/// The object database's rules for table and column names, and for the texts a value may hold.
/// Every implementation applies them at the call, so nothing the server would shorten, drop or
/// read as one of its own markers ever leaves the caller.
/// </summary>
public static partial class CloudNames
{
    /// <summary>The row id column; always present in results and never a column of its own.</summary>
    public const string ObjectId = "objectId";
    /// <summary>The server-set creation time.</summary>
    public const string CreatedAt = "createdAt";
    /// <summary>The server-set time of the last change.</summary>
    public const string UpdatedAt = "updatedAt";
    /// <summary>The server's own access list column; no row may set or query it as a column.</summary>
    public const string Acl = "ACL";
    /// <summary>The server's marker of a row's table inside pointers and included rows.</summary>
    public const string ClassName = "className";

    /// <summary>The server's database keeps this many characters of a name and drops the rest.</summary>
    public const int MaxNameLength = 63;

    /// <summary>A table or column name: a letter, then letters, digits and underscores, at most <see cref="MaxNameLength"/> in all.</summary>
    public static bool IsValidName(string? name) => name is not null && name.Length <= MaxNameLength && NamePattern().IsMatch(name);

    /// <summary>A name a row may hold as a column of its own: a valid name, neither "ACL" nor "className", nor one of the three server columns.</summary>
    public static bool IsValidColumnName(string? name) => IsValidName(name) && !IsServerOwned(name!) && !IsReserved(name!);

    /// <summary>One of the three columns that the server keeps itself.</summary>
    public static bool IsReserved(string name) => name is ObjectId or CreatedAt or UpdatedAt;

    private static bool IsServerOwned(string name) => name is Acl or ClassName;

    /// <summary>Table names go into request paths, so anything else is refused before a request is made.</summary>
    internal static void CheckTableName(string tableName)
    {
        ArgumentException.ThrowIfNullOrEmpty(tableName);
        if (!IsValidName(tableName))
            throw new ArgumentException(NameFault("table", tableName), nameof(tableName));
    }

    /// <summary>
    /// A column that a row sets or removes, or that a query names in a condition, order, selection or
    /// include: a valid column name, or one of the three server columns.
    /// </summary>
    internal static void CheckColumnName(string column)
    {
        ArgumentException.ThrowIfNullOrEmpty(column);
        if (!IsReserved(column) && !IsValidColumnName(column))
            throw new ArgumentException(NameFault("column", column), nameof(column));
    }

    private static string NameFault(string kind, string name)
    {
        if (name.Length > MaxNameLength)
            return "a " + kind + " name has at most " + MaxNameLength.ToString(CultureInfo.InvariantCulture)
                + " characters (the server cuts longer ones short): " + name[..MaxNameLength] + "...";
        if (IsServerOwned(name))
            return name + " is the server's own and cannot be a " + kind + " name";
        return "not a valid " + kind + " name (a letter, then letters, digits and underscores): " + Printable(name);
    }

    /// <summary>
    /// A row id that a reference, a pointer or a delete names: not empty, and a text the server can
    /// take (a NUL would fail inside its database instead of answering "no such row").
    /// </summary>
    internal static void CheckObjectId(string objectId, string paramName)
    {
        ArgumentException.ThrowIfNullOrEmpty(objectId, paramName);
        CheckText(objectId, "a row id");
    }

    /// <summary>
    /// Throws for a text that the server cannot keep as it is: a lone surrogate (stored as U+FFFD) or
    /// NUL (which its database refuses). <paramref name="where"/> says which value, never its content.
    /// </summary>
    internal static void CheckText(string text, string where)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\0')
                throw new ArgumentException(where + " holds a NUL character at index " + i.ToString(CultureInfo.InvariantCulture)
                    + "; the cloud cannot store it");
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
                continue;
            }
            if (char.IsSurrogate(c))
                throw new ArgumentException(where + " holds a lone surrogate at index " + i.ToString(CultureInfo.InvariantCulture)
                    + "; the cloud would store it as U+FFFD");
        }
    }

    /// <summary>A name for an error text: control and surrogate characters shown as escapes.</summary>
    private static string Printable(string name)
    {
        var builder = new System.Text.StringBuilder(name.Length);
        foreach (char c in name)
        {
            if (char.IsControl(c) || char.IsSurrogate(c))
                builder.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
            else
                builder.Append(c);
        }
        return builder.ToString();
    }

    // \z, not $: a name with a trailing line break is no name.
    [GeneratedRegex("^[A-Za-z][A-Za-z0-9_]*\\z", RegexOptions.CultureInvariant)]
    private static partial Regex NamePattern();
}
