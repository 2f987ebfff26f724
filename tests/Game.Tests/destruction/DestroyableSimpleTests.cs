/*
 * Checks how a standing building is swapped for its wreck when damage arrives, for both
 * DestroyableSimple and DestroyableSimpleEx. House builds the pair: an active building and, in its
 * destroyed_object, an inactive wreck carrying a WreckProbe. Tests send messages to the building
 * and then read what the probe recorded. The blast message has to precede the damage message,
 * because the building stores the blast and hands it on when the damage destroys it. Several rules
 * hang on static values, such as the plane part count, the coin counter and the weapon type, so
 * tests set these before sending damage.
 */
namespace Game.Tests;

public class DestroyableSimpleTests : GameTest
{
    /// <summary>Records what a wreck is sent.</summary>
    public sealed class WreckProbe : Behaviour
    {
        /// <summary>
        /// Holds the names in order of arrival, so a test can check that the blast reaches the
        /// wreck before the damage.
        /// </summary>
        public readonly List<string> Messages = [];
        public readonly List<float> Damages = [];
        /// <summary>
        /// Stays null until a blast is handed over, so it also shows that a refused blast was
        /// dropped.
        /// </summary>
        public ExplosionVolumetric? Blast;

        /// <summary>
        /// The handlers are reached by message name, so renaming one would silently stop the
        /// recording.
        /// </summary>
        public void OnSetExplosion(ExplosionVolumetric _e)
        {
            Messages.Add("OnSetExplosion");
            Blast = _e;
        }

        public void OnDamage(float _damage)
        {
            Messages.Add("OnDamage");
            Damages.Add(_damage);
        }

        public void OnForcedDestroy() => Messages.Add("OnForcedDestroy");
    }

    /// <summary>Keeps the drop requests instead of dropping.</summary>
    public sealed class DropRecorder : BonusManager
    {
        public readonly List<(eBonusType Kind, Vector3 Pos, bool Ground)> Drops = [];

        /// <summary>
        /// Does not call the base method, so no bonus object is spawned; ignore_coins_cnt is not
        /// recorded.
        /// </summary>
        public override void SpawnBonus(eBonusType bonus_type, Vector3 spawn_pos, bool ground_bonus, bool ignore_coins_cnt) =>
            Drops.Add((bonus_type, spawn_pos, ground_bonus));
    }

    /// <summary>
    /// Both objects sit at the same place on layer 16. The optional callback runs after
    /// destroyed_object is assigned, so a test can adjust or replace anything set here.
    /// </summary>
    private static T House<T>(Vector3 pos, Action<T>? set = null) where T : DestroyableSimple, new()
    {
        var wreck = new SceneObject("wreck") { Layer = 16 };
        wreck.Transform.Position = pos;
        wreck.AddComponent<WreckProbe>();
        wreck.SetActive(false);
        var house = new SceneObject("house") { Layer = 16 };
        house.Transform.Position = pos;
        house.AddComponent<BoxCollider>();
        return house.AddComponent<T>(b =>
        {
            b.destroyed_object = wreck;
            set?.Invoke(b);
        });
    }

    /// <summary>
    /// Goes through the building's current destroyed_object, which the building replaces when it
    /// makes a runtime clone.
    /// </summary>
    private static WreckProbe Probe(DestroyableSimple b) => b.destroyed_object!.GetComponent<WreckProbe>()!;

    /// <summary>
    /// The bomb's layer tells the building what kind of blast it is: the tests use 30 for a
    /// crashing plane and 0 for an ordinary one.
    /// </summary>
    private static ExplosionVolumetric Blast(int layer) =>
        new SceneObject("bomb") { Layer = layer }.AddComponent<ExplosionVolumetric>();

    [Fact]
    public void TheFirstDamageSwapsInTheWreckAndHandsItTheBlastAndTheDamage()
    {
        var house = House<DestroyableSimple>(Vector3.zero);
        var blast = Blast(0);
        house.SceneObject.SendMessage(GameMessages.OnSetExplosion, blast);
        house.SceneObject.SendMessage(GameMessages.OnDamage, 7f);
        Assert.False(house.SceneObject.ActiveSelf);
        Assert.True(house.destroyed_object!.ActiveSelf);
        var probe = Probe(house);
        Assert.Equal(["OnSetExplosion", "OnDamage"], probe.Messages);
        Assert.Same(blast, probe.Blast);
        Assert.Equal([7f], probe.Damages);
    }

    /// <summary>
    /// A layer 30 blast is refused when the level allows 0 building parts and accepted at 100. An
    /// ordinary blast on layer 0 destroys even at 0.
    /// </summary>
    [Theory]
    [InlineData(30, 0, false)]
    [InlineData(30, 100, true)]
    [InlineData(0, 0, true)]
    public void ACrashingPlaneBlastSparesBuildingsOnlyWhereTheLevelAllowsItNone(int blast_layer, int plane_parts, bool destroyed)
    {
        globals.s_plane_fall_building_part_cnt = plane_parts;
        var simple = House<DestroyableSimple>(Vector3.zero);
        var ex = House<DestroyableSimpleEx>(new Vector3(20f, 0f, 0f));
        foreach (DestroyableSimple b in new DestroyableSimple[] { simple, ex })
        {
            b.SceneObject.SendMessage(GameMessages.OnSetExplosion, Blast(blast_layer));
            b.SceneObject.SendMessage(GameMessages.OnDamage, 5f);
            Assert.Equal(destroyed, b.destroyed_object!.ActiveSelf);
        }
    }

    [Fact]
    public void ARefusedPlaneBlastIsForgottenSoTheNextShotStillDestroysWithoutIt()
    {
        globals.s_plane_fall_building_part_cnt = 0;
        var simple = House<DestroyableSimple>(Vector3.zero);
        var ex = House<DestroyableSimpleEx>(new Vector3(20f, 0f, 0f));
        // House gives the wreck no ExplosionVolumetric, so this is null and the last check expects
        // the probe of the extended building to have received no blast.
        var own = ex.destroyed_object!.GetComponent<ExplosionVolumetric>();
        foreach (DestroyableSimple b in new DestroyableSimple[] { simple, ex })
        {
            b.SceneObject.SendMessage(GameMessages.OnSetExplosion, Blast(30));
            b.SceneObject.SendMessage(GameMessages.OnDamage, 5f);
            // No new blast is sent before this hit, so anything handed on now could only be the
            // refused one.
            b.SceneObject.SendMessage(GameMessages.OnDamage, 3f);
            Assert.True(b.destroyed_object!.ActiveSelf);
        }
        Assert.Equal(["OnDamage"], Probe(simple).Messages);
        Assert.Same(own, Probe(ex).Blast);
    }

    [Fact]
    public void EveryFifthBuildingOfEitherKindDropsOneGroundCoinWhereItStood()
    {
        var drops = new SceneObject("bonus manager").AddComponent<DropRecorder>();
        // One counter serves both kinds. Starting at 5 with a frequency of 5, it runs out at the
        // fifth and tenth houses, indices 4 and 9, which stand at x = 40 and x = 90. Index 4 is a
        // simple building and index 9 an extended one.
        globals.s_house_bonus_freq = 5;
        globals.s_house_bonus_cnt = 5;
        var houses = new List<DestroyableSimple>();
        for (int i = 0; i < 10; i++)
        {
            var pos = new Vector3(i * 10f, 0f, 0f);
            houses.Add(i % 2 == 0 ? House<DestroyableSimple>(pos) : House<DestroyableSimpleEx>(pos));
        }
        foreach (var h in houses)
            h.SceneObject.SendMessage(GameMessages.OnDamage, 1f);
        Assert.Equal(
            [(eBonusType.BONUS_COIN, new Vector3(40f, 0f, 0f), true), (eBonusType.BONUS_COIN, new Vector3(90f, 0f, 0f), true)],
            drops.Drops);
    }

    [Fact]
    public void TheGlobalSwitchStopsBothKindsAndASceneChangeTurnsItBackOn()
    {
        // While this static is false even a forced death is ignored by the extended kind, unlike
        // is_destroyable, which a forced death overrides.
        DestroyableSimple.s_buildings_destroyable = false;
        var simple = House<DestroyableSimple>(Vector3.zero);
        var ex = House<DestroyableSimpleEx>(new Vector3(20f, 0f, 0f));
        simple.SceneObject.SendMessage(GameMessages.OnDamage, 5f);
        ex.SceneObject.SendMessage(GameMessages.OnDamage, 5f);
        ex.SceneObject.SendMessage(DamageDealing.OnForcedDestroy);
        Assert.True(simple.SceneObject.ActiveSelf);
        Assert.True(ex.SceneObject.ActiveSelf);
        DestroyableSimple.ClearStaticData();
        Assert.True(DestroyableSimple.s_buildings_destroyable);
    }

    [Fact]
    public void AnUndestroyableBuildingIgnoresDamageUntilAForcedDeathWhichDealsAHundredOnce()
    {
        // The flag blocks the 5 damage, so the single entry expected in Damages is the 100 of the
        // forced death.
        var ex = House<DestroyableSimpleEx>(Vector3.zero, b => b.is_destroyable = false);
        ex.SceneObject.SendMessage(GameMessages.OnDamage, 5f);
        Assert.True(ex.SceneObject.ActiveSelf);
        Assert.Equal(eEnemyType.NONE, ex.GetEnemyType());
        ex.SceneObject.SendMessage(DamageDealing.OnForcedDestroy);
        Assert.True(ex.m_destroyed);
        Assert.False(ex.SceneObject.ActiveSelf);
        // Its own death message reached it during the destruction and added nothing.
        Assert.Equal([100f], Probe(ex).Damages);
    }

    /// <summary>
    /// Either flag alone is enough to bring the base to the building's place; only update_rotation
    /// also turns the wreck.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void AnExtendedBuildingPlacesItsWreckAtItsOwnPose(bool update_position, bool update_rotation)
    {
        var ex = House<DestroyableSimpleEx>(new Vector3(5f, 0f, 7f), b =>
        {
            b.update_position = update_position;
            b.update_rotation = update_rotation;
        });
        ex.Transform.Rotation = Quaternion.Euler(0f, 90f, 0f);
        var wreck = ex.destroyed_object!;
        wreck.Transform.Position = new Vector3(50f, 0f, 0f);
        wreck.AddComponent<FallingBuildingRoot>();
        var base_obj = new SceneObject("base");
        base_obj.Transform.SetParent(wreck.Transform);
        // The base lies at −1 on x from the wreck's root. Unturned, the root must therefore go to
        // (6, 0, 7) for the base to reach (5, 0, 7); turned by 90 degrees, the offset lies along z
        // instead.
        base_obj.Transform.Position = new Vector3(49f, 0f, 0f);
        wreck.GetComponent<FallingBuildingRoot>()!.base_object = base_obj;
        ex.SceneObject.SendMessage(GameMessages.OnDamage, 1f);
        // The base stands where the building stood; turned with the building, its offset turns too.
        Assert.Equal(new Vector3(5f, 0f, 7f), base_obj.Transform.Position);
        Assert.Equal(update_rotation ? 90f : 0f, wreck.Transform.Rotation.eulerAngles.y, 2);
    }

    [Fact]
    public void AttachingMovesAnotherWreckUnderTheNamedChildAndKillsIt()
    {
        var other = House<DestroyableSimple>(new Vector3(30f, 0f, 0f));
        // The child is named by a path with slashes. The second entry names a child that does not
        // exist, and it must neither move the wreck away from the hook nor send a second message.
        var ex = House<DestroyableSimpleEx>(Vector3.zero, b => b.dynamic_attach_list =
        [
            new DestroyableSimpleAttachInfo { attach_destroyable = other, to_child_with_name = "roof/hook" },
            new DestroyableSimpleAttachInfo { attach_destroyable = other, to_child_with_name = "missing" },
        ]);
        var roof = new SceneObject("roof");
        roof.Transform.SetParent(ex.destroyed_object!.Transform);
        var hook = new SceneObject("hook");
        hook.Transform.SetParent(roof.Transform);
        // The other building is never damaged here; its wreck is switched on by hand as if it had
        // collapsed earlier.
        other.destroyed_object!.SetActive(true);
        ex.SceneObject.SendMessage(GameMessages.OnDamage, 1f);
        Assert.Same(hook.Transform, other.destroyed_object.Transform.Parent);
        Assert.Equal(["OnForcedDestroy"], Probe(other).Messages);
    }

    /// <summary>
    /// One inactive template serves two houses. Each must get its own copy, with the house's scale
    /// and place, while the template stays as it was.
    /// </summary>
    [Fact]
    public void ARuntimeCloneIsMadePerBuildingWithItsBaseWhereTheBuildingStoodAndTheBuildingsLightmap()
    {
        var template = new SceneObject("collapse template") { Layer = 16 };
        var root = template.AddComponent<FallingBuildingRoot>(r => r.runtime_clone = true);
        var base_obj = new SceneObject("base");
        base_obj.Transform.SetParent(template.Transform);
        // With the house's scale of 2 this offset becomes 4, so the clone's root has to stand at z
        // = 6 for its base to land at z = 10.
        base_obj.Transform.LocalPosition = new Vector3(0f, 0f, 2f);
        base_obj.AddComponent<MeshRenderer>();
        var piece = new SceneObject("piece");
        piece.Transform.SetParent(template.Transform);
        piece.AddComponent<MeshRenderer>();
        var interior = new SceneObject("interior");
        interior.Transform.SetParent(template.Transform);
        var interior_renderer = interior.AddComponent<MeshRenderer>(r =>
        {
            // An interior has baked lighting of its own, so its index 3 and its scale and offset
            // must survive when the base and the falling parts take the house's index.
            r.LightmapIndex = 3;
            r.LightmapScaleOffset = new Vector4(0.5f, 0.5f, 0.25f, 0f);
        });
        root.base_object = base_obj;
        root.falling_parts = [piece.AddComponent<FallingBuildingPart>()];
        root.base_interiors = [interior_renderer];
        var houses = new DestroyableSimple[2];
        for (int i = 0; i < 2; i++)
        {
            var h = new SceneObject("house");
            h.Transform.Position = new Vector3(i * 20f, 0f, 10f);
            h.Transform.LocalScale = new Vector3(2f, 2f, 2f);
            h.AddComponent<MeshRenderer>(r =>
            {
                // The indices 7 and 8 differ per house, which shows that each clone takes its
                // lighting from its own building.
                r.LightmapIndex = 7 + i;
                r.LightmapScaleOffset = new Vector4(0.1f, 0.2f, 0.3f, 0.4f);
            });
            houses[i] = h.AddComponent<DestroyableSimple>(b => b.destroyed_object = template);
        }
        template.SetActive(false);
        foreach (var h in houses)
            h.SceneObject.SendMessage(GameMessages.OnDamage, 1f);
        Assert.NotSame(houses[0].destroyed_object, houses[1].destroyed_object);
        for (int i = 0; i < 2; i++)
        {
            var clone = houses[i].destroyed_object!;
            Assert.NotSame(template, clone);
            Assert.True(clone.ActiveSelf);
            // The root's references are followed inside the clone, so these checks read the copied
            // parts and not the template's.
            var clone_root = clone.GetComponent<FallingBuildingRoot>()!;
            Assert.Equal(new Vector3(2f, 2f, 2f), clone.Transform.LocalScale);
            Assert.Equal(houses[i].Transform.Position, clone_root.base_object!.Transform.Position);
            Assert.Equal(7 + i, clone_root.falling_parts![0]!.GetComponent<Renderer>()!.LightmapIndex);
            Assert.Equal(7 + i, clone_root.base_object.GetComponent<Renderer>()!.LightmapIndex);
            Assert.Equal(3, clone_root.base_interiors![0]!.LightmapIndex);
            Assert.Equal(new Vector4(0.5f, 0.5f, 0.25f, 0f), clone_root.base_interiors[0]!.LightmapScaleOffset);
        }
        Assert.False(template.ActiveSelf);
    }

    /// <summary>
    /// When the tail gunner is the active weapon, the static blast of the ray weapon replaces the
    /// one the building was sent.
    /// </summary>
    [Fact]
    public void ATailGunnerKillHandsOnTheRayWeaponsBlast()
    {
        var rays = Blast(10);
        particle_damage_raycast.s_explosion_volumetric = rays;
        var house = House<DestroyableSimple>(Vector3.zero);
        house.SceneObject.SendMessage(GameMessages.OnSetExplosion, Blast(0));
        // The weapon type is static, so it is set just for the damage message and put back before
        // the assertion, which could throw.
        Stats.s_weapon_type = eSpecialWeaponType.SW_TAIL_GUNNER;
        house.SceneObject.SendMessage(GameMessages.OnDamage, 1f);
        Stats.s_weapon_type = eSpecialWeaponType.SW_NONE;
        Assert.Same(rays, Probe(house).Blast);
    }

    /// <summary>
    /// Without a root the type is NONE. A root's own type wins; if that is NONE, a wreck on layer
    /// 16 counts as HOUSE and one on layer 0 stays NONE.
    /// </summary>
    [Theory]
    [InlineData(false, eEnemyType.NONE, 16, eEnemyType.NONE)]
    [InlineData(true, eEnemyType.NONE, 16, eEnemyType.HOUSE)]
    [InlineData(true, eEnemyType.NONE, 0, eEnemyType.NONE)]
    [InlineData(true, eEnemyType.TANK, 16, eEnemyType.TANK)]
    public void TheEnemyTypeComesFromTheCollapsingRoot(bool has_root, eEnemyType root_type, int layer, eEnemyType expected)
    {
        var house = House<DestroyableSimple>(Vector3.zero);
        // The layer that decides is the wreck's; the building itself stays on layer 16 in all the
        // cases.
        house.destroyed_object!.Layer = layer;
        if (has_root)
            house.destroyed_object.AddComponent<FallingBuildingRoot>(r => r.enemy_type = root_type);
        Assert.Equal(expected, house.GetEnemyType());
    }
}
