/*
 * Drives SelectPlayerGUI through its public fields and reads its widgets back. The local card
 * takes its coins and gems from CloudPrefsWrapper, the server card from the separate list in
 * cloudData. Each test builds the dialogue hidden, assigns players and data, calls Show and then
 * runs frames, because some of the text is only filled by the frame update. Text written over a
 * widget by hand serves as a probe: it survives only while the dialogue does not redraw that
 * widget.
 */
namespace Game.Tests.social;

/// <summary>The account-choice dialogue's two cards, as the facade fills them and while the dialogue shows.</summary>
public sealed class SelectPlayerGUITests : GameTest
{
    public SelectPlayerGUITests()
    {
        // Only ranks 1, 7 and 15 are registered, so the XP values in these tests must fall on one
        // of them. The whole part of XP picks the rank: 7.5 gives 7 and 15.2 gives 15.
        Assets.Register("_Ranks/01_a", new Texture2D("01_a", 4, 4));
        Assets.Register("_Ranks/07_b", new Texture2D("07_b", 4, 4));
        Assets.Register("_Ranks/15_c", new Texture2D("15_c", 4, 4));
        Localization.Set("SID_Rank_01", "Cadet");
        Localization.Set("SID_Rank_07", "Captain");
        Localization.Set("SID_Rank_15", "Colonel");
        Localization.Set("SID_Loading", "Loading");
    }

    private static T Widget<T>(SceneObject parent, string name) where T : Component, new()
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        return o.AddComponent<T>();
    }

    private static EmojiLabel Emoji(SceneObject parent, string name)
    {
        var label = Widget<UILabel>(parent, name);
        var emoji = label.SceneObject.AddComponent<EmojiLabel>();
        // The emoji label draws through the plain label on the same object and has to be pointed
        // at it.
        emoji.label = label;
        return emoji;
    }

    /// <summary>The dialogue as the menu scene holds it: hidden until a conflict shows it.</summary>
    private static SelectPlayerGUI Dialogue()
    {
        // Created inactive, so all widget fields are filled before Show turns the dialogue on.
        var o = new SceneObject("select_player", false);
        var d = o.AddComponent<SelectPlayerGUI>();
        d.PhotoLocalTexture = Widget<UITexture>(o, "local_photo");
        d.RankLocalTexture = Widget<UITexture>(o, "local_rank");
        d.RankValueLocalLabel = Widget<UILabel>(o, "local_rank_value");
        d.RankNameLocalLabel = Widget<UILabel>(o, "local_rank_name");
        d.NameLocalLabel = Emoji(o, "local_name");
        d.MoneyLocalLabel = Widget<UILabel>(o, "local_coins");
        d.IngotsLocalLabel = Widget<UILabel>(o, "local_gems");
        d.PhotoSocialTexture = Widget<UITexture>(o, "server_photo");
        d.RankSocialTexture = Widget<UITexture>(o, "server_rank");
        d.RankValueSocialLabel = Widget<UILabel>(o, "server_rank_value");
        d.RankNameSocialLabel = Widget<UILabel>(o, "server_rank_name");
        d.NameSocialLabel = Emoji(o, "server_name");
        d.MoneySocialLabel = Widget<UILabel>(o, "server_coins");
        d.IngotsSocialLabel = Widget<UILabel>(o, "server_gems");
        return d;
    }

    private static CloudList ServerPrefs(int coins, int gems)
    {
        // A temporary list keeps the server's 900 and 12 apart from the player's own 40 and 3,
        // which use the same keys in CloudPrefsWrapper.
        var list = new CloudList(tempList: true);
        list.SetInt(SelectPlayerGUI.CoinsKey, coins);
        list.SetInt(SelectPlayerGUI.GemsKey, gems);
        return list;
    }

    /// <summary>A card as "rank|rank name|nickname|coins|gems".</summary>
    private static string Local(SelectPlayerGUI d) => string.Join('|',
        d.RankValueLocalLabel!.text, d.RankNameLocalLabel!.text, d.NameLocalLabel!.original_text, d.MoneyLocalLabel!.text, d.IngotsLocalLabel!.text);

    private static string Server(SelectPlayerGUI d) => string.Join('|',
        d.RankValueSocialLabel!.text, d.RankNameSocialLabel!.text, d.NameSocialLabel!.original_text, d.MoneySocialLabel!.text, d.IngotsSocialLabel!.text);

    /// <summary>
    /// A missing local record leaves that card on its placeholders for good, while the server card
    /// always resolves on the next frame: no record becomes rank 1 with an empty nickname, and no
    /// data becomes 0 coins and 0 gems.
    /// </summary>
    [Theory]
    // local record, server record, server data: the local card, the server card as set, the server card a frame later
    [InlineData(true, true, true, "7|Captain|Ace|40|3", "15|Colonel|Boss|...|...", "15|Colonel|Boss|900|12")]
    [InlineData(true, true, false, "7|Captain|Ace|40|3", "15|Colonel|Boss|...|...", "15|Colonel|Boss|0|0")]
    [InlineData(true, false, true, "7|Captain|Ace|40|3", "...|...||...|...", "1|Cadet||900|12")]
    [InlineData(false, false, false, "...|Loading||...|...", "...|...||...|...", "1|Cadet||0|0")]
    [InlineData(false, true, true, "...|Loading||...|...", "15|Colonel|Boss|...|...", "15|Colonel|Boss|900|12")]
    public void The_cards_show_each_player_and_the_server_coins_and_gems_from_the_next_frame(bool local, bool server, bool data,
        string localCard, string serverCard, string serverNextFrame)
    {
        // Stored in every case, yet a case without a local record still expects "..." for coins
        // and gems: those values show only together with a player.
        CloudPrefsWrapper.SetInt(SelectPlayerGUI.CoinsKey, 40);
        CloudPrefsWrapper.SetInt(SelectPlayerGUI.GemsKey, 3);
        var photo = new Texture2D("photo", 4, 4);
        var d = Dialogue();
        // As the facade opens it: the players, then the server's data, then shown.
        GlobalEx.player = new SocialPlayerInfo { ID = "me", Name = "Ace", XP = 7.5f, Photo = photo };
        d.LocalPlayer = local ? GlobalEx.player : null;
        d.ServerPlayer = server ? new SocialPlayerInfo { ID = "srv", Name = "Boss", XP = 15f } : null;
        d.cloudData = data ? ServerPrefs(900, 12) : null;
        d.Show();

        // Checked before any frame has run, so this is what the setters and Show fill by
        // themselves.
        Assert.Equal(localCard, Local(d));
        Assert.Equal(serverCard, Server(d));
        Assert.Equal(local ? photo : null, d.PhotoLocalTexture!.mainTexture);
        Assert.Equal(local ? Assets.Load<Texture>("_Ranks/07_b") : null, d.RankLocalTexture!.mainTexture);

        Host.RunFrames(1);
        Assert.Equal(serverNextFrame, Server(d));
        // The local card was complete at once, so the frame that fills the server's coins must not
        // alter it.
        Assert.Equal(localCard, Local(d));
    }

    [Fact]
    public void While_shown_a_changed_xp_redraws_that_cards_rank_once_names_are_written_once_and_coins_follow_the_store()
    {
        GlobalEx.player = new SocialPlayerInfo { ID = "me", Name = "Ace \U0001F680", XP = 7.5f };
        // Kept in a variable because the dialogue holds this same object, so a change to its XP
        // below is seen directly. The local side is a copy and has to pick its XP up from
        // GlobalEx.player.
        var server = new SocialPlayerInfo { ID = "srv", Name = "Boss", XP = 15f };
        var d = Dialogue();
        // The dialogue keeps its own copy of the local record, as a card of the moment.
        d.LocalPlayer = new SocialPlayerInfo(GlobalEx.player);
        d.ServerPlayer = server;
        d.cloudData = ServerPrefs(900, 12);
        d.Show();
        Host.RunFrames(1);
        Assert.Equal(("7", "Captain"), (d.RankValueLocalLabel!.text, d.RankNameLocalLabel!.text));

        // Widgets drawn over by hand stay as they are while nothing changes.
        d.RankValueLocalLabel.text = "x";
        d.RankValueSocialLabel!.text = "y";
        d.NameLocalLabel!.label!.text = "drawn over";
        Host.RunFrames(2);
        Assert.Equal(("x", "y", "drawn over"), (d.RankValueLocalLabel.text, d.RankValueSocialLabel.text, d.NameLocalLabel.label.text));

        // The new XP is set on the global record only. The assertion on LocalPlayer.XP shows that
        // the frame carries it into the dialogue's copy before redrawing rank 15.
        GlobalEx.player.XP = 15.2f;
        server.XP = 1f;
        Host.RunFrames(1);
        Assert.Equal(("15", "Colonel", 15.2f), (d.RankValueLocalLabel.text, d.RankNameLocalLabel.text, d.LocalPlayer!.XP));
        Assert.Equal(("1", "Cadet"), (d.RankValueSocialLabel.text, d.RankNameSocialLabel!.text));
        Assert.Same(Assets.Load<Texture>("_Ranks/15_c"), d.RankLocalTexture!.mainTexture);
        // A second probe, after the change: the redraw happens once per change and not on every
        // later frame.
        d.RankValueLocalLabel.text = "x";
        Host.RunFrames(1);
        Assert.Equal("x", d.RankValueLocalLabel.text);

        // Replacing the name does write the label again, so "written once" means once for each
        // name. Coins and gems follow their own stores, 55 from CloudPrefsWrapper and 13 from
        // cloudData.
        d.LocalPlayer.Name = "Ace";
        CloudPrefsWrapper.SetInt(SelectPlayerGUI.CoinsKey, 55);
        d.cloudData.SetInt(SelectPlayerGUI.GemsKey, 13);
        Host.RunFrames(1);
        Assert.Equal(("Ace", "55", "13"), (d.NameLocalLabel.original_text, d.MoneyLocalLabel!.text, d.IngotsSocialLabel!.text));
    }

    [Fact]
    public void Widgets_left_empty_are_skipped()
    {
        var d = new SceneObject("bare", false).AddComponent<SelectPlayerGUI>();
        // Null first, then real records, so both paths of each setter run without a single widget
        // assigned; Show and two frames then cover the drawing and the update.
        d.LocalPlayer = null;
        d.ServerPlayer = null;
        d.LocalPlayer = new SocialPlayerInfo { ID = "me" };
        d.ServerPlayer = new SocialPlayerInfo { ID = "srv" };
        d.Show();
        Host.RunFrames(2);
        Assert.True(d.Shown);
    }
}
