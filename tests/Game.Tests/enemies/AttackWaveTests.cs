/*
 * Checks the rules of an attack wave: when it flies, how its units are armed and placed, how child
 * waves ride on units, and when the bonus drops. Level boots a level with one pooled unit template
 * and one wave, and applies the test's own settings through a callback. Fire sends the trigger
 * message and returns the units in spawn order; Kill ends a unit at once. Spawns and weapon orders
 * land in static lists that the constructor clears, and drop requests go to m_bonuses.
 */
namespace Game.Tests.Enemies;

/// <summary>Notes each attack handed to the weapon it sits on (the record is shared, so its values are copied).</summary>
public sealed class AttackProbe : Behaviour
{
    public static readonly List<(string Weapon, float Delay, float Lerp)> Attacks = new();

    /// <summary>
    /// Adds one entry for each weapon handed over, so a unit that gets both of its sets adds two.
    /// Name is the weapon object's name, \"first\" or \"second\".
    /// </summary>
    public void SetWeaponAttackParams(WeaponAttackParams p) => Attacks.Add((Name, p.shoots_delay, p.attacks_lerp));
}

public class AttackWaveTests : GameTest
{
    /// <summary>
    /// A new instance of the class is made for each test case, so both static lists start empty
    /// even between the rows of a theory.
    /// </summary>
    public AttackWaveTests()
    {
        AttackProbe.Attacks.Clear();
        SpawnProbe.Spawns.Clear();
    }

    /// <summary>The level's bonus manager, which notes the drop requests of the waves.</summary>
    private BonusRequestRecorder m_bonuses = null!;

    private sealed record WaveLevel(attack_spline Wave, EnemyInfo Template);

    /// <summary>A level whose wave and unit template exist from its start, as scene data does.</summary>
    private WaveLevel Level(Action<attack_spline> configure, bool plane = true, int cnt = 10, bool weapons = false,
        Action<SceneObject>? wave_extra = null, bool resume = true, int? child_pin = null)
    {
        // Set while the level boots, because Extra creates the objects as part of the level's
        // start. It can be read after Boot.
        attack_spline wave = null!;
        var level = new LevelFixture
        {
            Extra = (_, _) =>
            {
                m_bonuses = BonusRequestRecorder.Place();
                var root = SceneObject.CreateLiveTemplate("unit");
                var body = SceneObject.CreateTemplate("body");
                body.Layer = Layers.ENEMY;
                body.Transform.SetParent(root.Transform, false);
                body.AddComponent<Animation>(a => a.PlayAutomatically = false);
                body.AddComponent<destroyable>(d =>
                {
                    d.is_plane = plane;
                    d.on_spawned_destroyed = true;
                });
                body.AddComponent<SplineControllerEx>();
                var ai = body.AddComponent<ai_controller_spline>();
                body.AddComponent<SpawnProbe>();
                // Both weapons carry a probe and differ in kind, so a test can ask for one set
                // through weapon_type and the other through weapon2_type.
                if (weapons)
                {
                    var list = new List<WeaponListInfo>();
                    foreach (var (name, kind) in new[] { ("first", EnemyWeaponType.EWT_CANNON_1_SLOW), ("second", EnemyWeaponType.EWT_ROCKET_1) })
                    {
                        var w = SceneObject.CreateTemplate(name);
                        w.Transform.SetParent(body.Transform, false);
                        w.AddComponent<AttackProbe>();
                        list.Add(new WeaponListInfo { weapon = w.AddComponent<weapons>(), weapon_type = kind });
                    }
                    ai.weapons_list = list.ToArray();
                }
                var pin = SceneObject.CreateTemplate("pin");
                pin.Transform.SetParent(body.Transform, false);
                pin.Transform.LocalPosition = new Vector3(0f, 2f, 0f);
                // The pin list has a single entry, so 0 is its one valid index.
                ai.pin_list = [pin.Transform];
                root.AddComponent<EnemyInfo>(e =>
                {
                    e.enemy_cnt = cnt;
                    e.enemy_type = plane ? eEnemyType.AIRPLANE : eEnemyType.TANK;
                    e.child_obj = body;
                });
                var so = new SceneObject("wave");
                wave_extra?.Invoke(so);
                attack_spline? child = null;
                // The pattern matches any number that was given, so an index of 0 or -1 also
                // creates the child wave; null leaves it out.
                if (child_pin is { } pin_ix)
                    child = new SceneObject("child_wave").AddComponent<attack_spline>(w =>
                    {
                        w.attacker = body.GetComponent<SplineControllerEx>();
                        w.pin_index = pin_ix;
                        w.anim_clip = Clip();
                    });
                wave = so.AddComponent<attack_spline>(w =>
                {
                    w.attacker = body.GetComponent<SplineControllerEx>();
                    w.spawn_delay = 0.5f;
                    if (child)
                        w.childs_attacks = [child];
                    // The test's settings come last and can override the spawn delay and the other
                    // values set above.
                    configure(w);
                });
            },
        }.Boot(Host);
        Host.RunFrames(1);
        if (resume)
            LevelFixture.Resume();
        Host.RunFrames(1);
        return new WaveLevel(wave, wave.attacker!.GetEnemyInfo()!);
    }

    /// <summary>
    /// The path covers 10 units of z for each second of clip, whatever its length: Clip(20) ends at
    /// z = 200.
    /// </summary>
    private static AnimationClip Clip(float length = 10f)
    {
        var clip = new AnimationClip("path");
        clip.SetLocalPositionCurves("", null, null, AnimationCurve.Linear(0f, 0f, length, 10f * length));
        return clip;
    }

    /// <summary>
    /// The default of 200 frames lasts for seven units at half a second each, the last at frame
    /// 180. The list covers the whole test so far, so a second call also returns the units of the
    /// first.
    /// </summary>
    private List<SceneObject> Fire(attack_spline wave, int frames = 200)
    {
        wave.SceneObject.SendMessage("OnTriggerEnterMy");
        Host.RunFrames(frames);
        return SpawnProbe.Spawns.Select(s => s.Unit).ToList();
    }

    /// <summary>
    /// In arcade mode the arcade flag decides. In survival a ground wave needs the survival flag,
    /// while a plane wave flies when it isn't marked for arcade, even with the survival flag off.
    /// </summary>
    [Theory]
    [InlineData(eGameMode.GM_ARCADE, true, true, true, 2)]
    [InlineData(eGameMode.GM_ARCADE, false, true, false, 0)]
    [InlineData(eGameMode.GM_SURVIVE, true, true, true, 0)]
    [InlineData(eGameMode.GM_SURVIVE, true, true, false, 2)]
    [InlineData(eGameMode.GM_SURVIVE, true, false, false, 0)]
    [InlineData(eGameMode.GM_SURVIVE, false, false, true, 2)]
    public void TheModeDecidesWhetherTheWaveFlies(eGameMode mode, bool arcade, bool survival, bool plane, int spawned)
    {
        globals.s_game_mode = (int)mode;
        var l = Level(w =>
        {
            w.attacker_count = 2;
            w.arcade = arcade;
            w.survival = survival;
        }, plane);
        Assert.Equal(spawned, Fire(l.Wave).Count);
    }

    [Theory]
    [InlineData(0, true, 2)]
    [InlineData(1, false, 0)]
    [InlineData(2, true, 2)]
    public void TheDifficultyDecidesWhetherTheWaveFlies(int difficulty, bool allowed, int spawned)
    {
        globals.s_difficulty = difficulty;
        var l = Level(w =>
        {
            w.attacker_count = 2;
            // The flag is false just for the row with difficulty 1. The other two rows show that
            // the wave flies at difficulties 0 and 2.
            w.medium_difficulty = allowed || difficulty != 1;
        });
        Assert.Equal(spawned, Fire(l.Wave).Count);
    }

    [Fact]
    public void OnlyTheFirstShootsCountUnitsAreArmed()
    {
        var l = Level(w =>
        {
            w.attacker_count = 4;
            w.shoots_cnt = 2;
            w.weapon_type = EnemyWeaponType.EWT_CANNON_1_SLOW;
        }, weapons: true);
        var units = Fire(l.Wave);
        Assert.Equal(4, units.Count);
        // Being armed is read from the weapon object, which is switched on for the first two units
        // and off for the rest.
        var armed = units.Select(u => u.Transform.Find("first")!.SceneObject.ActiveSelf).ToArray();
        Assert.Equal([true, true, false, false], armed);
    }

    /// <summary>
    /// In survival unit k waits 1 + 0.5 * k seconds before its first shot, so the last of four
    /// waits 2.5 s. In arcade nobody waits.
    /// </summary>
    [Theory]
    [InlineData(eGameMode.GM_SURVIVE, new[] { 1f, 1.5f, 2f, 2.5f })]
    [InlineData(eGameMode.GM_ARCADE, new[] { 0f, 0f, 0f, 0f })]
    public void FirstShotDelaysAreStaggeredInSurvivalOnly(eGameMode mode, float[] delays)
    {
        globals.s_game_mode = (int)mode;
        var l = Level(w =>
        {
            w.attacker_count = 4;
            w.shoots_cnt = 4;
            w.weapon_type = EnemyWeaponType.EWT_CANNON_1_SLOW;
            w.arcade = false;
            w.survival = true;
        }, plane: false, weapons: true);
        // The wave is built for survival only. In arcade mode it would not fly at all, so the flag
        // is added before it is fired.
        if (mode == eGameMode.GM_ARCADE)
            l.Wave.arcade = true;
        Fire(l.Wave);
        Assert.Equal(delays, AttackProbe.Attacks.Select(a => a.Delay));
    }

    /// <summary>
    /// The place is the unit's index over the count less one: 0/2, 1/2 and 2/2 for three units. A
    /// single unit has no such range and gets the middle, 0.5.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 0.5f })]
    [InlineData(3, new[] { 0f, 0.5f, 1f })]
    public void EachArmedUnitLearnsItsPlaceInTheWave(int count, float[] lerps)
    {
        var l = Level(w =>
        {
            w.attacker_count = count;
            w.shoots_cnt = count;
            w.weapon_type = EnemyWeaponType.EWT_CANNON_1_SLOW;
        }, weapons: true);
        Fire(l.Wave);
        Assert.Equal(lerps, AttackProbe.Attacks.Select(a => a.Lerp));
    }

    /// <summary>
    /// Taking turns gives four entries for four units. Without it each unit gets both sets, first
    /// and then second, which makes eight.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "first", "second", "first", "second" })]
    [InlineData(false, new[] { "first", "second", "first", "second", "first", "second", "first", "second" })]
    public void AlternatingWeaponsGiveTheUnitsTheFirstAndTheSecondSetInTurn(bool alternate, string[] handed)
    {
        var l = Level(w =>
        {
            w.attacker_count = 4;
            w.shoots_cnt = 4;
            w.weapon_type = EnemyWeaponType.EWT_CANNON_1_SLOW;
            w.weapon2_type = EnemyWeaponType.EWT_ROCKET_1;
            w.alternate_weapons = alternate;
        }, weapons: true);
        Fire(l.Wave);
        Assert.Equal(handed, AttackProbe.Attacks.Select(a => a.Weapon));
    }

    /// <summary>
    /// Destroys the unit outright, so the tests need no shells and don't depend on its health.
    /// </summary>
    private static void Kill(SceneObject unit) => unit.GetComponent<destroyable>()!.OnForcedDestroy();

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    public void TheLastDeathDropsTheBonusThereAndCountsAFormationOnlyForSeveralPlanes(int count, int formations)
    {
        var l = Level(w =>
        {
            w.attacker_count = count;
            w.bonus_type = eBonusType.BONUS_WEAPON;
        });
        var units = Fire(l.Wave, 60);
        // The first unit is moved to a place of its own and killed last, so the bonus position
        // shows that the drop follows the last death and not the last spawn.
        units[0].Transform.Position = new Vector3(1f, 2f, 3f);
        // Runs backwards to leave unit 0 for the end.
        for (int i = units.Count - 1; i >= 0; i--)
            Kill(units[i]);
        Assert.Equal(1, m_bonuses.Count);
        Assert.Equal(units[0].Transform.Position, m_bonuses.LastPos);
        Assert.Equal(formations, Stats.GetLevelStats().GetValue(eEnemyType.FORMATION));
        // The wave counts each kill of its template's kind.
        Assert.Equal(count, Stats.GetLevelStats().GetValue(eEnemyType.AIRPLANE));
    }

    [Fact]
    public void AnEscortThePoolRefusesTakesNoLiveUnitOffTheWavesCount()
    {
        var l = Level(w =>
        {
            w.attacker_count = 2;
            w.anim_clip = Clip();
            // The wave keeps the list of its flying units, which the escort needs.
            w.destroyable_path = true;
        }, cnt: 2);
        // 60 frames bring out both units at frames 0 and 30, and with them the pool of two is used
        // up.
        Fire(l.Wave, 60);
        Assert.Equal(2, SpawnProbe.Spawns.Count);

        // The escort is a unit beyond the wave's count: the full pool refuses it.
        l.Wave.OnAnimatePlayer();

        Assert.Equal(2, SpawnProbe.Spawns.Count);
        // The refused escort must not be subtracted either: both live units still count, or the
        // bonus would come one death too early.
        Assert.Equal(2, l.Wave.AliveCount);
    }

    /// <summary>
    /// The units are due at frames 0, 60 and 120, and the pool has two slots. One row kills both
    /// units before the third is due, the other after it has been refused.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AUnitThePoolRefusesLeavesTheCountSoTheWaveEndsAtTheLastDeath(bool deaths_first)
    {
        var l = Level(w =>
        {
            w.attacker_count = 3;
            w.spawn_delay = 1f;
            w.bonus_type = eBonusType.BONUS_WEAPON;
            w.anim_clip = Clip();
            // Falling wrecks keep their pool slots for a while.
            w.fall_frequency = eFallFrequencyType.FFT_ALWAYS;
        }, cnt: 2);
        l.Wave.SceneObject.SendMessage("OnTriggerEnterMy");
        // 70 frames lie between the second and the third spawn, 130 just after the third.
        Host.RunFrames(deaths_first ? 70 : 130);
        var units = SpawnProbe.Spawns.Select(s => s.Unit).ToList();
        Assert.Equal(2, units.Count);
        // The two deaths get different places, so the bonus position tells which of them ended the
        // wave.
        units[0].Transform.Position = new Vector3(0f, 0f, 11f);
        units[1].Transform.Position = new Vector3(0f, 0f, 22f);
        Kill(units[0]);
        Kill(units[1]);
        if (deaths_first)
        {
            // Both units are dead, but the third is still expected, so the wave is not over and
            // nothing drops yet.
            Assert.Equal(0, m_bonuses.Count);
            // The third unit finds the pool full: the wave is over where the last one died.
            Host.RunFrames(60);
        }
        Assert.Equal(2, SpawnProbe.Spawns.Count);
        Assert.Equal(0, l.Wave.AliveCount);
        Assert.Equal(1, m_bonuses.Count);
        Assert.Equal(new Vector3(0f, 0f, 22f), m_bonuses.LastPos);
        // The wave still counts as a formation although only two of its three units ever flew.
        Assert.Equal(1, Stats.GetLevelStats().GetValue(eEnemyType.FORMATION));
    }

    [Fact]
    public void ADynamicAttachGroundReplacementStartsThreeClipSecondsBehindTheWave()
    {
        var l = Level(w =>
        {
            w.attacker_count = 2;
            w.dynamic_attach = true;
            // A clip of 20 s at speed 1 is still running after the 5 s flown below, so the wave
            // has a path position to attach the replacement to.
            w.anim_clip = Clip(20f);
            w.anim_speed = 1f;
        }, plane: false);
        // With an ordinary wave the second unit would come after 30 frames. Here 300 frames bring
        // a single one, because the next waits for a death.
        var first = Fire(l.Wave, 300);
        Assert.Single(first);
        Kill(first[0]);
        Host.RunFrames(1);
        Assert.Equal(2, SpawnProbe.Spawns.Count);
        var replacement = SpawnProbe.Spawns[1].Unit;
        var state = replacement.GetComponent<Animation>()![SplineControllerEx.PathState]!;
        // The wave had flown about 5 s of clip: the replacement starts near 2 s.
        Assert.InRange(state.Time, 1.9f, 2.2f);
        Assert.True(replacement.GetComponent<ai_controller_spline>()!.IsDynamicAttach());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FormationSlotsFillInOrderOrFromARandomStart(bool random)
    {
        // Created by wave_extra while the level boots, then handed to the wave below before it is
        // fired.
        AttackFormation? formation = null;
        var l = Level(w =>
        {
            w.attacker_count = 3;
            w.anim_clip = Clip();
        }, wave_extra: so =>
        {
            var slots = Enumerable.Range(0, 5).Select(i =>
            {
                var s = new SceneObject("slot" + i);
                s.Transform.SetParent(so.Transform, false);
                s.Transform.LocalPosition = new Vector3(100f * i, 0f, 0f);
                return s.Transform;
            }).ToArray();
            formation = so.AddComponent<AttackFormation>(f =>
            {
                f.m_pos_list = slots!;
                f.random = random;
            });
        });
        l.Wave.m_attack_formation = formation;
        // The slots are 100 apart, so the root's x divided by 100 and rounded gives the slot
        // number: 200 is slot 2.
        var xs = Fire(l.Wave).Select(u => Mathf.RoundToInt(u.Transform.Parent!.Position.x / 100f)).ToArray();
        Assert.Equal(3, xs.Length);
        if (!random)
            Assert.Equal([0, 1, 2], xs);
        else
        {
            // The start is random, so the test asks for three different slots within the five and
            // not for certain ones.
            Assert.Equal(3, xs.Distinct().Count());
            Assert.All(xs, x => Assert.InRange(x, 0, 4));
        }
    }

    /// <summary>
    /// Index 0 is the template's one pin. With -1 and 3, which lie outside the pin list, the child
    /// unit is still spawned but doesn't hang under the pin.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(-1, false)]
    [InlineData(3, false)]
    public void ChildWavesSpawnOnEachUnitAndPinnedOnesHangUnderThePin(int pin_index, bool pinned)
    {
        var l = Level(w =>
        {
            w.attacker_count = 2;
            w.anim_clip = Clip();
        }, child_pin: pin_index);
        var units = Fire(l.Wave, 60);
        // Two parents and one child unit each. They alternate in spawn order, so the pairs are (0,
        // 1) and (2, 3).
        Assert.Equal(4, units.Count);
        // Each parent unit is followed at once by its child wave's unit.
        for (int k = 0; k < 2; k++)
        {
            var parent = units[2 * k];
            var child = units[2 * k + 1];
            var pin = parent.Transform.Find("pin")!;
            Assert.Equal(pinned, ReferenceEquals(pin, child.Transform.Parent));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AUnitRidingAPinGoesBackToItsPoolWithItsBodyWhenItOrItsParentDies(bool parent_dies)
    {
        var l = Level(w =>
        {
            w.attacker_count = 1;
            w.anim_clip = Clip();
        }, plane: false, child_pin: 0);
        // The pinned unit rides the pin until its start delay is over.
        l.Wave.childs_attacks![0]!.anim_start_delay = 5f;
        var units = Fire(l.Wave, 10);
        Assert.Equal(2, units.Count);
        var parent = units[0];
        var pinned = units[1];
        Assert.Same(parent.Transform.Find("pin"), pinned.Transform.Parent);
        // Fetched while the unit is alive, so the checks after its death don't depend on finding
        // it through the body.
        var pinned_info = pinned.GetComponent<ai_controller_spline>()!.GetEnemyInfo()!;
        Assert.Equal(2, EnemyManager.s_instance!.GetActiveEnemyCnt());

        Kill(parent_dies ? parent : pinned);
        // The frames give the units time to go back to their pool before the state is checked.
        Host.RunFrames(3);

        // Out of the active list, its body back under its own root and switched off with it.
        Assert.Equal(-1, pinned_info.m_enemy_ix);
        // The body has to return to its own root. If it stayed under the pin, the pool would later
        // hand out a unit without its body.
        Assert.Same(pinned_info.Transform, pinned.Transform.Parent);
        Assert.False(pinned.ActiveInHierarchy);
        // When the parent dies its rider leaves with it and nobody is active; when the rider dies
        // the parent flies on alone.
        Assert.Equal(parent_dies ? 0 : 1, EnemyManager.s_instance!.GetActiveEnemyCnt());
        Assert.Equal(!parent_dies, parent.ActiveInHierarchy);
    }

    /// <summary>
    /// The child wave has three units a second apart, and the parent dies after the first. The
    /// second row also brings the parent's pooled unit back to life, so a run that merely checked
    /// for an active parent would go on spawning.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AChildWavesRunEndsWithItsParentUnitsLifeAndItsUnitsNeverSpawnedLeaveTheBonusCount(bool handed_out_again)
    {
        var l = Level(w =>
        {
            w.attacker_count = 1;
            w.anim_clip = Clip();
        }, plane: false, child_pin: 0, cnt: 3);
        var child = l.Wave.childs_attacks![0]!;
        child.attacker_count = 3;
        child.spawn_delay = 1f;
        child.anim_start_delay = 10f;
        child.bonus_type = eBonusType.BONUS_WEAPON;
        var units = Fire(l.Wave, 10);
        // After 10 frames the parent and the first rider are out; the next rider is due a second
        // after the first.
        Assert.Equal(2, units.Count);
        var parent = units[0];
        var rider = units[1];
        // All three count from the launch, including the two yet to come.
        Assert.Equal(3, child.AliveCount);

        Kill(parent);
        Host.RunFrames(3);
        Assert.False(rider.ActiveInHierarchy);
        if (handed_out_again)
        {
            // The parent's pooled unit begins its next life before the run's next spawn is due.
            for (int i = 0; i < 3 && !parent.ActiveInHierarchy; i++)
            {
                var unit = l.Template.SpawnEnemy()!;
                (unit.child_obj ?? unit.SceneObject).SendMessage(GameMessages.OnSpawn);
            }
            Assert.True(parent.ActiveInHierarchy);
        }
        // Read after the loop, because the units woken there are also noted by SpawnProbe and must
        // not pass for new riders.
        int spawned = SpawnProbe.Spawns.Count;
        // The parent's own wave has dropped its bonus; the rider that went with the parent left the child wave two to go.
        Assert.Equal(1, m_bonuses.Count);
        Assert.Equal(2, child.AliveCount);
        // The two open spawns would fall due one and two seconds after the first, so 3 s covers
        // both.
        Host.RunSeconds(3f);

        // No rider comes after the parent's life, on the switched-off unit or on its next life.
        Assert.Equal(spawned, SpawnProbe.Spawns.Count);
        Assert.Equal(0, parent.Transform.Find("pin")!.ChildCount);
        // The two never spawned leave the count, so the child wave's bonus drops where its rider died.
        Assert.Equal(0, child.AliveCount);
        Assert.Equal(2, m_bonuses.Count);
    }

    /// <summary>
    /// The units are due at frames 0, 60 and 120, and the second trigger comes at frame 30, in the
    /// middle of the first gap.
    /// </summary>
    [Fact]
    public void AWaveFiredAgainWhileItSpawnsKeepsItsPaceAndItsCount()
    {
        var l = Level(w =>
        {
            w.attacker_count = 3;
            w.spawn_delay = 1f;
        });
        l.Wave.SceneObject.SendMessage("OnTriggerEnterMy");
        Host.RunFrames(30);
        Assert.Single(SpawnProbe.Spawns);

        l.Wave.SceneObject.SendMessage("OnTriggerEnterMy");
        Host.RunFrames(40);
        // At frame 70 there are two units. A restart at frame 30 would have added one more at
        // once.
        Assert.Equal(2, SpawnProbe.Spawns.Count);
        Host.RunFrames(200);
        // By frame 270 the wave has sent its three units and no more, so the second trigger didn't
        // add to the count.
        Assert.Equal(3, SpawnProbe.Spawns.Count);
        Assert.Equal(3, l.Wave.AliveCount);
    }

    [Fact]
    public void AWaveFiredAgainAfterItsUnitsAreOutKeepsCountingThemToItsBonus()
    {
        var l = Level(w =>
        {
            w.attacker_count = 2;
            w.bonus_type = eBonusType.BONUS_WEAPON;
        });
        // Both units are out after 60 frames, so the next trigger finds a wave with nothing left
        // to send.
        var units = Fire(l.Wave, 60);
        Assert.Equal(2, units.Count);
        Kill(units[0]);

        // The level camera passes the wave again (its trigger re-armed): every unit has already flown.
        Fire(l.Wave, 10);
        Assert.Equal(2, SpawnProbe.Spawns.Count);
        // Had the trigger set the count back to 2, the last death would leave 1 and the bonus
        // would not drop.
        Assert.Equal(1, l.Wave.AliveCount);

        Kill(units[1]);
        Assert.Equal(1, m_bonuses.Count);
        Assert.Equal(1, Stats.GetLevelStats().GetValue(eEnemyType.FORMATION));
    }

    [Fact]
    public void EachParentUnitLaunchesTheChildWavesFullCountFromItsOwnPinWhileTheRunsOverlap()
    {
        var l = Level(w =>
        {
            w.attacker_count = 2;
            w.spawn_delay = 0.5f;
            w.anim_clip = Clip();
        }, plane: false, child_pin: 0, cnt: 20);
        var child = l.Wave.childs_attacks![0]!;
        child.attacker_count = 3;
        // 0.4 s is 24 frames, which doesn't fit the parents' 30. That keeps the two overlapping
        // runs apart by frame.
        child.spawn_delay = 0.4f;
        // The pinned units ride their pins for the whole test.
        child.anim_start_delay = 10f;
        Fire(l.Wave, 120);

        // Parents and riders share one template, so they are told apart by what they hang under: a
        // rider's parent object is a pin.
        var parents = SpawnProbe.Spawns.Where(s => s.Unit.Transform.Parent!.Name != "pin").Select(s => s.Unit).ToList();
        Assert.Equal(2, parents.Count);
        int first = SpawnProbe.Spawns[0].Frame;
        foreach (var (frame, unit) in SpawnProbe.Spawns.Where(s => s.Unit.Transform.Parent!.Name == "pin"))
        {
            // The run on the first parent spawns every 24 frames from its start, the one on the second from 30 frames later.
            int k = (frame - first) % 24 == 0 ? 0 : 1;
            Assert.Same(parents[k].Transform.Find("pin"), unit.Transform.Parent);
        }
        var riders = SpawnProbe.Spawns.Where(s => s.Unit.Transform.Parent!.Name == "pin").Select(s => s.Unit).ToList();
        Assert.Equal(6, riders.Count);

        // The child wave's bonus comes with the last of all six.
        Assert.Equal(6, child.AliveCount);
        for (int i = 0; i < 5; i++)
            Kill(riders[i]);
        Assert.Equal(0, m_bonuses.Count);
        Kill(riders[5]);
        Assert.Equal(1, m_bonuses.Count);
    }

    [Fact]
    public void AWaveOnTheLevelRootStartsItsUnitsFromTheRootOffsetByItsFirstChild()
    {
        var l = Level(w =>
        {
            w.attacker_count = 1;
            w.use_animation_scene_root = true;
            w.anim_clip = Clip();
        }, wave_extra: so =>
        {
            var root = new SceneObject("level_root");
            // The unit's root must start at the level root's (10, 0, 500) plus the wave's first
            // child's local (0, 5, 0), which is (10, 5, 500). The wave object's own place plays no
            // part in that sum.
            root.Transform.Position = new Vector3(10f, 0f, 500f);
            root.AddComponent<AnimationSceneRoot>(r => r.scene_root = root.Transform);
            var offset = new SceneObject("offset");
            offset.Transform.SetParent(so.Transform, false);
            offset.Transform.LocalPosition = new Vector3(0f, 5f, 0f);
        });
        var unit = Assert.Single(Fire(l.Wave, 1));
        Assert.Equal(new Vector3(10f, 5f, 500f), unit.Transform.Parent!.Position);
    }

    [Fact]
    public void TheFirstUnitExistsBeforeTheTriggerReturns()
    {
        var l = Level(w => w.attacker_count = 3);
        // No frame runs after this message, so the unit found below was spawned during the call
        // itself, and two of three are left.
        l.Wave.SceneObject.SendMessage("OnTriggerEnterMy");
        Assert.Single(SpawnProbe.Spawns);
        Assert.Equal(2, l.Wave.AttackersLeft);
    }
    /// <summary>
    /// Each expected value leaves out the 2 s next-attack delay, which the check adds. The first
    /// row is 10 + 6 + 1 = 17, the second 5 + 1.5 + 1 = 7.5 and the third 20 + 1 - 5 = 16.
    /// </summary>
    [Theory]
    // A follow-camera attack: its stay, one and a half blends, the later units' spawns.
    [InlineData(true, 10f, 2f, 0f, 0f, 10f + 1.5f * 4f + 0.5f * 2f)]
    // A path: its clip at the wave's speed after the start delay.
    [InlineData(false, 10f, 2f, 1.5f, 0f, 10f / 2f + 1.5f + 0.5f * 2f)]
    // No path speed: a dogfight's length, five seconds early.
    [InlineData(false, 10f, 0f, 1.5f, 20f, 20f + 0.5f * 2f - 5f)]
    [InlineData(false, 0f, 1f, 1.5f, 0f, 0f)]
    // A dogfight's length without a dogfight counts nothing.
    [InlineData(false, 0f, 1f, 1.5f, -20f, 0f)]
    public void TheSurvivalClockReadsTheWavesAttackTimePlusItsNextAttackDelay(bool follow_camera, float clip, float speed,
        float start_delay, float dogfight, float expected)
    {
        var l = Level(w =>
        {
            // The 5 doesn't last: SetAttackerCount(3.9f) below cuts its value to 3. That leaves
            // two later units, the 0.5 * 2 in the table, where 5 units would add 2 s.
            w.attacker_count = 5;
            // A length of 0 stands for a wave without a clip, which counts no path time.
            w.anim_clip = clip > 0f ? Clip(clip) : null;
            w.anim_speed = speed;
            w.anim_start_delay = start_delay;
            // A negative length in the table stands for that length without a dogfight.
            w.dog_fight_type = dogfight > 0f ? eDogFightType.DFT_AIRPLANE : eDogFightType.DFT_NONE;
            w.dog_fight_time = MathF.Abs(dogfight);
            w.survival_next_attack_delay = 2f;
        }, wave_extra: so =>
        {
            // The follower sits on the wave's own object. Its lerp time of 4 s is the blend in the
            // first row, where one and a half of them make 6 s.
            if (follow_camera)
                so.AddComponent<FollowCamera>(c => c.follow_lerp_time = 4f);
        });
        // The survival mode hands the wave its count for the run.
        l.Wave.SetAttackerCount(3.9f);
        Assert.Equal(expected + 2f, l.Wave.GetTotalAttackTime(), 4);
    }
}
