/*
 * Runs a WeaponRType pod through its flight: detaching from the player's anchor, following it at a
 * distance and starting the attach near the end of an attack. `Build` boots a level, hangs the
 * anchor on the player and assembles the pod while it is switched off, so that enabling it starts
 * the sequence with all references in place. The tests then step the host and read the pod's
 * distance, clip position and active weapon set, while the probes keep the order of the shooting
 * switches.
 */
namespace Game.Tests;

/// <summary>Notes the shooting switches that reach its object.</summary>
public sealed class ShootingProbe : Behaviour
{
    public readonly List<string> Log = new();

    public void OnEnableShooting() => Log.Add("on");

    public void OnDisableShooting() => Log.Add("off");
}

/// <summary>The pod hung on the player of a level whose camera flies forward at 30 units a second.</summary>
public class WeaponRTypeTests : GameTest
{
    private sealed class Pod
    {
        public WeaponRType Weapon = null!;
        public Transform Anchor = null!;
        public SceneObject Attached = null!;
        public SceneObject Detached = null!;
        public Animation Clip = null!;
        public trigger_damage_black_hole Zone = null!;

        /// <summary>
        /// Signed distance along the anchor's forward axis; a sideways offset does not count.
        /// </summary>
        public float Ahead => Vector3.Dot(Weapon.Transform.Position - Anchor.Position, Anchor.Forward);
        public AnimationState State => Clip.GetStateAt(0);
    }

    /// <summary>
    /// Creates the pod inactive and lets `set` run after the default references, so a test can
    /// override them. Passing `enable: false` leaves the pod switched off, for tests that must send
    /// it a message before its first enabling.
    /// </summary>
    private Pod Build(Action<WeaponRType>? set = null, bool enable = true)
    {
        var level = new PlayerFixture().Boot(Host);
        PlayerFixture.Resume();
        Host.RunFrames(10);
        var anchor = new SceneObject("pod_anchor");
        anchor.Transform.SetParent(level.Player!.Transform, false);
        anchor.Transform.LocalPosition = new Vector3(0f, 0f, 4f);

        var so = new SceneObject("pod", false);
        SceneObject Set(string name, bool active)
        {
            var s = new SceneObject(name, active);
            s.Transform.SetParent(so.Transform, false);
            s.AddComponent<CannonProbe>(c => c.cannon_firerate = 4f);
            s.AddComponent<ShootingProbe>();
            return s;
        }
        var attached = Set("attached", true);
        var detached = Set("detached", false);
        var hatch = new SceneObject("hatch");
        hatch.Transform.SetParent(so.Transform, false);
        var clip = new AnimationClip("detach");
        // The hatch rises by 0.1 a second over ten seconds, which makes the clip long enough to
        // contain the attach point at 8 s.
        clip.SetLocalPositionPath("hatch", [0f, 10f], [Vector3.zero, new Vector3(0f, 1f, 0f)]);
        var anim = so.AddComponent<Animation>(a =>
        {
            // Without automatic play, a playing clip can only have been started by the pod.
            a.PlayAutomatically = false;
            a.Clip = clip;
        });
        var zone = so.AddComponent<trigger_damage_black_hole>();
        var pod = so.AddComponent<WeaponRType>(p =>
        {
            p.linked_transform = anchor.Transform;
            p.attached_weapons = attached;
            p.detached_weapons = detached;
            p.detach_anim = anim;
            p.damage_trigger = zone;
            set?.Invoke(p);
        });
        attached.SendMessage("OnEnableShooting");
        // Empties the log so that the tests see only the switches sent after the setup.
        attached.GetComponent<ShootingProbe>()!.Log.Clear();
        if (enable)
            so.SetActive(true);
        return new Pod { Weapon = pod, Anchor = anchor.Transform, Attached = attached, Detached = detached, Clip = anim, Zone = zone };
    }

    [Fact]
    public void TheFirstFrameSwitchesToTheDetachedSetAndThePodFliesOutForOnePointOneSeconds()
    {
        var pod = Build();
        Host.RunFrames(1);
        Assert.False(pod.Weapon.m_attached);
        Assert.True(pod.Detached.ActiveSelf && pod.Detached.GetComponent<CannonProbe>()!.IsShootingEnabled());
        Assert.Equal(["on"], pod.Detached.GetComponent<ShootingProbe>()!.Log);
        Assert.False(pod.Attached.ActiveSelf);
        Assert.Equal(["off"], pod.Attached.GetComponent<ShootingProbe>()!.Log);
        Assert.True(pod.Clip.IsPlaying());

        // After the first frame and 0.88 s the pod is still short of 75; 0.05 s later it must
        // stand at exactly 75. The clip plays on until 1.1 s, so it still runs at about 0.95 s and
        // has stopped at about 1.15 s.
        Host.RunSeconds(0.88f);
        Assert.InRange(pod.Weapon.m_detach_dist, 60f, 74.9f);
        Host.RunSeconds(0.05f);
        Assert.Equal(75f, pod.Weapon.m_detach_dist);
        Assert.True(pod.Clip.IsPlaying());
        Host.RunSeconds(0.2f);
        Assert.False(pod.Clip.IsPlaying());
        Assert.True(pod.Detached.GetComponent<CannonProbe>()!.shots.Count > 0, "the detached set fires");
    }

    /// <summary>
    /// −1: no attack time handed over before the enabling. The attach is expected that many seconds after
    /// the first frame; −1 for never.
    /// </summary>
    [Theory]
    [InlineData(8f, -1f, 7f)]
    [InlineData(8f, 4f, 3f)]
    [InlineData(0.5f, -1f, 0f)]
    [InlineData(0f, -1f, -1f)]
    [InlineData(8f, 0f, -1f)]
    public void TheAttachPlaysFromItsEightSecondPointNearTheEndOfTheAttack(float attack_time, float sent, float attach_after)
    {
        // The attach comes one second before the attack ends: 8 gives 7, and a sent 4 replaces the
        // 8 and gives 3. With 0.5 that moment has already passed, so the attach starts in the
        // first frame. A time of 0, set or sent, means no attach.
        var pod = Build(p => p.attack_time = attack_time, enable: false);
        if (sent >= 0f)
            pod.Weapon.OnSetAttackTime(sent);
        // The time sent beforehand must survive the enabling, or the second row would attach at 7
        // s instead of 3.
        pod.Weapon.SceneObject.SetActive(true);
        Host.RunFrames(1);
        if (attach_after < 0f)
        {
            // Twelve seconds outlast the longest attack time used here, so a late attach would
            // show.
            Host.RunSeconds(12f);
            Assert.False(pod.Weapon.m_attached);
            Assert.False(pod.Clip.IsPlaying());
            Assert.Equal(75f, pod.Weapon.m_detach_dist);
            return;
        }
        if (attach_after > 0f)
        {
            // Checks just before and at the expected moment, which pins the attach to a window of
            // 0.05 s.
            Host.RunSeconds(attach_after - 0.05f);
            Assert.False(pod.Weapon.m_attached);
            Host.RunSeconds(0.05f);
        }
        Assert.True(pod.Weapon.m_attached);
        Assert.True(pod.Clip.IsPlaying());
        // The margin of 0.02 leaves room for one frame of playback, 1/60 s.
        Assert.InRange(pod.State.Time, 8f, 8.02f);
        // The weapon sets stay as the detach left them.
        Assert.True(pod.Detached.ActiveSelf && !pod.Attached.ActiveSelf);
    }

    /// <summary>
    /// Following a target at constant speed, SmoothDamp settles behind it by smoothing time ×
    /// speed. At 30 units a second, 0.5 gives a lag of 15, so the pod flies 60 ahead instead of 75;
    /// 0.2 gives 6 and 69.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 15f)]
    [InlineData(0.2f, 6f)]
    public void FullyOutThePodTrailsThePlaneBySmoothTimesItsSpeed(float smooth, float lag)
    {
        var pod = Build(p => p.smooth = smooth);
        Host.RunSeconds(4f);
        Assert.Equal(75f - lag, pod.Ahead, 0);
    }

    [Fact]
    public void CloseInThePodFollowsWithAShortSmoothingTime()
    {
        var pod = Build();
        var reference = pod.Anchor.Position;
        var speed = Vector3.zero;
        for (int i = 0; i < 6; i++)
        {
            Host.RunFrames(1);
            float d = pod.Weapon.m_detach_dist;
            // The pod starts on the anchor, which has moved during this frame, so the reference
            // must take the anchor's position after the frame. From then on `reference` and
            // `speed` carry over from step to step.
            if (i == 0)
                reference = pod.Anchor.Position;
            // The smoothing time grows with the distance: 0.5 × 5 ÷ 75 = 0.033 s at the start distance.
            reference = Vector3.SmoothDamp(reference, pod.Anchor.Position + pod.Anchor.Forward * d, ref speed, 0.5f * d / 75f, 100f, Time.DeltaTime);
            Assert.True((reference - pod.Weapon.Transform.Position).magnitude < 0.01f, $"frame {i}: {pod.Weapon.Transform.Position} vs {reference}");
        }
    }

    [Fact]
    public void ThePodsDamageZoneTakesTheDamagePerSecond()
    {
        var pod = Build();
        pod.Weapon.SceneObject.SendMessage("OnSetDamagePerSecond", 30f);
        Assert.Equal(30f, pod.Zone.trigger_stay_damage);
    }

    [Fact]
    public void APauseHoldsThePodAndReEnablingStartsOverFromTheAnchor()
    {
        var pod = Build();
        Host.RunSeconds(0.3f);
        float dist = pod.Weapon.m_detach_dist;
        var pos = pod.Weapon.Transform.Position;
        Time.TimeScale = 0f;
        Host.RunFrames(30);
        Assert.Equal(dist, pod.Weapon.m_detach_dist);
        Assert.Equal(pos, pod.Weapon.Transform.Position);
        Time.TimeScale = 1f;

        // Three seconds bring the pod far out, so a distance below 8 afterwards can only come from
        // a restart at 5.
        Host.RunSeconds(3f);
        pod.Weapon.SceneObject.SetActive(false);
        pod.Weapon.SceneObject.SetActive(true);
        Host.RunFrames(1);
        Assert.InRange(pod.Ahead, 0f, 8f);
        Assert.InRange(pod.Weapon.m_detach_dist, 5f, 8f);
        Assert.False(pod.Attached.ActiveSelf);
        // One switch-on for each enabling.
        Assert.Equal(["on", "on"], pod.Detached.GetComponent<ShootingProbe>()!.Log);
    }
}
