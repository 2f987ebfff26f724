/*
 * Checks what level events do to other objects when fired: play and stop animations, start
 * particle effects, glide an object to a pose and change parents, health, visibility or weapons.
 * Apart from the small events, which need just a bare player, the tests call BootLevel first so
 * that a running level drives time. An event is then set up through AddComponent, sent off with
 * Fire, and followed over frames. The helper classes stand in for the player and its plane to
 * record weapon switches, and let an event fire from inside an update.
 */
namespace Game.Tests.Level;

/// <summary>A plane model that notes the main-weapon switches the level events make.</summary>
public sealed class RecordingPlaneModel : PlayerPlaneModel
{
    /// <summary>
    /// Holds "on" and "off" in the order of the calls, so a test can check both which switch was
    /// made and that it was made once.
    /// </summary>
    public readonly List<string> Calls = new();

    /// <summary>
    /// Neither override calls the base method, so recording a switch has no other effect.
    /// </summary>
    public override void ActivateMainOrEventWeapon() => Calls.Add("on");

    public override void DeactivateMainOrEventWeapon() => Calls.Add("off");
}

/// <summary>A player whose flown model and exclusive-weapon state a test sets.</summary>
public sealed class WeaponTestPlayer : player_controller
{
    /// <summary>
    /// May stay null, which stands for a player without an active plane model.
    /// </summary>
    public PlayerPlaneModel? Model;
    public bool Exclusive;

    public override PlayerPlaneModel? GetActivePlaneModel() => Model;

    public override bool IsSomeExclusiveWeaponActive() => Exclusive;
}

/// <summary>Fires an object's events inside its next frame's update, where the level camera's triggers fire them.</summary>
public sealed class UpdateFirer : Behaviour
{
    /// <summary>
    /// The object to fire in the next update; null means there is nothing to do.
    /// </summary>
    public SceneObject? target;

    protected override void Update()
    {
        var t = target;
        // Cleared before the message goes out, so the events fire once and later updates do
        // nothing.
        target = null;
        t?.SendMessage("OnRunEvent");
    }
}

/// <summary>The object events fired on a running level: animations, particles, the pose glide and the small events.</summary>
public class ObjectEventTests : LevelTest
{
    private const float Step = 1f / FramesPerSecond;

    /// <summary>
    /// Set by BootLevel and null until then.
    /// </summary>
    private LevelFixture m_level = null!;

    /// <summary>
    /// Boots a level and gives it a frame before and after Resume, so events fire into a level that
    /// is already running and not into its start.
    /// </summary>
    private void BootLevel()
    {
        m_level = new LevelFixture();
        m_level.Boot(Host);
        Host.RunFrames(1);
        LevelFixture.Resume();
        Host.RunFrames(1);
    }

    /// <summary>
    /// Makes a clip that moves along x by one unit for each second of clip time, so the position
    /// equals the time. The default 20 s are longer than the end times used here.
    /// </summary>
    private static AnimationClip Clip(string name, float length = 20f)
    {
        var clip = new AnimationClip(name);
        clip.SetLocalPositionCurves("", AnimationCurve.Linear(0f, 0f, length, length), AnimationCurve.Constant(0f, length, 0f), AnimationCurve.Constant(0f, length, 0f));
        return clip;
    }

    /// <summary>
    /// Makes an animation that stays still until told to play. The clips go in under their own
    /// names and the first becomes the default; with no clips there is no default.
    /// </summary>
    private static Animation Animated(string name, params AnimationClip[] clips)
    {
        var anim = Make(name).AddComponent<Animation>(a => a.PlayAutomatically = false);
        foreach (var c in clips)
            anim.AddClip(c, c.Name);
        if (clips.Length > 0)
            anim.Clip = clips[0];
        return anim;
    }

    // Animations.

    [Theory]
    // speed, blend, end, start time, the clip time the ramp to rest starts at
    [InlineData(2f, 1f, 10f, 0f, 9f)]
    [InlineData(-1f, 2f, 3f, 10f, 4f)]
    [InlineData(1f, 0.5f, 5f, 2f, 4.75f)]
    public void AnimationRampsUpFromTheStartTimeAndComesToRestAtTheEndTime(float speed, float blend, float end, float start, float ramp_at)
    {
        // A linear ramp to rest covers half of speed times blend, so it has to begin that far
        // before the end time. Row one: 10 - 2 * 1 / 2 = 9. Row two runs backward from 10 to 3, so
        // its ramp starts above the end, at 3 + 1 = 4. Row three: 5 - 0.25 = 4.75.
        BootLevel();
        var clip = Clip("fly");
        var anim = Animated("plane", clip);
        var ev = Make("event").AddComponent<EventAnimation>(e =>
        {
            e.animation_play = anim;
            e.animation_speed = speed;
            e.blend_time = blend;
            e.anim_end_time = end;
            e.anim_start_time = start;
        });
        Fire(ev.SceneObject);
        // The firing itself puts the state at its start time and enables it, though it does not
        // move before the next frame.
        var state = anim["fly"]!;
        Assert.True(state.Enabled);
        Assert.Equal(start, state.Time);
        Assert.Equal(0f, state.Speed);

        // The rewind ramps up from speed 0 over the blend: half-way it plays at half speed.
        Host.RunFrames((int)(blend * FramesPerSecond / 2));
        Assert.Equal(speed / 2f, state.Speed, 1);

        // Not a number until full speed is seen, so the range check below fails if the ramp up
        // never gets there.
        float last_full = float.NaN;
        // Notes the clip time of the last frame at exactly full speed, which is where the ramp
        // down begins. The limit of 30 s keeps a state that never rests from hanging the test.
        for (int i = 0; i < 60 * 30 && state.Enabled; i++)
        {
            Host.RunFrames(1);
            if (state.Speed == speed)
                last_full = state.Time;
        }
        // Frames fall up to a step beside the ideal moment, so three frames of clip time are
        // allowed on either side.
        Assert.InRange(last_full, ramp_at - 3f * Step * MathF.Abs(speed), ramp_at + 3f * Step * MathF.Abs(speed));
        Assert.False(state.Enabled);
        Assert.Equal(0f, state.Speed);
        Assert.InRange(state.Time, end - 0.1f, end + 0.1f);
    }

    /// <summary>
    /// With a blend, the speed ramps to 0 and the state is then switched off unless it is to be
    /// kept. With a blend of 0 or less, the state stops dead at the end time and stays enabled at
    /// speed 0. The stop animation is affected only by its own flag, which disables the whole
    /// component and not just a state.
    /// </summary>
    [Theory]
    // blend, keep enabled, disable the stop animation: is the state playing at rest, is the stop animation enabled
    [InlineData(1f, false, false, false, true)]
    [InlineData(1f, true, false, true, true)]
    [InlineData(1f, false, true, false, false)]
    [InlineData(-1f, false, false, true, true)]
    [InlineData(0f, false, false, true, true)]
    public void ARampToZeroSwitchesTheStateOffUnlessKeptAndAnImmediateStopNever(float blend, bool keep, bool disable_stop, bool playing, bool stop_enabled)
    {
        BootLevel();
        var anim = Animated("plane", Clip("fly"));
        var other = Animated("other", Clip("idle"));
        var ev = Make("event").AddComponent<EventAnimation>(e =>
        {
            e.animation_play = anim;
            e.animation_stop = other;
            e.rewind = false;
            e.animation_speed = 1f;
            e.anim_end_time = 2f;
            e.blend_time = blend;
            e.keep_enabled_on_zero_speed = keep;
            e.disable_anim_on_zero_speed = disable_stop;
        });
        other.Play();
        Fire(ev.SceneObject);
        // A negative blend is stored as 0 at the firing.
        Assert.Equal(Mathf.Max(0f, blend), ev.blend_time);
        // Four seconds leave room for reaching clip time 2 and for the one-second ramp.
        Host.RunFrames(4 * FramesPerSecond);
        Assert.Equal(0f, anim["fly"]!.Speed);
        Assert.Equal(playing, anim["fly"]!.Enabled);
        Assert.Equal(stop_enabled, other.Enabled);
    }

    [Fact]
    public void ANewClipReplacesThePlainClipsAsDefaultAndKeepsTheAdditiveOnes()
    {
        BootLevel();
        var old_clip = Clip("old");
        var layer = Clip("wave");
        var anim = Animated("plane", old_clip, layer);
        // The blend mode, not the name or layer, is what marks this clip as one to keep; the plain
        // clip beside it is removed.
        anim["wave"]!.BlendMode = AnimationBlendMode.Additive;
        var fresh = Clip("fresh");
        Fire(Make("event").AddComponent<EventAnimation>(e =>
        {
            e.animation_play = anim;
            e.animation_clip = fresh;
            e.blend_time = 0f;
            e.animation_speed = 1.5f;
        }).SceneObject);

        Assert.Same(fresh, anim.Clip);
        Assert.Null(anim["old"]);
        Assert.NotNull(anim["wave"]);
        Assert.True(anim["fresh"]!.Enabled);
        // Without a blend there is no ramp, so the full speed stands right after the firing,
        // before any frame.
        Assert.Equal(1.5f, anim["fresh"]!.Speed);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheStopPartStopsAllOnARewindAndOtherwiseRampsTheFirstState(bool rewind)
    {
        // This event has no animation to play, so its stop part works alone and at once. A rewind
        // stops both states and returns the first to time 0; otherwise just the first state slows
        // down over the blend.
        BootLevel();
        var other = Animated("other", Clip("a"), Clip("b"));
        other.Play("a", PlayMode.StopAll);
        // Blending with full weight over no time lets the second clip play beside the first
        // instead of replacing it.
        other.Blend("b", 1f, 0f);
        var ev = Make("event").AddComponent<EventAnimation>(e =>
        {
            e.animation_stop = other;
            e.rewind = rewind;
            e.blend_time = 1f;
        });
        // The states move on for half a second first, so that a time of 0 after the rewind means
        // something.
        Host.RunFrames(30);
        Fire(ev.SceneObject);
        if (rewind)
        {
            Assert.False(other.IsPlaying());
            Assert.Equal(0f, other["a"]!.Time);
            return;
        }
        Host.RunFrames(30);
        Assert.Equal(0.5f, other["a"]!.Speed, 1);
        Assert.Equal(1f, other["b"]!.Speed);
        // Seventy frames in all, past the one-second blend: the first state is off, while the
        // second was never touched.
        Host.RunFrames(40);
        Assert.False(other["a"]!.Enabled);
        Assert.True(other["b"]!.Enabled);
    }

    /// <summary>
    /// A firing with an end time leaves routines waiting on an animation state that another event
    /// may remove. Both kinds of event must notice this and end their routines, without an error
    /// and without going on to the stop part that would have followed.
    /// </summary>
    [Theory]
    [InlineData("plain")]
    [InlineData("additive")]
    public void AWaitForTheEndTimeEndsQuietlyWhenAnotherFiringRemovesTheState(string kind)
    {
        BootLevel();
        var first = Clip("first");
        var anim = Animated("plane", Clip("base"));
        var stop = Animated("stop", Clip("idle"));
        stop.Play();
        var waiting = Make("waiting");
        if (kind == "plain")
        {
            waiting.AddComponent<EventAnimation>(e =>
            {
                e.animation_play = anim;
                e.animation_clip = first;
                e.animation_stop = stop;
                e.anim_end_time = 15f;
                e.blend_time = 1f;
            });
        }
        else
        {
            waiting.AddComponent<EventAnimationAdditive>(e =>
            {
                e.animation_play = anim;
                e.animation_clip = first;
                e.animation_stop = stop;
                e.anim_end_time = 15f;
                e.blend_time = 1f;
            });
        }
        // The level's start routines are over by then.
        Host.RunFrames(FramesPerSecond);
        // Routines are counted against this number, so others that the level keeps running do not
        // matter.
        int before = Host.RoutineCount;
        Fire(waiting);
        Assert.Equal(before + 2, Host.RoutineCount);
        Host.RunFrames(30);
        // The additive event names its state after the clip and the layer, here the default layer
        // 1.
        var state = anim.GetState(kind == "plain" ? "first" : "first_layer_1")!;
        // The firing waits for clip time 15, and its ramp up is still on.
        Assert.Equal(before + 2, Host.RoutineCount);

        // Another clip replaces every plain clip; the additive state goes by name.
        if (kind == "plain")
            Fire(Make("replace").AddComponent<EventAnimation>(e => { e.animation_play = anim; e.animation_clip = Clip("second"); e.blend_time = 0f; }).SceneObject);
        else
            anim.RemoveClip("first_layer_1");
        Host.RunFrames(2);

        // Both routines are gone two frames later, and the replacing event, with no blend and no
        // end time, leaves none of its own.
        Assert.Equal(before, Host.RoutineCount);
        // Still playing, as the stop part was due at clip time 15, which was never reached.
        Assert.True(stop.IsPlaying());
        Assert.Equal(0, ErrorCount);
        Assert.Null(anim.GetState(state.Name));
    }

    [Fact]
    public void AdditiveEventPlaysItsClipOnItsLayerAsAnAdditiveStateAndStopsItElsewhere()
    {
        BootLevel();
        var wave = Clip("wave");
        var anim = Animated("plane", Clip("fly"));
        anim.Play();
        var other = Animated("other", Clip("fly2"));
        // The clip is put in under the name the event builds from clip and layer, because the stop
        // part finds the state by that name.
        other.AddClip(wave, "wave_layer_1");
        other.Play("wave_layer_1");
        var ev = Make("event").AddComponent<EventAnimationAdditive>(e =>
        {
            e.animation_play = anim;
            e.animation_clip = wave;
            e.animation_stop = other;
            e.blend_time = 0f;
            e.animation_speed = 2f;
            e.wrap_mode = WrapMode.Loop;
        });
        Fire(ev.SceneObject);

        var state = anim["wave_layer_1"]!;
        Assert.True(state.Enabled);
        // No layer was set, so this is the default; the second event below sets layer 3, and both
        // its state's name and its layer follow.
        Assert.Equal(1, state.Layer);
        Assert.Equal(AnimationBlendMode.Additive, state.BlendMode);
        Assert.Equal(WrapMode.Loop, state.WrapMode);
        Assert.Equal(2f, state.Speed);
        // The plain clip on layer 0 plays on below it.
        Assert.True(anim["fly"]!.Enabled);
        Assert.False(other.IsPlaying("wave_layer_1"));

        // Wrap mode 0 leaves the state's own.
        var clamp = Clip("clamp");
        var anim2 = Animated("plane2", Clip("fly3"));
        Fire(Make("event2").AddComponent<EventAnimationAdditive>(e =>
        {
            e.animation_play = anim2;
            e.animation_clip = clamp;
            e.additive_layer = 3;
        }).SceneObject);
        Assert.Equal(WrapMode.Default, anim2["clamp_layer_3"]!.WrapMode);
        Assert.Equal(3, anim2["clamp_layer_3"]!.Layer);
    }

    /// <summary>
    /// When the clip to add is already the animation's default, the play part is skipped: no
    /// layered state is made and nothing starts. The stop part must still run on the other
    /// animation.
    /// </summary>
    [Fact]
    public void AdditiveEventWhoseClipIsTheDefaultOnlyRunsItsStopPart()
    {
        BootLevel();
        var wave = Clip("wave");
        var anim = Animated("plane", wave);
        var other = Animated("other", Clip("x"));
        other.AddClip(wave, "wave_layer_1");
        other.Play("wave_layer_1");
        Fire(Make("event").AddComponent<EventAnimationAdditive>(e =>
        {
            e.animation_play = anim;
            e.animation_clip = wave;
            e.animation_stop = other;
        }).SceneObject);
        Assert.Null(anim["wave_layer_1"]);
        Assert.False(anim.IsPlaying());
        Assert.False(other.IsPlaying("wave_layer_1"));
    }

    // Particles.

    [Fact]
    public void ParticleEntriesStartAtTheirDelaysFromTheFiringInListOrder()
    {
        BootLevel();
        var probes = new LevelProbe[3];
        var entries = new EventParticlesInfo[3];
        // The delays count from the firing, but the list is worked through in order. The third
        // entry waits behind the second, and as its own second has long passed by then, both start
        // at frame 120.
        float[] delays = [0f, 2f, 1f];
        for (int i = 0; i < 3; i++)
        {
            // The objects start inactive, so the frame in which a probe sees "enable" is the frame
            // its effect started.
            var fx = Make("fx" + i, active: false);
            fx.AddComponent<ParticleEmitter>();
            probes[i] = Probe(fx);
            entries[i] = new EventParticlesInfo { particle_go = fx, delay = delays[i] };
        }
        var ev = Make("event").AddComponent<EventParticles>(e => e.particles = entries);
        int fired = Frame;
        Fire(ev.SceneObject);
        Host.RunFrames(200);
        // Single also fails if an object was enabled twice or not at all.
        Assert.Equal(new[] { 0, 120, 120 }, probes.Select(p => p.Frames("enable").Single() - fired).ToArray());
    }

    /// <summary>
    /// A duration of 0 or less means the effect emits without end. With 1 s it stops emitting then,
    /// the last particles live another half second, and the object is switched off at about 1.5 s,
    /// well before the check at 3 s.
    /// </summary>
    [Theory]
    // emitter or system, duration: still emitting at 3 s, put away by 3 s
    [InlineData("emitter", 1f, false, true)]
    [InlineData("emitter", 0f, true, false)]
    [InlineData("emitter", -1f, true, false)]
    [InlineData("system", 1f, false, true)]
    [InlineData("system", 0f, true, false)]
    public void AnEffectEmitsForItsDurationAndIsPutAwayOnceNoParticleLives(string kind, float duration, bool emitting, bool put_away)
    {
        BootLevel();
        var fx = Make("fx");
        ParticleEmitter? emitter = null;
        ParticleSystem? system = null;
        if (kind == "emitter")
        {
            emitter = fx.AddComponent<ParticleEmitter>(p =>
            {
                p.MinEnergy = p.MaxEnergy = 0.5f;
                p.MinEmission = p.MaxEmission = 120f;
                p.Emitting = false;
            });
            // Twenty old particles, so that the low count after the firing shows they were
            // cleared.
            emitter.Emit(20);
        }
        else
        {
            system = fx.AddComponent<ParticleSystem>(p =>
            {
                p.StartLifetime = 0.5f;
                p.EmissionRate = 120f;
                p.EmissionEnabled = false;
            });
            system.Emit(20);
        }
        // One of the two is null, so the same checks serve both kinds of effect.
        Func<int> count = () => emitter?.ParticleCount ?? system!.ParticleCount;
        Func<bool> on = () => emitter?.Emitting ?? system!.EmissionEnabled;
        Assert.Equal(20, count());
        var ev = Make("event").AddComponent<EventParticles>(e => e.particles = [new EventParticlesInfo { particle_go = fx, duration = duration }]);
        // Fired in the frame's update, as a trigger fires it: the effect emits in that frame.
        ev.SceneObject.AddComponent<UpdateFirer>(f => f.target = ev.SceneObject);
        Host.RunFrames(1);
        // Cleared and emitting.
        Assert.InRange(count(), 1, 5);
        Assert.True(on());
        // Still within the one-second duration, so every row must have particles here.
        Host.RunFrames(30);
        Assert.True(count() > 0);
        // Now 181 frames after the start, just over 3 s.
        Host.RunFrames(150);
        Assert.Equal(emitting, on());
        Assert.Equal(!put_away, fx.ActiveSelf);
    }

    [Fact]
    public void AnEffectObjectWithoutParticlesIsSwitchedOnAndLeftOn()
    {
        BootLevel();
        var fx = Make("fx", active: false);
        // The duration of six frames has long passed at the check, yet with no particles to wait
        // for the object is not put away.
        Fire(Make("event").AddComponent<EventParticles>(e => e.particles = [new EventParticlesInfo { particle_go = fx, duration = 0.1f }]).SceneObject);
        Host.RunFrames(30);
        Assert.True(fx.ActiveSelf);
    }

    // The pose glide.

    [Theory]
    // smooth, paused, length: the position's x share of the way after a quarter of a second
    [InlineData(false, false, 1f, 0.25f)]
    [InlineData(true, false, 1f, 0.15625f)]
    [InlineData(false, true, 1f, 0f)]
    [InlineData(false, false, 0f, 1f)]
    public void PoseGlideMovesToTheTargetsPoseAtTheFiring(bool smooth, bool paused, float length, float share)
    {
        // After 15 of 60 frames the linear glide has done a quarter. The smooth one has done 3 *
        // 0.0625 - 2 * 0.015625 = 0.15625, and one with no length is there at once. Paused, it has
        // not begun to move.
        BootLevel();
        var moved = Make("moved");
        moved.Transform.Position = new Vector3(0f, 10f, 0f);
        var target = Make("target");
        target.Transform.Position = new Vector3(100f, 10f, 0f);
        target.Transform.Rotation = Quaternion.Euler(0f, 90f, 0f);
        var ev = Make("event").AddComponent<EventPosRotLerp>(e =>
        {
            e.animated_transform = moved.Transform;
            e.pos_rot_transform = target.Transform;
            e.smooth = smooth;
            e.anim_length = length;
            e.change_rotation = true;
        });
        player_controller.s_paused = paused;
        Fire(ev.SceneObject);
        // Later motion of the target is not followed.
        target.Transform.Position = new Vector3(-50f, 0f, 0f);
        Host.RunFrames(FramesPerSecond / 4);
        Assert.Equal(100f * share, moved.Transform.Position.x, 1);
        // A glide fired in the pause is still pending and now runs its full way; two seconds are
        // ample for a length of one. The exact comparison shows that the end pose is set and not
        // just approached.
        player_controller.s_paused = false;
        Host.RunFrames(FramesPerSecond * 2);
        Assert.Equal(new Vector3(100f, 10f, 0f), moved.Transform.Position);
        Assert.True(Quaternion.Angle(Quaternion.Euler(0f, 90f, 0f), moved.Transform.Rotation) < 0.01f);
    }

    /// <summary>
    /// The target is turned by 90 degrees, but change_rotation keeps its default, so only the
    /// position may follow.
    /// </summary>
    [Fact]
    public void PoseGlideLeavesTheRotationAloneUnlessAsked()
    {
        BootLevel();
        var moved = Make("moved");
        var target = Make("target");
        target.Transform.Position = new Vector3(0f, 0f, 50f);
        target.Transform.Rotation = Quaternion.Euler(0f, 90f, 0f);
        Fire(Make("event").AddComponent<EventPosRotLerp>(e =>
        {
            e.animated_transform = moved.Transform;
            e.pos_rot_transform = target.Transform;
            e.anim_length = 0.5f;
        }).SceneObject);
        Host.RunFrames(FramesPerSecond);
        Assert.Equal(new Vector3(0f, 0f, 50f), moved.Transform.Position);
        Assert.Equal(Quaternion.identity, moved.Transform.Rotation);
    }

    // The five small events.

    [Theory]
    [InlineData("parent")]
    [InlineData("parent_to_root")]
    [InlineData("health")]
    [InlineData("health_onto_itself")]
    [InlineData("buildings")]
    [InlineData("plane_hidden")]
    [InlineData("plane_shown")]
    [InlineData("weapon_off")]
    [InlineData("weapon_on")]
    [InlineData("weapon_on_under_exclusive")]
    [InlineData("disabled")]
    public void SmallEventsActOnTheirTargets(string kind)
    {
        // The kind picks the one event put on the event object, and again the checks at the end.
        // The rest of the scene is the same for all rows.
        WeaponTestPlayer player;
        RecordingPlaneModel model;
        SceneObject ev, child, parent;
        destroyable source, dest;
        using (Host.Build())
        {
            player = Make("player").AddComponent<WeaponTestPlayer>();
            model = Make("model").AddComponent<RecordingPlaneModel>();
            player.Model = model;
            // An exclusive weapon in use must keep the main weapon from being switched on.
            player.Exclusive = kind == "weapon_on_under_exclusive";
            parent = Make("parent");
            parent.Transform.Position = new Vector3(10f, 0f, 0f);
            parent.Transform.Rotation = Quaternion.Euler(0f, 45f, 0f);
            var old_parent = Make("old parent");
            // The old parent stands off the origin and the new one is also turned, so a child that
            // kept its local pose instead of its world pose would end up elsewhere.
            old_parent.Transform.Position = new Vector3(0f, 5f, 0f);
            child = Make("child", parent: old_parent);
            child.Transform.Position = new Vector3(1f, 2f, 3f);
            source = Make("source").AddComponent<destroyable>();
            dest = Make("dest").AddComponent<destroyable>();
            ev = Make("event");
            switch (kind)
            {
                case "parent":
                case "disabled":
                    ev.AddComponent<EventSetParent>(e => { e.m_transform = child.Transform; e.m_parent = parent.Transform; });
                    break;
                case "parent_to_root":
                    // With no new parent given, the child goes to the root.
                    ev.AddComponent<EventSetParent>(e => e.m_transform = child.Transform);
                    break;
                case "health":
                    ev.AddComponent<EventCopyHealth>(e => { e.source_destroyable = source; e.dest_destroyable = dest; });
                    break;
                case "health_onto_itself":
                    ev.AddComponent<EventCopyHealth>(e => { e.source_destroyable = dest; e.dest_destroyable = dest; });
                    break;
                case "buildings":
                    ev.AddComponent<EventBuildingsDestroyable>(e => e.buildings_destroyable = false);
                    break;
                case "plane_hidden":
                case "plane_shown":
                    ev.AddComponent<EventPlayerPlaneVisible>(e => e.player_plane_visible = kind == "plane_shown");
                    break;
                default:
                    // Both rows that switch the weapon on come here too; they differ only in the
                    // player's exclusive flag.
                    ev.AddComponent<EventPlayerWeapon>(e => e.main_cannon_active = kind != "weapon_off");
                    break;
            }
        }
        Host.RunFrames(1);
        // Set after the first frame and just before the firing, so these are the values the event
        // finds.
        source.SetCurrentHealth(30f);
        dest.SetCurrentHealth(100f);
        // Starts as the opposite of what each plane row expects, so the check cannot pass unless
        // the event changed it.
        player.SetInvulnerable(kind == "plane_shown");
        // Disabled only after the scene has run a frame; the message sent next must then have no
        // effect.
        if (kind == "disabled")
            ev.GetComponent<EventSetParent>()!.Enabled = false;

        Fire(ev);

        switch (kind)
        {
            case "parent":
                Assert.Same(parent.Transform, child.Transform.Parent);
                Assert.Equal(new Vector3(1f, 2f, 3f), child.Transform.Position);
                break;
            case "parent_to_root":
                Assert.Null(child.Transform.Parent);
                Assert.Equal(new Vector3(1f, 2f, 3f), child.Transform.Position);
                break;
            case "disabled":
                Assert.Equal("old parent", child.Transform.Parent!.SceneObject.Name);
                break;
            case "health":
                Assert.Equal(30f, dest.GetHealth());
                break;
            case "health_onto_itself":
                // The source is the same object here, so its own 100 must survive the copy; the 30
                // belongs to an object the event does not know.
                Assert.Equal(100f, dest.GetHealth());
                break;
            case "buildings":
                Assert.False(DestroyableSimple.s_buildings_destroyable);
                // The flag is static and outlives the event. Clearing the static data brings back
                // its default of true, which also keeps it from leaking into other tests.
                globals.ClearAllStaticData();
                Assert.True(DestroyableSimple.s_buildings_destroyable);
                break;
            case "plane_hidden":
                Assert.True(player.IsInvulnerable());
                Assert.False(model.SceneObject.ActiveSelf);
                break;
            case "plane_shown":
                Assert.False(player.IsInvulnerable());
                // Showing the plane also switches its main weapon on, once, besides ending the
                // invulnerability.
                Assert.Equal(["on"], model.Calls);
                break;
            case "weapon_off":
                Assert.Equal(["off"], model.Calls);
                break;
            case "weapon_on":
                Assert.Equal(["on"], model.Calls);
                break;
            default:
                Assert.Empty(model.Calls);
                break;
        }
    }
}
