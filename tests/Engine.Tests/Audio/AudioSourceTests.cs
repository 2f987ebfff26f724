/*
 * Checks the playback bookkeeping of AudioSource: position, playing and paused state, one-shots
 * and audible volume. Tests mostly build a source through the Source helper, step the simulated
 * host with RunFrames, then read the source's properties, so the expected positions are sums of
 * frame steps and no sound is examined. Time.TimeScale and the Volume and Pause of AudioListener
 * are static, hence shared by the sources of a test rather than set on one of them. The last test
 * bypasses the frames and calls the audio module's OnAnimate directly to measure allocations.
 */
using Engine.Tests.Core;

namespace Engine.Tests.Audio;

public class AudioSourceTests : HostTest
{
    /// <summary>
    /// The expected positions in this class rest on this step: n frames at normal speed move a
    /// source n × 0.1 seconds. Changing it means recomputing them.
    /// </summary>
    public AudioSourceTests() : base(new HostSettings { FrameStep = 0.1f, FixedStep = 0.1f })
    {
    }

    /// <summary>
    /// The clip and the configure callback are applied inside AddComponent's own callback, so a
    /// setting such as PlayOnAwake = false is in place before the source would start itself. With
    /// no callback the source plays as soon as it is enabled.
    /// </summary>
    private static AudioSource Source(AudioClip clip, Action<AudioSource>? configure = null) =>
        new SceneObject("speaker").AddComponent<AudioSource>(s =>
        {
            s.Clip = clip;
            configure?.Invoke(s);
        });

    /// <summary>
    /// Expected is 3 frames × 0.1 × timeScale × pitch, so pitch 2 at normal speed gives 0.6. A time
    /// scale of 0 freezes the position, yet the source still counts as playing.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0.3f)]
    [InlineData(2f, 1f, 0.6f)]
    [InlineData(0.5f, 1f, 0.15f)]
    [InlineData(1f, 0.5f, 0.15f)]
    [InlineData(2f, 0f, 0f)]
    public void ThePositionAdvancesWithScaledTimeTimesPitch(float pitch, float timeScale, float expected)
    {
        var source = Source(new AudioClip("theme", 10f), s => s.Pitch = pitch);
        Time.TimeScale = timeScale;

        Host.RunFrames(3);

        Assert.True(source.IsPlaying);
        Assert.Equal(expected, source.Time, 4);
    }

    [Fact]
    public void AClipThatDoesNotLoopStopsAtItsLengthAndReturnsToTheStart()
    {
        var source = Source(new AudioClip("shot", 0.5f));

        Host.RunFrames(4);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.4f, source.Time, 4);

        // The fifth frame brings the position to 0.5, the clip's length, which ends playback. The
        // position is then reset rather than summed, so it can be compared with 0 exactly.
        Host.RunFrames(1);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
        Host.RunFrames(3);
        Assert.Equal(0f, source.Time);
    }

    public enum Silence { RanToItsEnd, Stopped, OneShotEnded, SwitchedOffAndOn }

    /// <summary>A source that fell silent, however it did, moves on again once it plays again.</summary>
    [Theory]
    [InlineData(Silence.RanToItsEnd)]
    [InlineData(Silence.Stopped)]
    [InlineData(Silence.OneShotEnded)]
    [InlineData(Silence.SwitchedOffAndOn)]
    public void A_source_that_fell_silent_moves_on_again_when_it_plays_again(Silence how)
    {
        var clip = new AudioClip("shot", 0.5f);
        // For the one-shot case the clip must not start by itself, or the silence would come from
        // the clip's end instead of the one-shot's.
        var source = Source(clip, s => s.PlayOnAwake = how != Silence.OneShotEnded);
        if (how == Silence.OneShotEnded)
            source.PlayOneShot(new AudioClip("click", 0.2f));
        Host.RunFrames(1);
        switch (how)
        {
            case Silence.Stopped:
                source.Stop();
                break;
            case Silence.SwitchedOffAndOn:
                source.Enabled = false;
                source.Enabled = true;
                // Switching the source back on starts its clip again through PlayOnAwake, so it
                // has to be stopped to fall silent here.
                source.Stop();
                break;
        }
        // Six more frames outlast both the 0.5 second clip and the 0.2 second one-shot, so every
        // case is silent by now.
        Host.RunFrames(6);
        Assert.False(source.IsPlaying);

        source.Play();
        Host.RunFrames(2);

        Assert.True(source.IsPlaying);
        // Two frames must give exactly two steps: a source that did not advance would read 0, and
        // one advanced twice a frame would read 0.4.
        Assert.Equal(0.2f, source.Time, 4);
    }

    // Plays its object's source when the object comes back, before the source's own enable step has run.
    private sealed class PlaysOnEnable : Behaviour
    {
        /// <summary>
        /// Null until the test assigns it, so an enable before that plays nothing.
        /// </summary>
        public AudioSource? Source;

        protected override void OnEnable() => Source?.Play();
    }

    [Fact]
    public void A_source_played_from_an_earlier_components_enable_moves_on()
    {
        var radio = new SceneObject("radio");
        // Must be added before the source, so that its OnEnable comes first when the object is
        // reactivated. With PlayOnAwake off, only this component's call can start the source.
        var player = radio.AddComponent<PlaysOnEnable>();
        var source = radio.AddComponent<AudioSource>(s =>
        {
            s.Clip = new AudioClip("tune", 10f);
            s.PlayOnAwake = false;
        });
        player.Source = source;
        Host.RunFrames(1);

        radio.SetActive(false);
        radio.SetActive(true);
        Host.RunFrames(3);

        Assert.True(source.IsPlaying);
        Assert.Equal(0.3f, source.Time, 4);
    }

    [Fact]
    public void ALoopingClipWrapsAroundItsLength()
    {
        var source = Source(new AudioClip("engine", 0.5f), s => s.Loop = true);

        Host.RunFrames(7);

        Assert.True(source.IsPlaying);
        // Seven frames make 0.7, and wrapping at 0.5 leaves 0.2 rather than 0. In samples that is
        // 0.2 × 44100 = 8820, with one either way allowed for rounding.
        Assert.Equal(0.2f, source.Time, 4);
        Assert.InRange(source.TimeSamples, 8819, 8821);
    }

    [Fact]
    public void PauseHoldsStopRewindsAndASeekWhileStoppedIsWhereTheNextPlayStarts()
    {
        var source = Source(new AudioClip("music", 5f));
        Host.RunFrames(2);

        source.Pause();
        Host.RunFrames(3);
        Assert.False(source.IsPlaying);
        Assert.True(source.IsPaused);
        Assert.Equal(0.2f, source.Time, 4);

        source.UnPause();
        Host.RunFrames(1);
        Assert.Equal(0.3f, source.Time, 4);

        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);

        // Stop has rewound to 0, so the 2.1 below can only come from this seek plus one frame.
        source.Time = 2f;
        source.Play();
        Host.RunFrames(1);
        Assert.Equal(2.1f, source.Time, 4);

        // Playing again restarts; another clip stops it.
        source.Play();
        Assert.Equal(0f, source.Time);
        source.Clip = new AudioClip("other", 1f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void OneShotsPlayOverTheClipUntilTheirOwnLength()
    {
        var source = Source(new AudioClip("loop", 1f), s =>
        {
            s.Loop = true;
            s.PlayOnAwake = false;
        });
        source.PlayOneShot(new AudioClip("bang", 0.25f), 0.5f);
        Assert.True(source.IsPlaying);
        Assert.Equal(1, source.OneShotCount);

        // A 0.25 second one-shot is still sounding at 0.2 and is over at 0.3. The clip itself
        // never started, so IsPlaying here reflects the one-shot alone.
        Host.RunFrames(2);
        Assert.True(source.IsPlaying);
        Host.RunFrames(1);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.OneShotCount);

        source.Play();
        source.PlayOneShot(new AudioClip("bang", 0.25f));
        // Stop ends the one-shots along with the clip.
        source.Stop();
        Assert.Equal(0, source.OneShotCount);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void PlayOnAwakeStartsOnEnable_DisablingStops_ADisabledSourceWillNotPlay()
    {
        var clip = new AudioClip("hum", 3f);
        // Created inactive, so adding the source does not enable it and PlayOnAwake has to wait
        // for SetActive.
        var holder = new SceneObject("holder", false);
        var source = holder.AddComponent<AudioSource>(s => s.Clip = clip);
        Assert.False(source.IsPlaying);

        holder.SetActive(true);
        Assert.True(source.IsPlaying);
        Host.RunFrames(2);

        source.Enabled = false;
        Assert.False(source.IsPlaying);
        // Play on a disabled source is refused with one logged warning instead of an exception,
        // and the position stays at 0.
        source.Play();
        Assert.False(source.IsPlaying);
        Assert.Equal(1, LogLines.Count(LogLevel.Warning));
        Host.RunFrames(2);
        Assert.Equal(0f, source.Time);

        var silent = Source(clip, s => s.PlayOnAwake = false);
        Assert.False(silent.IsPlaying);
    }

    [Fact]
    public void TheListenerVolumeScalesSourcesThatDoNotIgnoreIt_MuteSilences()
    {
        var clip = new AudioClip("x", 1f);
        var effect = Source(clip, s => s.Volume = 0.8f);
        var music = Source(clip, s =>
        {
            s.Volume = 0.5f;
            s.IgnoreListenerVolume = true;
        });

        // The effect becomes 0.8 × 0.7 = 0.56, while the music keeps its own 0.5. Setting the
        // listener's volume to 3 further down shows that it is capped at 1.
        AudioListener.Volume = 0.7f;

        Assert.Equal(0.56f, effect.AudibleVolume, 5);
        Assert.Equal(0.5f, music.AudibleVolume, 5);
        music.Mute = true;
        Assert.Equal(0f, music.AudibleVolume);
        AudioListener.Volume = 3f;
        Assert.Equal(1f, AudioListener.Volume);
    }

    /// <summary>
    /// Volume is full up to MinDistance, zero beyond MaxDistance and linear between: at 495 it is
    /// (500 - 495) / (500 - 490) = 0.5.
    /// </summary>
    [Theory]
    [InlineData(100f, 1f)]
    [InlineData(490f, 1f)]
    [InlineData(495f, 0.5f)]
    [InlineData(600f, 0f)]
    public void LinearFallOffFromTheListener(float distance, float expected)
    {
        new SceneObject("ears").AddComponent<AudioListener>();
        var voice = Source(new AudioClip("x", 1f), s =>
        {
            s.MinDistance = 490f;
            s.MaxDistance = 500f;
            s.RolloffMode = AudioRolloffMode.Linear;
        });
        voice.Transform.Position = new Vector3(0f, 0f, distance);

        Assert.Equal(expected, voice.AudibleVolume, 4);
    }

    [Fact]
    public void TheListenerPauseHoldsSourcesExceptThoseThatIgnoreIt()
    {
        var clip = new AudioClip("x", 5f);
        var effect = Source(clip);
        var menu = Source(clip, s => s.IgnoreListenerPause = true);

        // The effect misses the two paused frames and advances only in the third, to 0.1; the menu
        // source advances in all three, to 0.3.
        AudioListener.Pause = true;
        Host.RunFrames(2);
        AudioListener.Pause = false;
        Host.RunFrames(1);

        Assert.Equal(0.1f, effect.Time, 4);
        Assert.Equal(0.3f, menu.Time, 4);
    }

    [Fact]
    public void ACopyKeepsTheClipAndSettingsButNotThePlayback()
    {
        var source = Source(new AudioClip("x", 5f), s =>
        {
            s.Volume = 0.25f;
            s.Pitch = 1.5f;
            // Keeps the copy from starting itself when enabled, so a playing copy could only mean
            // that playback state was carried over.
            s.PlayOnAwake = false;
        });
        source.Play();
        Host.RunFrames(1);

        var copy = EngineObject.Instantiate(source);

        Assert.Same(source.Clip, copy.Clip);
        Assert.Equal(0.25f, copy.Volume);
        Assert.Equal(1.5f, copy.Pitch);
        Assert.False(copy.IsPlaying);
    }

    [Fact]
    public void AdvancingAllocatesNothingInSteadyState()
    {
        var clip = new AudioClip("x", 0.35f);
        // Half of the sources loop and half run out, each with a one-shot on top. The callback
        // runs within the Source call, so it sees the current i.
        for (int i = 0; i < 10; i++)
            Source(clip, s => s.Loop = i % 2 == 0).PlayOneShot(clip);
        var module = Host.RequireModule<AudioModule>();
        // Two frames bring the positions to 0.2 of 0.35, so the wraps and endings still lie ahead
        // when measuring begins.
        Host.RunFrames(2);

        Assert.Equal(0, Allocations.Of(module.OnAnimate, times: 200));
    }
}
