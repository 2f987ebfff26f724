/*
 * Sends messages by name, as a level event would, and checks the effect on the receiving object.
 * An EventMessage holds the target, the name and an optional object; calling its OnRunEvent
 * delivers the message straight away, so effects can often be asserted without running a frame.
 * The constructor boots a level for each test, and receivers mostly get a frame before their state
 * is set or a message is sent. Handlers are bound by string alone, so renaming one breaks level
 * data without a compiler error, and these tests are what would show it.
 */
using Game.Tests.Enemies;

namespace Game.Tests.Weapons;

/// <summary>What the names only level data sends do when a level event sends them.</summary>
public class LevelDataMessageTests : GameTest
{
    /// <summary>
    /// The test framework creates a new instance for each case, so every row of a theory also
    /// starts from a freshly booted level.
    /// </summary>
    public LevelDataMessageTests()
    {
        new LevelFixture().Boot(Host);
        Host.RunFrames(1);
    }

    /// <summary>
    /// Builds the event without running it, so a caller decides when it fires. The parameter stays
    /// null for handlers that take none.
    /// </summary>
    private static EventMessage Sender(SceneObject _to, string _message, SceneObject? _param = null) =>
        new SceneObject("event_" + _message).AddComponent<EventMessage>(m =>
        {
            m.send_to_object = _to;
            m.message_string = _message;
            m.message_param = _param;
        });

    private static void Send(SceneObject _to, string _message, SceneObject? _param = null) => Sender(_to, _message, _param).OnRunEvent();

    /// <summary>
    /// The radius is stored squared, so the small one is compared as a product and the normal one
    /// as 36, which is 6 × 6.
    /// </summary>
    [Fact]
    public void TheSmallColliderAndTheNormalOneAgainSetThePlayersHitRadiusFromLevelEvents()
    {
        var player = new SceneObject("player_receiver").AddComponent<player_controller>();
        Sender(player.SceneObject, "OnSetSmallCollider").OnRunEvent();
        Assert.Equal(player_controller.s_player_hit_radius_small * player_controller.s_player_hit_radius_small, player_controller.s_player_hit_radius_sq, 3);
        Sender(player.SceneObject, "OnSetNormalCollider").OnRunEvent();
        Assert.Equal(36f, player_controller.s_player_hit_radius_sq);
        // An unknown name and an empty one change nothing and fail nothing.
        Sender(player.SceneObject, "NoSuchHandler").OnRunEvent();
        Sender(player.SceneObject, "").OnRunEvent();
        Assert.Equal(36f, player_controller.s_player_hit_radius_sq);
        Assert.Equal(0, LogLines.Count(LogLevel.Error));
    }

    /// <summary>
    /// The first two messages change only whether the turret turns and leave it enabled. The third
    /// switches on a turret whose component is disabled, so the message has to reach disabled
    /// components too.
    /// </summary>
    [Theory]
    [InlineData("OnTurnToEnemyDisable", true, true, false, true)]
    [InlineData("OnTurnToEnemyEnable", false, true, true, true)]
    [InlineData("TurretEnable", true, false, true, true)]
    public void TurretsTurnTowardTheirTargetOrStopAndSwitchOnByName(string message, bool turns, bool enabled, bool turns_after, bool enabled_after)
    {
        var turret = new SceneObject("turret").AddComponent<turret_controller>();
        Host.RunFrames(1);
        // Set after the first frame, so that the turret's start-up cannot overwrite the starting
        // state of the case.
        turret.turn_to_enemy = turns;
        turret.Enabled = enabled;
        Send(turret.SceneObject, message);
        Assert.Equal((turns_after, enabled_after), (turret.turn_to_enemy, turret.Enabled));
    }

    /// <summary>
    /// The messages go to the child, and the parent is there to show that the forced destruction
    /// does not spread upwards.
    /// </summary>
    [Fact]
    public void ADestructibleIsMadeMortalOrImmortalHarmlessToThePlayerAndDestroyedAloneByName()
    {
        var parent = new SceneObject("parent").AddComponent<destroyable>();
        var child = new SceneObject("child").AddComponent<destroyable>(d => d.take_player_health = 5f);
        child.Transform.SetParent(parent.Transform, false);
        Host.RunFrames(1);
        Send(child.SceneObject, "OnSetUndestroyable");
        Assert.False(child.IsDestroyableNow);
        Send(child.SceneObject, "OnSetDestroyable");
        Assert.True(child.IsDestroyableNow);
        Send(child.SceneObject, "OnDeactivatePlayerCollision");
        Assert.Equal(0f, child.take_player_health);
        // Made immortal again on purpose: the forced message must override this state, not merely
        // kill something mortal.
        Send(child.SceneObject, "OnSetUndestroyable");
        // Forced, it dies all the same, and alone: its parent lives on.
        Send(child.SceneObject, "OnForcedDestroyOnlyMe");
        Assert.True(child.IsDestroyed());
        Assert.False(parent.IsDestroyed());
        Assert.True(LogLines.Contains("OnForcedDestroyOnlyMe()"));
    }

    /// <summary>
    /// The event's object parameter tells the train which car was lost. Losing car 0 turns gravity
    /// on for cars 1 and 2; losing the last of three drops nothing. The named car itself is not
    /// dropped by this message.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { false, true, true })]
    [InlineData(2, new[] { false, false, false })]
    public void ALevelEventNamingADestroyedCarDropsEveryCarBehindIt(int destroyed, bool[] falls)
    {
        var (train, cars) = TargetTests.BuildTrain(3);
        train.SceneObject.SetActive(true);
        Host.RunFrames(1);
        Send(train.SceneObject, "OnChildDestroyed", cars[destroyed]);
        Assert.Equal(falls, cars.Select(c => c.GetComponent<Rigidbody>()!.UseGravity));
    }

    /// <summary>
    /// Both left-hand weapons are reported destroyed while the right cannon can still shoot. In
    /// that state neither engine may appear, not even the left one, and the centre weapon stays
    /// silent.
    /// </summary>
    [Fact]
    public void TheAirshipsEnginesStayHiddenWhileTheOtherSidesCannonStillFires()
    {
        static weapons Gun(string name) => new SceneObject(name).AddComponent<weapons>();
        // Created inactive so that the weapons and engines are all assigned before the boss wakes
        // up.
        var so = new SceneObject("airship", false);
        var boss = so.AddComponent<boss_vzducholod>(b =>
        {
            b.cannon_left = Gun("cannon_left");
            b.cannon_right = Gun("cannon_right");
            b.rocket_left = Gun("rocket_left");
            b.rocket_right = Gun("rocket_right");
            b.weapon_center = Gun("center");
            b.engine_left = new SceneObject("engine_left");
            b.engine_right = new SceneObject("engine_right");
        });
        so.SetActive(true);
        LevelFixture.Resume();
        Host.RunFrames(1);
        Send(so, "InitBoss");
        Send(so, "CanonLeftDestroyed");
        Send(so, "RocketLeftDestroyed");
        Assert.True(boss.cannon_right!.IsShootingEnabled());
        Assert.False(boss.engine_left!.ActiveSelf);
        Assert.False(boss.engine_right!.ActiveSelf);
        Assert.False(boss.weapon_center!.IsShootingEnabled());

        // Its text comes from an animation event with a string: the airship takes it, and does nothing with it.
        var clip = new AnimationClip("talk");
        // The constant curve moves nothing but gives the clip a length of one second, so the event
        // at 0.1 is passed within the half second run below.
        clip.SetLocalPositionCurves("", AnimationCurve.Constant(0f, 1f, 0f), null, null);
        clip.AddEvent(new AnimationEvent(0.1f, "ShowEnemyText") { StringParameter = "Surrender!" });
        var anim = so.AddComponent<Animation>(a => a.PlayAutomatically = false);
        anim.Clip = clip;
        anim.Play();
        Host.RunSeconds(0.5f);
        // The engine logs an animation event that finds no receiver.
        Assert.False(LogLines.Contains("ShowEnemyText"));
        Assert.False(boss.engine_left.ActiveSelf);
    }

    /// <summary>
    /// The ride needs planes that are already flying. Here nothing starts the wave, so the message
    /// must leave it alone: no spawn, nobody alive and no error logged.
    /// </summary>
    [Fact]
    public void TheRideAlongAWaveThatHasNotSpawnedDoesNothing()
    {
        // The list is static and may hold spawns from an earlier test, which would spoil the check
        // that it is empty.
        SpawnProbe.Spawns.Clear();
        var template = AttackWaveFightTests.PlaneTemplate("fighter_template", cnt: 2, collider: false);
        var wave = new SceneObject("wave").AddComponent<attack_spline>(w =>
        {
            w.attacker = template.Transform.GetChild(0).SceneObject.GetComponent<SplineControllerEx>();
            w.attacker_count = 2;
        });
        LevelFixture.Resume();
        Host.RunFrames(1);
        Send(wave.SceneObject, "OnAnimatePlayer");
        Host.RunFrames(5);
        Assert.Empty(SpawnProbe.Spawns);
        Assert.Equal(0, wave.AliveCount);
        Assert.Equal(0, LogLines.Count(LogLevel.Error));
    }
}
