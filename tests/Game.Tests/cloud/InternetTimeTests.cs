/*
 * Tests InternetTime, which asks the cloud for the time once the connection is up and then carries
 * that reading forward with the device's elapsed time. Most tests go through StartOnline, which
 * ends with server time in use and exactly one request counted, then disturb the device clock, the
 * server or the connection and watch TimeRequests and UTCNow. The device clock and ServerNow are
 * set separately, which shows which of the two a reading follows. The last two tests cover
 * GuidMaker, whose ids take their first group from the device clock.
 */
using System.Text.RegularExpressions;
using Engine.Cloud;

namespace Game.Tests.cloud;

/// <summary>
/// The server clock against the embedded cloud's "getUtcTime", on a device clock that starts at a
/// fixed date and advances with the frames, so device time and server time are told apart.
/// </summary>
public sealed class InternetTimeTests : OnlineGameTest
{
    /// <summary>
    /// Counts every function call sent to the cloud, whatever its name, so a test that called
    /// another function would upset the expected numbers.
    /// </summary>
    private int TimeRequests => Cloud.CountRequests(CloudRequestKind.CallFunction);

    /// <summary>
    /// Signed: positive when a is later than b.
    /// </summary>
    private static double Seconds(DateTime a, DateTime b) => (a - b).TotalSeconds;

    /// <summary>Starts the clock and runs until the first reply is in use.</summary>
    private void StartOnline()
    {
        AddConnectionChecker();
        Assert.False(InternetTime.Initialized);
        RunUntil(() => InternetTime.Initialized, "the first server request finished");
        Assert.True(InternetTime.HasServerTime);
        Assert.Equal(0, Seconds(InternetTime.UTCNow, ServerNow), 3);
        Assert.Equal(1, TimeRequests);
    }

    /// <summary>
    /// The device clock serves as the time while there is no reply, and Initialized still turns
    /// true offline, so code waiting for it is not held up. No request goes out until the network
    /// is back.
    /// </summary>
    [Fact]
    public void Offline_the_clock_is_the_device_clock_until_the_connection_returns_and_a_reply_is_read()
    {
        App.InternetReachability = NetworkReachability.NotReachable;
        AddConnectionChecker();
        RunUntil(() => InternetTime.Initialized, "the start without a connection");

        Assert.Equal(DeviceTime.UtcNow, InternetTime.UTCNow);
        Assert.Equal(DeviceTime.UtcNow.AddHours(8), InternetTime.ShanghaiNow);
        Assert.Equal(0, TimeRequests);

        App.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        RunUntil(() => InternetTime.HasServerTime, "a reply after the reconnection");
        Assert.Equal(0, Seconds(InternetTime.UTCNow, ServerNow), 3);
        Assert.Equal(1, TimeRequests);
    }

    [Fact]
    public void The_server_time_advances_with_the_device_elapsed_time_and_a_daylight_saving_change_does_not_move_it()
    {
        // The zone moves an hour forward ten seconds into the run.
        Clock.Configure(new DeviceClockSettings
        {
            StartUtc = DeviceStart,
            UtcOffset = TimeSpan.FromHours(1),
            ZoneChanges = [new TimeZoneChange(DeviceStart.AddSeconds(10), TimeSpan.FromHours(2))],
        });
        // The clock settings must be in place before this, because the server reading is tied to
        // the device's elapsed time from here on.
        StartOnline();
        var start = InternetTime.UTCNow;
        var local = DeviceTime.Now;

        RunFrames(600);

        Assert.Equal(10, Seconds(InternetTime.UTCNow, start), 3);
        Assert.Equal(TimeSpan.FromHours(2), DeviceTime.UtcOffset);
        // Local time gains the 10 seconds that passed in 600 frames plus the 3600 of the zone
        // change, while UTCNow above gains only the 10.
        Assert.Equal(3610, Seconds(DeviceTime.Now, local), 3);
        Assert.Equal(1, TimeRequests);
    }

    /// <summary>
    /// Both directions are covered, and 0.75 hours is 45 minutes, just past the half-hour limit.
    /// The row with time scale 0 shows that the jump is noticed even when game time stands still.
    /// </summary>
    [Theory]
    [InlineData(-2.0, 1f)]
    [InlineData(0.75, 1f)]
    [InlineData(1.0, 0f)]
    public void A_device_clock_jump_beyond_half_an_hour_leaves_the_time_alone_and_fetches_it_again(double hours, float timeScale)
    {
        StartOnline();
        Time.TimeScale = timeScale;
        RunFrames(60);
        var before = InternetTime.UTCNow;
        // Moves the server ten minutes ahead, so the time carried forward and the new reply cannot
        // be mistaken for each other.
        ServerNow = ServerNow.AddMinutes(10);

        Clock.Jump(TimeSpan.FromHours(hours));
        RunFrames(2);

        Assert.InRange(Seconds(InternetTime.UTCNow, before), 0, 0.1);
        RunUntil(() => TimeRequests == 2, "the request after the jump");
        RunUntil(() => Math.Abs(Seconds(InternetTime.UTCNow, ServerNow)) < 1, "the new reply in use");
    }

    [Fact]
    public void Half_an_hour_after_a_request_the_time_is_fetched_again_but_a_smaller_jump_fetches_nothing()
    {
        // One-second frames make frame counts equal seconds: 30 * 60 - 10 is 1790 frames, ten
        // seconds short of the half hour.
        Host.FrameStep = 1f;
        SettleRequests = true;
        StartOnline();
        double issued = DeviceTime.ElapsedSeconds;

        RunFrames(30 * 60 - 10);
        Assert.Equal(1, TimeRequests);
        RunUntil(() => TimeRequests == 2, "the half-hourly request");
        Assert.InRange(DeviceTime.ElapsedSeconds - issued, 1800, 1810);

        RunFrames(5);
        Clock.Jump(TimeSpan.FromMinutes(20));
        RunFrames(60);
        Assert.Equal(2, TimeRequests);
    }

    /// <summary>
    /// The accepted texts all name 12:00 UTC: 14:00 at +02:00 is two hours less, and a text without
    /// a zone is taken as UTC, not as device local time.
    /// </summary>
    [Theory]
    [InlineData("2026-06-01T14:00:00+02:00", true)]
    [InlineData("2026-06-01T12:00:00Z", true)]
    [InlineData("2026-06-01T12:00:00", true)]
    [InlineData("2026-06-01 12:00:00.000", true)]
    [InlineData("", false)]
    [InlineData("soon", false)]
    [InlineData("{\"iso\":1}", false)]
    public void The_reply_is_read_as_an_instant_and_an_unreadable_one_leaves_the_device_clock(string reply, bool read)
    {
        Database.RegisterFunction(InternetTime.FunctionName, _ => reply);
        AddConnectionChecker();

        RunUntil(() => InternetTime.Initialized, "the first request finished");

        Assert.Equal(read, InternetTime.HasServerTime);
        if (read)
            Assert.Equal(0, Seconds(InternetTime.UTCNow, ServerNow), 3);
        else
            Assert.Equal(DeviceTime.UtcNow, InternetTime.UTCNow);
    }

    [Fact]
    public void A_failed_request_keeps_the_time_in_use_and_an_unreadable_reply_drops_it()
    {
        StartOnline();
        // The request fails without a reply, unlike the unreadable reply further down, which
        // arrives but cannot be parsed. Only the latter discards the server time.
        Cloud.Rule = r => r.Kind == CloudRequestKind.CallFunction ? CloudFault.Fail() : null;
        Clock.Jump(TimeSpan.FromHours(1));
        RunUntil(() => TimeRequests == 2, "the request after the jump");
        // A few more frames give the failure time to be handled before the state is checked.
        RunFrames(3);
        Assert.True(InternetTime.HasServerTime);

        Cloud.Rule = null;
        Database.RegisterFunction(InternetTime.FunctionName, _ => "later");
        Clock.Jump(TimeSpan.FromHours(1));
        RunUntil(() => !InternetTime.HasServerTime, "the unreadable reply");
        Assert.Equal(DeviceTime.UtcNow, InternetTime.UTCNow);
        Assert.True(LogLines.Contains("is not a date-time (later)"));
    }

    [Fact]
    public void A_destroyed_clock_is_made_again_on_use_and_the_server_time_stays()
    {
        StartOnline();
        var first = InternetTime.Instance;
        Assert.Equal(InternetTime.ObjectName, first.SceneObject.Name);

        EngineObject.Destroy(first.SceneObject);
        // The destruction takes effect in this frame; the next use of Instance then builds a new
        // object.
        Host.RunFrame();
        Assert.True(InternetTime.HasServerTime);
        Assert.NotSame(first, InternetTime.Instance);
        // Initialized starts over with the new clock while the server time outlives the old one,
        // and the new start sends its own request, hence two in total.
        Assert.False(InternetTime.Initialized);
        RunUntil(() => InternetTime.Initialized, "the new clock's start");
        Assert.Equal(2, TimeRequests);
    }

    [Fact]
    public void Unique_ids_count_milliseconds_since_2018_and_carry_two_8_digit_random_groups()
    {
        // One day after the count's zero, which is therefore 08:00 UTC on 1 January 2018:
        // 86,400,000 milliseconds is 5265c00 in hexadecimal.
        Clock.SetUtcNow(new DateTime(2018, 1, 2, 8, 0, 0, DateTimeKind.Utc));
        var ids = new HashSet<string>();
        for (int i = 0; i < 200; i++)
        {
            var id = GuidMaker.GetUniqueID();
            Assert.Matches(new Regex("^5265c00-[0-9a-f]{8}-[0-9a-f]{8}$"), id);
            ids.Add(id);
        }
        Assert.Equal(200, ids.Count);
        // A negative int is written as its two's complement, so -8 still fills exactly eight
        // digits.
        Assert.Equal("fffffff8", (-8).ToString("x8", System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void Unique_ids_do_not_follow_the_seeded_random_source()
    {
        var first = GuidMaker.GetUniqueID();
        // The first host has to be gone before a second one starts with the same settings, as a
        // new run would.
        Host.Dispose();
        using var again = new EngineHost(new HostSettings { DataPath = DataPath });
        again.RequireModule<PlatformModule>().Clock.Configure(new DeviceClockSettings { StartUtc = DeviceStart, UtcOffset = TimeSpan.FromHours(1) });
        var second = GuidMaker.GetUniqueID();
        // Drops the leading time group and compares only the random ones, so a difference in time
        // cannot make the test pass.
        Assert.NotEqual(first.Split('-')[1..], second.Split('-')[1..]);
    }
}
