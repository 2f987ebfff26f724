/*
 * Holds any ICloudDatabase that a derived class supplies through Database to one set of expected
 * answers. A test that needs rows makes a fresh table name with Table, fills it mostly through
 * Insert, and reads back through All or First, which fail the test themselves when a request does
 * not succeed. Tests about refusals and cancellation call the database directly and look at Status
 * and ErrorCode. Waits are bounded by Patience, so a hung request fails instead of stalling the
 * run. QueryRows and PlayersAndScores build small fixed data sets, and the expected names in the
 * tests using them are worked out from those values, so changing a value there means rechecking
 * those tests.
 */
using System.Collections.Concurrent;
using Engine.Cloud;

namespace Engine.Tests.Cloud;

/// <summary>
/// The contract of the cloud database, run on every implementation: the embedded default always, the
/// real server when one is configured. Where the server and the contract as first written disagree,
/// the case says so and states what the server does; the embedded default follows the server.
/// </summary>
public abstract partial class CloudDatabaseConformanceTests
{
    /// <summary>
    /// Upper bound for one wait, not an expected duration. The many-threads test doubles it because
    /// its single wait covers a whole batch of requests.
    /// </summary>
    protected static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <summary>The database under test; skips the test when it is not available here.</summary>
    protected abstract ICloudDatabase Database { get; }

    /// <summary>
    /// A table name of this test's own, so that tests never see each other's rows; "Scratch_" tables are
    /// the ones a development server lets clients make.
    /// </summary>
    protected static string Table(string name) => "Scratch_" + name + "_" + Guid.NewGuid().ToString("N")[..12];

    /// <summary>
    /// WaitAsync throws TimeoutException once Patience has passed. It only stops the waiting: the
    /// request itself is not cancelled and may still finish later.
    /// </summary>
    protected static async Task<T> Within<T>(Task<T> task) => await task.WaitAsync(Patience);

    /// <summary>
    /// Saves a new row and hands back the same instance. Callers depend on the save having filled
    /// in ObjectId, CreatedAt and UpdatedAt on it, for instance to make pointers or to use the
    /// creation time as a cutoff.
    /// </summary>
    protected async Task<CloudRow> Insert(string table, params (string Column, object? Value)[] columns)
    {
        // The row starts without an ObjectId, which is what makes this save a creation; rows made
        // by CloudRow.Reference carry an id and are saved as updates.
        var row = new CloudRow(table);
        foreach (var (column, value) in columns)
            row[column] = value;
        var saved = await Within(Database.SaveAsync(row));
        // Passing saved.ToString() as the message puts the database's own outcome into the test
        // report.
        Assert.True(saved.IsSuccess, saved.ToString());
        return row;
    }

    /// <summary>
    /// Returns the rows in the order the database gave them. Tests that set no order sort the names
    /// before comparing, so that they do not depend on it.
    /// </summary>
    protected async Task<IReadOnlyList<CloudRow>> All(CloudQuery query)
    {
        var result = await Within(Database.GetAllAsync(query));
        Assert.True(result.IsSuccess, result.ToString());
        return result.Value!;
    }

    /// <summary>
    /// Null here means that the request succeeded and nothing matched; a failed request stops at
    /// the assertion and cannot be mistaken for an empty answer.
    /// </summary>
    protected async Task<CloudRow?> First(CloudQuery query)
    {
        var result = await Within(Database.GetFirstAsync(query));
        Assert.True(result.IsSuccess, result.ToString());
        return result.Value;
    }

    /// <summary>
    /// Reduces rows to their "name" values in the order received, so expected results can be short
    /// lists. The cast throws if a row holds something other than text in that column.
    /// </summary>
    private static string[] Names(IEnumerable<CloudRow> rows) => rows.Select(r => (string)r["name"]!).ToArray();

    // ---- Values ----

    [SkippableFact]
    public async Task EveryValueKindReadsBackInItsCanonicalForm()
    {
        var table = Table("Values");
        var target = await Insert(Table("Target"), ("name", "target"));
        // 1,234,567 ticks of 100 ns are 123.4567 ms, so the time carries more precision than is
        // stored. It must read back as 23:59:58.123, with the rest cut off.
        var when = new DateTime(2024, 2, 29, 23, 59, 58, DateTimeKind.Utc).AddTicks(1234567);
        var row = await Insert(table,
            ("text", "héllo \"world\" ✈"),
            ("yes", true),
            ("int", 42),
            ("long", 1L << 40),
            ("float", 0.1f),
            ("double", 2.5),
            ("wholeDouble", 3.0),
            ("when", when),
            ("bytes", new byte[] { 0, 1, 2, 255 }),
            ("pointer", target.ToPointer()),
            ("list", new object?[] { 1, 2.5, "x", when, null }),
            ("map", new Dictionary<string, object?> { ["k"] = 1, ["inner"] = new Dictionary<string, object?> { ["on"] = false } }),
            ("nothing", null));

        // Reads the row back by its id instead of inspecting the saved instance, so the assertions
        // see what the database returned and not the values set locally.
        var read = await First(new CloudQuery(table).WhereEqualTo(CloudNames.ObjectId, row.ObjectId!));

        Assert.NotNull(read);
        Assert.Equal(row.ObjectId, read.ObjectId);
        Assert.Equal("héllo \"world\" ✈", read["text"]);
        Assert.Equal(true, read["yes"]);
        Assert.Equal(42L, read["int"]);
        Assert.Equal(1L << 40, read["long"]);
        // Widening 0.1f to double gives 0.10000000149..., which would not equal 0.1. The case
        // therefore requires the float to be converted by way of its short decimal form.
        Assert.Equal(0.1, read["float"]);
        Assert.Equal(2.5, read["double"]);
        // The fraction of 3.0 is zero, so it comes back as a long: whether a number was written as
        // a double is not remembered, only its value.
        Assert.Equal(3L, read["wholeDouble"]);
        var date = Assert.IsType<DateTime>(read["when"]);
        Assert.Equal(DateTimeKind.Utc, date.Kind);
        Assert.Equal(new DateTime(2024, 2, 29, 23, 59, 58, 123, DateTimeKind.Utc), date);
        Assert.Equal(new byte[] { 0, 1, 2, 255 }, read["bytes"]);
        var pointer = Assert.IsType<CloudPointer>(read["pointer"]);
        Assert.Equal(target.ToPointer(), pointer);
        // The query did not Include this column, so the pointer comes back without the row it
        // points to.
        Assert.Null(pointer.Row);
        var list = Assert.IsType<List<object?>>(read["list"]);
        // List elements follow the same rules as columns: the int becomes a long and the date
        // loses its part below a millisecond. A null inside a list keeps its place, unlike a null
        // column.
        Assert.Equal(new object?[] { 1L, 2.5, "x", new DateTime(2024, 2, 29, 23, 59, 58, 123, DateTimeKind.Utc), null }, list);
        var map = Assert.IsType<Dictionary<string, object?>>(read["map"]);
        Assert.Equal(1L, map["k"]);
        Assert.Equal(false, Assert.IsType<Dictionary<string, object?>>(map["inner"])["on"]);
        // A null column is not stored: the server drops it from the row.
        Assert.False(read.ContainsColumn("nothing"));
        // Reading a column that the row lacks gives null instead of throwing, so ContainsColumn is
        // the way to tell whether a column is there.
        Assert.Null(read["nothing"]);
    }

    /// <summary>
    /// Each entry is a label, the value written and the value expected back. 9007199254740993 is
    /// 2^53 + 1, halfway between two doubles, and the tie goes to the even one, 9007199254740992.
    /// 1e18 fits in a long and comes back as one; 1e20 is whole too but exceeds the long range of
    /// about 9.2e18, so it stays a double.
    /// </summary>
    public static TheoryData<string, object, object> Numbers => new()
    {
        { "int", 7, 7L },
        { "negative int", -7, -7L },
        { "long", 123456789012L, 123456789012L },
        { "float with a fraction", 0.5f, 0.5 },
        { "float that prints short", 0.1f, 0.1 },
        { "double with a fraction", -2.25, -2.25 },
        { "whole double", 2.0, 2L },
        { "large whole double", 1e18, 1000000000000000000L },
        // The server holds numbers as doubles, so integers past 2^53 round to the nearest double.
        { "integer past 2^53", 9007199254740993L, 9007199254740992L },
        { "double past the long range", 1e20, 1e20 },
    };

    [SkippableTheory]
    [MemberData(nameof(Numbers))]
    public async Task NumbersReadBackAsLongWhenWholeAndDoubleOtherwise(string name, object written, object expected)
    {
        var table = Table("Numbers");
        var row = await Insert(table, ("name", name), ("n", written));
        var read = await First(new CloudQuery(table).WhereEqualTo(CloudNames.ObjectId, row.ObjectId!));
        Assert.Equal(expected, read!["n"]);
        // Checks the runtime type separately, so the case does not rest on how equality treats
        // boxed numbers of different types.
        Assert.IsType(expected.GetType(), read["n"]);
    }

    [SkippableFact]
    public async Task AnUpdateThatSetsColumnsToNullRemovesThemEvenWhereNoRowEverHeldThem()
    {
        var table = Table("Nulls");
        var row = await Insert(table, ("name", "kept"), ("held", "x"));
        // One column has a stored value and the other is unknown to the whole table. Both nulls go
        // into one save, which must succeed and leave neither column on the row.
        row.Set("held", null);
        row.Set("neverHeld", null);
        var saved = await Within(Database.SaveAsync(row));
        Assert.True(saved.IsSuccess, saved.ToString());

        var read = await First(new CloudQuery(table).WhereEqualTo(CloudNames.ObjectId, row.ObjectId!));
        Assert.Equal("kept", read!["name"]);
        Assert.False(read.ContainsColumn("held"));
        Assert.False(read.ContainsColumn("neverHeld"));
    }

    [SkippableFact]
    public async Task DatesAreStoredInUtcToTheMillisecond()
    {
        var table = Table("Dates");
        // Adding 9,999 ticks puts the time one tick short of the next millisecond. Truncation
        // keeps .999, while rounding would carry into the next second, so the two cannot be
        // confused.
        var local = new DateTime(2023, 6, 1, 12, 0, 0, 999, DateTimeKind.Local).AddTicks(9999);
        // Noon at five hours behind UTC is 17:00 UTC, and the 5 ms must survive the conversion.
        var offset = new DateTimeOffset(2023, 6, 1, 12, 0, 0, 5, TimeSpan.FromHours(-5));
        var row = await Insert(table, ("local", local), ("offset", offset));
        var read = await First(new CloudQuery(table).WhereEqualTo(CloudNames.ObjectId, row.ObjectId!));
        // Works out the expected value from the local time, so the case holds in whatever time
        // zone the machine uses: convert to UTC, then take off the ticks beyond the last whole
        // millisecond.
        Assert.Equal(new DateTime(local.ToUniversalTime().Ticks - local.ToUniversalTime().Ticks % TimeSpan.TicksPerMillisecond, DateTimeKind.Utc), read!["local"]);
        Assert.Equal(new DateTime(2023, 6, 1, 17, 0, 0, 5, DateTimeKind.Utc), read["offset"]);
    }

    [SkippableFact]
    public async Task ValuesAreCopiedInAndOut()
    {
        var table = Table("Copies");
        var list = new List<object?> { 1, 2 };
        var row = await Insert(table, ("list", list));
        // Changes the caller's list after the save has completed. The stored list must stay at two
        // elements, which means the database may not keep a reference to it.
        list.Add(3);

        var first = await First(new CloudQuery(table));
        ((List<object?>)first!["list"]!).Add(99);
        // The first answer's list has just been given a 99. A second read must not show it, so an
        // implementation may not hand out its stored list or share one between answers.
        var second = await First(new CloudQuery(table));

        Assert.Equal(new object?[] { 1L, 2L }, (List<object?>)second!["list"]!);
        Assert.Equal(row.ObjectId, second.ObjectId);
    }

    // ---- Queries ----

    /// <summary>Four rows: a (n 1, int), b (n 2.5), c (n 3, long, no tags), d (no n, no date, no flag).</summary>
    private async Task<string> QueryRows()
    {
        // The rows are saved one after another, so creation order is a, b, c, d. The texts in "s"
        // are picked for code point order: "2026.12.18" sorts before "2026.12.2" because '1' is
        // below '2' at the first difference, and "B" (66) sorts before "a" (97).
        var table = Table("Query");
        await Insert(table, ("name", "a"), ("n", 1), ("s", "2026.12.18"), ("d", new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc)), ("on", true),
            ("tags", new[] { "x", "y" }));
        await Insert(table, ("name", "b"), ("n", 2.5), ("s", "2026.12.2"), ("d", new DateTime(2021, 1, 1, 0, 0, 0, DateTimeKind.Utc)), ("on", false),
            ("tags", new[] { "z" }));
        await Insert(table, ("name", "c"), ("n", 3L), ("s", "B"), ("d", new DateTime(2022, 1, 1, 0, 0, 0, DateTimeKind.Utc)));
        // Leaves out "n", "d" and "on" on purpose: this is the row that shows how conditions and
        // ordering treat a missing value.
        await Insert(table, ("name", "d"), ("s", "a"), ("tags", new[] { "y" }));
        return table;
    }

    /// <summary>
    /// Maps a case name to a function that adds conditions to a query and to the names it must
    /// select, listed in ordinal order because the test sorts what it gets. Missing values are the
    /// subtle part: "not equal" on "n" takes d, which has no "n", but range conditions leave such
    /// rows out, so "on" up to true gives only a and b. In the replacement case, keeping both
    /// conditions on "s" would match nothing; the answer c shows that the later one won.
    /// </summary>
    private static readonly Dictionary<string, (Func<CloudQuery, CloudQuery> Build, string[] Expected)> s_queries = new()
    {
        ["equal integer"] = (q => q.WhereEqualTo("n", 3), ["c"]),
        ["equal integer to double"] = (q => q.WhereEqualTo("n", 3.0), ["c"]),
        ["equal float"] = (q => q.WhereEqualTo("n", 2.5f), ["b"]),
        ["equal text"] = (q => q.WhereEqualTo("s", "B"), ["c"]),
        ["equal bool"] = (q => q.WhereEqualTo("on", true), ["a"]),
        ["equal date"] = (q => q.WhereEqualTo("d", new DateTime(2021, 1, 1, 0, 0, 0, DateTimeKind.Utc)), ["b"]),
        ["not equal counts missing as different"] = (q => q.WhereNotEqualTo("n", 3), ["a", "b", "d"]),
        ["not equal bool"] = (q => q.WhereNotEqualTo("on", true), ["b", "c", "d"]),
        ["greater than across number kinds"] = (q => q.WhereGreaterThan("n", 1.5f), ["b", "c"]),
        ["less than or equal across number kinds"] = (q => q.WhereLessThanOrEqualTo("n", 2.5), ["a", "b"]),
        ["range on one column"] = (q => q.WhereGreaterThan("n", 1).WhereLessThanOrEqualTo("n", 3), ["b", "c"]),
        ["greater than on text by code point"] = (q => q.WhereGreaterThan("s", "2026.12.18"), ["b", "c", "d"]),
        ["less than or equal on text"] = (q => q.WhereLessThanOrEqualTo("s", "B"), ["a", "b", "c"]),
        ["greater than on dates"] = (q => q.WhereGreaterThan("d", new DateTime(2020, 6, 1, 0, 0, 0, DateTimeKind.Utc)), ["b", "c"]),
        ["less than or equal on dates"] = (q => q.WhereLessThanOrEqualTo("d", new DateTime(2021, 1, 1, 0, 0, 0, DateTimeKind.Utc)), ["a", "b"]),
        ["contained in texts"] = (q => q.WhereContainedIn("s", new[] { "B", "a", "zz" }), ["c", "d"]),
        ["contained in numbers"] = (q => q.WhereContainedIn("n", new object[] { 1, 3.0 }), ["a", "c"]),
        ["contained in nothing"] = (q => q.WhereContainedIn("s", Array.Empty<string>()), []),
        ["later condition of one kind replaces the earlier"] = (q => q.WhereEqualTo("s", "a").WhereEqualTo("s", "B"), ["c"]),
        ["greater than true"] = (q => q.WhereGreaterThan("on", true), []),
        ["less than or equal to true"] = (q => q.WhereLessThanOrEqualTo("on", true), ["a", "b"]),
        // On an array column the server takes contained-in and not-equal element by element; the embedded default does the same.
        ["contained in on an array column matches any element"] = (q => q.WhereContainedIn("tags", new[] { "y", "q" }), ["a", "d"]),
        ["contained in of another kind on an array column matches nothing"] = (q => q.WhereContainedIn("tags", new[] { 1 }), []),
        // An empty list matches nothing on an array column too, not the rows without an array.
        ["contained in nothing on an array column matches nothing"] = (q => q.WhereContainedIn("tags", Array.Empty<string>()), []),
        ["not equal on an array column leaves out arrays holding the value and rows without one"] = (q => q.WhereNotEqualTo("tags", "y"), ["b"]),
    };

    /// <summary>
    /// Only the names travel as theory data, and the test looks the functions up again. An entry
    /// added to s_queries becomes a test case without further changes.
    /// </summary>
    public static TheoryData<string> QueryCases => new(s_queries.Keys);

    [SkippableTheory]
    [MemberData(nameof(QueryCases))]
    public async Task ConditionsSelectTheRowsTheyDescribe(string name)
    {
        var table = await QueryRows();
        var (build, expected) = s_queries[name];
        // No order is set on these queries, so the names are sorted before they are compared.
        var rows = await All(build(new CloudQuery(table)));
        Assert.Equal(expected, Names(rows).Order(StringComparer.Ordinal));
        // Builds the query afresh and counts it, so that counting and fetching are held to the
        // same reading of the conditions.
        var count = await Within(Database.CountAsync(build(new CloudQuery(table))));
        Assert.Equal(expected.Length, count.Value);
    }

    [SkippableFact]
    public async Task OrJoinsQueriesAndTakesFurtherConditions()
    {
        var table = await QueryRows();
        // The first branch selects a by its number and the second selects d by its text, so the
        // answer needs both branches.
        var either = CloudQuery.Or(new CloudQuery(table).WhereEqualTo("n", 1), new CloudQuery(table).WhereEqualTo("s", "a"));
        Assert.Equal(["a", "d"], Names(await All(either)).Order(StringComparer.Ordinal));

        // The branches select a and c. The condition added to the joined query applies to the
        // combined result and removes c, whose "s" is "B".
        var narrowed = CloudQuery.Or(new CloudQuery(table).WhereEqualTo("n", 1), new CloudQuery(table).WhereEqualTo("n", 3))
            .WhereNotEqualTo("s", "B");
        Assert.Equal(["a"], Names(await All(narrowed)));
    }

    [SkippableFact]
    public async Task OrderPutsMissingValuesLastGoingUpAndFirstGoingDown()
    {
        // Rows a, b and c hold 1, 2.5 and 3 in "n" and d holds none, so the place of d shows where
        // missing values go.
        var table = await QueryRows();
        Assert.Equal(["a", "b", "c", "d"], Names(await All(new CloudQuery(table).OrderBy("n"))));
        // The contract asked for missing values last both ways; the server's database sorts a missing
        // value above every value, so going down it comes first. The embedded default does the same.
        Assert.Equal(["d", "c", "b", "a"], Names(await All(new CloudQuery(table).OrderByDescending("n"))));
    }

    [SkippableFact]
    public async Task OrderIsStableAndThenByBreaksTies()
    {
        var table = Table("Scores");
        // The three arrays are read in parallel by index. Scores and groups repeat, so ordering by
        // one of them leaves ties: first, third and fifth all score 10, second and fourth 20.
        string[] names = ["first", "second", "third", "fourth", "fifth"];
        int[] scores = [10, 20, 10, 20, 10];
        string[] groups = ["x", "y", "y", "x", "x"];
        for (int i = 0; i < names.Length; i++)
        {
            await Insert(table, ("name", names[i]), ("score", scores[i]), ("group", groups[i]));
            // Creation times to the millisecond order the ties on the server.
            await Task.Delay(3);
        }

        // Ties keep creation order even when the sort goes down: second stays before fourth, so a
        // descending order may not be made by reversing an ascending one.
        Assert.Equal(["second", "fourth", "first", "third", "fifth"], Names(await All(new CloudQuery(table).OrderByDescending("score"))));
        // Group breaks the ties within each score: for 20, fourth (x) comes before second (y).
        // First and fifth share both score and group, so they fall back to creation order.
        Assert.Equal(["fourth", "second", "first", "fifth", "third"],
            Names(await All(new CloudQuery(table).OrderByDescending("score").ThenBy("group"))));
        // Three keys with mixed directions. Group y comes first, with third (10) before second
        // (20). In group x, first and fifth tie on 10, and the descending creation time puts the
        // later one, fifth, ahead; fourth (20) ends the list.
        Assert.Equal(["third", "second", "fifth", "first", "fourth"],
            Names(await All(new CloudQuery(table).OrderByDescending("group").ThenBy("score").ThenByDescending(CloudNames.CreatedAt))));
    }

    [SkippableFact]
    public async Task LimitAndSelectionShapeTheAnswer()
    {
        var table = await QueryRows();
        // The limit applies after ordering, so these are the two lowest values of "n" and not just
        // any two rows.
        var limited = await All(new CloudQuery(table).OrderBy("n").Limit(2));
        Assert.Equal(["a", "b"], Names(limited));
        // A limit of zero means no rows; it must not be taken as "no limit".
        Assert.Empty(await All(new CloudQuery(table).Limit(0)));

        var selected = await All(new CloudQuery(table).WhereEqualTo("name", "a").Select("name", "on"));
        var row = Assert.Single(selected);
        // Columns holds exactly the selected names. The id and the two times are kept apart from
        // it and come back even though Select did not ask for them.
        Assert.Equal(["name", "on"], row.Columns.Order(StringComparer.Ordinal));
        Assert.NotNull(row.ObjectId);
        Assert.NotNull(row.CreatedAt);
        Assert.NotNull(row.UpdatedAt);
    }

    [SkippableFact]
    public async Task ServerTimesCompareAndSort()
    {
        var table = Table("Times");
        var early = await Insert(table, ("name", "early"));
        // Times are kept to the millisecond, so the pause makes sure that the two rows get
        // different ones.
        await Task.Delay(20);
        var late = await Insert(table, ("name", "late"));
        Assert.NotNull(early.CreatedAt);
        // A row that has been saved once has the same creation and update time.
        Assert.Equal(early.CreatedAt, early.UpdatedAt);
        Assert.True(late.CreatedAt > early.CreatedAt);

        // The comparison is strict, and early's own time is the bound, so early itself must drop
        // out. This works only if the time held by the client is exactly the stored one.
        Assert.Equal(["late"], Names(await All(new CloudQuery(table).WhereGreaterThan(CloudNames.CreatedAt, early.CreatedAt!.Value))));
        Assert.Equal(["early"], Names(await All(new CloudQuery(table).WhereLessThanOrEqualTo(CloudNames.UpdatedAt, early.UpdatedAt!.Value))));
        Assert.Equal(["late", "early"], Names(await All(new CloudQuery(table).OrderByDescending(CloudNames.CreatedAt))));

        var read = await First(new CloudQuery(table).WhereEqualTo("name", "early"));
        // The times that the save put on the local row must equal the ones a later read returns.
        Assert.Equal(early.CreatedAt, read!.CreatedAt);
        Assert.Equal(early.UpdatedAt, read.UpdatedAt);
    }

    /// <summary>Players p1 (level 3), p2 (level 1) and p3 (level 5), and one score row per player.</summary>
    private async Task<(string Players, string Scores, CloudRow[] People)> PlayersAndScores()
    {
        string players = Table("Players"), scores = Table("Scores");
        // Only p1 has a photo. It lets the include test check that bytes also survive inside a row
        // that was fetched through a pointer.
        var p1 = await Insert(players, ("name", "p1"), ("level", 3), ("photo", new byte[] { 9, 8, 7 }));
        var p2 = await Insert(players, ("name", "p2"), ("level", 1));
        var p3 = await Insert(players, ("name", "p3"), ("level", 5));
        await Insert(scores, ("name", "s1"), ("value", 100), ("who", p1.ToPointer()));
        await Insert(scores, ("name", "s2"), ("value", 200), ("who", p2.ToPointer()));
        await Insert(scores, ("name", "s3"), ("value", 300), ("who", p3.ToPointer()));
        // The array keeps the order of creation, so people[0] is p1, people[1] is p2 and people[2]
        // is p3; the tests pick players by these positions.
        return (players, scores, [p1, p2, p3]);
    }

    [SkippableFact]
    public async Task MatchesQueryAndIncludeBringThePointedToRows()
    {
        var (players, scores, people) = await PlayersAndScores();
        // The inner query runs on the players table and the outer one on scores. Level above 2
        // keeps p1 (3) and p3 (5), so s2, which points to p2, is left out.
        var query = new CloudQuery(scores)
            .WhereMatchesQuery("who", new CloudQuery(players).WhereGreaterThan("level", 2))
            .Include("who")
            .OrderBy("value");

        var rows = await All(query);

        Assert.Equal(["s1", "s3"], Names(rows));
        var who = Assert.IsType<CloudPointer>(rows[0]["who"]);
        // Including the row must not change the pointer's identity: it still equals a pointer made
        // from p1 directly.
        Assert.Equal(people[0].ToPointer(), who);
        Assert.NotNull(who.Row);
        Assert.Equal(people[0].ObjectId, who.Row.ObjectId);
        Assert.Equal("p1", who.Row["name"]);
        Assert.Equal(3L, who.Row["level"]);
        Assert.Equal(new byte[] { 9, 8, 7 }, who.Row["photo"]);
        Assert.NotNull(who.Row.CreatedAt);

        // Compares a pointer column with a pointer value. Without Include the answer carries only
        // the pointer, and its Row is null.
        var plain = await First(new CloudQuery(scores).WhereEqualTo("who", people[1].ToPointer()));
        Assert.Equal("s2", plain!["name"]);
        Assert.Null(Assert.IsType<CloudPointer>(plain["who"]).Row);
    }

    [SkippableFact]
    public async Task AnIncludedPointerToADeletedRowIsLeftOut()
    {
        var (_, scores, people) = await PlayersAndScores();
        // Deletes p2 while s2 still points to it. The delete must succeed and leave the score row
        // in place.
        var deleted = await Within(Database.DeleteAsync(people[1].TableName, people[1].ObjectId!));
        Assert.True(deleted.IsSuccess, deleted.ToString());

        var rows = await All(new CloudQuery(scores).Include("who").OrderBy("value"));

        Assert.Equal(["s1", "s2", "s3"], Names(rows));
        Assert.NotNull(((CloudPointer)rows[0]["who"]!).Row);
        // The score row itself stays in the answer, but its "who" column is absent instead of
        // being a pointer with a null Row. Code that uses Include has to allow for that.
        Assert.False(rows[1].ContainsColumn("who"));
    }

    [SkippableFact]
    public async Task ScoresOfAPlayerWithRecentEventsAndAllOthers()
    {
        var (players, scores, people) = await PlayersAndScores();
        var p1 = people[0].ToPointer();
        var old = await Insert(scores, ("name", "old event"), ("type", "Events"), ("value", 1), ("who", p1));
        await Task.Delay(20);
        // Takes the old event's own creation time as the cutoff. Because the later condition is a
        // strict "greater than", the old event is excluded, and the pause before it makes sure
        // that the new event falls after it.
        var cutoff = old.CreatedAt!.Value;
        await Insert(scores, ("name", "new event"), ("type", "Events"), ("value", 2), ("who", p1));
        await Insert(scores, ("name", "campaign"), ("type", "Campaign"), ("value", 3), ("who", p1));
        await Insert(scores, ("name", "someone else"), ("type", "Campaign"), ("value", 4), ("who", people[2].ToPointer()));

        var recentEvents = new CloudQuery(scores).WhereEqualTo("type", "Events").WhereGreaterThan(CloudNames.CreatedAt, cutoff);
        var otherTypes = new CloudQuery(scores).WhereNotEqualTo("type", "Events");
        var owner = new CloudQuery(players).WhereEqualTo("name", "p1");
        // Reads as (recent events or other types) and owned by p1. Rows s2, s3 and "someone else"
        // pass the second branch but belong to other players, so the condition on "who" removes
        // them.
        var query = CloudQuery.Or(recentEvents, otherTypes).WhereMatchesQuery("who", owner).Include("who");

        var rows = await All(query);

        // s1 has no type: it differs from "Events", so the second branch takes it.
        Assert.Equal(["campaign", "new event", "s1"], Names(rows).Order(StringComparer.Ordinal));
        // Checks the included row on each result, so the ownership condition and the Include are
        // shown to work together on a joined query.
        Assert.All(rows, r => Assert.Equal("p1", ((CloudPointer)r["who"]!).Row!["name"]));
    }

    // ---- Requests ----

    [SkippableFact]
    public async Task FirstRowFollowsTheOrderAndIsNullWhenNothingMatches()
    {
        var table = await QueryRows();
        // Row d has no date and would sort last, so the earliest date, that of a, comes first.
        Assert.Equal("a", (await First(new CloudQuery(table).OrderBy("d")))!["name"]);
        // The condition on "n" matters here: going down, a missing value sorts first, so without
        // it d would be the answer instead of c.
        Assert.Equal("c", (await First(new CloudQuery(table).WhereGreaterThan("n", 0).OrderByDescending("n")))!["name"]);
        Assert.Null(await First(new CloudQuery(table).WhereEqualTo("s", "nobody")));
        // The table name is new and nothing was ever saved to it. Reading it must succeed with no
        // row and not fail because the table is unknown.
        Assert.Null(await First(new CloudQuery(Table("Empty"))));
        // A limit of zero set by the caller still holds when only the first row is asked for.
        Assert.Null(await First(new CloudQuery(table).Limit(0)));
    }

    [SkippableFact]
    public async Task AllRowsComeBackPastTheServersPageSize()
    {
        var table = Table("Many");
        const int rows = 130;
        // ToArray starts all the saves before any is awaited, so they overlap and creation order
        // need not follow i. That is why the reads below sort by "i".
        var saves = Enumerable.Range(0, rows).Select(i =>
        {
            var row = new CloudRow(table);
            row["i"] = i;
            return Database.SaveAsync(row);
        }).ToArray();
        Assert.All(await Within(Task.WhenAll(saves)), s => Assert.True(s.IsSuccess, s.ToString()));

        var all = await All(new CloudQuery(table).OrderBy("i"));
        Assert.Equal(Enumerable.Range(0, rows).Select(i => (long)i), all.Select(r => (long)r["i"]!));
        // Equal counts of rows and distinct ids show that no row came back twice where one page
        // ends and the next begins.
        Assert.Equal(all.Count, all.Select(r => r.ObjectId).Distinct().Count());

        var limited = await All(new CloudQuery(table).OrderByDescending("i").Limit(105));
        Assert.Equal(105, limited.Count);
        Assert.Equal(rows - 1, (long)limited[0]["i"]!);
        // Going down from 129, the 105th value is 25, which is 130 - 105. Together with the count
        // this shows the limit being met exactly.
        Assert.Equal(rows - 105, (long)limited[^1]["i"]!);

        // Counting ignores the limit: the answer is all 130 matching rows, not 3.
        Assert.Equal(rows, (await Within(Database.CountAsync(new CloudQuery(table).Limit(3)))).Value);
        Assert.Equal(0, (await Within(Database.CountAsync(new CloudQuery(Table("Empty"))))).Value);
    }

    [SkippableFact]
    public async Task SavingAnExistingRowSendsOnlyTheChangedColumns()
    {
        var table = Table("Prefs");
        var original = await Insert(table, ("player_id", "P1"), ("coins", 10), ("gems", 1), ("old", "x"));
        var createdAt = original.CreatedAt;

        var mine = (await First(new CloudQuery(table).WhereEqualTo("player_id", "P1")))!;
        // A second, separate read of the same row plays the part of another client, so each copy
        // has its own values and its own record of changes.
        var theirs = (await First(new CloudQuery(table).WhereEqualTo("player_id", "P1")))!;
        Assert.False(mine.HasChanges);
        mine["coins"] = 25;
        // This copy still holds the old 10 coins. If its save sent the whole row, it would undo
        // the 25 written by the other copy, which is saved first.
        theirs["gems"] = 7;
        theirs.Remove("old");
        // Lets the clock move on so that the update time comes out strictly later than the
        // creation time, as asserted below.
        await Task.Delay(5);
        Assert.True((await Within(Database.SaveAsync(mine))).IsSuccess);
        var second = await Within(Database.SaveAsync(theirs));
        Assert.True(second.IsSuccess, second.ToString());
        // A successful save returns the instance it was given, with its changes cleared and its
        // update time refreshed, so the caller can go on using it.
        Assert.Same(theirs, second.Value);
        Assert.False(theirs.HasChanges);

        var stored = (await First(new CloudQuery(table).WhereEqualTo("player_id", "P1")))!;
        Assert.Equal(25L, stored["coins"]);
        Assert.Equal(7L, stored["gems"]);
        Assert.False(stored.ContainsColumn("old"));
        Assert.Equal(original.ObjectId, stored.ObjectId);
        Assert.Equal(createdAt, stored.CreatedAt);
        Assert.True(stored.UpdatedAt > createdAt);
        Assert.Equal(theirs.UpdatedAt, stored.UpdatedAt);
    }

    [SkippableFact]
    public async Task AReferenceRowChangesOnlyWhatIsSetOnIt()
    {
        var table = Table("Prefs");
        var original = await Insert(table, ("player_id", "P1"), ("coins", 10), ("gems", 1));

        // Builds a row from its id alone, without reading it first. Only what is set or removed on
        // it may reach the database, so "player_id", which the reference does not hold, has to
        // survive.
        var reference = CloudRow.Reference(table, original.ObjectId!);
        reference["coins"] = 11;
        reference.Remove("gems");
        var saved = await Within(Database.SaveAsync(reference));

        Assert.True(saved.IsSuccess, saved.ToString());
        var stored = (await First(new CloudQuery(table)))!;
        Assert.Equal(["coins", "player_id"], stored.Columns.Order(StringComparer.Ordinal));
        Assert.Equal(11L, stored["coins"]);
    }

    [SkippableFact]
    public async Task WritesToRowsThatDoNotExistFail()
    {
        var table = Table("Rows");
        await Insert(table, ("name", "kept"));

        var missing = CloudRow.Reference(table, "NoSuchRow1");
        missing["name"] = "ghost";
        // Saving a row that has an id is an update only: when the id is unknown, the save must
        // fail and must not create the row. The read at the end of the test confirms that no
        // "ghost" appeared.
        var update = await Within(Database.SaveAsync(missing));
        Assert.Equal(CloudStatus.Failed, update.Status);
        Assert.Equal(CloudErrorCode.ObjectNotFound, update.ErrorCode);

        var delete = await Within(Database.DeleteAsync(table, "NoSuchRow1"));
        Assert.Equal(CloudStatus.Failed, delete.Status);
        Assert.Equal(CloudErrorCode.ObjectNotFound, delete.ErrorCode);

        Assert.Equal(["kept"], Names(await All(new CloudQuery(table))));
    }

    [SkippableFact]
    public async Task DeleteRemovesTheRowOnce()
    {
        var table = Table("Rows");
        var gone = await Insert(table, ("name", "gone"));
        await Insert(table, ("name", "kept"));

        var first = await Within(Database.DeleteAsync(table, gone.ObjectId!));
        // Deleting is not idempotent: a repeated delete reports ObjectNotFound, so callers that
        // retry have to expect that code.
        var second = await Within(Database.DeleteAsync(table, gone.ObjectId!));

        Assert.True(first.IsSuccess, first.ToString());
        Assert.True(first.Value);
        Assert.Equal(CloudErrorCode.ObjectNotFound, second.ErrorCode);
        Assert.Equal(["kept"], Names(await All(new CloudQuery(table))));
        Assert.Null(await First(new CloudQuery(table).WhereEqualTo(CloudNames.ObjectId, gone.ObjectId!)));
    }

    /// <summary>
    /// The labels must match the case labels of the switch in the test below. A label without a
    /// case would save only the harmless name change, and the test would then fail because the save
    /// succeeds.
    /// </summary>
    public static TheoryData<string, int> RefusedWrites => new()
    {
        { "text into a number column", CloudErrorCode.IncorrectType },
        { "pointer to another table", CloudErrorCode.IncorrectType },
        { "empty byte array", CloudErrorCode.IncorrectType },
        { "map key with a dot", CloudErrorCode.InvalidNestedKey },
        { "map key with a dollar", CloudErrorCode.InvalidNestedKey },
    };

    [SkippableTheory]
    [MemberData(nameof(RefusedWrites))]
    public async Task WritesTheServerRefusesFailAndChangeNothing(string write, int errorCode)
    {
        var table = Table("Typed");
        var other = await Insert(Table("Other"), ("name", "other"));
        var players = await Insert(Table("Players"), ("name", "player"));
        // This first save settles what the columns hold: numbers in "n", and in "who" pointers to
        // the Players table. The first two refused writes go against that.
        var row = await Insert(table, ("n", 1), ("who", players.ToPointer()));

        // A valid change sent along with the refused one. It must not be stored either, which
        // shows that a save is taken or refused as a whole.
        row["name"] = "changed";
        switch (write)
        {
            case "text into a number column": row["n"] = "one"; break;
            case "pointer to another table": row["who"] = other.ToPointer(); break;
            case "empty byte array": row["photo"] = Array.Empty<byte>(); break;
            case "map key with a dot": row["map"] = new Dictionary<string, object?> { ["a.b"] = 1 }; break;
            case "map key with a dollar": row["map"] = new Dictionary<string, object?> { ["$where"] = 1 }; break;
        }
        var result = await Within(Database.SaveAsync(row));

        Assert.Equal(CloudStatus.Failed, result.Status);
        Assert.Equal(errorCode, result.ErrorCode);
        // A refused save keeps the pending changes on the row, so the caller can correct the bad
        // column and save again.
        Assert.True(row.HasChanges);
        var stored = (await First(new CloudQuery(table)))!;
        Assert.False(stored.ContainsColumn("name"));
        Assert.Equal(1L, stored["n"]);
    }

    [SkippableFact]
    public async Task RemovingAColumnTheTableNeverHadIsLeftOutWhenTheRowIsKnownAndFailsOtherwise()
    {
        var table = Table("Rows");
        var row = await Insert(table, ("name", "a"));

        // A row this client read or saved knows its columns: the removal changes nothing and is not sent.
        row["name"] = "b";
        row.Remove("never_there");
        var known = await Within(Database.SaveAsync(row));
        Assert.True(known.IsSuccess, known.ToString());
        // The valid change in the same save went through, so leaving out the removal did not drop
        // the rest of the update.
        Assert.Equal("b", (await First(new CloudQuery(table)))!["name"]);

        // A reference knows nothing of the stored row: the server's database refuses the whole update as a
        // client's (never as a fault of its own), and the embedded default does the same.
        var reference = CloudRow.Reference(table, row.ObjectId!);
        reference["name"] = "c";
        reference.Remove("never_there");
        var blind = await Within(Database.SaveAsync(reference));
        Assert.Equal((CloudStatus.Failed, CloudErrorCode.InvalidKeyName), (blind.Status, blind.ErrorCode));
        // The name is still "b": the valid change to "c" was refused together with the removal.
        Assert.Equal("b", (await First(new CloudQuery(table)))!["name"]);
    }

    /// <summary>The server's database cannot compare across kinds: a refusal of the query, never a fault of the server's.</summary>
    [SkippableFact]
    public async Task AQueryComparingAColumnWithAnotherKindIsRefused()
    {
        var table = await QueryRows();
        // "n" holds numbers and "s" holds texts, so each of the three queries compares across
        // kinds. Fetching all, fetching the first and counting must refuse alike, with
        // InvalidQuery and not with an empty answer.
        var greater = await Within(Database.GetAllAsync(new CloudQuery(table).WhereGreaterThan("n", "a")));
        var equal = await Within(Database.GetFirstAsync(new CloudQuery(table).WhereEqualTo("s", 5)));
        var counted = await Within(Database.CountAsync(new CloudQuery(table).WhereEqualTo("s", 5)));
        Assert.Equal((CloudStatus.Failed, CloudErrorCode.InvalidQuery), (greater.Status, greater.ErrorCode));
        Assert.Equal((CloudStatus.Failed, CloudErrorCode.InvalidQuery), (equal.Status, equal.ErrorCode));
        Assert.Equal((CloudStatus.Failed, CloudErrorCode.InvalidQuery), (counted.Status, counted.ErrorCode));
    }

    [SkippableFact]
    public async Task AConditionOnAColumnTheTableNeverHadMatchesNothing()
    {
        // The contract says a missing column always differs, and so it does for a row that lacks a
        // column other rows have (the "not equal" cases above). But when no row of the table ever had
        // the column, the server answers no rows at all, even for "not equal" and inside an or; the
        // embedded default does the same.
        var table = await QueryRows();
        Assert.Empty(await All(new CloudQuery(table).WhereNotEqualTo("never_there", "x")));
        // The first branch alone would select a, but one branch naming an unknown column empties
        // the whole joined query.
        Assert.Empty(await All(CloudQuery.Or(new CloudQuery(table).WhereEqualTo("name", "a"), new CloudQuery(table).WhereEqualTo("never_there", 1))));
        Assert.Equal(0, (await Within(Database.CountAsync(new CloudQuery(table).WhereNotEqualTo("never_there", "x")))).Value);
        // Ordering by such a column orders nothing: the rows keep creation order.
        Assert.Equal(["a", "b", "c", "d"], Names(await All(new CloudQuery(table).OrderByDescending("never_there"))));
    }

    [SkippableFact]
    public async Task GetUtcTimeAnswersTheServerTimeWithAZoneDesignator()
    {
        var result = await Within(Database.CallFunctionAsync("getUtcTime"));

        Assert.True(result.IsSuccess, result.ToString());
        // Requires a zone at the end, either Z or an offset. Without one, the parse below would
        // take the text as local time and the result would depend on the machine.
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d(\.\d+)?(Z|[+-]\d\d:\d\d)$", result.Value);
        Assert.True(DateTimeOffset.TryParse(result.Value, System.Globalization.CultureInfo.InvariantCulture,
            System.Globalization.DateTimeStyles.None, out var time));
        // How close the answer must be depends on whose clock it came from, so the comparison is
        // left to the derived class.
        AssertServerTime(time);
    }

    /// <summary>Checks the time that getUtcTime answered against what this database's clock says.</summary>
    protected abstract void AssertServerTime(DateTimeOffset time);

    [SkippableFact]
    public async Task AnUnknownFunctionFails()
    {
        var result = await Within(Database.CallFunctionAsync("noSuchFunction", new Dictionary<string, object?> { ["a"] = 1 }));
        Assert.Equal(CloudStatus.Failed, result.Status);
        // An unknown function name is reported with the code for a failed script.
        Assert.Equal(CloudErrorCode.ScriptFailed, result.ErrorCode);
    }

    // ---- Outcomes and threads ----

    [SkippableFact]
    public async Task ACancelledRequestCompletesAsCancelledAndWritesNothing()
    {
        var table = Table("Cancelled");
        using var cancelled = new CancellationTokenSource();
        // Cancelling before any request starts leaves nothing to timing: each call sees a token
        // that is already cancelled.
        cancelled.Cancel();
        var row = new CloudRow(table);
        row["name"] = "never";

        // Cancellation must come back as a status on the result. If the task itself were
        // cancelled, this await would throw and the test would fail here.
        var save = await Within(Database.SaveAsync(row, cancelled.Token));
        var read = await Within(Database.GetAllAsync(new CloudQuery(table), cancelled.Token));
        var count = await Within(Database.CountAsync(new CloudQuery(table), cancelled.Token));
        var function = await Within(Database.CallFunctionAsync("getUtcTime", null, cancelled.Token));

        Assert.Equal(CloudStatus.Cancelled, save.Status);
        // No id was given to the row, so it still counts as new and can be saved later.
        Assert.Null(row.ObjectId);
        Assert.Equal(CloudStatus.Cancelled, read.Status);
        Assert.Equal(CloudStatus.Cancelled, count.Status);
        Assert.Equal(CloudStatus.Cancelled, function.Status);
        // Reads without the cancelled token, since only a request that really runs can show that
        // nothing was written.
        Assert.Empty(await All(new CloudQuery(table)));
    }

    [SkippableFact]
    public async Task CompletionsRunOnWorkerThreadsAndMayIssueTheNextRequest()
    {
        var table = Table("Chain");
        var database = Database;
        int callerThread = Environment.CurrentManagedThreadId;
        // RunContinuationsAsynchronously keeps the rest of the test from running inside SetResult,
        // on the thread that is still busy with the database's callback.
        var done = new TaskCompletionSource<(bool Worker, int Thread, CloudResult<CloudRow?>? Read)>(TaskCreationOptions.RunContinuationsAsynchronously);
        var row = new CloudRow(table);
        row["name"] = "chained";

        database.Save(row, saved =>
        {
            // The thread is recorded in the first callback, before the next request is issued, so
            // the result describes the completion of Save and not that of GetFirst.
            bool worker = Thread.CurrentThread.IsThreadPoolThread;
            int thread = Environment.CurrentManagedThreadId;
            if (!saved.IsSuccess)
            {
                // Completes with a null read when the save fails, so the test ends at the
                // assertions instead of waiting out its patience.
                done.SetResult((worker, thread, null));
                return;
            }
            // Issues a request from inside a completion callback. An implementation that held a
            // lock or blocked its only worker during callbacks could hang here, and the bounded
            // wait below would report it.
            database.GetFirst(new CloudQuery(table).WhereEqualTo(CloudNames.ObjectId, saved.Value!.ObjectId!),
                read => done.SetResult((worker, thread, read)));
        });
        var (onWorker, completionThread, result) = await done.Task.WaitAsync(Patience);

        Assert.True(onWorker);
        Assert.NotEqual(callerThread, completionThread);
        Assert.NotNull(result);
        Assert.Equal("chained", result.Value!["name"]);
    }

    [SkippableFact]
    public async Task RequestsFromManyThreadsAllComplete()
    {
        var table = Table("Concurrent");
        var database = Database;
        const int threads = 8, perThread = 10;
        // Both bags are filled from several threads at once, so they have to be concurrent
        // collections. Failures are gathered and checked at the end, which lets the other workers
        // finish.
        var ids = new ConcurrentBag<string>();
        var failures = new ConcurrentBag<string>();
        // LongRunning asks for a dedicated thread, which serves only up to the first await that
        // has to wait. StartNew returns a task around the async task; Unwrap makes one that ends
        // with the loop, and without it WhenAll would finish while requests were still running.
        var workers = Enumerable.Range(0, threads).Select(t => Task.Factory.StartNew(async () =>
        {
            for (int i = 0; i < perThread; i++)
            {
                var row = new CloudRow(table);
                row["thread"] = t;
                row["i"] = i;
                var saved = await database.SaveAsync(row);
                if (saved.IsSuccess) ids.Add(row.ObjectId!); else failures.Add(saved.ToString());
                var read = await database.GetAllAsync(new CloudQuery(table).WhereEqualTo("thread", t));
                // Each worker reads only the rows with its own thread number, so after i + 1 saves
                // it must find exactly i + 1, whatever the others do. A smaller count means that a
                // finished save was not yet visible.
                if (!read.IsSuccess || read.Value!.Count != i + 1) failures.Add("thread " + t + " read " + read);
            }
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap()).ToArray();
        // The awaits inside the workers have no limit of their own, so this one wait bounds all of
        // them.
        await Task.WhenAll(workers).WaitAsync(Patience * 2);

        Assert.Empty(failures);
        // 8 threads with 10 saves each must give 80 different ids, which would show two
        // simultaneous saves being handed the same one.
        Assert.Equal(threads * perThread, ids.Distinct().Count());
        Assert.Equal(threads * perThread, (await Within(database.CountAsync(new CloudQuery(table)))).Value);
    }
}
