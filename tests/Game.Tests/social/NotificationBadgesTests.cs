/*
 * Exercises a component that keeps one count per notification kind and shows or hides badge
 * objects only after being asked to. Badges() builds it, and the two small helpers record the
 * objects it is given in m_badges and m_labels. A test then sets counts, calls the method that
 * announces a change of one kind, runs frames on the host and compares Shown() with the badge
 * names it expects. Setting a count, asking for a redraw and running a frame are separate steps,
 * and the tests check what each of them leaves unchanged.
 */
using Engine.UI;

namespace Game.Tests.social;

/// <summary>The menu's notification badges: counts per kind, and badges redrawn on the frame after their owner asks.</summary>
public sealed class NotificationBadgesTests : GameTest
{
    /// <summary>
    /// Entries are only added, so Shown() lists the names in the order Badges() creates them;
    /// expected strings such as "ach,menu" depend on that order.
    /// </summary>
    private readonly Dictionary<string, SceneObject> m_badges = new();
    private readonly List<UILabel> m_labels = new();

    private SceneObject Badge(string name) => m_badges[name] = new SceneObject(name);

    private UILabel Label(SceneObject badge)
    {
        // The text starts as "7", so a later "0" proves that the component wrote the label.
        var label = new SceneObject("count").AddComponent<UILabel>(l => l.text = "7");
        label.Transform.SetParent(badge.Transform, false);
        m_labels.Add(label);
        return label;
    }

    private NotificationsWrapper Badges(bool withReferences = true)
    {
        if (!withReferences)
            return new SceneObject("badges").AddComponent<NotificationsWrapper>();
        return new SceneObject("badges").AddComponent<NotificationsWrapper>(n =>
        {
            n.ach_counter_go = Badge("ach");
            n.ach_counter_label = Label(n.ach_counter_go);
            n.menu_counter_go = Badge("menu");
            n.menu_counter_label = Label(n.menu_counter_go);
            // The video kind has two badges and no label, which is why six badges go with only
            // four labels in the assertions.
            n.video_ad_counter_go = Badge("video");
            n.video_ad_counter_2_go = Badge("video2");
            n.chat_counter_go = Badge("chat");
            n.chat_counter_label = Label(n.chat_counter_go);
            n.challenge_counter_go = Badge("challenge");
            n.challenge_counter_label = Label(n.challenge_counter_go);
        });
    }

    private string Shown() => string.Join(",", m_badges.Where(b => b.Value.ActiveSelf).Select(b => b.Key));

    [Fact]
    public void A_new_component_hides_every_badge_zeroes_its_labels_and_answers_minus_one()
    {
        // A stale 5 is stored first. Reading -1 later, with 0 as the fallback, can then come
        // neither from the old value nor from a missing key.
        SecurePrefs.SetInt(NotificationsWrapper.BadgeNumberPrefsKey, 5);
        var badges = Badges();
        Host.RunFrames(1);

        Assert.Same(badges, NotificationsWrapper.Instance);
        Assert.Equal("", Shown());
        Assert.Equal(["0", "0", "0", "0"], m_labels.Select(l => l.text));
        Assert.All(Enum.GetValues<GameNotificationType>(), k => Assert.Equal(-1, badges.GetNotificationsCount(k)));
        Assert.Equal(-1, badges.GetAllNotificationsCount());
        Assert.Equal(-1, SecurePrefs.GetInt(NotificationsWrapper.BadgeNumberPrefsKey, 0));

        EngineObject.DestroyImmediate(badges.SceneObject);
        Assert.Null(NotificationsWrapper.Instance);
    }

    /// <summary>
    /// A count of -1 means not set, while 0 is a known count. In the first row two kinds are unset,
    /// so the total is -1 and not the plain sum 2+0-1-1+1 = 1; in the second row every kind is set
    /// and the total is 3.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2, 0, -1, -1, 1 }, -1)]
    [InlineData(new[] { 2, 0, 0, 0, 1 }, 3)]
    [InlineData(new[] { 0, 0, 0, 0, 0 }, 0)]
    [InlineData(new[] { -1, 0, 0, 0, 0 }, -1)]
    public void All_counts_sum_up_only_once_every_kind_is_set(int[] counts, int all)
    {
        var badges = Badges(withReferences: false);
        for (int i = 0; i < counts.Length; i++)
            badges.SetNotificationsCount((GameNotificationType)i, counts[i]);
        Assert.Equal(all, badges.GetAllNotificationsCount());
        // Equal compares lengths too, so a sixth kind in the enum fails here until the rows get a
        // sixth count.
        Assert.Equal(counts, Enum.GetValues<GameNotificationType>().Select(badges.GetNotificationsCount));
    }

    [Fact]
    public void A_count_alone_redraws_nothing_and_the_owners_call_redraws_once_on_the_next_frame()
    {
        var badges = Badges();
        Host.RunFrames(1);
        badges.SetNotificationsCount(GameNotificationType.Achievements, 2);
        badges.SetNotificationsCount(GameNotificationType.VideoAd, 1);
        Host.RunFrames(2);
        Assert.Equal("", Shown());

        badges.AchievementsLoaded();
        Assert.Equal("", Shown());
        Host.RunFrames(1);
        // The menu badge comes on with the achievements although other kinds are still at -1, so
        // it does not wait for a complete total.
        Assert.Equal("ach,menu", Shown());
        badges.VideoAdChanged();
        Host.RunFrames(1);
        Assert.Equal("ach,menu,video,video2", Shown());
        Assert.False(badges.VideoAdChangePending);

        // Shown by hand: only a new request redraws it.
        m_badges["ach"].SetActive(false);
        Host.RunFrames(2);
        Assert.Equal("menu,video,video2", Shown());

        // Both -1 and 0 must hide a badge: one kind gets each value, and the menu badge has to go
        // off with them.
        badges.SetNotificationsCount(GameNotificationType.Achievements, -1);
        badges.SetNotificationsCount(GameNotificationType.VideoAd, 0);
        badges.AchievementsLoaded();
        badges.VideoAdChanged();
        badges.ChatMessagesLoaded();
        badges.ChallengesLoaded();
        badges.SetNotificationsCount(GameNotificationType.Chat, 3);
        badges.SetNotificationsCount(GameNotificationType.Challenges, 4);
        Host.RunFrames(1);
        Assert.Equal("", Shown());
        // Both requests are still pending after the frame although the counts 3 and 4 are in
        // place, so neither these badges nor their labels have changed.
        Assert.True(badges.ChatChangePending && badges.ChallengeChangePending);
        Assert.Equal(["0", "0", "0", "0"], m_labels.Select(l => l.text));
    }

    [Fact]
    public void Without_badge_references_counts_are_kept_and_nothing_is_drawn()
    {
        // The badge and label fields are left unassigned here, so the requested redraws must get
        // through two frames without them.
        var badges = Badges(withReferences: false);
        badges.SetNotificationsCount(GameNotificationType.Achievements, 3);
        badges.AchievementsLoaded();
        badges.VideoAdChanged();
        Host.RunFrames(2);
        Assert.Equal(3, badges.GetNotificationsCount(GameNotificationType.Achievements));
        // A reset returns the kinds to -1, the unset state, and not to 0.
        badges.ResetNotificationCounts();
        Assert.Equal(-1, badges.GetNotificationsCount(GameNotificationType.Achievements));
    }
}
