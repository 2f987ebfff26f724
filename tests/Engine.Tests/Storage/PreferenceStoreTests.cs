/*
 * Checks that saved preferences survive closing and reopening, through the static PlainPrefs and
 * SecurePrefs backed by an EngineHost, and through SecurePreferenceStore opened directly on a
 * file. The tests share one pattern: write, save, dispose the owner, then open the same folder or
 * file again and read. xUnit builds a new instance of the class per test case, so a case starts
 * with its own empty folder and log capture, and Dispose removes both. The error count in the
 * captured log serves as a second result beside the values read.
 */
using System.Text;

namespace Engine.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// The GUID keeps cases apart even when test runs overlap on one machine, so a leftover file
    /// can't be taken for a saved one.
    /// </summary>
    private readonly string m_folder = Path.Combine(Path.GetTempPath(), "prefs-test-" + Guid.NewGuid().ToString("N"));
    private readonly LogCapture m_log = new();

    public PreferenceStoreTests() => Directory.CreateDirectory(m_folder);

    public void Dispose()
    {
        m_log.Dispose();
        // Stores held in using locals are already disposed here, because the test method ends
        // before xUnit calls Dispose. A store left open could block the delete on Windows.
        Directory.Delete(m_folder, true);
    }

    /// <summary>
    /// Has to be the file a host writes under its DataPath, since some tests write through
    /// SecurePrefs and then open this path directly.
    /// </summary>
    private string SecurePath => Path.Combine(m_folder, SecurePreferenceStore.DefaultFileName);

    [Fact]
    public void Both_stores_survive_a_restart_of_the_host_on_the_same_folder()
    {
        using (new EngineHost(new HostSettings { DataPath = m_folder }))
        {
            PlainPrefs.SetInt("controlls_type", 2);
            PlainPrefs.SetFloat("controlls_sensitivity", 0.35f);
            PlainPrefs.SetString("buttons_layout_name", "left-down");
            SecurePrefs.SetInt("tutorial_finished", 1);
            SecurePrefs.SetLong("player_energy_date_time", 637_000_000_000_000_000L);
            SecurePrefs.SetFloat("s_next_group_time", 12.7f);
            // As a double the sum is 0.30000000000000004, not 0.3, so a save that rounds or passes
            // through float fails the exact comparison after the restart.
            SecurePrefs.SetDouble("spend_on_iap", 0.1 + 0.2);
            SecurePrefs.SetBool("rate_this_app_done", true);
            SecurePrefs.SetString("vek_device_id", "0A1B2C3D4E5F60718293A4B5C6D7E8F9");
            SecurePrefs.Save();
            // The plain store is saved when the host ends.
        }

        using (new EngineHost(new HostSettings { DataPath = m_folder }))
        {
            Assert.Equal(2, PlainPrefs.GetInt("controlls_type"));
            Assert.Equal(0.35f, PlainPrefs.GetFloat("controlls_sensitivity"));
            Assert.Equal("left-down", PlainPrefs.GetString("buttons_layout_name"));
            Assert.Equal(1, SecurePrefs.GetInt("tutorial_finished"));
            Assert.Equal(637_000_000_000_000_000L, SecurePrefs.GetLong("player_energy_date_time"));
            Assert.Equal(12.7f, SecurePrefs.GetFloat("s_next_group_time"));
            Assert.Equal(0.1 + 0.2, SecurePrefs.GetDouble("spend_on_iap"));
            Assert.True(SecurePrefs.GetBool("rate_this_app_done"));
            Assert.Equal("0A1B2C3D4E5F60718293A4B5C6D7E8F9", SecurePrefs.GetString("vek_device_id"));
            Assert.False(SecurePrefs.HasKey("last_league"));
            Assert.Equal(-1, SecurePrefs.GetInt("last_league", -1));

            SecurePrefs.DeleteKey("tutorial_finished");
            SecurePrefs.Save();
        }

        // Opened without a host and without a key argument, which shows that the deletion reached
        // the file and that the host used the same default key.
        using var reopened = new SecurePreferenceStore(SecurePath);
        Assert.False(reopened.HasKey("tutorial_finished"));
        Assert.True(reopened.HasKey("vek_device_id"));
        Assert.Equal(0, m_log.Count(LogLevel.Error));
    }

    [Fact]
    public void Encrypted_file_holds_no_key_or_value_in_the_clear()
    {
        using var store = new SecurePreferenceStore(SecurePath);
        store.SetString("player_photo_secret", "COINS-9876543");
        store.SetInt("player_gems", 424242);
        store.Save();
        // The file is read straight from disk while the store is still open, so the write has to
        // be complete first.
        store.WaitUntilOnDisk();
        var first = File.ReadAllBytes(SecurePath);
        // Changing the value and putting it back gives the second save the same content as the
        // first, which the final comparison depends on.
        store.SetInt("player_gems", 424243);
        store.SetInt("player_gems", 424242);
        store.Save();
        store.WaitUntilOnDisk();
        var second = File.ReadAllBytes(SecurePath);

        // The type names "string" and "int" are searched for too, as are UTF-16 forms, so a
        // readable type tag or wide text also fails.
        foreach (var needle in new[] { "player_photo_secret", "COINS-9876543", "player_gems", "424242", "string", "int" })
        {
            Assert.False(Contains(first, Encoding.UTF8.GetBytes(needle)), needle);
            Assert.False(Contains(first, Encoding.Unicode.GetBytes(needle)), needle);
        }
        // A fresh nonce per save: the same content never gives the same bytes.
        Assert.False(first.AsSpan().SequenceEqual(second));
    }

    private static bool Contains(byte[] haystack, byte[] needle) => haystack.AsSpan().IndexOf(needle) >= 0;

    [Fact]
    public void A_file_sealed_with_another_key_is_kept_aside_and_a_second_one_gets_its_own_name()
    {
        using (var store = new SecurePreferenceStore(SecurePath, "key of another build"))
        {
            store.SetInt("player_coins", 1);
            store.Save();
        }
        // Opening with the default key can't read the entry, so the store starts without it, moves
        // the old file to SetAsidePath and logs one error.
        var first = new SecurePreferenceStore(SecurePath);
        Assert.False(first.HasKey("player_coins"));
        first.SetInt("x", 1);
        first.Dispose();

        // Damages the file in a different way, to force a second set-aside while the first kept
        // file still exists. The two paths must differ or the earlier one would be lost.
        File.WriteAllText(SecurePath, "garbage");
        using var second = new SecurePreferenceStore(SecurePath);
        Assert.Equal(0, second.Count);
        Assert.NotEqual(first.SetAsidePath, second.SetAsidePath);
        Assert.True(File.Exists(first.SetAsidePath));
        Assert.Equal("garbage", File.ReadAllText(second.SetAsidePath!));
        Assert.Equal(2, m_log.Count(LogLevel.Error));
    }

    /// <summary>
    /// Each default differs from what a conversion would give: int 1 read as float would be 1, but
    /// -1 is expected. Expected values are boxed in the getter's return type, hence -1L for
    /// GetLong.
    /// </summary>
    public static TheoryData<string, Action<SecurePreferenceStore>, Func<SecurePreferenceStore, object>, object> Mismatches => new()
    {
        { "int read as float", s => s.SetInt("k", 1), s => s.GetFloat("k", -1f), -1f },
        { "int read as long", s => s.SetInt("k", 1), s => s.GetLong("k", -1), -1L },
        { "int read as bool", s => s.SetInt("k", 1), s => s.GetBool("k", false), false },
        { "int read as string", s => s.SetInt("k", 1), s => s.GetString("k", "none"), "none" },
        { "float read as int", s => s.SetFloat("k", 2f), s => s.GetInt("k", -1), -1 },
        { "float read as double", s => s.SetFloat("k", 2f), s => s.GetDouble("k", -1), -1d },
        { "long read as int", s => s.SetLong("k", 3), s => s.GetInt("k", -1), -1 },
        { "string read as int", s => s.SetString("k", "4"), s => s.GetInt("k", -1), -1 },
        { "bool read as int", s => s.SetBool("k", true), s => s.GetInt("k", -1), -1 },
        { "double read as float", s => s.SetDouble("k", 5), s => s.GetFloat("k", -1f), -1f },
    };

    [Theory]
    [MemberData(nameof(Mismatches))]
    public void A_key_read_as_another_type_gives_the_default_also_after_a_restart(string _, Action<SecurePreferenceStore> set, Func<SecurePreferenceStore, object> get, object expected)
    {
        using (var store = new SecurePreferenceStore(SecurePath))
        {
            set(store);
            Assert.Equal(expected, get(store));
            store.Save();
        }
        using var reopened = new SecurePreferenceStore(SecurePath);
        // The mismatched read before the save must leave the entry in place, and the second read
        // shows that the value's type is kept in the file.
        Assert.True(reopened.HasKey("k"));
        Assert.Equal(expected, get(reopened));
    }

    [Fact]
    public void The_key_is_a_setting_fixed_before_first_use()
    {
        using var host = new EngineHost(new HostSettings { DataPath = m_folder });
        var prefs = host.RequireModule<PreferencesModule>();
        prefs.SecureKey = "per-build key";
        SecurePrefs.SetInt("player_coins", 10);
        SecurePrefs.Save();
        Assert.Throws<InvalidOperationException>(() => prefs.SecureKey = "another");
        // Closes the host before the file is opened again. The using declaration disposes it once
        // more at the end, so EngineHost.Dispose must accept a repeated call.
        host.Dispose();

        // Reading 10 with this key proves that the setting was used for the file and that the
        // rejected assignment did not replace it.
        using var reopened = new SecurePreferenceStore(SecurePath, "per-build key");
        Assert.Equal(10, reopened.GetInt("player_coins"));
    }
}
