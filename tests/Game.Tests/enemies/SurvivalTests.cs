/*
 * Checks the survival driver, which picks attacks from timed groups and launches them by a clock.
 * A typical test builds groups as children of a driver object, adds GameplaySurvival after them,
 * resumes the clock, runs some seconds and reads the launches back from the log. The first launch
 * comes 3 s after the clock starts, and the frame checks count 60 frames to a second. Game mode,
 * camera speed, stored checkpoint and probe lists are static state, so tests set or clear them
 * before the driver's first frame.
 */
namespace Game.Tests.Enemies;

/// <summary>A wave that notes the attacker counts the survival driver gives it.</summary>
public sealed class CountingWave : attack_spline
{
    public readonly List<int> Counts = new();

    public override void SetAttackerCount(float _attacker_cnt)
    {
        // The cast drops the fraction, so 27.75 is noted as 27, while the base wave gets the full
        // value.
        Counts.Add((int)_attacker_cnt);
        base.SetAttackerCount(_attacker_cnt);
    }
}

public class SurvivalTests : GameTest
{
    public SurvivalTests()
    {
        new LevelFixture().Boot(Host);
        Host.RunFrames(1);
        // Set after the boot and before any driver exists, because a driver that starts in another
        // mode switches itself off.
        globals.s_game_mode = (int)eGameMode.GM_SURVIVE;
    }

    /// <summary>
    /// Puts a group under the driver with one trigger attack per name. Without names the group has
    /// no attacks, and tests either rely on that or add waves to it themselves.
    /// </summary>
    private static SceneObject Group(SceneObject _driver, string _name, float _time, params string[] _triggers)
    {
        var group = new SceneObject(_name);
        group.Transform.SetParent(_driver.Transform, false);
        group.AddComponent<SurvivalAttackGroup>(g => g.time = _time);
        foreach (var t in _triggers)
        {
            var attack = new SceneObject(t);
            attack.Transform.SetParent(group.Transform, false);
            attack.AddComponent<Trigger>();
        }
        return group;
    }

    [Fact]
    public void GroupsRunInNameOrderIgnoringCaseAndAGroupWithoutAttacksIsLeftOut()
    {
        var driver = new SceneObject("survival");
        // Created out of name order, so taking the groups in hierarchy order would start with
        // group_B.
        Group(driver, "group_B", 60f, "b_flak");
        Group(driver, "empty", 60f);
        Group(driver, "Group_a", 1f, "a_flak");
        var survival = driver.AddComponent<GameplaySurvival>();
        Host.RunFrames(1);
        Assert.Same(survival, GameplaySurvival.s_instance);
        Assert.Equal("Group_a", survival.GetGroupName());
        Assert.True(LogLines.Contains("empty"));
        LevelFixture.Resume();
        // The first group's 1 s counts from the end of the opening 3 s, so it is over at 4 s and
        // the next group is in place by 4.2 s.
        Host.RunSeconds(4.2f);
        Assert.Equal("group_B", survival.GetGroupName());
        // group_B is the last group, so asking for the next one wraps round to the first; the
        // empty group does not turn up in between.
        survival.OnStartNextGroup();
        Host.RunFrames(1);
        Assert.Equal("Group_a", survival.GetGroupName());
    }

    /// <summary>
    /// Each case breaks one condition and keeps the other: the right mode without attacks, then
    /// attacks in the wrong mode.
    /// </summary>
    [Theory]
    [InlineData(eGameMode.GM_SURVIVE, false)]
    [InlineData(eGameMode.GM_ARCADE, true)]
    public void TheDriverSwitchesItselfOffOutsideSurvivalOrWithoutAttacks(eGameMode mode, bool with_attacks)
    {
        globals.s_game_mode = (int)mode;
        var driver = new SceneObject("survival");
        if (with_attacks)
            Group(driver, "g", 60f, "flak");
        else
            Group(driver, "g", 60f);
        driver.AddComponent<GameplaySurvival>();
        Host.RunFrames(1);
        Assert.Null(GameplaySurvival.s_instance);
        Assert.False(driver.ActiveSelf);
    }

    /// <summary>
    /// The first tail is not a number. The second is one, but it leaves a gap, since #2 has to
    /// follow the base wave.
    /// </summary>
    [Theory]
    [InlineData("wave_#abc")]
    [InlineData("wave_#5")]
    public void ABadChainTailMakesNoChainMemberAndIsLogged(string second)
    {
        var group = new SceneObject("g");
        foreach (var n in new[] { "wave", second })
        {
            var so = new SceneObject(n);
            so.Transform.SetParent(group.Transform, false);
            so.AddComponent<attack_spline>();
        }
        var g = group.AddComponent<SurvivalAttackGroup>();
        // Called directly, with no driver, so the group's own set-up is checked alone. The badly
        // named wave stays in the list as an ordinary attack.
        g.InitGroup();
        var attacks = g.GetAttackTemplates();
        Assert.Equal(2, attacks.Length);
        Assert.All(attacks, a => Assert.Equal(-1, a.chain_attack_start_ix));
        Assert.False(attacks[0].use_next_attack);
        Assert.True(LogLines.Contains(second));
    }

    [Fact]
    public void AChainLinksEachMemberToTheFirstAtItsZGapOverTheCameraSpeed()
    {
        // Has to be set before InitGroup, which divides the z gaps by it.
        camera_movement.s_speed = 10f;
        var group = new SceneObject("g");
        foreach (var (n, z) in new[] { ("wave", 0f), ("wave_#2", 50f), ("wave_#3", 80f) })
        {
            var so = new SceneObject(n);
            so.Transform.SetParent(group.Transform, false);
            so.Transform.Position = new Vector3(0f, 0f, z);
            so.AddComponent<attack_spline>();
        }
        var g = group.AddComponent<SurvivalAttackGroup>();
        g.InitGroup();
        var a = g.GetAttackTemplates();
        // A delay sits on the wave before the gap: (50 - 0) / 10 = 5 s on the first, (80 - 50) /
        // 10 = 3 s on the second. The later members hold index 0, that of the base wave, which
        // itself keeps -1; the last one has no follower.
        Assert.Equal((true, 5f, -1), (a[0].use_next_attack, a[0].next_attack_delay, a[0].chain_attack_start_ix));
        Assert.Equal((true, 3f, 0), (a[1].use_next_attack, a[1].next_attack_delay, a[1].chain_attack_start_ix));
        Assert.Equal((false, 0), (a[2].use_next_attack, a[2].chain_attack_start_ix));
    }

    [Fact]
    public void AWaveComesInFrontOfTheCameraAfterThreeSecondsWithItsAttackerCountCapped()
    {
        var driver = new SceneObject("survival");
        var group = Group(driver, "g", 600f);
        var so = new SceneObject("wave");
        so.Transform.SetParent(group.Transform, false);
        // x and y must survive the launch, while z starts far from the camera so that the range
        // check below can pass only if the launch moved the wave.
        so.Transform.Position = new Vector3(5f, 20f, -500f);
        var wave = so.AddComponent<attack_spline>(w => w.attacker_count = 30);
        driver.AddComponent<GameplaySurvival>();
        LevelFixture.Resume();
        Host.RunSeconds(2.9f);
        Assert.False(LogLines.Contains("launches wave"));
        Host.RunSeconds(0.2f);
        Assert.True(LogLines.Contains("launches wave"));
        // The camera's place is read up to 0.1 s after the launch, so the range leaves more room
        // behind it than in front.
        float cam_z = camera_movement.s_camera_pos.z + camera_movement.s_landscape_z_offset;
        Assert.Equal(5f, wave.Transform.Position.x);
        Assert.Equal(20f, wave.Transform.Position.y);
        Assert.InRange(wave.Transform.Position.z, cam_z - 5f, cam_z + 1f);
        // 100 × 0.25 + 2 = 27 units at the first attack; the spawn routine may have taken one already.
        Assert.InRange(wave.AttackersLeft, 26, 27);
    }

    [Fact]
    public void ALaunchedWaveSendsItsPlanesOneAfterAnother()
    {
        // The probe's list is static and may still hold spawns from another test.
        SpawnProbe.Spawns.Clear();
        // The probe sits on the template's child, so the copies carry it and report their own
        // spawns.
        var unit = UnitBuilder.Build("fighter", template: true, child_extra: c => c.AddComponent<SpawnProbe>());
        var driver = new SceneObject("survival");
        var group = Group(driver, "g", 600f);
        Wave<attack_spline>(group, "wave", 0f, w =>
        {
            w.attacker = unit.Path;
            w.attacker_count = 3;
            w.spawn_delay = 0.5f;
        });
        driver.AddComponent<GameplaySurvival>();
        LevelFixture.Resume();
        Host.RunSeconds(2.9f);
        Assert.Empty(SpawnProbe.Spawns);
        // Launched at 3 s, the wave's three planes come half a second apart.
        Host.RunSeconds(0.2f);
        Assert.Single(SpawnProbe.Spawns);
        // This reaches 4.2 s, past the planes due at 3, 3.5 and 4 s. The wave's 2 s pause keeps a
        // second launch out of the count.
        Host.RunSeconds(1.1f);
        Assert.Equal(3, SpawnProbe.Spawns.Count);
        // Three different objects, not one unit noted three times.
        Assert.Equal(3, SpawnProbe.Spawns.Select(s => s.Unit).Distinct().Count());
        Assert.All(SpawnProbe.Spawns, s => Assert.True(s.Unit.ActiveInHierarchy));
    }

    [Fact]
    public void ARelaunchedWaveComesAgainArmedAndFromItsFirstPlace()
    {
        SpawnProbe.Spawns.Clear();
        AttackProbe.Attacks.Clear();
        var unit = UnitBuilder.Build("fighter", template: true, child_extra: c =>
        {
            c.AddComponent<SpawnProbe>();
            var gun = SceneObject.CreateTemplate("gun");
            gun.Transform.SetParent(c.Transform, false);
            gun.AddComponent<AttackProbe>();
            // The entry has the same weapon type that the wave is given below, so the wave's shots
            // can find this gun.
            c.GetComponent<ai_controller_spline>()!.weapons_list = [new WeaponListInfo { weapon = gun.AddComponent<weapons>(), weapon_type = EnemyWeaponType.EWT_CANNON_1_SLOW }];
        });
        var driver = new SceneObject("survival");
        var group = Group(driver, "g", 600f);
        var wave = Wave<attack_spline>(group, "wave", 0f, w =>
        {
            w.attacker = unit.Path;
            w.attacker_count = 2;
            w.spawn_delay = 0.5f;
            w.shoots_cnt = 1;
            w.weapon_type = EnemyWeaponType.EWT_CANNON_1_SLOW;
            // Far apart in x, so a plane's place in the line can be read from its x alone.
            w.pos_shift = new Vector3(10f, 0f, 0f);
        });
        // The wave's first child is where its planes start, each one pos_shift further.
        new SceneObject("start").Transform.SetParent(wave.Transform, false);
        driver.AddComponent<GameplaySurvival>();
        LevelFixture.Resume();
        var places = new List<float>();
        // Goes frame by frame so that x is read in the frame of the spawn, before the plane flies
        // on. It stops at four planes, which is two launches of two, and gives up after 600
        // frames, or 10 s.
        for (int i = 0; i < 600 && places.Count < 4; i++)
        {
            // Spawns from this index on are new in this frame.
            int seen = SpawnProbe.Spawns.Count;
            Host.RunFrames(1);
            for (int k = seen; k < SpawnProbe.Spawns.Count; k++)
                places.Add(SpawnProbe.Spawns[k].Unit.Transform.Position.x);
        }

        // A line that went on from where the first launch ended would give 20 and 30 for the
        // second pair, and a wave that was not armed again would leave a single attack.
        Assert.Equal(2, Launches().Count);
        // Each launch arms its first plane again and lines its planes up from the start again.
        Assert.Equal(2, AttackProbe.Attacks.Count);
        Assert.Equal([0f, 10f, 0f, 10f], places);
    }

    [Fact]
    public void ATriggerAttackRunsItsLevelEventsAndTheNextAttackComesASecondLater()
    {
        var driver = new SceneObject("survival");
        var group = Group(driver, "g", 600f);
        var attack = new SceneObject("flak_event");
        attack.Transform.SetParent(group.Transform, false);
        attack.AddComponent<Trigger>(t =>
        {
            t.survival = true;
            t.trigger_count = -1;
        });
        // The probe shares the trigger's object, where it counts the level events that the trigger
        // runs.
        var events = attack.AddComponent<Game.Tests.Level.LevelProbe>();
        driver.AddComponent<GameplaySurvival>();
        LevelFixture.Resume();
        // The launches fall at 3 s and 4 s; the two checks at 3.1 s and 4.1 s see one event and
        // then two.
        Host.RunSeconds(3.1f);
        Assert.Equal(1, events.Count("OnRunEvent"));
        Host.RunSeconds(1f);
        Assert.Equal(2, events.Count("OnRunEvent"));
    }

    [Fact]
    public void AChainSetUpWhileTheCameraStandsStillTakesItsDelayFromTheSpeedAtLaunch()
    {
        // At zero speed the z gap gives no usable delay, so the chain's timing has to be worked
        // out later.
        camera_movement.s_speed = 0f;
        var driver = new SceneObject("survival");
        var group = Group(driver, "g", 600f);
        foreach (var (n, z) in new[] { ("wave", 0f), ("wave_#2", 40f) })
        {
            var so = new SceneObject(n);
            so.Transform.SetParent(group.Transform, false);
            so.Transform.Position = new Vector3(0f, 0f, z);
            so.AddComponent<attack_spline>();
        }
        driver.AddComponent<GameplaySurvival>();
        // Lets the driver set up its groups while the speed is still 0; only then does the camera
        // get going.
        Host.RunFrames(1);
        camera_movement.s_speed = 20f;
        LevelFixture.Resume();
        Host.RunSeconds(3.1f);
        Assert.True(LogLines.Contains("launches wave"));
        // 40 / 20 = 2 s after the launch at 3 s makes 5 s: nothing yet at 4.9 s, launched by 5.2
        // s.
        Host.RunSeconds(1.8f);
        Assert.False(LogLines.Contains("launches wave_#2"));
        Host.RunSeconds(0.3f);
        Assert.True(LogLines.Contains("launches wave_#2"));
    }

    /// <summary>
    /// Index 9 is past the three groups and is clamped to 2, the last one, while 1 is taken as it
    /// is. Without a load request the run starts at g0, and the stored key goes only in the case
    /// where the menu was shown.
    /// </summary>
    [Theory]
    [InlineData(true, false, 9, "g2", true)]
    [InlineData(true, false, 1, "g1", true)]
    [InlineData(false, true, 1, "g0", false)]
    [InlineData(false, false, 1, "g0", true)]
    public void ACheckpointIsLoadedClampedOnRequestAndDeletedOnceTheMenuWasShown(bool load, bool menu_shown, int stored, string group, bool key_kept)
    {
        // The stored values and both flags must be in place before the driver's first frame, which
        // reads them.
        SecurePrefs.SetInt("s_group_ix", stored);
        SecurePrefs.SetFloat("s_next_group_time", 12f);
        globals.s_load_check_point = load;
        GuiMainMenu.s_initialized = menu_shown;
        var driver = new SceneObject("survival");
        Group(driver, "g0", 60f, "a");
        Group(driver, "g1", 60f, "b");
        Group(driver, "g2", 60f, "c");
        var survival = driver.AddComponent<GameplaySurvival>();
        Host.RunFrames(1);
        Assert.Equal(group, survival.GetGroupName());
        Assert.Equal(key_kept, SecurePrefs.HasKey("s_group_ix"));
    }

    [Theory]
    // The group resumes with the time it had left at the checkpoint; without it, with its whole time.
    [InlineData(true, "g2")]
    [InlineData(false, "g1")]
    public void AResumedCheckpointGroupRunsOnlyTheTimeItHadLeft(bool time_stored, string group_at_5s)
    {
        SecurePrefs.SetInt("s_group_ix", 1);
        if (time_stored)
            SecurePrefs.SetFloat("s_next_group_time", 5f);
        globals.s_load_check_point = true;
        var driver = new SceneObject("survival");
        Group(driver, "g0", 60f, "a");
        Group(driver, "g1", 60f, "b");
        Group(driver, "g2", 60f, "c");
        var survival = driver.AddComponent<GameplaySurvival>();
        LevelFixture.Resume();
        // The stored 5 s run from the moment the clock resumes, with no opening 3 s on top: still
        // g1 at 4.8 s, g2 by 5.2 s. Without a stored time g1 has its full 60 s, so it is still
        // there.
        Host.RunSeconds(4.8f);
        Assert.Equal("g1", survival.GetGroupName());
        Host.RunSeconds(0.4f);
        Assert.Equal(group_at_5s, survival.GetGroupName());
    }

    /// <summary>
    /// A name that the driver has no handler for changes nothing and raises no error. The last row
    /// sends a message that would switch groups, but from a disabled sender.
    /// </summary>
    [Theory]
    [InlineData("OnStartNextGroup", "g1", true)]
    [InlineData("OnSpawningDisable", "g0", true)]
    [InlineData("OnLevelWin", "g0", true)]
    [InlineData("NoSuchHandler", "g0", true)]
    [InlineData("OnStartNextGroup", "g0", false)]
    public void LevelEventsSteerTheDriverByNameAndADisabledSenderSendsNothing(string message, string group, bool sender_enabled)
    {
        var driver = new SceneObject("survival");
        Group(driver, "g0", 600f, "a");
        Group(driver, "g1", 600f, "b");
        var survival = driver.AddComponent<GameplaySurvival>();
        var sender = new SceneObject("event").AddComponent<EventMessage>(m =>
        {
            m.send_to_object = driver;
            m.message_string = message;
        });
        // OnRunEvent is called directly below, so a disabled sender has to hold the message back
        // itself.
        sender.Enabled = sender_enabled;
        LevelFixture.Resume();
        Host.RunFrames(1);
        sender.OnRunEvent();
        // Well before the first launch at 3 s, so a change of group here comes from the message
        // and not from the clock.
        Host.RunSeconds(0.2f);
        Assert.Equal(group, survival.GetGroupName());
        // A held or won clock launches nothing after the first 3 s.
        Host.RunSeconds(3.5f);
        // Holding needs both an enabled sender and one of the two stopping messages; in the other
        // cases the launch at 3 s has happened by now.
        bool held = sender_enabled && (message == "OnSpawningDisable" || message == "OnLevelWin");
        Assert.Equal(!held, LogLines.Contains("launches"));
    }

    /// <summary>The attacks launched so far, by name, with the frame of each launch.</summary>
    private List<(string Name, long Frame)> Launches()
    {
        // Must match the start of the driver's log line exactly: what follows it is taken as the
        // attack's name, and a changed wording would make the list come back empty.
        const string mark = "GameplaySurvival - launches ";
        var list = new List<(string, long)>();
        foreach (var e in LogLines.Entries)
        {
            if (e.Text.StartsWith(mark, StringComparison.Ordinal))
                list.Add((e.Text[mark.Length..], e.Frame));
        }
        return list;
    }

    /// <summary>
    /// Adds a wave to a group. The name decides whether it joins a chain, through a tail such as
    /// _#2, and z sets its distance to its neighbours there; _set fills in the wave's fields.
    /// </summary>
    private static T Wave<T>(SceneObject _group, string _name, float _z = 0f, Action<T>? _set = null) where T : attack_spline, new()
    {
        var so = new SceneObject(_name);
        so.Transform.SetParent(_group.Transform, false);
        so.Transform.Position = new Vector3(0f, 0f, _z);
        return so.AddComponent(_set);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void EveryAttackIsLaunchedOnceBeforeAnyAgainAndOnceAllAreUsedEveryCountDropsByOne(int seed)
    {
        // The pick is random, so the seed is fixed for a repeatable run, and the rule has to hold
        // for several orders.
        Rand.Shared.InitState(seed);
        var driver = new SceneObject("survival");
        var group = Group(driver, "g", 600f, "a", "b", "c", "d");
        driver.AddComponent<GameplaySurvival>();
        LevelFixture.Resume();
        // Launches at 3, 4, 5, 6, 7 and 8 s make six, with half a second to spare before a
        // seventh.
        Host.RunSeconds(3f + 5.5f);
        var launches = Launches();
        Assert.Equal(6, launches.Count);
        var names = launches.Select(l => l.Name).ToList();
        Assert.Equal(["a", "b", "c", "d"], names.Take(4).Order());
        // All four used: every count drops to 0 and the first attack that is not the last one comes.
        Assert.Equal(names[3] == "a" ? "b" : "a", names[4]);
        // The attack launched last is passed over, so none comes twice running even when the
        // counts are equal.
        Assert.NotEqual(names[4], names[5]);
        // Six launches less one drop on each of four attacks leave 6 - 4 = 2 in total, on two
        // different attacks.
        var counts = group.GetComponent<SurvivalAttackGroup>()!.GetAttackTemplates().Select(a => a.used_cnt).ToArray();
        Assert.Equal(2, counts.Sum());
        Assert.All(counts, c => Assert.InRange(c, 0, 1));
        // A trigger attack gives the next one a second later.
        for (int i = 1; i < launches.Count; i++)
            Assert.InRange(launches[i].Frame - launches[i - 1].Frame, 59, 61);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void AChainOfThreeLaunchesItsBaseWaveFirstThenEachMemberAfterItsZGapOverTheCameraSpeed(int seed)
    {
        Rand.Shared.InitState(seed);
        camera_movement.s_speed = 10f;
        var driver = new SceneObject("survival");
        var group = Group(driver, "g", 600f);
        // Added out of order, so the chain must be put together from the name tails and not from
        // the order of the children.
        Wave<attack_spline>(group, "wave_#3", 80f);
        Wave<attack_spline>(group, "wave", 0f);
        Wave<attack_spline>(group, "wave_#2", 50f);
        driver.AddComponent<GameplaySurvival>();
        // Lets the driver set itself up first, so the start frame is taken just as the clock
        // begins to run.
        Host.RunFrames(1);
        long start = Time.FrameCount;
        LevelFixture.Resume();
        // The third launch is due at 3 + 5 + 3 = 11 s.
        Host.RunSeconds(11.2f);
        var launches = Launches();
        Assert.Equal(["wave", "wave_#2", "wave_#3"], launches.Take(3).Select(l => l.Name));
        // 3 s to the first attack, 50 / 10 = 5 s to the second, 30 / 10 = 3 s to the third.
        Assert.InRange(launches[0].Frame - start, 179, 182);
        Assert.InRange(launches[1].Frame - launches[0].Frame, 299, 301);
        Assert.InRange(launches[2].Frame - launches[1].Frame, 179, 181);
    }

    [Fact]
    public void TheAttackerCountStartsAt27AndGrowsByAQuarterWithEachLaunch()
    {
        var driver = new SceneObject("survival");
        var group = Group(driver, "g", 600f);
        var wave = Wave<CountingWave>(group, "wave", 0f, w =>
        {
            // Above the highest count expected here, so the cap shows and not the wave's own
            // number.
            w.attacker_count = 30;
            // Longer than the whole run, so the wave is not used up and does not call the next
            // launch early.
            w.spawn_delay = 100f;
        });
        driver.AddComponent<GameplaySurvival>();
        LevelFixture.Resume();
        // The lone wave comes again 2 s after each launch: nine launches by 19 s.
        Host.RunSeconds(19.5f);
        // The cap is 27 plus 0.25 for each earlier launch: the fourth gets 27.75, noted as 27, the
        // fifth 28 and the ninth 27 + 8 × 0.25 = 29.
        Assert.Equal([27, 27, 27, 27, 28, 28, 28, 28, 29], wave.Counts);
    }

    /// <summary>
    /// 4 - 3 = 1 s is under the floor and becomes 2 s; 10 - 3 = 7 s stands as it is.
    /// </summary>
    [Theory]
    [InlineData(4f, 2f)]
    [InlineData(10f, 7f)]
    public void TheNextAttackComesAfterTheWavesAttackTimeLessThreeSecondsButNoSoonerThanTwo(float attack_time, float pause)
    {
        var driver = new SceneObject("survival");
        var group = Group(driver, "g", 600f);
        var wave = Wave<attack_spline>(group, "wave", 0f, w => w.survival_next_attack_delay = attack_time);
        driver.AddComponent<GameplaySurvival>();
        LevelFixture.Resume();
        // Ends 0.1 s after the second launch is due and well before a third.
        Host.RunSeconds(3.1f + pause);
        var launches = Launches();
        Assert.Equal(2, launches.Count);
        Assert.Equal(attack_time, wave.GetTotalAttackTime());
        Assert.InRange(launches[1].Frame - launches[0].Frame, pause * 60f - 1f, pause * 60f + 1f);
    }

    [Theory]
    [InlineData(true, 0.5f)]
    [InlineData(false, 2f)]
    public void TheLastWaveDownToItsLastPlanesCallsTheNextAttackAfterItsOwnDelay(bool last_wave, float next_after)
    {
        var driver = new SceneObject("survival");
        var group = Group(driver, "g", 600f);
        var wave = Wave<attack_spline>(group, "wave", 0f, w => w.survival_next_attack_delay = 0.5f);
        // Stands outside the driver's groups, so it cannot be the wave launched last.
        var other = new SceneObject("other").AddComponent<attack_spline>();
        var survival = driver.AddComponent<GameplaySurvival>();
        LevelFixture.Resume();
        // Stops in the very frame of the launch, so the call below counts from there; the limit of
        // 300 frames is 5 s, against a launch due at 3 s.
        for (int i = 0; i < 300 && Launches().Count == 0; i++)
            Host.RunFrames(1);
        // Another wave's call changes nothing: the pause stays max(2, 0.5 - 3).
        survival.AllAttackersDestroyed(last_wave ? wave : other);
        // Long enough for the 2 s pause. In the 0.5 s case further launches may fit in, hence at
        // least two and not exactly two.
        Host.RunSeconds(2.2f);
        var launches = Launches();
        Assert.True(launches.Count >= 2);
        Assert.InRange(launches[1].Frame - launches[0].Frame, next_after * 60f - 1f, next_after * 60f + 2f);
    }

    [Theory]
    // Chosen at 3 s and held 2 s: launched at 5 s.
    [InlineData(600f, 2f, "wave", 5f)]
    // Held 5 s, but its group ends at 7 s: at 8 s the next group's attack comes instead.
    [InlineData(4f, 5f, "b", 8f)]
    public void AWavesOwnDelayHoldsItsLaunchUnlessItsGroupEndsFirst(float group_time, float hold, string first, float at)
    {
        // The group's 4 s run from the end of the opening 3 s, so it ends at 7 s, while the wave
        // chosen at 3 s would be due at 8 s.
        var driver = new SceneObject("survival");
        var g0 = Group(driver, "g0", group_time);
        Wave<attack_spline>(g0, "wave", 0f, w => w.survival_attack_delay = hold);
        Group(driver, "g1", 600f, "b");
        driver.AddComponent<GameplaySurvival>();
        Host.RunFrames(1);
        long start = Time.FrameCount;
        LevelFixture.Resume();
        Host.RunSeconds(at + 0.2f);
        var launches = Launches();
        Assert.Equal(first, launches[0].Name);
        Assert.InRange(launches[0].Frame - start, at * 60f - 1f, at * 60f + 2f);
    }

    [Fact]
    public void TheClockStandsWhileThePlayerIsPaused()
    {
        var driver = new SceneObject("survival");
        Group(driver, "g", 600f, "a");
        driver.AddComponent<GameplaySurvival>();
        // The clock has not been resumed yet; had these 5 s counted, the launch at 3 s would be in
        // the log.
        Host.RunSeconds(5f);
        Assert.Empty(Launches());
        LevelFixture.Resume();
        // The player's pause holds the driver even while game time runs.
        player_controller.s_paused = true;
        Host.RunSeconds(5f);
        Assert.Empty(Launches());
        player_controller.s_paused = false;
        // None of the 10 s waited so far counted, so the full 3 s are still to run: nothing at 2.9
        // s, one launch by 3.1 s.
        Host.RunSeconds(2.9f);
        Assert.Empty(Launches());
        Host.RunSeconds(0.2f);
        Assert.Single(Launches());
    }

    [Fact]
    public void SpawningSwitchedBackOnByALevelEventLaunchesAtOnce()
    {
        var driver = new SceneObject("survival");
        Group(driver, "g", 600f, "a");
        var survival = driver.AddComponent<GameplaySurvival>();
        // Switched off before the driver's first frame, so the opening wait starts with spawning
        // already held.
        survival.SetSpawningEnabled(false);
        LevelFixture.Resume();
        // Just 1 s of the usual 3 s has passed, so a launch in the next frame shows that switching
        // spawning on does not wait for the rest.
        Host.RunSeconds(1f);
        new SceneObject("event").AddComponent<EventMessage>(m =>
        {
            m.send_to_object = driver;
            m.message_string = "OnSpawningEnable";
        }).OnRunEvent();
        Host.RunFrames(1);
        Assert.Single(Launches());
    }
}
