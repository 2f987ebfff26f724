using System.Collections;
using System.Globalization;
using System.Text;
using Engine;
using Engine.UI;
using Game;

namespace Content;

/// <summary>The sample build's HUD: its UI camera and icon panel with the score, coins, lives, multiplier and health, the enemy bar template and the loading panel.</summary>
public static class SampleHud
{
    /// <summary>The layer of the GUI and its event camera.</summary>
    public const int GuiLayer = 11;

    /// <summary>Builds the HUD inactive: the player's mission set-up brings it up.</summary>
    public static SceneObject Build()
    {
        var root = new SceneObject("1_hud", false) { Layer = GuiLayer };
        var camera = Child(root, "ui_camera").AddComponent<Camera>(c =>
        {
            c.Orthographic = true;
            c.CullingMask = 1 << GuiLayer;
            c.ClearFlags = CameraClearFlags.Depth;
            c.Depth = 1f;
        });
        camera.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
        // The layout fits the camera to the screen (a world unit a pixel) each time the HUD comes up, and
        // the camera and the widgets at every change of the screen.
        root.AddComponent<SampleHudLayout>(l => l.ui_camera = camera);
        var panel = Child(root, "hud_icons").AddComponent<UIPanel>();
        var icons = panel.SceneObject;
        var score = Child(icons, "score").AddComponent<UILabel>();
        var score_bar = Bar(icons, "score_progress");
        var event_icon = Child(icons, "score_event_icon", false).AddComponent<UITexture>();
        var coins = Child(icons, "coins").AddComponent<UILabel>();
        var lives = Child(icons, "lives").AddComponent<UILabel>();
        var mp = Child(Child(icons, "score_mp", false), "score_mp_label").AddComponent<UILabel>();
        var health_root = Child(icons, "health_root").AddComponent<UIWidget>();
        var health = Bar(health_root.SceneObject, "health");
        // The icons along the top of the screen and the health bar at the bottom left, 30 pixels in from the sides
        // and 64 from the top (the status bar).
        var screen = panel.Transform;
        SampleHudLayout.Anchor(score, screen, (0f, 100), (0f, 430), (1f, -124), (1f, -64));
        SampleHudLayout.Anchor(score_bar.foregroundWidget!, screen, (0f, 30), (0f, 430), (1f, -154), (1f, -134));
        SampleHudLayout.Anchor(event_icon, screen, (0f, 30), (0f, 90), (1f, -124), (1f, -64));
        SampleHudLayout.Anchor(mp, screen, (0.5f, -80), (0.5f, 80), (1f, -124), (1f, -64));
        SampleHudLayout.Anchor(coins, screen, (1f, -330), (1f, -30), (1f, -124), (1f, -64));
        SampleHudLayout.Anchor(lives, screen, (1f, -330), (1f, -30), (1f, -194), (1f, -134));
        SampleHudLayout.Anchor(health_root, screen, (0f, 30), (0f, 430), (0f, 30), (0f, 60));
        SampleHudLayout.Anchor(health.foregroundWidget!, health_root.Transform, (0f, 0), (1f, 0), (0f, 0), (1f, 0));
        var bars = Child(root, "enemy_health");
        var template = Child(bars, "enemy_health_bar", false);
        // An enemy's bar is placed over the enemy by the HUD; it only needs its size.
        var bar_fill = Child(template, "fill").AddComponent<UISprite>();
        SampleHudLayout.Size(bar_fill, 80, 10);
        template.AddComponent<UISlider>(s => s.foregroundWidget = bar_fill);
        SampleHudLayout.Size(Child(template, "name").AddComponent<UILabel>(), 160, 24, 20f);
        var loading = Child(root, "loading", false);
        var loading_label = Child(loading, "loading_label").AddComponent<UILabel>(l => l.text = "Loading...");
        SampleHudLayout.Anchor(loading_label, screen, (0.5f, -200), (0.5f, 200), (0.5f, -40), (0.5f, 40));
        var flash = Child(root, "player_hit", false);
        // The hit flash covers the screen.
        SampleHudLayout.Anchor(flash.AddComponent<UIWidget>(), screen, (0f, 0), (1f, 0), (0f, 0), (1f, 0));
        var hit_tween = flash.AddComponent<TweenAlpha>(t =>
        {
            t.from = 0.6f;
            t.to = 0f;
            t.duration = 0.3f;
        });
        var (shop, selection) = SampleShop.Build(root, screen);
        var pause_root = Child(root, "pause_menu", false);
        var details = Child(pause_root, "event_details").AddComponent<GuiEventDetails>(d => d.event_panel = true);
        var achievements = Child(pause_root, "mission_achievements").AddComponent<GuiAchievementsForMission>();
        var resume = Child(pause_root, "resume_button").AddComponent<UIButton>();
        var pause = pause_root.AddComponent<GuiPauseMenu>(p =>
        {
            p.event_details = details;
            p.mission_achievements = achievements;
        });
        resume.onClick.Add(new EventDelegate(pause.OnResumeClick));
        pause_root.AddComponent<SamplePauseReport>(r => r.resume_button = resume);
        // The special weapons' buttons, and the two-item pop-up for keys and gamepads.
        // The special weapons' buttons at the bottom right, the first one lowest.
        var weapons = Child(root, "weapon_buttons");
        for (int i = 0; i < 2; i++)
        {
            var slot = WeaponSlot(weapons, "weapon_slot_" + i.ToString(CultureInfo.InvariantCulture), i);
            int bottom = 30 + 190 * i;
            SampleHudLayout.Anchor(slot.weapon_sprite!, screen, (1f, -190), (1f, -30), (0f, bottom), (0f, bottom + 160));
            SampleHudLayout.Anchor(slot.upgrade_label!, screen, (1f, -190), (1f, -30), (0f, bottom), (0f, bottom + 50));
        }
        var popup_root = Child(root, "weapon_popup", false);
        var popup_up = WeaponSlot(popup_root, "popup_up", 0);
        var popup_down = WeaponSlot(popup_root, "popup_down", 1);
        // The pop-up is placed where it is called up: its two items sit above and below that point.
        foreach (var (item, y) in new[] { (popup_up, 70f), (popup_down, -70f) })
        {
            SampleHudLayout.Size(item.weapon_sprite!, 120, 120);
            SampleHudLayout.Size(item.upgrade_label!, 120, 40);
            item.Transform.LocalPosition = new Vector3(0f, y, 0f);
        }
        var popup = popup_root.AddComponent<GuiHudWeaponSelectionDynamic>(p =>
        {
            p.hud_weapon_up = popup_up;
            p.hud_weapon_down = popup_down;
        });
        var revive_root = Child(root, "revive", false);
        var revive_count = Child(revive_root, "revive_count").AddComponent<UILabel>();
        var revive_price_1 = Child(revive_root, "revive_price_1").AddComponent<UILabel>();
        var revive_price_2 = Child(revive_root, "revive_price_2").AddComponent<UILabel>();
        // The offer in the middle of the screen: the count over the two prices.
        SampleHudLayout.Anchor(revive_count, screen, (0.5f, -200), (0.5f, 200), (0.5f, 100), (0.5f, 160));
        SampleHudLayout.Anchor(revive_price_1, screen, (0.5f, -300), (0.5f, -20), (0.5f, -60), (0.5f, 0));
        SampleHudLayout.Anchor(revive_price_2, screen, (0.5f, 20), (0.5f, 300), (0.5f, -60), (0.5f, 0));
        var revive_button_1 = Child(revive_root, "revive_button_1").AddComponent<UIButton>();
        var revive_button_2 = Child(revive_root, "revive_button_2").AddComponent<UIButton>();
        var revive_video = Child(revive_root, "revive_video_ad_2").AddComponent<UIButton>();
        var revive = revive_root.AddComponent<GuiRevive>(r =>
        {
            r.revive_count_label = revive_count;
            r.revive_label_1 = revive_price_1;
            r.revive_label_2 = revive_price_2;
            r.revive_button_1 = revive_button_1;
            r.revive_button_2 = revive_button_2;
            r.revive_video_ad_2 = revive_video;
        });
        revive_root.AddComponent<SampleRevive>(r => r.revive = revive);
        root.AddComponent<GuiHud>(h =>
        {
            h.score_label = score;
            h.score_progress = score_bar;
            h.score_event_texture = event_icon;
            h.coins_label = coins;
            h.lifes_label = lives;
            h.score_mp_label = mp;
            h.health_progress = health;
            h.health_root_widget = health_root;
            h.gui_pause_menu = pause;
            h.weapon_selection_dynamic = popup;
            h.gui_revive = revive;
            h.loading_root = loading;
            h.hud_icons_ui_panel = panel;
            h.enemy_health_root = template;
            h.player_hit_tween = hit_tween;
            h.borders_18_9_root = Child(root, "borders_18_9", false);
            h.borders_9_18_root = Child(root, "borders_9_18", false);
            h.gui_shop = shop;
            h.gui_plane_selection = selection;
        });
        return root;
    }

    private static GuiHudWeaponSlot WeaponSlot(SceneObject parent, string name, int slot_ix)
    {
        var so = Child(parent, name);
        var icon = Child(so, "icon").AddComponent<UISprite>();
        var count = Child(so, "count").AddComponent<UILabel>();
        var glow = Child(so, "glow", false);
        return so.AddComponent<GuiHudWeaponSlot>(s =>
        {
            s.slot_ix = slot_ix;
            s.weapon_sprite = icon;
            s.upgrade_label = count;
            s.button_glow = glow;
        });
    }

    private static UISlider Bar(SceneObject parent, string name)
    {
        var so = Child(parent, name);
        var fill = Child(so, "fill").AddComponent<UISprite>();
        return so.AddComponent<UISlider>(s => s.foregroundWidget = fill);
    }

    internal static SceneObject Child(SceneObject parent, string name, bool active = true)
    {
        var so = new SceneObject(name, active) { Layer = GuiLayer };
        so.Transform.SetParent(parent.Transform, false);
        return so;
    }
}

/// <summary>Prints what the player sees of the HUD: when the mission begins and when its loading panel comes up at the end.</summary>
public sealed class SampleHudReport : Behaviour
{
    private GuiHud? m_hud;
    private Func<bool>? m_hud_shown;
    private Func<bool>? m_loading_shown;

    // The waits are made with the level: the mission's frames that pass them allocate nothing.
    protected override void Start()
    {
        m_hud_shown = HudShown;
        m_loading_shown = LoadingShown;
        StartRoutine(ReportCR());
    }

    private bool HudShown() => !m_hud!.hud_icons_ui_panel || m_hud.hud_icons_ui_panel!.alpha >= 1f;

    private bool LoadingShown() => m_hud!.loading_root && m_hud.loading_root!.ActiveSelf;

    private IEnumerator<Wait> ReportCR()
    {
        yield return Wait.Until(static () => !player_controller.s_paused && GuiHud.s_instance);
        // The HUD's fade-in runs in real time; report once it is fully shown.
        var hud = GuiHud.s_instance!;
        m_hud = hud;
        yield return Wait.Until(m_hud_shown!);
        // The report's lines are built only for a run that prints them.
        if (Log.Wants(LogLevel.Info))
        {
            Log.Info("HUD: " + Describe(hud));
            foreach (var slot in hud.SceneObject.GetComponentsInChildren<GuiHudWeaponSlot>(true))
            {
                if (slot.Transform.Parent is { } row && row.SceneObject.ActiveInHierarchy)
                    Log.Info("HUD: " + DescribeSlot(slot));
            }
        }
        yield return Wait.Until(m_loading_shown!);
        GuiHud.UpdateGui();
        if (Log.Wants(LogLevel.Info))
            Log.Info("HUD at the end: " + Describe(hud));
    }

    /// <summary>The labels as the player reads them (colour markup left out) and the bars.</summary>
    public static string Describe(GuiHud hud)
    {
        var text = new StringBuilder();
        text.Append("score ").Append(Plain(hud.score_label));
        text.Append(", coins ").Append(Plain(hud.coins_label));
        text.Append(", lives ").Append(Plain(hud.lifes_label));
        text.Append(", multiplier ").Append(Plain(hud.score_mp_label));
        if (hud.health_progress)
            text.Append(", health ").Append((hud.health_progress!.value * 100f).ToString("f0", CultureInfo.InvariantCulture)).Append(" %");
        int bars = 0;
        foreach (var bar in hud.EnemyHealthBars)
            if (bar.m_enemy_destroyable is not null)
                bars++;
        text.Append(", enemy health bars ").Append(bars.ToString(CultureInfo.InvariantCulture))
            .Append(" of ").Append(hud.EnemyHealthBars.Count.ToString(CultureInfo.InvariantCulture));
        return text.ToString();
    }

    /// <summary>A weapon button as the player sees it: its slot, icon, shots and alpha.</summary>
    public static string DescribeSlot(GuiHudWeaponSlot slot)
    {
        var text = new StringBuilder("weapon slot ").Append(slot.slot_ix.ToString(CultureInfo.InvariantCulture));
        var weapon = slot.GetSpecialWeapon();
        if (!weapon)
            return text.Append(" empty").ToString();
        text.Append(' ').Append(weapon!.weapon_type.ToString());
        var icon = slot.weapon_sprite;
        if (icon)
            text.Append(", sprite '").Append(icon!.spriteName).Append("', alpha ")
                .Append(icon.alpha.ToString("0.##", CultureInfo.InvariantCulture));
        var count = slot.upgrade_label;
        text.Append(", shots ").Append(count && count!.SceneObject.ActiveSelf ? count.text : "-");
        return text.ToString();
    }

    /// <summary>A label's text without its colour markup ("[RRGGBBAA]" and "[-]") and the invisible thin spaces.</summary>
    private static string Plain(UILabel? label)
    {
        if (!label)
            return "-";
        var raw = label!.text;
        var plain = new StringBuilder(raw.Length);
        for (int i = 0; i < raw.Length; i++)
        {
            if (raw[i] == '[')
            {
                int end = raw.IndexOf(']', i);
                if (end > i)
                {
                    // An invisible colour hides what follows it up to the next colour.
                    bool invisible = end - i == 9 && raw.Substring(i + 7, 2) == "00";
                    i = end;
                    if (invisible)
                    {
                        int next = raw.IndexOf('[', i);
                        i = (next < 0 ? raw.Length : next) - 1;
                    }
                    continue;
                }
            }
            plain.Append(raw[i]);
        }
        return plain.ToString();
    }
}

/// <summary>
/// The sample's pause: it prints the page opening with the time scale, the banner's frame, and,
/// ten frames after the page opened, clicks its resume button and prints the time scale after it.
/// </summary>
public sealed class SamplePauseReport : Behaviour
{
    public UIButton? resume_button;

    /// <summary>Frames the page stays open before the sample clicks resume.</summary>
    public int resume_after = 10;

    private int m_frames;
    private bool m_banner_told;

    private static readonly MessageId s_on_click = MessageId.Of("OnClick");

    protected override void OnEnable()
    {
        m_frames = 0;
        m_banner_told = false;
        // The resume button learns its click's receivers as the page opens, not when the sample clicks.
        if (resume_button)
            resume_button!.SceneObject.PrepareMessage(s_on_click);
    }

    protected override void Update()
    {
        var page = GetComponent<GuiPauseMenu>();
        if (!page)
            return;
        if (m_frames == 0 && Log.Wants(LogLevel.Info))
            Log.Info("Pause: the page is open, time scale " + Time.TimeScale.ToString("0.##", CultureInfo.InvariantCulture));
        if (!m_banner_told && page!.m_frames_cnt >= GuiPauseMenu.BannerFrame)
        {
            m_banner_told = true;
            if (Log.Wants(LogLevel.Info))
                Log.Info("Pause: the banner is asked for on the page's frame " + page.m_frames_cnt.ToString(CultureInfo.InvariantCulture));
        }
        if (++m_frames < resume_after || !resume_button)
            return;
        Log.Info("Pause: resume clicked");
        resume_button!.SceneObject.SendMessage(s_on_click);
        if (Log.Wants(LogLevel.Info))
            Log.Info("Pause: the page closes, time scale " + Time.TimeScale.ToString("0.##", CultureInfo.InvariantCulture));
    }
}
