namespace Engine.Cloud;

/// <summary>
/// A reference to a row of a table by its id. A pointer read by a query that included its column
/// also carries the pointed-to row (<see cref="Row"/>).
/// </summary>
public sealed class CloudPointer : IEquatable<CloudPointer>
{
    public CloudPointer(string tableName, string objectId)
        : this(tableName, objectId, null)
    {
    }

    internal CloudPointer(string tableName, string objectId, CloudRow? row)
    {
        CloudNames.CheckTableName(tableName);
        CloudNames.CheckObjectId(objectId, nameof(objectId));
        TableName = tableName;
        ObjectId = objectId;
        Row = row;
    }

    public string TableName { get; }

    public string ObjectId { get; }

    /// <summary>The pointed-to row with its columns when the query included this column; otherwise null.</summary>
    public CloudRow? Row { get; }

    /// <summary>Two pointers are equal when they name the same row, whether or not they carry it.</summary>
    public bool Equals(CloudPointer? other) =>
        other is not null && TableName == other.TableName && ObjectId == other.ObjectId;

    public override bool Equals(object? obj) => Equals(obj as CloudPointer);

    public override int GetHashCode() => HashCode.Combine(TableName, ObjectId);

    public override string ToString() => TableName + "/" + ObjectId;
}
