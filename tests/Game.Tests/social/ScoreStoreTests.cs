/*
 * Exercises the static ScorePrefs facade against a real host on a throwaway folder. Tests write
 * through ScorePrefs, then look under it at the raw keys in Secure: an index, ScoreItemList, plus
 * scoreItem_ keys holding each score, its type and its event time. Launch stands for a restart: it
 * drops the host and the statics, so what a test reads afterwards comes from the folder. Planted
 * raw values, such as 77 or a marker key, show whether a call wrote to the device or left it
 * alone.
 */
using System.Globalization;

namespace Game.Tests.social;

/// <summary>
/// The score store on one device: the keep-the-higher rule with its flags, the device copy and what a
/// restart (a new program on the same data folder) reads back, expiry of daily-event scores, an
/// unreadable device copy, and replacing or clearing the list.
/// </summary>
public sealed class ScoreStoreTests : IDisposable
{
    /// <summary>
    /// Launch sets the device clock to this instant, so the ages used in the expiry test are exact
    /// offsets from it and do not depend on the real date.
    /// </summary>
    private static readonly DateTime Now = new(2026, 5, 10, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// xUnit builds a new instance for each test case, so the random name gives every case its own
    /// folder and no scores leak between them.
    /// </summary>
    private readonly string m_folder = Path.Combine(Path.GetTempPath(), "score-store-" + Guid.NewGuid().ToString("N"));
    private readonly LogCapture m_logs = new();
    private EngineHost? m_host;

    public ScoreStoreTests()
    {
        Directory.CreateDirectory(m_folder);
        Launch();
    }

    public void Dispose()
    {
        // The host goes first, so that it is no longer using the folder when the folder is
        // deleted. An IOException on delete is swallowed: a leftover temp folder should not fail a
        // test.
        Quit();
        m_logs.Dispose();
        try
        {
            Directory.Delete(m_folder, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Looked up through the current host on each use, because Launch replaces the host. A
    /// reference kept from before a Launch would belong to the disposed one.
    /// </summary>
    private SecurePreferenceStore Secure => m_host!.RequireModule<PreferencesModule>().Secure;

    /// <summary>A fresh program on the same data folder, its device clock at <see cref="Now"/>.</summary>
    private void Launch()
    {
        // The old host is disposed before a new one opens the same folder, so two never share it.
        // On the constructor's call there is no host yet, which Quit accepts.
        Quit();
        RunStatics.ResetAll();
        m_host = new EngineHost(new HostSettings { DataPath = m_folder });
        m_host.RequireModule<PlatformModule>().Clock.SetUtcNow(Now);
    }

    private void Quit()
    {
        m_host?.Dispose();
        m_host = null;
        // ScorePrefs keeps its list in statics, which outlive the host. Without this reset a
        // "restart" would read scores from memory and prove nothing about the device copy.
        RunStatics.ResetAll();
    }

    /// <summary>
    /// Hands out the live record, so tests can change its flags and ids directly, past the rules of
    /// SetInt.
    /// </summary>
    private static ScoreItem Item(string key) => ScorePrefs.Current.Items[key];

    /// <summary>
    /// Ordinal order puts capitals before lower case, so the expected lists read "Campaign",
    /// "Survival", "ev-2".
    /// </summary>
    private string[] IndexKeys() =>
        ((Dictionary<string, object?>)Json.Deserialize(Secure.GetString("ScoreItemList"))!).Keys.Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// Walks one key through first set, ignored set, forced overwrite and delete. The steps build
    /// on each other, so their order matters.
    /// </summary>
    [Fact]
    public void A_set_keeps_the_higher_score_and_leaves_the_flags_of_its_step()
    {
        Assert.False(ScorePrefs.LocalDataDownloaded);
        Assert.False(ScorePrefs.LocalDataChanged);
        Assert.True(ScorePrefs.LocalDataSaved);
        Assert.Empty(ScorePrefs.GetAllKeys());
        Assert.Equal(7, ScorePrefs.GetInt("nothing", 7));

        // A new key is stored even at 0, and written at once.
        ScorePrefs.SetInt("ev1", ScoreTypes.Events, 0);
        Assert.True(ScorePrefs.HasKey("ev1"));
        Assert.Equal((true, true, false), (Item("ev1").Saved, Item("ev1").Downloaded, Item("ev1").Uploaded));
        // The default of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, Secure.GetInt("scoreItem_ev1", -1));
        Assert.True(ScorePrefs.LocalDataChanged);

        // Equal or lower changes nothing and writes nothing (the device key was changed behind its back).
        Item("ev1").Uploaded = true;
        // 77 is planted under the list's back while memory still holds 0. If either of the next
        // two sets wrote to the device, it would be replaced.
        Secure.SetInt("scoreItem_ev1", 77);
        ScorePrefs.SetInt("ev1", ScoreTypes.Static, 0);
        ScorePrefs.SetInt("ev1", ScoreTypes.Static, -5);
        // The ignored sets also leave the type and the Uploaded flag alone: Static was passed, yet
        // the item stays Events.
        Assert.Equal((0, ScoreTypes.Events, true), (ScorePrefs.GetInt("ev1"), Item("ev1").score_type, Item("ev1").Uploaded));
        Assert.Equal(77, Secure.GetInt("scoreItem_ev1"));

        // Overwriting takes a lower score and its type; a higher one always goes in.
        Item("ev1").ObjectId = "row-1";
        // With the overwrite argument, -5 replaces 0 and the type becomes Static. Uploaded drops
        // to false because the stored row no longer matches, while ObjectId stays so the item
        // keeps its row.
        ScorePrefs.SetInt("ev1", ScoreTypes.Static, -5, true);
        Assert.Equal((-5, ScoreTypes.Static, false, "row-1"), (ScorePrefs.GetInt("ev1"), Item("ev1").score_type, Item("ev1").Uploaded, Item("ev1").ObjectId));
        Assert.Equal(-5, Secure.GetInt("scoreItem_ev1"));
        ScorePrefs.SetInt(ScoreTypes.Survival.ToString(), ScoreTypes.Survival, 12);
        Assert.Equal(12, ScorePrefs.GetInt(ScoreTypes.Survival));
        Assert.True(ScorePrefs.LocalDataDownloaded);

        ScorePrefs.DeleteKey("ev1");
        // Deleting a key that does not exist must pass quietly.
        ScorePrefs.DeleteKey("never there");
        Assert.False(Secure.HasKey("scoreItem_ev1"));
        Assert.False(Secure.HasKey("scoreItem_ev1_type"));
    }

    [Theory]
    [InlineData(10, 10, false, 10)]
    [InlineData(10, 9, false, 10)]
    [InlineData(10, 11, false, 11)]
    [InlineData(10, 9, true, 9)]
    public void A_social_score_keeps_the_higher_unless_told_to_overwrite(long first, long second, bool overwrite, long expected)
    {
        var score = new SocialScore(ScoreTypes.Campaign, first);
        score.SetScore(ScoreTypes.Campaign, second, overwrite);
        Assert.Equal(expected, score.GetScore(ScoreTypes.Campaign));
        Assert.Equal(expected, new SocialScore(score).GetScore(ScoreTypes.Campaign));
        // A type without a score reads as 0, yet a first score of -3 is kept below. Absence is
        // therefore not treated as a score of 0, or -3 would lose to it.
        Assert.Equal(0, score.GetScore(ScoreTypes.Events));
        var fresh = new SocialScore();
        fresh.SetScore(ScoreTypes.Events, -3, false);
        Assert.Equal(-3, fresh.GetScore(ScoreTypes.Events));
    }

    [Fact]
    public void A_restart_reads_back_every_item_with_its_row_id_type_flags_and_event_time()
    {
        // The 123 milliseconds make the test fail if the stored time is cut to whole seconds.
        var created = Now.AddDays(-3).AddMilliseconds(123);
        ScorePrefs.PlayerObjectId = "owner-row";
        ScorePrefs.SetInt("Survival", ScoreTypes.Survival, 300);
        ScorePrefs.SetInt("Campaign", ScoreTypes.Campaign, 40);
        ScorePrefs.SetInt("ev-2", ScoreTypes.Events, 5);
        ScorePrefs.SetInt("mission 7", ScoreTypes.Static, 2);
        Item("ev-2").ObjectId = "row-e";
        Item("ev-2").CreatedAt = created;
        Item("ev-2").Uploaded = true;
        // A device write skips items marked Saved, so fields edited directly on the record need
        // this flag cleared or they would not reach the device.
        Item("ev-2").Saved = false;
        Item("Campaign").ObjectId = "row-c";
        Item("Campaign").Saved = false;
        ScorePrefs.SaveItemsOnDevice();
        Assert.Equal(["Campaign", "Survival", "ev-2", "mission 7"], IndexKeys());
        Assert.Equal("0", ((Dictionary<string, object?>)Json.Deserialize(Secure.GetString("ScoreItemList"))!)["ev-2"]);

        Launch();
        Assert.True(ScorePrefs.LoadItemsFromDevice(false));
        Assert.Equal("owner-row", ScorePrefs.PlayerObjectId);
        var read = ScorePrefs.Current.Items.Values
            .Select(i => (i.Name, i.value, i.score_type, i.ObjectId, i.Uploaded, i.Saved, i.Downloaded))
            .OrderBy(i => i.Name, StringComparer.Ordinal);
        // Saved comes back true and Downloaded false for all four, whatever they were before;
        // Uploaded is restored per item, so only "ev-2" has it.
        Assert.Equal(
        [
            ("Campaign", 40, ScoreTypes.Campaign, "row-c", false, true, false),
            ("Survival", 300, ScoreTypes.Survival, "", false, true, false),
            ("ev-2", 5, ScoreTypes.Events, "row-e", true, true, false),
            ("mission 7", 2, ScoreTypes.Static, "", false, true, false),
        ], read);
        Assert.Equal(created, Item("ev-2").CreatedAt);
    }

    [Fact]
    public void A_device_write_touches_only_unsaved_items_and_rewrites_the_index_only_when_the_keys_change()
    {
        ScorePrefs.SetInt("a", ScoreTypes.Events, 1);
        ScorePrefs.SetInt("b", ScoreTypes.Events, 1);
        // Two plants: 999 survives only if "a" is not rewritten, and "marker" survives only if the
        // index is not rewritten.
        Secure.SetInt("scoreItem_a", 999);
        Secure.SetString("ScoreItemList", "{\"a\":\"0\",\"b\":\"0\",\"marker\":\"0\"}");

        ScorePrefs.SetInt("b", ScoreTypes.Events, 2);
        Assert.Equal((999, 2), (Secure.GetInt("scoreItem_a"), Secure.GetInt("scoreItem_b")));
        Assert.Equal(["a", "b", "marker"], IndexKeys());

        // A new key changes the key set, so the index is rebuilt from the list in memory and
        // "marker" disappears, while the already saved "a" still keeps its 999.
        ScorePrefs.SetInt("c", ScoreTypes.Events, 3);
        Assert.Equal(["a", "b", "c"], IndexKeys());
        Assert.Equal(999, Secure.GetInt("scoreItem_a"));
    }

    [Fact]
    public void Daily_event_scores_leave_ten_days_after_creation_and_other_types_never()
    {
        // A device copy as an older run left it: one event without a stored time.
        void Stored(string key, ScoreTypes type, DateTime? created)
        {
            // Writes the raw keys without ScorePrefs, as SetInt offers no way to give an item an
            // old creation time. A null time leaves the _createdAt key out.
            Secure.SetInt("scoreItem_" + key, 1);
            Secure.SetInt("scoreItem_" + key + "_type", (int)type);
            if (created is { } at)
                Secure.SetString("scoreItem_" + key + "_createdAt", at.ToString("o", CultureInfo.InvariantCulture));
        }
        // The limit is inclusive: at exactly ten days an event score is gone, at 9.9 days it
        // stays. The Static, Survival and Campaign items stay even at 400 days.
        Stored("ten days", ScoreTypes.Events, Now.AddDays(-10));
        Stored("older", ScoreTypes.Events, Now.AddDays(-30));
        Stored("nine days", ScoreTypes.Events, Now.AddDays(-9.9));
        Stored("no time", ScoreTypes.Events, null);
        Stored("mission", ScoreTypes.Static, Now.AddDays(-400));
        Stored("Survival", ScoreTypes.Survival, Now.AddDays(-400));
        Stored("Campaign", ScoreTypes.Campaign, Now.AddDays(-400));
        Secure.SetString("ScoreItemList", Json.Serialize(new Dictionary<string, object?>
        {
            ["ten days"] = "0", ["older"] = "0", ["nine days"] = "0", ["no time"] = "0", ["mission"] = "0", ["Survival"] = "0", ["Campaign"] = "0",
        }));

        Assert.True(ScorePrefs.LoadItemsFromDevice(true));

        Assert.Equal(["Campaign", "Survival", "mission", "nine days", "no time"], ScorePrefs.GetAllKeys().Order(StringComparer.Ordinal));
        Assert.Equal(["Campaign", "Survival", "mission", "nine days", "no time"], IndexKeys());
        Assert.False(Secure.HasKey("scoreItem_older"));
        // An event without a time is dated at load. The one-minute window allows for the clock
        // running on from Now during the test.
        Assert.InRange(Item("no time").CreatedAt, Now, Now.AddMinutes(1));
        Assert.Equal(Item("no time").CreatedAt.ToString("o", CultureInfo.InvariantCulture), Secure.GetString("scoreItem_no time_createdAt"));

        // The one that got its time at this load lives ten days from now.
        Launch();
        // "nine days" is now 19.8 days old and leaves, while "no time", dated at the first load,
        // is at most 9.9 days old and stays.
        m_host!.RequireModule<PlatformModule>().Clock.SetUtcNow(Now.AddDays(9.9));
        Assert.True(ScorePrefs.LoadItemsFromDevice(true));
        Assert.Equal(["Campaign", "Survival", "mission", "no time"], ScorePrefs.GetAllKeys().Order(StringComparer.Ordinal));
        // The extra minute covers the window allowed above, so "no time" has reached ten days even
        // if it was dated a little after Now.
        m_host.RequireModule<PlatformModule>().Clock.SetUtcNow(Now.AddDays(10).AddMinutes(1));
        Assert.True(ScorePrefs.Current.RemoveOldDailyEventScores());
        Assert.Equal(["Campaign", "Survival", "mission"], ScorePrefs.GetAllKeys().Order(StringComparer.Ordinal));
    }

    [Fact]
    public void An_unreadable_index_is_kept_aside_and_a_later_set_loses_nothing_that_could_be_read()
    {
        ScorePrefs.SetInt("kept", ScoreTypes.Static, 50);
        // Cut off after the comma, so the JSON cannot be parsed although the score keys themselves
        // are intact.
        Secure.SetString("ScoreItemList", "{\"kept\":\"0\",");

        Launch();
        Assert.False(ScorePrefs.LoadItemsFromDevice(true));
        ScorePrefs.SetInt("new", ScoreTypes.Events, 1);

        Assert.Equal("{\"kept\":\"0\",", Secure.GetString("ScoreItemList_unreadable"));
        Assert.Contains(m_logs.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("ScoreItemList_unreadable", StringComparison.Ordinal));
        // The new index lists only "new", but the old score's own key is left in place and can
        // still be recovered with the index text kept aside.
        Assert.Equal(50, Secure.GetInt("scoreItem_kept"));
        Assert.Equal(["new"], IndexKeys());
    }

    [Fact]
    public void An_unreadable_event_time_costs_only_that_time_and_every_other_score_stays_reachable()
    {
        ScorePrefs.SetInt("ev", ScoreTypes.Events, 5);
        ScorePrefs.SetInt("other", ScoreTypes.Static, 6);
        Secure.SetString("scoreItem_ev_createdAt", "not a time");

        Launch();
        // False reports that something was unreadable, not that nothing was loaded: "ev" and
        // "other" are both in the list afterwards.
        Assert.False(ScorePrefs.LoadItemsFromDevice(true));
        ScorePrefs.SetInt("third", ScoreTypes.Static, 7);

        Assert.Equal(5, ScorePrefs.GetInt("ev"));
        // The bad time is replaced by the time of the load, so the event's ten days start again,
        // and the bad text moves to an _unreadable key.
        Assert.InRange(Item("ev").CreatedAt, Now, Now.AddMinutes(1));
        Assert.Equal("not a time", Secure.GetString("scoreItem_ev_createdAt_unreadable"));
        Assert.Equal(["ev", "other", "third"], IndexKeys());
        Assert.Contains(m_logs.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("not a time", StringComparison.Ordinal));
    }

    [Fact]
    public void Replacing_or_clearing_the_list_leaves_the_device_copy_matching_it()
    {
        ScorePrefs.SetInt("old only", ScoreTypes.Events, 1);
        ScorePrefs.SetInt("both", ScoreTypes.Static, 100);
        int reloads = 0;
        ScorePrefs.ScoreDataReloaded += () => reloads++;

        // A list built with true stays off the device: setting "both" to 3 here leaves the stored
        // 100 untouched until ReplaceData.
        var other = new ScoreList(true) { PlayerObjectId = "their-row" };
        other.SetInt("both", ScoreTypes.Static, 3);
        other.SetInt("new only", ScoreTypes.Campaign, 4);
        Assert.Equal(100, Secure.GetInt("scoreItem_both"));
        ScorePrefs.ReplaceData(other);

        Assert.Equal(1, reloads);
        Assert.Same(other, ScorePrefs.Current);
        Assert.Equal(["both", "new only"], IndexKeys());
        Assert.False(Secure.HasKey("scoreItem_old only"));
        Assert.Equal("their-row", Secure.GetString("ScorePrefsPlayerObjectId"));
        // Set after the swap to show that the new current list now writes to the device; "after"
        // must survive the restart.
        ScorePrefs.SetInt("after", ScoreTypes.Events, 9);

        Launch();
        // Nothing loads explicitly here, so the first read itself brings in the device copy. The
        // value is 3, not 100: replacing does not apply the keep-the-higher rule.
        Assert.Equal(3, ScorePrefs.GetInt("both"));
        Assert.Equal(["after", "both", "new only"], ScorePrefs.GetAllKeys().Order(StringComparer.Ordinal));

        ScorePrefs.ClearAllItems();
        Assert.Empty(ScorePrefs.GetAllKeys());
        Assert.False(Secure.HasKey("ScoreItemList"));
        Assert.False(Secure.HasKey("scoreItem_both"));
        Launch();
        Assert.Empty(ScorePrefs.GetAllKeys());
        Assert.Equal("", ScorePrefs.PlayerObjectId);
    }

    [Fact]
    public void A_merge_before_the_first_read_keeps_every_stored_key()
    {
        ScorePrefs.SetInt("stored", ScoreTypes.Static, 5);

        Launch();
        var downloaded = new ScoreList(true);
        downloaded.SetInt("from cloud", ScoreTypes.Static, 2);
        // The list has not been read since the restart. If the merge wrote an index from an empty
        // list, "stored" would drop out of it.
        ScorePrefs.MergeDbList(ScorePrefs.Current, downloaded);

        Assert.Equal(["from cloud", "stored"], IndexKeys());
        Assert.Equal(5, ScorePrefs.GetInt("stored"));
    }

    [Fact]
    public void A_set_that_changes_nothing_allocates_nothing()
    {
        ScorePrefs.SetInt("best", ScoreTypes.Events, 100);
        // The smallest of five rounds is compared, so a one-off allocation by the runtime in one
        // round does not fail the test, while an allocation in SetInt would show in all of them.
        long least = long.MaxValue;
        for (int attempt = 0; attempt < 5; attempt++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 1000; i++)
                ScorePrefs.SetInt("best", ScoreTypes.Events, 50);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }
}
