/*
 * Follows enemy cannons from the shared weapon sets to a firing unit. `WeaponsObject` builds the
 * set list, `Unit` a unit with six named muzzles, and `PrepareUnit` copies the matching set, moves
 * its cannons onto the unit and fills a table with one cannon for each kind. Further tests send an
 * attack record to a cannon from such a table and check how WeaponAnimationUpgrade turns an
 * upgrade level into a model pose and a damage value.
 */
using System.Collections;

namespace Game.Tests;

public class WeaponSetTests : GameTest
{
    /// <summary>
    /// The order must match the transforms that `Unit` assigns to the WeaponsDef, because index i
    /// names both the muzzle and its counterpart on the unit.
    /// </summary>
    private static readonly string[] s_muzzle_names = ["left", "mid", "right", "back_left", "back_mid", "back_right"];

    /// <summary>Notes the parent its cannon had when its muzzles were bound, and the records a turret would get.</summary>
    private sealed class CannonProbe : Behaviour
    {
        public Transform? ParentAtBinding;
        public readonly List<WeaponAttackParams> TurretRecords = new();

        /// <summary>
        /// Reads the parent at the moment of the message, which shows whether the cannon had
        /// already been moved when its muzzles were bound.
        /// </summary>
        public void OnInitPrefabCannons(WeaponsDef? _weapons_def) => ParentAtBinding = Transform.Parent;

        public void OnSpawnWeaponTurret(WeaponAttackParams _wap) => TurretRecords.Add(_wap);
    }

    /// <summary>
    /// Builds a cannon below `set` with one child for each muzzle name. cannon_list keeps the order
    /// of the names, so tests can compare it by index after the binding.
    /// </summary>
    private static weapons Cannon(string name, Transform set, params string[] muzzles)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(set, false);
        var list = new Transform?[muzzles.Length];
        for (int i = 0; i < muzzles.Length; i++)
        {
            var m = new SceneObject(muzzles[i]);
            m.Transform.SetParent(o.Transform, false);
            list[i] = m.Transform;
        }
        o.AddComponent<CannonProbe>();
        return o.AddComponent<weapons>(w => w.cannon_list = list);
    }

    /// <summary>A switched-off set template with its cannons below it.</summary>
    private static WeaponSet Set(string name, params (string Cannon, EnemyWeaponType Kind)[] cannons)
    {
        var o = new SceneObject(name, false);
        var list = new WeaponListInfo[cannons.Length];
        for (int i = 0; i < cannons.Length; i++)
            list[i] = new WeaponListInfo { weapon = Cannon(cannons[i].Cannon, o.Transform, "mid"), weapon_type = cannons[i].Kind };
        return o.AddComponent<WeaponSet>(s => s.weapons_list = list);
    }

    /// <summary>
    /// Without a `tank` argument all three sets are empty, which is enough for tests that only look
    /// up a set by its kind.
    /// </summary>
    private static void WeaponsObject(WeaponSet? tank = null)
    {
        var weapons_object = new SceneObject("1_weapons");
        var list = weapons_object.AddComponent<WeaponSetList>(l =>
        {
            l.weapon_set_default = Set("set_default");
            l.weapon_set_big_plane = Set("set_big_plane");
            l.weapon_set_tank = tank ?? Set("set_tank");
        });
        new SceneObject("GlobalPlayerData").AddComponent<GlobalPlayerData>(g => g.weapons_instance = weapons_object);
    }

    private static SceneObject Unit(eWeaponSetType kind, out WeaponsDef def)
    {
        var unit = new SceneObject("tank_unit");
        unit.Transform.Position = new Vector3(10f, 0f, 50f);
        var transforms = new Transform[6];
        for (int i = 0; i < 6; i++)
        {
            transforms[i] = new SceneObject("body_" + s_muzzle_names[i]).Transform;
            transforms[i].SetParent(unit.Transform, false);
        }
        def = unit.AddComponent<WeaponsDef>(d =>
        {
            d.cannon_left = transforms[0];
            d.cannon_mid = transforms[1];
            d.cannon_right = transforms[2];
            d.cannon_back_left = transforms[3];
            d.cannon_back_mid = transforms[4];
            d.cannon_back_right = transforms[5];
            d.weapon_set_type = kind;
        });
        return unit;
    }

    /// <summary>A unit template's side of taking its cannons from its set, in the order the unit prepares it.</summary>
    private static weapons?[] PrepareUnit(SceneObject unit, WeaponsDef def, weapons? own_default, out SceneObject? copy)
    {
        var table = new weapons?[(int)EnemyWeaponType.EWT_COUNT];
        // The unit's own default enters the table first, so a default gun from the set finds the
        // place taken.
        table[(int)EnemyWeaponType.EWT_DEFAULT] = own_default;
        copy = null;
        var set = WeaponSetList.GetWeaponSet(def.weapon_set_type);
        if (!set)
            return table;
        // Works on a copy, because InitWeapons moves the cannons away from their set and would
        // otherwise empty the shared template.
        copy = EngineObject.Instantiate(set!.SceneObject, unit.Transform.Position, Quaternion.identity);
        var copy_set = copy.GetComponent<WeaponSet>()!;
        // Must run before the copy is destroyed: the cannons hang below the copy until this call
        // moves them to the unit, and would be destroyed with it.
        copy_set.InitWeapons(def, unit.Transform);
        foreach (var entry in copy_set.weapons_list!)
        {
            if (!entry.weapon)
                continue;
            int kind = (int)entry.weapon_type;
            // The first cannon of a kind wins. A later one already hangs on the unit, so
            // destroying the copy would not remove it and it needs its own Destroy.
            if (!table[kind])
                table[kind] = entry.weapon;
            else
                EngineObject.Destroy(entry.weapon!.SceneObject);
        }
        EngineObject.Destroy(copy);
        return table;
    }

    /// <summary>
    /// WST_COUNT, −1 and 7 name no set; the lookup has to answer null for them instead of failing.
    /// </summary>
    [Theory]
    [InlineData(eWeaponSetType.WST_DEFAULT, "set_default")]
    [InlineData(eWeaponSetType.WST_BIG_PLANE, "set_big_plane")]
    [InlineData(eWeaponSetType.WST_TANK, "set_tank")]
    [InlineData(eWeaponSetType.WST_COUNT, null)]
    [InlineData((eWeaponSetType)(-1), null)]
    [InlineData((eWeaponSetType)7, null)]
    public void EachKindTakesItsSetAndAKindOutsideTheThreeTakesNone(eWeaponSetType kind, string? expected)
    {
        WeaponsObject();
        Assert.Equal(expected, WeaponSetList.GetWeaponSet(kind)?.SceneObject.Name);
        // Shows that the null results come from the kind and not from a missing list.
        Assert.NotNull(WeaponSetList.s_instance);
    }

    /// <summary>
    /// A failed lookup is logged and returns null. PrepareUnit then returns early, with no copy
    /// made and only the unit's own default in the table.
    /// </summary>
    [Fact]
    public void WithoutTheWeaponsObjectThereIsNoSetAndTheUnitKeepsItsOwnCannons()
    {
        Assert.Null(WeaponSetList.GetWeaponSet(eWeaponSetType.WST_TANK));
        Assert.True(LogLines.Contains("FATAL ERROR, missing object 1_weapons"));
        var unit = Unit(eWeaponSetType.WST_TANK, out var def);
        var own = unit.AddComponent<weapons>();
        var table = PrepareUnit(unit, def, own, out var copy);
        Assert.Null(copy);
        Assert.Same(own, table[0]);
    }

    [Fact]
    public void InitWeaponsMovesEachCannonOntoTheUnitThenBindsItsMuzzlesByName()
    {
        var set = Set("set_tank");
        // The seventh muzzle, "barrel", has no counterpart on the unit and must keep its own
        // transform.
        var cannon = Cannon("cannon", set.Transform, [.. s_muzzle_names, "barrel"]);
        var barrel = cannon.cannon_list![6];
        // The first entry has no weapon, so InitWeapons must skip it and still reach the second.
        set.weapons_list = [new WeaponListInfo(), new WeaponListInfo { weapon = cannon }];
        var unit = Unit(eWeaponSetType.WST_TANK, out var def);

        set.InitWeapons(def, unit.Transform);

        Assert.Same(unit.Transform, cannon.Transform.Parent);
        Assert.Same(unit.Transform, cannon.GetComponent<CannonProbe>()!.ParentAtBinding);
        Assert.Equal([def.cannon_left, def.cannon_mid, def.cannon_right, def.cannon_back_left, def.cannon_back_mid, def.cannon_back_right, barrel],
            cannon.cannon_list);
    }

    [Fact]
    public void APreparedUnitKeepsTheFirstCannonOfEachKindAndItsOwnDefault()
    {
        // Four cannons for three kinds: the two rockets compete for one place, and the default gun
        // meets the unit's own. Only rocket_a and flak should remain.
        WeaponsObject(Set("set_tank", ("rocket_a", EnemyWeaponType.EWT_ROCKET_1), ("rocket_b", EnemyWeaponType.EWT_ROCKET_1),
            ("set_default_gun", EnemyWeaponType.EWT_DEFAULT), ("flak", EnemyWeaponType.EWT_SPECIAL_2)));
        var unit = Unit(eWeaponSetType.WST_TANK, out var def);
        var own = unit.AddComponent<weapons>();

        var table = PrepareUnit(unit, def, own, out var copy);
        // Destroyed objects are checked only after a frame has run.
        Host.RunFrames(1);

        Assert.Same(own, table[(int)EnemyWeaponType.EWT_DEFAULT]);
        var rocket = table[(int)EnemyWeaponType.EWT_ROCKET_1]!;
        Assert.Equal("rocket_a", rocket.SceneObject.Name);
        Assert.Same(unit.Transform, rocket.Transform.Parent);
        Assert.Same(def.cannon_mid, rocket.cannon_list![0]);
        Assert.Equal("flak", table[(int)EnemyWeaponType.EWT_SPECIAL_2]!.SceneObject.Name);
        // The second rocket, the set's default gun and the copy itself are gone; the template stays.
        Assert.True(copy!.IsDestroyed);
        // Leaves out the unit's own body transforms, so only the cannons that were moved over
        // remain.
        string[] children = [.. Enumerable.Range(0, unit.Transform.ChildCount).Select(i => unit.Transform.GetChild(i).SceneObject.Name).Where(n => !n.StartsWith("body_", StringComparison.Ordinal))];
        Assert.Equal(["rocket_a", "flak"], children);
        Assert.False(WeaponSetList.GetWeaponSet(eWeaponSetType.WST_TANK)!.IsDestroyed);
        // The template still holds its four cannons, so a second unit could be prepared from it.
        Assert.Equal(4, WeaponSetList.GetWeaponSet(eWeaponSetType.WST_TANK)!.weapons_list!.Count(e => e.weapon));
    }

    [Fact]
    public void AWaveAttackReachesTheCannonOfItsKindWhichAimsByTheRecordAndStops()
    {
        var pool = new SceneObject("pool").AddComponent<RecordingPool>();
        var unit = new SceneObject("plane_unit") { Layer = Layers.ENEMY };
        var cannon_object = new SceneObject("rocket_gun", false) { Layer = Layers.ENEMY };
        cannon_object.Transform.SetParent(unit.Transform, false);
        var muzzle = new SceneObject("mid");
        muzzle.Transform.SetParent(cannon_object.Transform, false);
        // The muzzle's own yaw of 20 and the 30 from the record add up to the expected 50, so a
        // cannon that ignored either one would fail.
        muzzle.Transform.Rotation = Quaternion.Euler(0f, 20f, 0f);
        var probe = cannon_object.AddComponent<CannonProbe>();
        var cannon = cannon_object.AddComponent<weapons>(w => { w.cannon_list = [muzzle.Transform]; w.bullet_canon_mng = pool; });
        var table = new weapons?[(int)EnemyWeaponType.EWT_COUNT];
        table[(int)EnemyWeaponType.EWT_ROCKET_1] = cannon;
        Host.RunFrames(1);

        var wap = new WeaponAttackParams();
        wap.SetParams(4f, ShootDirectionType.CANNON, 30f, 0f, 0.5f, 1f, 0.5f);
        // The unit's side: activate the cannon object of the wave's kind, then the record down it.
        var target = table[(int)EnemyWeaponType.EWT_ROCKET_1]!.SceneObject;
        target.SetActive(true);
        target.BroadcastMessage(GameMessages.SetWeaponAttackParams, wap);
        target.BroadcastMessage(GameMessages.OnSpawnWeaponTurret, wap);
        Assert.Same(wap, Assert.Single(probe.TurretRecords));
        // Changes the record after it was delivered. The shots must still follow the first values,
        // so the cannon may not read the shared record again later.
        wap.SetParams(1f, ShootDirectionType.SHOOT_TO_PLAYER, 0f, 0f, 0f, 0f, 0f);

        Host.RunSeconds(1.4f);
        Assert.True(cannon.IsShootingEnabled());
        // Needed before Assert.All, which would also pass without a single shot.
        Assert.NotEmpty(pool.Shots);
        Assert.All(pool.Shots, s => Assert.Equal(50f, s.Yaw, 2));
        // The cannon is still shooting at 1.4 s and has stopped by 1.6 s; the further second shows
        // that no shot follows.
        Host.RunSeconds(0.2f);
        Assert.False(cannon.IsShootingEnabled());
        int fired = pool.Shots.Count;
        Host.RunSeconds(1f);
        Assert.Equal(fired, pool.Shots.Count);
    }

    /// <summary>
    /// The pose fraction is upgrade ÷ max_upgrade, and the damage is (min + (max − min) × fraction)
    /// × ratio: 2 of 4 gives 0.5 and (10 + 20 × 0.5) × 1.5 = 30. A maximum level of 0, a negative
    /// level and a level above the maximum all give the fraction 1. If either damage bound is 0, no
    /// damage is sent, shown as null, but the model is still posed.
    /// </summary>
    public static TheoryData<int, int, float, float, float, float, float?> Upgrades => new()
    {
        { 2, 4, 10f, 30f, 1.5f, 0.5f, 30f },
        { 3, 0, 10f, 30f, 1f, 1f, 30f },
        { -1, 4, 10f, 30f, 1f, 1f, 30f },
        { 5, 4, 10f, 30f, 1f, 1f, 30f },
        { 1, 4, 0f, 30f, 1f, 0.25f, null },
        { 4, 4, 10f, 0f, 1f, 1f, null },
    };

    [Theory]
    [MemberData(nameof(Upgrades))]
    public void AnUpgradeLevelPosesTheModelAndSetsTheDamagePerSecond(int upgrade, int max_upgrade, float min, float max, float ratio, float t, float? dps)
    {
        var model = new SceneObject("flame_model");
        var clip = new AnimationClip("grow");
        // The x position equals the clip time, so the model's position shows directly which moment
        // was sampled: fraction 0.5 of 2 s gives x = 1.
        clip.SetLocalPositionCurves("", AnimationCurve.Linear(0f, 0f, 2f, 2f), null, null);
        var anim = model.AddComponent<Animation>(a => a.PlayAutomatically = false);
        anim.AddClip(clip, "grow");
        var effect = new SceneObject("flame");
        var recorder = effect.AddComponent<DamagePerSecondRecorder>();
        effect.AddComponent<WeaponAnimationUpgrade>(u =>
        {
            u.upgrade_animation = anim;
            u.anim_len = 2f;
            u.damage_min = min;
            u.damage_max = max;
        });

        effect.SendMessage("OnUpgradeWeaponByAnimation", new DamageUpgradeInfo { upgrade = upgrade, max_upgrade = max_upgrade, damage_ratio = ratio });

        Assert.Equal(t * 2f, model.Transform.LocalPosition.x, 4);
        // The clip is only sampled for its pose; a state left enabled would play on from there.
        Assert.False(anim.GetStateAt(0).Enabled);
        // The recorder keeps a list, so a missing message and a duplicate one both fail the
        // comparison.
        Assert.Equal(dps is null ? [] : [dps.Value], recorder.Values);
    }

    private sealed class DamagePerSecondRecorder : Behaviour
    {
        public readonly List<float> Values = new();

        public void OnSetDamagePerSecond(float _dps) => Values.Add(_dps);
    }

    [Fact]
    public void AnUpgradeWithoutAPoseClipStillSetsTheDamage()
    {
        var effect = new SceneObject("flame");
        var recorder = effect.AddComponent<DamagePerSecondRecorder>();
        effect.AddComponent<WeaponAnimationUpgrade>(u => { u.damage_min = 2f; u.damage_max = 4f; });
        effect.SendMessage("OnUpgradeWeaponByAnimation", new DamageUpgradeInfo { upgrade = 1, max_upgrade = 2, damage_ratio = 2f });
        // Level 1 of 2 lies halfway between 2 and 4, and 3 × 2 = 6. The missing animation must not
        // stop the damage message.
        Assert.Equal([6f], recorder.Values);
    }
}
