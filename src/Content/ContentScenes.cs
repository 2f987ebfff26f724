using System.Globalization;
using Engine;
using Engine.UI;
using Game;

namespace Content;

/// <summary>The scenes of the sample build, in build order. The first one is where a run starts.</summary>
public static partial class ContentScenes
{
    public const string StartUp = "Sample_Start";
    public const string LoadingScreen = "Ironhawk_2_x_Loading_Screen";
    public const string SampleMission = "Ironhawk_2_Berlin_2_Part_1";

    /// <summary>The level camera starts here (its designed start position).</summary>
    private const float CameraStartZ = -36f;

    public static void RegisterAll(SceneCatalogue catalogue)
    {
        ArgumentNullException.ThrowIfNull(catalogue);
        catalogue.Register(StartUp, BuildStartUp);
        catalogue.Register(globals.GlobalPlayerDataScene, BuildGlobalPlayerData);
        catalogue.Register(Missions.s_main_menu_scene_name, BuildMenu);
        catalogue.Register(LoadingScreen, BuildLoadingScreen);
        catalogue.Register(GuiEmptyScene.s_empty_scene_name, BuildEmptyScene);
        catalogue.Register(SampleMission, BuildSampleMission);
        // The later parts of the first campaign mission fly the same sample level.
        for (int part = 2; part <= PlayableParts; part++)
        {
            int n = part;
            catalogue.Register(SampleMissionScenePrefix + part.ToString(CultureInfo.InvariantCulture), ctx =>
            {
                if (n == BossPart && s_boss_level)
                    BuildBossMission(ctx);
                else
                    BuildSampleMission(ctx, n);
            });
        }
        catalogue.Register(SurvivalMission, BuildSurvivalMission);
        catalogue.Register(CreditsScene, BuildCredits);
    }

    private const string SampleMissionScenePrefix = "Ironhawk_2_Berlin_2_Part_";

    /// <summary>The mission whose parts have a scene in the sample build.</summary>
    public const MissionId PlayableMission = MissionId.BERLIN_2;

    /// <summary>The parts of <see cref="PlayableMission"/> that can be played, from 1.</summary>
    public const int PlayableParts = 3;

    /// <summary>The sample cloud's timed event at the easy difficulty, as the events screen places it on the map: its first mission is BERLIN_2 part 1.</summary>
    public const string PlayableTimedEvent = "daily_tank_hunt_D1";

    /// <summary>The side event of several parts the runner's event road plays, before the difficulty.</summary>
    public const string MultiPartEventRowId = "B2_convoy";

    /// <summary>The side event at the easy difficulty, as the events screen puts it beside BERLIN_2 part 1 on the map.</summary>
    public const string PlayableMultiPartEvent = MultiPartEventRowId + "_D1";

    /// <summary>Whether the mission-event list holds the side event of several parts (the runner's event road sets it; the other roads keep their map).</summary>
    public static bool s_multi_part_event;

    public static bool IsPlayable(MissionId mission, int part) =>
        (mission == PlayableMission && part >= 1 && part <= PlayableParts) || (mission == PlayableSurvival && part == 1);

    /// <summary>
    /// The event that plays one part at one difficulty: "B2_1_D1" is the campaign's part 1 at easy,
    /// "SB4_1_D1" the survival mission at easy.
    /// </summary>
    public static string EventId(MissionId mission, int part, eDifficulty difficulty) =>
        EventRowId(mission, part) + "_D" + ((int)difficulty + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>The mission-event row of a part, before the difficulty: "B2_1", or "SB4_1" for the survival mission.</summary>
    public static string EventRowId(MissionId mission, int part) =>
        (mission == PlayableSurvival ? "SB4_" : "B2_") + part.ToString(CultureInfo.InvariantCulture);

    /// <summary>The name of the start-up scene's loading picture (portrait and wide landscape forms).</summary>
    public const string LoadingPicture = "loading_main_menu";

    private static void BuildStartUp(SceneBuildContext ctx)
    {
        if (Assets.Load<Texture>("_Gui/" + LoadingPicture) is null)
        {
            Assets.Register("_Gui/" + LoadingPicture, new Texture2D(LoadingPicture, 640, 960));
            Assets.Register("_GuiWide/" + LoadingPicture, new Texture2D(LoadingPicture + "_wide", 1136, 640));
            Assets.Register(PhotoLoader.default_player_icon, new Texture2D(PhotoLoader.default_player_icon, SocialWrapper.photoSize, SocialWrapper.photoSize));
            RegisterRankIcons();
        }
        var ui = new SceneObject("ui_root");
        var logo = new SceneObject("game_logo");
        logo.Transform.SetParent(ui.Transform, false);
        var loading = Widget<UILabel>(ui, "loading_label");
        loading.text = "Loading...";
        var info = Widget<UILabel>(ui, "info_label");
        var landscape = Widget<UITexture>(ui, "loading_landscape");
        var wide = Widget<UITexture>(ui, "loading_landscape_over_16_9");
        var portrait = Widget<UITexture>(ui, "loading_portrait");
        var watcher = new SceneObject("screen_orientation_handler", false);
        watcher.AddComponent<ScreenOrientationHandler>();
        new SceneObject("start_up").AddComponent<gui_loading_main_menu>(m =>
        {
            m.loading_texture_name = LoadingPicture;
            m.game_logo_root = logo;
            m.loading_label = loading;
            m.info_label = info;
            m.ui_texture_landscape = landscape;
            m.ui_texture_landscape_over_16_9 = wide;
            m.ui_texture_portrait = portrait;
            m.screen_orientation_handler = watcher;
        });
        new SceneObject("start_up_report").AddComponent<SampleStartUp>(r =>
        {
            r.landscape = landscape;
            r.wide = wide;
            r.portrait = portrait;
        });
    }

    /// <summary>The rank icons "_Ranks/01_x" to "_Ranks/20_x" and their names in the localisation table.</summary>
    private static void RegisterRankIcons()
    {
        for (int rank = SocialPlayerInfo.MinRank; rank <= SocialPlayerInfo.MaxRank; rank++)
        {
            string digits = rank.ToString("00", CultureInfo.InvariantCulture);
            Assets.Register(PhotoLoader.rank_photo_prefix + "/" + digits + "_x", new Texture2D(digits + "_x", 64, 64));
            Game.Localization.Set(PhotoLoader.rank_name_prefix + digits, "Rank " + rank.ToString(CultureInfo.InvariantCulture));
        }
    }

    private static T Widget<T>(SceneObject parent, string name) where T : Component, new()
    {
        var so = new SceneObject(name);
        so.Transform.SetParent(parent.Transform, false);
        return so.AddComponent<T>();
    }

    /// <summary>Presets of the sample scenes: a full look for the higher levels and a plain one for the lowest.</summary>
    private static void AddQuality(string scene_look)
    {
        // The render settings come first: the quality manager hands its preset to them when it is created.
        new SceneObject("render_settings").AddComponent<RenderSettingsMy>();
        new SceneObject("quality").AddComponent<QualityManager>(q =>
        {
            q.dif_hard = new VisualVariantInfo { snow = true };
            q.quality_list =
            [
                new QualityInfo { platform_type = QualityPlatform.Android_1, use_specular = false, use_clouds = false, use_street_reflection = false, use_bloom = false, shadow_map_size = 256 },
                new QualityInfo { platform_type = QualityPlatform.Android_3, use_dynamic_shadows = true, shadow_map_size = 1024 },
                new QualityInfo { platform_type = QualityPlatform.Android_5, use_dynamic_shadows = true, use_fog = true, shadow_map_size = 2048, scene_lod = 1 },
                new QualityInfo { platform_type = QualityPlatform.PC_Mac, use_dynamic_shadows = true, shadow_map_size = 2048 },
            ];
        });
        new SceneObject("quality_report").AddComponent<SampleQualityReport>(r => r.scene_look = scene_look);
    }

    private static void BuildGlobalPlayerData(SceneBuildContext ctx)
    {
        var loading_music = new SceneObject("loading_music").AddComponent<AudioSource>(a =>
        {
            a.PlayOnAwake = false;
            a.Loop = true;
            a.Volume = 0.6f;
        });
        BuildEmojiTable();
        var resources = new SceneObject("GlobalResources");
        resources.AddComponent<GlobalResources>(r =>
        {
            r.event_flag_icons =
            [
                new EventFlagIcon { icon = new Texture2D("icon_boss", 64, 64), event_icon_type = EventIconType.EIT_BOSS_ICON },
                new EventFlagIcon { icon = new Texture2D("icon_speed", 64, 64), event_icon_type = EventIconType.EIT_SPEED_ICON },
            ];
            r.reward_icons = [new RewardIcon { icon = new Texture2D("icon_double_coins", 64, 64), reward_type = RewardType.RT_DOUBLE_COINS }];
        });
        // The drop renderer of every level: one particle a drop, picked up where the aircraft meets it.
        new SceneObject("bonus_particler").AddComponent<ParticleEmitter>(e => e.Emitting = false).SceneObject.AddComponent<BonusParticler>();
        new SceneObject("PreloadSharedResources").AddComponent<PreloadSharedResources>(p => p.textures = [new Texture2D("shared_explosion", 256, 256)]);
        // The settings live on the holder's object, which outlives every load; they come first, as the holder re-reads them when it is created.
        var holder = new SceneObject("GlobalPlayerData");
        holder.AddComponent<gui_settings>();
        var hud = SampleHud.Build();
        var shop_iap = BuildShopIAP();
        var settings_dialog = SampleSettings.Build();
        // The aircraft every level flies, and the weapons object holding its gun's pool of shells under the
        // holder: the game keeps both across loads and re-attaches the aircraft to each level as it starts,
        // so a later part flies the same aircraft with a gun whose shells are still there.
        var weapons_object = new SceneObject("1_weapons");
        weapons_object.Transform.SetParent(holder.Transform, false);
        var (player, model, loadout) = AddPlayer();
        // The wallet reads the weapons' levels from the weapons under its own root, so the aircraft sits
        // under the holder beside it.
        player.Transform.SetParent(holder.Transform, true);
        AddMainGun(model, loadout, weapons_object);
        holder.AddComponent<GlobalPlayerData>(g =>
        {
            g.player_instance = player.SceneObject;
            g.weapons_instance = weapons_object;
            g.loading_screen_music_instance = loading_music;
            g.hud_instance = hud;
            g.iap_dialog_instance = shop_iap;
            // The shop's stage, kept across loads and brought out for each mission's loadout shop.
            g.shop_instance = new SceneObject("shop_instance", false);
            g.settings_dialog_instance = settings_dialog;
        });
        // The cloud client's host object carries the connection probe, which the tuning check and the server clock wait on.
        var cloud = new SceneObject("0_CloudDBHost");
        cloud.AddComponent<CloudDBHost>();
        cloud.AddComponent<ConnectionChecker>();
        var missions = new SceneObject("Missions");
        missions.AddComponent<Missions>();
        // The campaign at easy; the names sort into campaign order, which the unlock frontier follows.
        for (int i = 0; i < s_campaign.Length; i++)
        {
            var (mission, part_number) = s_campaign[i];
            var part = new SceneObject(i.ToString("00", CultureInfo.InvariantCulture) + "_" + mission + "_" + part_number.ToString(CultureInfo.InvariantCulture) + "_EASY");
            part.Transform.SetParent(missions.Transform, false);
            part.AddComponent<MissionPartData>(d =>
            {
                d.mission_part = new MissionPart(mission, part_number, eDifficulty.EASY);
                d.speed_min = 1f;
                d.speed_max = 1.2f;
                // The sample tuning's revive price, also before any tuning was downloaded (an offline first run).
                d.revive_list = [new ReviveInfo { price = 2, currency = CurrencyType.CT_GEMS }];
            });
        }
        // The playable parts at the harder difficulties, sorted after the campaign: the events' harder variants copy them.
        foreach (var difficulty in new[] { eDifficulty.MEDIUM, eDifficulty.HARD })
        {
            for (int part_number = 1; part_number <= PlayableParts; part_number++)
            {
                int n = part_number;
                var part = new SceneObject(difficulty.ToString()[0] + "_" + PlayableMission + "_" + n.ToString(CultureInfo.InvariantCulture) + "_" + difficulty);
                part.Transform.SetParent(missions.Transform, false);
                part.AddComponent<MissionPartData>(d =>
                {
                    d.mission_part = new MissionPart(PlayableMission, n, difficulty);
                    d.speed_min = 1f;
                    d.speed_max = 1.2f;
                    // Enemies grow stronger with the difficulty; the damage balancing answers it.
                    d.enemy_health = s_enemy_health[(int)difficulty];
                    d.enemy_attack_power = s_enemy_attack_power[(int)difficulty];
                });
            }
        }
        // The survival mission, sorted after them: its event plays it at easy.
        var survival = new SceneObject("S_" + PlayableSurvival + "_1_EASY");
        survival.Transform.SetParent(missions.Transform, false);
        survival.AddComponent<MissionPartData>(d =>
        {
            d.mission_part = new MissionPart(PlayableSurvival, 1, eDifficulty.EASY);
            d.speed_min = 1f;
            d.speed_max = 1.2f;
        });
        // Under the holder's root, created after the holder has switched the aircraft on, so it collects the aircraft's weapons.
        var inventory = new SceneObject("PlayerInventory");
        inventory.Transform.SetParent(holder.Transform, false);
        inventory.AddComponent<PlayerInventory>();
        BuildBilling();
        var achievements = new SceneObject("Achievements");
        AddGlobalAchievements(achievements);
        achievements.AddComponent<Achievements>();
    }

    /// <summary>
    /// The catalogue: coins and gems for real money (the store products "coins_1" and "gems_1"), coins
    /// for gems, and the one-time no-ads package ("no_ads"). The store is initialised with its products.
    /// </summary>
    private static void BuildBilling()
    {
        var billing = new SceneObject("0_BillingSystem");
        AddBillingItem(billing, BillingItemType.BIT_COINS_1, CurrencyType.CT_RMB, 99, "coins_1", false, "spend_coins", (RewardType.RT_COINS, 5000));
        // The menu's road buys this pack after the mission's upload: it counts no spending, whose keys are no
        // columns of the progress store's row and would be refused at the next upload.
        AddBillingItem(billing, BillingItemType.BIT_GEMS_1, CurrencyType.CT_RMB, 199, "gems_1", false, "", (RewardType.RT_GEMS, 100));
        AddBillingItem(billing, BillingItemType.BIT_COINS_2, CurrencyType.CT_GEMS, 20, null, false, "", (RewardType.RT_COINS, 2000));
        AddBillingItem(billing, BillingItemType.BIT_PACKAGE_1, CurrencyType.CT_RMB, 299, "no_ads", true, "spend_packages",
            (RewardType.RT_NO_ADS, 1), (RewardType.RT_GEMS, 20));
        billing.AddComponent<BillingSystem>();
    }

    private static void AddBillingItem(SceneObject billing, BillingItemType type, CurrencyType currency, int price, string? productId, bool oneTime, string cloudName, params (RewardType Type, int Amount)[] rewards)
    {
        var item = new SceneObject(VekJSON.Name(type));
        item.Transform.SetParent(billing.Transform, false);
        var list = new Reward[rewards.Length];
        for (int i = 0; i < rewards.Length; i++)
            list[i] = new Reward { reward_type = rewards[i].Type, reward = rewards[i].Amount };
        item.AddComponent<BillingItem>(b =>
        {
            b.item_type = type;
            b.currency_type = currency;
            b.price = price;
            b.store_product_id = productId;
            b.one_time = oneTime;
            b.store_to_cloud_name = cloudName;
            b.rewards.rewards_list = list;
        });
    }

    /// <summary>
    /// The sample events' enemy strength levels at easy, medium and hard, on the scale of the plane's
    /// firepower (1 to 26; the sample plane's level 2 of 5 is 11): below it, even, above it.
    /// </summary>
    private static readonly float[] s_enemy_health = [8f, 11f, 16f];
    private static readonly float[] s_enemy_attack_power = [8f, 11f, 16f];

    /// <summary>The identifier of the sample's campaign event.</summary>
    public const string SampleEventId = "B2_1_D1";

    /// <summary>The campaign parts in campaign order, then the two parts that follow the campaign.</summary>
    private static readonly (MissionId Mission, int Part)[] s_campaign =
    [
        (MissionId.BERLIN_2, 1), (MissionId.BERLIN_2, 2), (MissionId.BERLIN_2, 3),
        (MissionId.BERLIN_4, 1), (MissionId.BERLIN_4, 2), (MissionId.BERLIN_4, 3),
        (MissionId.BERLIN_3, 1), (MissionId.BERLIN_3, 2), (MissionId.BERLIN_3, 3),
        (MissionId.BERLIN_1, 1), (MissionId.BERLIN_1, 2), (MissionId.BERLIN_1, 3),
        (MissionId.ALPS_1, 1), (MissionId.ALPS_1, 2),
        (MissionId.ALPS_2, 1), (MissionId.ALPS_2, 2),
        (MissionId.NORMANDY_1, 1), (MissionId.NORMANDY_1, 2),
        (MissionId.NORMANDY_2, 1), (MissionId.NORMANDY_2, 2),
        (MissionId.JAPAN_1, 1), (MissionId.JAPAN_1, 2),
        (MissionId.GAME_COMPLETED, 1), (MissionId.SURVIVAL_JAPAN_1, 1),
    ];

    private static void BuildMenu(SceneBuildContext ctx)
    {
        // The mission-event list that comes with the game; the menu builds the campaign events from it.
        SampleMissionEventsList.Register();
        AddQuality("menu");
        // The kept aircraft wakes where the menu's globals stands and keeps that place in the holder's rig
        // at every level, so it stands where the levels start the aircraft.
        var state = new SceneObject("globals");
        state.Transform.Position = PlayerStart;
        state.AddComponent<globals>();
        var menu = new SceneObject("menu");
        AddMainMenu(menu);
        menu.AddComponent<SampleMenu>();
        new SceneObject("ads").AddComponent<SampleAds>();
        new SceneObject("events").AddComponent<SampleEvents>();
    }

    /// <summary>The size of the sample mission's loading picture.</summary>
    public const int LoadingPictureWidth = 640;
    public const int LoadingPictureHeight = 360;

    // The loading picture's file, encoded once for the process: every host gets the same blank picture,
    // and encoding it again on each road's first loading screen cost most of that frame. The asset
    // keeps its own copy of the bytes.
    private static byte[]? s_loading_picture_jpg;

    private static void BuildLoadingScreen(SceneBuildContext ctx)
    {
        // The mission's loading picture is kept as the JPG file's bytes, as a picture the engine does
        // not import as a texture is; the loading screen decodes it by name.
        if (Missions.GetMissionInfo(PlayableMission) is { } info && Assets.Load<TextAsset>("_Gui/" + info.loading_screen_name + ".jpg") is null)
        {
            var jpg = s_loading_picture_jpg ??= new Texture2D(LoadingPictureWidth, LoadingPictureHeight, TextureFormat.RGB24, false).EncodeToJPG();
            if (jpg is not null)
                Assets.Register("_Gui/" + info.loading_screen_name + ".jpg", new TextAsset(info.loading_screen_name + ".jpg", jpg));
        }
        var root = new SceneObject("loading_screen");
        var name = Widget<UILabel>(root, "mission_name_label");
        name.fontSize = 40;
        name.width = 600;
        name.height = 60;
        name.color = new Color(1f, 0.85f, 0.4f, 1f);
        name.effectStyle = UILabel.Effect.Shadow;
        name.effectDistance = new Vector2(2f, 2f);
        var emoji = name.SceneObject.AddComponent<EmojiLabel>();
        var details = AddEventDetails(root);
        var screen = root.AddComponent<gui_loading_screen>(g =>
        {
            g.mission_name_label = emoji;
            g.gui_event_details = details;
        });
        root.AddComponent<SampleLoadingName>(n => n.label = name);
        root.AddComponent<SampleLoadingReport>(r => r.loading_screen = screen);
        AddLoadingSpinner();
    }

    /// <summary>
    /// The playing event's panel under the mission name: its name, the badge of each difficulty (a
    /// gradient plate with a label) and a view for each of the event's two rewards.
    /// </summary>
    private static GuiEventDetails AddEventDetails(SceneObject root)
    {
        var panel = new SceneObject("event_details");
        panel.Transform.SetParent(root.Transform, false);
        var name = Widget<UILabel>(panel, "name_label");
        name.fontSize = 28;
        name.width = 600;
        name.height = 40;
        var name_emoji = name.SceneObject.AddComponent<EmojiLabel>();
        var badges = new SceneObject?[3];
        for (int i = 0; i < badges.Length; i++)
        {
            var plate = Widget<UITextureGradient>(panel, VekJSON.Name((eDifficulty)i).ToLowerInvariant());
            plate.mApplyGradient = true;
            Widget<UILabel>(plate.SceneObject, "label").fontSize = 20;
            badges[i] = plate.SceneObject;
        }
        var package_object = new SceneObject("rewards");
        package_object.Transform.SetParent(panel.Transform, false);
        var views = new GuiReward?[2];
        for (int i = 0; i < views.Length; i++)
        {
            var view_object = new SceneObject("reward_" + (i + 1).ToString(CultureInfo.InvariantCulture));
            view_object.Transform.SetParent(package_object.Transform, false);
            var amount = Widget<UILabel>(view_object, "amount");
            var condition = Widget<UILabel>(view_object, "condition");
            var icon = Widget<UITexture>(view_object, "icon");
            var star = Widget<UISprite>(view_object, "star");
            var claim = new SceneObject("claim");
            claim.Transform.SetParent(view_object.Transform, false);
            var completed = new SceneObject("completed");
            completed.Transform.SetParent(view_object.Transform, false);
            views[i] = view_object.AddComponent<GuiReward>(v =>
            {
                v.reward_amount_label = amount;
                v.condition_label = condition;
                v.reward_icon = icon;
                v.star_sprite = star;
                v.claim_reward_button = claim;
                v.background_completed = completed;
            });
        }
        var grid = package_object.AddComponent<UIGrid>(g => g.cellWidth = 120f);
        var package = package_object.AddComponent<GuiRewardsPackage>(p =>
        {
            p.gui_rewards_list = views;
            p.grid = grid;
        });
        return panel.AddComponent<GuiEventDetails>(d =>
        {
            d.name_label = name_emoji;
            d.difficulty_gos = badges;
            d.gui_rewards_package = package;
        });
    }

    /// <summary>
    /// A spinner drawn by the sprite batcher: one quad whose eight frames sit in a row of the atlas,
    /// seen by the batcher's own camera, which sees only the batcher's layer.
    /// </summary>
    private static void AddLoadingSpinner()
    {
        var cam = new SceneObject("spinner_camera");
        cam.AddComponent<Camera>(c =>
        {
            c.Orthographic = true;
            c.OrthographicSize = 240f;
            c.ClearFlags = CameraClearFlags.Depth;
            c.CullingMask = 1 << (int)GUIManager.Layers.GUILayer1;
        });
        var atlas = new Material("spinner_atlas", "Transparent") { MainTexture = new Texture2D("spinner_atlas", 512, 512) };
        var batcher_object = new SceneObject("spinner_quads");
        var batcher = batcher_object.AddComponent<GUIQuadMgr>(b => b.material = atlas);
        var quad_object = new SceneObject("spinner");
        quad_object.Transform.SetParent(batcher_object.Transform, false);
        var quad = quad_object.AddComponent<GUIQuadObj>(q =>
        {
            q.mWidth = 32;
            q.mHeight = 32;
            q.mLocation = new Vector2(288f, 448f);
            q.mUV = new Vector2(0f, 32f);
            q.mAnimUV = new Vector2(0f, 32f);
            q.mAnimCols = 8;
            q.mAnimMaxFrames = 8;
        });
        new SceneObject("spinner_gui").AddComponent<GUIManager>(m =>
        {
            m.GuiCameraTrans = cam.Transform;
            m.quad_manager = batcher;
        });
        batcher_object.AddComponent<SampleLoadingSpinner>(s =>
        {
            s.quad = quad;
            s.batcher = batcher;
        });
    }

    /// <summary>The emoji codes of the sample's table, each with its picture: the German flag and an aeroplane.</summary>
    private static readonly string[] s_emoji_codes = ["1f1e9-1f1ea", "2708"];

    /// <summary>The emoji table "EmojiResources", kept for the run, with the template of one picture.</summary>
    private static void BuildEmojiTable()
    {
        foreach (var code in s_emoji_codes)
        {
            if (Assets.Load<Texture>("_Emoji_2/" + code) is null)
                Assets.Register("_Emoji_2/" + code, new Texture2D(code, 72, 72));
        }
        var table = new SceneObject("EmojiResources");
        var template = new SceneObject("emoji_picture", false);
        template.Transform.SetParent(table.Transform, false);
        var picture = template.AddComponent<UITexture>();
        table.AddComponent<EmojiTextures>(e =>
        {
            e.TexturePref = picture;
            e.list = [.. s_emoji_codes];
        });
    }

    private static void BuildEmptyScene(SceneBuildContext ctx) =>
        new SceneObject("empty_scene").AddComponent<GuiEmptyScene>();

    /// <summary>
    /// A scripted level of about a minute and a half: the camera sweeps over the field on its rig,
    /// then flies over triggers that bring up a beacon, send a scout along a spline, speed the level
    /// up, ask the beacon to report, shake the view, bring a convoy on and off the field at a slower
    /// speed, and win the mission.
    /// </summary>
    private static void BuildSampleMission(SceneBuildContext ctx) => BuildSampleMission(ctx, 1);

    private static void BuildSampleMission(SceneBuildContext ctx, int part)
    {
        // The level's music: a list takes the next of two tracks each time the arcade mode is played,
        // at its authored volume times the music volume; the battle music cross-fades in later.
        var track_a = MusicTrack("music_track_a", 150f);
        var track_b = MusicTrack("music_track_b", 140f);
        new SceneObject("music_list").AddComponent<MusicList>(m =>
        {
            m.music_list = [track_a, track_b];
            m.save_state_name = MusicList.ArcadeMode;
        });
        var battle_music = MusicTrack("music_battle", 90f);
        var rig_animation = AddLevel();
        new SceneObject("pilot").AddComponent<SamplePilot>();
        AddGunner(3);
        new SceneObject("loadout_shop_pilot").AddComponent<SampleShopPilot>();
        new SceneObject("mission_end").AddComponent<SampleMissionEnd>();
        new SceneObject("hud_report").AddComponent<SampleHudReport>();

        var beacon = new SceneObject("beacon", false);
        beacon.Transform.Position = new Vector3(0f, 0f, CameraStartZ + 700f);
        var smoke = new SceneObject("smoke");
        smoke.Transform.SetParent(beacon.Transform, false);
        var smokeEmitter = smoke.AddComponent<ParticleEmitter>(e =>
        {
            e.MinEmission = e.MaxEmission = 10f;
            e.MinEnergy = e.MaxEnergy = 3f;
            e.MinSize = e.MaxSize = 2f;
            e.LocalVelocity = new Vector3(0f, 4f, 0f);
        });
        smoke.AddComponent<ParticleRenderer>(r => r.SharedMaterial = new Material("smoke", "Particles/Alpha Blended"));
        beacon.AddComponent<SampleBeacon>(b => b.smoke = smokeEmitter);

        var victory = new SceneObject("victory");
        victory.AddComponent<Trigger>(t => t.trigger_message = TriggerMessage.TM_OnRunTrigger);
        victory.AddComponent<EventMissionVictory>(e =>
        {
            e.bonus_delay = 1f;
            e.victory_delay = 2f;
        });

        var show = LevelTrigger("show_beacon", CameraStartZ + 600f, "a beacon comes up");
        show.AddComponent<EventActivate>(e => e.activate_objects = [beacon]);

        var ask = LevelTrigger("ask_beacon", CameraStartZ + 720f, "the beacon is asked to report");
        ask.AddComponent<EventMessage>(e =>
        {
            e.send_to_object = beacon;
            e.message_string = "Report";
        });

        // A sweep past the field on the rig; the level keeps firing its triggers meanwhile.
        var sweep_clip = new AnimationClip("sweep_over_the_field");
        sweep_clip.SetLocalPositionCurves("", AnimationCurve.EaseInOut(0f, 0f, 2.5f, -20f), null, AnimationCurve.Linear(0f, 30f, 2.5f, 180f));
        var back_on_track = new SceneObject("sweep_end");
        back_on_track.AddComponent<Trigger>(t => t.trigger_message = TriggerMessage.TM_OnRunTrigger);
        back_on_track.AddComponent<SampleLogEvent>(e => e.text = "Camera sweeps back onto its track");
        var sweep = LevelTrigger("sweep", CameraStartZ + 60f, "the camera sweeps over the field");
        sweep.AddComponent<EventCameraAnimation>(e =>
        {
            e.animation_obj = rig_animation;
            e.animation_clip = sweep_clip;
            e.blend_time_start = 1f;
            e.blend_time_end = 1f;
            e.local_position = new Vector3(60f, 110f, -40f);
            e.local_rotation = new Vector3(50f, -30f, 0f);
            e.fov = 50f;
            e.triggers_enabled = true;
            e.on_anim_end = back_on_track;
        });

        // A scout crosses ahead of the camera on a spline path that a level event starts.
        var scout_path = new SceneObject("scout_path");
        Vector3[] scout_points =
        [
            new(-80f, 90f, CameraStartZ + 250f), new(-20f, 100f, CameraStartZ + 320f),
            new(30f, 105f, CameraStartZ + 380f), new(80f, 110f, CameraStartZ + 450f),
        ];
        for (int i = 0; i < scout_points.Length; i++)
        {
            var marker = new SceneObject("node" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            marker.Transform.SetParent(scout_path.Transform, false);
            marker.Transform.Position = scout_points[i];
        }
        var spline = scout_path.AddComponent<Spline>(s => s.Duration = 2.5f);
        var scout = new SceneObject("scout");
        scout.Transform.Position = scout_points[0];
        scout.AddComponent<SampleScout>(c => c.explosion = ScoutExplosionTemplate());
        SampleMeshes.ShowChild(scout, "scout_mesh", SampleMeshes.Aircraft("scout", 12f, 9f), new Material("scout", "Diffuse"));
        var scout_controller = scout.AddComponent<SplineControllerEx>(c => c.DestroyAtEnd = false);
        var scout_start = LevelTrigger("scout", CameraStartZ + 90f, "a scout crosses ahead");
        scout_start.AddComponent<EventCameraSpline>(e =>
        {
            e.spline_contr_ex = scout_controller;
            e.spline_parent = spline;
        });

        AddLevelRootAndTrees(new Vector3(80f, 0f, CameraStartZ + 450f));

        var faster = LevelTrigger("speed_up", CameraStartZ + 680f, "the level speeds up");
        faster.AddComponent<EventCameraSpeed>(e => e.camera_speed = 80f);

        // Only the first part's fighters are armed: a run of several parts (an event offers one revive)
        // meets unarmed fighter waves after it.
        AddFighterWave(CameraStartZ + 1000f, part == 1);
        AddFlakAndBunker(CameraStartZ + 1900f, CameraStartZ + 2000f);
        AddTankColumn(CameraStartZ + 2600f);

        var battle = LevelTrigger("battle_music", CameraStartZ + 2300f, "the battle music comes in");
        battle.AddComponent<EventMusic>(e => e.music = battle_music);
        battle.AddComponent<SampleMusicLog>();
        var rumble = LevelTrigger("rumble", CameraStartZ + 2400f, "the ground shakes");
        rumble.AddComponent<EventCameraShake>();

        // A convoy crosses the field for a while.
        var convoy = new SceneObject("convoy", false);
        convoy.Transform.Position = new Vector3(40f, 0f, CameraStartZ + 3800f);
        convoy.AddComponent<SampleSwitchLog>();
        var convoy_in = LevelTrigger("convoy_in", CameraStartZ + 3400f, "a convoy comes onto the field");
        convoy_in.AddComponent<EventActivate>(e => e.activate_objects = [convoy]);
        var slower = LevelTrigger("slow_down", CameraStartZ + 4200f, "the level slows down over the convoy");
        // The combined trigger ramps over ten units of camera travel rather than two seconds.
        slower.AddComponent<triggered_events>(e =>
        {
            e.camera_speed_event = true;
            e.camera_speed = 60f;
        });
        var convoy_out = LevelTrigger("convoy_out", CameraStartZ + 5000f, "the convoy has passed");
        convoy_out.AddComponent<EventDeactivate>(e => e.deactivate_objects = [convoy]);
        var final_run = LevelTrigger("final_run", CameraStartZ + 5400f, "the last stretch at full speed");
        final_run.AddComponent<EventCameraSpeed>(e => e.camera_speed = 80f);

        var win = LevelTrigger("win", CameraStartZ + 6800f, "the way is clear");
        // The level's bonus manager at its end: it spreads its budget of drops over the road, decides what
        // each wave's and the victory's drop becomes, and the drop renderer picks up what the aircraft meets.
        var bonuses = new SceneObject("bonus_manager");
        bonuses.Transform.Position = new Vector3(0f, 0f, CameraStartZ + 6800f);
        bonuses.AddComponent<BonusManager>();
        bonuses.AddComponent<SampleBonusLog>();

        // A later part starts at its start marker, where the level camera seeks to.
        if (part > 1)
        {
            var marker = new SceneObject(camera_movement.LevelPartPrefix + part.ToString(CultureInfo.InvariantCulture) + "_start") { Layer = camera_movement.TriggerLayer };
            // Triggers lie beyond the cell at z 0, so the marker does too.
            marker.Transform.Position = new Vector3(0f, 0f, 1f);
            marker.AddComponent<Trigger>();
        }
        win.AddComponent<EventRun>(e => e.send_to_object = victory);
        // The mission ends behind a fade to black that holds until the level is left.
        win.AddComponent<EventScreenFade>(f =>
        {
            f.fade_out_len = 1f;
            f.fade_sustain = 5f;
        });
    }

    /// <summary>The aircraft's main cannon on the plane model, its first level, and the pool of its shells under <paramref name="weapons_object"/>.</summary>
    private static void AddMainGun(PlayerPlaneModel model, SampleLoadout loadout, SceneObject weapons_object)
    {
        // The aircraft's gun: one pool of tracer shells on the player's side, hitting enemies.
        var shell = SceneObject.CreateTemplate("bullet_shell", false);
        shell.Layer = Layers.PLAYER;
        shell.AddComponent<bullet>(b =>
        {
            b.speed = 250f;
            b.damage = 5f;
            b.hit_radius = 2f;
            b.layer_mask = 1 << Layers.ENEMY | 1 << Layers.PROJ_COLLIDER;
        });
        SampleMeshes.Show(shell, SampleMeshes.Boxes("bullet_shell", (Vector3.zero, new Vector3(0.8f, 0.8f, 4f))), new Material("bullet_shell", "Diffuse"));
        var pool_object = new SceneObject("bullets_shell");
        pool_object.Transform.SetParent(weapons_object.Transform, false);
        var gun_pool = pool_object.AddComponent<BulletsManager>(p =>
        {
            p.bullet_prefab = shell;
            p.bullets_cnt = 20;
        });
        // The main cannon on the plane: one muzzle at the nose, five volleys a second along the flight.
        var main_gun = new SceneObject("main_gun") { Layer = Layers.PLAYER };
        main_gun.Transform.SetParent(model.Transform, false);
        var muzzle = new SceneObject("mid") { Layer = Layers.PLAYER };
        muzzle.Transform.SetParent(main_gun.Transform, false);
        muzzle.Transform.LocalPosition = new Vector3(0f, 0f, 6f);
        main_gun.AddComponent<weapons>(w =>
        {
            w.bullet_canon_mng = gun_pool;
            w.cannon_list = [muzzle.Transform];
            w.cannon_firerate = 5f;
            w.first_shoot_delay = 0.2f;
        });
        // The gun is the main cannon's first level.
        loadout.main_level.weapon_gos = [main_gun];
    }

    /// <summary>The level's gunner, which keeps the kept aircraft's gun firing with <paramref name="targets"/> targets ahead.</summary>
    private static void AddGunner(int targets) =>
        new SceneObject("gunner").AddComponent<SampleGunner>(g => g.targets_cnt = targets);

    /// <summary>
    /// What every sample level starts with: its presets, the game state, the cell, and the level
    /// camera at 60 units a second under the rig its camera animations fly, with the sun's shadows.
    /// Returns the rig's clip player.
    /// </summary>
    private static Animation AddLevel()
    {
        AddQuality("mission");
        // The kept aircraft takes off from the game state's place at every level start.
        var state = new SceneObject("globals");
        state.Transform.Position = PlayerStart;
        state.AddComponent<globals>();
        var cell = new SceneObject("Cell") { Tag = "Cell" };
        cell.Transform.Position = Vector3.zero;
        // The level camera hangs under a rig that the camera animations fly.
        var rig = new SceneObject("camera_rig");
        var rig_animation = rig.AddComponent<Animation>(a => a.PlayAutomatically = false);
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.SetParent(rig.Transform, false);
        cam.AddComponent<Camera>();
        // The sun's shadows follow the view: the level camera fits both shadow cameras to it every frame.
        var sun = new SceneObject("sun").AddComponent<Light>(l => l.Type = LightType.Directional);
        sun.Transform.Rotation = Quaternion.Euler(55f, -30f, 0f);
        var shadow = new SceneObject("shadow_camera").AddComponent<Camera>();
        var shadow_particle = new SceneObject("shadow_camera_particle").AddComponent<Camera>();
        cam.AddComponent<camera_movement>(c =>
        {
            c.speed = 60f;
            c.dir_light = sun;
            c.shadow_camera_trans = shadow.Transform;
            c.shadow_camera_particle = shadow_particle;
        });
        return rig_animation;
    }

    /// <summary>Where the aircraft starts each level: the flight height above the level's origin.</summary>
    private static readonly Vector3 PlayerStart = new(0f, 100f, 0f);

    /// <summary>
    /// The player's aircraft: one flyable model with its shadow and propeller, and its loadout. It is
    /// built switched off: the persistent holder switches it on as it wakes up and at each level start.
    /// </summary>
    private static (player_controller Player, PlayerPlaneModel Model, SampleLoadout Loadout) AddPlayer()
    {
        var player = new SceneObject("player", false);
        player.Transform.Position = PlayerStart;
        // One flyable model with its shadow; the bomb reloads in a second.
        var plane = new SceneObject("plane_corsair");
        plane.Transform.SetParent(player.Transform, false);
        SampleMeshes.ShowChild(plane, "corsair_mesh", SampleMeshes.Aircraft("corsair", 6f, 5f), new Material("corsair", "Diffuse"));
        var plane_shadow = new SceneObject("shadow");
        plane_shadow.Transform.SetParent(plane.Transform, false);
        // The propeller turns 20 times a second about the plane's nose.
        var propeller = new SceneObject("propeller");
        propeller.Transform.SetParent(plane.Transform, false);
        propeller.Transform.LocalPosition = new Vector3(0f, 0f, 4f);
        propeller.AddComponent<rotator>(r => r.rot_speed = 20f);
        var model = plane.AddComponent<PlayerPlaneModel>(m =>
        {
            m.plane_type = PlayerPlaneType.PPT_CORSAIR;
            m.shadow = plane_shadow.Transform;
            m.bomb_reload_time = 1f;
        });
        // The plane preview of the shop: a camera above the plane, hidden until the shop shows it.
        var preview = new SceneObject("airplane_preview", false);
        preview.Transform.SetParent(player.Transform, false);
        var preview_camera = new SceneObject("airplane_camera");
        preview_camera.Transform.SetParent(preview.Transform, false);
        preview_camera.Transform.LocalRotation = Quaternion.Euler(90f, 0f, 0f);
        var rig = preview.AddComponent<gui_airplane>(g => g.airplane_camera = preview_camera.AddComponent<Camera>(c => c.Depth = 2f));
        var pilot_player = player.AddComponent<player_controller>(p =>
        {
            p.plane_models_list = [model];
            p.airplane_preview_gui = rig;
        });
        var loadout = SampleLoadout.Build(model);
        return (pilot_player, model, loadout);
    }

    /// <summary>
    /// An attack wave of four fighters from one pooled template, below the flight height: each crosses
    /// the view ahead of the aircraft on its path clip, riding along with the camera, and is hit through
    /// its collider on the flight plane; a trigger on the wave counts the four deaths. With
    /// <paramref name="armed"/> each fighter carries a cannon and fires at the aircraft as it crosses.
    /// </summary>
    private static void AddFighterWave(float z, bool armed)
    {
        var path = FighterTemplate("fighter_template", 4);
        if (armed)
            ArmFighter(path.SceneObject);
        // Across the view in 8 s while keeping pace with the camera at 80 units a second.
        var crossing = new AnimationClip("crossing");
        crossing.SetLocalPositionCurves("", AnimationCurve.Linear(0f, -120f, 8f, 120f), null, AnimationCurve.Linear(0f, 0f, 8f, 640f));
        var wave = WaveTrigger("fighters", z, new Vector3(0f, 85f, z + 60f), "four fighters cross ahead");
        wave.AddComponent<attack_spline>(w =>
        {
            w.attacker = path;
            w.attacker_count = 4;
            w.spawn_delay = 0.5f;
            w.anim_clip = crossing;
            w.bonus_type = eBonusType.BONUS_WEAPON;
            // Each later unit starts where the camera will then be.
            w.pos_shift = new Vector3(-25f, 0f, 40f);
            if (!armed)
                return;
            // Every fighter of the wave opens fire at the aircraft once it is well into the view, for a
            // few seconds: the volleys the finger's weave does not dodge are what shoots the player down.
            w.shoots_cnt = 4;
            w.shoot_direction = ShootDirectionType.SHOOT_TO_PLAYER;
            w.shoot_firerate = FighterFireRate;
            w.shoot_delay = FighterFireDelay;
            w.shoot_time = FighterFireTime;
        });
        wave.AddComponent<Trigger>(t =>
        {
            t.trigger_message = TriggerMessage.TM_OnSpawnedDestroyed;
            t.trigger_count = 4;
            t.trigger_after_count = true;
        });
        wave.AddComponent<SampleLogEvent>(e => e.text = "The fighter wave is wiped out");
        if (armed)
            wave.AddComponent<SamplePlayerDownLog>();
        wave.AddComponent<SampleWave>();
    }

    // The armed fighters' tuning: their shells' damage before the mission's enemy attack scale, volleys
    // a second, and when and for how long each fires after it takes off.
    private const float FighterShellDamage = 10f;
    private const float FighterFireRate = 2f;
    private const float FighterFireDelay = 1f;
    private const float FighterFireTime = 6f;

    /// <summary>The cannon of an armed fighter: one muzzle at its nose and a pool of shells against the player.</summary>
    private static void ArmFighter(SceneObject body)
    {
        var shell = SceneObject.CreateTemplate("fighter_shell", false);
        shell.Layer = Layers.ENEMY;
        shell.AddComponent<bullet>(b =>
        {
            b.speed = 600f;
            b.damage = FighterShellDamage;
            b.hit_radius = 10f;
            b.layer_mask = 1 << Layers.PLAYER;
        });
        SampleMeshes.Show(shell, SampleMeshes.Boxes("fighter_shell", (Vector3.zero, new Vector3(1f, 1f, 4f))), new Material("fighter_shell", "Diffuse"));
        var pool = new SceneObject("bullets_fighter").AddComponent<BulletsManager>(p =>
        {
            p.bullet_prefab = shell;
            p.bullets_cnt = 16;
        });
        var muzzle = SceneObject.CreateTemplate("mid");
        muzzle.Layer = Layers.ENEMY;
        muzzle.Transform.SetParent(body.Transform, false);
        muzzle.Transform.LocalPosition = new Vector3(0f, 0f, 5f);
        body.AddComponent<weapons>(w =>
        {
            w.bullet_canon_mng = pool;
            w.cannon_list = [muzzle.Transform];
        });
    }

    /// <summary>
    /// A pooled fighter of <paramref name="cnt"/> copies, on the enemy layer with its collider on the flight
    /// plane; returns the path controller a wave sends.
    /// </summary>
    private static SplineControllerEx FighterTemplate(string name, int cnt) =>
        UnitTemplate(name, "fighter", cnt, eEnemyType.AIRPLANE, true, 10f, 10f);

    /// <summary>
    /// A pooled unit of <paramref name="cnt"/> copies of one kind, on the enemy layer with its hit collider
    /// of <paramref name="radius"/> on the flight plane; the wave that sends it counts its spawns and deaths
    /// by the kind. Returns the path controller a wave sends.
    /// </summary>
    private static SplineControllerEx UnitTemplate(string name, string body_name, int cnt, eEnemyType kind, bool is_plane, float health, float radius)
    {
        var template = SceneObject.CreateLiveTemplate(name);
        var body = SceneObject.CreateTemplate(body_name);
        body.Layer = Layers.ENEMY;
        body.Transform.SetParent(template.Transform, false);
        body.AddComponent<Animation>(a => a.PlayAutomatically = false);
        body.AddComponent<destroyable>(d =>
        {
            d.is_plane = is_plane;
            d.health = health;
            d.on_spawned_destroyed = true;
        });
        var path = body.AddComponent<SplineControllerEx>();
        body.AddComponent<ai_controller_spline>();
        // A plane is as wide as its collider; a ground unit's hull as long as it.
        var shape = is_plane
            ? SampleMeshes.Aircraft(body_name, 2f * radius, 1.6f * radius)
            : SampleMeshes.Boxes(body_name, (new Vector3(0f, 0.2f * radius, 0f), new Vector3(radius, 0.4f * radius, 2f * radius)),
                (new Vector3(0f, 0.55f * radius, -0.1f * radius), new Vector3(0.6f * radius, 0.3f * radius, 0.6f * radius)),
                (new Vector3(0f, 0.55f * radius, 0.5f * radius), new Vector3(0.1f * radius, 0.1f * radius, 0.8f * radius)));
        SampleMeshes.ShowChild(body, body_name + "_mesh", shape, new Material(body_name, "Diffuse"));
        var collider = SceneObject.CreateTemplate("camera_collider");
        collider.Layer = Layers.PROJ_COLLIDER;
        collider.Transform.SetParent(body.Transform, false);
        collider.AddComponent<SphereCollider>(c => c.Radius = radius);
        collider.AddComponent<camera_collider>();
        template.AddComponent<EnemyInfo>(e =>
        {
            e.enemy_cnt = cnt;
            e.enemy_type = kind;
            e.child_obj = body;
            e.camera_collider_obj = collider;
        });
        return path;
    }

    /// <summary>
    /// The level root with the field's static houses to batch, and two trees beside the point where the
    /// scout goes down: their mesh takes its wind weights at load and the scout's gust bends them.
    /// </summary>
    private static void AddLevelRootAndTrees(Vector3 scout_end)
    {
        var tree_mesh = new Mesh("tree_birch")
        {
            Vertices = [new(0f, 0f, 0f), new(0f, 6f, 0f), new(-2f, 10f, 0f), new(2f, 10f, 0f), new(0f, 14f, 0f)],
        };
        tree_mesh.RecalculateBounds();
        var leaves = new Material("tree_leaves", "Tree");
        var trees = new List<SceneObject?>();
        Vector3[] spots = [new(-12f, 0f, -8f), new(14f, 0f, 10f)];
        for (int i = 0; i < spots.Length; i++)
        {
            var tree = new SceneObject("tree_" + (i + 1).ToString(CultureInfo.InvariantCulture)) { Layer = WindZonesManager.TreeLayer, IsStatic = true };
            tree.Transform.Position = scout_end + spots[i];
            tree.AddComponent<MeshFilter>(f => f.SharedMesh = tree_mesh);
            tree.AddComponent<MeshRenderer>(r => r.SharedMaterial = leaves);
            tree.AddComponent<SphereCollider>(c => c.Radius = 3f);
            trees.Add(tree);
        }
        new SceneObject("wind_zones").AddComponent<WindZonesManager>();
        var houses = new List<SceneObject>();
        // A house and its roof, standing on the field.
        var house_mesh = SampleMeshes.Boxes("field_house", (new Vector3(0f, 4f, 0f), new Vector3(16f, 8f, 12f)), (new Vector3(0f, 9f, 0f), new Vector3(18f, 2f, 14f)));
        var house_material = new Material("field_house", "Diffuse");
        for (int i = 0; i < 3; i++)
        {
            var house = new SceneObject("field_house_" + (i + 1).ToString(CultureInfo.InvariantCulture)) { IsStatic = true };
            house.Transform.Position = new Vector3(-60f + 40f * i, 0f, CameraStartZ + 150f);
            house.AddComponent<MeshFilter>(f => f.SharedMesh = house_mesh);
            house.AddComponent<MeshRenderer>(r => r.SharedMaterial = house_material);
            houses.Add(house);
        }
        var level_root = new SceneObject("level_root");
        level_root.AddComponent<AnimationSceneRoot>(r =>
        {
            r.scene_root = level_root.Transform;
            r.trees_objects = trees;
            r.static_batching_objects = houses;
        });
        level_root.AddComponent<SampleWindReport>();
    }

    private static AudioSource MusicTrack(string name, float length) =>
        new SceneObject(name).AddComponent<AudioSource>(a =>
        {
            a.PlayOnAwake = false;
            a.Loop = true;
            a.Volume = 0.8f;
            a.Clip = new AudioClip(name, length);
        });

    /// <summary>
    /// An attack wave's trigger at <paramref name="z"/> with its units' origin (where the first one
    /// comes in) and the line the road prints when the camera reaches it; the caller adds the wave.
    /// </summary>
    private static SceneObject WaveTrigger(string name, float z, Vector3 origin_at, string text)
    {
        var wave = new SceneObject(name) { Layer = camera_movement.TriggerLayer };
        wave.Transform.Position = new Vector3(0f, 0f, z);
        var origin = new SceneObject("origin");
        origin.Transform.SetParent(wave.Transform, false);
        origin.Transform.Position = origin_at;
        wave.AddComponent<TriggerLog>(l => l.text = text);
        return wave;
    }

    /// <summary>A moved-mode explosion: a fire burst and a flash, shown where the scout goes down.</summary>
    private static explosion ScoutExplosionTemplate()
    {
        var go = SceneObject.CreateTemplate("explosion_air");
        var fire = SceneObject.CreateTemplate("fire");
        fire.Transform.SetParent(go.Transform, false);
        fire.AddComponent<ParticleEmitter>(e =>
        {
            e.Emitting = false;
            e.MinEmission = e.MaxEmission = 24f;
            e.MinEnergy = 0.4f;
            e.MaxEnergy = 0.8f;
            e.RandomVelocity = new Vector3(6f, 6f, 6f);
        });
        var flash = SceneObject.CreateTemplate("flash");
        flash.Transform.SetParent(go.Transform, false);
        var light = flash.AddComponent<Light>(l => l.Range = 40f);
        return go.AddComponent<explosion>(e =>
        {
            e.particle_instanced = false;
            e.particle_set_pos = true;
            e.particle_1 = fire;
            e.explosion_light = light;
            e.explosion_light_pool_cnt = 2;
            e.explosion_light_offset_y = 3f;
            // The blast's gust reaches the trees below, rising over half a second and fading over one and a half.
            e.wind_zone_radius = 150f;
            e.wind_zone_intensity = 4f;
            e.wind_zone_attack_time = 0.5f;
            e.wind_zone_decay_time = 1.5f;
        });
    }

    private static SceneObject LevelTrigger(string name, float z, string text)
    {
        var so = new SceneObject(name) { Layer = camera_movement.TriggerLayer };
        so.Transform.Position = new Vector3(0f, 0f, z);
        so.AddComponent<TriggerLog>(l => l.text = text);
        so.AddComponent<Trigger>();
        return so;
    }
}
