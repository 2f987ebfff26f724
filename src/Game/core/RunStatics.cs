/*
 * Restores the game's static state in one straight pass, so that a second run in the same process
 * does not inherit values from the first. Classes with a reset method of their own are called;
 * statics of other classes, and some of the same ones, are assigned here directly. Where both
 * happen, the later statement decides the final value, so the order matters. The assigned values
 * repeat start values declared elsewhere, and a changed default or a new static has to be carried
 * over here or into the reset method of its class.
 */
using Engine;

namespace Game;

/// <summary>
/// Puts every static of the game back to its value at program start, so that several runs in one
/// process (the runner's tests, the game's tests) each start as a fresh program would.
/// </summary>
public static class RunStatics
{
    /// <summary>
    /// Meant to be called between runs, not during one: it sets shared instances to null while
    /// objects of a running scene may still rely on them. There is no guard and no catch, so an
    /// exception in one reset leaves all the statics after it with their old values.
    /// </summary>
    public static void ResetAll()
    {
        CloudClient.ResetStatics();
        CloudDBService.ResetStatics();
        CloudDBAdapter.ResetStatics();
        CloudDBHost.ResetStatics();
        ConnectionChecker.ResetStatics();
        ConnectionCheckerSettings.ResetStatics();
        GlobalEx.ResetStatics();
        VekLogger.ResetStatics();
        InAppPurchasing.ResetStatics();
        Localization.Clear();
        UILocalizeFonts.Install();
        UIEventTriggerVek.s_inside = false;

        Missions.ResetStatics();
        GuiEmptyScene.ResetStatics();
        CloudPrefsWrapper.ResetStatics();
        ScorePrefs.ResetStatics();
        GameDataWrapper.ResetStatics();
        InternetTime.ResetStatics();
        MissionManager.ResetStatics();
        EventManager.ResetStatics();
        GlobalLeaderboardPageGUI.ResetStatics();

        Achievements.ResetStatics();
        BonusParticler.s_auto_pick_up_airplane = false;
        GuiVictory.s_played_event_ptr = null;
        GuiVictory.s_last_high_score = 0;
        GuiVictory.s_last_high_progress = 0;
        gui_airplane.ResetStatics();
        GuiAchievements.ClearStaticData();
        GuiBillingDialog.ClearStaticData();
        GuiSelectLanguage.s_language_changed = false;
        GUIMy.ResetStatics();
        RainAnimator.ResetStatics();
        RainGlobalControl.ResetStatics();
        GUIManager.ResetStatics();
        GuiShopIAP.ClearStaticData();
        SocialEx.loadFriends = false;
        SocialEx.ResetRequestStatics();
        SocialEx.ResetLinkStatics();
        VekAnalytics.player_id = "";
        GuiHud.ResetStatics();
        GuiPlayerInfo.ResetStatics();
        EmojiLabel.ResetStatics();
        EmojiTextures.ResetStatics();
        GuiSettings.s_wait_for_orientation_change = false;
        GlobalPlayerData.s_instance = null;
        GlobalPlayerData.s_loading_screen_volume = 1f;
        gui_settings.ResetStatics();
        // Zero means not yet measured: the next SetScreenResolutionFromRatio call then reads the
        // screen's sides again. If the old sides stayed, say 1920 by 1080, a ratio of 0.75 would
        // still give 1440 by 810 on a screen of another size.
        QualityManager.s_screen_orig_max = 0;
        QualityManager.s_screen_orig_min = 0;
        QualityManager.s_screen_res_ratio_ix = 0;
        // ResetStatics is needed here, not ClearStaticData, which only forgets the instance. It
        // also clears s_quality_initialized, so the next InitQuality makes its choices again from
        // the stored preferences, which this reset does not touch.
        QualityManager.ResetStatics();
        PlayerInventory.ResetStatics();
        Stats.ResetStatics();
        PlayerSpecialWeapon.ResetStatics();
        EventScreenFade.s_enabled = true;
        triggered_events.s_camera_speed_lerp_len = 10f;
        SoundManagerVek.ResetStatics();
        // The same default stands in the field's initializer and in QualityManager.ResetStatics.
        // This assignment runs last, so changing the default in those two places alone would have
        // no effect after a reset.
        QualityManager.s_settings_quality = QualityPlatform.Android_5;
        BillingSystem.ResetStatics();
        BillingCarrierBase.ResetStatics();
        // A fresh catalogue rather than null, so code that reads it after the reset still finds an
        // object.
        BillingCarrierStore.s_product_catalogue = new();
        GuiEvents.ResetStatics();
        GuiEventRewardPage.ClearStaticData();
        VekAds.ResetStatics();
        VekAnalytics.ResetStatics();
        NotificationsWrapper.ResetStatics();
        PhotoLoader.ClearStaticData();

        // Runs before the single globals below are assigned, so their values stand whatever this
        // call leaves behind. Moved below them, it would have the last word.
        globals.ClearAllStaticData();
        DistortionMobileVek.ClearStaticData();
        uv_clouds.ClearStaticData();
        VekBlurShadows.ClearStaticData();
        Shadow.ClearStaticData();
        // The twin table outlives scene transitions, not the run.
        DualLightmapMaterials.s_instance = null;
        SceneResources.s_instance = null;
        AnimationSceneRoot.s_temp_static_batching_gos = null;
        globals.s_game_mode = (int)eGameMode.GM_ARCADE;
        globals.s_score_arcade_sum = 0;
        globals.s_difficulty = 0;
        globals.s_gameplay_type = (int)eGameplayType.GT_AIRPLANE;
        globals.s_tutorial = false;
        globals.s_mip_map_bias_enabled_in_editor = false;
        globals.s_chinese_version = false;
        TextureAnimator.ResetStatics();
        globals.s_debug = false;
        globals.s_player_score = 0;
        globals.s_traveled_distance = 0;
        globals.s_mission_time = 0f;
        globals.s_game_time_scale = 1f;
        globals.s_game_time_scale_min = 1f;
        globals.s_game_time_scale_max = 1f;
        globals.s_game_finished_reason = GameFinishedReason.GFR_NONE;
        globals.s_load_check_point = false;
        // Not every start value is false or zero: this one and s_loading_static_player_data begin
        // as true, and several counters below begin above zero. A blanket clear to type defaults
        // would therefore not give the state of a fresh start.
        globals.s_shop_visible = true;
        globals.s_inside_loading_level = false;
        globals.s_loading_static_player_data = true;
        globals.s_level_static_batching_count = 0;
        globals.s_level_static_batching_time = 0f;
        globals.s_aplication_quit = false;
        globals.s_plane_fall_down_freq = 6;
        globals.s_plane_fall_down_cnt = 0;
        globals.s_plane_fall_building_part_cnt = 100;
        globals.s_house_bonus_freq = 5;
        globals.s_house_bonus_cnt = 0;
        globals.s_mission_ix = 0;
        globals.s_last_mission_level_ix = 1;
        globals.s_plane_selection_ingame_allowed = false;
        globals.s_nvidia_shield = false;

        PlatformUtils.TouchInternalReset();
        PlatformUtils.s_moving_touch_pos = new Vector2(160f, 20f);
        PlatformUtils.s_moving_2_touch_pos = new Vector2(160f, 20f);
        PlatformUtils.s_is_ipad_resolved = false;
        PlatformUtils.s_is_ipad = false;
        PlatformUtils.s_gui_max_size_x = 320;
        PlatformUtils.s_gui_max_size_x_resolved = false;
        PlatformUtils.s_gui_offset_y = 0f;
        PlatformUtils.s_device_id = "";
        PlatformUtils.s_package_name = "";
        PlatformUtils.s_has_spen = false;
        PlatformUtils.s_ui_touch_id = -1;

        // No reset method of camera_movement is called here, so its statics are listed one by one,
        // and a new one must be added to this list to be restored.
        camera_movement.s_instance = null;
        camera_movement.s_camera = null;
        camera_movement.s_camera_transform = null;
        camera_movement.s_speed = 8f;
        camera_movement.s_default_speed = 0f;
        camera_movement.s_camera_pos = Vector3.zero;
        camera_movement.s_camera_pos_without_player_offset = Vector3.zero;
        // Rotations go back to identity, not to the type's default: a default quaternion has four
        // zero components and is not a valid rotation.
        camera_movement.s_camera_rot_without_tailgunner_offset = Quaternion.identity;
        camera_movement.s_prev_cam_pos = Vector3.zero;
        camera_movement.s_prev_cam_rot = Quaternion.identity;
        camera_movement.s_prev_cam_pos_without_offset = Vector3.zero;
        camera_movement.s_forced_cam_pos = Vector3.zero;
        camera_movement.s_forced_cam_rot = Quaternion.identity;
        camera_movement.s_spline_cam = false;
        camera_movement.s_spline_end_to_default = false;
        camera_movement.s_landscape_z_offset = 0f;
        camera_movement.s_trigger_activation_offset = 0f;
        camera_movement.s_fov_offset = 0f;
        camera_movement.s_rot_x_offset = 0f;
        camera_movement.s_camera_rot_speed = Vector3.zero;

        player_controller.ClearStaticData();
        InputMy.ClearStaticData();
        GuiHud.ClearStaticData();
        DamageManager.ClearStaticData();
        bonus.ClearStaticData();
        BulletsManager.ResetForNewRun();
        TailGunnerController.s_last_cam_pos = Vector3.zero;
        TailGunnerController.s_last_cannon_pos = Vector3.zero;
        TailGunnerController.s_last_cannon_dir = Vector3.one;
        TailGunnerController.s_last_cannon_pos_player_2 = Vector3.zero;
        TailGunnerController.s_last_cannon_dir_player_2 = Vector3.one;
        TailGunnerController.s_dogfight_freq = 5;
        // The count starts level with the frequency, 5 and 5, unlike the pairs in globals, whose
        // counts start at 0 against 6 and 5. Setting it to 0 for uniformity would change the start
        // state.
        TailGunnerController.s_dogfight_cnt = 5;
        TailGunnerController.s_inside_activation = false;
        TailGunnerController.s_inside_activation_cr = false;
        TailGunnerController.s_activations_cnt = 0;
        TailGunnerController.s_anim_cam_rot_y = 15f;
        VehicleController7.ClearStaticData();
        VehicleController6.ClearStaticData();
        BulletSet.s_instance = null;
        WeaponSetList.s_instance = null;
        ParticleManager.ResetForNewRun();
        weapons.ClearStaticData();
        // These follow the gui_settings.ResetStatics call further up, so the values here are the
        // ones a new run starts with. The mouse starts at 1.5, the other two at 1.
        gui_settings.s_relative_sensitivity = 1f;
        gui_settings.s_keyboard_sensitivity = 1f;
        gui_settings.s_mouse_sensitivity = 1.5f;
        gui_settings.s_mouse_use_system = true;
        GuiMainMenu.ResetRunStatics();
        GlobalEx.s_android_tv = false;
        GlobalEx.s_coop = false;

        GuiMainMenu.s_initialized = false;
        Reward.ResetPersistentRewards();
        attack_spline.s_level_part_spawning_hack = false;
        VekAnalytics.s_mission_name = "x";
        ExplosionSetList.ResetRunStatics();
        // Only the reference is dropped; the kept object is not destroyed here. The next
        // GetInstance finds null, makes a new collector and marks that one to survive scene loads.
        ResourcesCollector.s_instance = null;
        GlobalResources.s_instance = null;
        // Decides what the next Awake does. With a live older object still stored here, a new
        // PreloadSharedResources would destroy its own scene object; with null it registers
        // itself, is kept across scene loads and goes inactive.
        PreloadSharedResources.s_undestroyable_instance = null;

        TailGunnerController.s_instance = null;

        // These flags and the ones below belong to classes with no reset call in this method. A
        // run stopped while one of them is true would otherwise hand it on to the next run.
        WaterVek.s_InsideWater = false;
        WaterTav.s_InsideWater = false;
        WaterTav2.s_InsideWater = false;
        LightmapProjShadow.s_InsideWater = false;
        MirrorReflectionCamera.s_InsideRendering = false;
    }
}
