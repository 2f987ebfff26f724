namespace Game.Tests.Enemies;

public class SurvivalTests : GameTest
{
    public SurvivalTests()
    {
        new LevelFixture().Boot(Host);
        Host.RunFrames(1);
        globals.s_game_mode = (int)eGameMode.GM_SURVIVE;
    }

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
        Group(driver, "group_B", 60f, "b_flak");
        Group(driver, "empty", 60f);
        Group(driver, "Group_a", 1f, "a_flak");
        var survival = driver.AddComponent<GameplaySurvival>();
        Host.RunFrames(1);
        Assert.Same(survival, GameplaySurvival.s_instance);
        Assert.Equal("Group_a", survival.GetGroupName());
        Assert.True(LogLines.Contains("empty"));
        LevelFixture.Resume();
        Host.RunSeconds(4.2f);
        Assert.Equal("group_B", survival.GetGroupName());
        survival.OnStartNextGroup();
        Host.RunFrames(1);
        Assert.Equal("Group_a", survival.GetGroupName());
    }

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
        so.Transform.Position = new Vector3(5f, 20f, -500f);
        var wave = so.AddComponent<attack_spline>(w => w.attacker_count = 30);
        driver.AddComponent<GameplaySurvival>();
        LevelFixture.Resume();
        Host.RunSeconds(2.9f);
        Assert.False(LogLines.Contains("launches wave"));
        Host.RunSeconds(0.2f);
        Assert.True(LogLines.Contains("launches wave"));
        float cam_z = camera_movement.s_camera_pos.z + camera_movement.s_landscape_z_offset;
        Assert.Equal(5f, wave.Transform.Position.x);
        Assert.Equal(20f, wave.Transform.Position.y);
        Assert.InRange(wave.Transform.Position.z, cam_z - 5f, cam_z + 1f);
        // 100 × 0.25 + 2 = 27 units at the first attack; the spawn routine may have taken one already.
        Assert.InRange(wave.AttackersLeft, 26, 27);
    }

    [Fact]
    public void AChainSetUpWhileTheCameraStandsStillTakesItsDelayFromTheSpeedAtLaunch()
    {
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
        Host.RunFrames(1);
        camera_movement.s_speed = 20f;
        LevelFixture.Resume();
        Host.RunSeconds(3.1f);
        Assert.True(LogLines.Contains("launches wave"));
        Host.RunSeconds(1.8f);
        Assert.False(LogLines.Contains("launches wave_#2"));
        Host.RunSeconds(0.3f);
        Assert.True(LogLines.Contains("launches wave_#2"));
    }

    [Theory]
    [InlineData(true, false, 9, "g2", true)]
    [InlineData(true, false, 1, "g1", true)]
    [InlineData(false, true, 1, "g0", false)]
    [InlineData(false, false, 1, "g0", true)]
    public void ACheckpointIsLoadedClampedOnRequestAndDeletedOnceTheMenuWasShown(bool load, bool menu_shown, int stored, string group, bool key_kept)
    {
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
        sender.Enabled = sender_enabled;
        LevelFixture.Resume();
        Host.RunFrames(1);
        sender.OnRunEvent();
        Host.RunSeconds(0.2f);
        Assert.Equal(group, survival.GetGroupName());
        // A held or won clock launches nothing after the first 3 s.
        Host.RunSeconds(3.5f);
        bool held = sender_enabled && (message == "OnSpawningDisable" || message == "OnLevelWin");
        Assert.Equal(!held, LogLines.Contains("launches"));
    }
}
