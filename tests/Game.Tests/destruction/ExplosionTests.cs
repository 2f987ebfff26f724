/*
 * Exercises explosion effects through the prefab cache in ExplosionBase and through OnExplosion.
 * Most tests describe an effect with Template, turn it into a playable instance with Share, play
 * it, then step simulated time with Host and look at which lights, particles, sounds or wind zones
 * are on. Instanced particle entries are checked by counting clones by name, while moved and
 * in-place entries are read from the instance's own children. The cache lists and their counter
 * are static, so the slot numbers and counts expected here rely on each test starting with an
 * empty cache.
 */
namespace Game.Tests;

public class ExplosionTests : GameTest
{
    /// <summary>
    /// Builds one particle entry as a child of the effect. Equal minimum and maximum values take
    /// the randomness out, so a burst is exactly 3 particles and lifetimes are exactly the given
    /// energy. Emission starts off, so any particle or emitting flag seen later comes from a play.
    /// </summary>
    private static SceneObject Particle(string name, SceneObject parent, float energy = 1f)
    {
        var p = SceneObject.CreateTemplate(name);
        p.Transform.SetParent(parent.Transform, false);
        p.AddComponent<ParticleEmitter>(e =>
        {
            e.Emitting = false;
            e.MinEmission = e.MaxEmission = 3f;
            e.MinEnergy = e.MaxEnergy = energy;
        });
        return p;
    }

    /// <summary>
    /// The configure callback receives both the component and its owner, because entries and lights
    /// have to be parented to the owner. It runs inside AddComponent, so the effect is fully set up
    /// before anyone can ask for an instance of it.
    /// </summary>
    private static explosion Template(Action<explosion, SceneObject> configure)
    {
        var go = SceneObject.CreateTemplate("boom", false);
        return go.AddComponent<explosion>(e => configure(e, go));
    }

    /// <summary>
    /// Answers the cached instance while the cache has room and a separate clone once it is full.
    /// The null-forgiving mark holds because a null answer is expected only for a null template,
    /// which these tests never pass here.
    /// </summary>
    private static explosion Share(explosion template) => (explosion)ExplosionBase.CreatePrefabInstance(template)!;

    /// <summary>
    /// Matches on the "(Clone)" suffix, so only entries spawned by a play are counted. The children
    /// of an instance keep their plain names and stay out: the moved-mode test expects 0 here while
    /// its own particle has been playing.
    /// </summary>
    private static int CountClones(string name)
    {
        int n = 0;
        foreach (var e in EngineObject.FindObjectsOfType<ParticleEmitter>())
        {
            if (e.SceneObject.Name == name + "(Clone)")
                n++;
        }
        return n;
    }

    [Fact]
    public void HoldersShareOneInstanceAndALiveEffectAnswersItself()
    {
        var template = Template((_, _) => { });
        var a = ExplosionBase.CreatePrefabInstance(template);
        // The same template asked for twice must answer one object and raise the counter once,
        // which is why 1 and not 2 is expected below.
        var b = ExplosionBase.CreatePrefabInstance(template);
        Assert.NotNull(a);
        Assert.Same(a, b);
        Assert.NotSame(template, a);
        Assert.True(a!.SceneObject.ActiveInHierarchy);
        Assert.Equal(1, ExplosionBase.s_explosion_instances_cnt);

        // An effect already living in the scene is no template, so it comes back as itself instead
        // of being cloned. A null argument gives null rather than an exception.
        var live = new SceneObject("live").AddComponent<explosion>();
        Assert.Same(live, ExplosionBase.CreatePrefabInstance(live));
        Assert.Null(ExplosionBase.CreatePrefabInstance(null));
    }

    [Fact]
    public void DestroyedInstanceFreesItsSlotForTheNextTemplate()
    {
        var first = Share(Template((_, _) => { }));
        var second = Share(Template((_, _) => { }));
        EngineObject.Destroy(first.SceneObject);
        // The slots are read only after a frame has run, so that the destruction has taken effect.
        // Both lists must be cleared at the same index, since instance and prefab are paired by
        // slot.
        Host.RunFrames(1);
        Assert.Null(ExplosionBase.s_explosion_instance_list[0]);
        Assert.Null(ExplosionBase.s_explosion_prefab_list[0]);

        // The new template takes the freed slot 0 while the second stays in slot 1, so the counter
        // reads 2 after three templates, not 3.
        var third = Share(Template((_, _) => { }));
        Assert.Same(third, ExplosionBase.s_explosion_instance_list[0]);
        Assert.Same(second, ExplosionBase.s_explosion_instance_list[1]);
        Assert.Equal(2, ExplosionBase.s_explosion_instances_cnt);
    }

    [Fact]
    public void FullCacheStillAnswersWorkingClonesThatAreNotShared()
    {
        // Each turn makes a new template, because repeating one would only answer the same slot
        // again and never fill the cache.
        for (int i = 0; i < ExplosionBase.MaxCachedInstances; i++)
            Share(Template((_, _) => { }));
        Assert.Equal(100, ExplosionBase.s_explosion_instances_cnt);

        // This is the 101st template. It finds no slot, so two requests give two different clones
        // and the counter stays at 100. The play afterwards shows that such a clone still works
        // like a cached one.
        var extra = Template((e, go) => e.particle_1 = Particle("spark", go));
        var a = Share(extra);
        var b = Share(extra);
        Assert.NotSame(a, b);
        Assert.Equal(100, ExplosionBase.s_explosion_instances_cnt);
        a.OnExplosion(new Vector3(1f, 2f, 3f));
        Assert.Equal(1, CountClones("spark"));
    }

    [Fact]
    public void CloneMadeWhilePersistentSceneLoadsSurvivesASceneLoadAndResetStopsPlays()
    {
        // Whether an instance outlives a scene load depends on this flag at the moment the
        // instance is made. It must therefore be on for the first Share and off again before the
        // second.
        globals.s_loading_static_player_data = true;
        var light = new Func<explosion, SceneObject, Light>((e, go) =>
        {
            var l = SceneObject.CreateTemplate("light").AddComponent<Light>();
            l.Transform.SetParent(go.Transform, false);
            return l;
        });
        var kept = Share(Template((e, go) =>
        {
            e.particle_1 = Particle("spark", go);
            // The one-second delay keeps the smoke entry pending, so the reset below has a running
            // play to cut short.
            e.particle_delay_2 = 1f;
            e.particle_2 = Particle("smoke", go);
            e.explosion_light = light(e, go);
            e.explosion_light_pool_cnt = 1;
        }));
        globals.s_loading_static_player_data = false;
        var level = Share(Template((_, _) => { }));

        kept.OnExplosion(Vector3.zero);
        Assert.True(kept.CurrentLight!.Enabled);
        // The reset switches the pooled light off and ends the play. Smoke was due at 1 s, so
        // finding none after 1.5 s shows that the sequence really stopped and was not merely
        // hidden.
        ExplosionBase.ClearStaticData();
        Assert.False(kept.LightPool[0]!.Enabled);
        Host.RunSeconds(1.5f);
        Assert.Equal(0, CountClones("smoke"));

        Host.RequireModule<SceneCatalogue>().Register("next", _ => new SceneObject("next_root"));
        Scenes.Load("next");
        Host.RunFrames(2);
        // These two go through the object's conversion to bool, which is false for a destroyed
        // object even though the C# reference is still set. A plain null check would not tell the
        // two instances apart.
        Assert.True(kept);
        Assert.False(level);
        Assert.Same(kept, ExplosionBase.s_explosion_instance_list[0]);
        Assert.Null(ExplosionBase.s_explosion_instance_list[1]);
    }

    [Fact]
    public void EntriesFollowTheirDelaysAndOverlappingPlaysKeepTheirOwnSequence()
    {
        var fx = Share(Template((e, go) =>
        {
            e.particle_1 = Particle("p1", go);
            e.particle_2 = Particle("p2", go);
            e.particle_3 = Particle("p3", go);
            e.particle_4 = Particle("p4", go);
            // Each delay counts from the entry before it. Entry 2 comes at 0.5 s and entry 3 at
            // 0.5 + 0.5 = 1 s. Entry 4 has no delay set and appears together with entry 3.
            e.particle_delay_2 = 0.5f;
            e.particle_delay_3 = 0.5f;
            var l = SceneObject.CreateTemplate("light").AddComponent<Light>();
            l.Transform.SetParent(go.Transform, false);
            e.explosion_light = l;
            e.explosion_light_pool_cnt = 2;
        }));

        fx.OnExplosion(Vector3.zero);
        Assert.Equal([1, 0, 0, 0], Counts());
        Assert.True(fx.LightPool[0]!.Enabled);
        // The plays start at 0 and 0.2 s. First play: entry 2 at 0.5, entries 3 and 4 at 1.0.
        // Second play: 0.7 and 1.2. The checks fall at 0.55, 0.75, 1.05 and 1.25 s, one just after
        // each of these moments, so a play that restarted or swallowed the other would show a
        // wrong count.
        Host.RunSeconds(0.2f);
        fx.OnExplosion(new Vector3(10f, 0f, 0f));
        Assert.Equal([2, 0, 0, 0], Counts());
        // The second play takes the next light of the pool and so leaves the first play's light
        // alone.
        Assert.True(fx.LightPool[1]!.Enabled);
        Host.RunSeconds(0.35f);
        Assert.Equal([2, 1, 0, 0], Counts());
        Host.RunSeconds(0.2f);
        Assert.Equal([2, 2, 0, 0], Counts());
        Host.RunSeconds(0.3f);
        Assert.Equal([2, 2, 1, 1], Counts());
        Host.RunSeconds(0.2f);
        Assert.Equal([2, 2, 2, 2], Counts());
        // A further second must add nothing, which shows that each sequence ends after its last
        // entry.
        Host.RunSeconds(1f);
        Assert.Equal([2, 2, 2, 2], Counts());

        static int[] Counts() => [CountClones("p1"), CountClones("p2"), CountClones("p3"), CountClones("p4")];
    }

    [Fact]
    public void LightPoolTurnsOverAndEachLightGoesOffAfterItsClip()
    {
        var fx = Share(Template((e, go) =>
        {
            var lo = SceneObject.CreateTemplate("light");
            lo.Transform.SetParent(go.Transform, false);
            var l = lo.AddComponent<Light>();
            var clip = new AnimationClip("flash");
            // The curve's last key is at 0.5 s, which makes the clip half a second long. The off
            // times checked below follow from that.
            clip.SetCurve("", typeof(Light), "Intensity", AnimationCurve.Linear(0f, 1f, 0.5f, 0f));
            lo.AddComponent<Animation>(a => a.Clip = clip);
            e.explosion_light = l;
            e.explosion_light_pool_cnt = 3;
            e.explosion_light_offset_y = 2f;
        }));
        Assert.Equal(3, fx.LightPool.Count);
        // Four plays over three lights use slots 0, 1, 2 and then 0 again. Light 0 therefore ends
        // at the last play's x = 3, raised by the offset of 2.
        for (int i = 0; i < 4; i++)
            fx.OnExplosion(new Vector3(i, 0f, 0f));
        Assert.Same(fx.LightPool[0], fx.CurrentLight);
        Assert.Equal(new Vector3(3f, 2f, 0f), fx.LightPool[0]!.Transform.Position);
        // Light 1 was used by one play only, so its timing is not mixed with a second one. It is
        // still on at 0.55 s and off by 0.65 s, shortly after its 0.5 s clip has run out.
        Host.RunSeconds(0.55f);
        Assert.True(fx.LightPool[1]!.Enabled);
        Host.RunSeconds(0.1f);
        Assert.False(fx.LightPool[1]!.Enabled);
    }

    [Fact]
    public void FrozenLightSitsTowardTheCameraAndALightOnTheEffectItselfIsNotPooled()
    {
        var cam = new SceneObject("camera");
        // A turn of 90 degrees about y makes the camera look along +x, so an offset toward the
        // camera shows up on the x axis alone.
        cam.Transform.Rotation = Quaternion.Euler(0f, 90f, 0f);
        camera_movement.s_camera_transform = cam.Transform;
        var fx = Share(Template((e, go) =>
        {
            var l = SceneObject.CreateTemplate("light").AddComponent<Light>();
            l.Transform.SetParent(go.Transform, false);
            e.explosion_light = l;
            e.freeze_light = true;
            e.explosion_light_offset_y = 2f;
        }));
        // With freeze_light the offset is taken back along the view instead of upward: 10 - 2 = 8
        // on x. The light also takes the camera's yaw of 90 degrees.
        fx.OnExplosion(new Vector3(10f, 0f, 0f));
        var pos = fx.CurrentLight!.Transform.Position;
        Assert.Equal(8f, pos.x, 3);
        Assert.Equal(0f, pos.z, 3);
        Assert.Equal(90f, fx.CurrentLight.Transform.EulerAngles.y, 2);

        // Here the light sits on the effect's own object instead of on a child. The requested
        // count of 5 is then ignored and the pool holds that single light.
        var self = Share(Template((e, go) => { e.explosion_light = go.AddComponent<Light>(); e.explosion_light_pool_cnt = 5; }));
        Assert.Single(self.LightPool);
    }

    [Fact]
    public void SoundSpacingSilencesAPlayButNotItsParticles()
    {
        var voice = new SceneObject("voice").AddComponent<AudioSource>(a => a.Clip = AudioClip.Create("boom", 4410, 1, 44100));
        var fx = Share(Template((e, go) =>
        {
            e.particle_1 = Particle("p1", go);
            e.sound_1 = voice;
            e.delay_between_sounds = 1f;
            e.randomize_pitch_1 = 0.1f;
        }));
        // Sounds play on the sound manager's pooled voices: each play takes the next voice.
        SoundManagerVek.CreateInstance();
        // The spacing counts from the level's start, so the first second is silent.
        Host.RunSeconds(1.1f);
        fx.OnExplosion(Vector3.zero);
        var first = SoundManagerVek.s_audio_source;
        Assert.NotNull(first);
        Assert.Same(voice.Clip, first!.Clip);
        Assert.InRange(first.Pitch, 0.9f, 1.1f);
        // The voice index moves on with each sound played, so an unchanged index is the proof of
        // silence. The 0.1 pitch spread explains the accepted range of 0.9 to 1.1 above.
        int taken = SoundManagerVek.s_audio_source_ix;
        // The plays come at about 1.1, 1.6 and 2.2 s with a spacing of 1 s. The second is silent.
        // The third is heard although it follows the second by only 0.6 s, because the spacing
        // runs from the last play that sounded.
        Host.RunSeconds(0.5f);
        fx.OnExplosion(Vector3.zero);
        Assert.Equal(2, CountClones("p1"));
        Assert.Equal(taken, SoundManagerVek.s_audio_source_ix);
        Host.RunSeconds(0.6f);
        fx.OnExplosion(Vector3.zero);
        Assert.NotEqual(taken, SoundManagerVek.s_audio_source_ix);
        Assert.NotSame(first, SoundManagerVek.s_audio_source);
    }

    [Fact]
    public void MovedModeKeepsParticlesOnUntilMaxEnergyAfterTheLastPlay()
    {
        SceneObject? p1 = null;
        var fx = Share(Template((e, go) =>
        {
            e.particle_instanced = false;
            e.particle_set_pos = true;
            e.particle_1 = Particle("p1", go, energy: 0.5f);
        }));
        // The particle made in the callback belongs to the template, so the instance's own copy
        // has to be fetched from its first child.
        p1 = fx.SceneObject.Transform.GetChild(0).SceneObject;
        // An entry energy of 0.5 s gives 1.5 s here, and this is how long the particles stay on
        // after a play.
        Assert.Equal(1.5f, fx.MaxEnergy, 3);
        Assert.False(p1.ActiveSelf);

        fx.OnExplosion(new Vector3(5f, 0f, 0f));
        Assert.True(p1.ActiveSelf);
        Assert.Equal(new Vector3(5f, 0f, 0f), p1.Transform.Position);
        Assert.Equal(3, p1.GetComponent<ParticleEmitter>()!.ParticleCount);
        Host.RunSeconds(0.5f);
        // The second play at 0.5 s restarts the countdown, which then ends at 0.5 + 1.5 = 2 s. The
        // entry is still on at 1.9 s, where the first countdown would have ended it at 1.5 s, and
        // is off at 2.1 s.
        fx.OnExplosion(new Vector3(7f, 0f, 0f));
        Assert.Equal(7f, p1.Transform.Position.x);
        Host.RunSeconds(1.4f);
        Assert.True(p1.ActiveSelf);
        Host.RunSeconds(0.2f);
        Assert.False(p1.ActiveSelf);
        // This mode moves the instance's own entry to the blast, so no clone may appear.
        Assert.Equal(0, CountClones("p1"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void MovedModeCountdownCutByAResetOrADisableDoesNotLeaveTheParticlesOnForGood(bool disable)
    {
        var fx = Share(Template((e, go) =>
        {
            e.particle_instanced = false;
            e.particle_set_pos = true;
            e.particle_1 = Particle("p1", go, energy: 0.5f);
        }));
        var p1 = fx.SceneObject.Transform.GetChild(0).SceneObject;
        fx.OnExplosion(new Vector3(5f, 0f, 0f));
        Host.RunSeconds(0.5f);
        // Both branches strike at 0.5 s, while the 1.5 s countdown is still running, so nothing is
        // left to switch the particles off.
        if (disable)
        {
            fx.SceneObject.SetActive(false);
            fx.SceneObject.SetActive(true);
        }
        else
            ExplosionBase.ClearStaticData();
        Host.RunSeconds(0.5f);
        // The next play starts a countdown of its own, which switches the particles off again.
        fx.OnExplosion(new Vector3(7f, 0f, 0f));
        Assert.True(p1.ActiveSelf);
        // The new countdown needs 1.5 s, and 1.7 s leaves a margin. If the effect still believed
        // the cut countdown to be running, it would start none and the particles would stay on.
        Host.RunSeconds(1.7f);
        Assert.False(p1.ActiveSelf);
    }

    [Fact]
    public void InPlaceModeBurstsTheFirstEntryAndSwitchesTheOthersOn()
    {
        var fx = Share(Template((e, go) =>
        {
            e.particle_instanced = false;
            e.particle_1 = Particle("p1", go);
            e.particle_2 = Particle("p2", go);
        }));
        var first = fx.Transform.GetChild(0).SceneObject.GetComponent<ParticleEmitter>()!;
        var second = fx.Transform.GetChild(1).SceneObject.GetComponent<ParticleEmitter>()!;
        Assert.True(first.SceneObject.ActiveSelf);
        // Without instancing or moving, the entries stay where they are, so x remains 0 although
        // the play is at 9. The first entry emits one burst of 3 and its Emitting stays false,
        // while the second is switched to steady emission.
        fx.OnExplosion(new Vector3(9f, 0f, 0f));
        Assert.Equal(3, first.ParticleCount);
        Assert.False(first.Emitting);
        Assert.True(second.Emitting);
        Assert.Equal(0f, first.Transform.Position.x);
        Assert.Equal(0, CountClones("p1"));
    }

    [Fact]
    public void InstancedClonesFollowTheTransformTheyArePlayedOn()
    {
        var fx = Share(Template((e, go) => { e.particle_1 = Particle("p1", go); e.particle_offset_y_1 = 2f; }));
        var wreck = new SceneObject("wreck");
        wreck.Transform.Position = new Vector3(4f, 0f, 0f);
        fx.OnExplosion(wreck.Transform);
        // The wreck has no children of its own, so child 0 can only be the clone attached by the
        // play. Its position is the wreck's x = 4 plus the entry's height offset of 2.
        var clone = wreck.Transform.GetChild(0).SceneObject;
        Assert.True(clone.ActiveSelf);
        Assert.True(clone.GetComponent<ParticleEmitter>()!.Emitting);
        Assert.Equal(new Vector3(4f, 2f, 0f), clone.Transform.Position);
        Assert.True(fx.IsInstanced());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PlayWithRotationMovesTheEffectOnlyWithTheFlag(bool setRot)
    {
        // The flag decides whether the effect's own transform takes the position and rotation of
        // the play. Without it both stay at their starting values.
        var fx = Share(Template((e, _) => e.particle_set_rot = setRot));
        var rot = Quaternion.Euler(0f, 90f, 0f);
        fx.OnExplosion(new Vector3(3f, 4f, 5f), rot);
        Assert.Equal(setRot ? new Vector3(3f, 4f, 5f) : Vector3.zero, fx.Transform.Position);
        Assert.Equal(setRot ? 90f : 0f, fx.Transform.EulerAngles.y, 2);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void GustsRiseAndFallOrLastAttackPlusTwoSeconds(bool curve)
    {
        var wind = new SceneObject("wind").AddComponent<WindZonesManager>();
        var tree = new SceneObject("tree") { Layer = WindZonesManager.TreeLayer };
        // The tree stands 5 units out, inside the zone's radius of 10.
        tree.Transform.Position = new Vector3(5f, 0f, 0f);
        tree.AddComponent<SphereCollider>();
        tree.AddComponent<MeshRenderer>();
        var fx = Share(Template((e, _) =>
        {
            e.wind_zone_radius = 10f;
            e.wind_zone_intensity = 2f;
            e.wind_zone_attack_time = 0.5f;
            e.wind_zone_decay_time = 0.5f;
            e.wind_zone_use_explosion_curve = curve;
        }));
        Host.RunFrames(2);
        fx.OnExplosion(Vector3.zero);
        Assert.Equal(1, OpenZones(wind));
        // Without the curve the gust lasts attack plus decay, 0.5 + 0.5 = 1 s, and is closed at
        // 1.1 s. With it the gust lasts attack plus two seconds, 2.5 s, so it is open at 1.1 s and
        // closed at 2.6 s.
        Host.RunSeconds(1.1f);
        Assert.Equal(curve ? 1 : 0, OpenZones(wind));
        Host.RunSeconds(1.5f);
        Assert.Equal(0, OpenZones(wind));
        Assert.False(LogLines.Contains(explosion.MissingWindZonesText));
        Assert.Equal(1, explosion.s_wind_zone_id);
    }

    /// <summary>
    /// A sender of -1 marks a free slot in the manager's zone data, so the other slots are the
    /// gusts still blowing.
    /// </summary>
    private static int OpenZones(WindZonesManager _wind) => _wind.m_wind_zone_data.Count(z => z.m_sender != -1);

    [Fact]
    public void MissingWindManagerIsLogged()
    {
        // Radius and intensity are both set so that the play asks for a gust, but this scene has
        // no manager to take it. The play must log the text and not throw.
        var fx = Share(Template((e, _) => { e.wind_zone_radius = 1f; e.wind_zone_intensity = 1f; }));
        fx.OnExplosion(Vector3.zero);
        Assert.True(LogLines.Contains(explosion.MissingWindZonesText));
    }

    [Fact]
    public void RandomListPlaysOneMember()
    {
        var members = new explosion[3];
        for (int i = 0; i < 3; i++)
        {
            // A for loop's variable is shared by the lambdas made in it, so each one gets its own
            // copy of the number.
            int k = i;
            members[i] = Template((e, go) => e.particle_1 = Particle("m" + k, go));
        }
        var list = new SceneObject("list").AddComponent<ExplosionRandomList>(l => l.explosion_list = [members[0], members[1], members[2]]);
        var seen = new HashSet<ExplosionBase>();
        // With even picks among three members, the chance that 30 plays miss one of them is about
        // 3 * (2/3)^30, or roughly 1 in 64,000.
        for (int i = 0; i < 30; i++)
        {
            list.OnExplosion(Vector3.zero);
            seen.Add(list.LastPicked!);
        }
        Assert.Equal(3, seen.Count);
        // The clones add up to 30 only if each play sets off exactly one member.
        Assert.Equal(30, CountClones("m0") + CountClones("m1") + CountClones("m2"));
        // The list plays instances made from its members, so the templates themselves must never
        // be picked.
        Assert.DoesNotContain(members[0], seen);
    }
}
