/*
 * Checks small level components one at a time: message relays, a blinking activator,
 * animation-speed setters, self-destruction, resource loaders and a curve whose time is saved.
 * Relay tests send a message to one object and read what the recording components on its receivers
 * and parent have noted. Timed tests step Host and sample object state between the expected
 * changes. Components that act in their first frame are set up beforehand, often inside a
 * Host.Build scope.
 */
namespace Game.Tests.Level;

/// <summary>Records what relays pass on to its object.</summary>
public sealed class RelayProbe : Behaviour
{
    public readonly List<string> Calls = new();

    public void OnPlayerTriggerEnter() => Calls.Add("player");

    /// <summary>
    /// The invariant culture keeps the text at "dps 2.5" on machines that write decimals with a
    /// comma.
    /// </summary>
    public void OnSetDamagePerSecond(float dps) => Calls.Add("dps " + dps.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// Notes whether the object was still active at the moment of the call, which lets a test prove
    /// the order of reset and hiding.
    /// </summary>
    public void ResetChangedDefaultMaterial() => Calls.Add(SceneObject.ActiveSelf ? "reset while shown" : "reset while hidden");

    protected override void OnTriggerEnter(Collider other) => Calls.Add("contact " + other.SceneObject.Name);
}

/// <summary>A destructible that only notes the damage it is given.</summary>
public sealed class DamageNotingDestroyable : destroyable
{
    public readonly List<float> Damage = new();

    /// <summary>
    /// Leaves out the base call, so the damage is listed and has no further effect on the object.
    /// </summary>
    public override void OnDamage(float _damage) => Damage.Add(_damage);
}

/// <summary>A shootable bullet that only notes the damage it is given.</summary>
public sealed class DamageNotingBullet : BulletEx
{
    public readonly List<float> Damage = new();

    public override void OnDamage(float _damage) => Damage.Add(_damage);
}

/// <summary>The relays, the blinking activator, animation-speed setters, self-destruct, loaders and the saved curve.</summary>
public class RelayAndUtilityTests : LevelTest
{
    // The relays, one table: what reaches the receiver (and the parent) when the relay's object gets its message.

    [Theory]
    [InlineData("damage", "9")]
    [InlineData("damage to an inactive receiver", "")]
    [InlineData("bullet damage", "9")]
    [InlineData("player touch", "player|player")]
    [InlineData("player touch on a root", "player")]
    [InlineData("damage rate", "dps 2.5|dps 2.5")]
    [InlineData("trigger contact", "contact wing")]
    public void RelayPassesItsMessageOn(string relay, string expected)
    {
        // The receiver carries a probe, a destructible and a bullet together, so a single "9" also
        // proves that the damage went to the chosen component and not to both.
        SceneObject parent, so, receiver, second;
        RelayProbe parentProbe, receiverProbe, secondProbe;
        DamageNotingDestroyable destructible;
        DamageNotingBullet bullet;
        using (Host.Build())
        {
            parent = Make("tank");
            parentProbe = parent.AddComponent<RelayProbe>();
            // Without a parent, the receiver_parent option has nobody to tell; the expected text
            // is then one "player" and no logged error.
            so = Make("turret", parent: relay == "player touch on a root" ? null : parent);
            receiver = Make("receiver");
            receiverProbe = receiver.AddComponent<RelayProbe>();
            second = Make("second");
            secondProbe = second.AddComponent<RelayProbe>();
            destructible = receiver.AddComponent<DamageNotingDestroyable>();
            bullet = receiver.AddComponent<DamageNotingBullet>();
        }
        switch (relay)
        {
            case "damage":
            case "damage to an inactive receiver":
                so.AddComponent<ReflectOnDamage>(r => r.receiver = destructible);
                // Deactivated after the relay has been linked, so the relay holds a valid receiver
                // that is merely inactive, and the damage must not arrive.
                if (relay != "damage")
                    receiver.SetActive(false);
                so.SendMessage("OnDamage", 9f);
                break;
            case "bullet damage":
                so.AddComponent<ReflectOnDamageBulletEx>(r => r.receiver = bullet);
                so.SendMessage("OnDamage", 9f);
                break;
            case "player touch":
            case "player touch on a root":
                so.AddComponent<ReflectOnPlayerTriggerEnter>(r =>
                {
                    r.receiver = receiver;
                    r.receiver_parent = true;
                });
                so.SendMessage("OnPlayerTriggerEnter");
                break;
            case "damage rate":
                // The null entry in the middle must be skipped without an error, and the receiver
                // behind it must still be told.
                so.AddComponent<ReflectOnSetDamagePerSecond>(r => r.receivers_gos = [receiver, null!, second]);
                so.SendMessage("OnSetDamagePerSecond", 2.5f);
                break;
            case "trigger contact":
                so.AddComponent<ReflectOnTriggerEnter>(r => r.receiver = receiver);
                so.SendMessage("OnTriggerEnter", Make("wing").AddComponent<BoxCollider>());
                break;
        }
        // The order is fixed as damage, receiver, parent, second, so the joined text also shows
        // who was told: "player|player" is the receiver and then the parent.
        var seen = new List<string>();
        seen.AddRange(destructible.Damage.Concat(bullet.Damage).Select(d => d.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        seen.AddRange(receiverProbe.Calls);
        seen.AddRange(parentProbe.Calls);
        seen.AddRange(secondProbe.Calls);
        Assert.Equal(expected, string.Join("|", seen));
        Assert.Equal(0, ErrorCount);
    }

    /// <summary>
    /// The relay's receiver is its own object, so each delivery triggers the next. At least one
    /// repeat must get through, the nesting limit must stop the chain, and the cut-off must log
    /// exactly one error.
    /// </summary>
    [Theory]
    [InlineData("OnPlayerTriggerEnter")]
    [InlineData("OnTriggerEnter")]
    public void RelayLeadingBackToItselfIsCutOff(string message)
    {
        var so = Make("loop");
        var probe = so.AddComponent<RelayProbe>();
        if (message == "OnPlayerTriggerEnter")
        {
            so.AddComponent<ReflectOnPlayerTriggerEnter>(r => r.receiver = so);
            so.SendMessage(message);
        }
        else
        {
            so.AddComponent<ReflectOnTriggerEnter>(r => r.receiver = so);
            so.SendMessage(message, Make("wing").AddComponent<BoxCollider>());
        }
        Assert.InRange(probe.Calls.Count, 2, LevelEventNesting.MaxDepth + 1);
        Assert.Equal(1, ErrorCount);
    }

    // The blinking activator.

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ActivatorLoopBlinksTwoListsInOppositePhase(bool reset_material)
    {
        // A step of 0.25 has no rounding error in binary, and the sample times fall half a second
        // away from the changes.
        Host.FrameStep = 0.25f;
        SceneObject shown, hidden;
        RelayProbe shownProbe, hiddenProbe;
        using (Host.Build())
        {
            shown = Make("lamp on");
            shownProbe = shown.AddComponent<RelayProbe>();
            hidden = Make("lamp off");
            hiddenProbe = hidden.AddComponent<RelayProbe>();
            Make("blinker").AddComponent<activator_loop>(c =>
            {
                c.start_time = 1f;
                c.time_interval = 2f;
                c.activate_objects = [shown];
                c.deactivate_objects = [hidden];
                c.destroyable_reset_material = reset_material;
            });
        }
        // Sets the starting phase by hand: the first list hidden, the second shown.
        shown.SetActive(false);
        (bool, bool)[] expected = [(false, true), (true, false), (true, false), (false, true), (true, false)];
        // Changes are due at 1, 3 and 5 seconds. The samples at 1.5 and 2.5 lie in the same
        // interval and so must agree.
        float[] at = [0.5f, 1.5f, 2.5f, 3.5f, 5.5f];
        float now = 0f;
        for (int i = 0; i < at.Length; i++)
        {
            Host.RunSeconds(at[i] - now);
            now = at[i];
            Assert.Equal(expected[i], (shown.ActiveSelf, hidden.ActiveSelf));
        }
        // Each object was told to restore its material just before it was hidden, when asked.
        Assert.Equal(reset_material ? ["reset while shown"] : [], shownProbe.Calls.Where(c => c.StartsWith("reset")).ToArray());
        // The second list is hidden at 1 and 5 seconds, giving two resets. The first list is
        // hidden by the blinker just once, at 3 seconds.
        Assert.Equal(reset_material ? ["reset while shown", "reset while shown"] : [], hiddenProbe.Calls.Where(c => c.StartsWith("reset")).ToArray());
    }

    // The animation-speed setters.

    private static Animation Slide(SceneObject so, bool play_automatically = false)
    {
        var clip = new AnimationClip("slide");
        clip.SetLocalPositionCurves("", AnimationCurve.Linear(0f, 0f, 10f, 10f), null, null);
        return so.AddComponent<Animation>(a =>
        {
            a.PlayAutomatically = play_automatically;
            a.AddClip(clip, "slide");
            a.Clip = clip;
        });
    }

    [Fact]
    public void AnimSpeedSetHidesItsHierarchyAndPlaysItsAnimationsOnce()
    {
        SceneObject root, child;
        AnimSpeedSet set;
        Animation anim;
        using (Host.Build())
        {
            root = Make("bridge");
            child = Make("span", parent: root);
            set = child.AddComponent<AnimSpeedSet>(c => c.anim_speed = 2f);
            // Made outside the bridge's hierarchy, so it stays active when the bridge hides
            // itself.
            anim = Slide(Make("crane"));
            set.animation_list = [anim];
        }
        Host.RunFrames(1);
        // The component sits on the child, yet the root above it is switched off too.
        Assert.False(root.ActiveSelf);
        Assert.False(child.ActiveSelf);

        set.RunEvents();
        var state = anim["slide"]!;
        Assert.True(state.Enabled);
        Assert.Equal(2f, state.Speed);
        // Changed by hand so that a second run, if it took effect, would put the speed back to 2.
        state.Speed = 5f;
        set.RunEvents();
        Assert.Equal(5f, state.Speed);
    }

    /// <summary>
    /// As x equals clip time, x after one second is the start time plus the speed, as in 3 + 1 = 4.
    /// When not playing, the object just holds the pose of its start time.
    /// </summary>
    [Theory]
    // play automatically, speed, start time: local x after 1 s
    [InlineData(false, 1f, 2f, 2f)]
    [InlineData(true, 2f, 0f, 2f)]
    [InlineData(true, 1f, 3f, 4f)]
    public void AnimSpeedSet2PlaysFromItsTimeAtItsSpeed(bool play, float speed, float time, float x)
    {
        SceneObject so;
        using (Host.Build())
        {
            so = Make("gate");
            Slide(so);
            so.AddComponent<AnimSpeedSet2>(c =>
            {
                c.play_automatically = play;
                c.anim_speed = speed;
                c.anim_time = time;
            });
        }
        Host.RunFrames(1);
        if (!play)
            Assert.Equal(time, so.Transform.LocalPosition.x, 3);
        Host.RunSeconds(1f);
        Assert.Equal(x, so.Transform.LocalPosition.x, 1);

        // The message must also stop an animation that is still running.
        so.SendMessage("OnDestroyMy");
        Assert.False(so.GetComponent<Animation>()!.IsPlaying());
    }

    [Fact]
    public void AnimationEventTestSlidesItsObjectAndPlacesACopyAtOneSecond()
    {
        var template = SceneObject.CreateTemplate("spark");
        var so = Make("tester");
        so.AddComponent<AnimationEventTest>(t => t.template_object = template);
        // Matches by the start of the name, so a copy with a suffix still counts, and leaves out
        // the template itself.
        int Copies() => Host.AllObjects().Count(o => o.Name.StartsWith("spark") && !o.IsTemplate);
        Host.RunSeconds(0.5f);
        Assert.Equal(0, Copies());
        Host.RunSeconds(1f);
        Assert.Equal(1, Copies());
        // At 3.5 seconds the slide has reached its end at x 10, and the event has not placed a
        // second copy.
        Host.RunSeconds(2f);
        Assert.Equal(10f, so.Transform.LocalPosition.x, 2);
        Assert.Equal(1, Copies());
    }

    // Self-destruct.

    [Fact]
    public void AutoDestroyWithTimeZeroGoesInTheFirstFrame()
    {
        var so = Make("debris");
        so.AddComponent<AutoDestroy>();
        Host.RunFrames(1);
        // The reference itself is not null after the object is destroyed, so the test asks for its
        // truth value.
        Assert.True(!so);
    }

    [Fact]
    public void AutoDestroyForParticlesWaitsForTheSystemToDieOrItsOwnDisabling()
    {
        var dead = Make("spent smoke");
        // This system never starts, so it has no life left to wait for and its object goes within
        // the first frames.
        dead.AddComponent<ParticleSystem>(p => p.PlayOnAwake = false);
        dead.AddComponent<AutoDestroy>(a => a.isParticleSystem = true);
        var live = Make("smoke");
        live.AddComponent<ParticleSystem>();
        var auto = live.AddComponent<AutoDestroy>(a => a.isParticleSystem = true);
        Host.RunFrames(3);
        Assert.True(!dead);
        Assert.True(live);
        // Disabling the component also removes the object, although its particle system is still
        // alive.
        auto.Enabled = false;
        Host.RunFrames(1);
        Assert.True(!live);
    }

    // The loaders.

    [Fact]
    public void AudioClipLoaderLoadsByPathOnlyWhenItHasOne()
    {
        var theme = Assets.Register("Music/theme", new AudioClip("theme", 10f));
        var old = new AudioClip("old", 1f);
        var so = Make("music");
        var source = so.AddComponent<AudioSource>(s => s.Clip = old);
        var loader = so.AddComponent<LoadResourceAudioClip>();

        // With no path set, the loader leaves the present clip alone.
        so.SendMessage("LoadAudioClip");
        Assert.Same(old, source.Clip);

        loader.audio_clip_filename = "Music/theme";
        so.SendMessage("LoadAudioClip");
        Assert.Same(theme, source.Clip);

        // A path that finds nothing does not keep the old clip: the source ends up with null and
        // the path appears in the log.
        loader.audio_clip_filename = "Music/none";
        loader.LoadAudioClip();
        Assert.Null(source.Clip);
        Assert.True(LogLines.Contains("Music/none"));
    }

    [Fact]
    public void MusicListsMessageReachesTheLoader()
    {
        var theme = Assets.Register("Music/level", new AudioClip("level", 10f));
        AudioSource source;
        using (Host.Build())
        {
            var so = Make("music");
            source = so.AddComponent<AudioSource>(s => s.PlayOnAwake = false);
            so.AddComponent<LoadResourceAudioClip>(l => l.audio_clip_filename = "Music/level");
            // The list refers to the audio source, and its message must reach the loader on the
            // same object within the first frame.
            Make("list").AddComponent<MusicList>(m => m.music_list = [source]);
        }
        Host.RunFrames(1);
        Assert.Same(theme, source.Clip);
    }

    [Fact]
    public void GuiTextureComesThroughTheGuiFolders()
    {
        var texture = Assets.Register("_Gui/logo", new Texture2D("logo", 4, 4));
        var widget = Make("logo").AddComponent<UITexture>();
        // The name is given without a folder, and the loader finds the asset registered under
        // "_Gui/". No frame is run, so the texture is set while the component is being added.
        widget.SceneObject.AddComponent<LoadResourceGuiTexture>(l => l.texture_filename = "logo");
        Assert.Same(texture, widget.mainTexture);
    }

    [Fact]
    public void SavedCurveKeepsItsTimeUnderItsName()
    {
        var curve = new AnimationCurveMy { param_name = "storm_time" };
        Host.RunFrames(FramesPerSecond * 2);
        for (int i = 0; i < 30; i++)
            curve.UpdateMy();
        curve.SaveState();
        // Exact equality holds because the stored float is read back unchanged.
        Assert.Equal(curve.m_time, SecurePrefs.GetFloat("storm_time"));

        var loaded = new AnimationCurveMy { param_name = "storm_time" };
        loaded.LoadState();
        Assert.Equal(curve.m_time, loaded.m_time);
        // The default curve rises by 1 over 60 units of time, starting from 1. With
        // time_in_minutes the argument is first turned into minutes: 1800 seconds are 30, so the
        // result is 1 + 30 / 60 = 1.5.
        Assert.Equal(1f + loaded.m_time / 60f, loaded.Evaluate(), 4);
        Assert.Equal(1.5f, new AnimationCurveMy { time_in_minutes = true }.Evaluate(1800f), 4);
    }
}
