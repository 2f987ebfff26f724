/*
 * Exercises EmbeddedCloudDatabase through its public calls. Tests about files, locks and restarts
 * work on a database under m_folder, and the others on one in memory. Most tests write through
 * Save and read through Ids, which check success themselves, so a refused request stops a test
 * before its own assertions. Tests that need another process start CloudFileProcess and read its
 * first output line, which tells whether it got the file. A folder's database has to be disposed,
 * or its process ended, before the same folder can be opened again.
 */
using Engine.Cloud;

namespace Engine.Tests.Cloud;

/// <summary>What the embedded default does beyond the shared contract: its file, clock, functions and index.</summary>
public sealed class EmbeddedCloudDatabaseTests : IDisposable
{
    /// <summary>
    /// Bounds the waits on requests and child processes: WaitAsync throws once it has passed, so a
    /// hang becomes a failed test, while a passing test is not slowed by it.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    /// <summary>
    /// The test framework builds a new instance for each test case, so each case gets a folder name
    /// of its own and cases can't meet in one file. Nothing is created on disk here.
    /// </summary>
    private readonly string m_folder = Path.Combine(Path.GetTempPath(), "cloud-tests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // In-memory tests never create the folder, and deleting a folder that isn't there would
        // throw.
        if (Directory.Exists(m_folder))
            Directory.Delete(m_folder, recursive: true);
    }

    /// <summary>
    /// Returns the instance it was given, not a copy. The save fills in its ObjectId, so a caller
    /// can read the id, change a column and pass the same row again as an update.
    /// </summary>
    private static async Task<CloudRow> Save(ICloudDatabase database, CloudRow row)
    {
        var result = await database.SaveAsync(row).WaitAsync(Patience);
        Assert.True(result.IsSuccess, result.ToString());
        return row;
    }

    private static CloudRow Row(string table, params (string Column, object? Value)[] columns)
    {
        var row = new CloudRow(table);
        foreach (var (column, value) in columns)
            row[column] = value;
        return row;
    }

    /// <summary>
    /// Keeps the order in which the query answered, so comparing the result with a list of ids
    /// checks order and duplicates as well as membership.
    /// </summary>
    private static async Task<string[]> Ids(ICloudDatabase database, CloudQuery query)
    {
        var result = await database.GetAllAsync(query).WaitAsync(Patience);
        Assert.True(result.IsSuccess, result.ToString());
        return result.Value!.Select(r => r.ObjectId!).ToArray();
    }

    [Fact]
    public async Task TheFileInTheDataFolderKeepsRowsColumnTypesAndIndexAcrossRestarts()
    {
        string id;
        using (var database = EmbeddedCloudDatabase.OpenInFolder(m_folder))
        {
            var row = await Save(database, Row("CloudPrefs_Android", ("player_id", "P1"), ("player_coins", 120), ("version", 3)));
            id = row.ObjectId!;
            // Equality makes player_id indexed; the index must survive the restart and stay right.
            Assert.Equal([id], await Ids(database, new CloudQuery("CloudPrefs_Android").WhereEqualTo("player_id", "P1")));
        }
        Assert.True(File.Exists(Path.Combine(m_folder, EmbeddedCloudDatabase.FileName)));

        using (var reopened = EmbeddedCloudDatabase.OpenInFolder(m_folder))
        {
            var row = (await reopened.GetFirstAsync(new CloudQuery("CloudPrefs_Android").WhereEqualTo("player_id", "P1")).WaitAsync(Patience)).Value;
            Assert.Equal(id, row!.ObjectId);
            // Saved as the int 120, read back as a long: the expected value has to be 120L, since
            // boxed numbers of different types aren't equal.
            Assert.Equal(120L, row["player_coins"]);
            // The version column was first saved as the number 3, before the restart. Refusing
            // text here shows that the column's type was read back from the file and not learned
            // anew by this opener.
            row["version"] = "four";
            var refused = await reopened.SaveAsync(row).WaitAsync(Patience);
            Assert.Equal(CloudErrorCode.IncorrectType, refused.ErrorCode);
        }
    }

    [Fact]
    public async Task ADamagedFileIsKeptAsideAndANewDatabaseStartsInItsPlace()
    {
        Directory.CreateDirectory(m_folder);
        string file = Path.Combine(m_folder, EmbeddedCloudDatabase.FileName);
        // A fixed pattern that wraps at 256 (13, 20, 27, ... 251, 2, ...). It doesn't start with
        // the header of a SQLite file, and it can be compared byte for byte with the copy kept
        // aside.
        var damaged = Enumerable.Range(0, 5000).Select(i => (byte)(i * 7 + 13)).ToArray();
        File.WriteAllBytes(file, damaged);
        // A file kept aside before is never replaced.
        File.WriteAllBytes(file + ".unreadable", [1, 2, 3]);
        using var log = new LogCapture();

        string id;
        using (var database = EmbeddedCloudDatabase.OpenInFolder(m_folder))
            id = (await Save(database, Row("CloudPrefs_Android", ("player_id", "P1")))).ObjectId!;

        // The plain ".unreadable" name was taken above, so the damaged bytes must turn up under
        // the next name, with the older file unchanged.
        Assert.Equal(damaged, File.ReadAllBytes(file + ".unreadable-2"));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(file + ".unreadable"));
        Assert.Equal(1, log.Count(LogLevel.Error));
        Assert.True(log.Contains("unreadable-2"));
        // Opening once more shows that the replacement is a real file that lasts, and that it
        // isn't itself taken for damaged.
        using var reopened = EmbeddedCloudDatabase.OpenInFolder(m_folder);
        Assert.Equal([id], await Ids(reopened, new CloudQuery("CloudPrefs_Android")));
    }

    [Fact]
    public async Task ASecondOpenerOfTheFileIsRefusedAtOnceAndNamesTheDataFolder()
    {
        // Disposed by hand further down, not by a using, because the lock must be released in the
        // middle of the test for the child process to take it.
        var first = EmbeddedCloudDatabase.OpenInFolder(m_folder);
        await Save(first, Row("Players", ("player_id", "P1")));

        // Refused by the one try to take the lock, on this thread, while the first opener still holds it.
        var refused = Assert.Throws<CloudDatabaseInUseException>(() => EmbeddedCloudDatabase.OpenInFolder(m_folder));
        Assert.Equal(Path.GetFullPath(m_folder), refused.DataFolder);
        Assert.Contains(Path.GetFullPath(m_folder), refused.Message);
        // The same refusal seen from another process: the child prints the exception's message
        // after "in use: " and exits with 3, its code for a file held elsewhere.
        using (var other = CloudFileProcess.Start(CloudFileProcess.Hold, m_folder))
        {
            Assert.StartsWith("in use: ", await other.StandardOutput.ReadLineAsync().WaitAsync(Patience));
            await other.WaitForExitAsync().WaitAsync(Patience);
            Assert.Equal(3, other.ExitCode);
        }
        // The first opener is untouched by the refusals.
        Assert.Single(await Ids(first, new CloudQuery("Players").WhereEqualTo("player_id", "P1")));
        first.Dispose();

        // Now the roles are swapped. The "open" line has to be read before this process tries, or
        // it could reach the file before the child holds it.
        using (var holder = CloudFileProcess.Start(CloudFileProcess.Hold, m_folder))
        {
            Assert.Equal("open", await holder.StandardOutput.ReadLineAsync().WaitAsync(Patience));
            Assert.Throws<CloudDatabaseInUseException>(() => EmbeddedCloudDatabase.OpenInFolder(m_folder));
            // The child keeps the database until its input ends. Closing the input lets it dispose
            // the database and return 0, and waiting for its exit ensures the file is free for the
            // reopening below.
            holder.StandardInput.Close();
            await holder.WaitForExitAsync().WaitAsync(Patience);
            Assert.Equal(0, holder.ExitCode);
        }
        using var reopened = EmbeddedCloudDatabase.OpenInFolder(m_folder);
        Assert.Single(await Ids(reopened, new CloudQuery("Players").WhereEqualTo("player_id", "P1")));
    }

    /// <summary>
    /// True reaches the file through a symbolic link, false through a hard link. Resolving links in
    /// the path would expose only the first, since a hard link is an equal name of the same file.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task AnotherNameOfAnOpenDatabaseIsRefusedAsInUseAndTheFirstOpenerKeepsEveryRow(bool symbolic)
    {
        // The hard link is made through libc, so on Windows the test returns early and counts as
        // passed without checking anything.
        if (OperatingSystem.IsWindows())
            return;
        string file = Path.Combine(m_folder, EmbeddedCloudDatabase.FileName);
        string other = Path.Combine(m_folder, "other", "alias.sqlite");
        using var first = EmbeddedCloudDatabase.OpenInFolder(m_folder);
        await Save(first, Row("Players", ("player_id", "P0")));
        Directory.CreateDirectory(Path.GetDirectoryName(other)!);
        if (symbolic)
            File.CreateSymbolicLink(other, file);
        else
            Assert.Equal(0, Link(file, other));

        Assert.Throws<CloudDatabaseInUseException>(() => EmbeddedCloudDatabase.OpenFile(other));
        // Forty more saves after the refusal, then a look-up of each of P0 to P40: the refused
        // opening must have cost the first opener neither its earlier row nor its ability to
        // write.
        for (int i = 1; i <= 40; i++)
            await Save(first, Row("Players", ("player_id", "P" + i)));
        for (int i = 0; i <= 40; i++)
            Assert.Single(await Ids(first, new CloudQuery("Players").WhereEqualTo("player_id", "P" + i)));
    }

    /// <summary>
    /// Returns 0 when the hard link was made, which the caller asserts.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "link", SetLastError = true)]
    private static extern int Link(string existing, string added);

    [Fact]
    public async Task TheDatabaseIsReadableByItsOwnerAloneAndItsNewFolderTooAFileFoundWiderIncluded()
    {
        if (OperatingSystem.IsWindows())
            return;
        // Neither "new" nor "data" exists yet, so the opening has to create both, and both are
        // checked for the private mode.
        string folder = Path.Combine(m_folder, "new", "data");
        using (var database = EmbeddedCloudDatabase.OpenInFolder(folder))
            await Save(database, Row("Players", ("player_id", "P1")));
        string file = Path.Combine(folder, EmbeddedCloudDatabase.FileName);
        Assert.Equal(PrivateFiles.FolderMode, File.GetUnixFileMode(folder));
        Assert.Equal(PrivateFiles.FolderMode, File.GetUnixFileMode(Path.Combine(m_folder, "new")));
        Assert.Equal(PrivateFiles.FileMode, File.GetUnixFileMode(file));

        // Widens the mode so that group and others may read. Reopening must narrow it again, which
        // is checked while the database is still open.
        File.SetUnixFileMode(file, PrivateFiles.FileMode | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        using (var reopened = EmbeddedCloudDatabase.OpenInFolder(folder))
            Assert.Equal(PrivateFiles.FileMode, File.GetUnixFileMode(file));
    }

    [Fact]
    public async Task WritersKilledMidWriteLoseNothingTheySawAcknowledged()
    {
        var acknowledged = new List<string>();
        // Each round opens the file the previous, killed writer left behind, so later rounds also
        // test recovery. They wait for 15, 25, 35 and 45 rows, 120 acknowledged ids in all.
        for (int round = 0; round < 4; round++)
        {
            using var writer = CloudFileProcess.Start(CloudFileProcess.Write, m_folder);
            Assert.Equal("open", await writer.StandardOutput.ReadLineAsync().WaitAsync(Patience));
            int want = 15 + 10 * round;
            for (int seen = 0; seen < want;)
            {
                var line = await writer.StandardOutput.ReadLineAsync().WaitAsync(Patience);
                Assert.NotNull(line);
                Assert.StartsWith("saved ", line);
                acknowledged.Add(line["saved ".Length..]);
                seen++;
            }
            // Killed while it goes on writing: whatever it was saving then may be gone, nothing before it.
            writer.Kill(entireProcessTree: true);
            // The next round can open the folder only once the killed process is gone and its hold
            // on the file with it.
            await writer.WaitForExitAsync().WaitAsync(Patience);
        }

        using var database = EmbeddedCloudDatabase.OpenInFolder(m_folder);
        var stored = await Ids(database, new CloudQuery("Written"));
        // Checked in one direction only: the writer may have stored rows whose "saved" line was
        // never read here, so there can be more stored ids than acknowledged ones.
        Assert.Empty(acknowledged.Except(stored));
        Assert.Equal(stored.Length, stored.Distinct().Count());
        // The writer gives its rows P0, P1 and P2 in turn, so the three look-ups by player must
        // add up to the full count; 7 rows would give 3 + 2 + 2. An index entry lost or doubled by
        // a kill would upset the sum.
        long byPlayer = 0;
        foreach (var player in new[] { "P0", "P1", "P2" })
            byPlayer += (await Ids(database, new CloudQuery("Written").WhereEqualTo("player_id", player))).Length;
        Assert.Equal(stored.Length, byPlayer);
    }

    [Fact]
    public async Task AFileWhoseIndexHasDuplicateEntriesAnswersEachRowOnceAfterReopening()
    {
        string[] ids;
        using (var database = EmbeddedCloudDatabase.OpenInFolder(m_folder))
        {
            for (int i = 0; i < 3; i++)
                await Save(database, Row("Players", ("player_id", "P1"), ("i", i)));
            ids = await Ids(database, new CloudQuery("Players").WhereEqualTo("player_id", "P1"));
        }
        // What two openers at once left behind in files written before the index had its key.
        using (var raw = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(m_folder, EmbeddedCloudDatabase.FileName) + ";Pooling=False"))
        {
            raw.Open();
            using var command = raw.CreateCommand();
            // Each INSERT copies the whole table into itself, so an entry present once is there
            // four times at the end.
            command.CommandText = """
                DROP INDEX cloud_index_by_row_column;
                INSERT INTO cloud_index SELECT * FROM cloud_index;
                INSERT INTO cloud_index SELECT * FROM cloud_index;
                """;
            command.ExecuteNonQuery();
        }

        using var reopened = EmbeddedCloudDatabase.OpenInFolder(m_folder);
        Assert.Equal(ids, await Ids(reopened, new CloudQuery("Players").WhereEqualTo("player_id", "P1")));
        // Counting is checked apart from reading: a count of index entries instead of rows would
        // give 12 here, not 3.
        Assert.Equal(3, (await reopened.CountAsync(new CloudQuery("Players").WhereEqualTo("player_id", "P1")).WaitAsync(Patience)).Value);
    }

    [Fact]
    public async Task ServerTimesComeFromTheInjectedClock()
    {
        // The extra 12345 ticks are 1.2345 milliseconds, so a time kept to the millisecond must
        // end in .001 with the rest cut off.
        var now = new DateTime(2031, 5, 6, 7, 8, 9, DateTimeKind.Utc).AddTicks(12345);
        // The lambda reads the variable at each call, so assigning to now later moves the
        // database's clock.
        using var database = EmbeddedCloudDatabase.InMemory(() => now);

        var row = await Save(database, Row("Times", ("a", 1)));
        now = now.AddMinutes(5);
        row["a"] = 2;
        await Save(database, row);
        var time = await database.CallFunctionAsync("getUtcTime").WaitAsync(Patience);

        var truncated = new DateTime(2031, 5, 6, 7, 8, 9, 1, DateTimeKind.Utc);
        Assert.Equal(truncated, row.CreatedAt);
        // The second save ran five minutes later by that clock: it moves UpdatedAt to 07:13:09.001
        // and leaves CreatedAt at the first save's time.
        Assert.Equal(truncated.AddMinutes(5), row.UpdatedAt);
        Assert.Equal("2031-05-06T07:13:09.001Z", time.Value);
    }

    [Fact]
    public async Task RegisteredFunctionsGetACopyOfTheParametersInTheirReadBackForm()
    {
        using var database = EmbeddedCloudDatabase.InMemory();
        IReadOnlyDictionary<string, object?>? seen = null;
        database.RegisterFunction("echoKinds", parameters =>
        {
            seen = parameters;
            // Sorted by key so that the text doesn't depend on the dictionary's order. It names
            // the type each value arrives with: the int 3 as Int64, the float 1.5f as Double.
            return string.Join(",", parameters.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + ":" + p.Value!.GetType().Name));
        });
        database.RegisterFunction("broken", _ => throw new InvalidOperationException("no luck"));
        var list = new List<object?> { 1 };

        var result = await database.CallFunctionAsync("echoKinds", new Dictionary<string, object?> { ["count"] = 3, ["list"] = list, ["f"] = 1.5f })
            .WaitAsync(Patience);
        var broken = await database.CallFunctionAsync("broken").WaitAsync(Patience);

        Assert.Equal("count:Int64,f:Double,list:List`1", result.Value);
        Assert.NotSame(list, seen!["list"]);
        // An exception thrown by a function comes back as a failed result that carries its
        // message, and doesn't reach the caller as an exception.
        Assert.Equal(CloudStatus.Failed, broken.Status);
        Assert.Equal(CloudErrorCode.ScriptFailed, broken.ErrorCode);
        Assert.Equal("no luck", broken.Error);
    }

    [Fact]
    public async Task AnIndexedColumnFollowsInsertsUpdatesRemovalsAndDeletes()
    {
        using var database = EmbeddedCloudDatabase.InMemory();
        var a = await Save(database, Row("Players", ("player_id", "A"), ("level", 1)));
        // The first look-up by player_id comes when row a is already stored, so the later answers
        // depend on old rows being indexed as well as new ones.
        var query = new CloudQuery("Players").WhereEqualTo("player_id", "B");
        Assert.Empty(await Ids(database, query));

        var b = await Save(database, Row("Players", ("player_id", "B")));
        Assert.Equal([b.ObjectId!], await Ids(database, query));

        a["player_id"] = "B";
        await Save(database, a);
        // Row a stands first although it took the value "B" after b did: a change of the column
        // doesn't move a row behind those created later.
        Assert.Equal([a.ObjectId!, b.ObjectId!], await Ids(database, query));
        Assert.Empty(await Ids(database, new CloudQuery("Players").WhereEqualTo("player_id", "A")));

        // A row without the column must drop out of the look-up, though the row itself is still
        // stored.
        b.Remove("player_id");
        await Save(database, b);
        Assert.Equal([a.ObjectId!], await Ids(database, query));

        Assert.True((await database.DeleteAsync("Players", a.ObjectId!).WaitAsync(Patience)).IsSuccess);
        Assert.Empty(await Ids(database, query));

        // Numbers are indexed by value, whatever their kind.
        var c = await Save(database, Row("Players", ("player_id", "C"), ("level", 2.0)));
        Assert.Equal([c.ObjectId!], await Ids(database, new CloudQuery("Players").WhereEqualTo("level", 2)));
        Assert.Equal([c.ObjectId!], await Ids(database, new CloudQuery("Players").WhereEqualTo("level", 2L).WhereEqualTo("player_id", "C")));
    }

    [Fact]
    public async Task ValuesThatLookLikeSqlAreOnlyValues()
    {
        using var database = EmbeddedCloudDatabase.InMemory();
        // Pasted into a statement, the quote would end the text literal and the rest would run as
        // SQL. The row must be found by this exact text, and the count of 2 shows that the table
        // is still there.
        const string hostile = "x'); DROP TABLE cloud_rows; --";
        var row = await Save(database, Row("Players", ("player_id", hostile), ("name", "\" OR 1=1 --")));
        await Save(database, Row("Players", ("player_id", "other")));

        Assert.Equal([row.ObjectId!], await Ids(database, new CloudQuery("Players").WhereEqualTo("player_id", hostile)));
        Assert.Equal([row.ObjectId!], await Ids(database, new CloudQuery("Players").WhereContainedIn("name", new[] { "\" OR 1=1 --" })));
        Assert.Equal(2, (await database.CountAsync(new CloudQuery("Players")).WaitAsync(Patience)).Value);
        // The table name is checked when the query is built, so a bad one throws before any
        // database is involved.
        Assert.Throws<ArgumentException>(() => new CloudQuery("Players; DROP TABLE cloud_rows"));
    }

    [Fact]
    public async Task AClosedDatabaseFailsRequests()
    {
        var database = EmbeddedCloudDatabase.InMemory();
        database.Dispose();

        // A request after Dispose still completes, with a failed result, so the await neither
        // throws nor hangs.
        var read = await database.GetAllAsync(new CloudQuery("Players")).WaitAsync(Patience);

        Assert.Equal(CloudStatus.Failed, read.Status);
        Assert.Equal(CloudErrorCode.ClientError, read.ErrorCode);
    }

    [Fact]
    public async Task ACompletionThatThrowsIsLoggedAndTheDatabaseGoesOn()
    {
        using var capture = new LogCapture();
        using var database = EmbeddedCloudDatabase.InMemory();
        database.Count(new CloudQuery("Players"), _ => throw new InvalidOperationException("caller bug"));

        var next = await database.CountAsync(new CloudQuery("Players")).WaitAsync(Patience);
        // The log entry may arrive after the next answer, so it is polled for. If it never comes,
        // the loop ends after Patience and the last assertion fails.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!capture.Contains("caller bug") && clock.Elapsed < Patience)
            await Task.Delay(10);

        Assert.True(next.IsSuccess);
        Assert.True(capture.Contains("caller bug"));
    }

    [Fact]
    public async Task RequestsSentTogetherRunAndCompleteInTheOrderTheyWereSent()
    {
        using var database = EmbeddedCloudDatabase.InMemory();
        const int pairs = 40;
        var answers = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // Runs the rest of the test apart from the completion that sets it, so the assertions
        // don't execute inside a database callback.
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Each count is sent right after a save, without waiting: it must see that save and every one before it.
        for (int i = 1; i <= pairs; i++)
        {
            // A for loop's variable is shared by the lambdas made in it. Without this copy, a
            // completion that runs late would see a later i, up to 41.
            int n = i;
            database.Save(Row("Players", ("n", n)), r => answers.Enqueue("saved " + n.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            database.Count(new CloudQuery("Players"), r =>
            {
                answers.Enqueue("counted " + r.Value.ToString(System.Globalization.CultureInfo.InvariantCulture));
                if (n == pairs)
                    done.TrySetResult();
            });
        }
        await done.Task.WaitAsync(Patience);

        // Expects "saved 1", "counted 1", "saved 2", "counted 2" and so on, 80 entries. The number
        // in each count shows that exactly the saves sent before it had run, and the sequence
        // shows that completions kept the sending order.
        var expected = Enumerable.Range(1, pairs).SelectMany(n => new[] { "saved " + n, "counted " + n });
        Assert.Equal(expected, answers);
    }
}
