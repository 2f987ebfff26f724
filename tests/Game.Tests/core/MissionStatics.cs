/*
 * Puts static state back to fixed values, since statics outlive the objects that set them. Reset
 * first calls ResetStatics on the classes that offer it, then assigns the remaining fields
 * directly: references become null, while volumes and tuned counts get their nonzero start values.
 */
namespace Game.Tests;

/// <summary>The start state of the mission table, the transition scenes, the two stores and the neighbours they touch.</summary>
public static class MissionStatics
{
    public static void Reset()
    {
        Missions.ResetStatics();
        GuiEmptyScene.ResetStatics();
        CloudPrefsWrapper.ResetStatics();
        GameDataWrapper.ResetStatics();

        Achievements.s_event_playing = null;
        Achievements.s_events_achievements = null;
        GuiVictory.s_played_event_ptr = null;
        GuiHud.s_instance = null;
        GuiSettings.s_wait_for_orientation_change = false;
        GlobalPlayerData.s_instance = null;
        GlobalPlayerData.s_loading_screen_volume = 1f;
        gui_settings.s_music_volume = 1f;
        QualityManager.s_screen_orig_max = 0;
        QualityManager.s_screen_orig_min = 0;
        QualityManager.s_screen_res_ratio_ix = 0;
        PlayerInventory.s_instance = null;
        PlayerInventory.s_rate_this_app_delay_cnt = 7;
        PlayerInventory.s_rate_this_app_repeat_cnt = 5;
        BillingSystem.s_instance = null;
        GuiEvents.s_instance = null;
        // Applied tuning items overwrite statics like this one, for example with 700 coins, and
        // without the reset that number would still be there afterwards.
        VekAds.s_video_ad_coins = 1500;
        VekAds.s_video_ad_ingots = 2;
        globals.s_inside_loading_level = false;
        globals.s_difficulty = 0;
        globals.s_tutorial = false;
        globals.s_game_finished_reason = GameFinishedReason.GFR_NONE;
    }
}
