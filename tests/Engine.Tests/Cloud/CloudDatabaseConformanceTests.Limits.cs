/*
 * Probes nesting depth, value size, column count, empty match sets and unusual row ids right at
 * their limits. The usual pattern is to store something at the limit, try one step past it, then
 * read the table back to see that only the accepted rows are there. Where the refusal appears
 * differs: nesting that is too deep throws when the value is assigned, while size and column
 * limits come back as a Failed save that names the column. Nested and SizedValue build the inputs,
 * and a second call gives an equal value to compare with what was read.
 */
using Engine.Cloud;

namespace Engine.Tests.Cloud;

/// <summary>Values and queries at the limits where the server and the embedded default would part ways: both answer alike.</summary>
public abstract partial class CloudDatabaseConformanceTests
{
    /// <summary>
    /// Wraps the text "core" in the given number of containers, from the inside out: 2 levels of
    /// lists give [["core"]], and 0 gives the bare text. The text itself is not counted as a level.
    /// </summary>
    private static object Nested(int levels, bool lists)
    {
        object value = "core";
        for (int i = 0; i < levels; i++)
            value = lists ? new List<object?> { value } : new Dictionary<string, object?> { ["k"] = value };
        return value;
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task ValuesNestedUpTo32LevelsReadBackAndDeeperOnesAreRefusedAtTheCall(bool lists)
    {
        var table = Table("Deep");
        var row = await Insert(table, ("name", "deepest"), ("v", Nested(32, lists)));

        // One level more than the row just stored, and refused on assignment, so this row never
        // gets as far as a save.
        var error = Assert.ThrowsAny<ArgumentException>(() => new CloudRow(table)["v"] = Nested(33, lists));
        Assert.Contains("32 levels", error.Message);
        Assert.ThrowsAny<ArgumentException>(() => Database.CallFunction("getUtcTime", new Dictionary<string, object?> { ["v"] = Nested(33, lists) }, _ => { }));
        var read = await First(new CloudQuery(table).WhereEqualTo(CloudNames.ObjectId, row.ObjectId!));
        Assert.Equal(Canonical(Nested(32, lists)), Canonical(read!["v"]));
        Assert.Equal(["deepest"], Names(await All(new CloudQuery(table))));
    }

    [SkippableFact]
    public async Task AnEmptyListAndAMatchedQueryThatMatchesNothingAnswerNoRowsNotTheRowsWithoutTheColumn()
    {
        var (players, scores, _) = await PlayersAndScores();
        // This row has no who column. It would turn up in the results if an empty set of
        // candidates were taken to match a missing value.
        await Insert(scores, ("name", "nobody's"), ("value", 5));
        var none = new CloudQuery(players).WhereGreaterThan("level", 100);
        var queries = new[]
        {
            new CloudQuery(scores).WhereContainedIn("name", Array.Empty<string>()),
            new CloudQuery(scores).WhereContainedIn("who", Array.Empty<CloudPointer>()),
            new CloudQuery(scores).WhereMatchesQuery("who", none),
        };

        foreach (var query in queries)
            Assert.Empty(await All(query));
        // The count is checked as well, since it must succeed with zero and not fail for want of
        // matches.
        Assert.Equal(0L, (await Within(Database.CountAsync(queries[2]))).Value);
        // The or still answers its other branch.
        Assert.Equal(["s1"], Names(await All(CloudQuery.Or(new CloudQuery(scores).WhereEqualTo("name", "s1"), queries[2]))));
    }

    /// <summary>
    /// In a URL path "." and ".." are resolved away, so an id put there as it stands would address
    /// something other than the row. Unlike ids with a NUL, these are accepted by Reference and
    /// must fail later, as rows that do not exist.
    /// </summary>
    [SkippableTheory]
    [InlineData(".")]
    [InlineData("..")]
    public async Task RowIdsThatAreDotSegmentsAreMissingRows(string id)
    {
        var table = Table("Dots");
        await Insert(table, ("name", "kept"));

        var ghost = CloudRow.Reference(table, id);
        // Saving a reference that has an id is an update, so the result must be ObjectNotFound and
        // no row called ghost may be created.
        ghost["name"] = "ghost";
        var update = await Within(Database.SaveAsync(ghost));
        Assert.Equal((CloudStatus.Failed, CloudErrorCode.ObjectNotFound), (update.Status, update.ErrorCode));
        var delete = await Within(Database.DeleteAsync(table, id));
        Assert.Equal((CloudStatus.Failed, CloudErrorCode.ObjectNotFound), (delete.Status, delete.ErrorCode));
        Assert.Null(await First(new CloudQuery(table).WhereEqualTo(CloudNames.ObjectId, id)));
        Assert.Equal(["kept"], Names(await All(new CloudQuery(table))));
    }
    public static TheoryData<string, bool> ValuesAtTheirSizeLimits => new()
    {
        { "photo", false }, { "photo", true },
        { "text", false }, { "text", true },
        { "map", false }, { "list", true },
    };

    private static object SizedValue(string kind, bool over)
    {
        // Adds a single byte to a value that exactly fills its limit. The overhead taken off is 8
        // characters for {"k":""} and 4 for [""], and m and l take one byte each. The text case
        // halves the limit because é takes two bytes, which fills it exactly only while
        // MaxTextValue is even.
        int extra = over ? 1 : 0;
        return kind switch
        {
            "photo" => new byte[CloudLimits.MaxBytesValue + extra],
            // Two bytes a character in UTF-8: the limit counts bytes, not characters.
            "text" => new string('é', CloudLimits.MaxTextValue / 2) + (over ? "x" : ""),
            // {"k":"..."} and ["..."]: the JSON form's own characters count too.
            "map" => new Dictionary<string, object?> { ["k"] = new string('m', CloudLimits.MaxTextValue - 8 + extra) },
            _ => new List<object?> { new string('l', CloudLimits.MaxTextValue - 4 + extra) },
        };
    }

    [SkippableTheory]
    [MemberData(nameof(ValuesAtTheirSizeLimits))]
    public async Task AValueOverItsSizeLimitIsRefusedWithTheLimitAndOneAtItIsKept(string kind, bool over)
    {
        var table = Table("Sizes");
        await Insert(table, ("name", "kept"));
        // Assigning an oversized value does not throw; the refusal is expected in the result of
        // the save.
        var row = new CloudRow(table) { ["name"] = kind, ["v"] = SizedValue(kind, over) };

        var saved = await Within(Database.SaveAsync(row));

        if (over)
        {
            Assert.Equal((CloudStatus.Failed, CloudErrorCode.ObjectTooLarge), (saved.Status, saved.ErrorCode));
            Assert.Contains("column v is over", saved.Error);
            Assert.Equal("v", saved.Column);
            Assert.Equal(["kept"], Names(await All(new CloudQuery(table))));
        }
        else
        {
            Assert.True(saved.IsSuccess, saved.ToString());
            var read = await First(new CloudQuery(table).WhereEqualTo("name", kind));
            Assert.Equal(Canonical(SizedValue(kind, over)), Canonical(read!["v"]));
        }
    }

    [SkippableFact]
    public async Task ATableTakesNewColumnsUpToItsBudgetAndThenNoneWhileItsOwnColumnsGoOn()
    {
        var table = Table("Budget");
        const int perRow = 100;
        // One column short of the budget, a row of new columns at a time, then the last one the table takes.
        int made = 0;
        // Both loops test the same bound, so the last row may be shorter. With a budget of 250,
        // the rows would bring 100, 100 and 49 new columns, c0 to c248, leaving room for one. The
        // counter n serves only the failure message.
        for (int n = 0; made < CloudLimits.ColumnsPerTable - 1; n++)
        {
            var row = new CloudRow(table);
            for (int i = 0; i < perRow && made < CloudLimits.ColumnsPerTable - 1; i++, made++)
                row["c" + made] = made;
            var saved = await Within(Database.SaveAsync(row));
            Assert.True(saved.IsSuccess, "row " + n + ": " + saved);
        }
        // c0 exists already and uses up no budget, so this row adds one column and fills the table
        // exactly.
        var last = new CloudRow(table) { ["c0"] = 0, ["last"] = 1 };
        Assert.True((await Within(Database.SaveAsync(last))).IsSuccess);

        // The first column past the budget is named, whatever else the row holds, and nothing of the row lands.
        var past = await Within(Database.SaveAsync(new CloudRow(table) { ["c1"] = 1, ["past_1"] = 1, ["past_2"] = 2 }));
        // Uses known columns only, so it must still be saved although the table is full.
        var again = await Within(Database.SaveAsync(new CloudRow(table) { ["c2"] = 2, ["last"] = 3 }));

        Assert.Equal((CloudErrorCode.OperationForbidden, "past_1"), (past.ErrorCode, past.Column));
        Assert.Contains("past the " + CloudLimits.ColumnsPerTable + " columns the table takes", past.Error, StringComparison.Ordinal);
        Assert.True(again.IsSuccess, again.ToString());
        // The first row wrote 1 to c1 and the refused row carried the same value, so a second
        // match would mean that part of the refused row was stored.
        Assert.Single(await All(new CloudQuery(table).WhereEqualTo("c1", 1)));
    }
}
