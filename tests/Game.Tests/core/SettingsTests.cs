/*
 * Checks how gui_settings loads, limits, applies and stores the control, button layout and volume
 * settings. A test that needs stored values writes them to PlainPrefs, builds the component and
 * then calls AwakeInit by hand, which reads the store and applies the volumes. The results land in
 * static fields and in AudioListener, so the asserts read those rather than the component. The
 * restart test swaps the engine host on the same data folder, and the last test goes without a
 * component to show that the static calls then have no effect.
 */
namespace Game.Tests;

public class SettingsTests : GameTest
{
    /// <summary>
    /// A given volume creates the "Music" object before the settings object, so it is there when
    /// AwakeInit runs. With null there is no music and GetMusic stays null. AwakeInit is left to
    /// the caller, who may still need to write stored values first.
    /// </summary>
    private gui_settings Settings(float? music_volume = null)
    {
        if (music_volume is { } v)
            new SceneObject("Music").AddComponent<AudioSource>(a => a.Volume = v);
        return new SceneObject("settings").AddComponent<gui_settings>();
    }

    [Fact]
    public void First_start_has_the_defaults_and_the_listener_at_seven_tenths()
    {
        var settings = Settings();
        settings.AwakeInit();

        Assert.Equal((0, -0.5f, 0.35f, 2, 1f, 1f), (gui_settings.s_controlls_type, gui_settings.s_controls_zero_pos, gui_settings.s_tilt_sensitivity,
            gui_settings.s_buttons_layout, gui_settings.s_music_volume, gui_settings.s_sound_volume));
        // The listener gets 0.7 times the sound setting, so the full setting of 1 gives 0.7. The
        // last argument is the number of decimal places compared.
        Assert.Equal(0.7f, AudioListener.Volume, 4);
        Assert.Null(gui_settings.GetMusic());
        Assert.True(settings.SceneObject.GetComponent<GUIMy>());
    }

    [Fact]
    public void Saved_settings_survive_a_restart_and_the_music_plays_at_its_authored_volume_times_the_setting()
    {
        var settings = Settings();
        settings.AwakeInit();
        gui_settings.s_controlls_type = (int)eControllsType.CTRL_RELATIVE;
        gui_settings.s_controls_zero_pos = -0.25f;
        gui_settings.s_tilt_sensitivity = 0.5f;
        gui_settings.s_relative_sensitivity = 3f;
        gui_settings.s_buttons_layout = 4;
        gui_settings.s_music_volume = 0.5f;
        gui_settings.s_sound_volume = 0.4f;
        // SaveState hands the static values to PlainPrefs and Save writes them out. Both come
        // before the host is disposed, as the next host shares only the data folder.
        gui_settings.SaveState();
        PlainPrefs.Save();
        Host.Dispose();

        // A new program on the same data folder.
        GameStatics.Reset();
        // The statics were reset just above, so the values asserted below can only have come from
        // the stored data.
        using var host = new EngineHost(new HostSettings { DataPath = DataPath });
        var music = new SceneObject("Music").AddComponent<AudioSource>(a => a.Volume = 0.8f);
        new SceneObject("settings").AddComponent<gui_settings>().AwakeInit();

        Assert.Equal(((int)eControllsType.CTRL_RELATIVE, -0.25f, 0.5f, 3f, 4), (gui_settings.s_controlls_type, gui_settings.s_controls_zero_pos,
            gui_settings.s_tilt_sensitivity, gui_settings.s_relative_sensitivity, gui_settings.s_buttons_layout));
        // The loaded control type is also passed on to player_controller, which keeps its own
        // static copy.
        Assert.Equal((int)eControllsType.CTRL_RELATIVE, player_controller.s_controlls_type);
        Assert.Same(music, gui_settings.GetMusic());
        // The authored 0.8 times the stored music setting of 0.5 gives 0.4.
        Assert.Equal(0.4f, music.Volume, 4);
        Assert.True(music.IgnoreListenerVolume);
        Assert.Equal((20000f, 20000f), (music.MinDistance, music.MaxDistance));
        Assert.Equal(0.7f * 0.4f, AudioListener.Volume, 4);
    }

    /// <summary>
    /// The first six numbers are stored and the last six are what loading must give. In the first
    /// row type 7 becomes 3, layout 9 becomes 4, music 1.5 becomes 1, sound -2 becomes 0, relative
    /// 40 becomes 4 and zero position 0.3 becomes 0.1. The second row goes past the opposite ends.
    /// </summary>
    [Theory]
    [InlineData(7, 9, 1.5f, -2f, 40f, 0.3f, 3, 4, 1f, 0f, 4f, 0.1f)]
    [InlineData(-1, 0, -0.5f, 3f, -3f, -1f, 0, 1, 0f, 1f, 1f, -0.95f)]
    public void Stored_values_out_of_range_are_clamped_on_load(int type, int layout, float music, float sound, float relative, float zero,
        int type_loaded, int layout_loaded, float music_loaded, float sound_loaded, float relative_loaded, float zero_loaded)
    {
        // The tilt gain divides by the distance to the ends of the calibration's range: at -1 or 0.3 it would be endless.
        PlainPrefs.SetFloat("controlls_zero_pos", zero);
        // The keys must match those gui_settings reads, odd spelling included, or the defaults
        // would load instead.
        PlainPrefs.SetInt("controlls_type", type);
        PlainPrefs.SetInt("buttons_layout", layout);
        PlainPrefs.SetFloat("music_volume", music);
        PlainPrefs.SetFloat("sound_volume", sound);
        // The slider spans 1 to the maximum: a negative value would turn relative steering round, 0 would freeze it.
        PlainPrefs.SetFloat("relative_sensitivity", relative);
        Settings().AwakeInit();

        Assert.Equal((type_loaded, layout_loaded, music_loaded, sound_loaded, relative_loaded, zero_loaded),
            (gui_settings.s_controlls_type, gui_settings.s_buttons_layout, gui_settings.s_music_volume, gui_settings.s_sound_volume,
            gui_settings.s_relative_sensitivity, gui_settings.s_controls_zero_pos));
        // The first row ends at 0 and the second at 0.7, as the listener follows the clamped sound
        // setting.
        Assert.InRange(AudioListener.Volume, 0f, 0.7f);
    }

    /// <summary>
    /// Clamping alone would not give these results: NaN fails every comparison, and infinity would
    /// end at the upper limit instead of the default 0.35.
    /// </summary>
    [Fact]
    public void A_stored_number_that_is_not_finite_leaves_the_setting()
    {
        PlainPrefs.SetFloat("music_volume", float.NaN);
        PlainPrefs.SetFloat("controlls_sensitivity", float.PositiveInfinity);
        Settings().AwakeInit();
        Assert.Equal((1f, 0.35f), (gui_settings.s_music_volume, gui_settings.s_tilt_sensitivity));
    }

    [Fact]
    public void The_buttons_layout_is_kept_per_orientation()
    {
        PlainPrefs.SetInt("buttons_layout", 3);
        var settings = Settings();
        settings.AwakeInit();
        Assert.Equal(3, gui_settings.s_buttons_layout);

        Screen.Orientation = ScreenOrientation.LandscapeLeft;
        // Turning the screen does not reload the layout by itself here, so it is read again.
        // Nothing is stored for landscape yet, which gives the default 2.
        gui_settings.ReadButtonsLayout();
        Assert.Equal(2, gui_settings.s_buttons_layout);
        gui_settings.s_buttons_layout = 1;
        gui_settings.SaveState();
        // Saving in landscape writes only the landscape key, so the earlier 3 survives.
        Assert.Equal((3, 1), (PlainPrefs.GetInt("buttons_layout"), PlainPrefs.GetInt("buttons_layout_landscape")));
    }

    [Fact]
    public void Sound_volume_can_be_faded_without_changing_the_setting_and_the_music_resyncs_to_its_time()
    {
        Settings(music_volume: 1f).AwakeInit();
        gui_settings.s_sound_volume = 0.5f;
        // Only the listener changes. The setting stays at 0.5, from which ApplySoundVolume can
        // restore 0.7 * 0.5 = 0.35.
        gui_settings.SetSoundVolume(0f);
        Assert.Equal((0f, 0.5f), (AudioListener.Volume, gui_settings.s_sound_volume));
        gui_settings.ApplySoundVolume();
        Assert.Equal(0.35f, AudioListener.Volume, 4);

        var music = gui_settings.GetMusic()!;
        music.Clip = new AudioClip("track", 120f);
        gui_settings.ResyncMusic();
        Assert.True(music.IsPlaying);
        Host.RunSeconds(1f);
        // Without a music time the music goes on from where it is.
        gui_settings.ResyncMusic();
        // The second resync must not rewind, so about one second has been played; the margin
        // allows for whole frames.
        Assert.InRange(music.Time, 0.9f, 1.1f);
        // The time is only noted here and takes effect at the next ResyncMusic. It has to lie
        // inside the 120 s clip.
        gui_settings.SetMusicTime(42f);
        gui_settings.ResyncMusic();
        Assert.Equal(42f, music.Time, 3);
    }

    [Fact]
    public void Without_a_live_component_the_music_calls_do_nothing_and_nothing_is_saved()
    {
        // AwakeInit has not run, so the source offered here is not taken and SaveState creates no
        // key.
        gui_settings.SetMusic(new SceneObject("m").AddComponent<AudioSource>());
        gui_settings.SaveState();
        Assert.Null(gui_settings.GetMusic());
        Assert.Equal(0f, gui_settings.GetOriginalMusicVolume());
        Assert.False(PlainPrefs.HasKey("music_volume"));
    }
}
