/*
 * Checks when particle_emit starts, fades and stops an emitter, and how particle_simulate fills
 * one beforehand. Tests set the component's flags, then drive it by enabling, by switching the
 * object on or off, or by the messages OnDestroyMy and OnStopEmit, and compare the emitter's state
 * at chosen times. Fades and bursts run over many frames, so several tests interrupt one and wait
 * past its old end, to show that nothing left over stops the new emission.
 */
namespace Game.Tests;

/// <summary>
/// An emit_time of 0 emits until told to stop. A positive one is a burst: it emits for that many
/// seconds, then keeps the emitter's object and the burst camera shown for 2 s more before
/// switching them off.
/// </summary>
public class ParticleEmitTests : GameTest
{
    // Frames at the host's step (1/60 s by default).
    private int Frames(float seconds) => (int)MathF.Round(seconds / Host.FrameStep);

    /// <summary>
    /// Starts silent, so emission can only come from the component under test. At 60 particles a
    /// second living 0.5 s, about 30 are alive at once, which the counts below rely on.
    /// </summary>
    private static ParticleEmitter Emitter(SceneObject so, float rate = 60f) =>
        so.AddComponent<ParticleEmitter>(e =>
        {
            e.Emitting = false;
            e.MinEmission = e.MaxEmission = rate;
            e.MinEnergy = e.MaxEnergy = 0.5f;
        });

    [Fact]
    public void ContinuousEmissionRunsFromEnablingUntilAStopRequest()
    {
        var so = new SceneObject("exhaust");
        var emitter = Emitter(so);
        so.AddComponent<particle_emit>(c => { c.emit_time = 0f; c.on_enable = true; c.on_destroy_stop = true; });
        Host.RunSeconds(3f);
        Assert.True(emitter.Emitting);
        Assert.True(emitter.ParticleCount > 20);

        so.SendMessage("OnStopEmit");
        Assert.False(emitter.Emitting);
        // Twice the particles' life of 0.5 s, so those already out are gone too.
        Host.RunSeconds(1f);
        Assert.Equal(0, emitter.ParticleCount);
    }

    [Fact]
    public void ABurstShowsItsCameraEmitsForItsTimeThenSwitchesItsEmitterOffAndTheCameraHides()
    {
        var camera = new SceneObject("burst_camera");
        camera.SetActive(false);
        var fx = new SceneObject("sparks");
        var emitter = Emitter(fx);
        fx.SetActive(false);
        var owner = new SceneObject("crate").AddComponent<particle_emit>(c =>
        {
            c.particle_emitter = emitter;
            c.particle_camera = camera;
            c.emit_time = 1f;
            c.on_destroy = true;
            c.on_destroy_stop = true;
        });
        Host.RunFrames(1);

        owner.SceneObject.SendMessage("OnDestroyMy");
        Assert.True(camera.ActiveSelf);
        Assert.True(fx.ActiveSelf);
        Assert.True(emitter.Emitting);
        // Leaves 58 frames run, just short of the burst's 60; the 3 frames further down make 61,
        // just past its end.
        Host.RunFrames(Frames(1f) - 2);
        Assert.True(emitter.Emitting);
        // Stop requests during the burst are ignored: the death burst plays out and nothing stops it.
        owner.SceneObject.SendMessage("OnStopEmit");
        Host.RunFrames(3);
        Assert.False(emitter.Emitting);
        Assert.True(fx.ActiveSelf);
        Assert.True(camera.ActiveSelf);
        // Reaches frame 177 of the 180 that make up one second of emission and two of display; the
        // next 3 frames reach the end.
        Host.RunFrames(Frames(2f) - 4);
        Assert.True(fx.ActiveSelf);
        Host.RunFrames(3);
        Assert.False(fx.ActiveSelf);
        Assert.False(camera.ActiveSelf);

        // Idle again: the next request plays a new burst.
        owner.SceneObject.SendMessage("OnStopEmit");
        Assert.True(fx.ActiveSelf);
    }

    [Fact]
    public void ABurstThatSwitchesItsOwnObjectOffOrIsCutShortLeavesTheComponentReady()
    {
        var camera = new SceneObject("burst_camera");
        camera.SetActive(false);
        var so = new SceneObject("muzzle");
        var emitter = Emitter(so);
        // No particle_emitter is given, so the emitter on the same object is used, and hiding it
        // switches off the component's own object. That happens after 0.5 + 2 = 2.5 s, within the
        // 3 s run.
        so.AddComponent<particle_emit>(c => { c.particle_camera = camera; c.emit_time = 0.5f; c.on_enable = true; c.on_destroy = true; });
        Host.RunSeconds(3f);
        Assert.False(so.ActiveSelf);
        Assert.False(camera.ActiveSelf);

        // Taken from the pool again, then switched off mid-burst.
        so.SetActive(true);
        Assert.True(camera.ActiveSelf);
        Host.RunSeconds(0.25f);
        so.SetActive(false);
        Assert.False(camera.ActiveSelf);
        Assert.False(emitter.Emitting);

        // Not locked out: a stop request plays the death burst.
        so.GetComponent<particle_emit>()!.on_enable = false;
        so.SetActive(true);
        so.SendMessage("OnStopEmit");
        Assert.True(camera.ActiveSelf);
        Assert.True(emitter.Emitting);
    }

    [Fact]
    public void AFadeOverOneSecondLowersTheEmissionInAboutSixtyStepsThenStopsAndRestoresTheRates()
    {
        var so = new SceneObject("smoke");
        var emitter = Emitter(so, 60f);
        // Differs from the maximum of 60, so the test can tell that each rate is restored to its
        // own value.
        emitter.MinEmission = 40f;
        var c = so.AddComponent<particle_emit>(c => { c.emit_time = 0f; c.on_enable = true; c.on_destroy_stop = true; c.on_destroy_stop_timer = 1f; });
        Host.RunFrames(5);

        so.SendMessage("OnDestroyMy");
        var seen = new List<float> { emitter.MaxEmission };
        for (int i = 0; i < 70; i++)
        {
            Host.RunFrame();
            // Leaves before recording, because the rates are restored when the emission stops and
            // a jump back to 60 would fail the falling check.
            if (!emitter.Emitting)
                break;
            Assert.True(emitter.MaxEmission < seen[^1]);
            seen.Add(emitter.MaxEmission);
        }
        Assert.False(emitter.Emitting);
        Assert.InRange(seen.Count, 59, 62);
        // The middle reading shows an even fall: halfway through the second, 60 has come down to
        // about 30.
        Assert.InRange(seen[seen.Count / 2], 25f, 35f);
        // A shared or pooled emitter started again emits at its designer's rates.
        Assert.Equal(40f, emitter.MinEmission);
        Assert.Equal(60f, emitter.MaxEmission);
        c.OnStartEmit();
        Host.RunSeconds(0.5f);
        Assert.True(emitter.ParticleCount > 15);
    }

    [Fact]
    public void AStartDuringAFadeKeepsEmittingAtTheDesignersRates()
    {
        var so = new SceneObject("smoke");
        var emitter = Emitter(so, 60f);
        var c = so.AddComponent<particle_emit>(c => { c.emit_time = 0f; c.on_destroy_stop = true; c.on_destroy_stop_timer = 1f; });
        c.OnStartEmit();
        c.OnStopEmit();
        Host.RunSeconds(0.5f);
        c.OnStartEmit();
        // Runs well past the second the fade would have taken, so a fade still running would have
        // stopped the emitter or lowered its rate.
        Host.RunSeconds(2f);
        Assert.True(emitter.Emitting);
        Assert.Equal(60f, emitter.MaxEmission);
    }

    [Fact]
    public void AnEffectSwitchedOffAndOnAgainDuringItsFadeKeepsEmittingAtTheDesignersRates()
    {
        var so = new SceneObject("exhaust");
        var emitter = Emitter(so, 60f);
        var c = so.AddComponent<particle_emit>(c =>
        {
            c.emit_time = 0f;
            c.on_enable = true;
            c.on_disable_stop = true;
            c.on_destroy_stop = true;
            c.on_destroy_stop_timer = 1f;
        });
        Host.RunSeconds(0.5f);

        // Only the component goes off: its object stays active, and so would the fade's routine.
        c.Enabled = false;
        Assert.False(emitter.Emitting);
        // Still within the one-second fade, so the component comes back before an old fade would
        // have ended.
        Host.RunSeconds(0.25f);
        c.Enabled = true;
        Host.RunSeconds(2f);
        Assert.True(emitter.Emitting);
        Assert.Equal((60f, 60f), (emitter.MinEmission, emitter.MaxEmission));
    }

    [Fact]
    public void ABurstCutByDisablingItsComponentLeavesTheNextBurstItsFullTime()
    {
        var fx = new SceneObject("sparks");
        var emitter = Emitter(fx);
        var c = new SceneObject("muzzle").AddComponent<particle_emit>(c =>
        {
            // The emitter is on another object, so disabling the component leaves that object
            // active.
            c.particle_emitter = emitter;
            c.emit_time = 1f;
            c.on_enable = true;
        });
        Host.RunSeconds(0.5f);
        Assert.True(emitter.Emitting);

        c.Enabled = false;
        Assert.False(emitter.Emitting);
        c.Enabled = true;
        // The new burst emits its second and shows its emitter 2 s more; the cut one ends nothing.
        Host.RunSeconds(0.9f);
        // The cut burst had 0.5 s left and would have ended the emission by now.
        Assert.True(emitter.Emitting);
        Host.RunSeconds(2f);
        Assert.False(emitter.Emitting);
        // At 2.9 s into the new burst the object is still shown; the old burst would have hidden
        // it at 2.5 s.
        Assert.True(fx.ActiveSelf);
        Host.RunSeconds(0.2f);
        Assert.False(fx.ActiveSelf);
    }

    /// <summary>
    /// With both flags off the message changes nothing; on_destroy_stop alone stops the emission;
    /// on_destroy plays the burst whatever the other flag says.
    /// </summary>
    [Theory]
    [InlineData(false, false, true, false)]
    [InlineData(false, true, false, false)]
    [InlineData(true, false, true, true)]
    [InlineData(true, true, true, true)]
    public void ADeathMessageStopsOrPlaysTheBurstByTheFlags(bool on_destroy, bool on_destroy_stop, bool emitting_after, bool burst_camera)
    {
        var camera = new SceneObject("burst_camera");
        camera.SetActive(false);
        var so = new SceneObject("fire");
        var emitter = Emitter(so);
        var c = so.AddComponent<particle_emit>(c =>
        {
            c.particle_camera = camera;
            c.emit_time = 0f;
            c.on_enable = true;
            c.on_destroy = on_destroy;
            c.on_destroy_stop = on_destroy_stop;
        });
        Host.RunFrames(2);
        // Changed after the open-ended emission has begun, so the death burst is a timed one. The
        // camera shows for that burst only.
        c.emit_time = 1f;
        so.SendMessage("OnDestroyMy");
        Assert.Equal(emitting_after, emitter.Emitting);
        Assert.Equal(burst_camera, camera.ActiveSelf);
    }

    [Fact]
    public void ASystemWithoutALegacyEmitterIsStartedAndStoppedTheSameWay()
    {
        var so = new SceneObject("splash");
        // Does not play by itself, so the component must start it. At 60 a second with a life of
        // 0.5 s, about 30 particles are expected.
        var system = so.AddComponent<ParticleSystem>(s => { s.PlayOnAwake = false; s.EmissionRate = 60f; s.StartLifetime = 0.5f; });
        so.AddComponent<particle_emit>(c => { c.emit_time = 0f; c.on_enable = true; c.on_disable_stop = true; c.on_destroy_stop = true; });
        Host.RunSeconds(1f);
        Assert.True(system.EmissionEnabled);
        Assert.True(system.ParticleCount > 10);
        so.SendMessage("OnStopEmit");
        Assert.False(system.EmissionEnabled);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PreWarmingStartsFilledAndLeavesTheEmitFlagAsItWas(bool emitting)
    {
        var so = new SceneObject("fog");
        var emitter = so.AddComponent<ParticleEmitter>(e =>
        {
            e.Emitting = emitting;
            e.MinEmission = e.MaxEmission = 10f;
            e.MinEnergy = e.MaxEnergy = 5f;
        });
        // Two seconds at 10 a second give 20 particles, and a life of 5 s means none has died yet.
        // The range allows one either way for rounding and the frame that is run.
        so.AddComponent<particle_simulate>(c => c.simulation_time = 2);
        Host.RunFrame();
        Assert.InRange(emitter.ParticleCount, 19, 21);
        Assert.Equal(emitting, emitter.Emitting);
    }
}
