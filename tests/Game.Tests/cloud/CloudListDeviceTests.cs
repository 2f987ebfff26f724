/*
 * Drives the static CloudPrefsWrapper through launches of the simulated device "A" and checks its
 * values in memory, in the launch's secure store and after a restart. Disposing a launch ends the
 * program: its host saves the stores and the statics are reset, so the next launch of "A" can know
 * only what reached the data folder. Launch asserts that no other device is running, so a test
 * must end one launch before it starts the next. None of the tests synchronises with the cloud;
 * the upload and download flags are checked only as device state.
 */
using System.Globalization;

namespace Game.Tests.cloud;

/// <summary>
/// The progress store on one device: typed values in memory, the device copy in the encrypted
/// store, and what a restart (a new program on the same data folder) reads back.
/// </summary>
public sealed class CloudListDeviceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, theory rows included, so each
    /// case starts with its own root folder and an empty device "A".
    /// </summary>
    private readonly CloudDevices m_devices = new();

    /// <summary>
    /// Runs after the test body, whose using declarations have already stopped the last launch, so
    /// the folder is deleted only once its host has saved and closed.
    /// </summary>
    public void Dispose() => m_devices.Dispose();

    /// <summary>
    /// Reads the index from the secure store, bypassing the wrapper, as a map from key to the
    /// type's full name. The tests call it after a save or a restart, when the index holds the keys
    /// set so far.
    /// </summary>
    private static Dictionary<string, object?> KeyIndex(Device device) =>
        (Dictionary<string, object?>)Json.Deserialize(device.Secure.GetString("CloudItemList"))!;

    /// <summary>
    /// The long is beyond the int range and the double has more digits than a float keeps, so a
    /// store that narrowed either type would fail. Nothing saves explicitly: the values reach the
    /// disk when the first launch is disposed.
    /// </summary>
    [Fact]
    public void Values_of_all_six_types_survive_a_restart_with_their_types_and_flags()
    {
        using (m_devices.Launch("A"))
        {
            CloudPrefsWrapper.SetBool("tutorial_done", true);
            CloudPrefsWrapper.SetInt("player_coins", 1200);
            CloudPrefsWrapper.SetFloat("best_time", 12.75f);
            CloudPrefsWrapper.SetString("plane", "spitfire mk-2");
            CloudPrefsWrapper.Current.SetValue("total_distance", typeof(long), 5_000_000_000L);
            CloudPrefsWrapper.Current.SetValue("accuracy", typeof(double), 0.123456789012);
        }

        using var again = m_devices.Launch("A");
        // No load is called in this launch, so using the wrapper has to bring in the device copy
        // by itself.
        var items = CloudPrefsWrapper.Current.Items;
        Assert.True(CloudPrefsWrapper.GetBool("tutorial_done"));
        Assert.Equal(1200, CloudPrefsWrapper.GetInt("player_coins"));
        Assert.Equal(12.75f, CloudPrefsWrapper.GetFloat("best_time"));
        Assert.Equal("spitfire mk-2", CloudPrefsWrapper.GetString("plane"));
        Assert.Equal(5_000_000_000L, items["total_distance"].Value);
        Assert.Equal(0.123456789012, items["accuracy"].Value);
        Assert.Equal(
            ["System.Boolean", "System.Int32", "System.Single", "System.String", "System.Int64", "System.Double"],
            new[] { "tutorial_done", "player_coins", "best_time", "plane", "total_distance", "accuracy" }.Select(k => (string)KeyIndex(again)[k]!));
        // Read back from the device: saved, not yet uploaded, and waiting for a check against the cloud.
        Assert.All(items.Values, i => Assert.True(i.Saved && !i.Uploaded && !i.Downloaded));
        // The default passed is true, so a false answer can only come from a flag that was really
        // stored.
        Assert.False(again.Secure.GetBool("cloudItem_player_coins_uploaded", true));
    }

    /// <summary>
    /// The columns are the value, its text, then the int, float and bool reads, whose defaults are
    /// 7, 7 and false. A 7 beside another text therefore marks a read that did not fit: 5000000000
    /// overflows an int and 2.5 is not whole, yet both read as floats. The text "1" is no bool,
    /// while "TRUE" is one in spite of its case. One third is cut to 15 digits, and its float is
    /// read from that text.
    /// </summary>
    public static TheoryData<object, string, int, float, bool> TypedReads => new()
    {
        { 5_000_000_000L, "5000000000", 7, 5e9f, false },
        { 2.5f, "2.5", 7, 2.5f, false },
        { 1, "1", 1, 1f, false },
        { "-12", "-12", -12, -12f, false },
        { "TRUE", "TRUE", 7, 7f, true },
        { true, "True", 7, 7f, true },
        { 1d / 3d, "0.333333333333333", 7, 0.333333333333333f, false },
    };

    [Theory]
    [MemberData(nameof(TypedReads))]
    public void Typed_reads_convert_the_text_form_and_give_the_default_when_it_does_not_fit(object value, string text, int asInt, float asFloat, bool asBool)
    {
        using var device = m_devices.Launch("A");
        CloudPrefsWrapper.Current.SetValue("k", value.GetType(), value);

        Assert.Equal(text, CloudPrefsWrapper.GetString("k"));
        Assert.Equal(asInt, CloudPrefsWrapper.GetInt("k", 7));
        Assert.Equal(asFloat, CloudPrefsWrapper.GetFloat("k", 7f));
        Assert.Equal(asBool, CloudPrefsWrapper.GetBool("k", false));
        Assert.Equal("fallback", CloudPrefsWrapper.GetString("missing", "fallback"));
    }

    /// <summary>
    /// The two long literals are different floats, but both round to 1.234568 at seven significant
    /// digits. Comparing the text form therefore treats the second set as no change, while 1.2345
    /// is one.
    /// </summary>
    [Fact]
    public void A_set_with_the_same_text_form_changes_nothing_and_writes_nothing()
    {
        using var device = m_devices.Launch("A");
        CloudPrefsWrapper.SetFloat("best_time", 1.2345678f);
        CloudPrefsWrapper.SetInt("player_coins", 5);
        CloudPrefsWrapper.SaveItemsOnDevice();
        var item = CloudPrefsWrapper.Current.Items["best_time"];
        // Marks the item as uploaded by hand, so that a set which wrongly counts as a change shows
        // up by clearing the flag.
        item.Uploaded = true;
        Assert.False(device.Secure.IsDirty);

        CloudPrefsWrapper.SetFloat("best_time", 1.23456789f);
        CloudPrefsWrapper.SetInt("player_coins", 5);

        Assert.True(item.Uploaded && item.Saved);
        Assert.False(device.Secure.IsDirty);
        CloudPrefsWrapper.SetFloat("best_time", 1.2345f);
        Assert.False(item.Uploaded);
        Assert.True(device.Secure.IsDirty);
    }

    /// <summary>
    /// The first set fixes a key's type. For player_gems, an int, 12f converts to 12, while 12.5f
    /// and true are refused and leave 12 in place; nickname, a string, takes 77 as "77".
    /// </summary>
    [Fact]
    public void A_set_keeps_the_recorded_type_converting_the_value_or_refusing_it()
    {
        using (m_devices.Launch("A"))
        {
            CloudPrefsWrapper.SetInt("player_gems", 10);
            CloudPrefsWrapper.SetString("nickname", "ace");
            CloudPrefsWrapper.SetFloat("player_gems", 12f);
            CloudPrefsWrapper.SetInt("nickname", 77);
            CloudPrefsWrapper.SetFloat("player_gems", 12.5f);
            CloudPrefsWrapper.SetBool("player_gems", true);
            // The two warnings are the refusals of 12.5f and true; the conversion of 12f to 12
            // must not log one.
            Assert.Equal(2, m_devices.Logs.Entries.Count(e => e.Level == LogLevel.Warning && e.Text.Contains("player_gems", StringComparison.Ordinal)));
        }

        using var again = m_devices.Launch("A");
        CloudPrefsWrapper.LoadItemsFromDevice(false);
        Assert.Equal(typeof(int), CloudPrefsWrapper.Current.Items["player_gems"].ValueType);
        Assert.Equal(12, CloudPrefsWrapper.Current.Items["player_gems"].Value);
        Assert.Equal("77", CloudPrefsWrapper.Current.Items["nickname"].Value);
    }

    [Fact]
    public void Obsolete_keys_are_dropped_on_load_and_left_out_of_the_next_index()
    {
        using (var device = m_devices.Launch("A"))
        {
            // Writes the index by hand, as an earlier run could have left it, because the keys to
            // be dropped have to be on the device before the load.
            device.Secure.SetString("CloudItemList", Json.Serialize(new Dictionary<string, object?>
            {
                ["event_2016_score"] = "System.Int32",
                ["player_gems"] = "System.Int32",
                ["stats_killedg_3"] = "System.Int32",
                ["stats_killed_3"] = "System.Int32",
            }));
            device.Secure.SetInt("cloudItem_player_gems", 40);
            device.Secure.SetInt("cloudItem_event_2016_score", 9);

            Assert.True(CloudPrefsWrapper.LoadItemsFromDevice(false));
            Assert.Equal(["player_gems", "stats_killedg_3"], CloudPrefsWrapper.Current.Items.Keys.Order(StringComparer.Ordinal));
            Assert.Equal(40, CloudPrefsWrapper.GetInt("player_gems"));
            // Missing entries read as the type's zero, and as uploaded.
            Assert.Equal(0, CloudPrefsWrapper.Current.Items["stats_killedg_3"].Value);
            Assert.True(CloudPrefsWrapper.Current.Items["player_gems"].Uploaded);
            // Adds a new key so that the following save has a changed index to write; it must name
            // the two kept keys and this one, without the dropped ones.
            CloudPrefsWrapper.SetInt("player_coins", 1);
            device.Secure.Save();
            Assert.Equal(["player_coins", "player_gems", "stats_killedg_3"], KeyIndex(device).Keys.Order(StringComparer.Ordinal));
            // The obsolete key's own entry is left where it is.
            Assert.Equal(9, device.Secure.GetInt("cloudItem_event_2016_score"));
        }
    }

    [Fact]
    public void New_keys_are_written_to_the_file_once_at_the_save_point_and_every_save_names_them_in_the_index()
    {
        using var device = m_devices.Launch("A");
        CloudPrefsWrapper.SetInt("player_coins", 10);
        CloudPrefsWrapper.SaveItemsOnDevice();
        // A save may still be on its way to the file when the call returns, so the bytes are taken
        // for comparison only after this wait.
        device.Secure.WaitUntilOnDisk();
        string file = device.Secure.FilePath;
        var saved = File.ReadAllBytes(file);

        // A mission's end sets many keys the store has never seen: none of them rewrites the file.
        for (int i = 0; i < 20; i++)
            CloudPrefsWrapper.SetInt("m_score_" + i.ToString(CultureInfo.InvariantCulture), i);
        CloudPrefsWrapper.SetInt("player_coins", 30);
        Assert.Equal(saved, File.ReadAllBytes(file));

        // Another part of the game saves the store first: the file it writes names the new keys, so a
        // program killed right after that save reads them back.
        device.Secure.Save();
        var killed = Path.Combine(Path.GetDirectoryName(file)!, "after-kill");
        Directory.CreateDirectory(killed);
        // The saved files beside the store's that it had not put in place yet, then its file (one
        // put in place meanwhile is in that).
        foreach (var left in Directory.GetFiles(Path.GetDirectoryName(file)!, Path.GetFileName(file) + ".tmp*"))
        {
            // A listed temporary file can be put in place before it is copied. Its absence is
            // harmless then, because the store's file is copied afterwards and holds its content.
            try
            {
                File.Copy(left, Path.Combine(killed, Path.GetFileName(left)));
            }
            catch (FileNotFoundException)
            {
            }
        }
        File.Copy(file, Path.Combine(killed, Path.GetFileName(file)));
        // Opens a second store on the copied files, as the next program would after the kill,
        // while the first store goes on running.
        using (var copy = new SecurePreferenceStore(Path.Combine(killed, Path.GetFileName(file))))
        {
            var index = (Dictionary<string, object?>)Json.Deserialize(copy.GetString("CloudItemList"))!;
            // 21 is the twenty m_score keys and player_coins.
            Assert.Equal(21, index.Count);
            Assert.Equal("System.Int32", index["m_score_19"]);
            Assert.Equal(19, copy.GetInt("cloudItem_m_score_19"));
            Assert.Equal(30, copy.GetInt("cloudItem_player_coins"));
        }

        // The save point has nothing left to write; a later new key is written by it.
        device.Secure.WaitUntilOnDisk();
        var beforeSavePoint = File.ReadAllBytes(file);
        CloudPrefsWrapper.SaveItemsOnDevice();
        device.Secure.WaitUntilOnDisk();
        Assert.Equal(beforeSavePoint, File.ReadAllBytes(file));
        CloudPrefsWrapper.SetBool("medal_berlin", true);
        // A key with quotes, a non-ASCII letter, a backslash and angle brackets, so that the index
        // text compared below needs escaping.
        CloudPrefsWrapper.SetString("pilot \"Ä\"\\<b>", "x");
        CloudPrefsWrapper.SaveItemsOnDevice();
        Assert.Equal("System.Boolean", KeyIndex(device)["medal_berlin"]);
        // The index's text is the JSON object the game's JSON writer makes of it, escapes and order included.
        var expected = new Dictionary<string, object?>(StringComparer.Ordinal);
        // Follows the order of itemList, since the comparison is of whole texts and a different
        // key order would fail it.
        foreach (var (key, typeName) in CloudPrefsWrapper.Current.itemList)
            expected[key] = typeName;
        Assert.Equal(Json.Serialize(expected), device.Secure.GetString("CloudItemList"));
        Assert.Equal("System.String", KeyIndex(device)["pilot \"Ä\"\\<b>"]);
    }

    /// <summary>
    /// The near misses matter most: the three stats names are kept when a g follows the word, and
    /// tav_lower is kept though TAV_1 is dropped, so case counts. A key wrongly reported as
    /// obsolete would lose its progress on load.
    /// </summary>
    [Theory]
    [InlineData("m_2017_x", true)]
    [InlineData("Tavern", true)]
    [InlineData("TAV_1", true)]
    [InlineData("m_reward_3_stars_claimed_4", true)]
    [InlineData("stats_killed_1", true)]
    [InlineData("stats_killedg_1", false)]
    [InlineData("stats_spawned_1", true)]
    [InlineData("stats_spawnedg_1", false)]
    [InlineData("stats_weapon_2", true)]
    [InlineData("stats_weapong_2", false)]
    [InlineData("tav_lower", false)]
    [InlineData("player_coins", false)]
    public void The_obsolete_key_filter(string key, bool obsolete) => Assert.Equal(obsolete, CloudItem.ShouldKeyBeDeleted(key));

    /// <summary>
    /// The index lacks its closing brace, so the load returns false. The next save writes a new
    /// index under the same name, which would destroy the only list of the old keys and types if
    /// the text were not first copied to CloudItemList_unreadable.
    /// </summary>
    [Fact]
    public void A_key_index_that_does_not_decode_is_kept_aside_and_logged_before_new_progress_is_saved()
    {
        using (var device = m_devices.Launch("A"))
        {
            device.Secure.SetString("CloudItemList", "{\"player_gems\":\"System.Int32\"");
            device.Secure.SetInt("cloudItem_player_gems", 40);

            Assert.False(CloudPrefsWrapper.LoadItemsFromDevice(false));
            CloudPrefsWrapper.SetInt("player_coins", 3);

            Assert.Equal("{\"player_gems\":\"System.Int32\"", device.Secure.GetString("CloudItemList_unreadable"));
            Assert.Contains(m_devices.Logs.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("CloudItemList_unreadable", StringComparison.Ordinal));
        }

        using var again = m_devices.Launch("A");
        Assert.Equal(3, CloudPrefsWrapper.GetInt("player_coins"));
        Assert.Equal("{\"player_gems\":\"System.Int32\"", again.Secure.GetString("CloudItemList_unreadable"));
        // The old value entries are still on the device for a recovery.
        Assert.Equal(40, again.Secure.GetInt("cloudItem_player_gems"));
    }

    [Fact]
    public void Deleted_and_cleared_keys_stay_gone_after_a_restart()
    {
        using (m_devices.Launch("A"))
        {
            Assert.False(CloudPrefsWrapper.LocalDataDownloaded);
            Assert.True(CloudPrefsWrapper.LocalDataSaved);
            CloudPrefsWrapper.SetInt("a", 1);
            CloudPrefsWrapper.SetInt("b", 2);
            CloudPrefsWrapper.DeleteKey("a");
        }
        using (m_devices.Launch("A"))
        {
            Assert.False(CloudPrefsWrapper.HasKey("a"));
            Assert.Equal(2, CloudPrefsWrapper.GetInt("b"));
            // Clears the device copy only: b can still be read from memory in this launch, and the
            // next launch shows that quitting does not write it back.
            CloudPrefsWrapper.ClearFromDevice();
            Assert.Equal(2, CloudPrefsWrapper.GetInt("b"));
        }
        using (m_devices.Launch("A"))
        {
            Assert.False(CloudPrefsWrapper.HasKey("b"));
            CloudPrefsWrapper.SetInt("c", 3);
            CloudPrefsWrapper.ClearFromDevice();
            // The list in memory is written back whole by the next device save.
            CloudPrefsWrapper.SaveItemsOnDevice();
        }
        using (m_devices.Launch("A"))
        {
            Assert.Equal(3, CloudPrefsWrapper.GetInt("c"));
            // Unlike ClearFromDevice, this empties the list in memory as well, so c is gone at
            // once.
            CloudPrefsWrapper.ClearAllItems();
            Assert.False(CloudPrefsWrapper.HasKey("c"));
        }
        using var last = m_devices.Launch("A");
        Assert.Empty(CloudPrefsWrapper.Current.Items);
        // Checks the value's own entry too, since an empty index alone would also hide a value
        // left behind in the store.
        Assert.False(last.Secure.HasKey("cloudItem_c"));
    }
}
