/*
 * Checks the objects that outlive a scene: the icon table holder, the preload object, the shader
 * collector and the player data holder. A test builds scene objects by hand or registers a scene
 * factory with the catalogue, lets the components set themselves up, then reads the results
 * through static accessors and static instance fields. Fields are filled in the AddComponent
 * callback, so a component already has its data when it starts. Where a scene is loaded, frames
 * have to run before its effects can be read.
 */
namespace Game.Tests;

public class PersistentObjectsTests : GameTest
{
    [Fact]
    public void Icon_tables_answer_the_first_matching_row_and_none_otherwise()
    {
        // Asked before any holder exists, so the lookup has to answer null rather than throw.
        Assert.Null(GlobalResources.GetEventFlagIcon(EventIconType.EIT_BOSS_ICON));
        var first = new Texture2D("boss_1", 8, 8);
        var plane = new Texture2D("plane", 8, 8);
        new SceneObject("resources").AddComponent<GlobalResources>(r =>
        {
            // Two rows share the boss type with different icons; only a search that stops at the
            // first match returns boss_1.
            r.event_flag_icons =
            [
                new EventFlagIcon { icon = first, event_icon_type = EventIconType.EIT_BOSS_ICON },
                new EventFlagIcon { icon = new Texture2D("boss_2", 8, 8), event_icon_type = EventIconType.EIT_BOSS_ICON },
            ];
            // The leading default row has another type and no icon. The lookup must pass over it,
            // or the answer for type 1 would be null.
            r.airplane_icons = [new AirplaneIcon(), new AirplaneIcon { icon = plane, airplane_type = (PlayerPlaneType)1 }];
            r.event_icons = [new EventIcon { icon = plane, enemy_type = eEnemyType.BOSS }];
        });

        Assert.Same(first, GlobalResources.GetEventFlagIcon(EventIconType.EIT_BOSS_ICON));
        Assert.Null(GlobalResources.GetEventFlagIcon(EventIconType.EIT_BOMB_ICON));
        Assert.Same(plane, GlobalResources.GetAirplaneIcon((PlayerPlaneType)1));
        Assert.Same(plane, GlobalResources.GetEventIcon(eEnemyType.BOSS));
        // No reward table was assigned above, so this covers a table left unfilled, while the bomb
        // lookup covers a filled table without a matching row.
        Assert.Null(GlobalResources.GetRewardIcon(RewardType.RT_DOUBLE_COINS));
        // The holder is inactive and the tables stay readable.
        Assert.False(GlobalResources.s_instance!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_scene_loaded_again_keeps_the_first_holders_tables_and_preload_object()
    {
        var catalogue = Host.RequireModule<SceneCatalogue>();
        // Counts factory runs and also names each icon, so speed_1 and speed_2 tell which load a
        // table came from.
        int loads = 0;
        catalogue.Register("Shared", _ =>
        {
            loads++;
            var icon = new Texture2D("speed_" + loads, 8, 8);
            new SceneObject("resources").AddComponent<GlobalResources>(r => r.event_flag_icons = [new EventFlagIcon { icon = icon, event_icon_type = EventIconType.EIT_SPEED_ICON }]);
            new SceneObject("preload").AddComponent<PreloadSharedResources>();
        });
        catalogue.Boot("Shared");
        Host.RunFrames(1);
        // Taken before the second load, so the later comparison is against the object made by the
        // first one.
        var preload = PreloadSharedResources.s_undestroyable_instance;
        Scenes.Load("Shared");
        Host.RunFrames(2);

        // Proves that the factory really ran again. Without this, the checks below would also pass
        // if the second load had done nothing.
        Assert.Equal(2, loads);
        Assert.Equal("speed_1", GlobalResources.GetEventFlagIcon(EventIconType.EIT_SPEED_ICON)!.Name);
        Assert.Same(preload, PreloadSharedResources.s_undestroyable_instance);
        Assert.False(preload!.IsDestroyed);
        // Inactive objects are included, so a duplicate that was merely switched off would still
        // be counted and fail the test.
        Assert.Single(EngineObject.FindObjectsOfType<PreloadSharedResources>(includeInactive: true));
    }

    [Fact]
    public void The_collector_keeps_every_shader_loaded_so_far()
    {
        // Both shaders are added before collecting, and no object in the test uses either, so
        // being loaded is enough to be kept.
        Shader.Add(new Shader("Unused/Later"));
        Shader.Add(new Shader("Level/Ground"));
        ResourcesCollector.CollectResources();

        var collector = ResourcesCollector.s_instance!;
        Assert.Equal(ResourcesCollector.ObjectName, collector.SceneObject.Name);
        Assert.Contains(collector.m_loaded_shaders, s => s.Name == "Unused/Later");
        Assert.Contains(collector.m_loaded_shaders, s => s.Name == "Level/Ground");
        Assert.Same(collector, ResourcesCollector.GetInstance());
    }

    [Fact]
    public void The_holder_keeps_the_loading_music_silent_and_puts_the_player_side_away_in_the_menu()
    {
        var catalogue = Host.RequireModule<SceneCatalogue>();
        SceneObject? player = null, weapons = null, shop = null, gunner = null;
        AudioSource? music = null;
        // The test never loads this scene itself. It only boots the menu scene, so the variables
        // above stay null unless code started from there loads the player data scene too.
        catalogue.Register(globals.GlobalPlayerDataScene, _ =>
        {
            player = new SceneObject("player", false);
            player.AddComponent<player_controller>();
            weapons = new SceneObject("1_weapons", false);
            shop = new SceneObject("shop", false);
            gunner = new SceneObject("tail_gunner", false);
            gunner.AddComponent<TailGunnerController>();
            // The volume of 0.6 is what the holder must record as the loading screen volume,
            // although the music object itself ends up inactive.
            music = new SceneObject("loading_music").AddComponent<AudioSource>(a => a.Volume = 0.6f);
            var holder = new SceneObject("GlobalPlayerData");
            holder.AddComponent<gui_settings>();
            holder.AddComponent<GlobalPlayerData>(g =>
            {
                g.player_instance = player;
                g.weapons_instance = weapons;
                g.shop_instance = shop;
                g.tail_gunner_instance = gunner;
                g.loading_screen_music_instance = music;
            });
        });
        // The menu scene holds nothing but the globals component, which makes that component the
        // starting point for everything checked below.
        catalogue.Register(Missions.s_main_menu_scene_name, _ => new SceneObject("globals").AddComponent<globals>());
        Missions.s_main_menu_loaded = true;
        catalogue.Boot(Missions.s_main_menu_scene_name);
        Host.RunFrames(2);

        Assert.True(gui_settings.s_initialized);
        Assert.Equal(0.6f, GlobalPlayerData.s_loading_screen_volume);
        Assert.False(music!.SceneObject.ActiveSelf);
        Assert.True(music.IgnoreListenerVolume);
        Assert.Equal((20000f, 20000f), (music.MinDistance, music.MaxDistance));
        Host.RunFrames(2);
        Assert.False(player!.ActiveSelf);
        Assert.False(weapons!.ActiveSelf);
        Assert.False(gunner!.ActiveSelf);
        // The accessor must return the weapons object even while it is inactive; being put away is
        // not the same as missing.
        Assert.Same(weapons, GlobalPlayerData.GetSafeWeaponsInstance());
    }

    [Fact]
    public void A_mission_end_switches_off_the_players_special_weapons_and_the_bullet_emitters()
    {
        SceneObject player_object = new("player");
        var player = player_object.AddComponent<player_controller>();
        new SceneObject("GlobalPlayerData").AddComponent<GlobalPlayerData>(g => g.player_instance = player_object);
        var emitter = new SceneObject("bullets_9mm").AddComponent<ParticleEmitter>();
        // InitBulletSet is called by hand after the emitter is assigned, so that the set knows the
        // emitter before the mission end has to stop it.
        new SceneObject("bullet_set").AddComponent<BulletSet>(b => b.bullet_particler_9mm = emitter).InitBulletSet();
        // A shield still running as the victory comes: its own stop never runs once the player is put away.
        var shield = new SceneObject("shield").AddComponent<PlayerSpecialWeapon>(w =>
        {
            // Both flags are set so that the two player queries below would stay true if the
            // weapon were left registered.
            w.exclusive = true;
            w.player_invulnerable = true;
        });
        player.ActivateWeapon(shield);
        // Gives the emitter live particles, so the count of 0 at the end shows that they were
        // cleared and not only that emission stopped.
        emitter.Emit(4);

        globals.DeactivateStaticPlayer();

        Assert.False(player_object.ActiveSelf);
        // The player object is already inactive here, so these answers come from state that was
        // cleaned up during the call, not from a later update.
        Assert.Equal(0, player.GetActiveWeaponsCnt());
        Assert.False(player.IsPlayerInvulnerable());
        Assert.False(player.IsSomeExclusiveWeaponActive());
        Assert.False(emitter.Emitting);
        Assert.Equal(0, emitter.ParticleCount);
    }

    [Fact]
    public void A_missing_weapons_object_is_reported()
    {
        // No player data holder is created in this test. The accessor answers null and also writes
        // the log line checked next.
        Assert.Null(GlobalPlayerData.GetSafeWeaponsInstance());
        Assert.True(LogLines.Contains("FATAL ERROR, missing object 1_weapons"));
    }
}
