/*
 * Runs the event list and the menu facade together on simulated devices whose stored data outlives
 * a launch. OpenMenu subscribes m_reloads to EventsReloaded, makes the facade and then asks for
 * EventManager.Instance; the tests run frames until m_reloads shows that an attempt ended. The
 * launches share one cloud, held by m_devices, so its request log and the seeded rows carry over
 * from the first launch to the second. Rows are seeded before the launch that is to download them.
 */
using Engine.Cloud;
using Game.Tests.cloud;

namespace Game.Tests.social;

/// <summary>The timed-event list beside the menu's social facade, on devices that keep their data folders between launches.</summary>
public sealed class EventListWithFacadeTests : IDisposable
{
    private readonly CloudDevices m_devices = new();
    private readonly List<bool> m_reloads = new();

    public void Dispose() => m_devices.Dispose();

    /// <summary>
    /// Counts over all launches, because the request log belongs to the shared cloud: still 1 after
    /// the second launch means that launch sent no event query.
    /// </summary>
    private int EventQueries => m_devices.Cloud.Requests.Count(r => r.Kind == CloudRequestKind.GetAll && r.Target == DBTableName.Event);

    /// <summary>
    /// A missing list gives an empty array, so this cannot tell null from empty; where the
    /// difference matters EventsToShow is read directly.
    /// </summary>
    private static string[] Shown => EventManager.EventsToShow?.Select(e => e.ID).ToArray() ?? [];

    private void SeedEvent(string id)
    {
        var row = new CloudRow(DBTableName.Event);
        row["event_id"] = id;
        row["validFrom"] = "2022.01.01";
        row["validTo"] = "2099.12.31";
        row["active"] = true;
        m_devices.Seed(row);
    }

    /// <summary>The menu: the facade (which reads the device copies as it is made) and the event list.</summary>
    private SocialEx OpenMenu()
    {
        // Each call adds the handler once more. The single entry expected in the second launch
        // holds only if the first launch's subscription is gone by then.
        EventManager.EventsReloaded += m_reloads.Add;
        var social = new SceneObject("menu_social").AddComponent<SocialEx>();
        _ = EventManager.Instance;
        return social;
    }

    [Fact]
    public void Events_download_once_the_record_is_synchronised_and_a_restart_that_day_shows_the_device_copy_without_a_query()
    {
        SeedEvent("daily_a");
        SeedEvent("daily_b");
        using (var first = m_devices.Launch("a", "player-1"))
        {
            var social = OpenMenu();
            // The account check may bind the game-services account meanwhile and synchronise the record
            // once more, so the record is waited for as well as the list's first attempt.
            first.RunUntil(() => m_reloads.Count > 0 && social.PlayerDataPrepared, "the first attempt ended and the record is synchronised");

            Assert.True(social.PlayerDataPrepared);
            Assert.NotEqual("", GlobalEx.player!.ObjectId);
            var requests = m_devices.Cloud.Requests.ToList();
            int recordSaved = requests.FindIndex(r => r.Kind == CloudRequestKind.Save && r.Target == DBTableName.PlayerInfo);
            int eventsAsked = requests.FindIndex(r => r.Kind == CloudRequestKind.GetAll && r.Target == DBTableName.Event);
            // FindIndex gives -1 for a request that was not sent, and both gaps fail here: a
            // missing save lies below 0, and a missing event query makes the upper bound -2.
            Assert.InRange(recordSaved, 0, eventsAsked - 1);
            Assert.Equal([true], m_reloads);
            Assert.Equal(["daily_a", "daily_b"], Shown.Order(StringComparer.Ordinal));
        }
        Assert.Equal(1, EventQueries);

        m_reloads.Clear();
        using var second = m_devices.Launch("a", "player-1");
        // No list is left over from the first launch, so the two ids seen after OpenMenu come from
        // the device copy. They are checked before any frame of this launch is run by the test,
        // hence before an attempt could end.
        Assert.Null(EventManager.EventsToShow);
        OpenMenu();
        Assert.Equal(["daily_a", "daily_b"], Shown.Order(StringComparer.Ordinal));
        second.RunUntil(() => m_reloads.Count > 0, "the second launch's attempt ended");

        Assert.Equal([false], m_reloads);
        Assert.Equal(1, EventQueries);
        Assert.Equal(2, Shown.Length);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_resume_online_makes_the_list_due_again_and_empties_the_leaderboard_cache(bool online)
    {
        using var device = m_devices.Launch("a", "player-1", online);
        device.WaitForProbe();
        var social = SocialEx.Instance!;
        GlobalEx.isGameJustStarted = false;
        var manager = EventManager.Instance;
        // Set by hand as if the day's attempt had ended, so that a resume has something to undo;
        // with one cached leaderboard it makes the state compared below.
        manager.eventsDownloaded = true;
        manager.LoadLeaderboard("daily_a", LeaderboardTypes.Global);
        var cache = manager.Leaderboards;

        social.OnApplicationResumed();

        Assert.Same(manager, EventManager.Instance);
        Assert.Equal(online, !manager.eventsDownloaded);
        // The resume empties the list in place and does not replace it, so code holding the
        // reference sees the change. Online the count goes from 1 to 0; offline both the flag and
        // the one record stay.
        Assert.Same(cache, manager.Leaderboards);
        Assert.Equal(online ? 0 : 1, cache!.Count);
    }
}
