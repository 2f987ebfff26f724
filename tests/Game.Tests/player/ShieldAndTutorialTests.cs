/*
 * Runs a booted level frame by frame to check the player's timed behaviour: the temporary shield,
 * the relays to the tail gunner, the tutorial steps and the event's cycling weapons. Tests start
 * an action on the player, advance the host by frames or seconds, and compare flags, tints or
 * recorded calls with the expected moment. RecordingTailGunner and CycleRecordingModel note what
 * the player passes on to them. Time scale, tutorial flag, sound volume and cycle index are static
 * state that the player changes, so the tests check that it is restored as well.
 */
namespace Game.Tests;

/// <summary>A tail-gunner weapon that notes the scripted switches the player relays to it.</summary>
public sealed class RecordingTailGunner : PlayerSpecialWeaponTailGunner
{
    public readonly List<string> Calls = new();
    public int m_enable_cnt;

    /// <summary>
    /// The base is not called, so a relayed switch leaves only a log entry and does not start a
    /// real tail gunner.
    /// </summary>
    public override void ActivateTailGunner() => Calls.Add(weapon_type + " on");

    public override void ActivateTailGunnerScreenFade() => Calls.Add(weapon_type + " fade on");

    public override void DeactivateTailGunner() => Calls.Add(weapon_type + " off");

    /// <summary>
    /// As an iterator, this logs only once its routine is run; merely calling it adds nothing to
    /// the list.
    /// </summary>
    public override System.Collections.IEnumerator DeactivateTailGunnerScreenFade()
    {
        Calls.Add(weapon_type + " fade off");
        yield break;
    }

    /// <summary>
    /// Counts how often the object is enabled, which lets a test see that it was switched off and
    /// on again though it ends up active.
    /// </summary>
    protected override void OnEnable() => m_enable_cnt++;
}

public class ShieldTests : GameTest
{
    // 0.03 s frames keep the 0.1 s blink sums away from ties: a change every fourth frame.
    private HealthLevel Boot()
    {
        Host.FrameStep = 0.03f;
        return new HealthLevel().Boot(Host);
    }

    /// <summary>Runs frames until the shield's flag drops; the game time of each tint change, and of the end.</summary>
    private (List<(float at, Color tint)> changes, float end) Watch(HealthLevel h, int frames)
    {
        var changes = new List<(float, Color)>();
        var last = h.Tint;
        float start = Time.GameTime;
        float end = -1f;
        // Stops at the first frame without the flag. If the shield outlasts the given frames, end
        // stays -1 and the caller's range check fails.
        for (int i = 0; i < frames && end < 0f; i++)
        {
            Host.RunFrames(1);
            if (h.Tint != last)
            {
                last = h.Tint;
                changes.Add((Time.GameTime - start, last));
            }
            if (!h.Player.IsTemporalShieldActive())
                end = Time.GameTime - start;
        }
        return (changes, end);
    }

    /// <summary>
    /// The shield is steady for 3 - 1 = 2 s and then blinks. Each blink lasts four frames of 0.03
    /// s, as three make only 0.09 s and a change needs more than 0.1 s; hence the spacing of 0.12
    /// s.
    /// </summary>
    [Fact]
    public void ThreeSecondsWithOneOfBlinkingAreTwoSteadyThenAlternatingTintsThenHidden()
    {
        var h = Boot();
        h.Player.ActivateTemporalShield(3f, 1f);
        Assert.True(h.Player.IsTemporalShieldActive());
        Assert.True(h.Shield.SceneObject.ActiveSelf);
        Assert.Equal(HealthLevel.Steady, h.Tint);

        var (changes, end) = Watch(h, 200);

        Assert.InRange(changes[0].at, 2.0f, 2.2f);
        for (int i = 0; i < changes.Count; i++)
            Assert.Equal(i % 2 == 0 ? HealthLevel.Blink : HealthLevel.Steady, changes[i].tint);
        for (int i = 1; i < changes.Count; i++)
            Assert.Equal(0.12f, changes[i].at - changes[i - 1].at, 3);
        Assert.InRange(end, 2.95f, 3.05f);
        Assert.False(h.Shield.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// With a duration of 0 the flag rises and falls inside the call, so no frame is run before the
    /// checks. A blink time longer than the duration leaves no steady part.
    /// </summary>
    [Fact]
    public void AZeroShieldSetsAndClearsInOneFrameAndALongBlinkBlinksAtOnce()
    {
        var h = Boot();
        h.Player.ActivateTemporalShield(0f, 1f);
        Assert.False(h.Player.IsTemporalShieldActive());
        Assert.False(h.Shield.SceneObject.ActiveSelf);

        h.Player.ActivateTemporalShield(1f, 2f);
        var (changes, end) = Watch(h, 100);
        // The activation's own frame counts: the first change after more than 0.1 s of frame time.
        Assert.InRange(changes[0].at, 0.08f, 0.13f);
        Assert.Equal(HealthLevel.Blink, changes[0].tint);
        Assert.InRange(end, 0.95f, 1.05f);
    }

    /// <summary>
    /// At 2.5 s the first shield is in its blinking part and has 0.5 s left. The second activation
    /// must replace it, or the old run would end the new shield early.
    /// </summary>
    [Fact]
    public void ANewActivationRestartsSteadyAndAPausedGameFreezesTheShield()
    {
        var h = Boot();
        h.Player.ActivateTemporalShield(3f, 1f);
        Host.RunSeconds(2.5f);
        h.Player.ActivateTemporalShield(3f, 1f);
        Assert.Equal(HealthLevel.Steady, h.Tint);

        // Ten seconds at time scale 0 must use up none of the shield's three seconds, so the
        // ranges measured afterwards are those of a fresh shield.
        Time.TimeScale = 0f;
        Host.RunSeconds(10f);
        Assert.True(h.Player.IsTemporalShieldActive());
        Assert.Equal(HealthLevel.Steady, h.Tint);
        Time.TimeScale = 1f;

        var (changes, end) = Watch(h, 200);
        Assert.InRange(changes[0].at, 2.0f, 2.2f);
        Assert.InRange(end, 2.95f, 3.05f);
    }

    /// <summary>
    /// In the preview a shield of 3 s with 1 s of blinking ends after 2 s and its tint does not
    /// change.
    /// </summary>
    [Fact]
    public void ThePlanePreviewShowsAShorterSteadyShieldAndNoMaterialOnlyTheFlag()
    {
        var h = Boot();
        PlayerSpecialWeapon.s_main_menu_preview = true;
        h.Player.ActivateTemporalShield(3f, 1f);
        var (changes, end) = Watch(h, 200);
        Assert.Empty(changes);
        Assert.InRange(end, 1.95f, 2.05f);

        PlayerSpecialWeapon.s_main_menu_preview = false;
        // Without a material there is nothing to tint, but the protection flag must still rise and
        // run out on time.
        h.Shield.shield_material = null;
        h.Player.ActivateTemporalShield(1f, 1f);
        Assert.True(h.Player.IsTemporalShieldActive());
        Host.RunSeconds(1.1f);
        Assert.False(h.Player.IsTemporalShieldActive());
    }

    // Hiding the model cuts the run short: the player must not stay shielded.
    [Theory]
    [InlineData("model hidden")]
    [InlineData("tail gunner")]
    [InlineData("deactivate")]
    [InlineData("cut scene")]
    public void AShieldCutShortLeavesThePlayerUnshielded(string how)
    {
        var h = Boot();
        h.Player.ActivateTemporalShield(3f, 1f);
        Host.RunSeconds(0.5f);
        switch (how)
        {
            case "model hidden":
                h.Player.ActivatePlaneModel(false);
                break;
            case "tail gunner":
                h.Player.ActivatePlaneModelForTailGunner(false);
                Assert.False(player_controller.s_player_collider!.Enabled);
                break;
            case "deactivate":
                h.Player.DeactivateAllTemporalShields();
                break;
            default:
                h.Player.SetAnimatedTransform(h.Level.Camera!.Transform);
                break;
        }
        Assert.False(h.Player.IsTemporalShieldActive());
        // ActiveInHierarchy is used because hiding the model also hides a shield whose own active
        // switch may still be on.
        Assert.False(h.Shield.SceneObject.ActiveInHierarchy);
        // Runs past the moment at which the shield would have ended, so that a leftover routine
        // would show itself.
        Host.RunSeconds(3f);
        Assert.False(h.Player.IsTemporalShieldActive());
    }

    /// <summary>
    /// Hiding the model for the tail gunner also disables the player's collider. Coming back must
    /// enable it again, and gives a shield of about 1.5 s.
    /// </summary>
    [Fact]
    public void BackFromTheTailGunnerThePlaneShowsWithAShortShield()
    {
        var h = Boot();
        h.Player.ActivatePlaneModelForTailGunner(false);
        Assert.False(h.Level.Model!.SceneObject.ActiveSelf);
        h.Player.ActivatePlaneModelForTailGunner(true);
        Assert.True(h.Level.Model.SceneObject.ActiveSelf);
        Assert.True(player_controller.s_player_collider!.Enabled);
        Assert.True(h.Player.IsTemporalShieldActive());
        var (_, end) = Watch(h, 100);
        Assert.InRange(end, 1.45f, 1.55f);
    }
}

public class TailGunnerRelayTests : GameTest
{
    /// <summary>
    /// Both tail gunners sit on the flown model. Switching on goes to the super one alone, while
    /// switching off goes to both whether they run or not.
    /// </summary>
    [Fact]
    public void TheRelaysReachTheFlownModelsTailGunnerWeapons()
    {
        RecordingTailGunner? tail = null, super = null;
        // The weapons are made in the fixture's OnPlayer hook because they need the model as
        // parent and must be in its active list.
        var level = new PlayerFixture
        {
            OnPlayer = (root, model) =>
            {
                tail = WeaponKit.Weapon<RecordingTailGunner>("tail", eSpecialWeaponType.SW_TAIL_GUNNER, eWeaponSlotType.WST_ACTIVE, parent: model.Transform);
                super = WeaponKit.Weapon<RecordingTailGunner>("super_tail", eSpecialWeaponType.SW_SUPER_TAIL_GUNNER, eWeaponSlotType.WST_ACTIVE, parent: model.Transform);
                model.weapons_active = [tail, super];
            },
        }.Boot(Host);
        PlayerFixture.Resume();
        Host.RunFrames(1);
        var player = level.Player!;

        player.ActivateTailGunner();
        player.ActivateTailGunnerScreenFade();
        Assert.Equal(["SW_SUPER_TAIL_GUNNER on", "SW_SUPER_TAIL_GUNNER fade on"], super!.Calls);

        // A running super tail gunner is not switched on again; the faded switch-off reaches only running weapons.
        player.ActivateWeapon(super);
        // Clears what the activation itself may have logged, so that the next check sees only the
        // relays.
        super.Calls.Clear();
        player.ActivateTailGunner();
        player.DeactivateTailGunnerScreenFade();
        Assert.Equal(["SW_SUPER_TAIL_GUNNER fade off"], super.Calls);
        // The plain gunner's list was not cleared before this, so it also proves that the earlier
        // switch-on calls passed it by.
        Assert.Empty(tail!.Calls);

        // Switching off reaches both, the plain one first, and restarts their objects.
        int enabled = tail.m_enable_cnt;
        player.DeactivateTailGunner();
        Assert.Equal(["SW_TAIL_GUNNER off"], tail.Calls);
        Assert.Equal("SW_SUPER_TAIL_GUNNER off", super.Calls[^1]);
        Assert.Equal(enabled + 1, tail.m_enable_cnt);
        Assert.True(tail.SceneObject.ActiveSelf);
    }
}

public class TutorialTests : GameTest
{
    private int W => Screen.Width;
    private int H => Screen.Height;

    private PlayerFixture Boot()
    {
        var level = new PlayerFixture().Boot(Host);
        PlayerFixture.Resume();
        Host.RunFrames(1);
        return level;
    }

    /// <summary>
    /// The step takes about 1 s to begin waiting, so the timer row ends near 1 + 6 = 7 s. The end
    /// also takes away the invulnerability that was set before the step.
    /// </summary>
    [Theory]
    [InlineData(true, 1.1f, 1.5f)]
    [InlineData(false, 6.9f, 7.2f)]
    public void TheFingerStepEndsOnAMoveBeyondAHundredPixelsOrAfterSixSeconds(bool move, float still_running, float ended)
    {
        var level = Boot();
        var player = level.Player!;
        player.SetInvulnerable(true);
        player.StartRoutine(player.StartTutorialAction(TutorialActionType.TA_FINGER_MOVE, TextID.TEXT_NONE));
        Assert.Equal(TutorialActionType.TA_FINGER_MOVE, player.GetTutorialAction());
        // Schedules a touch 72 frames ahead, which is 1.2 s at 60 frames a second, and 300 pixels
        // up, well beyond the limit of 100. The step must therefore still run at 1.1 s and be over
        // by 1.5 s.
        if (move)
            level.Input.At(Time.FrameCount + (int)(1.2f * 60f)).Touch(0, new Vector2(0.5f * W, 0.2f * H + 300f));

        Host.RunSeconds(still_running);
        Assert.Equal(TutorialActionType.TA_FINGER_MOVE, player.GetTutorialAction());
        Assert.True(player.IsInvulnerable());
        Host.RunSeconds(ended - still_running);
        Assert.Equal(TutorialActionType.TA_NONE, player.GetTutorialAction());
        Assert.False(player.IsInvulnerable());
    }

    /// <summary>
    /// The mission's scale is set to 1.3 so that a return to it can be told from a return to plain
    /// 1. The tutorial flag is raised first because passing the tutorial is what clears it.
    /// </summary>
    [Fact]
    public void TheBombStepSlowsAndMutesUntilTheFirstBombThenPassesTheTutorialAndSpeedsUp()
    {
        using var analytics = new AnalyticsCollector();
        var level = Boot();
        var player = level.Player!;
        globals.s_tutorial = true;
        globals.s_game_time_scale = 1.3f;
        player.StartRoutine(player.StartTutorialAction(TutorialActionType.TA_DROP_BOMB, TextID.TEXT_NONE));

        // A pause while slowing down holds the world still; the resume comes back at 1 % with the sound off.
        Host.RunSeconds(0.5f);
        // Half a second into the slowing down the scale is about half way from 1 to 0.01.
        Assert.InRange(Time.TimeScale, 0.4f, 0.6f);
        globals.WorldPause(true);
        Host.RunSeconds(1f);
        Assert.Equal(0f, Time.TimeScale);
        globals.WorldPause(false);
        Assert.Equal(0.01f, Time.TimeScale);
        Host.RunFrames(2);
        Assert.Equal(0.01f, Time.TimeScale);
        Assert.Equal(0f, AudioListener.Volume);
        // Twenty real seconds at 1 % are only 0.2 s of game time, far from the step's limit of 6
        // s, so the step must still wait for the bomb.
        Host.RunSeconds(20f);
        Assert.Equal(TutorialActionType.TA_DROP_BOMB, player.GetTutorialAction());

        Stats.StatsBombDropped();
        Host.RunFrames(2);
        Assert.Equal(TutorialActionType.TA_NONE, player.GetTutorialAction());
        Assert.False(globals.s_tutorial);
        Assert.Equal(1, SecurePrefs.GetInt(Missions.c_key_tutorial_finished, 0));
        Assert.Contains("Mission / Tutorial / Passed / 1", analytics.Texts);
        Assert.True(AudioListener.Volume > 0f);
        // Two frames after the bomb the scale has only begun to climb from 0.01, so the speeding
        // up is gradual.
        Assert.InRange(Time.TimeScale, 0.02f, 0.1f);

        // A pause in the speeding up holds the scale; the resume brings the mission's own.
        Host.RunSeconds(0.3f);
        globals.WorldPause(true);
        Host.RunSeconds(2f);
        Assert.Equal(0f, Time.TimeScale);
        globals.WorldPause(false);
        Host.RunSeconds(1.1f);
        Assert.Equal(1.3f, Time.TimeScale);
    }

    /// <summary>
    /// With TEXT_NONE neither the finger nor the tween is shown and the tween keeps its direction.
    /// With a text both appear, and the end of the step plays the tween in reverse to take the hint
    /// away.
    /// </summary>
    [Theory]
    [InlineData(TextID.SID_TUTORIAL_FINGER_MOVE, true)]
    [InlineData(TextID.TEXT_NONE, false)]
    public void AHintComesAndGoesOnlyWithAText(TextID text, bool hint)
    {
        var level = Boot();
        var hud = level.Hud!;
        var tween = new SceneObject("tutorial_tween", false).AddComponent<TweenAlpha>();
        tween.Transform.SetParent(hud.Root.Transform, false);
        var finger = new SceneObject("tutorial_finger", false);
        finger.Transform.SetParent(hud.Root.Transform, false);
        hud.Hud.tutorial_tween = tween;
        // The finger step's object sits at index 1; the null before it is an entry without an
        // object.
        hud.Hud.tutorial_gos = [null, finger];
        var player = level.Player!;

        player.StartRoutine(player.StartTutorialAction(TutorialActionType.TA_FINGER_MOVE, text));
        Assert.Equal(hint, finger.ActiveSelf);
        Assert.Equal(hint, tween.SceneObject.ActiveSelf);
        Assert.Equal(UITweener.Direction.Forward, tween.direction);
        // Done from the scene once the waiting began (its start forgets an earlier done).
        Host.RunSeconds(1.1f);
        player.SetTutorialActionDone(true);
        Host.RunFrames(2);
        Assert.Equal(TutorialActionType.TA_NONE, player.GetTutorialAction());
        Assert.Equal(hint ? UITweener.Direction.Reverse : UITweener.Direction.Forward, tween.direction);
    }

    [Fact]
    public void TheBombStepEndsOnItsTimerAfterSixSecondsOfGameTime()
    {
        var level = Boot();
        var player = level.Player!;
        player.StartRoutine(player.StartTutorialAction(TutorialActionType.TA_DROP_BOMB, TextID.TEXT_NONE));
        // 6 s of game time at 1 % is 600 s of real time.
        Host.RunSeconds(500f);
        Assert.Equal(TutorialActionType.TA_DROP_BOMB, player.GetTutorialAction());
        // 610 s in all covers the 600 s of waiting and the short slowing down before it.
        Host.RunSeconds(110f);
        Assert.Equal(TutorialActionType.TA_NONE, player.GetTutorialAction());
    }

    /// <summary>
    /// The routine belongs to another object, so disabling that object ends it in the middle of a
    /// step. The checks follow without a frame in between, so the clean-up cannot wait for a later
    /// update.
    /// </summary>
    [Theory]
    [InlineData(TutorialActionType.TA_FINGER_MOVE)]
    [InlineData(TutorialActionType.TA_DROP_BOMB)]
    public void AStepCutShortByItsCallerRestoresAtOnceAndLetsTheNextStart(TutorialActionType action)
    {
        var level = Boot();
        var player = level.Player!;
        globals.s_tutorial = true;
        globals.s_game_time_scale = 1.2f;
        player.SetInvulnerable(true);
        var caller = new SceneObject("tutorial_event").AddComponent<EventTutorial>();
        caller.StartRoutine(player.StartTutorialAction(action, TextID.TEXT_NONE));
        Host.RunSeconds(2f);

        caller.SceneObject.SetActive(false);

        Assert.Equal(TutorialActionType.TA_NONE, player.GetTutorialAction());
        // The bomb step changed the time scale and must bring back the mission's 1.2. The finger
        // step did not touch it, so the scale is still 1 although s_game_time_scale says
        // otherwise.
        Assert.Equal(action == TutorialActionType.TA_DROP_BOMB ? 1.2f : 1f, Time.TimeScale);
        Assert.True(AudioListener.Volume > 0f);
        // The finger step takes the invulnerability away when it ends, even when cut short; the
        // bomb step leaves it as it was.
        Assert.Equal(action == TutorialActionType.TA_DROP_BOMB, player.IsInvulnerable());
        // A step that was cut short does not count as a passed tutorial, so the flag stays up.
        Assert.True(globals.s_tutorial);
        player.StartRoutine(player.StartTutorialAction(TutorialActionType.TA_FINGER_MOVE, TextID.TEXT_NONE));
        Assert.Equal(TutorialActionType.TA_FINGER_MOVE, player.GetTutorialAction());
    }
}

/// <summary>A plane model that notes the event weapons it is given.</summary>
public sealed class CycleRecordingModel : PlayerPlaneModel
{
    public readonly List<eSpecialWeaponType> Given = new();

    public override void ActivateEventWeapon(eSpecialWeaponType _weapon_type, float _special_weapon_attack_time)
    {
        // Notes the weapon first and then calls the base, so the model still behaves as in the
        // game.
        Given.Add(_weapon_type);
        base.ActivateEventWeapon(_weapon_type, _special_weapon_attack_time);
    }
}

public class WeaponCycleTests : GameTest
{
    private CycleRecordingModel? m_model;

    /// <summary>The level runs, the event is played and the shop closes.</summary>
    private player_controller Boot(Action? play = null)
    {
        var level = new PlayerFixture { MakeModel = o => m_model = o.AddComponent<CycleRecordingModel>() }.Boot(Host);
        PlayerFixture.Resume();
        Host.RunFrames(1);
        play?.Invoke();
        // Drops weapons given while the level started, so that Given holds only what follows the
        // call below.
        m_model!.Given.Clear();
        level.Player!.ActivateOrCycleWeapons();
        // The call only arranges the cycle: the index is still -1 here, and the first turn comes
        // with the frame run next.
        Assert.Equal(-1, player_controller.s_cycle_weapon_ix);
        Host.RunFrames(1);
        return level.Player;
    }

    /// <summary>
    /// A turn lasts 10 s, so the index is still 0 at 9.9 s and is 1 at 10.1 s.
    /// </summary>
    [Fact]
    public void ACyclingEventGivesEachWeaponItsTimeAndWaitsForAnExclusiveWeapon()
    {
        var player = Boot(() => WeaponKit.PlayEvent([EventFlag.EF_CYCLE], eSpecialWeaponType.SW_LASER, eSpecialWeaponType.SW_SUPER_CANNON));
        Assert.Equal(0, player_controller.s_cycle_weapon_ix);
        Assert.Equal([eSpecialWeaponType.SW_LASER], m_model!.Given);
        Host.RunSeconds(9.9f);
        Assert.Equal(0, player_controller.s_cycle_weapon_ix);
        Host.RunSeconds(0.2f);
        Assert.Equal(1, player_controller.s_cycle_weapon_ix);

        var exclusive = WeaponKit.Weapon("exclusive", eSpecialWeaponType.SW_SUPER_CANNON, eWeaponSlotType.WST_ACTIVE, set: w => w.exclusive = true);
        player.ActivateWeapon(exclusive);
        // Twelve seconds are longer than a turn, but while the exclusive weapon runs the index
        // must hold. Once it is switched off the overdue change comes within two frames and wraps
        // from 1 back to 0.
        Host.RunSeconds(12f);
        Assert.Equal(1, player_controller.s_cycle_weapon_ix);
        player.DeactivateWeapon(exclusive);
        Host.RunFrames(2);
        Assert.Equal(0, player_controller.s_cycle_weapon_ix);
        Assert.Equal([eSpecialWeaponType.SW_LASER, eSpecialWeaponType.SW_SUPER_CANNON, eSpecialWeaponType.SW_LASER], m_model.Given);
    }

    /// <summary>
    /// With three weapons the second turn starts at 10 s and the third at 20 s. The checks fall at
    /// 10.1 s and 20.1 s, just after each change.
    /// </summary>
    [Fact]
    public void TheTailGunnerTurnRunsItsTimeWithoutWaitingAndTheIndexPassesOn()
    {
        var player = Boot(() => WeaponKit.PlayEvent([EventFlag.EF_CYCLE], eSpecialWeaponType.SW_LASER, eSpecialWeaponType.SW_TAIL_GUNNER, eSpecialWeaponType.SW_SUPER_CANNON));
        Host.RunSeconds(10.1f);
        // The tail-gunner turn shows as index 0, and runs on while the player is flown through a cut scene.
        Assert.Equal(0, player_controller.s_cycle_weapon_ix);
        player.SetAnimatedTransform(camera_movement.s_camera_transform);
        Host.RunSeconds(10f);
        Assert.Equal(2, player_controller.s_cycle_weapon_ix);
        // After the tail gunner its follower is not given again: the weapon in use stays for that turn.
        Assert.Equal([eSpecialWeaponType.SW_LASER, eSpecialWeaponType.SW_TAIL_GUNNER], m_model!.Given);
    }

    /// <summary>
    /// An event with the cycle flag but a single weapon counts as no cycle, like having no event,
    /// and the index stays at -1.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WithoutACycleThePlanesWeaponComesOnOnce(bool playing)
    {
        Boot(playing ? () => WeaponKit.PlayEvent([EventFlag.EF_CYCLE], eSpecialWeaponType.SW_LASER) : null);
        // Longer than a 10 s turn, so a second hand-out would appear in the list.
        Host.RunSeconds(12f);
        Assert.Equal(-1, player_controller.s_cycle_weapon_ix);
        // The plain or event weapon, once.
        Assert.Single(m_model!.Given);
    }
}
