/*
 * Runs the static VekAnalytics calls against a local collector and checks the hits that come in. A
 * test usually sets the static mission name, player id or tracking id, posts, and then reads Hits
 * or Texts from the collector, which wait for the posted hits to arrive. Expected texts are
 * compared in ordinal order because requests may arrive in a different order from the posts.
 * Further tests look at the raw query strings, memory use on the calling thread, survival of a
 * scene change and collectors that fail. Since the settings are static, tests that replace the
 * tracking id put the default back in a finally block.
 */
using System.Diagnostics;
using Engine;

namespace Game.Tests.social;

/// <summary>The analytics hits the game posts, as a loopback collector receives them.</summary>
public sealed class VekAnalyticsTests : GameTest
{
    // Only a hang outlasts it.
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly AnalyticsCollector m_collector = new();

    public override void Dispose()
    {
        // The base class is torn down first, so the collector still listens while that happens.
        base.Dispose();
        m_collector.Dispose();
    }

    private string[] Texts => m_collector.Texts;

    /// <summary>
    /// Texts is compared in ordinal order, so expected lists are put in the same order and arrival
    /// order has no effect.
    /// </summary>
    private static string[] Sorted(params string[] texts) => texts.Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// The group is the whole quotient plus one, times the size: 25 / 10 is 2, so (2 + 1) * 10 =
    /// 30. An exact multiple moves up as well, which is why 20 also gives 30. With zeroGroup,
    /// values of zero or below go to group 0; without it, 0 falls in group 10.
    /// </summary>
    [Theory]
    [InlineData(25, 10, false, "GameOver_Group_30")]
    [InlineData(20, 10, false, "GameOver_Group_30")]
    [InlineData(29, 10, true, "GameOver_Group_30")]
    [InlineData(0, 10, true, "GameOver_Group_0")]
    [InlineData(0, 10, false, "GameOver_Group_10")]
    [InlineData(-3, 10, true, "GameOver_Group_0")]
    public void A_grouped_value_goes_to_the_top_of_its_group(int value, int size, bool zeroGroup, string action)
    {
        VekAnalytics.s_mission_name = "M";

        VekAnalytics.PostMissionEventGroupBy("GameOver", value, size, zeroGroup, true);

        // The grouped hit still carries the exact value; only its category is rounded. The last
        // argument, true, asks for the plain event beside it.
        Assert.Equal(Sorted("GameOver / Mission_M / x / " + value, action + " / Mission_M / x / " + value), Texts);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void A_group_size_of_zero_or_less_posts_only_the_plain_event(int size)
    {
        VekAnalytics.s_mission_name = "M";

        VekAnalytics.PostMissionEventGroupBy("Rate_This_App", 7, size, false, true);
        // The plain event is switched off here and the size allows no group, so this call posts
        // nothing. The single expected text therefore belongs to the call above.
        VekAnalytics.PostMissionEventGroupBy("Rate_This_App", 7, size, true, false);

        Assert.Equal(["Rate_This_App / Mission_M / x / 7"], Texts);
    }

    /// <summary>
    /// Each row holds a name, a post and the hits it must cause. The posts are delegates so that
    /// nothing is sent while the rows are built and the mission name M is in place first. An event
    /// reads category / action / label / value, with x where no label was given; a screen reads
    /// "view" and its name. SetMissionInfo changes the mission name before posting, so its row
    /// shows MainMenu and not M. The purchase calls send two hits, Buy_ with the price paid and
    /// Get_ with the amount received.
    /// </summary>
    public static TheoryData<string, Action, string[]> Operations => new()
    {
        { "PostEvent", () => VekAnalytics.PostEvent("Ads", "Video", "Shown", 3), ["Ads / Video / Shown / 3"] },
        { "PostScreen", () => VekAnalytics.PostScreen("Shop"), ["view Shop"] },
        { "PostMissionEvent 3", () => VekAnalytics.PostMissionEvent("Bombs", "lab", 4), ["Bombs / Mission_M / lab / 4"] },
        { "PostMissionEvent 2", () => VekAnalytics.PostMissionEvent("Bombs", 4), ["Bombs / Mission_M / x / 4"] },
        { "SetMissionInfo", () => VekAnalytics.SetMissionInfo("MainMenu"), ["Mission / Mission_MainMenu / Start / 1", "view MainMenu"] },
        { "OnMissionBegin", VekAnalytics.OnMissionBegin, ["Mission / Mission_M / Start / 1", "view M"] },
        { "OnMissionCompleted", VekAnalytics.OnMissionCompleted, ["Mission / Mission_M / GFR_ARCADE_VICTORY / 1"] },
        { "OnMissionFailed", () => VekAnalytics.OnMissionFailed("GFR_QUIT"), ["Mission / Mission_M / GFR_QUIT / 1"] },
        { "OnUpdateRankLevel", () => VekAnalytics.OnUpdateRankLevel(7), ["Rank / Rank / x / 7", "Rank / Rank_7 / x / 7"] },
        { "OnBuyItem", () => VekAnalytics.OnBuyItem("BIT_BOMBS", 5, "RT_BOMBS", 300, "CT_COINS"), ["Buy_BIT_BOMBS / Mission_M / CT_COINS / 300", "Get_BIT_BOMBS / Mission_M / RT_BOMBS / 5"] },
        { "OnBuyItemForRealMoney", () => VekAnalytics.OnBuyItemForRealMoney("gems_1", 100, 99), ["Buy_gems_1 / Mission_M / RMB / 99", "Get_gems_1 / Mission_M / Gems / 100"] },
        { "OnBuyItemForGems", () => VekAnalytics.OnBuyItemForGems("BIT_COINS", 1000, "Coins", 20), ["Buy_BIT_COINS / Mission_M / Gems / 20", "Get_BIT_COINS / Mission_M / Coins / 1000"] },
        { "OnReward", () => VekAnalytics.OnReward("Reward_Daily", 15), ["Reward_Daily / Mission_M / Gems / 15"] },
        { "OnGetMissionCoins", () => VekAnalytics.OnGetMissionCoins(120), ["Get_Mission_Coins / Mission_M / RT_COINS / 120"] },
        { "OnGetMissionGems", () => VekAnalytics.OnGetMissionGems(2), ["Get_Mission_Gems / Mission_M / RT_GEMS / 2"] },
        { "SocialNetworkLogIn", () => VekAnalytics.SocialNetworkLogIn("Gamecenter", "LogIn"), ["Social_Network / Gamecenter / LogIn / 1"] },
        { "SelectAccount", () => VekAnalytics.SelectAccount("Server", "Gamecenter"), ["Select_Account / Server / Gamecenter / 1"] },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_operation_sends_its_hits(string operation, Action post, string[] expected)
    {
        VekAnalytics.s_mission_name = "M";

        post();

        // An empty expectation would match a call that sent nothing, so it is refused, with the
        // operation's name as the message.
        Assert.True(expected.Length > 0, operation);
        Assert.Equal(Sorted(expected), Texts);
    }

    [Fact]
    public void A_hit_carries_its_parameters_in_order_and_the_ids_of_its_moment()
    {
        VekAnalytics.s_tracking_ID = "UA-1-2";
        try
        {
            VekAnalytics.PostMissionEvent("Bombs", 1);
            // The id changes between two posts and before any hit is read. The first must still
            // carry an empty uid and the second player-42, so the id is taken when a hit is
            // posted, not when it is sent.
            VekAnalytics.player_id = "player-42";
            VekAnalytics.PostScreen("Shop");

            // Sorting by type puts "appview" before "event", so index 0 is the screen and index 1
            // the mission event.
            var hits = m_collector.Hits.OrderBy(h => h["t"], StringComparer.Ordinal).ToArray();
            var common = new[] { "v", "tid", "uid", "cid", "an", "av", "aid", "t" };
            Assert.Equal([.. common, "cd"], hits[0].Parameters.Select(p => p.Key));
            Assert.Equal([.. common, "ec", "ea", "el", "ev"], hits[1].Parameters.Select(p => p.Key));
            var ev = hits[1];
            Assert.Equal(("1", "UA-1-2", "", PlatformUtils.GetDeviceID(), "Ironhawk_2_Android", GlobalEx.gameVersion_analytics, PlatformUtils.GetPackageName()),
                (ev["v"], ev["tid"], ev["uid"], ev["cid"], ev["an"], ev["av"], ev["aid"]));
            // No mission name was set in this test, so x takes its place.
            Assert.Equal("Mission_x", ev["ea"]);
            Assert.Equal("player-42", hits[0]["uid"]);
            Assert.Matches("^[0-9A-F]{32}$", ev["cid"]);
        }
        finally
        {
            VekAnalytics.s_tracking_ID = VekAnalytics.DefaultTrackingId;
        }
    }

    /// <summary>
    /// Expected query endings in escaped form: a space becomes %20 and not a plus sign, a real plus
    /// becomes %2B, an ampersand %26, and ü its two UTF-8 bytes %C3%BC. A minus sign stays as it
    /// is. Calls that send two hits list only one of them here.
    /// </summary>
    public static TheoryData<string, Action, string> RequestTexts => new()
    {
        { "event", () => VekAnalytics.PostEvent("Ads", "Video", "Shown", 3), "t=event&ec=Ads&ea=Video&el=Shown&ev=3" },
        { "screen", () => VekAnalytics.PostScreen("Main Menü"), "t=appview&cd=Main%20Men%C3%BC" },
        { "mission event", () => VekAnalytics.PostMissionEvent("Bombs", 4), "t=event&ec=Bombs&ea=Mission_M%201%2B&el=x&ev=4" },
        { "purchase", () => VekAnalytics.OnBuyItem("BIT BOMBS", 5, "RT_BOMBS", -300, "CT&COINS"), "t=event&ec=Buy_BIT%20BOMBS&ea=Mission_M%201%2B&el=CT%26COINS&ev=-300" },
        { "group", () => VekAnalytics.PostMissionEventGroupBy("Game Over", 25, 10, false, false), "t=event&ec=Game%20Over_Group_30&ea=Mission_M%201%2B&el=x&ev=25" },
        { "rank", () => VekAnalytics.OnUpdateRankLevel(7), "t=event&ec=Rank&ea=Rank&el=x&ev=7" },
    };

    [Theory]
    [MemberData(nameof(RequestTexts))]
    public void A_hit_s_request_text_is_its_ids_then_its_values_escaped(string kind, Action post, string expected)
    {
        VekAnalytics.s_tracking_ID = "UA-1-2";
        try
        {
            // The space, slash and accented letter make the shared part of the query need escaping
            // too, not just the values of the event.
            VekAnalytics.player_id = "p q/é";
            VekAnalytics.s_mission_name = "M 1+";

            post();

            string ids = "v=1&tid=UA-1-2&uid=p%20q%2F%C3%A9&cid=" + PlatformUtils.GetDeviceID() + "&an=Ironhawk_2_Android&av="
                + Uri.EscapeDataString(GlobalEx.gameVersion_analytics) + "&aid=" + Uri.EscapeDataString(PlatformUtils.GetPackageName()) + "&";
            // Read only for its wait: the raw queries are complete once the posted hits have
            // arrived.
            _ = m_collector.Hits;
            Assert.Contains(ids + expected, m_collector.Server.Queries(AnalyticsCollector.Path));
            // Calls that send a second hit must give it the same ids at the front, so all queries
            // are checked and not just the one looked for above.
            Assert.True(m_collector.Server.Queries(AnalyticsCollector.Path).All(q => q.StartsWith(ids, StringComparison.Ordinal)), kind);
        }
        finally
        {
            VekAnalytics.s_tracking_ID = VekAnalytics.DefaultTrackingId;
        }
    }

    [Fact]
    public void A_repeated_hit_allocates_nothing_on_the_calling_thread_once_warm()
    {
        VekAnalytics.s_mission_name = "M";
        // Several rounds in flight at once leave more free hits than one round takes.
        for (int i = 0; i < 3; i++)
            VekAnalytics.OnBuyItem("Revive", 1, "RT_Revive", 10, "CT_COINS");
        // Hits become free for reuse only when their requests end. Measuring earlier could find
        // none free, and a new one would be allocated.
        AllDone();

        // The counter covers this thread alone, so work done on other threads does not show.
        // Posting and the following frame are measured apart, and both results are stored before
        // any assertion, because assertions allocate.
        long before = GC.GetAllocatedBytesForCurrentThread();
        VekAnalytics.OnBuyItem("Revive", 1, "RT_Revive", 10, "CT_COINS");
        VekAnalytics.PostEvent("Ads", "Video_Played", "RT_VIDEO_REVIVE", 1);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        before = GC.GetAllocatedBytesForCurrentThread();
        Host.RunFrame();
        long frame = GC.GetAllocatedBytesForCurrentThread() - before;
        AllDone();

        Assert.Equal((0L, 0L), (bytes, frame));
        // Three warm-up rounds of two hits make 6, the measured purchase adds 2 and the event 1.
        // The purchase ran four times in all, hence four Buy_Revive texts.
        Assert.Equal(9, m_collector.Hits.Length);
        Assert.Equal(4, m_collector.Texts.Count(t => t == "Buy_Revive / Mission_M / CT_COINS / 10"));
    }

    // Every hit arrived, and the frames after have seen each request end (its hit free for the next post).
    private void AllDone()
    {
        _ = m_collector.Hits;
        var clock = Stopwatch.StartNew();
        // Arrival at the collector does not mean the request has ended on the game's side. Frames
        // are needed to finish it, and the short sleep gives the network time between them.
        while (VekAnalytics.HitsInFlight > 0)
        {
            Assert.True(clock.Elapsed < Patience, "timed out waiting for the requests to end");
            Host.RunFrame();
            Thread.Sleep(2);
        }
    }

    [Theory]
    [InlineData("a b")]
    [InlineData("x&y=z")]
    [InlineData("Zürich ünd 東京")]
    [InlineData("100% + ?#")]
    public void Texts_arrive_unchanged_after_decoding(string text)
    {
        VekAnalytics.PostEvent(text, text, text, 1);
        VekAnalytics.PostScreen(text);

        var hits = m_collector.Hits;
        var ev = hits.Single(h => h.IsEvent);
        Assert.Equal((text, text, text), (ev["ec"], ev["ea"], ev["el"]));
        Assert.Equal(text, hits.Single(h => !h.IsEvent)["cd"]);
        // Eight shared parameters plus four of the event. An unescaped ampersand in a text would
        // split it and raise the count.
        Assert.Equal(12, ev.Parameters.Count);
    }

    [Fact]
    public void The_component_comes_with_the_first_hit_and_a_hit_started_as_the_scene_changes_still_arrives()
    {
        // Nothing exists until the first post, which creates the scene object and its component.
        Assert.Null(SceneObject.Find(VekAnalytics.ObjectName));
        var catalogue = Host.RequireModule<SceneCatalogue>();
        catalogue.Register("next", _ => new SceneObject("marker"));

        VekAnalytics.PostEvent("Before", "load", "x", 1);
        var made = SceneObject.Find(VekAnalytics.ObjectName);
        Assert.NotNull(made);
        Assert.Same(VekAnalytics.Instance, made!.GetComponent<VekAnalytics>());
        // The scene change is asked for right after the post, without waiting for the hit to
        // arrive. The frames that follow let the load take place.
        catalogue.LoadScene("next");
        Host.RunFrames(3);
        VekAnalytics.PostEvent("After", "load", "x", 2);

        // The same object must outlive the old scene; a second one made by the later post would
        // fail here.
        Assert.Same(made, SceneObject.Find(VekAnalytics.ObjectName));
        Assert.Equal(["After / load / x / 2", "Before / load / x / 1"], Texts);
    }

    /// <summary>
    /// The ways a collector can let the game down: nothing listening at the address, an error
    /// status in reply, or a request that never gets an answer.
    /// </summary>
    public enum Collector
    {
        Refusing,
        Failing,
        Hanging,
    }

    [Theory]
    [InlineData(Collector.Refusing)]
    [InlineData(Collector.Failing)]
    [InlineData(Collector.Hanging)]
    public void A_collector_that_refuses_fails_or_hangs_changes_nothing(Collector kind)
    {
        using var bad = new cloud.ProbeServer();
        // The address is read before the server may be closed, because the refusing case needs an
        // address where nothing listens any more. That case disposes the server here and again
        // when the using scope ends, so Dispose must bear a second call.
        string url = bad.Url(AnalyticsCollector.Path);
        if (kind == Collector.Refusing)
        {
            bad.Dispose();
        }
        else if (kind == Collector.Failing)
        {
            bad.Answers(AnalyticsCollector.Path, 3, 500);
        }
        else
        {
            bad.Hangs(AnalyticsCollector.Path);
        }
        VekAnalytics.s_collector_url = url;
        VekAnalytics.player_id = "secret-player";

        // Posting returns whatever the collector does: with one that never answers, a post that waited would not.
        VekAnalytics.SetMissionInfo("MainMenu");
        // Two hits from this call and two from SetMissionInfo make the 4 expected below.
        VekAnalytics.OnUpdateRankLevel(3);
        // The frames run until every hit reached the collector (one that answers has failed them by then).
        bool Settled() => kind switch
        {
            Collector.Refusing => LogLines.Contains("/collect failed"),
            Collector.Failing => bad.Hits(AnalyticsCollector.Path) == 4 && LogLines.Contains("/collect failed"),
            _ => bad.Hits(AnalyticsCollector.Path) == 4,
        };
        var clock = Stopwatch.StartNew();
        // Requests make progress while frames run, so the loop drives the game until the chosen
        // failure has shown itself, and fails after Patience instead of hanging.
        while (!Settled())
        {
            Assert.True(clock.Elapsed < Patience, "timed out waiting for the collector's answers");
            Host.RunFrame();
            Thread.Sleep(5);
        }

        Assert.Equal("MainMenu", VekAnalytics.s_mission_name);
        // HitsSent counts hits handed over for sending, so it is 4 even when none of them was
        // accepted.
        Assert.Equal(4, VekAnalytics.HitsSent);
        if (kind != Collector.Hanging)
            Assert.Contains(LogLines.Entries, e => e.Text.Contains("/collect failed", StringComparison.Ordinal));
        if (kind == Collector.Failing)
            Assert.Equal(4, bad.Hits(AnalyticsCollector.Path));
        // The log line for a failed hit may name the path but not the query, because the query
        // holds the player id and device id. Finding "tid=" would mean that query text had reached
        // the log.
        Assert.DoesNotContain(LogLines.Entries, e => e.Text.Contains("secret-player", StringComparison.Ordinal)
            || e.Text.Contains(PlatformUtils.GetDeviceID(), StringComparison.Ordinal) || e.Text.Contains("tid=", StringComparison.Ordinal));
    }
}
