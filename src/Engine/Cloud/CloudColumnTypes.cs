namespace Engine.Cloud;

/// <summary>
/// The server's column types. A column takes the type of the first value written to it and refuses
/// values of any other type from then on; integers and floating-point numbers are both "Number".
/// </summary>
internal static class CloudColumnTypes
{
    public const string String = "String";
    public const string Number = "Number";
    public const string Boolean = "Boolean";
    public const string Date = "Date";
    public const string Bytes = "Bytes";
    public const string Array = "Array";
    public const string Object = "Object";
    public const string PointerPrefix = "Pointer<";

    /// <summary>The type of a canonical, non-null value.</summary>
    public static string Of(object value) => value switch
    {
        string => String,
        long or double => Number,
        bool => Boolean,
        DateTime => Date,
        byte[] => Bytes,
        CloudPointer p => PointerPrefix + p.TableName + ">",
        IReadOnlyList<object?> => Array,
        _ => Object,
    };

    public static bool IsPointer(string type) => type.StartsWith(PointerPrefix, StringComparison.Ordinal);

    /// <summary>The type of the built-in columns, or null for any other column.</summary>
    public static string? OfBuiltIn(string column) => column switch
    {
        CloudNames.ObjectId => String,
        CloudNames.CreatedAt or CloudNames.UpdatedAt => Date,
        _ => null,
    };

    /// <summary>Whether a query may compare a column of this type with the operand.</summary>
    public static bool Compares(string type, object operand) => operand switch
    {
        CloudPointer => IsPointer(type),
        _ => Of(operand) == type,
    };
}
