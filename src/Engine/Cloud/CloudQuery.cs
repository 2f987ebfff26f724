using System.Text.Json;

namespace Engine.Cloud;

/// <summary>
/// A query on one table, built fluently: conditions on columns (all of which a row must meet), an
/// optional logical or of other queries on the same table, included pointers, order, limit and the
/// columns to fetch. A request takes a snapshot of the query, so a query can be reused and changed
/// after it was sent.
/// </summary>
/// <remarks>
/// "objectId", "createdAt" and "updatedAt" can be used like columns. A row without the column never
/// equals a value and always differs from it. Comparisons work on numbers (integers and floating-point
/// numbers compare by value), date-times and texts (by code point, as the server's C collation does).
/// Two conditions of one kind on one column: the later replaces the earlier.
/// </remarks>
public sealed class CloudQuery
{
    private readonly List<CloudCondition> m_conditions = new();
    private readonly List<CloudOrder> m_order = new();
    private readonly List<string> m_include = new();
    private List<string>? m_select;
    private List<CloudQuery>? m_or;
    private int? m_limit;

    public CloudQuery(string tableName)
    {
        CloudNames.CheckTableName(tableName);
        TableName = tableName;
    }

    public string TableName { get; }

    /// <summary>The rows that any of <paramref name="queries"/> matches; more conditions can be added to the result.</summary>
    /// <remarks>Only the conditions of the given queries count; they must not set an order, limit, include or selection.</remarks>
    public static CloudQuery Or(params CloudQuery[] queries)
    {
        ArgumentNullException.ThrowIfNull(queries);
        if (queries.Length == 0)
            throw new ArgumentException("an or needs at least one query", nameof(queries));
        var table = queries[0].TableName;
        var result = new CloudQuery(table) { m_or = new List<CloudQuery>(queries.Length) };
        foreach (var query in queries)
        {
            ArgumentNullException.ThrowIfNull(query);
            if (query.TableName != table)
                throw new ArgumentException("an or joins queries of one table; got " + table + " and " + query.TableName, nameof(queries));
            query.CheckConditionsOnly("an or");
            result.m_or.Add(query.Snapshot());
        }
        return result;
    }

    public CloudQuery WhereEqualTo(string column, object value) => Add(column, CloudOperator.EqualTo, value);

    public CloudQuery WhereNotEqualTo(string column, object value) => Add(column, CloudOperator.NotEqualTo, value);

    public CloudQuery WhereGreaterThan(string column, object value) => Add(column, CloudOperator.GreaterThan, value);

    public CloudQuery WhereLessThanOrEqualTo(string column, object value) => Add(column, CloudOperator.LessThanOrEqualTo, value);

    /// <summary>The column equals one of <paramref name="values"/>.</summary>
    public CloudQuery WhereContainedIn<T>(string column, IEnumerable<T> values)
    {
        CheckColumn(column);
        ArgumentNullException.ThrowIfNull(values);
        var canonical = new List<object>();
        foreach (var value in values)
            canonical.Add(CanonicalOperand(column, value));
        return Put(new CloudCondition(column, CloudOperator.ContainedIn, null, canonical, null));
    }

    /// <summary>The pointer column points to a row that <paramref name="query"/> matches.</summary>
    public CloudQuery WhereMatchesQuery(string column, CloudQuery query)
    {
        ArgumentNullException.ThrowIfNull(query);
        query.CheckConditionsOnly("a matched query");
        return Put(new CloudCondition(column, CloudOperator.MatchesQuery, null, null, query.Snapshot()));
    }

    /// <summary>Rows come with the pointed-to row of this pointer column in <see cref="CloudPointer.Row"/>.</summary>
    public CloudQuery Include(string column)
    {
        CheckColumn(column);
        if (!m_include.Contains(column))
            m_include.Add(column);
        return this;
    }

    /// <summary>Sorts by the column, smallest first; replaces any order set before.</summary>
    public CloudQuery OrderBy(string column) => SetOrder(column, descending: false);

    /// <summary>Sorts by the column, largest first; replaces any order set before.</summary>
    public CloudQuery OrderByDescending(string column) => SetOrder(column, descending: true);

    /// <summary>Sorts rows that the order so far leaves equal by the column, smallest first.</summary>
    public CloudQuery ThenBy(string column) => AddOrder(column, descending: false);

    /// <summary>Sorts rows that the order so far leaves equal by the column, largest first.</summary>
    public CloudQuery ThenByDescending(string column) => AddOrder(column, descending: true);

    /// <summary>At most this many rows.</summary>
    public CloudQuery Limit(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        m_limit = count;
        return this;
    }

    /// <summary>Fetches only these columns (the id and the two times always come along).</summary>
    public CloudQuery Select(params string[] columns)
    {
        ArgumentNullException.ThrowIfNull(columns);
        m_select ??= new List<string>();
        foreach (var column in columns)
        {
            CheckColumn(column);
            if (!m_select.Contains(column))
                m_select.Add(column);
        }
        return this;
    }

    internal IReadOnlyList<CloudCondition> Conditions => m_conditions;
    internal IReadOnlyList<CloudQuery>? OrBranches => m_or;
    internal IReadOnlyList<CloudOrder> Order => m_order;
    internal IReadOnlyList<string> Includes => m_include;
    internal IReadOnlyList<string>? Selection => m_select;
    internal int? RowLimit => m_limit;

    /// <summary>A deep copy, so that a request is not affected by later changes to the builder.</summary>
    internal CloudQuery Snapshot()
    {
        var copy = new CloudQuery(TableName) { m_limit = m_limit };
        foreach (var condition in m_conditions)
            copy.m_conditions.Add(condition.Subquery is null ? condition : condition with { Subquery = condition.Subquery.Snapshot() });
        copy.m_order.AddRange(m_order);
        copy.m_include.AddRange(m_include);
        if (m_select is not null)
            copy.m_select = new List<string>(m_select);
        if (m_or is not null)
            copy.m_or = m_or.Select(q => q.Snapshot()).ToList();
        return copy;
    }

    /// <summary>Writes the conditions as the server's "where" object.</summary>
    internal void WriteWhere(Utf8JsonWriter writer)
    {
        writer.WriteStartObject();
        foreach (var column in m_conditions.Select(c => c.Column).Distinct())
        {
            writer.WritePropertyName(column);
            var onColumn = m_conditions.Where(c => c.Column == column).ToList();
            if (onColumn.Count == 1 && onColumn[0].Operator == CloudOperator.EqualTo)
            {
                CloudJson.WriteValue(writer, onColumn[0].Value);
                continue;
            }
            writer.WriteStartObject();
            // The server answers an empty list, and a matched query that matches nothing (it becomes an
            // empty list there), with the rows that lack the column; such rows match neither.
            bool mustExist = false;
            foreach (var condition in onColumn)
            {
                mustExist |= condition.Operator == CloudOperator.MatchesQuery
                    || condition.Operator == CloudOperator.ContainedIn && condition.Values!.Count == 0;
                switch (condition.Operator)
                {
                    case CloudOperator.EqualTo: writer.WritePropertyName("$eq"); CloudJson.WriteValue(writer, condition.Value); break;
                    case CloudOperator.NotEqualTo: writer.WritePropertyName("$ne"); CloudJson.WriteValue(writer, condition.Value); break;
                    case CloudOperator.GreaterThan: writer.WritePropertyName("$gt"); CloudJson.WriteValue(writer, condition.Value); break;
                    case CloudOperator.LessThanOrEqualTo: writer.WritePropertyName("$lte"); CloudJson.WriteValue(writer, condition.Value); break;
                    case CloudOperator.ContainedIn:
                        writer.WritePropertyName("$in");
                        CloudJson.WriteValue(writer, condition.Values);
                        break;
                    case CloudOperator.MatchesQuery:
                        writer.WritePropertyName("$inQuery");
                        writer.WriteStartObject();
                        writer.WritePropertyName("where");
                        condition.Subquery!.WriteWhere(writer);
                        writer.WriteString("className", condition.Subquery.TableName);
                        writer.WriteEndObject();
                        break;
                }
            }
            if (mustExist)
                writer.WriteBoolean("$exists", true);
            writer.WriteEndObject();
        }
        if (m_or is not null)
        {
            writer.WritePropertyName("$or");
            writer.WriteStartArray();
            foreach (var branch in m_or)
                branch.WriteWhere(writer);
            writer.WriteEndArray();
        }
        writer.WriteEndObject();
    }

    private CloudQuery Add(string column, CloudOperator op, object value) =>
        Put(new CloudCondition(column, op, CanonicalOperand(column, value), null, null));

    private CloudQuery Put(CloudCondition condition)
    {
        CheckColumn(condition.Column);
        int existing = m_conditions.FindIndex(c => c.Column == condition.Column && c.Operator == condition.Operator);
        if (existing >= 0)
            m_conditions[existing] = condition;
        else
            m_conditions.Add(condition);
        return this;
    }

    private CloudQuery SetOrder(string column, bool descending)
    {
        m_order.Clear();
        return AddOrder(column, descending);
    }

    private CloudQuery AddOrder(string column, bool descending)
    {
        CheckColumn(column);
        m_order.RemoveAll(o => o.Column == column);
        m_order.Add(new CloudOrder(column, descending));
        return this;
    }

    private void CheckConditionsOnly(string role)
    {
        if (m_order.Count > 0 || m_limit is not null || m_include.Count > 0 || m_select is not null)
            throw new ArgumentException(role + " takes conditions only, not an order, limit, include or selection");
    }

    /// <summary>Every column a query names follows the rows' name rule, so a name the server refuses never reads as "no rows".</summary>
    private static void CheckColumn(string column) => CloudNames.CheckColumnName(column);

    /// <summary>
    /// A compared value in the form the server compares it in (a number as it travels, a date to the
    /// millisecond). Only single values compare: texts, bools, numbers, date-times and pointers.
    /// </summary>
    private static object CanonicalOperand(string column, object? value)
    {
        switch (value)
        {
            case null:
                throw new ArgumentNullException(nameof(value), "a query cannot compare column " + column + " with null");
            case string text:
                CloudNames.CheckText(text, "the value compared with column " + column);
                return text;
            case bool or CloudPointer:
                return value;
            case DateTime dt:
                return CloudJson.ToUtcMilliseconds(dt);
            case DateTimeOffset dto:
                return CloudJson.ToUtcMilliseconds(dto.UtcDateTime);
            case sbyte or byte or short or ushort or int or uint or long or ulong or float or double:
                CloudJson.CheckValue(value, column);
                var buffer = new System.Buffers.ArrayBufferWriter<byte>();
                using (var writer = new Utf8JsonWriter(buffer))
                    CloudJson.WriteValue(writer, value);
                using (var document = JsonDocument.Parse(buffer.WrittenMemory))
                    return CloudJson.ReadValue(document.RootElement)!;
            default:
                throw new ArgumentException("a query cannot compare column " + column + " with a value of type " + value.GetType().Name);
        }
    }
}

internal enum CloudOperator
{
    EqualTo,
    NotEqualTo,
    GreaterThan,
    LessThanOrEqualTo,
    ContainedIn,
    MatchesQuery,
}

/// <summary>One condition of a query. Values are canonical: long, double, string, bool, UTC date-time or pointer.</summary>
internal sealed record CloudCondition(string Column, CloudOperator Operator, object? Value, IReadOnlyList<object>? Values, CloudQuery? Subquery);

internal readonly record struct CloudOrder(string Column, bool Descending);
