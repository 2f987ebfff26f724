/*
 * Checks the events that swap, fade or seek the level's music. Music() sets up the current music,
 * Source() makes a silent candidate and Crossfade() builds an event for it; nothing is heard to
 * change until Fire sends the event off. Frames then run, and the tests read volumes, playback
 * state and what gui_settings.GetMusic() returns. Volumes are the authored volume times the
 * setting, times the share of the fade. Fades follow real time, so several tests change
 * Time.TimeScale to tell it from game time.
 */
namespace Game.Tests.Level;

/// <summary>The music events: a "Music" source authored at 0.8 plays at the music setting 0.5, so at 0.4.</summary>
public class MusicEventTests : LevelTest
{
    private const float Setting = 0.5f;

    /// <summary>
    /// Makes the current music and returns it, already scaled to 0.4. Call it before firing an
    /// event that should find music.
    /// </summary>
    private AudioSource Music(float length = 120f)
    {
        gui_settings.s_music_volume = Setting;
        var music = new SceneObject("Music").AddComponent<AudioSource>(a =>
        {
            a.Loop = true;
            a.Volume = 0.8f;
            a.Clip = new AudioClip("level_music", length);
        });
        // This comes last because AwakeInit takes up the music source and applies the setting, so
        // both must exist by then.
        new SceneObject("settings").AddComponent<gui_settings>().AwakeInit();
        return music;
    }

    /// <summary>
    /// Makes a source that does not play by itself, so a test that finds it playing knows the event
    /// started it. With clip false it has no clip, and thus no length to wrap a time to.
    /// </summary>
    private static AudioSource Source(string name, float volume, float length = 90f, bool clip = true) =>
        new SceneObject(name).AddComponent<AudioSource>(a =>
        {
            a.PlayOnAwake = false;
            a.Loop = true;
            a.Volume = volume;
            a.Clip = clip ? new AudioClip(name, length) : null;
        });

    /// <summary>
    /// Builds the event without firing it. The music may be null, which the event has to bear.
    /// </summary>
    private static EventMusic Crossfade(AudioSource? music, float crossfade_time = 1f, float seek = 0f, bool resync = false) =>
        Make("event_music").AddComponent<EventMusic>(e =>
        {
            e.music = music;
            e.crossfade_time = crossfade_time;
            e.seek_time = seek;
            e.resync = resync;
        });

    [Fact]
    public void A_crossfade_moves_the_volume_from_the_old_music_to_the_new_over_real_time()
    {
        var old = Music();
        var battle = Source("battle", 0.6f);
        var e = Crossfade(battle);
        // The authored volume is noted while the event is created, before the firing sets the
        // source to 0.
        Assert.Equal(0.6f, e.m_orig_music_volume);
        Host.RunFrames(1);
        Time.TimeScale = 0.5f;

        Fire(e.SceneObject);
        Assert.True(battle.IsPlaying);
        // A source plays at full loudness within its minimum distance, so 20000 keeps the music
        // from fading with the listener's distance.
        Assert.True(battle.IgnoreListenerVolume);
        Assert.Equal((20000f, 20000f), (battle.MinDistance, battle.MaxDistance));
        Assert.Equal((0.4f, 0f), (old.Volume, battle.Volume));

        // Half the fade in real time, though the game runs at half speed.
        Host.RunFrames(30);
        // After 30 of 60 frames the old music is at 0.4 * 0.5 = 0.2 and the new at 0.3 * 0.5 =
        // 0.15. Game time would have covered just a quarter of the fade.
        Assert.Equal(0.8f * Setting * 0.5f, old.Volume, 2);
        Assert.Equal(Setting * 0.5f * 0.6f, battle.Volume, 2);
        Assert.Same(old, gui_settings.GetMusic());

        // One frame beyond the second. Only now does the new source become the current music, with
        // its authored 0.6 kept beside the scaled 0.3.
        Host.RunFrames(31);
        Assert.Same(battle, gui_settings.GetMusic());
        Assert.True(old.IsPaused);
        Assert.Equal(0.6f * Setting, battle.Volume, 4);
        Assert.Equal(0.6f, gui_settings.GetOriginalMusicVolume());
        Assert.True(battle.IsPlaying);
    }

    [Fact]
    public void A_crossfade_of_no_time_swaps_at_once_and_seeks()
    {
        var old = Music();
        var battle = Source("battle", 0.6f);
        var e = Crossfade(battle, crossfade_time: 0f, seek: 12f);

        Fire(e.SceneObject);

        // No frame has run since the firing, so the swap, the volume of 0.6 * 0.5 and the seek all
        // happen within the call.
        Assert.Same(battle, gui_settings.GetMusic());
        Assert.True(old.IsPaused);
        Assert.Equal((0.3f, 12f, true), (battle.Volume, battle.Time, battle.IsPlaying));
    }

    [Fact]
    public void While_time_stands_the_crossfade_pauses_the_new_music_and_holds_both_volumes()
    {
        var old = Music();
        var battle = Source("battle", 0.6f);
        var e = Crossfade(battle);
        Fire(e.SceneObject);
        Host.RunFrames(20);
        var held = (old.Volume, battle.Volume);

        // The fade counts real time, yet a time scale of 0 must stop it.
        Time.TimeScale = 0f;
        Host.RunFrames(40);
        Assert.True(battle.IsPaused);
        Assert.Equal(held, (old.Volume, battle.Volume));
        Assert.Same(old, gui_settings.GetMusic());

        Time.TimeScale = 1f;
        Host.RunFrames(2);
        Assert.True(battle.IsPlaying);
        Assert.True(battle.Volume > held.Item2);
        // The fade goes on from where it stood: 20 + 2 + 40 frames exceed its 60, whereas a fade
        // begun anew after the stop would have had only 42.
        Host.RunFrames(40);
        Assert.Same(battle, gui_settings.GetMusic());
    }

    /// <summary>
    /// Three firings must leave the music alone: without a source, with the source that already
    /// plays, and from a disabled event. Seventy frames would be enough for a one-second fade to
    /// show.
    /// </summary>
    [Fact]
    public void No_source_or_the_current_music_does_nothing()
    {
        var old = Music();
        Fire(Crossfade(null).SceneObject);
        Fire(Crossfade(old).SceneObject);
        var off = Crossfade(Source("battle", 0.6f));
        off.Enabled = false;
        Fire(off.SceneObject);
        Host.RunFrames(70);

        Assert.Same(old, gui_settings.GetMusic());
        Assert.Equal(0.4f, old.Volume, 4);
        Assert.True(old.IsPlaying);
        Assert.False(off.music!.IsPlaying);
    }

    [Fact]
    public void A_resync_starts_the_new_music_where_the_level_has_got_to_wrapped_to_the_clip()
    {
        var level = new LevelFixture { Speed = 60f }.Boot(Host);
        Host.RunFrames(1);
        LevelFixture.Resume();
        // The level runs about 2.5 s, longer than the 1.5 s clip made below, so the start time has
        // to wrap.
        Host.RunFrames(150);
        var old = Music();
        var battle = Source("battle", 0.6f, length: 1.5f);
        globals.s_debug = true;

        Fire(Crossfade(battle, resync: true).SceneObject);

        // Distance flown divided by speed gives the seconds since the start. About 2.5 s leave a
        // remainder near 1 s in the clip.
        float run = (level.Camera!.Transform.Position.z - player_controller.cam_start_position.z) / camera_movement.s_speed;
        Assert.True(run > 1.5f);
        Assert.Equal(run % 1.5f, battle.Time, 3);
        Assert.True(LogLines.Contains("MUSIC RESYNC - Time: 0:0" + ((int)(run % 1.5f)).ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Theory]
    [InlineData(0f, true)]     // a stopped camera
    [InlineData(60f, false)]   // a source without clip
    public void A_resync_that_gives_no_number_starts_at_0(float speed, bool clip)
    {
        new LevelFixture { Speed = 60f }.Boot(Host);
        Host.RunFrames(1);
        LevelFixture.Resume();
        Host.RunFrames(30);
        Music();
        var battle = Source("battle", 0.6f, clip: clip);
        // The speed is changed after the level has moved, so the distance is above 0. Divided by a
        // speed of 0 it gives infinity, whose remainder is not a number; the new music must then
        // start at 0.
        camera_movement.s_speed = speed;

        Fire(Crossfade(battle, resync: true).SceneObject);

        Assert.Equal(0f, battle.Time);
        Assert.False(LogLines.Contains("MUSIC RESYNC"));
    }

    [Theory]
    [InlineData(MusicFadeType.FadeOut, 1f, 0.2f, 0f)]
    [InlineData(MusicFadeType.FadeIn, 1f, 0.2f, 0.4f)]
    [InlineData(MusicFadeType.FadeOut, 0f, 0f, 0f)]
    [InlineData(MusicFadeType.FadeIn, 0f, 0.4f, 0.4f)]
    public void A_music_fade_runs_over_real_time(MusicFadeType type, float fade_time, float halfway, float end)
    {
        var music = Music();
        var e = Make("fade").AddComponent<EventMusicFade>(f =>
        {
            f.fade_type = type;
            f.fade_time = fade_time;
        });
        Host.RunFrames(1);
        // At double speed a fade on game time would be over after 30 frames; the half-way values
        // show that it is not. The rows without fade time have their end value by then.
        Time.TimeScale = 2f;

        Fire(e.SceneObject);
        Host.RunFrames(30);
        Assert.Equal(halfway, music.Volume, 2);
        Host.RunFrames(31);
        Assert.Equal(end, music.Volume, 4);
    }

    /// <summary>
    /// The silence of 60 frames counts from the end of the pause. At 55 frames it is still quiet,
    /// which it would not be if the 30 paused frames had counted; at 65 the half-second fade has
    /// begun, and at 95 it is past its end at 90.
    /// </summary>
    [Fact]
    public void A_fade_in_fired_in_the_pause_stays_silent_until_the_pause_ends_and_its_silence_is_over()
    {
        var music = Music();
        var e = Make("fade").AddComponent<EventMusicFade>(f =>
        {
            f.fade_type = MusicFadeType.FadeIn;
            f.fade_time = 0.5f;
            f.fade_in_silence_time = 1f;
        });
        player_controller.s_paused = true;
        Fire(e.SceneObject);
        Host.RunFrames(30);
        Assert.Equal(0f, music.Volume);

        player_controller.s_paused = false;
        Host.RunFrames(55);
        Assert.Equal(0f, music.Volume);
        Host.RunFrames(10);
        Assert.True(music.Volume > 0f);
        Host.RunFrames(30);
        Assert.Equal(0.4f, music.Volume, 4);
    }

    [Fact]
    public void A_fade_without_music_does_nothing_and_the_music_time_reaches_the_settings()
    {
        // The settings start without any music source, so the fade finds no current music and must
        // not log an error.
        new SceneObject("settings").AddComponent<gui_settings>().AwakeInit();
        var fade = Make("fade").AddComponent<EventMusicFade>();
        Fire(fade.SceneObject);
        Host.RunFrames(5);
        Assert.Equal(0, ErrorCount);

        var time = Make("time").AddComponent<EventMusicTime>(t => t.music_time = 42f);
        Fire(time.SceneObject);
        Assert.Equal(42f, gui_settings.s_music_start_time);
    }
}
