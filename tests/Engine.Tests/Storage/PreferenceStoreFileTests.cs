/*
 * Runs the plain and the secure preference store against real files, with StoreFiles opening
 * either kind by name so that one test body serves both. The usual path is set, save, close,
 * reopen and compare, since only a fresh store shows what reached the disk. A worker puts a save
 * in place after Save has returned, so a test that looks at the file while its store is open calls
 * WaitUntilOnDisk first. Folder and log capture belong to one test instance, and the error counts
 * taken from that capture add up over all the stores a test opens.
 */
using System.Text;

namespace Engine.Tests.Storage;

/// <summary>
/// What the stores promise about their file, on real files in a fresh folder: values and their types
/// across a restart, the atomic save and its failures, unreadable files kept aside, the dirty
/// tracking, and one opener per file.
/// </summary>
public sealed class PreferenceStoreFileTests : IDisposable
{
    /// <summary>
    /// Limit for each single wait on another process's output or exit, so that a child that hangs
    /// fails its test with a timeout instead of stopping the whole run.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    /// <summary>
    /// xUnit makes a new instance for each test case, so each row of a theory gets a folder of its
    /// own and no file or lock is shared between cases running side by side.
    /// </summary>
    private readonly string m_folder = Path.Combine(Path.GetTempPath(), "prefs-file-test-" + Guid.NewGuid().ToString("N"));
    private readonly LogCapture m_log = new();

    public PreferenceStoreFileTests() => Directory.CreateDirectory(m_folder);

    /// <summary>
    /// Runs after the test method has returned, when its using declarations have already closed
    /// their stores. The capture is let go first, so it is released even if deleting the folder
    /// throws.
    /// </summary>
    public void Dispose()
    {
        m_log.Dispose();
        Directory.Delete(m_folder, true);
    }

    private string PathOf(string kind) => Path.Combine(m_folder, StoreFiles.FileName(kind));

    /// <summary>
    /// Counted since the test began, not since the last check: a test that expects one error and
    /// later another asserts 1 and then 2.
    /// </summary>
    private int Errors => m_log.Count(LogLevel.Error);

    // Values and types.

    private static readonly string s_long = string.Concat(Enumerable.Repeat("ä€😀x\"\\\n\0", 20_000));

    /// <summary>
    /// s_long has to stay declared above this table, because static fields are initialised in the
    /// order of the text and the string_long row would otherwise hold null. That string is 20,000
    /// repeats of 9 UTF-16 units, 180,000 in all, or 280,000 bytes as UTF-8, with a quote, a
    /// backslash, a newline and a NUL in each repeat.
    /// </summary>
    private static readonly (string Key, object Value)[] s_values =
    [
        ("int_min", int.MinValue), ("int_max", int.MaxValue), ("int_zero", 0),
        ("long_min", long.MinValue), ("long_max", long.MaxValue),
        ("float_max", float.MaxValue), ("float_lowest", float.MinValue), ("float_epsilon", float.Epsilon),
        ("float_negative_zero", -0f), ("float_nan", float.NaN), ("float_inf", float.PositiveInfinity),
        ("float_neg_inf", float.NegativeInfinity), ("float_tenth", 0.1f),
        ("double_max", double.MaxValue), ("double_lowest", double.MinValue), ("double_epsilon", double.Epsilon),
        ("double_negative_zero", -0d), ("double_nan", double.NaN), ("double_inf", double.PositiveInfinity),
        ("double_neg_inf", double.NegativeInfinity), ("double_sum", 0.1 + 0.2),
        ("bool_true", true), ("bool_false", false),
        ("string_empty", ""), ("string_long", s_long), ("string_json", "äöü \"quoted\"\n{}"),
        ("", "empty key"), ("ключ_очков", 12), ("鍵", "値"), ("emoji 🚀 key", 3.5f), ("key \"with\" \\ quotes", 7L),
    ];

    /// <summary>
    /// The plain store is only asked for int, float and string, so the long, double and bool rows
    /// are skipped for it: 18 of the 31 rows remain. Callers check this before Set and Get.
    /// </summary>
    private static bool Supports(PreferenceStore store, object value) =>
        store is SecurePreferenceStore || value is int or float or string;

    /// <summary>
    /// Picks the setter by the runtime type of the boxed value. The default branch casts to string,
    /// so a long handed to a plain store throws InvalidCastException here instead of being stored
    /// as something else.
    /// </summary>
    private static void Set(PreferenceStore store, string key, object value)
    {
        if (store is PlainPreferenceStore plain)
        {
            switch (value)
            {
                case int i: plain.SetInt(key, i); break;
                case float f: plain.SetFloat(key, f); break;
                default: plain.SetString(key, (string)value); break;
            }
            return;
        }
        var secure = (SecurePreferenceStore)store;
        switch (value)
        {
            case int i: secure.SetInt(key, i); break;
            case long l: secure.SetLong(key, l); break;
            case float f: secure.SetFloat(key, f); break;
            case double d: secure.SetDouble(key, d); break;
            case bool b: secure.SetBool(key, b); break;
            default: secure.SetString(key, (string)value); break;
        }
    }

    // The value under the key read as the type it was stored with, and whether reading it as one
    // other type gives that type's default.
    private static (object Value, bool OtherTypeGivesDefault) Get(PreferenceStore store, string key, object like)
    {
        // No row of s_values stores -5 or "none", so getting one of them back under another type
        // means that the store found no value of that type, not that it converted the stored one.
        if (store is PlainPreferenceStore plain)
        {
            return like switch
            {
                int => (plain.GetInt(key, -5), plain.GetString(key, "none") == "none"),
                float => (plain.GetFloat(key, -5f), plain.GetInt(key, -5) == -5),
                _ => (plain.GetString(key, "none"), plain.GetFloat(key, -5f) == -5f),
            };
        }
        var secure = (SecurePreferenceStore)store;
        // Numbers are cross-read as their nearest relative, int against long and float against
        // double, where a silent conversion would be easiest to miss. For a string the second part
        // is GetBool itself with a default of true, so true means the default came back.
        return like switch
        {
            int => (secure.GetInt(key, -5), secure.GetLong(key, -5) == -5),
            long => (secure.GetLong(key, -5), secure.GetInt(key, -5) == -5),
            float => (secure.GetFloat(key, -5f), secure.GetDouble(key, -5) == -5),
            double => (secure.GetDouble(key, -5), secure.GetFloat(key, -5f) == -5f),
            bool => (secure.GetBool(key, false), secure.GetInt(key, -5) == -5),
            _ => (secure.GetString(key, "none"), secure.GetBool(key, true)),
        };
    }

    // Bit for bit: NaN is NaN and -0 is not 0.
    private static bool Same(object expected, object actual) => (expected, actual) switch
    {
        (float e, float a) => BitConverter.SingleToInt32Bits(e) == BitConverter.SingleToInt32Bits(a),
        (double e, double a) => BitConverter.DoubleToInt64Bits(e) == BitConverter.DoubleToInt64Bits(a),
        _ => expected.Equals(actual),
    };

    /// <summary>
    /// Stores every row the kind supports, closes the store and reads the rows from a second one.
    /// Comparing the number stored with Count also shows that no two keys fell together, the empty
    /// key and the non-Latin ones included.
    /// </summary>
    [Theory]
    [InlineData(StoreFiles.Plain)]
    [InlineData(StoreFiles.Secure)]
    public void Values_come_back_by_type_after_a_restart_extremes_included(string kind)
    {
        int stored = 0;
        using (var store = StoreFiles.Open(kind, PathOf(kind)))
        {
            // Zero first, so that storing -0 over it is a change of its own.
            Set(store, "float_negative_zero", 0f);
            if (store is SecurePreferenceStore secure)
                secure.SetDouble("double_negative_zero", 0d);
            // Puts the zeros in the file before -0 is stored. A store that compared values with ==
            // would take -0 for 0, keep the old value, and fail the bit comparison after the
            // reopen.
            store.Save();
            foreach (var (key, value) in s_values)
            {
                if (!Supports(store, value))
                    continue;
                Set(store, key, value);
                stored++;
            }
            // The second save has work to do only if the sets were noticed as changes.
            Assert.True(store.IsDirty);
            store.Save();
        }

        using var reopened = StoreFiles.Open(kind, PathOf(kind));
        Assert.Equal(stored, reopened.Count);
        foreach (var (key, value) in s_values)
        {
            if (!Supports(reopened, value))
                continue;
            var (back, otherIsDefault) = Get(reopened, key, value);
            Assert.True(Same(value, back), key + ": stored " + value + ", read " + back);
            Assert.True(otherIsDefault, key + " read as another type");
        }
        Assert.Equal(0, Errors);
    }

    // Saving.

    [Theory]
    [InlineData(StoreFiles.Plain)]
    [InlineData(StoreFiles.Secure)]
    public void A_save_cut_off_before_its_move_leaves_the_old_file_and_the_next_start_removes_the_leftover(string kind)
    {
        // The leftover is placed by hand because the moment between writing and moving cannot be
        // hit on demand. Its text breaks off inside the JSON, so it is a whole save for neither
        // kind of store.
        string path = PathOf(kind);
        using (var store = StoreFiles.Open(kind, path))
        {
            StoreFiles.SetInt(store, "s_settings_quality", 3);
            store.Save();
        }
        // What a process killed between writing the new content and moving it leaves behind.
        File.WriteAllText(path + ".tmp", "{\"format\":1,\"val");

        using (var reopened = StoreFiles.Open(kind, path))
        {
            Assert.Equal(3, StoreFiles.GetInt(reopened, "s_settings_quality"));
            // The cut-off leftover is dropped without an error, as the count at the end shows,
            // whereas a damaged main file is logged and kept aside. Saving once more afterwards
            // shows that the temporary name is free to use again.
            Assert.False(File.Exists(path + ".tmp"));
            StoreFiles.SetInt(reopened, "s_settings_quality", 4);
            reopened.Save();
        }
        using var again = StoreFiles.Open(kind, path);
        Assert.Equal(4, StoreFiles.GetInt(again, "s_settings_quality"));
        Assert.Equal(0, Errors);
    }

    [Theory]
    [InlineData(StoreFiles.Plain)]
    [InlineData(StoreFiles.Secure)]
    public async Task A_process_killed_while_it_saves_loses_no_save_that_returned(string kind)
    {
        // One path serves all rounds, so each new child has to start from whatever the previous
        // kill left behind.
        string path = PathOf(kind);
        // Kills land anywhere in the worker's steps; a few more rounds make one between a file's move
        // into place and the removal of older saved files likely.
        for (int round = 0; round < 8; round++)
        {
            // The child runs PreferenceFileProcess.SaveUntilKilled, which prints a number only
            // after the Save for it has returned. A printed number is therefore a promise that the
            // file must keep.
            using var saver = Tests.Cloud.CloudFileProcess.Start(PreferenceFileProcess.SaveCounting, kind, path);
            for (int seen = 0; seen < 20 + 15 * round; seen++)
                Assert.NotNull(await saver.StandardOutput.ReadLineAsync().WaitAsync(Patience));
            // Killed while it goes on saving: the last number it printed is the last save that returned.
            saver.Kill(entireProcessTree: true);
            // Lines the child wrote before it died may still be waiting in the pipe. Reading to
            // the end collects them, so that the last save known to have returned is the one
            // compared.
            var rest = await saver.StandardOutput.ReadToEndAsync().WaitAsync(Patience);
            // The file's lock belongs to the child while it lives, so reopening before its exit
            // could be refused.
            await saver.WaitForExitAsync().WaitAsync(Patience);
            var printed = rest.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            // With nothing left in the pipe, the last line read in the loop counts: the child
            // starts at 1, so after 20 lines in round 0 that number is 20. With 21 and 22 still in
            // the pipe it is 22.
            int returned = printed.Length > 0 ? int.Parse(printed[^1], System.Globalization.CultureInfo.InvariantCulture) : 20 + 15 * round;

            using var reopened = StoreFiles.Open(kind, path);
            // The upper end is open because the kill can land after a save and before its number
            // is printed: 22 was read, yet the file may rightly hold 23.
            Assert.InRange(StoreFiles.GetInt(reopened, "player_coins"), returned, int.MaxValue);
        }
        Assert.Equal(0, Errors);
    }

    [Theory]
    [InlineData(StoreFiles.Plain)]
    [InlineData(StoreFiles.Secure)]
    public void Saving_a_store_again_allocates_only_its_new_files_stream_and_a_reopened_store_reuses_the_buffers(string kind)
    {
        // A progress store's size: a hundred keys, of which each save changes one, then a few saves
        // that each add a key (the keys' order is worked out again).
        const int Keys = 120;
        // The measured part is an average over this many saves, each of which changes one key that
        // is already there.
        const int Saves = 20;
        // These saves are measured apart from the others, since a new key changes the key order
        // and not just a value.
        const int Added = 5;
        // The new file of each save is opened through a stream of its own (160 bytes here).
        const long StreamBytes = 192;
        // The key strings are all built before any measuring, those of the later added keys too,
        // so that their allocation is not charged to a save.
        var keys = new string[Keys + Added];
        for (int i = 0; i < keys.Length; i++)
            keys[i] = "cloudItem_stats_killedg" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        string path = PathOf(kind);
        using (var store = StoreFiles.Open(kind, path))
        {
            for (int i = 0; i < Keys; i++)
                StoreFiles.SetInt(store, keys[i], i);
            // Three saves before the measuring let the store make whatever it keeps for later
            // saves. Round 0 writes the 0 that is already there, but the store is still dirty from
            // the 120 sets above; rounds 1 and 2 store -1 and -2.
            for (int round = 0; round < 3; round++)
            {
                StoreFiles.SetInt(store, keys[0], -round);
                store.Save();
                store.WaitUntilOnDisk();
            }

            // Counts this thread only, so what the worker allocates while it puts the file in
            // place is left out. The limit is about the thread that calls Save.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int round = 0; round < Saves; round++)
            {
                StoreFiles.SetInt(store, keys[round], 1_000 + round);
                store.Save();
                // Lets the worker finish before the next save, so that each measured save starts
                // from the same state and does not queue behind the one before.
                store.WaitUntilOnDisk();
            }
            // Whole-number division: with 20 saves and a limit of 192, a total of up to 3,859
            // bytes passes and 3,860 gives 193 and fails.
            long perSave = (GC.GetAllocatedBytesForCurrentThread() - before) / Saves;
            Assert.InRange(perSave, 0, StreamBytes);

            before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = Keys; i < Keys + Added; i++)
            {
                StoreFiles.SetInt(store, keys[i], i);
                store.Save();
                store.WaitUntilOnDisk();
            }
            Assert.InRange((GC.GetAllocatedBytesForCurrentThread() - before) / Added, 0, StreamBytes);
        }

        // The next store of the process (the next host's) saves into the arrays the last one gave back.
        using var reopened = StoreFiles.Open(kind, path);
        // keys[19] was set last in round 19, to 1,000 + 19 = 1,019, and keys[124] holds its own
        // index. Reading them also has the file loaded before the measuring starts.
        Assert.Equal(1_000 + Saves - 1, StoreFiles.GetInt(reopened, keys[Saves - 1]));
        Assert.Equal(Keys + Added - 1, StoreFiles.GetInt(reopened, keys[^1]));
        StoreFiles.SetInt(reopened, keys[0], 7);
        // There is no warm-up save here, because the first save is the one in question. The keys
        // alone come to more than 125 * 23 = 2,875 characters, so a text buffer made anew would go
        // past the 1,024 bytes allowed.
        long first = GC.GetAllocatedBytesForCurrentThread();
        reopened.Save();
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - first, 0, 1_024);
        Assert.Equal(0, Errors);
    }

    /// <summary>
    /// The second text selects a case of the switch in the test. "a whole save" has no case there,
    /// which leaves the file at the temporary name as the newest one.
    /// </summary>
    public static TheoryData<string, string> LeftOvers => new()
    {
        { StoreFiles.Plain, "a whole save" },
        { StoreFiles.Secure, "a whole save" },
        { StoreFiles.Plain, "a whole save and a newer one" },
        { StoreFiles.Secure, "a whole save and a newer one" },
        { StoreFiles.Plain, "a whole save and a newer one cut off" },
        { StoreFiles.Secure, "a whole save and a newer one cut off" },
        { StoreFiles.Plain, "newer ones numbered past 9" },
        { StoreFiles.Secure, "newer ones numbered past 9" },
    };

    [Theory]
    [MemberData(nameof(LeftOvers))]
    public void The_newest_whole_save_a_process_left_beside_the_file_is_the_store_at_the_next_start(string kind, string left)
    {
        string path = PathOf(kind);
        string scratch = Path.Combine(m_folder, "scratch");
        // Lets a real store produce the bytes, since a secure file cannot be typed by hand. The
        // file is read only after the store is closed, because Save may return before the worker
        // has put it in place. Each call reuses the same scratch file and replaces its value.
        byte[] SavedWith(int coins)
        {
            using (var other = StoreFiles.Open(kind, scratch))
            {
                StoreFiles.SetInt(other, "player_coins", coins);
                other.Save();
            }
            return File.ReadAllBytes(scratch);
        }
        using (var store = StoreFiles.Open(kind, path))
        {
            StoreFiles.SetInt(store, "player_coins", 1);
            store.Save();
        }
        // What a process ended after its saves returned, before the worker put them in place, leaves:
        // the first at the temporary name, those that came while it was in hand numbered after it.
        File.WriteAllBytes(path + ".tmp", SavedWith(2));
        int expected = 2;
        // Each leftover holds another number of coins, so the value read later tells which file
        // was taken: 1 is the main file, 2 the one at the temporary name, and higher ones the
        // numbered files.
        switch (left)
        {
            case "a whole save and a newer one":
                File.WriteAllBytes(path + ".tmp.1", SavedWith(3));
                expected = 3;
                break;
            case "a whole save and a newer one cut off":
                // Two missing bytes make this newest file unreadable, so the store has to fall
                // back to the whole save with 2 coins, neither losing it nor going back to the
                // main file's 1.
                File.WriteAllBytes(path + ".tmp.1", SavedWith(3)[..^2]);
                break;
            case "newer ones numbered past 9":
                // Number order and text order differ here: as text, ".tmp.10" comes before
                // ".tmp.9", and choosing by text would give 3. By number, 11 comes first but is
                // cut to 7 bytes, so 10 is taken with its 4 coins.
                File.WriteAllBytes(path + ".tmp.9", SavedWith(3));
                File.WriteAllBytes(path + ".tmp.10", SavedWith(4));
                File.WriteAllBytes(path + ".tmp.11", SavedWith(5)[..7]);
                expected = 4;
                break;
        }

        using (var reopened = StoreFiles.Open(kind, path))
        {
            Assert.Equal(expected, StoreFiles.GetInt(reopened, "player_coins"));
            // A save taken over from a leftover counts as saved: the caller has nothing to write
            // again.
            Assert.False(reopened.IsDirty);
            // All leftovers are gone, cut-off ones included; only the file and its lock stay,
            // besides the scratch pair, which is filtered out. Sorting is needed because a
            // directory listing has no promised order, and the path comes first as it is the
            // beginning of the lock's name.
            Assert.Equal([path, path + PreferenceStore.LockSuffix], Directory.GetFiles(m_folder).Where(f => f != scratch && f != scratch + PreferenceStore.LockSuffix).Order(StringComparer.Ordinal));
        }
        // Nothing was saved in between, so finding the same value here shows that the leftover
        // became the main file and was not merely read.
        using var again = StoreFiles.Open(kind, path);
        Assert.Equal(expected, StoreFiles.GetInt(again, "player_coins"));
        Assert.Equal(0, Errors);
    }

    /// <summary>
    /// The second text selects the obstacle the test builds. The rows about the temporary file are
    /// the only ones that start with a good file already in place.
    /// </summary>
    public static TheoryData<string, string> SaveBlockers => new()
    {
        { StoreFiles.Plain, "a file where the folder should be" },
        { StoreFiles.Secure, "a file where the folder should be" },
        { StoreFiles.Plain, "a folder where the file should be" },
        { StoreFiles.Secure, "a folder where the file should be" },
        { StoreFiles.Plain, "a folder where the temporary file should be" },
        { StoreFiles.Secure, "a folder where the temporary file should be" },
    };

    [Theory]
    [MemberData(nameof(SaveBlockers))]
    public void A_failed_save_logs_once_keeps_everything_in_memory_and_the_next_good_save_writes_it(string kind, string blocker)
    {
        string folder = m_folder;
        string path = PathOf(kind);
        string blocking;
        if (blocker == "a file where the folder should be")
        {
            // The folder's name is taken by a file, so the store can make neither the folder nor
            // anything inside it.
            folder = Path.Combine(m_folder, "data");
            path = Path.Combine(folder, StoreFiles.FileName(kind));
            blocking = folder;
            File.WriteAllText(blocking, "not a folder");
        }
        else if (blocker == "a folder where the file should be")
        {
            blocking = path;
            Directory.CreateDirectory(blocking);
        }
        else
        {
            // The old file stays as it was while the save cannot even write the new content.
            using (var old = StoreFiles.Open(kind, path))
            {
                StoreFiles.SetInt(old, "player_coins", 1);
                old.Save();
            }
            blocking = path + ".tmp";
            Directory.CreateDirectory(blocking);
        }
        // Null stands for no file at the path, which is also the case when a folder is there, as
        // File.Exists is false for a folder. The later comparison then asks that there is still no
        // file.
        byte[]? before = File.Exists(path) ? File.ReadAllBytes(path) : null;

        using (var store = StoreFiles.Open(kind, path))
        {
            StoreFiles.SetInt(store, "player_coins", 500);
            store.Save();
            Assert.True(store.IsDirty);
            // A change made between two failed saves has to be kept as well; the count of 2 after
            // the reopen includes it.
            StoreFiles.SetFloat(store, "music_volume", 0.25f);
            store.Save();
            store.Save();
            // Three saves failed for the same cause and one error was logged. Opening the store on
            // the blocked path added none.
            Assert.Equal(1, Errors);
            Assert.Contains(path, m_log.Entries.Single(e => e.Level == LogLevel.Error).Text);
            Assert.True(store.IsDirty);
            Assert.Equal(500, StoreFiles.GetInt(store, "player_coins"));
            Assert.Equal(before, File.Exists(path) ? File.ReadAllBytes(path) : null);
            // Holds for the blocked temporary name too: what stands there is a folder, for which
            // File.Exists is false.
            Assert.False(File.Exists(path + ".tmp"));

            // The obstacle is a file in one case and a folder in the other two. The folder is
            // deleted without the recursive flag, so this would throw if a failed save had left
            // something in it.
            if (File.Exists(blocking))
                File.Delete(blocking);
            else
                Directory.Delete(blocking);
            // No value is set before this save: the failed ones left the store dirty, and that
            // alone has to make it write.
            store.Save();
            Assert.False(store.IsDirty);
            // The worker must be done before a folder is put at the temporary name below, or the
            // good save itself could run into it.
            store.WaitUntilOnDisk();
            Assert.Equal(1, Errors);

            // A new failure after a good save is told again.
            Directory.CreateDirectory(path + ".tmp");
            StoreFiles.SetInt(store, "player_gems", 3);
            store.Save();
            store.Save();
            Assert.Equal(2, Errors);
            Directory.Delete(path + ".tmp");
            // Takes back the value whose saves failed. Only player_coins and music_volume remain,
            // which gives the count of 2 below.
            store.DeleteKey("player_gems");
            store.Save();
        }

        using var reopened = StoreFiles.Open(kind, path);
        Assert.Equal(500, StoreFiles.GetInt(reopened, "player_coins"));
        Assert.Equal(2, reopened.Count);
        Assert.Equal(2, Errors);
        Assert.False(Directory.Exists(folder) && File.Exists(path + ".tmp"));
    }

    [Theory]
    [InlineData(StoreFiles.Plain)]
    [InlineData(StoreFiles.Secure)]
    public void Only_changes_reach_the_file_deletes_included(string kind)
    {
        string path = PathOf(kind);
        // A time no write of today could leave. If the file still carries it after a save, nothing
        // was written; if it has gone, something was.
        var longAgo = new DateTime(2001, 2, 3, 4, 5, 6, DateTimeKind.Utc);
        using (var store = StoreFiles.Open(kind, path))
        {
            Assert.False(store.IsDirty);
            // A store that was never changed makes no file at all.
            store.Save();
            Assert.False(File.Exists(path));

            StoreFiles.SetInt(store, "player_coins", 10);
            StoreFiles.SetInt(store, "player_gems", 2);
            StoreFiles.SetInt(store, "tutorial_finished", 1);
            store.Save();
            // The time may be set only once the worker has placed the file, as a later move would
            // bring its own time along and hide the mark.
            store.WaitUntilOnDisk();
            File.SetLastWriteTimeUtc(path, longAgo);

            // None of these changes anything: the file keeps its time.
            store.Save();
            // Storing the value that is already there and deleting a key that was never set both
            // leave the store clean.
            StoreFiles.SetInt(store, "player_coins", 10);
            store.DeleteKey("never_set");
            Assert.False(store.IsDirty);
            store.Save();
            store.WaitUntilOnDisk();
            Assert.Equal(longAgo, File.GetLastWriteTimeUtc(path));

            store.DeleteKey("tutorial_finished");
            Assert.True(store.IsDirty);
            store.Save();
            // Needed before the time is read: right after Save the old file may still be in place
            // with its old time.
            store.WaitUntilOnDisk();
            Assert.NotEqual(longAgo, File.GetLastWriteTimeUtc(path));
        }
        // Each of these is the first call on a freshly opened store: it acts on the file's values.
        using (var reopened = StoreFiles.Open(kind, path))
        {
            Assert.True(reopened.HasKey("player_gems"));
        }
        using (var reopened = StoreFiles.Open(kind, path))
        {
            // If the delete ran before the file's values were loaded, it would find no key, leave
            // the store clean, and the save would write nothing.
            reopened.DeleteKey("player_gems");
            reopened.Save();
        }
        using (var reopened = StoreFiles.Open(kind, path))
        {
            Assert.False(reopened.HasKey("tutorial_finished"));
            Assert.False(reopened.HasKey("player_gems"));
            Assert.Equal(1, reopened.Count);
        }
        using (var reopened = StoreFiles.Open(kind, path))
        {
            // One key is left at this point, so the first DeleteAll is a change. The second one
            // finds the store empty and must leave it clean.
            reopened.DeleteAll();
            Assert.True(reopened.IsDirty);
            reopened.Save();
            reopened.WaitUntilOnDisk();
            File.SetLastWriteTimeUtc(path, longAgo);
            reopened.DeleteAll();
            Assert.False(reopened.IsDirty);
            reopened.Save();
            reopened.WaitUntilOnDisk();
            Assert.Equal(longAgo, File.GetLastWriteTimeUtc(path));
        }
        using var emptied = StoreFiles.Open(kind, path);
        Assert.Equal(0, emptied.Count);
        // Emptying a store writes a file without values and does not remove the file.
        Assert.True(File.Exists(path));
        Assert.Equal(0, Errors);
    }

    // Unreadable files.

    private static byte[] NoiseBytes()
    {
        // A xorshift generator with a fixed start, so each run gets the same 300 bytes and a
        // failure can be repeated. The start must not be zero, because shifts and xors of zero
        // stay zero and the noise would be nothing but zero bytes.
        var bytes = new byte[300];
        uint x = 2463534242;
        for (int i = 0; i < bytes.Length; i++)
        {
            x ^= x << 13;
            x ^= x >> 17;
            x ^= x << 5;
            bytes[i] = (byte)x;
        }
        return bytes;
    }

    /// <summary>
    /// Makes a damage that ignores the good file's bytes and puts the given text in their place.
    /// </summary>
    private static Func<byte[], byte[]> Text(string content) => _ => Encoding.UTF8.GetBytes(content);

    /// <summary>
    /// Each function gets the bytes of a good file and returns the spoiled ones. The byte-flipping
    /// rows change the array in place, which is fine as the test reads a new one for each row, and
    /// xor with a non-zero mask is certain to change the byte. "a good value before a bad one" asks
    /// that the whole file is refused: the readable value must not show up in the count.
    /// </summary>
    public static TheoryData<string, string, Func<byte[], byte[]>> Damages => new()
    {
        { StoreFiles.Plain, "empty", _ => [] },
        { StoreFiles.Plain, "truncated to half", b => b[..(b.Length / 2)] },
        { StoreFiles.Plain, "random bytes", _ => NoiseBytes() },
        { StoreFiles.Plain, "not JSON", Text("{not json") },
        { StoreFiles.Plain, "a JSON array", Text("[1,2,3]") },
        { StoreFiles.Plain, "JSON null", Text("null") },
        { StoreFiles.Plain, "another format", Text("{\"format\":7,\"values\":{}}") },
        { StoreFiles.Plain, "the format as text", Text("{\"format\":\"1\",\"values\":{}}") },
        { StoreFiles.Plain, "no values", Text("{\"format\":1}") },
        { StoreFiles.Plain, "values as a list", Text("{\"format\":1,\"values\":[]}") },
        { StoreFiles.Plain, "a value without a type", Text("{\"format\":1,\"values\":{\"k\":{}}}") },
        { StoreFiles.Plain, "a value with two types", Text("{\"format\":1,\"values\":{\"k\":{\"int\":1,\"long\":2}}}") },
        { StoreFiles.Plain, "an unknown type", Text("{\"format\":1,\"values\":{\"music_volume\":{\"decimal\":1}}}") },
        { StoreFiles.Plain, "an int with a fraction", Text("{\"format\":1,\"values\":{\"k\":{\"int\":1.5}}}") },
        { StoreFiles.Plain, "an int beyond its range", Text("{\"format\":1,\"values\":{\"k\":{\"int\":3000000000}}}") },
        { StoreFiles.Plain, "a float that is no number", Text("{\"format\":1,\"values\":{\"k\":{\"float\":\"lots\"}}}") },
        { StoreFiles.Plain, "a null string", Text("{\"format\":1,\"values\":{\"k\":{\"string\":null}}}") },
        { StoreFiles.Plain, "a good value before a bad one", Text("{\"format\":1,\"values\":{\"a\":{\"int\":1},\"k\":{\"decimal\":1}}}") },
        { StoreFiles.Secure, "empty", _ => [] },
        { StoreFiles.Secure, "truncated to half", b => b[..(b.Length / 2)] },
        { StoreFiles.Secure, "truncated inside the header", b => b[..10] },
        { StoreFiles.Secure, "random bytes", _ => NoiseBytes() },
        { StoreFiles.Secure, "a plain JSON file", Text("{\"format\":1,\"values\":{}}") },
        { StoreFiles.Secure, "flipped byte in the header's mark", b => { b[1] ^= 0x20; return b; } },
        { StoreFiles.Secure, "flipped byte in the nonce", b => { b[6] ^= 0x01; return b; } },
        { StoreFiles.Secure, "flipped byte in the tag", b => { b[20] ^= 0x01; return b; } },
        { StoreFiles.Secure, "flipped byte in the sealed text", b => { b[^3] ^= 0x40; return b; } },
        { StoreFiles.Secure, "a byte more", b => [.. b, 0] },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void An_unreadable_file_is_kept_aside_beside_earlier_ones_and_the_next_save_spares_it(string kind, string damage, Func<byte[], byte[]> spoil)
    {
        // Starts from a file the store itself wrote, so that the damage is the only thing wrong
        // with it.
        string path = PathOf(kind);
        using (var store = StoreFiles.Open(kind, path))
        {
            StoreFiles.SetInt(store, "player_coins", 5000);
            store.Save();
        }
        var spoiled = spoil(File.ReadAllBytes(path));
        File.WriteAllBytes(path, spoiled);
        // A file kept aside by an earlier start, and a folder in the way of the next name.
        File.WriteAllText(path + ".unreadable", "kept from before");
        // With ".unreadable" taken by a file and "-2" by a folder, "-3" is the first free name. A
        // store that looked only for files would pick "-2" and fail to move there.
        Directory.CreateDirectory(path + ".unreadable-2");

        using (var reopened = StoreFiles.Open(kind, path))
        {
            Assert.Equal(0, reopened.Count);
            Assert.Equal(1, Errors);
            Assert.Equal(path + ".unreadable-3", reopened.SetAsidePath);
            // The bytes are kept exactly as they were found, so the player's data can still be
            // looked into.
            Assert.Equal(spoiled, File.ReadAllBytes(reopened.SetAsidePath!));
            // The file is moved and not copied: the path is free, and the next save makes a new
            // file there.
            Assert.False(File.Exists(path), damage);

            StoreFiles.SetInt(reopened, "player_coins", 7);
            reopened.Save();
        }
        using var again = StoreFiles.Open(kind, path);
        Assert.Equal(7, StoreFiles.GetInt(again, "player_coins"));
        // The path of the kept-aside file tells only of this store's own start. This start read a
        // good file, so it is null and no further error is logged.
        Assert.Null(again.SetAsidePath);
        Assert.Equal(spoiled, File.ReadAllBytes(path + ".unreadable-3"));
        Assert.Equal("kept from before", File.ReadAllText(path + ".unreadable"));
        Assert.Equal(1, Errors);
    }

    /// <summary>
    /// Both causes stop the damaged thing from being renamed out of the way, which leaves the store
    /// only the choice of not saving.
    /// </summary>
    public static TheoryData<string, string> Unkeepables => new()
    {
        { StoreFiles.Plain, "a socket where the file is" },
        { StoreFiles.Secure, "a socket where the file is" },
        { StoreFiles.Plain, "no room in the name for the kept-aside copy" },
        { StoreFiles.Secure, "no room in the name for the kept-aside copy" },
    };

    [Theory]
    [MemberData(nameof(Unkeepables))]
    public void A_file_that_cannot_be_kept_aside_is_never_saved_over_and_said_so_once(string kind, string cause)
    {
        string path;
        // A using declaration accepts null, so one line serves both causes. The socket stays open
        // until the test ends, after the last look at the path.
        using var socket = cause == "a socket where the file is" ? StoreFiles.MakeSocket(PathOf(kind)) : null;
        if (socket is not null)
        {
            path = PathOf(kind);
        }
        else
        {
            // The longest name the disk takes for the lock: the kept-aside name is longer still.
            path = Path.Combine(m_folder, new string('p', 255 - PreferenceStore.LockSuffix.Length));
            // This text is neither whole JSON nor a sealed file, so it is unreadable to both kinds
            // of store.
            File.WriteAllText(path, "{damaged");
        }
        // Taken before the store opens, to compare at the end: the same thing must still stand at
        // the path, not a regular file put over the socket.
        var attributes = File.GetAttributes(path);
        // A socket has no content to read as a file, so only its attributes are compared.
        byte[]? content = cause == "a socket where the file is" ? null : File.ReadAllBytes(path);

        using (var store = StoreFiles.Open(kind, path))
        {
            Assert.Equal(0, store.Count);
            Assert.Null(store.SetAsidePath);
            // The value stays usable in memory and the store stays dirty, though neither of the
            // two saves may write it.
            StoreFiles.SetInt(store, "player_coins", 1);
            store.Save();
            store.Save();
            Assert.True(store.IsDirty);
        }
        // One error covers the failed start and both refused saves.
        Assert.Equal(1, Errors);
        var line = m_log.Entries.Single(e => e.Level == LogLevel.Error).Text;
        Assert.Contains(path, line);
        Assert.Contains("not saved over it", line);
        Assert.Equal(attributes, File.GetAttributes(path));
        if (content is not null)
            Assert.Equal(content, File.ReadAllBytes(path));
        // Exactly one entry besides the lock: the refused saves left no temporary file, and no
        // half-made kept-aside copy exists.
        Assert.Single(Directory.GetFileSystemEntries(m_folder), e => !e.EndsWith(PreferenceStore.LockSuffix, StringComparison.Ordinal));
    }

    // The folder, looked at once.

    [Theory]
    [InlineData(StoreFiles.Plain)]
    [InlineData(StoreFiles.Secure)]
    public void A_folder_gone_since_the_last_save_is_made_again_by_the_next_without_a_word(string kind)
    {
        string folder = Path.Combine(m_folder, "data");
        string path = Path.Combine(folder, StoreFiles.FileName(kind));
        using (var store = StoreFiles.Open(kind, path))
        {
            StoreFiles.SetInt(store, "player_coins", 1);
            store.Save();
            // The worker has to be idle before the folder is deleted, or it could be writing in
            // there at that moment.
            store.WaitUntilOnDisk();
            // The player cleared the game's data while it ran: the file made ahead for the next save went too.
            Directory.Delete(folder, true);

            StoreFiles.SetInt(store, "player_coins", 2);
            store.Save();
            // Being clean right after Save means that the folder was made again within that call.
            // Had the save failed, the store would be dirty and an error logged.
            Assert.False(store.IsDirty);
            store.WaitUntilOnDisk();
            StoreFiles.SetInt(store, "player_coins", 3);
            // This save is followed only by closing the store. Reading 3 afterwards shows that
            // Dispose does not leave a returned save behind.
            store.Save();
        }

        using var reopened = StoreFiles.Open(kind, path);
        Assert.Equal(3, StoreFiles.GetInt(reopened, "player_coins"));
        Assert.Equal(0, Errors);
    }

    [Theory]
    [InlineData(StoreFiles.Plain)]
    [InlineData(StoreFiles.Secure)]
    public void A_save_the_worker_could_not_put_in_place_has_the_next_save_look_at_the_folder_again(string kind)
    {
        string path = PathOf(kind);
        using (var store = StoreFiles.Open(kind, path))
        {
            StoreFiles.SetInt(store, "player_coins", 1);
            store.Save();
            // The good save is part of the setup: after it the store no longer looks at the folder
            // before writing, so the next failure falls to the worker.
            store.WaitUntilOnDisk();
            File.Delete(path);
            Directory.CreateDirectory(path);

            // Not looked at again after a good save: the worker finds the folder in the file's place.
            StoreFiles.SetInt(store, "player_coins", 2);
            store.Save();
            store.WaitUntilOnDisk();
            // Save itself had nothing to report, as the failure happens on the worker. The count
            // is certain only after the wait.
            Assert.Equal(1, Errors);
            // The next save, unchanged as the store is, writes again: it looks first and tells why, once.
            store.Save();
            // The same failure a second time stays silent, so the count stops at 2: one error from
            // the worker and one from the save that looked first.
            store.Save();
            Assert.Equal(2, Errors);
            Assert.Contains("A folder stands where the file", m_log.Entries.Last(e => e.Level == LogLevel.Error).Text);

            Directory.Delete(path);
            // Still without a new value set: the failed save is written as soon as the path is
            // free, and closing the store sees it onto the disk.
            store.Save();
        }

        using var reopened = StoreFiles.Open(kind, path);
        Assert.Equal(2, StoreFiles.GetInt(reopened, "player_coins"));
        Assert.Equal(2, Errors);
    }

    // The saved file made ahead.

    public static TheoryData<string, string> AheadFiles => new()
    {
        { StoreFiles.Plain, "nothing" },
        { StoreFiles.Secure, "nothing" },
        { StoreFiles.Plain, "a whole save a process left" },
        { StoreFiles.Secure, "a whole save a process left" },
        { StoreFiles.Plain, "a folder" },
        { StoreFiles.Secure, "a folder" },
    };

    [Theory]
    [MemberData(nameof(AheadFiles))]
    public void A_save_point_writes_into_the_file_the_worker_made_ahead_and_no_start_reads_that_file(string kind, string foundThere)
    {
        string path = PathOf(kind);
        // The name the worker gives to the file it prepares. It has no number, unlike the ".tmp.1"
        // names under which returned saves wait, and a start must not take it for one of those.
        string ahead = path + ".tmp.next";
        using (var store = StoreFiles.Open(kind, path))
        {
            StoreFiles.SetInt(store, "player_coins", 1);
            store.Save();
        }
        if (foundThere == "a whole save a process left")
            File.Copy(path, ahead);
        else if (foundThere == "a folder")
            Directory.CreateDirectory(ahead);

        using (var store = StoreFiles.Open(kind, path))
        {
            Assert.Equal(1, StoreFiles.GetInt(store, "player_coins"));
            StoreFiles.SetInt(store, "player_coins", 2);
            store.Save();
            // Gives the worker time to make the next file, without which the measured save below
            // would have to open one itself.
            store.WaitUntilOnDisk();
            // With the next file there, the frame that saves makes none: not even its stream.
            StoreFiles.SetInt(store, "player_coins", 3);
            // The value is set before the measuring starts, so only the Save call is counted, and
            // only on this thread.
            long before = GC.GetAllocatedBytesForCurrentThread();
            store.Save();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // With a folder at that name no file can be made ahead, so the save opens its own and
            // may allocate. For the other rows not a single byte is allowed.
            if (foundThere != "a folder")
                Assert.Equal(0, allocated);
        }

        using var reopened = StoreFiles.Open(kind, path);
        Assert.Equal(3, StoreFiles.GetInt(reopened, "player_coins"));
        // Closed, a store leaves its file and its lock; a folder in the way is not the store's to remove.
        var left = Directory.GetFileSystemEntries(m_folder).Where(e => !e.EndsWith(PreferenceStore.LockSuffix, StringComparison.Ordinal)).Order();
        Assert.Equal(foundThere == "a folder" ? [path, ahead] : [path], left);
        Assert.Equal(0, Errors);
    }

    // One opener per file.

    [Theory]
    [InlineData(StoreFiles.Plain)]
    [InlineData(StoreFiles.Secure)]
    public void A_second_opener_in_this_process_is_refused_at_once_and_names_the_file(string kind)
    {
        string path = PathOf(kind);
        // Has no using, because the test closes it at a chosen point and then calls Save on the
        // closed store.
        var first = StoreFiles.Open(kind, path);
        StoreFiles.SetInt(first, "player_coins", 10);

        // Refused by the one try to take the lock, on this thread, while the first opener still holds it.
        var refused = Assert.Throws<PreferenceStoreInUseException>(() => StoreFiles.Open(kind, path));
        Assert.Equal(path, refused.FilePath);
        Assert.Contains(path, refused.Message);
        // The other store's file in the same folder has its own opener.
        using (StoreFiles.Open(kind == StoreFiles.Plain ? StoreFiles.Secure : StoreFiles.Plain, PathOf(kind == StoreFiles.Plain ? StoreFiles.Secure : StoreFiles.Plain)))
        {
        }

        // A refused key text leaves no lock behind on the file.
        if (kind == StoreFiles.Secure)
        {
            string other = Path.Combine(m_folder, "other.dat");
            // The empty key text is refused by the constructor. If that happened after taking the
            // lock and without freeing it, the next line would throw
            // PreferenceStoreInUseException.
            Assert.Throws<ArgumentException>(() => new SecurePreferenceStore(other, ""));
            new SecurePreferenceStore(other).Dispose();
        }
        first.Save();
        first.Dispose();
        // A closed store refuses to save: its lock is gone, and another opener may already own the
        // file.
        Assert.Throws<ObjectDisposedException>(first.Save);
        using var second = StoreFiles.Open(kind, path);
        Assert.Equal(10, StoreFiles.GetInt(second, "player_coins"));
        Assert.Equal(0, Errors);
    }

    [Fact]
    public void A_store_opened_before_its_folder_could_be_made_takes_the_lock_at_its_first_save()
    {
        string folder = Path.Combine(m_folder, "data");
        string path = Path.Combine(folder, PlainPreferenceStore.DefaultFileName);
        File.WriteAllText(folder, "not a folder");
        // With a file in the folder's place there is nowhere to put the lock. The constructor
        // still succeeds, and the store works in memory until a save can take the lock.
        using var early = new PlainPreferenceStore(path);
        early.SetInt("player_coins", 1);
        File.Delete(folder);

        // The folder can be made now, and this second store is the first to take the lock although
        // it was opened later.
        using (var later = new PlainPreferenceStore(path))
        {
            later.SetInt("player_coins", 2);
            later.Save();
            // Save reports the held file through the log and by staying dirty, whereas a
            // constructor throws for it. The single error also shows that opening without a folder
            // logged nothing.
            early.Save();
            Assert.True(early.IsDirty);
            Assert.Contains("in use", m_log.Entries.Single(e => e.Level == LogLevel.Error).Text);
        }
        // The other store has closed and freed the lock, so the same save now goes through. It
        // writes this store's values over the file, which is why 1 is read below and not 2.
        early.Save();
        Assert.False(early.IsDirty);
        // Closed here so that the file can be opened again on the next line. The using declaration
        // disposes it a second time at the end of the test, which the store has to bear.
        early.Dispose();
        using var reopened = new PlainPreferenceStore(path);
        Assert.Equal(1, reopened.GetInt("player_coins"));
    }

    [Fact]
    public void A_host_on_a_data_folder_whose_store_file_is_open_is_refused_and_lets_go_of_its_own_when_it_ends()
    {
        using (var host = new EngineHost(new HostSettings { DataPath = m_folder }))
        {
            // Opening the file here succeeds although the host is already running, so the host
            // does not take it when it starts. The first use of SecurePrefs tries to, and is
            // refused.
            using (new SecurePreferenceStore(PathOf(StoreFiles.Secure)))
                Assert.Throws<PreferenceStoreInUseException>(() => SecurePrefs.GetInt("player_coins"));
            // The refusal is not remembered: once the other store is closed, the same host can
            // open the file and set values.
            SecurePrefs.SetInt("player_coins", 3);
            PlainPrefs.SetInt("controlls_type", 2);
        }
        // The host saved both stores and let go of them when it ended.
        using var plain = new PlainPreferenceStore(PathOf(StoreFiles.Plain));
        using var secure = new SecurePreferenceStore(PathOf(StoreFiles.Secure));
        Assert.Equal(2, plain.GetInt("controlls_type"));
        Assert.Equal(3, secure.GetInt("player_coins"));
    }

    [Fact]
    public async Task Another_process_on_the_file_is_refused_and_its_end_however_it_ends_frees_the_file()
    {
        string path = PathOf(StoreFiles.Plain);
        // The first half has this process hold the file and the child refused; the second half
        // turns the roles round.
        using (var mine = new PlainPreferenceStore(path))
        {
            using var other = Tests.Cloud.CloudFileProcess.Start(PreferenceFileProcess.Hold, path);
            Assert.StartsWith("in use: ", await other.StandardOutput.ReadLineAsync().WaitAsync(Patience));
            await other.WaitForExitAsync().WaitAsync(Patience);
            // PreferenceFileProcess.Run returns 3 only from its catch of the in-use exception, so
            // this tells a refusal from a crash.
            Assert.Equal(3, other.ExitCode);
        }

        using (var holder = Tests.Cloud.CloudFileProcess.Start(PreferenceFileProcess.Hold, path))
        {
            // Waiting for this line is what makes the next check certain: before it is printed,
            // the child may not have taken the lock yet. The child then blocks on its input and
            // goes on holding the file.
            Assert.Equal("open", await holder.StandardOutput.ReadLineAsync().WaitAsync(Patience));
            var refused = Assert.Throws<PreferenceStoreInUseException>(() => new PlainPreferenceStore(path));
            Assert.Equal(path, refused.FilePath);
            // A killed child runs no Dispose, so the lock must be freed by the process ending and
            // not by the store's own code.
            holder.Kill(entireProcessTree: true);
            await holder.WaitForExitAsync().WaitAsync(Patience);
        }
        using var after = new PlainPreferenceStore(path);
        after.SetInt("controlls_type", 1);
        after.Save();
        Assert.Equal(0, Errors);
    }

    [Theory]
    [InlineData(StoreFiles.Plain)]
    [InlineData(StoreFiles.Secure)]
    public void Saving_a_store_of_hundreds_of_keys_again_allocates_a_small_part_of_its_file(string kind)
    {
        string path = PathOf(kind);
        using (var store = StoreFiles.Open(kind, path))
        {
            for (int i = 0; i < 300; i++)
                StoreFiles.SetInt(store, "cloudItem_m_score_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), i);
            store.Save();
            store.WaitUntilOnDisk();
            // The length is right only after the wait above. It sets the limit below, so the test
            // follows the size of the format instead of a fixed number.
            long file = new FileInfo(path).Length;
            int round = 0;
            // A save point: a few values changed, one key new and one gone.
            long bytes = Engine.Tests.Core.Allocations.Of(() =>
            {
                // Counts up on each run so that every save has a changed value to write. Otherwise
                // the store would stay clean and the measured save would do nothing.
                round++;
                StoreFiles.SetInt(store, "cloudItem_m_score_7", round);
                StoreFiles.SetInt(store, "new_key", round);
                // Adding, deleting and adding again makes the key set change within each run, even
                // once new_key is already in the file. The last value set is the negative one,
                // which the end of the test looks for.
                store.DeleteKey("new_key");
                StoreFiles.SetInt(store, "new_key", -round);
                store.Save();
            }, times: 10) / 10;
            // A save that built its content in a new buffer would need about the whole file's
            // length, four times what is allowed.
            Assert.InRange(bytes, 0, file / 4);
        }

        using var again = StoreFiles.Open(kind, path);
        // The 300 numbered keys and new_key. Key 299 was never touched during the measuring and
        // must still hold its first value.
        Assert.Equal(301, again.Count);
        Assert.Equal(299, StoreFiles.GetInt(again, "cloudItem_m_score_299"));
        Assert.True(StoreFiles.GetInt(again, "new_key") < 0);
    }
}
