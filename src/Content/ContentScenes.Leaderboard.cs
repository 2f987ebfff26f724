/*
 * Builds the leaderboard page under the menu as a tree of scene objects and hands their references
 * to one GlobalLeaderboardPageGUI, which handles the tab clicks. AddLeaderboardPage, called by
 * AddMainMenu, makes most of the children first and the controller after them, because the
 * controller's fields point at them; the clicks are wired last. PlayerLine builds the three player
 * lines the controller receives, and they start hidden.
 */
using Engine;
using Engine.UI;
using Game;

namespace Content;

public static partial class ContentScenes
{
    /// <summary>
    /// The leaderboard page (the result's high-score button opens it): the Local and Global tabs, the
    /// table with its two line templates, the own line under it, the waiting panel and the internet
    /// error dialogue; a sample log prints the lines it shows.
    /// </summary>
    private static void AddLeaderboardPage(SceneObject menu)
    {
        // Page returns the object inactive, so the whole tree below is put together before the
        // page can be shown.
        var page = Page(menu, "page_friends", eGuiMenuPageType.GMP_FRIENDS, eGuiMenuPageType.GMP_NONE);
        var table = Widget<UITable>(page, "leaderboard_table");
        table.SceneObject.AddComponent<UIScrollView>(s => s.movement = UIScrollView.Movement.Vertical);
        var own_template = PlayerLine(table.SceneObject, "player_line");
        var other_template = PlayerLine(table.SceneObject, "other_player_line");
        // Hangs from the page and not from the table, so it lies outside the scroll view and keeps
        // its place while the table's lines scroll.
        var bottom = PlayerLine(page, "player_line_bottom");
        var invite = Widget<UIButton>(table.SceneObject, "button_invite");
        invite.SceneObject.SetActive(false);
        var waiting = new SceneObject("waiting_panel", false);
        waiting.Transform.SetParent(page.Transform, false);
        var no_players = new SceneObject("no_players", false);
        no_players.Transform.SetParent(page.Transform, false);
        var no_players_label = Widget<UILabel>(no_players, "label");
        var error_page = new SceneObject("internet_error", false);
        error_page.Transform.SetParent(page.Transform, false);
        // Both buttons are created inside the callback as children of error_page, so they stay
        // hidden with it until the dialogue is activated.
        var error = error_page.AddComponent<InternetErrorGUI>(e =>
        {
            e.TryAgainButton = Widget<UIButton>(error_page, "button_try_again");
            e.BackButton = Widget<UIButton>(error_page, "button_back");
        });
        var title = Widget<UILabel>(page, "title");
        var header = new SceneObject("header");
        header.Transform.SetParent(page.Transform, false);
        var top50 = new SceneObject("top_50");
        top50.Transform.SetParent(page.Transform, false);
        var gui = page.AddComponent<GlobalLeaderboardPageGUI>(l =>
        {
            l.scoreTypeLabel = title.SceneObject.AddComponent<EmojiLabel>(e => e.label = title);
            l.leaderboardTable = table;
            l.playerLine = own_template;
            l.otherPlayerLine = other_template;
            l.playerLineBottom = bottom;
            l.inviteButton = invite;
            l.waitingPanel = waiting;
            l.noPlayersWidget = no_players;
            l.noPlayersLabel = no_players_label;
            l.internetErrorPage = error;
            l.localButton = Widget<UIButton>(page, "tab_local");
            l.globalButton = Widget<UIButton>(page, "tab_global");
            l.backStandardButton = Widget<UIButton>(page, "button_back_standard");
            l.NormalHeader = header;
            l.Top50Label = top50;
        });
        // The two tab buttons come into being in the callback above, so the wiring has to follow
        // AddComponent; before it both fields are still null. The handlers are bound by method
        // name on gui, and nameof keeps those names in step with a rename.
        EventDelegate.Add(gui.localButton!.onClick, gui, nameof(GlobalLeaderboardPageGUI.OnLocalClick));
        EventDelegate.Add(gui.globalButton!.onClick, gui, nameof(GlobalLeaderboardPageGUI.OnGlobalClick));
        page.AddComponent<SampleLeaderboardLog>();
    }

    /// <summary>One player line: position, nickname, score and photo; a template stays hidden in the table.</summary>
    private static SocialPlayerGUI PlayerLine(SceneObject parent, string name)
    {
        var line = Widget<SocialPlayerGUI>(parent, name);
        var o = line.SceneObject;
        var name_label = Widget<UILabel>(o, "name");
        line.NameLabel = o.AddComponent<EmojiLabel>(e => e.label = name_label);
        line.OrderLabel = Widget<UILabel>(o, "position");
        line.ScoreLabel = Widget<UILabel>(o, "score");
        line.PhotoSprite = Widget<UITexture>(o, "photo");
        line.PlayerRank = Widget<UITexture>(o, "rank");
        // Hidden only after its widgets are in place. The line under the table comes through here
        // too, so like the two templates it stays invisible until something activates it.
        o.SetActive(false);
        return line;
    }
}
