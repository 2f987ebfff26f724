/*
 * Checks a storm's flashes and thunder over time, the noise vectors of a lightning bolt's
 * material, and the fire values a burning object passes to its materials. Build makes a storm with
 * a sun and short thunder clips. Record steps it frame by frame and notes the flash value, the
 * light and any sound that began, from which the tests work out timing in frames times the frame
 * step. The bolt tests compare material vectors between frames and against values worked out from
 * known inputs.
 */
namespace Game.Tests;

public class LightningTests : GameTest
{
    private const string Overbright = LightningWeatherEffect.c_specular_overbright_global;

    private sealed record Storm(LightningWeatherEffect Effect, Light Light, AudioSource[] Sounds);

    private static Storm Build(int sounds = 3)
    {
        var light = new SceneObject("sun").AddComponent<Light>(l => l.Type = LightType.Directional);
        var list = new AudioSource[sounds];
        for (int i = 0; i < sounds; i++)
        {
            // At 0.3 s a clip ends well before the next flash, so each thunder shows up as a fresh
            // start.
            var clip = new AudioClip("thunder_" + i, 0.3f);
            // Play on awake is off, so only the effect can start a sound.
            list[i] = new SceneObject("thunder_" + i).AddComponent<AudioSource>(a => { a.PlayOnAwake = false; a.Clip = clip; });
        }
        var effect = new SceneObject("storm").AddComponent<LightningWeatherEffect>(e =>
        {
            e.light_obj = light;
            e.lightning_sounds = list;
        });
        return new Storm(effect, light, list);
    }

    /// <summary>Per frame: the overbright value, the light's intensity and the sound that started (-1 none).</summary>
    private List<(float value, float intensity, int sound)> Record(Storm storm, float seconds)
    {
        var frames = new List<(float, float, int)>();
        // Starts all false, so a sound already playing after the first frame counts as started.
        var was = new bool[storm.Sounds.Length];
        // The cast drops a last partial frame.
        int n = (int)(seconds / Host.FrameStep);
        for (int f = 0; f < n; f++)
        {
            Host.RunFrame();
            int started = -1;
            for (int i = 0; i < was.Length; i++)
            {
                bool playing = storm.Sounds[i].IsPlaying;
                // Only the change from silent to playing counts. If two sounds began in one frame,
                // the higher index would be recorded.
                if (playing && !was[i])
                    started = i;
                was[i] = playing;
            }
            frames.Add((Shader.GetGlobalFloat(Overbright), storm.Light.Intensity, started));
        }
        return frames;
    }

    [Fact]
    public void FlashesFlickerAboutASecondDecayQuicklyAndComeTwoToFourSecondsApartWithThunderInTurn()
    {
        var storm = Build();
        var frames = Record(storm, 60f);
        float dt = Host.FrameStep;

        var starts = new List<int>();
        var order = new List<int>();
        for (int f = 0; f < frames.Count; f++)
        {
            var (value, intensity, sound) = frames[f];
            Assert.InRange(value, 0f, 2f);
            // The light rests at 1 and rises by the same amount as the shader value.
            Assert.Equal(1f + value, intensity, 5);
            if (sound >= 0)
            {
                starts.Add(f);
                order.Add(sound);
            }
        }
        // The first flash comes within 4 s and the others at most 5.4 s apart, so the tenth falls
        // by 4 + 9 × 5.4 = 52.6 s, inside the minute.
        Assert.True(starts.Count >= 10);
        // Thunder goes round the list in order: 0, 1, 2, 0 and so on.
        for (int i = 0; i < order.Count; i++)
            Assert.Equal(i % 3, order[i]);
        Assert.InRange(starts[0] * dt, 2f - dt, 4f + dt);

        // Stops one short, because the recording may end during the last flash or its rest.
        for (int i = 0; i + 1 < starts.Count; i++)
        {
            int last_lit = -1;
            for (int f = starts[i]; f < starts[i + 1]; f++)
            {
                // Flicker may drop to zero within a flash, so the search runs on to the next start
                // and keeps the last lit frame.
                if (frames[f].value > 0f)
                    last_lit = f;
            }
            Assert.True(last_lit >= 0);
            // At most 1.2 s of flicker and 0.2 s of decay, then a rest of 2 to 4 s.
            Assert.InRange((last_lit - starts[i]) * dt, 0f, 1.4f + dt);
            Assert.InRange((starts[i + 1] - last_lit) * dt, 2f - dt, 4f + 2 * dt);
            // The longest gap is 1.2 + 0.2 + 4 = 5.4 s. The shortest, 2.8 s, is a rest of 2 s
            // after 0.8 s of flash. The frame steps allow for rounding to whole frames.
            Assert.InRange((starts[i + 1] - starts[i]) * dt, 2.8f - dt, 5.4f + 2 * dt);
        }
    }

    [Fact]
    public void FlashesAreSilentWithAMutedListenerOrWithoutSounds()
    {
        AudioListener.Volume = 0f;
        var muted = Build();
        var frames = Record(muted, 20f);
        Assert.DoesNotContain(frames, f => f.sound >= 0);
        // Muting removes the thunder only; the flashes go on.
        Assert.Contains(frames, f => f.value > 0.5f);

        AudioListener.Volume = 1f;
        // An empty sound list must not stop the flashes either.
        var silent = Build(0);
        Assert.Contains(Record(silent, 20f), f => f.value > 0.5f);
    }

    [Fact]
    public void SwitchedOffMidFlashTheLightRestsAndSwitchedOnTheFlashesReturn()
    {
        var storm = Build();
        // An intensity above 1.5 means a flash value above 0.5, so the effect is switched off
        // while lit.
        Host.RunUntil(() => storm.Light.Intensity > 1.5f, 600);
        storm.Effect.SceneObject.SetActive(false);
        // No frame has run since the switch, so the disable itself must reset the light.
        Assert.Equal(1f, storm.Light.Intensity);
        // Ten seconds is longer than the longest gap between flashes, so one still running would
        // have shown.
        Host.RunSeconds(10f);
        Assert.Equal(1f, storm.Light.Intensity);

        storm.Effect.SceneObject.SetActive(true);
        // Switching on clears the shader value at once, before the first frame.
        Assert.Equal(0f, Shader.GetGlobalFloat(Overbright));
        var frames = Record(storm, 10f);
        Assert.Contains(frames, f => f.value > 0.5f);
        Assert.Contains(frames, f => f.sound >= 0);
    }

    [Fact]
    public void BoltVectorsMatchTheTableAndOnlyTheTimedOnesMove()
    {
        var material = new Material("bolt");
        material.SetColor("_Color", new Color(0.5f, 0.7f, 1f, 1f));
        material.SetFloat("_NoiseMotionRate", 2f);
        material.SetFloat("_NoiseFrequency", 3f);
        material.SetFloat("_NoiseScale", 0.5f);
        material.SetFloat("_MotionRateGlobal", 1f);
        var bolt = new SceneObject("bolt");
        bolt.AddComponent<MeshRenderer>(r => r.SharedMaterial = material);
        var settings = bolt.AddComponent<LightningSettings>();
        Host.RunFrames(2);
        Assert.True(settings.shouldExecute);
        Assert.Equal(new Color(0.5f, 0.7f, 1f, 1f), settings.color);

        // The first group depends only on the noise settings, the second also on time, so it has
        // to differ after each frame.
        var constant = new[] { "MultiplyMy2", "MultiplyMy3", "MultiplyMy5" };
        var timed = new[] { "MultiplyMy1", "MultiplyMy4", "MultiplyMy6" };
        for (int f = 0; f < 20; f++)
        {
            // The last digit of a name gives its place here: MultiplyMy4 is at index 3.
            var before = new Vector4[6];
            for (int i = 0; i < 6; i++)
                before[i] = material.GetVector("MultiplyMy" + (i + 1));
            Host.RunFrame();
            foreach (var name in constant)
                Assert.Equal(before[name[^1] - '1'], material.GetVector(name));
            foreach (var name in timed)
                Assert.NotEqual(before[name[^1] - '1'], material.GetVector(name));
        }

        // Worked by hand at t = 10 s with m = 2, f = 3, s = 0.5, g = 1: T = 0.5 × 25 = 12.5,
        // A = 12.5 + (14 + 37) × 8.93 = 467.93, L = lerp(0.5, 1, 0.5 × 0.0375) = 0.509375.
        LightningSettings.SetVectors(material, 10f, 1f, 2f, 3f, 0.5f);
        AssertVector(new Vector4(140.379f, 140.379f, -98.35889f, 2807.58f), material.GetVector("MultiplyMy1"));
        // This vector is the frequency times fixed factors, such as 8.567 × 3 = 25.701. The
        // animated bolt test relies on the same four factors.
        AssertVector(new Vector4(25.701f, 279.45f, 75.93f, 579.5277f), material.GetVector("MultiplyMy2"));
        AssertVector(new Vector4(2.5f, 0.25f, 0.75f, 0.125f), material.GetVector("MultiplyMy3"));
        AssertVector(new Vector4(240.60416f, 179.26044f, 2543.19631f, -100.87987f), material.GetVector("MultiplyMy4"));
        AssertVector(new Vector4(21.213f, 238.599f, 538.5951f, 69.2751f), material.GetVector("MultiplyMy5"));
        AssertVector(new Vector4(1.2734375f, 0.25f, 0.125f, 1.259375f), material.GetVector("MultiplyMy6"));
    }

    [Fact]
    public void AnAnimatedBoltTakesItsNoiseFromTheMaterialItIsDrawnWith()
    {
        var material = new Material("bolt");
        material.SetFloat("_NoiseMotionRate", 2f);
        material.SetFloat("_NoiseFrequency", 3f);
        material.SetFloat("_NoiseScale", 0.5f);
        material.SetFloat("_MotionRateGlobal", 1f);
        var bolt = new SceneObject("bolt");
        var renderer = bolt.AddComponent<MeshRenderer>(r => r.SharedMaterial = material);
        var settings = bolt.AddComponent<LightningSettings>();
        Host.RunFrames(2);

        // The clip writes the renderer's own copy: from then on the bolt is drawn with it.
        var clip = new AnimationClip("bolt_pulse") { WrapMode = WrapMode.Loop };
        // Rises from 4 to 8 over a second and repeats, so it is about 6 after half a second.
        clip.SetCurve("", typeof(Material), "_NoiseFrequency", AnimationCurve.Linear(0f, 4f, 1f, 8f));
        bolt.AddComponent<Animation>(a => a.PlayAutomatically = false).AddClip(clip, clip.Name);
        bolt.GetComponent<Animation>()!.Play(clip.Name);
        Host.RunSeconds(0.5f);
        // Fetched again because the animation has put a copy in the renderer; the first material
        // is no longer the one drawn.
        var drawn = renderer.SharedMaterial!;
        Assert.NotSame(material, drawn);

        // Read in the frame's update, before this frame's animation step: last frame's value.
        float f = settings.frequency;
        // The range leaves room for the frame or so by which the component trails the clip.
        Assert.InRange(f, 5f, 7f);
        AssertVector(new Vector4(8.567f * f, 93.15f * f, 25.31f * f, 193.1759f * f), drawn.GetVector("MultiplyMy2"));
        // The curve is still rising, so one more frame must change the vector. A component that
        // had cached its first frequency would fail here.
        var before = drawn.GetVector("MultiplyMy2");
        Host.RunFrame();
        Assert.NotEqual(before, drawn.GetVector("MultiplyMy2"));
    }

    private static void AssertVector(Vector4 expected, Vector4 actual)
    {
        // Compares each component with an absolute tolerance of 0.02, as the values reach into the
        // thousands, where float rounding shows.
        for (int i = 0; i < 4; i++)
            Assert.Equal(expected[i], actual[i], 0.02f);
    }

    [Fact]
    public void ABurningObjectHandsItsFireCentreAndRadiusToItsMaterialsEachFrame()
    {
        var flame = new Material("flame");
        var embers = new Material("embers");
        var house = new SceneObject("house");
        house.Transform.Position = new Vector3(3f, 4f, 5f);
        // The null between the two materials must be skipped. Checking one value on each side of
        // it shows that both are reached.
        house.AddComponent<BurningMaterial>(b => { b.fire_radius = 7.5f; b.burning_materials = [flame, null, embers]; });
        Host.RunFrame();
        // The radius arrives under the name _Fire_Offset.
        Assert.Equal(7.5f, flame.GetFloat("_Fire_Offset"));
        // The centre is the object's world position with w set to 0.
        Assert.Equal(new Vector4(3f, 4f, 5f, 0f), embers.GetVector("_Fire_Center"));

        // Moving the object shows that the centre is sent again each frame, not just once at the
        // start.
        house.Transform.Position = new Vector3(-1f, 0f, 2f);
        Host.RunFrame();
        Assert.Equal(new Vector4(-1f, 0f, 2f, 0f), flame.GetVector("_Fire_Center"));
    }
}
