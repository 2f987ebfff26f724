/*
 * Covers several small components of the social screens, each built from bare scene objects with
 * only the widgets it needs. SocialPlayerGUI is filled through its various Fill methods and
 * compared label by label. PilotTabGUI, GuiRankUpPage and the nickname notice are created
 * inactive, wired, and then activated, since their work starts on activation. Where a change is
 * expected later, the tests step the host frame by frame and check the state on both sides of the
 * step. Player, sign-in and facade state goes through the GlobalEx and SocialEx statics, which
 * must be set before activation.
 */
namespace Game.Tests.social;

/// <summary>The player line, the pilot tab, the rank-up badges and the small notices of the social screens.</summary>
public sealed class SmallSocialScreensTests : GameTest
{
    private static T Widget<T>(SceneObject parent, string name) where T : Component, new()
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        return o.AddComponent<T>();
    }

    private static SocialPlayerGUI Line()
    {
        // Active from the start, so frames run by the host reach the line; the photo test relies
        // on this. The child widgets start visible too, so a fill has to hide whatever should not
        // show.
        var o = new SceneObject("line");
        var line = o.AddComponent<SocialPlayerGUI>();
        line.NameLabel = Widget<UILabel>(o, "name").SceneObject.AddComponent<EmojiLabel>();
        line.NameLabel.label = line.NameLabel.GetComponent<UILabel>();
        line.ScoreLabel = Widget<UILabel>(o, "score");
        line.OrderLabel = Widget<UILabel>(o, "order");
        line.ScoreStaticLabel = Widget<UILabel>(o, "score_caption");
        line.LastScoreLabel = Widget<UILabel>(o, "last");
        line.LastScoreStaticLabel = Widget<UILabel>(o, "last_caption");
        line.ChallengeButton = Widget<UIButton>(o, "challenge");
        line.InviteButton = Widget<UIButton>(o, "invite");
        line.ChatNotify = Widget<UISprite>(o, "chat_notify");
        line.PhotoSprite = Widget<UITexture>(o, "photo");
        return line;
    }

    /// <summary>
    /// The rows sit on both sides of each step: 1 to 50 shows as "Top" with the number itself, 51
    /// to 75 as "Bottom 50 %", 76 to 90 as 25, 91 to 95 as 10, and 96 to 100 as 5. Zero and below
    /// give a dash.
    /// </summary>
    [Theory]
    [InlineData(-3, "-")]
    [InlineData(0, "-")]
    [InlineData(1, "Top\n1 %")]
    [InlineData(50, "Top\n50 %")]
    [InlineData(51, "Bottom\n50 %")]
    [InlineData(75, "Bottom\n50 %")]
    [InlineData(76, "Bottom\n25 %")]
    [InlineData(90, "Bottom\n25 %")]
    [InlineData(91, "Bottom\n10 %")]
    [InlineData(95, "Bottom\n10 %")]
    [InlineData(96, "Bottom\n5 %")]
    [InlineData(100, "Bottom\n5 %")]
    public void The_percentile_shows_as_top_or_bottom_text(int percentage, string text)
    {
        var line = Line();
        line.FillPlayerInfo(new SocialPlayerInfo { Name = "Ace" }, SocialPlayerGUI.PlayerType.EventPlayer, 10, percentage);
        Assert.Equal(text, line.OrderLabel!.text);
    }

    /// <summary>
    /// Names the way the line is filled, as the overloads differ by argument types and could not be
    /// put into InlineData.
    /// </summary>
    public enum Fill
    {
        Score,
        Row,
        RowWithChallenge,
        Invite,
        Empty,
        ScoreWithoutRecord,
    }

    [Theory]
    // fill, kind, last score: order, score, name, challenge, invite, last-score labels, ids taken
    [InlineData(Fill.Score, SocialPlayerGUI.PlayerType.LoggedPlayer, 77, "Top\n5 %", "120", "Ace", false, false, true, true)]
    [InlineData(Fill.Score, SocialPlayerGUI.PlayerType.LoggedPlayer, -1, "Top\n5 %", "120", "Ace", false, false, false, true)]
    [InlineData(Fill.Score, SocialPlayerGUI.PlayerType.EventPlayer, 77, "Top\n5 %", "120", "Ace", false, false, false, true)]
    [InlineData(Fill.Row, SocialPlayerGUI.PlayerType.LoggedPlayer, 77, "4", "300", "Ace", false, false, true, true)]
    [InlineData(Fill.RowWithChallenge, SocialPlayerGUI.PlayerType.EventPlayer, 77, "4", "300", "Ace", true, false, false, true)]
    [InlineData(Fill.Invite, SocialPlayerGUI.PlayerType.FriendToInvite, 77, "old", "old", "Ace", false, true, true, true)]
    [InlineData(Fill.Empty, SocialPlayerGUI.PlayerType.EventPlayer, 77, "", "", "...", false, false, false, false)]
    [InlineData(Fill.ScoreWithoutRecord, SocialPlayerGUI.PlayerType.EventPlayer, 77, "", "", "", true, true, true, false)]
    public void Each_fill_shows_its_labels_buttons_and_ids(Fill fill, SocialPlayerGUI.PlayerType kind, int lastScore,
        string order, string score, string name, bool challenge, bool invite, bool lastShown, bool idsTaken)
    {
        var line = Line();
        // "old" tells a label that was left alone from one that was cleared: the invite fill keeps
        // it, while the empty fill and the fill without a record replace it with empty text.
        line.OrderLabel!.text = "old";
        line.ScoreLabel!.text = "old";
        // The last-score labels appear from this value only for a logged-in player; -1 hides them,
        // and for an event player 77 is ignored.
        line.score_value = lastScore;
        // Position 4 and score 300 differ from the 120 and 5 passed to the score fill, so the
        // expected texts show which source was used.
        var record = new LeaderBoardPlayerInfo { ID = "p-7", Name = "Ace", FB_id = "fb-7", XP = 3f, Position = 4, Score = 300 };
        switch (fill)
        {
            case Fill.Score:
                // The cast picks the overload that takes a score and a percentage, so 5 comes out
                // as "Top 5 %" and the record's own position is not used.
                line.FillPlayerInfo((SocialPlayerInfo)record, kind, 120, 5);
                break;
            case Fill.Row:
                line.FillPlayerInfo(record, kind, false, true);
                break;
            case Fill.RowWithChallenge:
                line.FillLeaderboardPlayerInfo(record, kind, "ev_1", lastScore, true, false);
                Assert.Equal("ev_1", line.score_type);
                break;
            case Fill.Invite:
                line.FillPlayerInfo(record, kind);
                break;
            case Fill.Empty:
                line.FillEmptyLine();
                Assert.Equal("", line.ScoreStaticLabel!.text);
                break;
            case Fill.ScoreWithoutRecord:
                // Without a record the labels are emptied but the buttons and last-score labels
                // keep their starting state, which is why that row expects them all visible.
                line.FillPlayerInfo((SocialPlayerInfo?)null, kind, 120, 5);
                break;
        }
        Assert.Equal((order, score, name), (line.OrderLabel.text, line.ScoreLabel.text, line.NameLabel!.original_text));
        Assert.Equal((challenge, invite), (line.ChallengeButton!.SceneObject.ActiveSelf, line.InviteButton!.SceneObject.ActiveSelf));
        Assert.Equal((lastShown, lastShown), (line.LastScoreLabel!.SceneObject.ActiveSelf, line.LastScoreStaticLabel!.SceneObject.ActiveSelf));
        // The invite fill and the fill without a record leave the last-score labels visible
        // without setting their text from score_value, so only the other fills are checked for 77.
        if (lastShown && fill is not (Fill.Invite or Fill.ScoreWithoutRecord))
            Assert.Equal("77", line.LastScoreLabel.text);
        Assert.Equal(idsTaken ? ("p-7", "fb-7", "Ace") : ("", "", ""), (line.player_id, line.fb_id, line.player_name));
        if (fill is Fill.Score or Fill.Row or Fill.RowWithChallenge or Fill.Invite)
            Assert.False(line.ChatNotify!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_chat_line_asks_for_its_photo_every_frame_until_one_comes_then_shows_it()
    {
        var line = Line();
        var player = new SocialPlayerInfo { ID = "p-1", Name = "Ace", PhotoID = "photo-1", PhotoVersion = 2 };
        line.FillChatPlayerInfo(player);
        Assert.True(line.empty_photo);

        // Several frames without a photo: the line must keep waiting and must not give up after
        // the first try.
        Host.RunFrames(3);
        Assert.True(line.empty_photo);
        Assert.Null(line.PhotoSprite!.mainTexture);

        var photo = new Texture2D("photo", 4, 4);
        // Saved under the same id and version 2 as the player's record, which is what the line
        // asks for.
        PhotoLoader.SavePhoto("photo-1", 2, photo);
        Host.RunFrames(1);
        Assert.False(line.empty_photo);
        Assert.NotNull(player.Photo);
        Assert.Same(player.Photo, line.PhotoSprite.mainTexture);

        // Once a photo is there the line stops asking, so further frames must leave the same
        // texture object in place.
        var shown = player.Photo;
        Host.RunFrames(2);
        Assert.Same(shown, player.Photo);
    }

    /// <summary>
    /// A sign-in service under the test's control: the state is set by hand and prompts are only
    /// counted. The callback is not called, so a prompt stays unanswered.
    /// </summary>
    private sealed class PromptWrapper : DummySocialWrapper
    {
        public bool SignedIn;
        public int Prompts;

        public PromptWrapper() : base("")
        {
        }

        public override bool IsLoggedIn => SignedIn;

        public override void LogInWithPrompt(Action? callback) => Prompts++;
    }

    private static PilotTabGUI PilotTab(bool active = true)
    {
        // Inactive while the fields are wired, because activation already draws the name, the
        // league and the sign-in button.
        var o = new SceneObject("pilot", false);
        var tab = o.AddComponent<PilotTabGUI>();
        tab.GoldLeague = new SceneObject("gold");
        tab.SilverLeague = new SceneObject("silver");
        tab.BronzeLeague = new SceneObject("bronze");
        tab.login_to_social_button = Widget<UIButton>(new SceneObject("buttons"), "sign_in");
        tab.waitingPanel = Widget<UIPanel>(o, "waiting");
        var label = Widget<UILabel>(o, "name");
        tab.NameLabel = label.SceneObject.AddComponent<EmojiLabel>();
        tab.NameLabel.label = label;
        if (active)
            o.SetActive(true);
        return tab;
    }

    /// <summary>
    /// League 1 is gold, 2 silver and 3 bronze; numbers outside that range, here 0 and 4, hide all
    /// three objects.
    /// </summary>
    [Theory]
    [InlineData(0, false, false, false)]
    [InlineData(1, true, false, false)]
    [InlineData(2, false, true, false)]
    [InlineData(3, false, false, true)]
    [InlineData(4, false, false, false)]
    public void The_pilot_tab_shows_one_league_object(int league, bool gold, bool silver, bool bronze)
    {
        var tab = PilotTab();
        tab.ShowLeague(league);
        Assert.Equal((gold, silver, bronze), (tab.GoldLeague!.ActiveSelf, tab.SilverLeague!.ActiveSelf, tab.BronzeLeague!.ActiveSelf));
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void The_sign_in_button_shows_only_while_the_game_services_are_neither_signed_in_nor_signing_in(bool signedIn, bool waiting, bool shown)
    {
        // Must be in place before the tab is built, as the button's visibility is decided on
        // activation.
        var wrapper = new PromptWrapper { SignedIn = signedIn, login_waiting = waiting };
        GlobalEx.socialWrapper = wrapper;
        var tab = PilotTab();
        Assert.Equal(shown, tab.login_to_social_button!.SceneObject.ActiveSelf);

        // Forced visible so the click can be tried in every case: it always hides the button, but
        // prompts only when the player is neither signed in nor signing in.
        tab.login_to_social_button.SceneObject.SetActive(true);
        tab.OnLoginToSocialClick();
        Assert.Equal(shown ? 1 : 0, wrapper.Prompts);
        Assert.False(tab.login_to_social_button.SceneObject.ActiveSelf);

        tab.SceneObject.SetActive(false);
        // Shown again by hand while the tab is off, then the tab goes on and off once: leaving the
        // tab must hide the button, including in the case where opening it shows it.
        tab.login_to_social_button.SceneObject.SetActive(true);
        tab.SceneObject.SetActive(true);
        tab.SceneObject.SetActive(false);
        Assert.False(tab.login_to_social_button.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_pilot_tab_waits_until_the_facade_has_the_player_data_then_shows_the_name_and_league()
    {
        GlobalEx.player = new SocialPlayerInfo { ID = "p-1", Name = "Ace", XP = 8f };
        var social = new SceneObject("social", false).AddComponent<SocialEx>();
        // The facade is present but has no player data yet, which puts the tab into its waiting
        // state. It still draws what is known at once: "Ace", and silver for XP 8.
        SocialEx.Instance = social;
        var tab = PilotTab();
        Assert.Equal("Ace", tab.NameLabel!.original_text);
        Assert.True(tab.SilverLeague!.ActiveSelf);

        // Changed while the tab waits: the frames that follow must keep the old name until
        // PlayerDataPrepared is set.
        GlobalEx.player.Name = "Ace II";
        GlobalEx.player.XP = 15f;
        Host.RunFrames(2);
        Assert.True(tab.waitingPanel!.SceneObject.ActiveSelf);
        Assert.Equal("Ace", tab.NameLabel.original_text);

        social.PlayerDataPrepared = true;
        Host.RunFrames(1);
        Assert.False(tab.loading);
        Assert.Equal("Ace II", tab.NameLabel.original_text);
        Assert.True(tab.GoldLeague!.ActiveSelf);
        Assert.False(tab.SilverLeague.ActiveSelf);
        // The waiting panel closes one frame after the data has been drawn, so it needs this extra
        // frame.
        Host.RunFrames(1);
        Assert.False(tab.waitingPanel.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// XP 8 is silver, 15 gold and 2 bronze. A caption shows only when the stored league has a
    /// higher number, that is a lower league: silver (2) after 3 shows it, after 2 does not. With
    /// nothing stored, silver counts as newly reached. Bronze after gold is a fall and shows none.
    /// </summary>
    [Theory]
    // xp (league), "last_league" or none: pads gold/silver/bronze, captions silver/gold
    [InlineData(8f, null, false, true, false, true, false)]
    [InlineData(8f, 3, false, true, false, true, false)]
    [InlineData(8f, 2, false, true, false, false, false)]
    [InlineData(15f, 2, true, false, false, false, true)]
    [InlineData(15f, 1, true, false, false, false, false)]
    [InlineData(2f, 1, false, false, true, false, false)]
    public void The_rank_up_page_shows_the_league_pad_and_the_caption_of_a_league_reached_since_the_last_mission(float xp, int? lastLeague,
        bool goldPad, bool silverPad, bool bronzePad, bool silverCaption, bool goldCaption)
    {
        GlobalEx.player = new SocialPlayerInfo { ID = "p-1", XP = xp };
        // With null the key is left unwritten, which is the state of a player who has no stored
        // league.
        if (lastLeague is { } last)
            SecurePrefs.SetInt(Missions.c_key_last_league, last);
        var o = new SceneObject("rank_up", false);
        var page = o.AddComponent<GuiRankUpPage>();
        page.GoldLeaguePad = new SceneObject("gold");
        page.SilverLeaguePad = new SceneObject("silver");
        page.BronzeLeaguePad = new SceneObject("bronze");
        page.SilverLabel = new SceneObject("silver_caption");
        page.GoldLabel = new SceneObject("gold_caption");
        o.SetActive(true);
        Assert.Equal((goldPad, silverPad, bronzePad, silverCaption, goldCaption),
            (page.GoldLeaguePad.ActiveSelf, page.SilverLeaguePad.ActiveSelf, page.BronzeLeaguePad.ActiveSelf, page.SilverLabel.ActiveSelf, page.GoldLabel.ActiveSelf));
    }

    [Fact]
    public void Encrypted_pref_pairs_are_written_in_order_skipping_empty_keys_without_a_save()
    {
        var button = new SceneObject("prefs_button").AddComponent<EncryptedPrefsButton>();
        // Key "a" comes twice to show that the later pair wins. The null entry, the empty key and
        // the null key must be passed over without stopping the pairs behind them.
        button.EncryptedPrefsBool = [new BoolKeyValuePair { Key = "a", Value = true }, null, new BoolKeyValuePair { Key = "", Value = true },
            new BoolKeyValuePair { Key = "a", Value = false }, new BoolKeyValuePair { Key = "b", Value = true }];
        button.EncryptedPrefsString = [new StringKeyValuePair { Key = null, Value = "x" }, new StringKeyValuePair { Key = "s", Value = "one" }];
        var store = Host.RequireModule<PreferencesModule>().Secure;
        // Saved first, so that IsDirty at the end can only come from the click and also shows that
        // the click did not save.
        store.Save();
        int before = store.Count;
        button.SceneObject.SendMessage("OnClick");

        // The default is true, so a false result proves the key was really written.
        Assert.False(SecurePrefs.GetBool("a", true));
        Assert.True(SecurePrefs.GetBool("b"));
        Assert.Equal("one", SecurePrefs.GetString("s"));
        // Three new keys, a, b and s: the repeated "a" counts once and the skipped pairs add
        // nothing.
        Assert.Equal(before + 3, store.Count);
        Assert.True(store.IsDirty);
    }

    [Fact]
    public void An_event_line_takes_only_the_id_and_name()
    {
        var o = new SceneObject("event_item");
        var item = o.AddComponent<EventItemGUI>();
        item.NameLabel = Widget<UILabel>(o, "name");
        item.DescriptionLabel = Widget<UILabel>(o, "description");
        // Preset so the test can see that filling the line does not touch the description.
        item.DescriptionLabel.text = "kept";
        item.FillEventInfo(new EventDBO { ID = "ev_3", Name = "Night raid" });
        Assert.Equal(("ev_3", "Night raid", "kept"), (item.event_id, item.NameLabel.text, item.DescriptionLabel.text));
    }

    [Fact]
    public void The_nickname_notice_closes_the_frame_after_ok_and_its_button_holds_only_its_handler()
    {
        var o = new SceneObject("nick_notice", false);
        var notice = o.AddComponent<NickNameChangeOnlyOnceGUI>();
        notice.OKButton = Widget<UIButton>(new SceneObject("buttons"), "ok");
        int foreign = 0;
        // Added before activation, which replaces the button's handler list; the foreign handler
        // must therefore not run on the click.
        EventDelegate.Add(notice.OKButton.onClick, () => foreign++);
        o.SetActive(true);

        notice.OKButton.OnClick();
        Assert.Equal(0, foreign);
        // The click itself leaves the notice open; it closes in the next frame, so both states are
        // checked around one frame.
        Assert.True(o.ActiveSelf);
        Host.RunFrames(1);
        Assert.False(o.ActiveSelf);
    }
}
