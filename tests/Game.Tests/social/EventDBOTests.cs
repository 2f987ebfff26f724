/*
 * Checks how an event is built from a cloud row, when it counts as playable, and how it is written
 * to and read from its device copy. Row and Full make the cloud rows that go into the EventDBO
 * constructor; Serialize and Deserialize then take the event to text and back, and the last tests
 * do the same for whole lists. The clock stands at a fixed start, on which the playable checks
 * depend.
 */
using System.Globalization;
using Game.Tests.cloud;

namespace Game.Tests.social;

/// <summary>The event row: built from cloud rows and from its device copy, and written back. The server clock is the device clock's start (no server time).</summary>
public sealed class EventDBOTests : OnlineGameTest
{
    /// <summary>
    /// The boundary rows in Validity place this moment at 2026.03.28 23:30:00; moving it would
    /// break them and could take Full outside its dates.
    /// </summary>
    private static DateTime Now => DeviceStart;

    /// <summary>
    /// A null value is still stored under its column, which lets tests tell a null column from an
    /// absent one.
    /// </summary>
    private static DBObject Row(params (string Column, object? Value)[] columns)
    {
        var row = new DBObject();
        foreach (var (column, value) in columns)
            row[column] = value;
        return row;
    }

    /// <summary>
    /// The gaps are deliberate: goals_2, settings_1 and settings_3 are absent to show that slots
    /// keep their positions. The columns objectId and unknown_column are there to be left out of
    /// the copy, and the two dates use different forms, without and with a time.
    /// </summary>
    private static DBObject Full() => Row(
        ("objectId", "x1"), ("event_id", "daily_1"), ("name", "Tank hunt"), ("goals_1", "[{\"Reward\":1}]"), ("goals_3", "[]"),
        ("validFrom", "2026.03.01"), ("validTo", "2026.04.01 12:30"), ("enemy", "TANK"), ("airplane", "NONE"), ("weapon", "ROT_CANNON_1"),
        ("missions", "BERLIN_2_1_EASY"), ("active", "true"), ("settings_2", "{\"speed_min\":1.5}"), ("flags", "MAIN"),
        ("minVersion", "1.5.0"), ("old_save_id", "daily_0"), ("unknown_column", 4.0));

    [Fact]
    public void A_row_fills_every_field_and_absent_or_null_columns_keep_their_defaults()
    {
        var e = new EventDBO(Full());

        Assert.Equal("daily_1", e.ID);
        Assert.Equal("Tank hunt", e.Name);
        // The column number picks the slot: goals_3 lands at index 2 and the missing goals_2
        // leaves an empty text at index 1.
        Assert.Equal(["[{\"Reward\":1}]", "", "[]"], e.Goals);
        Assert.Equal(["", "{\"speed_min\":1.5}", ""], e.Settings);
        Assert.Equal(new DateTime(2026, 3, 1), e.ValidFrom);
        Assert.Equal(new DateTime(2026, 4, 1, 12, 30, 0), e.ValidTo);
        Assert.Equal(("TANK", "NONE", "ROT_CANNON_1", "BERLIN_2_1_EASY", "MAIN"), (e.Enemy, e.Airplane, e.Weapon, e.Missions, e.Flags));
        Assert.Equal(("1.5.0", "daily_0"), (e.MinVersion, e.OldSaveID));
        Assert.True(e.Active);
        Assert.True(e.Playable);
        Assert.True(e.VersionValid);

        // Here name, validFrom and active are present but null, while validTo and the goals are
        // absent; both kinds give the defaults. Without dates the event is not playable, but
        // without a minimum version it is valid for the game.
        var empty = new EventDBO(Row(("event_id", "e"), ("name", null), ("validFrom", null), ("active", null)));
        Assert.Equal("", empty.Name);
        Assert.Equal(DateTime.MinValue, empty.ValidFrom);
        Assert.Equal(["", "", ""], empty.Goals);
        Assert.False(empty.Active);
        Assert.False(empty.Playable);
        Assert.True(empty.VersionValid);
    }

    /// <summary>
    /// Only null falls back to the common flags. An empty flags_android still wins, so the third
    /// row ends up with no flags even though "ALL" is given.
    /// </summary>
    [Theory]
    [InlineData("ANDROID", "ALL", "ANDROID")]
    [InlineData(null, "ALL", "ALL")]
    [InlineData("", "ALL", "")]
    public void Android_flags_win_over_the_common_ones_and_the_copy_keeps_them_under_flags(string? android, string flags, string expected)
    {
        var e = new EventDBO(Row(("event_id", "e"), ("flags_android", android), ("flags", flags)));

        Assert.Equal(expected, e.Flags);
        Assert.Equal(expected, EventDBO.Deserialize(e.Serialize()).Flags);
        Assert.DoesNotContain("flags_android", e.Serialize());
    }

    /// <summary>
    /// The start is inclusive and the end exclusive. At 23:30:00 a start of 23:30:00 is playable
    /// and one of 23:30:01 is not, while an end of 23:30:00 is already over and one of 23:30:01 is
    /// not. A start of 2021.12.31 has passed, yet the event is not playable, because that date
    /// counts as unset.
    /// </summary>
    public static TheoryData<string?, string?, bool> Validity() => new()
    {
        { null, "2026.05.01", false },
        { "2026.03.01", null, false },
        { "2021.12.31", "2026.05.01", false },
        { "2026.03.01", "2021.06.01", false },
        { "2026.03.28 23:30:00", "2026.05.01", true },
        { "2026.03.01", "2026.03.28 23:30:00", false },
        { "2026.03.28 23:30:01", "2026.05.01", false },
        { "2026.03.01", "2026.03.28 23:30:01", true },
    };

    [Theory]
    [MemberData(nameof(Validity))]
    public void Playable_while_the_server_clock_is_from_valid_from_up_to_valid_to_and_dates_of_2021_count_as_unset(string? from, string? to, bool playable)
    {
        // The rows differ by one second, so the clock is checked first; otherwise a moved clock
        // would look like a broken date rule.
        Assert.Equal(Now, InternetTime.UTCNow);

        var e = new EventDBO(Row(("event_id", "e"), ("validFrom", from), ("validTo", to)));

        Assert.Equal(playable, e.Playable);
        string copy = e.Serialize();
        // An unset date is left out of the copy altogether, whether it was null or from 2021.
        Assert.Equal(from is not null && !from.StartsWith("2021", StringComparison.Ordinal), copy.Contains("\"validFrom\"", StringComparison.Ordinal));
        Assert.Equal(to is not null && !to.StartsWith("2021", StringComparison.Ordinal), copy.Contains("\"validTo\"", StringComparison.Ordinal));
        var back = EventDBO.Deserialize(copy);
        Assert.Equal(copy, back.Serialize());
        Assert.Equal(playable, back.Playable);
        // The 2021 start never reached the copy, so reading it back gives the default date.
        if (from is not null && from.StartsWith("2021", StringComparison.Ordinal))
            Assert.Equal(DateTime.MinValue, back.ValidFrom);
    }

    /// <summary>
    /// An equal version is still valid, an empty one sets no limit, and the shorter "1.5" does not
    /// count as above 1.5.3.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("1.5.3", true)]
    [InlineData("1.4.9", true)]
    [InlineData("1.5", true)]
    [InlineData("1.5.4", false)]
    [InlineData("1.6", false)]
    [InlineData("2.0.0", false)]
    public void A_minimum_version_above_the_games_makes_the_event_invalid_for_it(string minVersion, bool valid)
    {
        // Pins the version the rows are built around; when the game's version changes, the rows
        // have to change with it.
        Assert.Equal("1.5.3", GlobalEx.gameVersion);

        Assert.Equal(valid, new EventDBO(Row(("minVersion", minVersion))).VersionValid);
    }

    [Theory]
    [InlineData("True", true)]
    [InlineData("false", false)]
    [InlineData("TRUE", true)]
    [InlineData("fAlSe", false)]
    [InlineData(true, true)]
    public void Active_reads_true_or_false_in_any_letter_case(object active, bool expected) =>
        Assert.Equal(expected, new EventDBO(Row(("active", active))).Active);

    /// <summary>
    /// The exception comes from the constructor, so no half-read event exists. Null is not an error
    /// for these columns, but "1" is not accepted as a flag and "2026.13.45" has no such month.
    /// </summary>
    [Theory]
    [InlineData("active", "yes")]
    [InlineData("active", "1")]
    [InlineData("validFrom", "next monday")]
    [InlineData("validTo", "2026.13.45")]
    public void An_unreadable_date_or_active_flag_fails_the_record(string column, string value) =>
        Assert.Throws<FormatException>(() => new EventDBO(Row(("event_id", "bad"), (column, value))));

    [Fact]
    public void The_device_copy_writes_its_keys_in_order_with_empty_texts_as_null_and_the_flag_as_json()
    {
        var e = new EventDBO(Row(("event_id", "d1"), ("validFrom", "2026.03.01"), ("validTo", "2026.04.01 06:15:30"), ("active", "True")));

        // The exact text fixes the key order. The flag arrives as the text "True" and leaves as a
        // JSON true, and the date without a time gains 00:00:00. The key old_save_id is missing
        // here, whereas other empty texts are written as null.
        Assert.Equal("{\"event_id\":\"d1\",\"name\":null,\"goals_1\":null,\"goals_2\":null,\"goals_3\":null,"
            + "\"validFrom\":\"2026.03.01 00:00:00\",\"validTo\":\"2026.04.01 06:15:30\",\"enemy\":null,\"airplane\":null,\"weapon\":null,"
            + "\"missions\":null,\"settings_1\":null,\"settings_2\":null,\"settings_3\":null,\"flags\":null,\"minVersion\":null,\"active\":true}",
            e.Serialize());

        // When old_save_id is set, it stands between minVersion and active.
        var full = new EventDBO(Full()).Serialize();
        Assert.Contains("\"minVersion\":\"1.5.0\",\"old_save_id\":\"daily_0\",\"active\":true}", full);
        Assert.DoesNotContain("objectId", full);
        Assert.DoesNotContain("unknown_column", full);
    }

    /// <summary>
    /// Thai and Saudi cultures use calendars other than the Gregorian one by default: a
    /// culture-dependent date would show 2026 as 2569 in th-TH.
    /// </summary>
    [Theory]
    [InlineData("de-DE")]
    [InlineData("ar-SA")]
    [InlineData("th-TH")]
    public void A_copy_read_back_writes_the_same_text_in_any_culture(string culture)
    {
        var row = Full();
        // A DateTime value is accepted as well as a text, and its 250 milliseconds have to survive
        // the copy.
        row["validTo"] = new DateTime(2026, 4, 1, 12, 30, 15, 250);
        // Written before the culture changes, so the copy is read and rewritten under a different
        // culture than it was made in.
        string written = new EventDBO(row).Serialize();
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = new CultureInfo(culture);
            var back = EventDBO.Deserialize(written);

            Assert.Equal(written, back.Serialize());
            Assert.Equal(new DateTime(2026, 4, 1, 12, 30, 15, 250), back.ValidTo);
            Assert.Equal(new EventDBO(Full()).Goals, back.Goals);
            Assert.True(back.Playable);
        }
        finally
        {
            // Put back even when an assertion fails, because the thread may go on to run other
            // tests.
            CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = before;
        }
    }

    [Fact]
    public void The_list_text_is_an_array_of_copy_texts_and_an_empty_list_the_empty_text()
    {
        Assert.Equal("", EventManager.SerializeEvents(null));
        Assert.Equal("", EventManager.SerializeEvents([]));

        var a = new EventDBO(Row(("event_id", "a")));
        var b = new EventDBO(Full());
        // The elements are strings that each hold a copy's JSON, not nested objects, so they
        // compare directly with Serialize.
        var items = Assert.IsType<List<object?>>(Json.Deserialize(EventManager.SerializeEvents([a, b])));
        Assert.Equal([a.Serialize(), b.Serialize()], items.Cast<string>());
    }

    [Fact]
    public void A_list_text_read_again_gives_fresh_events_and_a_changed_text_is_read_as_it_is()
    {
        var a = new EventDBO(Row(("event_id", "a")));
        var b = new EventDBO(Full());
        string text = EventManager.SerializeEvents([a, b]);
        // Position 1 is just after the opening bracket, so the text stays valid JSON but starts
        // with the number 4, which is not an event copy.
        string broken = text.Insert(1, "4,");

        var first = new List<EventDBO>();
        var again = new List<EventDBO>();
        Assert.True(EventDBO.DeserializeList(text, first, "test"));
        // The new string has equal content but is a different object, so the second read cannot
        // depend on being given the same reference.
        Assert.True(EventDBO.DeserializeList(new string(text.AsSpan()), again, "test"));
        Assert.Equal(first.Select(e => e.Serialize()), again.Select(e => e.Serialize()));
        Assert.All(first.Zip(again), pair => Assert.NotSame(pair.First, pair.Second));
        // Changing an event from one read must not show in the other, which would happen if the
        // two lists shared instances.
        again[0].ID = "changed";
        Assert.Equal("a", first[0].ID);

        var changed = new List<EventDBO>();
        Assert.True(EventDBO.DeserializeList(EventManager.SerializeEvents([b]), changed, "test"));
        Assert.Equal(["daily_1"], changed.Select(e => e.ID));

        // Reading the broken text twice must give the same answer both times: false for the list,
        // with the bad element skipped and the two good events still delivered in order.
        for (int i = 0; i < 2; i++)
        {
            var read = new List<EventDBO>();
            Assert.False(EventDBO.DeserializeList(broken, read, "test"));
            Assert.Equal(["a", "daily_1"], read.Select(e => e.ID));
        }
    }
}
