/*
 * Assembles a complete HUD out of bare scene objects, so that tests can run the real GuiHud and
 * look straight at its widgets. Build creates the tree under an inactive root, keeps each part in
 * a public field, and adds GuiHud last, copying those fields into its references. Child, Plain and
 * Bar make the objects, and BuildRevive wires the revive offer in the same way. The small counting
 * subclasses and the anchor probe stand where a test needs to know how often a refresh or message
 * arrived.
 */
namespace Game.Tests;

/// <summary>
/// A HUD as the persistent scene carries it: its own UI camera, the icon panel with the score,
/// coins, lives, multiplier and health widgets, the bar template, the borders, the in-mission
/// screens and the shop. Built inactive, as the player's set-up activates it.
/// </summary>
public sealed class HudFixture
{
    /// <summary>
    /// The fields are null until Build has run, despite their non-nullable types; a test that reads
    /// one earlier gets a null reference.
    /// </summary>
    public GuiHud Hud = null!;
    public SceneObject Root = null!;
    public Camera UICamera = null!;
    public UIPanel Panel = null!;
    public UILabel Score = null!;
    public UISlider ScoreBar = null!;
    public UILabel Coins = null!;
    public UILabel Lives = null!;
    public UILabel Multiplier = null!;
    public UISlider Health = null!;
    public UIWidget HealthRoot = null!;
    public UITexture EventIcon = null!;
    public SceneObject Loading = null!;
    public SceneObject Borders18To9 = null!;
    public SceneObject Borders9To18 = null!;
    public SceneObject IapButton = null!;
    public TweenAlpha HitFlash = null!;
    public GuiPauseMenu PauseMenu = null!;
    public GuiRevive Revive = null!;
    public UISlider ReviveCountdown = null!;
    public UILabel RevivePrice1 = null!;
    public UILabel RevivePrice2 = null!;
    public UILabel ReviveCount = null!;
    public UITexture ReviveIcon1 = null!;
    public UITexture ReviveIcon2 = null!;
    public UIButton ReviveButton1 = null!;
    public UIButton ReviveButton2 = null!;
    public UIButton ReviveVideo = null!;
    public ParticleSystem ReviveSparks = null!;
    public CountingShop Shop = null!;
    public CountingPlaneSelection PlaneSelection = null!;
    public GuiHudWeaponSelectionDynamic Popup = null!;
    public UIAtlas ControllerIcons = null!;
    public UIAtlas[] ControllerAtlases = [];
    public CountingSlot Slot0 = null!;
    public CountingSlot Slot1 = null!;
    public AnchorProbe Anchors = null!;
    public SceneObject Cursor = null!;

    /// <summary>Builds the HUD; <paramref name="active"/> leaves it active (a HUD reached without the player's set-up).</summary>
    public HudFixture Build(bool active = false)
    {
        // With the root inactive nothing below it is active in the scene, even children created
        // active, until the root is switched on.
        Root = new SceneObject("hud", false);
        UICamera = Child<Camera>(Root, "ui_camera");
        UICamera.Orthographic = true;
        UICamera.OrthographicSize = 1f;
        UICamera.Transform.Position = new Vector3(0f, 0f, -10f);
        Panel = Child<UIPanel>(Root, "icons");
        var icons = Panel.SceneObject;
        Score = Child<UILabel>(icons, "score");
        ScoreBar = Bar(icons, "score_bar");
        EventIcon = Child<UITexture>(icons, "event_icon", false);
        Coins = Child<UILabel>(icons, "coins");
        Lives = Child<UILabel>(icons, "lives");
        // The label itself is active but its parent is not, so the multiplier appears only when
        // this parent is switched on.
        var mp_root = new SceneObject("mp_root", false);
        mp_root.Transform.SetParent(icons.Transform, false);
        Multiplier = Child<UILabel>(mp_root, "mp");
        HealthRoot = Child<UIWidget>(icons, "health_root");
        Health = Bar(HealthRoot.SceneObject, "health");
        var bars = new SceneObject("enemy_bars");
        bars.Transform.SetParent(Root.Transform, false);
        // The template stays inactive under an active container, and it is the template, not the
        // container, that is handed to the HUD as enemy_health_root.
        var template = new SceneObject("enemy_bar", false);
        template.Transform.SetParent(bars.Transform, false);
        template.AddComponent<UISlider>();
        Child<UILabel>(template, "enemy_bar_label");
        Loading = Plain(Root, "loading");
        Borders18To9 = Plain(Root, "borders_18_9");
        Borders9To18 = Plain(Root, "borders_9_18");
        IapButton = Plain(icons, "Button_Plus_Coins_#667");
        HitFlash = Child<TweenAlpha>(Root, "hit_flash", false);
        // Put on the tween's own object, to give the alpha tween a widget to fade.
        HitFlash.SceneObject.AddComponent<UIWidget>();
        // The screens from here on start hidden, so a test that finds one active knows that
        // something opened it.
        PauseMenu = Child<GuiPauseMenu>(Root, "pause_menu", false);
        Revive = BuildRevive(Root);
        Shop = Child<CountingShop>(Root, "shop", false);
        PlaneSelection = Child<CountingPlaneSelection>(Root, "plane_selection", false);
        Popup = Child<GuiHudWeaponSelectionDynamic>(Root, "weapon_popup", false);
        var slots = new SceneObject("weapon_slots");
        slots.Transform.SetParent(icons.Transform, false);
        Slot0 = Child<CountingSlot>(slots, "slot_0");
        Slot1 = Child<CountingSlot>(slots, "slot_1");
        // Only the second slot gets an index; the first keeps the one a new slot starts with.
        Slot1.slot_ix = 1;
        Anchors = Child<AnchorProbe>(icons, "anchored");
        Cursor = Plain(Root, "cursor");
        ControllerIcons = new UIAtlas("controller_icons");
        // The list is positional: none, generic, xbox, ps3 at 0 to 3. Keep the order when adding
        // an atlas.
        ControllerAtlases = [new UIAtlas("icons_none"), new UIAtlas("icons_generic"), new UIAtlas("icons_xbox"), new UIAtlas("icons_ps3")];
        // Added after all the parts exist, because the callback copies the fields as they are at
        // this moment; a part built further down would be wired as null.
        Hud = Root.AddComponent<GuiHud>(h =>
        {
            h.score_label = Score;
            h.score_progress = ScoreBar;
            h.score_event_texture = EventIcon;
            h.coins_label = Coins;
            h.lifes_label = Lives;
            h.score_mp_label = Multiplier;
            h.health_progress = Health;
            h.health_root_widget = HealthRoot;
            h.gui_revive = Revive;
            h.gui_pause_menu = PauseMenu;
            h.iap_shop_buttons = [IapButton];
            h.gui_shop = Shop;
            h.gui_plane_selection = PlaneSelection;
            h.weapon_selection_dynamic = Popup;
            h.loading_root = Loading;
            h.hud_icons_ui_panel = Panel;
            h.enemy_health_root = template;
            h.borders_18_9_root = Borders18To9;
            h.borders_9_18_root = Borders9To18;
            h.player_hit_tween = HitFlash;
            h.controller_atlas_ref = ControllerIcons;
            h.controllers_atlas_list = ControllerAtlases;
            h.cursor_panel = Cursor;
        });
        // Activation comes after the wiring, so the HUD never wakes with empty references.
        if (active)
            Root.SetActive(true);
        // Returns itself, so creating and building fit in one expression.
        return this;
    }

    // The revive offer with both layouts, its price icons and an effect that must move under the pause.
    private GuiRevive BuildRevive(SceneObject parent)
    {
        var root = Plain(parent, "revive");
        root.SetActive(false);
        // The widgets are created active under the hidden offer, so switching the offer on shows
        // them together until GuiRevive picks a layout.
        ReviveCountdown = Bar(root, "revive_countdown");
        RevivePrice1 = Child<UILabel>(root, "revive_price_1");
        RevivePrice2 = Child<UILabel>(root, "revive_price_2");
        ReviveCount = Child<UILabel>(root, "revive_count");
        ReviveIcon1 = Child<UITexture>(root, "revive_icon_1");
        ReviveIcon2 = Child<UITexture>(root, "revive_icon_2");
        ReviveButton1 = Child<UIButton>(root, "revive_button_1");
        ReviveButton2 = Child<UIButton>(root, "revive_button_2");
        ReviveVideo = Child<UIButton>(root, "revive_video_ad_2");
        ReviveSparks = Child<ParticleSystem>(root, "revive_sparks");
        // Comes last for the same reason as the HUD: it takes over the fields filled just above.
        return root.AddComponent<GuiRevive>(r =>
        {
            r.countdown_progress = ReviveCountdown;
            r.revive_label_1 = RevivePrice1;
            r.revive_label_2 = RevivePrice2;
            r.revive_count_label = ReviveCount;
            r.currency_ui_texture_1 = ReviveIcon1;
            r.currency_ui_texture_2 = ReviveIcon2;
            r.revive_button_1 = ReviveButton1;
            r.revive_button_2 = ReviveButton2;
            r.revive_video_ad_2 = ReviveVideo;
        });
    }

    /// <summary>
    /// Makes a slider with two sprites as children, named after it: "health" gets "health_fg" and
    /// "health_bg". The slider needs the foreground to draw its value.
    /// </summary>
    private static UISlider Bar(SceneObject parent, string name)
    {
        var bar = Child<UISlider>(parent, name);
        bar.foregroundWidget = Child<UISprite>(bar.SceneObject, name + "_fg");
        bar.backgroundWidget = Child<UISprite>(bar.SceneObject, name + "_bg");
        return bar;
    }

    /// <summary>
    /// Creates an object under the parent and returns its new component. The component is added
    /// after the parenting, so it already finds its place in the tree; false keeps the local
    /// position instead of the world one.
    /// </summary>
    private static T Child<T>(SceneObject parent, string name, bool active = true) where T : Component, new()
    {
        var so = new SceneObject(name, active);
        so.Transform.SetParent(parent.Transform, false);
        return so.AddComponent<T>();
    }

    /// <summary>
    /// A bare object without components, created inactive, for parts that are only switched on and
    /// off.
    /// </summary>
    private static SceneObject Plain(SceneObject parent, string name)
    {
        var so = new SceneObject(name, false);
        so.Transform.SetParent(parent.Transform, false);
        return so;
    }

    /// <summary>Bars that an enemy holds.</summary>
    public int ClaimedBars()
    {
        int n = 0;
        // The pattern is a plain reference test that no overloaded operator can change, so a bar
        // counts as claimed until its field is cleared, even if the enemy object has been
        // destroyed meanwhile.
        foreach (var bar in Hud.EnemyHealthBars)
            if (bar.m_enemy_destroyable is not null)
                n++;
        return n;
    }
}

/// <summary>A HUD weapon slot that counts its refreshes.</summary>
/// <summary>The real loadout shop, counting its refreshes.</summary>
public sealed class CountingShop : GuiShop
{
    public int m_update_gui_cnt;

    public override void UpdateGui()
    {
        // Counted before the real refresh, so a call is recorded even if the refresh throws.
        m_update_gui_cnt++;
        base.UpdateGui();
    }
}

/// <summary>The real plane carousel, counting its refreshes.</summary>
public sealed class CountingPlaneSelection : GuiPlaneSelection
{
    public int m_update_gui_cnt;

    public override void UpdateGui()
    {
        // The base still runs, so the carousel behaves as in the game while it is counted.
        m_update_gui_cnt++;
        base.UpdateGui();
    }
}

/// <summary>
/// Unlike the other two counters it does not call the base: the fixture gives its slots no sprite
/// or label, so only the number of refreshes can be checked here.
/// </summary>
public sealed class CountingSlot : GuiHudWeaponSlot
{
    public int m_refresh_cnt;

    public override void UpdateGui() => m_refresh_cnt++;
}

/// <summary>Counts the "ResetAnchors" messages that reach it.</summary>
public sealed class AnchorProbe : Behaviour
{
    public int m_reset_cnt;

    /// <summary>
    /// Found by its name through the message, not through an override, so the name has to stay
    /// exactly this.
    /// </summary>
    public void ResetAnchors() => m_reset_cnt++;
}
