/*
 * Covers the sound effect voices of SoundManagerVek and the choice of music by MusicList.
 * CreateInstance must come first, as it builds the twenty voices that Play uses in turn; Play
 * copies a few values from a template source to the voice at the current index and moves the index
 * on. Music takes another path: MusicList picks a track, hands it to gui_settings and stores the
 * index for next time. Both paths meet at the listener volume, which scales the voices but not the
 * music.
 */
namespace Game.Tests;

public class SoundManagerTests : GameTest
{
    /// <summary>
    /// Loop and the minimum distance of 3 differ on purpose from what the voices use, so a test can
    /// tell if Play copied more than it should.
    /// </summary>
    private static AudioSource Template(AudioClip? clip, float volume = 0.5f, float pitch = 1f, float z = 0f) =>
        new SceneObject("template_" + (clip?.Name ?? "none")).AddComponent<AudioSource>(a =>
        {
            a.PlayOnAwake = false;
            a.Clip = clip;
            a.Volume = volume;
            a.Pitch = pitch;
            a.Loop = true;
            a.MinDistance = 3f;
            a.Transform.Position = new Vector3(0f, 0f, z);
        });

    /// <summary>
    /// Valid only after CreateInstance, which fills the list; the index runs from 0 to 19.
    /// </summary>
    private static AudioSource Voice(int i) => SoundManagerVek.s_audio_source_list[i]!.audio_source!;

    [Fact]
    public void The_manager_is_made_once_with_twenty_silent_voices_that_survive_a_load()
    {
        SoundManagerVek.CreateInstance();
        var manager = SoundManagerVek.s_instance!;
        // The second call must find the first manager and add neither another object nor more
        // voices.
        SoundManagerVek.CreateInstance();

        Assert.Same(manager, SoundManagerVek.s_instance);
        Assert.Equal(SoundManagerVek.ObjectName, manager.Name);
        Assert.Single(SceneObject.FindObjectsOfType<SoundManagerVek>());
        Assert.Equal(20, manager.Transform.ChildCount);
        for (int i = 0; i < 20; i++)
        {
            var voice = Voice(i);
            Assert.Equal("audio_source_" + i, voice.Name);
            Assert.Same(manager.Transform, voice.Transform.Parent);
            Assert.Equal((false, true, true, true, 490f, 500f, AudioRolloffMode.Linear, false, 0f),
                (voice.PlayOnAwake, voice.BypassEffects, voice.BypassListenerEffects, voice.BypassReverbZones,
                 voice.MinDistance, voice.MaxDistance, voice.RolloffMode, voice.IsPlaying, SoundManagerVek.s_audio_source_list[i]!.played_at_time));
        }

        var catalogue = Host.RequireModule<SceneCatalogue>();
        catalogue.Register("next", _ => new SceneObject("marker"));
        catalogue.LoadScene("next");
        Host.RunFrames(2);
        // An engine object converts to false once destroyed, so this shows that the manager
        // outlived the scene change, which a null check would not.
        Assert.True(SoundManagerVek.s_instance);
        Assert.True(Voice(19));
    }

    [Fact]
    public void Twenty_one_different_clips_take_the_voices_in_turn_and_the_last_reuses_voice_0()
    {
        SoundManagerVek.CreateInstance();
        // The clips must differ, or the rule against quick repeats would drop all but the first,
        // as they start in one frame.
        var clips = Enumerable.Range(0, 21).Select(i => new AudioClip("shot" + i, 2f)).ToArray();
        for (int i = 0; i < 20; i++)
            SoundManagerVek.Play(Template(clips[i]));
        Assert.True(Enumerable.Range(0, 20).All(i => Voice(i).IsPlaying && Voice(i).Clip == clips[i]));
        // Moves the clock on, so the start time checked below differs from that of the first
        // round. The clips last 2 s, so voice 0 is still playing when it is taken over.
        Host.RunFrames(6);

        SoundManagerVek.Play(Template(clips[20], volume: 0.3f, pitch: 1.5f, z: 40f));

        var voice = Voice(0);
        Assert.Same(voice, SoundManagerVek.s_audio_source);
        // After voice 19 the index wraps to 0, and using voice 0 leaves it at 1.
        Assert.Equal(1, SoundManagerVek.s_audio_source_ix);
        // Only clip, pitch, volume and position are copied; the voice keeps its own settings.
        Assert.Equal((clips[20], 0.3f, 1.5f, 40f, 0f, true), (voice.Clip, voice.Volume, voice.Pitch, voice.Transform.Position.z, voice.Time, voice.IsPlaying));
        Assert.Equal((490f, false), (voice.MinDistance, voice.Loop));
        Assert.Equal(Time.TimeSinceSceneLoad, SoundManagerVek.s_audio_source_list[0]!.played_at_time);
    }

    [Theory]
    [InlineData(0.5f, 0, 1)]     // same clip, same volume, same frame: dropped
    [InlineData(0.5f, 2, 1)]     // 2 frames (0.033 s) later: still dropped
    [InlineData(0.49f, 0, 1)]    // quieter: dropped
    [InlineData(0.51f, 0, 2)]    // 0.01 louder: a second voice
    [InlineData(0.5f, 3, 2)]     // 0.05 s later: a second voice
    public void A_repeat_of_a_clip_within_a_twentieth_of_a_second_is_dropped_unless_louder(float second_volume, int frames_between, int voices_used)
    {
        SoundManagerVek.CreateInstance();
        var clip = new AudioClip("boom", 2f);
        SoundManagerVek.Play(Template(clip));
        Host.RunFrames(frames_between);
        // This is a new template with the same clip, so repeats are recognised by clip and not by
        // source.
        SoundManagerVek.Play(Template(clip, second_volume));

        // The index starts at 0 and cannot wrap with two sounds, so it equals the number of voices
        // used.
        Assert.Equal(voices_used, SoundManagerVek.s_audio_source_ix);
        Assert.Equal(voices_used == 2, Voice(1).IsPlaying);
    }

    [Fact]
    public void No_template_or_no_clip_plays_nothing_and_keeps_the_voice_index()
    {
        SoundManagerVek.CreateInstance();
        SoundManagerVek.Play(null);
        // A template without a clip must not use up a voice, just like a null template.
        SoundManagerVek.Play(Template(null));
        Assert.Equal(0, SoundManagerVek.s_audio_source_ix);
        Assert.False(Voice(0).IsPlaying);
    }

    [Fact]
    public void Without_a_manager_a_sound_plays_nothing()
    {
        // No CreateInstance here: the call must return quietly, with no error in the log.
        SoundManagerVek.Play(Template(new AudioClip("shot", 1f)));
        Assert.Equal(0, SoundManagerVek.s_audio_source_ix);
        Assert.Null(SoundManagerVek.s_audio_source);
        Assert.Equal(0, LogLines.Count(LogLevel.Error));
    }

    [Fact]
    public void A_scene_transition_clears_the_voices_and_the_next_sound_takes_voice_0()
    {
        SoundManagerVek.CreateInstance();
        var clip = new AudioClip("shot", 1f);
        for (int i = 0; i < 5; i++)
            SoundManagerVek.Play(Template(new AudioClip("c" + i, 1f)));
        Host.RunFrames(3);

        // Five sounds have moved the index to 5. Clearing empties the voices and rewinds the index
        // but keeps the manager and its voices, so Play works again without another
        // CreateInstance.
        globals.ClearAllStaticData();

        Assert.True(Enumerable.Range(0, 20).All(i => Voice(i).Clip is null && SoundManagerVek.s_audio_source_list[i]!.played_at_time == 0f));
        Assert.Null(SoundManagerVek.s_audio_source);
        SoundManagerVek.Play(Template(clip));
        Assert.Same(Voice(0), SoundManagerVek.s_audio_source);
    }

    [Fact]
    public void The_listener_volume_scales_the_voices_but_never_the_music()
    {
        var music = new SceneObject("Music").AddComponent<AudioSource>(a => a.Volume = 0.8f);
        new SceneObject("settings").AddComponent<gui_settings>().AwakeInit();
        SoundManagerVek.CreateInstance();
        SoundManagerVek.Play(Template(new AudioClip("shot", 1f), volume: 1f));
        gui_settings.s_sound_volume = 0.5f;
        gui_settings.ApplySoundVolume();

        // The template volume of 1 times the listener's 0.7 * 0.5 gives 0.35. The music keeps its
        // 0.8 because it ignores the listener.
        Assert.Equal(0.35f, Voice(0).AudibleVolume, 4);
        Assert.Equal(0.8f, music.AudibleVolume, 4);
    }

    /// <summary>
    /// The three tracks have indices 0 to 2. A stored 2 plays the last track and stores 0, while 5
    /// and -3 fall back to track 0. A test index of -1 means unused and 2 overrides the stored
    /// value, but 7 gives track 0 and not the stored 1.
    /// </summary>
    [Theory]
    [InlineData(null, -1, 0, 1)]
    [InlineData(1, -1, 1, 2)]
    [InlineData(2, -1, 2, 0)]
    [InlineData(5, -1, 0, 1)]
    [InlineData(-3, -1, 0, 1)]
    [InlineData(0, 2, 2, 0)]
    [InlineData(1, 7, 0, 1)]
    public void A_music_list_plays_the_stored_track_and_stores_the_next(int? stored, int test_ix, int played, int next)
    {
        // A null leaves the key absent, as on a first run. The key is "music_list_" followed by
        // save_state_name.
        if (stored is { } s)
            CloudPrefsWrapper.SetInt("music_list_arcade", s);
        gui_settings.s_music_volume = 0.5f;
        new SceneObject("settings").AddComponent<gui_settings>().AwakeInit();
        // Set after AwakeInit, which would overwrite it. If the track obeyed the listener, its
        // audible volume would be 0.4 * 0.2 = 0.08.
        AudioListener.Volume = 0.2f;
        var tracks = Enumerable.Range(0, 3).Select(i => new SceneObject("track" + i).AddComponent<AudioSource>(a =>
        {
            a.PlayOnAwake = false;
            a.Volume = 0.8f;
            a.Clip = new AudioClip("music" + i, 60f);
        })).ToArray();
        new SceneObject("music_list").AddComponent<MusicList>(m =>
        {
            m.music_list = tracks;
            m.save_state_name = "arcade";
            m.test_music_ix = test_ix;
        });
        Host.RunFrames(1);

        var chosen = tracks[played];
        Assert.Same(chosen, gui_settings.GetMusic());
        // The authored 0.8 is remembered apart from the source's volume, which is now 0.8 * 0.5 =
        // 0.4. Without this the setting would be multiplied in again at each change.
        Assert.Equal(0.8f, gui_settings.GetOriginalMusicVolume(), 4);
        Assert.Equal(0.4f, chosen.Volume, 4);
        Assert.Equal(0.4f, chosen.AudibleVolume, 4);
        Assert.True(chosen.IgnoreListenerVolume);
        // Choosing a track does not start it.
        Assert.False(chosen.IsPlaying);
        // The default of -9 is no possible index, so a key that was never written fails the test.
        Assert.Equal(next, CloudPrefsWrapper.GetInt("music_list_arcade", -9));
    }

    [Fact]
    public void A_track_without_a_clip_asks_its_loader_and_an_empty_list_does_nothing()
    {
        new SceneObject("settings").AddComponent<gui_settings>().AwakeInit();
        var track = new SceneObject("track").AddComponent<AudioSource>(a => a.PlayOnAwake = false);
        // The loader sits on the same object as the source that has no clip.
        var loader = track.SceneObject.AddComponent<ClipLoaderProbe>();
        var bare = new SceneObject("bare").AddComponent<AudioSource>(a => a.PlayOnAwake = false);
        new SceneObject("list").AddComponent<MusicList>(m => m.music_list = [track]);
        new SceneObject("bare_list").AddComponent<MusicList>(m => { m.music_list = [bare]; m.save_state_name = "bare"; });
        new SceneObject("empty").AddComponent<MusicList>(m => m.save_state_name = "empty");
        Host.RunFrames(1);

        Assert.Equal(1, loader.Loads);
        Assert.Same(bare, gui_settings.GetMusic());
        // With one track the next index wraps to 0. The first list keeps its default save name,
        // which gives the "survival" key.
        Assert.Equal((0, 0), (CloudPrefsWrapper.GetInt("music_list_survival", -9), CloudPrefsWrapper.GetInt("music_list_bare", -9)));
        Assert.False(CloudPrefsWrapper.HasKey("music_list_empty"));
        Assert.Equal(0, LogLines.Count(LogLevel.Error));
    }

    /// <summary>
    /// MusicList cannot know this private type, so the call reaches it by method name; renaming
    /// LoadAudioClip would leave the count at 0.
    /// </summary>
    private sealed class ClipLoaderProbe : Behaviour
    {
        public int Loads;

        public void LoadAudioClip() => Loads++;
    }
}
