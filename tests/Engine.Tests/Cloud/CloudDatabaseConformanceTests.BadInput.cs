/*
 * Checks the border between names, values and row ids that are turned down and those that are kept
 * intact. Bad names, values and ids must surface as an ArgumentException from the call itself,
 * while comparisons and matched queries that cannot run must come back as a Failed result. Much of
 * the theory data carries short case names, from which the tests look up or build the real input.
 * The tests of refused row values and row ids first insert a plain row and read the table back at
 * the end, so anything written by mistake would show. Round trips are compared through Canonical.
 */
using Engine.Cloud;

namespace Engine.Tests.Cloud;

/// <summary>
/// Names and values that the server would shorten, drop, read as its own markers or store changed:
/// each is either refused with a clear error or reads back exactly as written, never changed silently.
/// </summary>
public abstract partial class CloudDatabaseConformanceTests
{
    /// <summary>
    /// Exactly CloudNames.MaxNameLength characters, one c and the rest x, so a single further
    /// character is one too many. The initializer of s_edgeValues reads this field, and static
    /// fields are set in textual order, so it has to stay above that dictionary; below it, the
    /// column name there would be null.
    /// </summary>
    private static readonly string s_longName = "c" + new string('x', CloudNames.MaxNameLength - 1);

    /// <summary>Names the server keeps differently from what was asked, where the call names them.</summary>
    public static TheoryData<string, string> RefusedNames
    {
        get
        {
            var data = new TheoryData<string, string>();
            string[] names = [s_longName + "y", "ACL", "className", "a.b", "_secret", "1st", "s'x", "$or", "$where", "na me", "name\n", "névé"];
            // Crosses 8 places with 12 names, giving 96 cases, so a check missing from one entry
            // point fails under that entry point's own name.
            foreach (var where in new[] { "row column", "row removal", "condition", "contained-in", "matches query", "order", "select", "include" })
            {
                foreach (var name in names)
                    data.Add(where, name);
            }
            // The first name is MaxNameLength + 1 characters long, counting the T. These cases are
            // kept apart because the name stands in for the table here, and the error must then
            // speak of a table.
            foreach (var name in new[] { "T" + new string('x', CloudNames.MaxNameLength), "Rows\n", "a.b", "_User", "1st", "Rows/../x" })
                data.Add("table", name);
            return data;
        }
    }

    [SkippableTheory]
    [MemberData(nameof(RefusedNames))]
    public void NamesTheServerWouldChangeAreRefusedAtTheCall(string where, string name)
    {
        // A good table name, so that a refusal in the column cases can be put down to the column
        // name alone.
        var table = Table("Names");
        _ = Database;
        // The switch only builds the call; it runs inside ThrowsAny, which has to see the
        // exception. The last arm serves "table", and a misspelt place would also land there and
        // try the name as a table name.
        Action call = where switch
        {
            "row column" => () => new CloudRow(table)[name] = 1,
            "row removal" => () => CloudRow.Reference(table, "SomeRow123").Remove(name),
            "condition" => () => new CloudQuery(table).WhereEqualTo(name, 1),
            "contained-in" => () => new CloudQuery(table).WhereContainedIn(name, new[] { 1 }),
            "matches query" => () => new CloudQuery(table).WhereMatchesQuery(name, new CloudQuery(table)),
            "order" => () => new CloudQuery(table).OrderBy(name),
            "select" => () => new CloudQuery(table).Select("ok", name),
            "include" => () => new CloudQuery(table).Include(name),
            _ => () => new CloudRow(name),
        };
        var error = Assert.ThrowsAny<ArgumentException>(call);
        Assert.Contains(where == "table" ? "table" : "column", error.Message);
    }

    /// <summary>Values the server would store changed, or read back as something else.</summary>
    public static TheoryData<string> RefusedValues => new(s_refusedValues.Keys);

    /// <summary>
    /// The theory passes only the keys and the test looks the value up here, since a lone surrogate
    /// does not survive the runner's case names. RefusedValues may stand above this field because
    /// its body runs when it is read, not during static initialization. Two entries put the bad
    /// text in a map key, which is held to the same rules as a value, and the last one buries its
    /// marker key so that a check of the outer level alone would miss it.
    /// </summary>
    private static readonly Dictionary<string, object> s_refusedValues = new()
    {
        ["lone high surrogate"] = "a\uD800b",
        ["lone low surrogate"] = "\uDC00",
        ["surrogates in the wrong order"] = "\uDE00\uD83D",
        ["high surrogate at the end"] = "end\uD83D",
        ["NUL"] = "a\0b",
        ["lone surrogate in a list"] = new object?[] { "ok", "\uD800" },
        ["NUL in a map key"] = new Dictionary<string, object?> { ["a\0"] = 1 },
        ["lone surrogate in a map key"] = new Dictionary<string, object?> { ["\uDBFF"] = 1 },
        ["map that looks like a date"] = new Dictionary<string, object?> { ["__type"] = "Date", ["iso"] = "2020-01-01T00:00:00.000Z" },
        ["map that looks like bytes"] = new Dictionary<string, object?> { ["__type"] = "Bytes", ["base64"] = "AAE=" },
        ["map that looks like a pointer"] = new Dictionary<string, object?> { ["__type"] = "Pointer", ["className"] = "Rows", ["objectId"] = "abc" },
        ["map that deletes the column"] = new Dictionary<string, object?> { ["__op"] = "Delete" },
        ["map that increments the column"] = new Dictionary<string, object?> { ["__op"] = "Increment", ["amount"] = 1 },
        ["marker key deep in a list"] = new object?[] { new Dictionary<string, object?> { ["inner"] = new Dictionary<string, object?> { ["__x"] = 1 } } },
    };

    [SkippableTheory]
    [MemberData(nameof(RefusedValues))]
    public async Task ValuesTheServerWouldChangeAreRefusedAtTheCall(string name)
    {
        var table = Table("Values");
        var value = s_refusedValues[name];
        var database = Database;
        // Stored before the refusals, so that the last assertion can tell an untouched table from
        // one that took part of a refused write.
        await Insert(table, ("kept", "yes"));

        // Assigning the column is enough to throw; no save is involved.
        var error = Assert.ThrowsAny<ArgumentException>(() => new CloudRow(table)["v"] = value);
        Assert.Contains("column v", error.Message);
        // The refusal has to be thrown here too: the callback is empty, so a failure reported only
        // through it would leave ThrowsAny without its exception and fail the test.
        Assert.ThrowsAny<ArgumentException>(() => database.CallFunction("getUtcTime", new Dictionary<string, object?> { ["v"] = value }, _ => { }));
        // Conditions are tried with the plain texts only. In the contained-in list the bad text
        // comes second, after a good one, so checking just the first element would not pass.
        if (value is string text)
        {
            Assert.ThrowsAny<ArgumentException>(() => new CloudQuery(table).WhereEqualTo("kept", text));
            Assert.ThrowsAny<ArgumentException>(() => new CloudQuery(table).WhereContainedIn("kept", new[] { "yes", text }));
        }
        // The message never quotes the value: it may be a row's content.
        Assert.DoesNotContain("Date", error.Message);
        Assert.Equal(["yes"], (await All(new CloudQuery(table))).Select(r => (string)r["kept"]!));
    }

    [SkippableFact]
    public void FunctionParameterNamesTheServerWouldReadAsMarkersAreRefusedAtTheCall()
    {
        var database = Database;
        foreach (var name in new[] { "__type", "__op", "a\0", "\uD800" })
        {
            // With "__type" as the name, the parameters as a whole take the shape of a date
            // marker, so the outermost map must be checked and not just the values in it. For the
            // other names the same map is reused, and the name alone is at fault.
            var parameters = new Dictionary<string, object?> { [name] = "Date", ["iso"] = "2020-01-01T00:00:00.000Z" };
            Assert.ThrowsAny<ArgumentException>(() => database.CallFunction("getUtcTime", parameters, _ => { }));
        }
    }

    /// <summary>Values and names at the edge of what the cloud keeps: each reads back exactly as written.</summary>
    public static TheoryData<string> EdgeValues => new(s_edgeValues.Keys);

    private static readonly Dictionary<string, (string Column, object Value)> s_edgeValues = new()
    {
        ["longest column name"] = (s_longName, "long"),
        ["surrogate pairs"] = ("v", "✈ 😀 𝄞 \uD83D\uDE00"),
        ["control characters but NUL"] = ("v", "\u0001\t\n\r\u001F\u007F"),
        ["quotes, backslashes and SQL"] = ("v", "x'); DROP TABLE \"cloud_rows\"; --\\"),
        ["empty text"] = ("v", ""),
        ["long text"] = ("v", new string('é', 20000)),
        ["texts that name the server's markers"] = ("v", new object?[] { "__type", "__op", "ACL", "$where", "className" }),
        ["map keys with one underscore, ACL and className"] = ("v", new Dictionary<string, object?> { ["_x"] = 1, ["ACL"] = "a", ["className"] = "c", ["x__"] = 2 }),
        ["empty list and empty map"] = ("v", new Dictionary<string, object?> { ["list"] = new List<object?>(), ["map"] = new Dictionary<string, object?>() }),
        ["empty byte array inside a list"] = ("v", new object?[] { Array.Empty<byte>(), new byte[] { 1 } }),
        ["smallest and largest exact integers"] = ("v", new object?[] { -(1L << 53), 1L << 53 }),
    };

    [SkippableTheory]
    [MemberData(nameof(EdgeValues))]
    public async Task ValuesAtTheEdgeReadBackExactlyAsWritten(string name)
    {
        var (column, value) = s_edgeValues[name];
        var table = Table("Edge");
        var row = await Insert(table, (column, value));

        // Selecting the single column lets the next assertion demand that Columns lists it and
        // nothing else.
        var read = await First(new CloudQuery(table).WhereEqualTo(CloudNames.ObjectId, row.ObjectId!).Select(column));

        Assert.Equal([column], read!.Columns);
        // Both sides go through Canonical because the types may differ after a read: an int
        // becomes a long, bytes become base64 and map entries are sorted by ordinal key. The map
        // with ACL and className turns into "ACL=a;_x=1;className=c;x__=2" whatever order its keys
        // came back in. In that switch, byte arrays, maps and strings must be matched before the
        // general IEnumerable arm, which would otherwise take them as lists.
        Assert.Equal(Canonical(value), Canonical(read[column]));
        // A text must also find its own row by equality, the empty one included, so it has to be
        // unchanged as a query operand as well as in the row.
        if (value is string text)
            Assert.Equal([row.ObjectId], (await All(new CloudQuery(table).WhereEqualTo(column, text))).Select(r => r.ObjectId));
    }

    [SkippableFact]
    public async Task TheLongestTableNameKeepsItsRowsApart()
    {
        // Two names that share the first 63 characters of a longer name: the server would file both under one.
        string stem = Table("Long");
        // Both names are exactly MaxNameLength long and differ in the last character only. With a
        // stem of 8 and a limit of 20, the first gets 12 a's and the second 11 a's and a b. The
        // stem must be shorter than the limit, or the repeat count for the second name goes
        // negative and the string constructor throws.
        string first = stem + new string('a', CloudNames.MaxNameLength - stem.Length);
        string second = stem + new string('a', CloudNames.MaxNameLength - stem.Length - 1) + "b";
        await Insert(first, ("name", "first"));
        await Insert(second, ("name", "second"));

        Assert.Equal(["first"], (await All(new CloudQuery(first))).Select(r => (string)r["name"]!));
        Assert.Equal(["second"], (await All(new CloudQuery(second))).Select(r => (string)r["name"]!));
    }

    /// <summary>
    /// The case name is more than a label: the test runs less than or equal for names that start
    /// with "less" and greater than for the rest, so renaming a row can change what it checks.
    /// </summary>
    public static TheoryData<string, string, object> ComparisonsTheServerDoesNotRun => new()
    {
        { "greater than false", "on", false },
        { "less than or equal to false", "on", false },
        { "greater than the empty text", "s", "" },
        { "less than or equal to the empty text", "s", "" },
        { "row id greater than the empty text", CloudNames.ObjectId, "" },
        { "column the table never had", "never_there", false },
    };

    [SkippableTheory]
    [MemberData(nameof(ComparisonsTheServerDoesNotRun))]
    public async Task AComparisonTheServerDoesNotRunFailsInsteadOfAnsweringNothing(string name, string column, object operand)
    {
        var table = await QueryRows();
        var query = name.StartsWith("less", StringComparison.Ordinal)
            ? new CloudQuery(table).WhereLessThanOrEqualTo(column, operand)
            : new CloudQuery(table).WhereGreaterThan(column, operand);

        var rows = await Within(Database.GetAllAsync(query));
        var count = await Within(Database.CountAsync(query));
        // The first branch could run by itself, yet the or has to fail as a whole instead of
        // answering from that branch.
        var inOr = await Within(Database.GetFirstAsync(CloudQuery.Or(new CloudQuery(table).WhereEqualTo("name", "a"), query)));

        // The error code is pinned for the row query alone; the count and the or need only report
        // Failed.
        Assert.Equal((CloudStatus.Failed, CloudErrorCode.OperationForbidden), (rows.Status, rows.ErrorCode));
        Assert.Equal(CloudStatus.Failed, count.Status);
        Assert.Equal(CloudStatus.Failed, inOr.Status);
    }

    public static TheoryData<string, string> RowIdsTheServerCannotTake => new()
    {
        { "reference", "NUL" }, { "pointer", "NUL" }, { "delete", "NUL" },
        { "reference", "lone surrogate" }, { "delete", "lone surrogate" },
    };

    [SkippableTheory]
    [MemberData(nameof(RowIdsTheServerCannotTake))]
    public async Task ARowIdTheServerCannotTakeIsRefusedAtTheCall(string where, string kind)
    {
        // Named, not given: a lone surrogate does not survive the test runner's own case names.
        string objectId = kind == "NUL" ? "ab\0cd" : "x\uDC00";
        var table = Table("Ids");
        var database = Database;
        await Insert(table, ("name", "kept"));
        // Places other than "reference" and "pointer" run the delete. Its callback ignores the
        // result, because the refusal must be thrown by the call.
        Action call = where switch
        {
            "reference" => () => CloudRow.Reference(table, objectId),
            "pointer" => () => _ = new CloudPointer(table, objectId),
            _ => () => database.Delete(table, objectId, _ => { }),
        };

        var error = Assert.ThrowsAny<ArgumentException>(call);

        Assert.Contains("row id", error.Message);
        Assert.Equal(["kept"], Names(await All(new CloudQuery(table))));
    }

    /// <summary>
    /// An int array is not an object array, so the last InlineData passes it as one argument, a
    /// list value, and does not spread it into two.
    /// </summary>
    [SkippableTheory]
    [InlineData(7)]
    [InlineData(7.5)]
    [InlineData("seven")]
    [InlineData(true)]
    [InlineData(new[] { 1, 2 })]
    public async Task AMatchesQueryOnAColumnThatHoldsNoPointersIsRefused(object value)
    {
        var (players, _, _) = await PlayersAndScores();
        var table = Table("NotPointers");
        // The column who holds a plain value here, so the matched query below has no pointer to
        // compare with.
        await Insert(table, ("name", "plain"), ("who", value));

        var query = new CloudQuery(table).WhereMatchesQuery("who", new CloudQuery(players));
        // Rows, count and first-in-an-or are asked separately, so that all three ways of running
        // the query are held to the same error code.
        var rows = await Within(Database.GetAllAsync(query));
        var count = await Within(Database.CountAsync(query));
        var inOr = await Within(Database.GetFirstAsync(CloudQuery.Or(new CloudQuery(table).WhereEqualTo("name", "a"), query)));

        // The server's database fails some such comparisons inside and answers others by accident: both refuse them alike.
        Assert.Equal((CloudStatus.Failed, CloudErrorCode.InvalidQuery), (rows.Status, rows.ErrorCode));
        Assert.Equal((CloudStatus.Failed, CloudErrorCode.InvalidQuery), (count.Status, count.ErrorCode));
        Assert.Equal((CloudStatus.Failed, CloudErrorCode.InvalidQuery), (inOr.Status, inOr.ErrorCode));
        Assert.Contains("only pointers", rows.Error);
    }

    /// <summary>A value in the form it reads back in, to compare what was written with what came back.</summary>
    private static object? Canonical(object? value) => value switch
    {
        int i => (long)i,
        byte[] bytes => Convert.ToBase64String(bytes),
        IDictionary<string, object?> map => string.Join(";", map.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + "=" + Canonical(p.Value))),
        string text => text,
        System.Collections.IEnumerable list => "[" + string.Join(",", list.Cast<object?>().Select(Canonical)) + "]",
        _ => value,
    };
}
