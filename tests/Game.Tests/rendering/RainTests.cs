/*
 * Builds small rain scenes in code, steps the host by frames or seconds, and reads the results
 * back from materials, renderers, volumes and transforms. Script supplies the rain amount as a
 * scripted axis, which RainGlobalControl turns into the static rainLevel, and Tagged makes the
 * objects that react to that level through their tag. The flip-book, the screen effect and the
 * filling container are run without a control in the scene. Easing is checked by reading a value,
 * running one frame and comparing with the computed share of the remaining distance, so a
 * measuring frame must follow a settling one.
 */
namespace Game.Tests.rendering;

/// <summary>The rain set: its flip-book, the global level and the tagged objects that follow it, screen drops and the filling container.</summary>
public class RainTests : GameTest
{
    /// <summary>
    /// The axis is registered before the script is taken, and the returned script lets a test chain
    /// At(0).Axis to hold a value from the start.
    /// </summary>
    private ScriptedInput Script()
    {
        var input = Host.RequireModule<InputModule>();
        input.SetAxis(new InputAxis { Name = RainGlobalControl.RainAmountAxis });
        return input.UseScript();
    }

    /// <summary>
    /// Alpha starts at zero unless a test says otherwise, so a later rise comes from the rain code.
    /// Each call makes its own material, so one object's fade cannot show on another.
    /// </summary>
    private static (SceneObject Go, MeshRenderer Renderer) Tagged(string name, string tag, float alpha = 0f)
    {
        var go = new SceneObject(name) { Tag = tag };
        var material = new Material(name + "_material") { Color = new Color(1f, 1f, 1f, alpha) };
        var renderer = go.AddComponent<MeshRenderer>(r => r.SharedMaterial = material);
        return (go, renderer);
    }

    [Fact]
    public void TheRainTextureStepsAtSixteenFramesASecondOfGameTime_AndNoFramesIsNothing()
    {
        var material = new Material("rain");
        var go = new SceneObject("rain");
        go.AddComponent<MeshRenderer>(r => r.SharedMaterial = material);
        var frames = new List<Texture?>();
        for (int i = 0; i < 4; i++)
            frames.Add(new Texture2D("drop" + i, 2, 2));
        go.AddComponent<RainAnimator>(a => a.frames = frames);
        var empty = new SceneObject("dry");
        var dry_material = new Material("dry");
        empty.AddComponent<MeshRenderer>(r => r.SharedMaterial = dry_material);
        empty.AddComponent<RainAnimator>();
        Assert.False(RainAnimator.on);

        Host.RunFrames(1);
        Assert.True(RainAnimator.on);
        for (int step = 0; step < 6; step++)
        {
            Host.RunFrames(1);
            // The cast truncates before the wrap: at 0.3 seconds, 0.3 × 16 is 4.8, which becomes 4
            // and wraps to drop0.
            int expected = (int)(Time.GameTime * 16f) % 4;
            Assert.Equal("drop" + expected, material.GetTexture("_BumpMap")!.Name);
        }
        // A quarter of a second is four steps, a full turn of the four textures, so the index must
        // wrap here.
        Host.RunSeconds(0.25f);
        Assert.Equal("drop" + (int)(Time.GameTime * 16f) % 4, material.GetTexture("_BumpMap")!.Name);
        Assert.Null(dry_material.GetTexture("_BumpMap"));
    }

    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(0.4f, 0.4f)]
    [InlineData(-0.3f, 0f)]
    public void TheRainLevelIsTheAmountAxisWithinNothingAndOne(float amount, float level)
    {
        // Values beyond the range are held at its ends: 1.5 gives 1 and -0.3 gives 0, while 0.4
        // passes through.
        Script().At(0).Axis(RainGlobalControl.RainAmountAxis, amount);
        new SceneObject("rain_control").AddComponent<RainGlobalControl>();

        Host.RunFrames(2);

        Assert.Equal(level, RainGlobalControl.rainLevel, 3);
    }

    [Fact]
    public void TaggedRainObjectsEaseTowardsTheLevel_ByTheFramesShare()
    {
        Script().At(0).Axis(RainGlobalControl.RainAmountAxis, 1f);
        var (_, particles) = Tagged("particles", RainGlobalControl.RainParticlesTag);
        // Held before a frame runs, so the last assertion looks at this very material and not at
        // the copy the renderer uses later.
        var shared_particles = particles.SharedMaterial!;
        var (_, ripples) = Tagged("ripples", RainGlobalControl.RainRipplesTag);
        var (_, streaks) = Tagged("streaks", RainGlobalControl.RainProTag);
        var sound = new SceneObject("sound") { Tag = RainGlobalControl.RainSoundTag }.AddComponent<AudioSource>(a => a.Volume = 0f);
        var control = new SceneObject("rain_control").AddComponent<RainGlobalControl>();
        Host.RunFrames(1);

        // One frame's share of the way: k = frame time × transition speed.
        float k = Host.FrameStep * control.transitionSpeed;
        float a0 = particles.Material!.Color.a, r0 = ripples.Material!.Color.a, b0 = streaks.Material!.GetFloat("_BumpAmt"), v0 = sound.Volume;
        Host.RunFrames(1);

        // At full rain the targets are 0.2, 0.5, 60 and 1. With k at 0.05, an alpha of 0 would
        // move to 0.01 in this frame.
        Assert.Equal(a0 + (0.2f - a0) * k, particles.Material!.Color.a, 4);
        Assert.Equal(r0 + (0.5f - r0) * k, ripples.Material!.Color.a, 4);
        Assert.Equal(b0 + (60f - b0) * k, streaks.Material!.GetFloat("_BumpAmt"), 3);
        Assert.Equal(v0 + (1f - v0) * k, sound.Volume, 4);
        Host.RunSeconds(5f);
        Assert.Equal(0.2f, particles.Material!.Color.a, 2);
        Assert.Equal(1f, sound.Volume, 2);
        // The scene's material stays as it was: each object fades its own copy.
        Assert.Equal(0f, shared_particles.Color.a);
    }

    [Theory]
    [InlineData(0f, false, false, false)]
    [InlineData(0.5f, false, true, false)]
    [InlineData(1f, false, true, true)]
    [InlineData(1f, true, true, false)]
    public void StreaksNeedRain_AndScreenDropsNeedHeavyRainUnderOpenSky(float amount, bool roof, bool streaks, bool drops)
    {
        Script().At(0).Axis(RainGlobalControl.RainAmountAxis, amount);
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        if (roof)
        {
            var shelter = new SceneObject("roof");
            // The slab hangs above the camera, which is left at the origin, and reaches 25 units
            // to either side of it.
            shelter.Transform.Position = new Vector3(0f, 60f, 0f);
            shelter.AddComponent<BoxCollider>(b => b.Size = new Vector3(50f, 1f, 50f));
        }
        var (_, pro) = Tagged("streaks", RainGlobalControl.RainProTag);
        var (_, screen) = Tagged("screen_drops", RainGlobalControl.FullscreenEffectProTag);

        new SceneObject("rain_control").AddComponent<RainGlobalControl>();
        Host.RunFrames(3);

        Assert.Equal(streaks, pro.Enabled);
        Assert.Equal(drops, screen.Enabled);
    }

    [Fact]
    public void ScreenDropsFollowTheCamerasPitch()
    {
        var cam = new SceneObject("cam");
        cam.Transform.LocalRotation = Quaternion.Euler(30f, 0f, 0f);
        var (go, renderer) = Tagged("drops", "Untagged");
        var effect = go.AddComponent<RainScreenEffectPro>(e => e.cam1 = cam);
        Host.RunFrames(1);
        float before = renderer.Material!.GetFloat("_BumpAmt");

        Host.RunFrames(1);

        // The goal is the pitch in degrees times the intensity, so a level camera would give zero
        // distortion.
        float target = 30f * effect.effectIntensity;
        Assert.Equal(before + (target - before) * Host.FrameStep * effect.transitionSpeed, renderer.Material!.GetFloat("_BumpAmt"), 3);
        Host.RunSeconds(20f);
        Assert.Equal(target, renderer.Material!.GetFloat("_BumpAmt"), 1);
    }

    [Fact]
    public void AContainerFillsWithTheRainUntilItsFillHeight()
    {
        // With no control in the scene nothing overwrites the static level, and a timeRate of 1
        // makes the rise per frame equal the frame step.
        RainGlobalControl.rainLevel = 1f;
        var go = new SceneObject("barrel");
        var volume = go.AddComponent<RainVolume>(v => v.timeRate = 1f);

        Host.RunFrames(1);
        Assert.Equal(Host.FrameStep, go.Transform.Position.y, 5);
        // The growth per frame is the frame's share, clamped to the container's narrow band.
        Assert.Equal(1f + 0.005f * 0.34f, go.Transform.LocalScale.x, 5);
        Assert.Equal(1f, go.Transform.LocalScale.y);

        Host.RunSeconds(1f);
        float top = go.Transform.Position.y;
        var scale = go.Transform.LocalScale;
        // Filling stops after the height is passed, so the overshoot can be as much as one frame's
        // rise.
        Assert.InRange(top, volume.fillHeight, volume.fillHeight + Host.FrameStep);
        Host.RunSeconds(1f);
        Assert.Equal(top, go.Transform.Position.y);
        Assert.Equal(scale, go.Transform.LocalScale);
    }
}
