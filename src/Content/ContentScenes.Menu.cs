using Engine;
using Engine.UI;
using Game;

namespace Content;

public static partial class ContentScenes
{
    /// <summary>
    /// The main menu's page tree: the main page with Play, Exit, the shop and achievements buttons, the campaign map
    /// page with its play button, the event details whose NEXT plays, the result page, the rank-up and
    /// exit pop-ups, the settings, energy shop, in-app shop, achievements and leaderboard pages; NEXT and
    /// BACK outside the pages; the campaign map's items and the events screen behind the pages; the menu tunes.
    /// </summary>
    private static GuiMainMenu AddMainMenu(SceneObject menu)
    {
        var main = Page(menu, "page_main_menu", eGuiMenuPageType.GMP_MAIN_MENU, eGuiMenuPageType.GMP_NONE);
        Button(main, "button_play", eGuiMenuPageType.GMP_ARCADE_MAP);
        Button(main, "button_exit", eGuiMenuPageType.GMP_EXIT_GAME);
        Button(main, "button_settings", eGuiMenuPageType.GMP_SETTINGS);
        var iap_button = Button(main, "button_shop_iap", eGuiMenuPageType.GMP_SHOP_IAP);
        Button(main, "button_achievements", eGuiMenuPageType.GMP_ACHIEVEMENTS);
        var map = Page(menu, "page_arcade_map", eGuiMenuPageType.GMP_ARCADE_MAP, eGuiMenuPageType.GMP_EVENT_DETAILS);
        var play_on_map = Button(map, "button_play_on_map", eGuiMenuPageType.GMP_EVENT_DETAILS);
        play_on_map.AddComponent<UIButton>();
        Page(menu, "page_event_details", eGuiMenuPageType.GMP_EVENT_DETAILS, eGuiMenuPageType.GMP_SPECIAL_LOAD_MISSION);
        var result = Page(menu, "page_event_victory", eGuiMenuPageType.GMP_EVENT_VICTORY, eGuiMenuPageType.GMP_MAIN_MENU);
        var victory = AddResultPage(result);
        Page(menu, "page_rank_level_up", eGuiMenuPageType.GMP_RANK_LEVEL_UP, eGuiMenuPageType.GMP_MAIN_MENU, pop_up: true);
        // NEXT on the exit page quits; its next page only shows the button.
        Page(menu, "page_exit_game", eGuiMenuPageType.GMP_EXIT_GAME, eGuiMenuPageType.GMP_MAIN_MENU, pop_up: true);
        Page(menu, "page_settings", eGuiMenuPageType.GMP_SETTINGS, eGuiMenuPageType.GMP_NONE);
        Page(menu, "page_shop_energy", eGuiMenuPageType.GMP_SHOP_ENERGY, eGuiMenuPageType.GMP_NONE, pop_up: true);
        Page(menu, "page_shop_iap", eGuiMenuPageType.GMP_SHOP_IAP, eGuiMenuPageType.GMP_NONE);
        AddAchievementsPage(Page(menu, "page_achievements", eGuiMenuPageType.GMP_ACHIEVEMENTS, eGuiMenuPageType.GMP_NONE));
        AddLeaderboardPage(menu);

        var next = Button(menu, "button_next", eGuiMenuPageType.GMP_SPECIAL_NEXT);
        next.AddComponent<UIButton>();
        var caption = new SceneObject("label");
        caption.Transform.SetParent(next.Transform, false);
        var next_label = caption.AddComponent<UILabel>(l => l.text = "NEXT");
        var back = Button(menu, "button_back", eGuiMenuPageType.GMP_SPECIAL_BACK);
        var loading = new SceneObject("loading_panel", false);
        loading.Transform.SetParent(menu.Transform, false);
        AddBadges(menu, main);
        var map_items = AddCampaignMap(menu);
        var menu_music = MenuTune(menu, "music_main_menu", 0.7f);
        var victory_music = MenuTune(menu, "music_victory", 0.9f);
        var game_over_music = MenuTune(menu, "music_game_over", 0.9f);
        return menu.AddComponent<GuiMainMenu>(m =>
        {
            m.main_menu_music = menu_music;
            m.victory_music = victory_music;
            m.game_over_music = game_over_music;
            m.victory_music_seek = 1.5f;
            m.gui_event_victory = victory;
            m.loading_panel = loading;
            m.iap_shop_buttons = [iap_button];
            m.m_next_button_root = next;
            m.m_back_button_root = back;
            m.m_next_button_on_map = play_on_map;
            m.m_next_button_label = next_label;
            m.m_gui_mission_items = map_items;
        });
    }

    /// <summary>The result page's counted coins, gems and stars, its score and progress deltas, the played event's panel, the doubling offer and its continue button.</summary>
    private static GuiVictory AddResultPage(SceneObject page)
    {
        SceneObject Part(string name)
        {
            var so = new SceneObject(name);
            so.Transform.SetParent(page.Transform, false);
            return so;
        }
        UILabel Label(string name) => Part(name).AddComponent<UILabel>(l => l.text = "0");
        var coins = Label("label_coins");
        var gems = Label("label_gems");
        var stars = Label("label_stars");
        var score_delta = Label("label_score_delta");
        var progress_delta = Label("label_progress_delta");
        var double_coins = Part("button_double_coins").AddComponent<UIButton>();
        var continue_button = Part("button_continue");
        // The played event's panel: its rewards, claimed here as far as the event's progress reached them;
        // closing the page claims what is left and refreshes the events screen, so the map shows the part
        // the victory unlocked.
        var details = AddEventDetails(page);
        return page.AddComponent<GuiVictory>(v =>
        {
            v.money_earned_label = coins;
            v.ingots_label = gems;
            v.silver_stars_label = stars;
            v.score_delta_label = score_delta;
            v.progress_delta_label = progress_delta;
            v.score_delta_color_plus = Color.green;
            v.double_coins_button = double_coins;
            v.continue_button = continue_button;
            v.gui_event_details = details;
        });
    }

    /// <summary>The notification badges: achievements and menu badges with their labels, two video-ad badges, chat and challenge badges.</summary>
    private static void AddBadges(SceneObject menu, SceneObject main)
    {
        SceneObject Badge(string name)
        {
            var badge = new SceneObject(name);
            badge.Transform.SetParent(main.Transform, false);
            return badge;
        }
        var ach = Badge("badge_achievements");
        var menu_badge = Badge("badge_menu");
        var video_ad = Badge("badge_video_ad");
        var video_ad_2 = Badge("badge_video_ad_2");
        var chat = Badge("badge_chat");
        var challenge = Badge("badge_challenge");
        var badges = new SceneObject("notifications");
        badges.Transform.SetParent(menu.Transform, false);
        badges.AddComponent<NotificationsWrapper>(n =>
        {
            n.ach_counter_go = ach;
            n.ach_counter_label = Widget<UILabel>(ach, "count");
            n.menu_counter_go = menu_badge;
            n.menu_counter_label = Widget<UILabel>(menu_badge, "count");
            n.video_ad_counter_go = video_ad;
            n.video_ad_counter_2_go = video_ad_2;
            n.chat_counter_go = chat;
            n.chat_counter_label = Widget<UILabel>(chat, "count");
            n.challenge_counter_go = challenge;
            n.challenge_counter_label = Widget<UILabel>(challenge, "count");
        });
    }

    private static SceneObject Page(SceneObject menu, string name, eGuiMenuPageType type, eGuiMenuPageType next, bool pop_up = false)
    {
        var page = new SceneObject(name, false);
        page.Transform.SetParent(menu.Transform, false);
        page.AddComponent<GuiMenuPage>(p =>
        {
            p.page_type = type;
            p.next_page_type = next;
            p.pop_up = pop_up;
        });
        page.AddComponent<SamplePageLog>();
        return page;
    }

    private static SceneObject Button(SceneObject parent, string name, eGuiMenuPageType request)
    {
        var button = new SceneObject(name);
        button.Transform.SetParent(parent.Transform, false);
        button.AddComponent<GuiMenuButton>(b => b.activate_page_type = request);
        return button;
    }

    private static AudioSource MenuTune(SceneObject menu, string name, float volume)
    {
        var tune = MusicTrack(name, 120f);
        tune.Volume = volume;
        tune.Transform.SetParent(menu.Transform, false);
        return tune;
    }
}
