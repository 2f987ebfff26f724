/*
 * Checks the device clock's three readings against each other: UTC, local time and elapsed
 * seconds. The first class starts the clock at a fixed instant, so 60 host frames move it by one
 * second; its tests then cross a zone change, jump the clock, reconfigure it or set it by hand
 * through Clock, and read the outcome through DeviceTime. The second class uses a host without
 * clock settings, where readings can only be bracketed between two machine readings. Throughout,
 * elapsed time must go on evenly whatever happens to the date.
 */
using System.Diagnostics;
using Engine.Tests.Core;

namespace Engine.Tests.Platform;

public class DeviceClockTests : HostTest
{
    private static readonly DateTime Start = new(2026, 3, 28, 23, 30, 0, DateTimeKind.Utc);

    /// <summary>
    /// The zone change lies exactly 90 minutes after the start: 23:30 UTC plus 90 minutes is 01:00
    /// UTC, when the offset goes from one hour to two.
    /// </summary>
    public DeviceClockTests() : base(new HostSettings
    {
        DeviceClock = new DeviceClockSettings
        {
            StartUtc = Start,
            UtcOffset = TimeSpan.FromHours(1),
            ZoneChanges = [new TimeZoneChange(new DateTime(2026, 3, 29, 1, 0, 0, DateTimeKind.Utc), TimeSpan.FromHours(2))],
        },
    })
    {
    }

    private DeviceClock Clock => Host.RequireModule<PlatformModule>().Clock;

    [Fact]
    public void Utc_stays_monotonic_across_a_zone_change_while_local_time_jumps()
    {
        Assert.Equal(Start, DeviceTime.UtcNow);
        Assert.Equal(new DateTime(2026, 3, 29, 0, 30, 0), DeviceTime.Now);
        Assert.Equal(DateTimeKind.Utc, DeviceTime.UtcNow.Kind);

        var utc = new List<DateTime>();
        var local = new List<DateTime>();
        // 90 minutes of device time at 60 frames a second, sampled once a second.
        for (int second = 0; second < 90 * 60; second++)
        {
            Host.RunFrames(60);
            utc.Add(DeviceTime.UtcNow);
            local.Add(DeviceTime.Now);
        }

        for (int i = 1; i < utc.Count; i++)
            Assert.True(utc[i] > utc[i - 1], "UTC went back at sample " + i);
        Assert.Equal(Start.AddMinutes(90), utc[^1], TimeSpan.FromMilliseconds(1));
        // 01:00 UTC: local 02:00 at +1 becomes 03:00 at +2.
        int change = utc.FindIndex(t => t >= new DateTime(2026, 3, 29, 1, 0, 0, DateTimeKind.Utc));
        // The samples on either side of the change are one second apart in UTC but go from about
        // 01:59:59 to 03:00:00 in local time, which is why the step must exceed 59 minutes.
        Assert.Equal(TimeSpan.FromHours(1), local[change - 1] - utc[change - 1]);
        Assert.Equal(TimeSpan.FromHours(2), local[change] - utc[change]);
        Assert.True(local[change] - local[change - 1] > TimeSpan.FromMinutes(59));
        Assert.Equal(TimeSpan.FromHours(2), DeviceTime.UtcOffset);
        Assert.Equal(new DateTime(2026, 3, 29, 3, 0, 0), local[^1], TimeSpan.FromMilliseconds(1));
    }

    [Fact]
    public void A_hand_jump_back_a_day_is_seen_by_utc_and_not_by_the_monotonic_time()
    {
        Host.RunFrames(120);
        double elapsed = DeviceTime.ElapsedSeconds;
        var before = DeviceTime.UtcNow;

        Clock.Jump(TimeSpan.FromDays(-1));
        Host.RunFrames(60);

        // The expected date is one day back plus the second that the 60 frames added, while
        // elapsed time is simply 120 + 60 frames, or 3 seconds.
        Assert.Equal(before.AddDays(-1).AddSeconds(1), DeviceTime.UtcNow, TimeSpan.FromMilliseconds(1));
        Assert.Equal(elapsed + 1, DeviceTime.ElapsedSeconds, 6);
        Assert.Equal(3.0, DeviceTime.ElapsedSeconds, 6);
    }

    [Fact]
    public void Restarting_the_clock_from_new_settings_keeps_the_monotonic_time_going_on()
    {
        // Ten seconds of host time, run far faster than the machine's clock goes.
        Host.RunFrames(600);
        double elapsed = DeviceTime.ElapsedSeconds;

        // On the machine's clock the time goes on by no more than the machine's time that passed, however long that was.
        var first = Stopwatch.StartNew();
        Clock.Configure(DeviceClockSettings.Machine);
        // Started before onMachine is read, so that secondTook covers the whole stretch from that
        // reading to the one after the next switch. The 60 frames run meanwhile must not add a
        // second of host time.
        var second = Stopwatch.StartNew();
        double onMachine = DeviceTime.ElapsedSeconds;
        double firstTook = first.Elapsed.TotalSeconds;
        Host.RunFrames(60);
        Clock.Configure(new DeviceClockSettings { StartUtc = Start });
        double restarted = DeviceTime.ElapsedSeconds;
        double secondTook = second.Elapsed.TotalSeconds;
        Host.RunFrames(60);

        Assert.InRange(onMachine, elapsed, elapsed + firstTook + 1e-6);
        Assert.InRange(restarted, onMachine, onMachine + secondTook + 1e-6);
        Assert.Equal(restarted + 1, DeviceTime.ElapsedSeconds, 6);
        // The date starts afresh from the new StartUtc, whereas elapsed time carried on from its
        // earlier value; both then gain the same second.
        Assert.Equal(Start.AddSeconds(1), DeviceTime.UtcNow, TimeSpan.FromMilliseconds(1));
    }

    [Fact]
    public void Setting_the_date_and_travelling_to_another_zone_by_hand()
    {
        Clock.SetUtcNow(new DateTime(2030, 1, 1, 12, 0, 0, DateTimeKind.Utc));
        Clock.SetUtcOffset(TimeSpan.FromHours(-5));
        Host.RunFrames(60);

        Assert.Equal(new DateTime(2030, 1, 1, 12, 0, 1, DateTimeKind.Utc), DeviceTime.UtcNow, TimeSpan.FromMilliseconds(1));
        // The offset changes only the local reading: 12:00:01 UTC less five hours is 07:00:01.
        Assert.Equal(new DateTime(2030, 1, 1, 7, 0, 1), DeviceTime.Now, TimeSpan.FromMilliseconds(1));
        Assert.Equal(TimeSpan.FromHours(-5), Clock.NowWithOffset.Offset);
        // Offsets are limited to 14 hours either way, as in DateTimeOffset, so 15 is rejected.
        Assert.Throws<ArgumentOutOfRangeException>(() => Clock.SetUtcOffset(TimeSpan.FromHours(15)));
    }
}

public class MachineDeviceClockTests : HostTest
{
    [Fact]
    public void Without_a_setting_the_clock_follows_the_machine()
    {
        var clock = Host.RequireModule<PlatformModule>().Clock;
        Assert.True(clock.FollowsMachine);
        // Each device time read between two of the machine's, however long the reads take.
        var before = DateTime.UtcNow;
        var now = DeviceTime.UtcNow;
        Assert.InRange(now, before, DateTime.UtcNow);
        Assert.Equal(TimeZoneInfo.Local.GetUtcOffset(DateTime.UtcNow), DeviceTime.UtcOffset);

        double elapsed = DeviceTime.ElapsedSeconds;
        clock.Jump(TimeSpan.FromHours(3));
        // The lower bound is read again after the jump; the earlier one would be too loose to show
        // that the full three hours were added.
        before = DateTime.UtcNow;
        now = DeviceTime.UtcNow;
        Assert.InRange(now, before.AddHours(3), DateTime.UtcNow.AddHours(3));
        // The elapsed time goes on from where it was and does not follow the jump.
        Assert.InRange(DeviceTime.ElapsedSeconds - elapsed, 0, TimeSpan.FromHours(3).TotalSeconds - 1);
    }
}
