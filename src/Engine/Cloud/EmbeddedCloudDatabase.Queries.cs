/*
 * Runs a query against rows held in SQLite, doing the condition tests, sorting and row limit in
 * C#. Find and CountRows both go through Match, which checks the query's types first, then takes
 * candidate rows from the table or the index, and keeps those that the caller may read and that
 * meet the conditions. Only Find goes on to sort, cut and shape the rows. The index is built
 * column by column, when an equality first needs it; m_indexed holds the columns done so far, and
 * Reindex uses it to keep a row's entries in step with its values.
 */
using Microsoft.Data.Sqlite;

namespace Engine.Cloud;

// Queries: matching, the server's type rules and refusals, the index, order and the result rows.
public sealed partial class EmbeddedCloudDatabase
{
    /// <summary>
    /// The limit is applied last, after the read check, the conditions and the sort, so it counts
    /// only rows the caller gets. With 5 matches and a limit of 2, the first 2 in sort order are
    /// returned; with no limit, all 5.
    /// </summary>
    private CloudResult<List<CloudRow>> Find(CloudQuery query)
    {
        if (ReadRefusal(query.TableName) is { } refused)
            return CloudResult<List<CloudRow>>.Failure(refused.Code, refused.Text);
        var matched = Match(query, out var failure);
        if (failure is not null)
            return CloudResult<List<CloudRow>>.Failure(failure.Code, failure.Text);
        Sort(matched, query.Order);
        int take = Math.Min(matched.Count, query.RowLimit ?? int.MaxValue);
        var result = new List<CloudRow>(take);
        for (int i = 0; i < take; i++)
            result.Add(ToResultRow(query, matched[i]));
        return CloudResult<List<CloudRow>>.Success(result);
    }

    /// <summary>
    /// Counts the rows that Match keeps, so rows the caller may not read are not counted. Order and
    /// row limit play no part: 25 matches under a limit of 10 still give 25.
    /// </summary>
    private CloudResult<long> CountRows(CloudQuery query)
    {
        if (ReadRefusal(query.TableName) is { } refused)
            return CloudResult<long>.Failure(refused.Code, refused.Text);
        var matched = Match(query, out var failure);
        return failure is not null
            ? CloudResult<long>.Failure(failure.Code, failure.Text)
            : CloudResult<long>.Success(matched.Count);
    }

    /// <summary>Why the server would refuse a request: its error code and text, and the column it names as the reason.</summary>
    private sealed record QueryFault(int Code, string Text, string? Column = null);

    /// <summary>The rows that meet every condition, in table order; a failure text when the query compares across types.</summary>
    private List<StoredRow> Match(CloudQuery query, out QueryFault? failure)
    {
        // The type check must come before the test for unknown columns: a query with both faults
        // is answered with the refusal, not with an empty list. An empty list alone therefore
        // doesn't tell success from refusal, and callers must look at failure first.
        failure = CheckTypes(query);
        // The server answers nothing at all when a condition names a column that the table has never had.
        if (failure is not null || NamesUnknownColumn(query))
            return new List<StoredRow>();
        // Holds each subquery's matching ids for the length of this call, so a subquery runs at
        // most once however many rows are tested. Keys go by reference, so each condition object
        // has its own entry whatever its contents.
        var subqueryIds = new Dictionary<CloudCondition, HashSet<string>>(ReferenceEqualityComparer.Instance);
        var matched = new List<StoredRow>();
        foreach (var row in Candidates(query))
        {
            if (CanRead(query.TableName, row) && Matches(query, row, subqueryIds))
                matched.Add(row);
        }
        return matched;
    }

    /// <summary>
    /// Returns the first fault found, going through the conditions in order, then the OR branches,
    /// and descending into subqueries on the way. It looks only at column types and operands, never
    /// at rows, so a query is refused even when its table is empty.
    /// </summary>
    private QueryFault? CheckTypes(CloudQuery query)
    {
        foreach (var condition in query.Conditions)
        {
            // The server's database cannot compare with false or the empty text, whatever the column.
            if (condition.Operator is CloudOperator.GreaterThan or CloudOperator.LessThanOrEqualTo && condition.Value is false or "")
                return new QueryFault(CloudErrorCode.OperationForbidden,
                    "query compares " + query.TableName + "." + condition.Column + " with " + (condition.Value is false ? "false" : "an empty text")
                    + "; the server does not run such a comparison");
            // A column without a known type is no fault here; NamesUnknownColumn deals with it
            // once the whole query has passed.
            var type = TypeOf(query.TableName, condition.Column);
            if (type is null)
                continue;
            // On an array column the server takes contained-in and not-equal element by element, of any kind.
            if (type == CloudColumnTypes.Array && condition.Operator is CloudOperator.ContainedIn or CloudOperator.NotEqualTo)
                continue;
            if (condition.Operator == CloudOperator.MatchesQuery)
            {
                if (!CloudColumnTypes.IsPointer(type))
                    return new QueryFault(CloudErrorCode.InvalidQuery, "query matches " + query.TableName + "." + condition.Column + " (" + type + ") with a query; only pointers match queries");
                var inner = CheckTypes(condition.Subquery!);
                if (inner is not null)
                    return inner;
                continue;
            }
            // An operator with a list has each entry checked, so one operand of the wrong kind
            // refuses the whole query; the other operators are checked as a list of one.
            var operands = condition.Values ?? new[] { condition.Value! };
            foreach (var operand in operands)
            {
                if (!CloudColumnTypes.Compares(type, operand))
                    return Mismatch("query compares " + query.TableName + "." + condition.Column + " (" + type + ") with a " + CloudColumnTypes.Of(operand) + " value");
            }
        }
        foreach (var branch in query.OrBranches ?? [])
        {
            var inner = CheckTypes(branch);
            if (inner is not null)
                return inner;
        }
        return null;
    }

    /// <summary>The server's database refuses a comparison across kinds, and the server answers it as the query's refusal.</summary>
    private static QueryFault Mismatch(string text) => new(CloudErrorCode.InvalidQuery, "the database cannot run this query: " + text);

    /// <summary>
    /// One unknown name anywhere, even inside a single OR branch or a subquery, empties the whole
    /// answer. This also overrides a not-equal condition, which would otherwise accept rows that
    /// lack the column.
    /// </summary>
    private bool NamesUnknownColumn(CloudQuery query)
    {
        foreach (var condition in query.Conditions)
        {
            if (TypeOf(query.TableName, condition.Column) is null)
                return true;
            if (condition.Subquery is not null && NamesUnknownColumn(condition.Subquery))
                return true;
        }
        foreach (var branch in query.OrBranches ?? [])
        {
            if (NamesUnknownColumn(branch))
                return true;
        }
        return false;
    }

    /// <summary>
    /// The rows worth testing: by id, through the index of the first equality on an indexable column,
    /// or the whole table. Always a superset of the matches, in table order.
    /// </summary>
    private List<StoredRow> Candidates(CloudQuery query)
    {
        string table = query.TableName;
        // Only the query's own conditions can narrow the rows, since each of them must hold. An
        // equality inside an OR branch must not, as a row may match through another branch.
        foreach (var condition in query.Conditions)
        {
            if (condition.Operator != CloudOperator.EqualTo)
                continue;
            if (condition.Column == CloudNames.ObjectId)
            {
                // Ids are looked up directly, without the index. A value that is not a string can
                // equal no id, so it gives no candidates.
                var row = condition.Value is string id ? ReadRow(table, id) : null;
                return row is null ? new List<StoredRow>() : new List<StoredRow> { row };
            }
            // A value without an index key, such as a list, can't be looked up, so the search
            // moves on to the next equality and ends with the whole table if none will do.
            var indexKey = IndexKey(condition.Value!);
            if (indexKey is null || CloudNames.IsReserved(condition.Column))
                continue;
            EnsureIndexed(table, condition.Column);
            using var command = Command("SELECT " + RowColumns + " FROM cloud_index i JOIN cloud_rows r ON r.id = i.row_id"
                + " WHERE i.table_name = $table AND i.column_name = $column AND i.value = $value ORDER BY i.row_id");
            command.Parameters.AddWithValue("$table", table);
            command.Parameters.AddWithValue("$column", condition.Column);
            command.Parameters.AddWithValue("$value", indexKey);
            return ReadRows(command);
        }
        using var all = Command("SELECT " + RowColumns + " FROM cloud_rows r WHERE r.table_name = $table ORDER BY r.id");
        all.Parameters.AddWithValue("$table", table);
        return ReadRows(all);
    }

    /// <summary>What the index holds for a value: texts and row ids as text, numbers as doubles, bools and dates as integers.</summary>
    private static object? IndexKey(object value) => value switch
    {
        string s => s,
        long l => (double)l,
        double d => d,
        bool b => b ? 1L : 0L,
        DateTime dt => ToStoredTime(dt),
        CloudPointer p => p.ObjectId,
        _ => null,
    };

    /// <summary>
    /// Builds the index for one column, once. It opens its own transaction, and SQLite connections
    /// don't nest them, so no other may be open on m_connection when this is called.
    /// </summary>
    private void EnsureIndexed(string table, string column)
    {
        if (m_indexed.Contains((table, column)))
            return;
        using var transaction = m_connection.BeginTransaction();
        using (var mark = Command("INSERT OR IGNORE INTO cloud_indexed_columns (table_name, column_name) VALUES ($table, $column)", transaction))
        {
            mark.Parameters.AddWithValue("$table", table);
            mark.Parameters.AddWithValue("$column", column);
            mark.ExecuteNonQuery();
        }
        // Rows saved before the column was indexed have no entries yet, so all of the table's rows
        // are read. A missing or null value gets no entry, which suits equality, as that demands a
        // present value.
        using (var all = Command("SELECT " + RowColumns + " FROM cloud_rows r WHERE r.table_name = $table", transaction))
        {
            all.Parameters.AddWithValue("$table", table);
            foreach (var row in ReadRows(all))
            {
                if (row.Values.TryGetValue(column, out var value) && value is not null && IndexKey(value) is { } key)
                    InsertIndexEntry(transaction, table, column, key, row.Id);
            }
        }
        transaction.Commit();
        // Marked only after the commit: if the build throws, the column stays unmarked and the
        // next query builds it again, instead of trusting an index that was rolled back.
        m_indexed.Add((table, column));
    }

    private void InsertIndexEntry(SqliteTransaction transaction, string table, string column, object key, long rowId)
    {
        using var command = Command("INSERT INTO cloud_index (table_name, column_name, value, row_id) VALUES ($table, $column, $value, $row)", transaction);
        command.Parameters.AddWithValue("$table", table);
        command.Parameters.AddWithValue("$column", column);
        command.Parameters.AddWithValue("$value", key);
        command.Parameters.AddWithValue("$row", rowId);
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Replaces a row's entries within the caller's transaction, so the index and the row change
    /// together or not at all. All old entries go first, as a changed value would otherwise still
    /// be found under its old key. Null values only clear them.
    /// </summary>
    private void Reindex(SqliteTransaction transaction, string table, long rowId, OrderedDictionary<string, object?>? values)
    {
        using (var clear = Command("DELETE FROM cloud_index WHERE row_id = $row", transaction))
        {
            clear.Parameters.AddWithValue("$row", rowId);
            clear.ExecuteNonQuery();
        }
        if (values is null)
            return;
        foreach (var (indexedTable, column) in m_indexed)
        {
            if (indexedTable == table && values.TryGetValue(column, out var value) && value is not null && IndexKey(value) is { } key)
                InsertIndexEntry(transaction, table, column, key, rowId);
        }
    }

    /// <summary>
    /// Conditions are joined by AND, and at least one OR branch must hold as well. A branch looks
    /// up column types under its own table name but is tested on the same row, so it must name the
    /// same table as the query around it.
    /// </summary>
    private bool Matches(CloudQuery query, StoredRow row, Dictionary<CloudCondition, HashSet<string>> subqueryIds)
    {
        foreach (var condition in query.Conditions)
        {
            if (!Meets(query.TableName, condition, row, subqueryIds))
                return false;
        }
        if (query.OrBranches is { } branches)
        {
            // No branch list at all sets no demand, but an empty list leaves this false, and then
            // no row matches.
            bool any = false;
            foreach (var branch in branches)
            {
                if (Matches(branch, row, subqueryIds))
                {
                    any = true;
                    break;
                }
            }
            if (!any)
                return false;
        }
        return true;
    }

    /// <summary>
    /// A stored null counts as missing. A missing value fails every operator but one: not-equal on
    /// a column that is not an array accepts it. Array columns handle contained-in and not-equal in
    /// the first switch; their other operators fall through to the second.
    /// </summary>
    private bool Meets(string table, CloudCondition condition, StoredRow row, Dictionary<CloudCondition, HashSet<string>> subqueryIds)
    {
        bool present = row.TryGet(condition.Column, out var value) && value is not null;
        if (TypeOf(table, condition.Column) == CloudColumnTypes.Array)
        {
            switch (condition.Operator)
            {
                case CloudOperator.ContainedIn:
                    // The server matches an array that shares an element with the list, so an empty list
                    // matches nothing (the client asks it so: on its own the server answers the rows with no array).
                    return present && SharesElement(value, condition.Values!);
                case CloudOperator.NotEqualTo:
                    return present && !SharesElement(value, [condition.Value!]);
            }
        }
        switch (condition.Operator)
        {
            case CloudOperator.EqualTo:
                return present && CloudValueComparer.AreEqual(value, condition.Value);
            case CloudOperator.NotEqualTo:
                return !present || !CloudValueComparer.AreEqual(value, condition.Value);
            case CloudOperator.GreaterThan:
                // Compare can give null for values it can't order, and a null is neither above 0
                // nor at most 0, so such a row fails this operator and the next.
                return present && CloudValueComparer.Compare(value, condition.Value) > 0;
            case CloudOperator.LessThanOrEqualTo:
                return present && CloudValueComparer.Compare(value, condition.Value) <= 0;
            case CloudOperator.ContainedIn:
                if (!present)
                    return false;
                foreach (var candidate in condition.Values!)
                {
                    if (CloudValueComparer.AreEqual(value, candidate))
                        return true;
                }
                return false;
            case CloudOperator.MatchesQuery:
                if (!present || value is not CloudPointer pointer || pointer.TableName != condition.Subquery!.TableName)
                    return false;
                if (!subqueryIds.TryGetValue(condition, out var ids))
                {
                    ids = new HashSet<string>(StringComparer.Ordinal);
                    // Match also drops targets the caller may not read, so pointers to them don't
                    // match. Its failure can be ignored because CheckTypes has already been
                    // through the subquery. The subquery's order and row limit are not applied.
                    foreach (var target in Match(condition.Subquery, out _))
                        ids.Add(target.ObjectId);
                    subqueryIds[condition] = ids;
                }
                return ids.Contains(pointer.ObjectId);
            default:
                return false;
        }
    }

    /// <summary>
    /// True on the first common element: [1, 2] against [2, 3] shares 2. A value that is not a list
    /// shares nothing.
    /// </summary>
    private static bool SharesElement(object? array, IReadOnlyList<object> candidates)
    {
        if (array is not List<object?> elements)
            return false;
        foreach (var element in elements)
        {
            foreach (var candidate in candidates)
            {
                if (CloudValueComparer.AreEqual(element, candidate))
                    return true;
            }
        }
        return false;
    }

    /// <summary>
    /// A stable sort by the order's columns, ties in table order. A missing value sorts as the server's
    /// database sorts nulls: after every value going up, before every value going down.
    /// </summary>
    private static void Sort(List<StoredRow> rows, IReadOnlyList<CloudOrder> order)
    {
        if (order.Count == 0 || rows.Count < 2)
            return;
        // OrderBy is used because it is stable, which List.Sort is not; that keeps ties in table
        // order.
        var sorted = rows.OrderBy(r => r, Comparer<StoredRow>.Create((a, b) =>
        {
            foreach (var key in order)
            {
                bool hasA = a.TryGet(key.Column, out var x) && x is not null;
                bool hasB = b.TryGet(key.Column, out var y) && y is not null;
                int c;
                // Example: with only a present, c is -1 and a comes first; a descending key turns
                // it into 1, so the missing value leads. Two missing values tie, as do values that
                // Compare can't order, and the next key decides.
                if (!hasA || !hasB)
                    c = hasA == hasB ? 0 : hasA ? -1 : 1;
                else
                    c = CloudValueComparer.Compare(x, y) ?? 0;
                if (key.Descending)
                    c = -c;
                if (c != 0)
                    return c;
            }
            return 0;
        })).ToList();
        // The caller keeps using the list it passed in, so the sorted rows are put back into that
        // one.
        rows.Clear();
        rows.AddRange(sorted);
    }

    /// <summary>
    /// Builds the row the caller sees. A pointer is filled in only when its column is among the
    /// includes, and only one level deep: pointers inside the target row stay as stored. The
    /// selection applies to the outer row alone, so a target comes with all its values.
    /// </summary>
    private CloudRow ToResultRow(CloudQuery query, StoredRow row)
    {
        var columns = new List<KeyValuePair<string, object?>>(row.Values.Count);
        foreach (var (key, value) in row.Values)
        {
            if (query.Selection is { } selection && !selection.Contains(key))
                continue;
            if (value is CloudPointer pointer && query.Includes.Contains(key))
            {
                var target = ReadRow(pointer.TableName, pointer.ObjectId);
                // The server leaves out an included pointer whose row is gone, or that the caller may not read.
                if (target is null || !CanRead(pointer.TableName, target))
                    continue;
                var targetRow = CloudRow.FromServer(pointer.TableName, target.ObjectId, target.CreatedAt, target.UpdatedAt, target.Values, owner: target.Owner);
                columns.Add(new(key, new CloudPointer(pointer.TableName, pointer.ObjectId, targetRow)));
                continue;
            }
            columns.Add(new(key, value));
        }
        // A row cut down by a selection is marked as not complete, so it can be told from one that
        // really lacks the other columns.
        return CloudRow.FromServer(query.TableName, row.ObjectId, row.CreatedAt, row.UpdatedAt, columns, complete: query.Selection is null, owner: row.Owner);
    }
}
