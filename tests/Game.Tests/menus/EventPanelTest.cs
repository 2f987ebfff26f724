/*
 * Builds in code the scene that event panel tests read, so that no saved scene is needed. The
 * constructor of EventPanelTest sets up the shared icon tables, and a derived test then calls
 * BuildPlayer to fill Player, Inventory, Flown and B17, which are null until that call. MakeEvent
 * and GiveRewards produce the event data, while Widget, Child, RewardView and PackageView produce
 * the view side. Textures, sprites and objects carry telling names, so a test can find out where a
 * shown picture came from by comparing strings.
 */
namespace Game.Tests.Menus;

/// <summary>A plane model whose purchase a test decides.</summary>
public sealed class OwnedPlaneModel : PlayerPlaneModel
{
    /// <summary>
    /// IsPurchased reads this at the time of the call, so a test can change ownership after
    /// BuildPlayer without rebuilding the plane.
    /// </summary>
    public bool owned = true;

    public override bool IsPurchased() => owned;
}

/// <summary>A firepower weapon whose recommended and current levels a test sets.</summary>
public sealed class FirepowerProbe : PlayerSpecialWeapon
{
    /// <summary>
    /// Both levels start at zero, and the overrides below return them unchanged, so a view under
    /// test sees exactly the pair that the test sets.
    /// </summary>
    public int suitable;
    public int current;

    public override int GetSuitableUpgrade() => suitable;

    public override int GetUpgradeOrAmmoEventHack() => current;
}

/// <summary>
/// Event panels built in code: the shared icon tables, a player with a flown plane and the models
/// of other planes, the wallet's weapons, each with a UI sprite named after it, and events made as
/// their rows make them.
/// </summary>
public abstract class EventPanelTest : GameTest
{
    /// <summary>
    /// Sprite gives this one instance to the sprites it makes, so a test can check by reference
    /// that a view copied the atlas together with the sprite name.
    /// </summary>
    protected readonly UIAtlas Atlas = new() { texture = new Texture2D(64, 64) };
    protected player_controller Player = null!;
    protected PlayerInventory Inventory = null!;
    protected OwnedPlaneModel Flown = null!;
    protected OwnedPlaneModel B17 = null!;

    protected DeviceClock Clock => Host.RequireModule<PlatformModule>().Clock;

    protected EventPanelTest()
    {
        new SceneObject("global_resources").AddComponent<GlobalResources>(g =>
        {
            // Only these three enemy types have an icon. The texture name is what tests compare,
            // so an event of type DISTANCE is expected to show "icon_distance".
            g.event_icons = [Icon(eEnemyType.ENEMY, "icon_enemy"), Icon(eEnemyType.SCORE, "icon_score"), Icon(eEnemyType.DISTANCE, "icon_distance")];
            // The B17 is the only plane with an icon here, so a test about an unowned plane has to
            // use it to see "plane_b17".
            g.airplane_icons = [new AirplaneIcon { icon = new Texture2D("plane_b17", 4, 4), airplane_type = PlayerPlaneType.PPT_B17 }];
            g.event_flag_icons =
            [
                Flag(EventIconType.EIT_SPEED_ICON), Flag(EventIconType.EIT_CHASE_ICON),
                Flag(EventIconType.EIT_ONE_HIT_ICON), Flag(EventIconType.EIT_BOSS_ICON),
            ];
            g.reward_icons = [new RewardIcon { icon = new Texture2D("reward_coins", 4, 4), reward_type = RewardType.RT_COINS }];
        });
    }

    private static EventIcon Icon(eEnemyType type, string name) => new() { icon = new Texture2D(name, 4, 4), enemy_type = type };

    /// <summary>
    /// The texture takes the name of the enum member, so a chase event is recognised by the text
    /// "EIT_CHASE_ICON".
    /// </summary>
    private static EventFlagIcon Flag(EventIconType type) => new() { icon = new Texture2D(type.ToString(), 4, 4), event_icon_type = type };

    /// <summary>
    /// The player: the flown corsair (main cannon, fireball as second weapon), a spitfire with side
    /// planes in four formations and a B17; the wallet holds one of each listed weapon.
    /// </summary>
    protected void BuildPlayer(params eSpecialWeaponType[] wallet)
    {
        // The second argument leaves the root inactive and nothing in this method turns it on, so
        // the planes below it are not active in the hierarchy even though their own switch is on.
        var root = new SceneObject("player_root", false);
        Flown = Model(root, "corsair", PlayerPlaneType.PPT_CORSAIR);
        Flown.weapon_1 = eSpecialWeaponType.SW_MAIN_CANNON;
        Flown.weapon_2 = eSpecialWeaponType.SW_FIREBALL;
        // The plane's weapons are named "corsair_..." and the wallet's "wallet_...", so the same
        // weapon type gives a different sprite name depending on where a view looked it up.
        Flown.weapons_main = [Weapon(Flown.SceneObject, eSpecialWeaponType.SW_MAIN_CANNON, "corsair_cannon")];
        Flown.weapons_active = [Weapon(Flown.SceneObject, eSpecialWeaponType.SW_FIREBALL, "corsair_fireball")];
        var spitfire = Model(root, "spitfire", PlayerPlaneType.PPT_SPITFIRE);
        var side = new SceneObject("side_planes");
        side.Transform.SetParent(spitfire.Transform, false);
        var formations = new PlayerSpecialWeaponSidePlanesFormation?[4];
        // The array index goes into the sprite name, so an expected "formation_3" means that
        // element 3, the last of the four, was picked.
        for (int i = 0; i < formations.Length; i++)
        {
            var f = new SceneObject("formation_" + i);
            f.Transform.SetParent(side.Transform, false);
            Sprite(f, "formation_" + i);
            formations[i] = f.AddComponent<PlayerSpecialWeaponSidePlanesFormation>();
        }
        spitfire.side_planes = [side.AddComponent<PlayerSpecialWeaponSidePlanes>(s =>
        {
            s.weapon_type = eSpecialWeaponType.SW_FORMATION_NONE;
            s.formations = formations;
        })];
        B17 = Model(root, "b17", PlayerPlaneType.PPT_B17);
        Player = root.AddComponent<player_controller>(p => p.plane_models_list = [Flown, spitfire, B17]);
        // Code that reaches the player through the static instance finds this one, and a second
        // call to BuildPlayer replaces it.
        player_controller.s_instance = Player;

        var wallet_root = new SceneObject("wallet");
        var weapons = new List<PlayerSpecialWeapon>();
        // SW_ROCKETS becomes a weapon with the sprite "wallet_SW_ROCKETS". With no types passed
        // the loop does nothing and the inventory gets an empty array.
        foreach (var type in wallet)
            weapons.Add(Weapon(wallet_root, type, "wallet_" + type));
        Inventory = wallet_root.AddComponent<PlayerInventory>();
        Inventory.m_weapons_all = [.. weapons];
    }

    private static OwnedPlaneModel Model(SceneObject root, string name, PlayerPlaneType type)
    {
        var so = new SceneObject(name);
        so.Transform.SetParent(root.Transform, false);
        return so.AddComponent<OwnedPlaneModel>(m => m.plane_type = type);
    }

    protected PlayerSpecialWeapon Weapon(SceneObject parent, eSpecialWeaponType type, string sprite)
    {
        // The sprite name doubles as the object name, and the sprite sits on the same object as
        // the weapon.
        var so = new SceneObject(sprite);
        so.Transform.SetParent(parent.Transform, false);
        Sprite(so, sprite);
        return so.AddComponent<PlayerSpecialWeapon>(w => w.weapon_type = type);
    }

    protected UISprite Sprite(SceneObject so, string name) => so.AddComponent<UISprite>(s =>
    {
        s.atlas = Atlas;
        s.spriteName = name;
    });

    /// <summary>An event record with flags, as its downloaded row gives it; valid for this version.</summary>
    protected static AchievementEx MakeEvent(string id, params EventFlag[] flags)
    {
        // The identifier also serves as the short name. The version is marked valid here, so a
        // test of the update message must set version_valid to false itself.
        var e = new SceneObject("event_" + id).AddComponent<AchievementEx>(a =>
        {
            a.identifier = id;
            a.short_name = id;
            a.version_valid = true;
            a.achievement_type = eAchievementType.AT_EVENT;
        });
        foreach (var flag in flags)
            e.SetEventFlag(flag);
        return e;
    }

    /// <summary>Gives the event a package of rewards bound to it: (type, amount, condition) each.</summary>
    protected static RewardsPackage GiveRewards(AchievementEx e, params (RewardType Type, int Amount, int Condition)[] rewards)
    {
        // ToArray runs the projection once, so the package holds fixed Reward objects in the order
        // of the arguments. Left lazy, each pass would create new ones.
        e.rewards = new RewardsPackage
        {
            rewards_list = rewards.Select(r => new Reward { reward_type = r.Type, reward = r.Amount, condition = r.Condition }).ToArray(),
        };
        // This step comes last because it needs the package on the event and its list filled; give
        // the event its flags before calling GiveRewards.
        e.rewards.SetStateFromAchievementFlags(e);
        return e.rewards;
    }

    /// <summary>
    /// Makes a child object that carries a single component and returns the component, so a view's
    /// field can be filled in one expression.
    /// </summary>
    protected static T Widget<T>(SceneObject parent, string name, bool active = true) where T : Component, new()
    {
        var so = new SceneObject(name, active);
        so.Transform.SetParent(parent.Transform, false);
        return so.AddComponent<T>();
    }

    protected static SceneObject Child(SceneObject parent, string name, bool active = true)
    {
        var so = new SceneObject(name, active);
        so.Transform.SetParent(parent.Transform, false);
        return so;
    }

    /// <summary>A reward view with every widget it reads.</summary>
    protected static GuiReward RewardView(SceneObject parent, string name)
    {
        var so = Child(parent, name);
        var claim = Child(so, "claim");
        // The result is dropped on purpose: no field of the view refers to this icon, it only has
        // to exist below the claim button.
        Widget<UITexture>(claim, "claim_icon");
        var view = so.AddComponent<GuiReward>(v =>
        {
            v.condition_label = Widget<UILabel>(so, "condition");
            v.reward_amount_label = Widget<UILabel>(so, "amount");
            v.reward_icon = Widget<UITexture>(so, "icon");
            v.star_sprite = Widget<UISprite>(so, "star");
            v.claim_reward_button = claim;
            v.challenger_ui_texture = Widget<UITexture>(so, "challenger");
            // The completed background is the one child that starts hidden, so a test that finds
            // it active knows that the view turned it on.
            v.background_completed = Child(so, "completed", false);
        });
        return view;
    }

    /// <summary>A rewards package view with its reward views in a grid, the sliders with their foregrounds, and the value, score and icon widgets.</summary>
    protected static GuiRewardsPackage PackageView(SceneObject parent, int views)
    {
        var so = Child(parent, "rewards");
        var list = new GuiReward?[views];
        for (int i = 0; i < views; i++)
            list[i] = RewardView(so, "reward_" + i);
        return so.AddComponent<GuiRewardsPackage>(p =>
        {
            p.gui_rewards_list = list;
            // The grid sits on the package's own object, which is also the parent of the sliders
            // and labels created below, not only of the reward views.
            p.grid = so.AddComponent<UIGrid>(g => g.cellWidth = 120f);
            p.rewards_background = Widget<UIWidget>(so, "background");
            p.progress_slider = Slider(so, "progress");
            p.progress_cur_slider = Slider(so, "progress_cur");
            p.progress_value_label = Widget<UILabel>(so, "value");
            p.score_root = Child(so, "score_root");
            // The score label is created under score_root, so the root has to be assigned on the
            // line before.
            p.score_label = Widget<UILabel>(p.score_root, "score");
            p.icon_ui_texture = Widget<UITexture>(so, "event_icon");
            p.airplane_icon = Widget<UITexture>(so, "plane_icon");
            p.no_cannon_root = Child(so, "no_cannon");
        });
    }

    private static UISlider Slider(SceneObject parent, string name)
    {
        var so = Child(parent, name);
        // The foreground is a child of the slider and is made first, because the callback below
        // hands it to the component.
        var fg = Widget<UISprite>(so, "foreground");
        return so.AddComponent<UISlider>(s => s.foregroundWidget = fg);
    }
}
