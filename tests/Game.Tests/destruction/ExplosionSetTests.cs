/*
 * Checks how ExplosionSetList and ExplosionSet choose and place the effects of a hit or crash: the
 * set for a kind of target, the explosion for the collider struck, and the hit sounds, sparks,
 * lights and falling-plane voices. The tests build small scenes through the Probe, Voice and
 * MakeList helpers, call the code directly and read the result back from components and static
 * fields. ExplosionSetList keeps much of its state in statics such as s_instance, s_last_hit_point
 * and the custom light colour, so the order of calls inside a test matters.
 */
namespace Game.Tests;

public class ExplosionSetTests : GameTest
{
    /// <summary>Counts the plays it receives and where they were.</summary>
    private sealed class ProbeExplosion : ExplosionBase
    {
        public readonly List<Vector3> Plays = [];

        public override void OnExplosion(Vector3 pos) => Plays.Add(pos);
    }

    /// <summary>
    /// The object's name plays no part in the assertions; the probes are told apart by reference.
    /// </summary>
    private static ProbeExplosion Probe(string name) => new SceneObject(name).AddComponent<ProbeExplosion>();

    /// <summary>
    /// The clip holds five seconds of mono sound, long enough that a started voice still counts as
    /// playing when the assertions read it. PlayOnAwake is off so that IsPlaying can only turn true
    /// through a call under test.
    /// </summary>
    private static AudioSource Voice(string name) =>
        new SceneObject(name).AddComponent<AudioSource>(a =>
        {
            a.PlayOnAwake = false;
            a.Clip = AudioClip.Create(name, 44100 * 5, 1, 44100);
        });

    /// <summary>
    /// The list sits on a weapons object that GlobalPlayerData.weapons_instance also points to.
    /// That link lets a static lookup find the list after s_instance has been cleared, so both
    /// objects are needed.
    /// </summary>
    private ExplosionSetList MakeList(Action<ExplosionSetList> configure)
    {
        var weapons = new SceneObject("1_weapons");
        var list = weapons.AddComponent(configure);
        new SceneObject("player_data").AddComponent<GlobalPlayerData>(g => g.weapons_instance = weapons);
        return list;
    }

    [Fact]
    public void SetsAnswerByKindAndNoneWithoutTheWeaponsObject()
    {
        // With no list in the scene the lookup has to answer null rather than throw.
        Assert.Null(ExplosionSetList.GetExplosionSet(eExplosionSetType.EXPLOSION_SET_PLANE));

        var sets = new ExplosionSet[4];
        for (int i = 0; i < 4; i++)
            sets[i] = new SceneObject("set" + i).AddComponent<ExplosionSet>();
        MakeList(l =>
        {
            l.explosion_set_plane = sets[0];
            l.explosion_set_tank = sets[1];
            l.explosion_set_factory = sets[2];
            l.explosion_set_freezer = sets[3];
        });
        // Found lazily on the weapons object when nobody has asked yet.
        ExplosionSetList.s_instance = null;
        // The list exists by now, so this null comes from the kind itself and not from a missing
        // weapons object.
        Assert.Null(ExplosionSetList.GetExplosionSet(eExplosionSetType.EXPLOSION_SET_NONE));
        Assert.Same(sets[0], ExplosionSetList.GetExplosionSet(eExplosionSetType.EXPLOSION_SET_PLANE));
        Assert.Same(sets[1], ExplosionSetList.GetExplosionSet(eExplosionSetType.EXPLOSION_SET_TANK));
        Assert.Same(sets[2], ExplosionSetList.GetExplosionSet(eExplosionSetType.EXPLOSION_SET_FACTORY));
        Assert.Same(sets[3], ExplosionSetList.GetExplosionSet(eExplosionSetType.EXPLOSION_SET_FREEZER));
        // The lookups above started from a null s_instance, so a value here shows that the list
        // they found was cached.
        Assert.NotNull(ExplosionSetList.s_instance);
    }

    /// <summary>
    /// The last two rows cover the fallback: when the air or water effect is missing, the ground
    /// effect plays instead.
    /// </summary>
    [Theory]
    [InlineData("none", true, true, "air")]
    [InlineData("water", true, true, "water")]
    [InlineData("ground", true, true, "ground")]
    [InlineData("none", false, true, "ground")]
    [InlineData("water", true, false, "ground")]
    public void SetPicksTheEffectByTheColliderHit(string hit, bool withAir, bool withWater, string expected)
    {
        var air = Probe("air");
        var ground = Probe("ground");
        var water = Probe("water");
        var set = new SceneObject("set").AddComponent<ExplosionSet>(s =>
        {
            s.explosion_air = withAir ? air : null;
            s.explosion_ground = ground;
            s.explosion_water = withWater ? water : null;
        });
        Collider? other = null;
        if (hit != "none")
        {
            var surface = new SceneObject(hit) { Layer = hit == "water" ? ExplosionSet.WaterLayer : 0 };
            // The surface lies far from the plane in x and z, and at height -3, so the expected
            // position reveals which coordinates came from which object.
            surface.Transform.Position = new Vector3(100f, -3f, 100f);
            other = surface.AddComponent<BoxCollider>();
        }
        var plane = new SceneObject("plane");
        plane.Transform.Position = new Vector3(1f, 20f, 2f);

        set.PlayExplosion(plane, other, default);

        var played = expected switch { "air" => air, "water" => water, _ => ground };
        Assert.Single(played.Plays);
        // A water effect takes x and z from the plane and its height from the water: plane (1, 20,
        // 2) over water at -3 gives (1, -3, 2). The other cases use the plane's own position,
        // including water that fell back to the ground effect.
        Assert.Equal(expected == "water" ? new Vector3(1f, -3f, 2f) : new Vector3(1f, 20f, 2f), played.Plays[0]);
        // The sum over the three probes rules out a second effect playing beside the expected one.
        Assert.Equal(1, air.Plays.Count + ground.Plays.Count + water.Plays.Count);
    }

    [Fact]
    public void HitVoicesGoInTurnAndStaySilentAtZeroVolume()
    {
        var voices = new[] { Voice("h1"), Voice("h2"), Voice("h3") };
        var list = MakeList(l => l.hit_sounds = [voices[0], voices[1], voices[2]]);
        var order = new List<AudioSource?>();
        // Four plays over three voices make the turn wrap, so the fourth has to use voices[0]
        // again.
        for (int i = 0; i < 4; i++)
        {
            list.PlayHitSound();
            order.Add(ExplosionSetList.s_hit_audio_source);
            Assert.True(ExplosionSetList.s_hit_audio_source!.IsPlaying);
            Assert.InRange(ExplosionSetList.s_hit_audio_source.Pitch, 0.97f, 1.03f);
        }
        Assert.Equal([voices[0], voices[1], voices[2], voices[0]], order);

        // The long clips are still playing from the loop, so they are stopped first; otherwise the
        // silence check below would fail whatever PlayHitSound did.
        foreach (var v in voices)
            v.Stop();
        AudioListener.Volume = 0f;
        list.PlayHitSound();
        Assert.All(voices, v => Assert.False(v.IsPlaying));
    }

    [Fact]
    public void HitSparkLandsOnWholeOffsetsAboveTheTarget()
    {
        // Emitting is off, so the particle count at the end comes from the PlayHitParticle calls
        // alone.
        var spark = new SceneObject("spark").AddComponent<ParticleEmitter>(e => e.Emitting = false);
        var list = MakeList(l => l.hit_particle = spark);
        var target = new SceneObject("target").Transform;
        target.Position = new Vector3(10f, 1f, 20f);
        var xs = new HashSet<float>();
        for (int i = 0; i < 200; i++)
        {
            list.PlayHitParticle(target);
            var d = spark.Transform.Position - target.Position;
            Assert.Equal(5f, d.y, 4);
            Assert.InRange(d.x, -4f, 2f);
            Assert.InRange(d.z, -4f, 2f);
            Assert.Equal(MathF.Round(d.x), d.x, 4);
            xs.Add(MathF.Round(d.x));
        }
        // Whole offsets from -4 to 2 inclusive make seven values. With 200 draws, missing one of
        // them by chance is practically impossible if they are equally likely.
        Assert.Equal(7, xs.Count);
        Assert.Equal(200, spark.ParticleCount);
    }

    [Fact]
    public void HitLightUsesTheStoredPointOnceAndTheCustomColour()
    {
        var lights = new[] { new SceneObject("l1").AddComponent<Light>(l => l.Enabled = false), new SceneObject("l2").AddComponent<Light>(l => l.Enabled = false) };
        var list = MakeList(l =>
        {
            l.hit_lights = [lights[0], lights[1]];
            l.light_offset = new Vector3(9f, 2f, 3f);
            l.hit_light_color = Color.red;
        });
        var cam = new SceneObject("camera");
        camera_movement.s_camera_transform = cam.Transform;
        // The camera position is a static of its own, set apart from the transform, and the
        // projection further down depends on it.
        camera_movement.s_camera_pos = new Vector3(0f, 10f, 0f);
        var target = new SceneObject("target").Transform;
        target.Position = new Vector3(0f, 0f, 10f);

        list.PlayHitLight(target);
        Assert.True(lights[0].Enabled);
        // With no stored hit point the light goes to the target plus the y and z of light_offset:
        // (0, 0, 10) becomes (0, 2, 13). The x of 9 is there to show that it is not applied.
        Assert.Equal(new Vector3(0f, 2f, 13f), lights[0].Transform.Position);
        Assert.Equal(Color.red, lights[0].Color);

        // The camera's line through (0, 5, 5) crosses the target height at (0, 0, 10).
        ExplosionSetList.s_last_hit_point = new Vector3(2f, 5f, 5f);
        ExplosionSetList.s_use_custom_hit_light_color = true;
        ExplosionSetList.s_custom_hit_light_color = Color.green;
        list.PlayHitLight(target);
        // From the camera at (0, 10, 0) through the stored point (2, 5, 5), the line drops 5 for
        // each step of (2, -5, 5). Two steps reach the target height at (4, 0, 10), and the y and
        // z offsets then give (4, 2, 13).
        Assert.Equal(4f, lights[1].Transform.Position.x, 3);
        Assert.Equal(2f, lights[1].Transform.Position.y, 3);
        Assert.Equal(13f, lights[1].Transform.Position.z, 3);
        Assert.Equal(Color.green, lights[1].Color);
        // Zero stands for no stored point, so clearing it after use keeps a later hit from being
        // placed by an old one.
        Assert.Equal(Vector3.zero, ExplosionSetList.s_last_hit_point);

        Host.RunSeconds(0.1f);
        Assert.False(lights[0].Enabled);
        Assert.False(lights[1].Enabled);
    }

    [Fact]
    public void ThirdFallingPlaneIsSilentUntilOneLandsAndTheResetFreesTheVoices()
    {
        var voices = new[] { Voice("f1"), Voice("f2") };
        var lights = new[] { new SceneObject("l1").AddComponent<Light>() };
        var list = MakeList(l =>
        {
            l.falling_plane_sounds = [new FallingPlaneSoundInfo { audio_source = voices[0] }, new FallingPlaneSoundInfo { audio_source = voices[1] }];
            l.hit_lights = [lights[0]];
        });
        var planes = new[] { new SceneObject("p1"), new SceneObject("p2"), new SceneObject("p3") };
        list.PlayFallingPlaneSound(planes[0]);
        list.PlayFallingPlaneSound(planes[1]);
        Assert.Same(voices[1], ExplosionSetList.s_falling_plane_audio_source);
        Assert.InRange(voices[1].Pitch, 0.8f, 1.3f);
        list.PlayFallingPlaneSound(planes[2]);
        // The static still names the second voice, because both voices were held and the third
        // request was dropped.
        Assert.Same(voices[1], ExplosionSetList.s_falling_plane_audio_source);

        // Voices are released by the plane that holds them, so stopping planes[0] frees slot 0 for
        // planes[2].
        list.StopFallingPlaneSound(planes[0]);
        Assert.False(voices[0].IsPlaying);
        list.PlayFallingPlaneSound(planes[2]);
        Assert.Same(planes[2], list.falling_plane_sounds![0].sender);

        // A pooled plane put away without its ground hit lets its voice go.
        planes[1].SetActive(false);
        var p4 = new SceneObject("p4");
        list.PlayFallingPlaneSound(p4);
        Assert.Same(p4, list.falling_plane_sounds[1].sender);

        ExplosionSetList.s_last_hit_point = Vector3.one;
        ExplosionSetList.s_use_custom_hit_light_color = true;
        ExplosionSetList.ClearStaticData();
        // The reset drops the senders but does not stop the sound: voices[0], restarted for
        // planes[2], is still playing on the next line. The list itself stays registered in
        // s_instance.
        Assert.All(list.falling_plane_sounds, v => Assert.Null(v.sender));
        Assert.True(voices[0].IsPlaying);
        Assert.False(lights[0].Enabled);
        Assert.Equal(Vector3.zero, ExplosionSetList.s_last_hit_point);
        Assert.False(ExplosionSetList.s_use_custom_hit_light_color);
        Assert.Same(list, ExplosionSetList.s_instance);
    }

    [Fact]
    public void SetTemplatesAreSharedAndTheirEffectsToo()
    {
        var effect = SceneObject.CreateTemplate("boom").AddComponent<explosion>();
        var setTemplate = SceneObject.CreateTemplate("set").AddComponent<ExplosionSet>(s => s.explosion_ground = effect);
        var a = ExplosionSet.CreatePrefabInstance(setTemplate);
        var b = ExplosionSet.CreatePrefabInstance(setTemplate);
        Assert.Same(a, b);
        // The template's effect is swapped for an instance, and that is the same one ExplosionBase
        // hands out for this effect, so sets using one effect share it.
        Assert.NotSame(effect, a!.explosion_ground);
        Assert.Same(ExplosionBase.CreatePrefabInstance(effect), a.explosion_ground);
        // Two requests for one template leave the counter at 1, since the second reuses the first
        // instance.
        Assert.Equal(1, ExplosionSet.s_explosion_instances_cnt);
    }
}
