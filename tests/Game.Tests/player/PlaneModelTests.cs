/*
 * Checks how a PlayerPlaneModel manages its weapons, formations, skins and stored choices, and how
 * the player, keys and HUD reach them. Most tests call Build, which boots a PlayerFixture and lets
 * Fill hang a known set of weapons on the flown model, then change fields directly and call the
 * method under test. Results are read from the weapons themselves, often through
 * Loadout.ActiveNames. Build does not call InitWeapons, so the combined weapon list does not exist
 * yet, and a test that needs it has to create it first. Events, the cycle index and preferences
 * are shared state outside the model.
 */
using static Game.Tests.WeaponKit;

namespace Game.Tests;

/// <summary>A side-plane weapon that remembers the formation an activation hands it.</summary>
public sealed class FormationProbe : PlayerSpecialWeaponSidePlanes
{
    public int formations_cnt = 3;
    /// <summary>
    /// Both fields start at -9, a value no test passes as a formation, so an untouched field cannot
    /// be mistaken for formation 0.
    /// </summary>
    public int event_formation = -9;
    public int formation = -9;

    public override void SetSidePlanesEventFormation(int _event_formation_ix) => event_formation = _event_formation_ix;

    public override void SetSidePlanesFormation(int _formation_ix) => formation = _formation_ix;

    public override int GetSidePlanesFormationsCount() => formations_cnt;
}

public class PlaneModelTests : GameTest
{
    /// <summary>The flown model with every slot filled: main A B, active S1 S2, passive R, bomb X, side planes P, level carriers F and AR.</summary>
    private sealed class Loadout
    {
        public PlayerPlaneModel Model = null!;
        public PlayerSpecialWeapon A = null!, B = null!, S1 = null!, S2 = null!, R = null!, X = null!, F = null!, AR = null!;
        public FormationProbe P = null!;
        public player_controller Player = null!;

        /// <summary>
        /// The order matches the combined list the model builds. F and AR are left out because they
        /// carry levels and are not switched by an activation.
        /// </summary>
        public PlayerSpecialWeapon[] All => [A, B, S1, S2, R, X, P];

        public string ActiveNames()
        {
            var names = new List<string>();
            // The labels are matched to All by index, so the two lists must keep the same order
            // and length.
            string[] labels = ["A", "B", "S1", "S2", "R", "X", "P"];
            var all = All;
            for (int i = 0; i < all.Length; i++)
            {
                if (all[i].IsWeaponActive())
                    names.Add(labels[i]);
            }
            return string.Join(",", names);
        }
    }

    /// <summary>
    /// Leaves the model with its slots filled but InitWeapons not called. A caller can pass its own
    /// fixture to change the setup, for example co-op or no HUD.
    /// </summary>
    private Loadout Build(PlayerFixture? fixture = null)
    {
        var level = (fixture ?? new PlayerFixture()).Boot(Host);
        var l = new Loadout { Model = level.Model!, Player = level.Player! };
        Fill(l.Model, l);
        return l;
    }

    /// <summary>
    /// Writes each weapon both to the loadout and to the model's slot arrays, replacing what the
    /// fixture put there. It takes the model as an argument so that a second player's plane can get
    /// an identical set, index by index.
    /// </summary>
    private static void Fill(PlayerPlaneModel model, Loadout l)
    {
        var t = model.Transform;
        l.A = Weapon("A", eSpecialWeaponType.SW_MAIN_CANNON, eWeaponSlotType.WST_MAIN, parent: t);
        l.B = Weapon("B", eSpecialWeaponType.SW_SPREAD_CANNON, eWeaponSlotType.WST_MAIN, parent: t);
        l.S1 = Weapon("S1", eSpecialWeaponType.SW_SUPER_CANNON, eWeaponSlotType.WST_ACTIVE, parent: t);
        l.S2 = Weapon("S2", eSpecialWeaponType.SW_LASER, eWeaponSlotType.WST_ACTIVE, parent: t);
        l.R = Weapon("R", eSpecialWeaponType.SW_ROCKETS, eWeaponSlotType.WST_PASIVE, parent: t);
        l.X = Weapon("X", eSpecialWeaponType.SW_BOMB, eWeaponSlotType.WST_BOMB, parent: t);
        l.P = Weapon<FormationProbe>("P", eSpecialWeaponType.SW_Wingman_CORSAIR, eWeaponSlotType.WST_SIDE_PLANES, parent: t);
        l.F = Weapon("F", eSpecialWeaponType.SW_FIREPOWER, eWeaponSlotType.WST_OTHER, parent: t);
        l.AR = Weapon("AR", eSpecialWeaponType.SW_ARMOR, eWeaponSlotType.WST_OTHER, parent: t);
        model.weapon_1 = eSpecialWeaponType.SW_MAIN_CANNON;
        model.weapons_main = [l.A, l.B];
        // The gap at index 1 is deliberate: it shows that empty places are skipped in the combined
        // list, and it puts S2 at slot index 2. Tests that need S2 at index 1 replace this array.
        model.weapons_active = [l.S1, null, l.S2];
        model.weapons_pasive = [l.R];
        model.weapons_bombs = [l.X];
        model.side_planes = [l.P];
        model.weapons_other = [l.F, l.AR];
    }

    [Fact]
    public void TheCombinedListHoldsThePresentWeaponsSlotBySlotAndIsBuiltOnce()
    {
        var l = Build();
        Assert.Null(l.Model.GetAllWeapons());
        l.Model.InitWeapons();
        var list = l.Model.GetAllWeapons();
        Assert.Equal(new PlayerSpecialWeapon[] { l.A, l.B, l.S1, l.S2, l.R, l.X, l.P }, list);
        // The main slot is emptied after the list was built. Getting the same list object back
        // shows that later calls reuse it and do not follow changes to the slot arrays.
        l.Model.weapons_main = [];
        l.Model.DeactivateAllWeapons();
        Assert.Same(list, l.Model.GetAllWeapons());
        Assert.Same(l.F, l.Model.GetFirepowerWeapon());
        Assert.Same(l.AR, l.Model.GetArmorWeapon());
        Assert.Same(l.X, l.Model.GetBombWeapon());
        Assert.Same(l.P, l.Model.GetSidePlaneWeapon());
        Assert.Same(l.Model.weapons_other, l.Model.GetSlotWeapons(eWeaponSlotType.WST_OTHER));
        // A slot type for which the model has no array answers null.
        Assert.Null(l.Model.GetSlotWeapons(eWeaponSlotType.WST_LIFE));
    }

    [Fact]
    public void AModelWithoutWeaponsAnswersNoneAndSwitchesNothing()
    {
        var level = new PlayerFixture().Boot(Host);
        var model = level.Model!;
        // Activation comes first, before InitWeapons, to show that it tolerates a model with
        // neither weapons nor a list. Even after InitWeapons such a model has a null list, not an
        // empty one.
        model.ActivateEventWeapon(eSpecialWeaponType.SW_NONE);
        model.InitWeapons();
        Assert.Null(model.GetAllWeapons());
        Assert.Null(model.GetMainWeapon());
        Assert.False(model.IsWeaponActive(eSpecialWeaponType.SW_MAIN_CANNON));
    }

    [Fact]
    public void InitialisingTheWeaponsClearsTheHudSlotsAndBindsTheTwoButtons()
    {
        // The fixture's own HUD is left out so that the one built here is the HUD the model finds.
        var l = Build(new PlayerFixture { WithHud = false });
        var hud_object = new SceneObject("hud");
        int[] slot_numbers = [0, 1, 2, 3, 4, GuiHud.c_main_weapon_slot];
        var slots = new GuiHudWeaponSlot[slot_numbers.Length];
        for (int i = 0; i < slot_numbers.Length; i++)
        {
            var slot_object = new SceneObject("slot_" + slot_numbers[i]);
            slot_object.Transform.SetParent(hud_object.Transform, false);
            int n = slot_numbers[i];
            slots[i] = slot_object.AddComponent<GuiHudWeaponSlot>(s => s.slot_ix = n);
        }
        // The slot objects are parented before GuiHud is added, so they are already below it when
        // the component starts.
        var hud = hud_object.AddComponent<GuiHud>();
        // Each slot is given B beforehand, so a null afterwards proves that InitWeapons cleared
        // it.
        foreach (int n in slot_numbers)
            hud.SetGuiWeapon(n, l.B);
        l.S1.attack_time = 4f;

        l.Model.InitWeapons();

        // Slot 0 takes S1 from weapons_active[0]. Slot 1 is null because weapons_active[1] is
        // empty, and S2 at index 2 gets no slot. InitWeapons also copies attack_time, here 4, into
        // m_attack_time.
        Assert.Equal(new PlayerSpecialWeapon?[] { l.S1, null, null, null, null, null }, slots.Select(s => s.m_special_weapon).ToArray());
        Assert.Equal(4f, l.S1.m_attack_time);
    }

    [Fact]
    public void TheReplacementRuleSwapsASuperWeaponWhileThePlaneFightsWithTheReplacedWeapon()
    {
        var l = Build();
        var super_laser = Weapon("S3", eSpecialWeaponType.SW_SUPER_LASER, eWeaponSlotType.WST_ACTIVE, parent: l.Model.Transform,
            set: w => w.ammo_type = eAmmoType.SW_SUPER_CANNON_ammo);
        // The rule has three parts: while weapon_1 is the main cannon, a request for the super
        // cannon (S1) is answered with the super laser. S2 is not the replaced type and comes back
        // unchanged.
        l.Model.weapons_active = [l.S1, l.S2, super_laser];
        l.Model.replace_weapon = eSpecialWeaponType.SW_MAIN_CANNON;
        l.Model.replace_super_weapon = eSpecialWeaponType.SW_SUPER_CANNON;
        l.Model.replace_with_super_weapon = eSpecialWeaponType.SW_SUPER_LASER;

        Assert.Same(super_laser, l.Model.GetSpecialWeaponOrReplacement(l.S1));
        Assert.Same(l.S2, l.Model.GetSpecialWeaponOrReplacement(l.S2));
        // With the spread cannon as main weapon the condition no longer holds, so S1 is returned
        // as it is.
        l.Model.weapon_1 = eSpecialWeaponType.SW_SPREAD_CANNON;
        Assert.Same(l.S1, l.Model.GetSpecialWeaponOrReplacement(l.S1));
        Assert.Null(l.Model.GetSpecialWeaponOrReplacement(null));
    }

    /// <summary>
    /// Each row pairs a case name, matched by the switch in the test, with the labels that must
    /// remain active, in the order of Loadout.All. "no event" has no case and runs with the
    /// defaults.
    /// </summary>
    public static TheoryData<string, string> Activations => new()
    {
        { "no event", "A,R,P" },
        { "event main weapon and two others", "A,S1,S2,R,P" },
        { "cycling event, main weapon", "A,R,P" },
        { "bomb as main weapon", "B,R,P" },
        { "no missiles", "A,P" },
        { "no missiles, rockets named", "A,R,P" },
        { "no side planes", "A,R" },
        { "eleven weapons", "A,S1,R,P" },
        { "cycling formations, a weapon", "S2,R" },
        { "cycling formations, formation 2", "R,P" },
    };

    [Theory]
    [MemberData(nameof(Activations))]
    public void AGameSwitchesOnExactlyItsWeapons(string name, string expected)
    {
        var l = Build();
        // SW_WEAPON_1 in an event list means the plane's own main weapon, so with weapon_1 at the
        // main cannon it switches on A.
        const eSpecialWeaponType W1 = eSpecialWeaponType.SW_WEAPON_1;
        eSpecialWeaponType arg = eSpecialWeaponType.SW_NONE;
        // Unless a case names a formation, the side planes are expected to receive the model's own
        // formation index.
        int formation = l.Model.formation_ix;
        switch (name)
        {
            case "event main weapon and two others":
                // Without the cycle flag the whole event list is switched on together: A, S1 and
                // S2, plus the rockets and side planes.
                PlayEvent([], W1, eSpecialWeaponType.SW_SUPER_CANNON, eSpecialWeaponType.SW_LASER);
                arg = W1;
                break;
            case "cycling event, main weapon":
                // The same list with the cycle flag: just the weapon passed as the argument comes
                // on, so S1 and S2 stay off.
                PlayEvent([EventFlag.EF_CYCLE], W1, eSpecialWeaponType.SW_SUPER_CANNON, eSpecialWeaponType.SW_LASER);
                arg = W1;
                break;
            case "bomb as main weapon":
                // When weapon_1 is the bomb, the main slot is searched for the SW_BOMB_ONLY
                // weapon. B takes that type here and comes on, while X in the bomb slot stays off.
                l.B.weapon_type = eSpecialWeaponType.SW_BOMB_ONLY;
                l.Model.weapon_1 = eSpecialWeaponType.SW_BOMB;
                break;
            case "no missiles":
                PlayEvent([EventFlag.EF_NO_MISSILES], W1);
                arg = W1;
                break;
            case "no missiles, rockets named":
                // Naming the rockets in the event list overrides the no-missiles flag, so R is on
                // again.
                PlayEvent([EventFlag.EF_NO_MISSILES], W1, eSpecialWeaponType.SW_ROCKETS);
                arg = W1;
                break;
            case "no side planes":
                PlayEvent([EventFlag.EF_NO_SIDE_PLANES], W1);
                arg = W1;
                break;
            case "eleven weapons":
                // Indexes 0 to 11 are filled, and the laser sits at the last one. S2 is in the
                // loadout but missing from the expected names, so an entry that far down must not
                // be taken.
                var list = new eSpecialWeaponType[12];
                list[0] = W1;
                list[1] = eSpecialWeaponType.SW_SUPER_CANNON;
                list[2] = eSpecialWeaponType.SW_NONE;
                // Eight more types the plane does not carry (fireball to plasma turret).
                for (int i = 3; i < 11; i++)
                    list[i] = (eSpecialWeaponType)(2 + i);
                list[11] = eSpecialWeaponType.SW_LASER;
                PlayEvent([], list);
                arg = W1;
                break;
            case "cycling formations, a weapon":
                // A cycle that contains a formation entry makes the side planes a step of their
                // own. At the laser step S2 is on and P is off.
                PlayEvent([EventFlag.EF_CYCLE], W1, eSpecialWeaponType.SW_FORMATION_2);
                arg = eSpecialWeaponType.SW_LASER;
                break;
            case "cycling formations, formation 2":
                // At the formation step it is the other way round: no main weapon, P on, and
                // formation 2 taken from the entry.
                PlayEvent([EventFlag.EF_CYCLE], W1, eSpecialWeaponType.SW_FORMATION_2);
                arg = eSpecialWeaponType.SW_FORMATION_2;
                formation = 2;
                break;
        }
        // Everything starts switched on, so an activation must also switch off.
        foreach (var w in l.All)
            w.ActivateWeapon();

        l.Model.ActivateEventWeapon(arg);

        Assert.Equal(expected, l.ActiveNames());
        // With P off there is no formation to compare, so the check applies to the rows that
        // expect P.
        if (expected.Contains('P'))
            Assert.Equal(formation, l.P.event_formation);
        Assert.False(l.F.IsWeaponActive());
    }

    [Fact]
    public void AnEventFormationEntryChoosesTheSidePlanesFormationOutsideACycle()
    {
        var l = Build();
        // The formation entry is not the argument here, yet without the cycle flag it still
        // applies: FORMATION_3 reaches the side planes as 3, next to the main weapon.
        PlayEvent([], eSpecialWeaponType.SW_WEAPON_1, eSpecialWeaponType.SW_FORMATION_3);
        l.Model.ActivateEventWeapon(eSpecialWeaponType.SW_WEAPON_1);
        Assert.Equal(3, l.P.event_formation);
        Assert.True(l.P.IsWeaponActive());
    }

    [Fact]
    public void AnAttackTimeGoesToTheWeaponsOfTheActivationList()
    {
        var l = Build();
        // With no event playing, the laser takes the place of the main weapon. The 6 seconds go to
        // S2, which was named; R is switched on as well but keeps 0.
        l.Model.ActivateEventWeapon(eSpecialWeaponType.SW_LASER, 6f);
        Assert.Equal(6f, l.S2.m_attack_time);
        Assert.Equal(0f, l.R.m_attack_time);
        Assert.Equal("S2,R,P", l.ActiveNames());
    }

    [Fact]
    public void TheMainOrEventWeaponFollowsTheEventCycleAndTurnsTheTailGunnerIntoTheMainWeapon()
    {
        var l = Build();
        // Cycle step 0 is the tail gunner, which the plane does not carry as a weapon; A comes on
        // in its place. Step 1 is the laser and switches on S2.
        PlayEvent([EventFlag.EF_CYCLE], eSpecialWeaponType.SW_TAIL_GUNNER, eSpecialWeaponType.SW_LASER);
        l.Model.ActivateMainOrEventWeapon();
        Assert.Equal("A,R,P", l.ActiveNames());
        player_controller.s_cycle_weapon_ix = 1;
        l.Model.ActivateMainOrEventWeapon();
        Assert.Equal("S2,R,P", l.ActiveNames());
        l.Model.DeactivateMainOrEventWeapon();
        // The cycle index is left at 1, the laser, yet this variant switches on A and leaves S2
        // off.
        l.Model.ActivateMainOrEventWeaponExceptTailGunner();
        Assert.Equal("A,R,P", l.ActiveNames());
        l.Model.DeactivateAllWeaponsExcept(eSpecialWeaponType.SW_ROCKETS);
        Assert.Equal("R", l.ActiveNames());
    }

    [Fact]
    public void UsingAWeaponFollowsTheEventListUnlessItNamesThePlanesOwn()
    {
        var l = Build();
        // Three situations: with no event, weapon_1 counts as used; with an event list, just its
        // entries count, so the main cannon drops out; and SW_WEAPON_1 in the list brings it back.
        Assert.True(l.Model.UsingWeapon(eSpecialWeaponType.SW_MAIN_CANNON));
        PlayEvent([], eSpecialWeaponType.SW_LASER, eSpecialWeaponType.SW_ROCKETS);
        Assert.False(l.Model.UsingWeapon(eSpecialWeaponType.SW_MAIN_CANNON));
        Assert.True(l.Model.UsingWeapon(eSpecialWeaponType.SW_ROCKETS));
        PlayEvent([], eSpecialWeaponType.SW_LASER, eSpecialWeaponType.SW_WEAPON_1);
        Assert.True(l.Model.UsingWeapon(eSpecialWeaponType.SW_MAIN_CANNON));
    }

    // The shop's choices.

    private static string Steps(PlayerPlaneModel model, int count)
    {
        var names = new List<string>();
        for (int i = 0; i < count; i++)
        {
            model.SetNextMainWeapon();
            names.Add(model.weapon_1.ToString());
        }
        return string.Join(",", names);
    }

    [Fact]
    public void TheNextMainWeaponStepsWithinTheAllowedCount()
    {
        var l = Build();
        l.Model.weapons_active = [l.S1, l.S2];
        l.Model.main_weapon_change_allowed_cnt = 3;
        // Three choices are open: main cannon, spread cannon and bomb. Starting at the main
        // cannon, the fourth step shows the wrap-around.
        Assert.Equal("SW_SPREAD_CANNON,SW_BOMB,SW_MAIN_CANNON,SW_SPREAD_CANNON", Steps(l.Model, 4));

        l.Model.main_weapon_change_allowed_cnt = 5;
        // A count of 5 opens the two super weapons after the bomb. S1 is passed over because of
        // its ammo type, so the step from the bomb lands on the laser, and the next one wraps to
        // the main cannon.
        l.S1.ammo_type = eAmmoType.SW_SUPER_CANNON_ammo;
        l.Model.weapon_1 = eSpecialWeaponType.SW_BOMB;
        Assert.Equal("SW_LASER,SW_MAIN_CANNON", Steps(l.Model, 2));
    }

    [Fact]
    public void TheNextMainWeaponKeepsTheChoiceWhenNothingElseIsReachable()
    {
        var l = Build();
        // The candidates are closed off: A has an ammo type that is passed over, B is no longer in
        // the main slot and X is not of the bomb type. The step must end with weapon_1 unchanged,
        // not loop or clear it.
        l.Model.main_weapon_change_allowed_cnt = 2;
        l.Model.weapons_main = [l.A];
        l.A.ammo_type = eAmmoType.SW_SUPER_CANNON_ammo;
        l.X.weapon_type = eSpecialWeaponType.SW_TAIL_GUNNER;
        l.Model.weapon_1 = eSpecialWeaponType.SW_DISCHARGE;
        Assert.Equal("SW_DISCHARGE", Steps(l.Model, 1));
    }

    [Fact]
    public void TheNextMainWeaponNeedsBombsAndSuperWeapons()
    {
        var l = Build();
        l.Model.main_weapon_change_allowed_cnt = 3;
        // With no bombs the step is refused altogether: the choice stays at the main cannon
        // although the spread cannon is in the loadout.
        l.Model.weapons_bombs = [];
        Assert.Equal("SW_MAIN_CANNON", Steps(l.Model, 1));
        l.Model.weapons_bombs = [l.X];
        // A count of 1 leaves just the first choice, so stepping returns to it.
        l.Model.main_weapon_change_allowed_cnt = 1;
        Assert.Equal("SW_MAIN_CANNON", Steps(l.Model, 1));
    }

    [Fact]
    public void FormationsAlternateWithoutABoughtSkinAndUseTheLastOneWithIt()
    {
        var l = Build();
        var formations = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            l.Model.SetNextSidePlanesFormation();
            formations.Add(l.P.formation);
        }
        // The probe offers 3 formations, but without a skin the last one, index 2, is left out and
        // the steps alternate between 0 and 1.
        Assert.Equal(new[] { 0, 1, 0, 1 }, formations);

        // No billing catalogue exists in this test, so the skin counts as bought. From formation 1
        // the two steps now go to 2 and then 0; without the skin they would end at 1.
        var skin = new SceneObject("plane_corsair_2").AddComponent<PlayerPlaneModel>(m => m.main_plane_type = PlayerPlaneType.PPT_CORSAIR);
        l.Model.skins_planes = [l.Model, skin];
        l.Model.SetNextSidePlanesFormation();
        l.Model.SetNextSidePlanesFormation();
        Assert.Equal(0, l.P.formation);
    }

    /// <summary>
    /// Price 0 makes the skin count as owned, so its allowance of 3 replaces the base plane's 1. At
    /// price 100 it is not owned and the base value stands.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(100, 1)]
    public void TheAllowedMainWeaponCountTakesABoughtSkinsCount(int skin_price, int expected)
    {
        var l = Build();
        var billing = new SceneObject("billing");
        var item = new SceneObject("skin_item");
        item.Transform.SetParent(billing.Transform, false);
        item.AddComponent<BillingItem>(b =>
        {
            b.item_type = BillingItemType.BIT_PLANE_CORSAIR_2;
            b.price = skin_price;
            b.rewards.rewards_list = [new Reward { reward_type = RewardType.RT_PLANE_CORSAIR_2, reward = 1 }];
        });
        // The item is parented and filled in before BillingSystem is added, so it is there when
        // the system starts.
        billing.AddComponent<BillingSystem>();
        var skin = new SceneObject("plane_corsair_2").AddComponent<PlayerPlaneModel>(m =>
        {
            m.plane_type = PlayerPlaneType.PPT_CORSAIR_2;
            m.main_plane_type = PlayerPlaneType.PPT_CORSAIR;
            m.billing_item_type = BillingItemType.BIT_PLANE_CORSAIR_2;
            m.main_weapon_change_allowed_cnt = 3;
        });
        l.Model.main_weapon_change_allowed_cnt = 1;
        // The list of skins holds the base model itself as well as the skin.
        l.Model.skins_planes = [l.Model, skin];
        Assert.Equal(expected, l.Model.GetMainWeaponChangeAllowedCnt());
        Assert.Equal(skin_price == 0, l.Model.IsAnySkinPurchased());
    }

    [Fact]
    public void APlaneIsBoughtWithoutACatalogueItemWhenItsRewardIsOwnedOrWhenItIsFree()
    {
        var l = Build();
        l.Model.billing_item_type = BillingItemType.BIT_PLANE_CORSAIR;
        // A billing type with no item in a catalogue counts as purchased. Once the 500-priced item
        // exists, the same model is not.
        Assert.True(l.Model.IsPurchased());
        var billing = new SceneObject("billing");
        var item = new SceneObject("corsair_item");
        item.Transform.SetParent(billing.Transform, false);
        var sold = item.AddComponent<BillingItem>(b =>
        {
            b.item_type = BillingItemType.BIT_PLANE_CORSAIR;
            b.price = 500;
            b.rewards.rewards_list = [new Reward { reward_type = RewardType.RT_PLANE_CORSAIR, reward = 1 }];
        });
        billing.AddComponent<BillingSystem>();
        Assert.False(l.Model.IsPurchased());
        PlayEvent(EventFlag.EF_FREE_PLANE);
        Assert.True(l.Model.IsPurchasedOrFree());
        // The free-plane event grants use without ownership, so ending it takes the plane away
        // again.
        Achievements.s_event_playing = null;
        Assert.False(l.Model.IsPurchasedOrFree());
        // Ownership is read from preferences by LoadPersistentRewardsState, so the value is stored
        // first and loaded after.
        CloudPrefsWrapper.SetInt(nameof(RewardType.RT_PLANE_CORSAIR), Reward.c_persistent_reward_owned);
        Reward.LoadPersistentRewardsState();
        Assert.True(l.Model.IsPurchased());
        Assert.Same(sold, BillingSystem.GetItem(BillingItemType.BIT_PLANE_CORSAIR));
    }

    // Keys.

    [Fact]
    public void ThePlayersChoicesAreStoredUnderThePlaneTypesName()
    {
        var l = Build();
        // With no main weapon change allowed, SaveState writes no weapon key, and with no
        // preferred skin it writes no skin key. The formation is written regardless.
        l.Model.main_weapon_change_allowed_cnt = 0;
        l.Model.formation_ix = 2;
        l.Model.SaveState();
        Assert.False(CloudPrefsWrapper.HasKey("PPT_CORSAIR_weapon_1"));
        Assert.False(CloudPrefsWrapper.HasKey("PPT_CORSAIR_prefered_skin"));
        Assert.Equal(2, CloudPrefsWrapper.GetInt("PPT_CORSAIR_formation_ix", -1));

        var skin = new SceneObject("plane_corsair_2").AddComponent<PlayerPlaneModel>(m =>
        {
            m.plane_type = PlayerPlaneType.PPT_CORSAIR_2;
            m.main_plane_type = PlayerPlaneType.PPT_CORSAIR;
        });
        l.Model.skins_planes = [l.Model, skin];
        l.Model.main_weapon_change_allowed_cnt = 2;
        l.Model.weapon_1 = eSpecialWeaponType.SW_SPREAD_CANNON;
        l.Player.plane_models_list = [l.Model, skin];
        // Called on the skin, this records the skin's type on its base model, which is why the
        // value is saved under the base plane's key, PPT_CORSAIR.
        skin.UpdatePreferedSkin();
        l.Player.SavePlaneModelsState();
        Assert.Equal("SW_SPREAD_CANNON", CloudPrefsWrapper.GetString("PPT_CORSAIR_weapon_1", ""));
        Assert.Equal("PPT_CORSAIR_2", CloudPrefsWrapper.GetString("PPT_CORSAIR_prefered_skin", ""));

        // The fields are overwritten so that the values checked below can come just from the load.
        l.Model.weapon_1 = eSpecialWeaponType.SW_MAIN_CANNON;
        l.Model.formation_ix = 0;
        l.Model.m_prefered_skin_type = PlayerPlaneType.PPT_NONE;
        l.Player.LoadPlaneModelsState();
        Assert.Equal(eSpecialWeaponType.SW_SPREAD_CANNON, l.Model.weapon_1);
        // Loading changes weapon_1 and leaves the main cannon in weapon_1_orig.
        Assert.Equal(eSpecialWeaponType.SW_MAIN_CANNON, l.Model.weapon_1_orig);
        Assert.Equal(2, l.Model.formation_ix);
        Assert.Equal(PlayerPlaneType.PPT_CORSAIR_2, l.Model.m_prefered_skin_type);
        // Called on the base model itself, it clears the preference back to PPT_NONE.
        l.Model.UpdatePreferedSkin();
        Assert.Equal(PlayerPlaneType.PPT_NONE, l.Model.m_prefered_skin_type);
    }

    /// <summary>
    /// The stored text must match a member name exactly, case included: "sw_laser" is ignored and
    /// the current weapon stays. SW_DISCHARGE is accepted even though the plane does not carry it.
    /// </summary>
    [Theory]
    [InlineData("NOT_DEFINED", eSpecialWeaponType.SW_MAIN_CANNON)]
    [InlineData("sw_laser", eSpecialWeaponType.SW_MAIN_CANNON)]
    [InlineData("SW_DISCHARGE", eSpecialWeaponType.SW_DISCHARGE)]
    public void AStoredMainWeaponIsTakenWhenItNamesAMember(string stored, eSpecialWeaponType expected)
    {
        var l = Build();
        l.Model.main_weapon_change_allowed_cnt = 2;
        CloudPrefsWrapper.SetString("PPT_CORSAIR_weapon_1", stored);
        l.Model.LoadState();
        Assert.Equal(expected, l.Model.weapon_1);
        // A weapon the plane lacks leaves the first main weapon in charge.
        Assert.Same(l.A, l.Model.GetMainWeapon());
    }

    [Fact]
    public void WithoutAStoredFormationABaseModelReadsTheOlderEncryptedKeyAndASkinKeepsItsOwn()
    {
        var l = Build();
        // Both older keys hold 3 and neither plane has a newer one. The base model takes 3; the
        // skin keeps the 2 set on it, so its older key is not read.
        SecurePrefs.SetInt("m_formation_ix_PPT_CORSAIR", 3);
        SecurePrefs.SetInt("m_formation_ix_PPT_CORSAIR_2", 3);
        var skin = new SceneObject("plane_corsair_2").AddComponent<PlayerPlaneModel>(m =>
        {
            m.plane_type = PlayerPlaneType.PPT_CORSAIR_2;
            m.main_plane_type = PlayerPlaneType.PPT_CORSAIR;
            m.formation_ix = 2;
        });
        l.Model.LoadState();
        skin.LoadState();
        Assert.Equal(3, l.Model.formation_ix);
        Assert.Equal(2, skin.formation_ix);
    }

    [Fact]
    public void ADamagedNegativeFormationIsReadAsNoneStored()
    {
        var l = Build();
        // The -7 is not used as an index. It counts as no stored value, so the load falls back to
        // the older key and gets 1.
        CloudPrefsWrapper.SetInt("PPT_CORSAIR_formation_ix", -7);
        SecurePrefs.SetInt("m_formation_ix_PPT_CORSAIR", 1);
        l.Model.LoadState();
        Assert.Equal(1, l.Model.formation_ix);
    }

    // In play.

    [Fact]
    public void TheSpecialWeaponKeysFireOneSlotAFrameAndPlayerTwoMirrorsIt()
    {
        var fixture = new PlayerFixture { Coop = true };
        var l = Build(fixture);
        var second = new Loadout();
        // Player two's flown model gets its own set of weapons, so its activations can be told
        // apart from player one's.
        Fill(fixture.Player2!.GetActivePlaneModel()!, second);
        // S2 moves to index 1, where the second weapon key reaches it; in the loadout from Fill
        // that place is empty.
        l.Model.weapons_active = [l.S1, l.S2];
        second.Model = fixture.Player2.GetActivePlaneModel()!;
        second.Model.weapons_active = [second.S1, second.S2];
        PlayerFixture.Resume();
        // Both slot keys at once: the time-warp slot (gamepad key 3) comes first.
        fixture.Input.At(Time.FrameCount + 1).Press((KeyCode)InputMy.s_gamepad_keycode[3], (KeyCode)InputMy.s_gamepad_keycode[0]);
        Host.RunFrames(2);

        // One frame handles one slot, so S1 fires and S2 does not. Player two has no keys of its
        // own in the script, yet its S1 fires as well.
        Assert.True(l.S1.IsWeaponActive());
        Assert.False(l.S2.IsWeaponActive());
        Assert.True(second.S1.IsWeaponActive());
        Assert.False(second.S2.IsWeaponActive());
    }

    [Fact]
    public void ASpecialWeaponKeyFiresNothingThatMayNotFire()
    {
        var l = Build();
        // An upgrade of -1 keeps S1 from firing when its key is pressed.
        l.S1.upgrade = -1;
        l.Model.weapons_active = [l.S1, l.S2];
        PlayerFixture.Resume();
        var input = Host.RequireModule<InputModule>().Source as ScriptedInput;
        input!.At(Time.FrameCount + 1).Press((KeyCode)InputMy.s_gamepad_keycode[3]);
        Host.RunFrames(2);
        Assert.False(l.S1.IsWeaponActive());
        // The other key then fires S2, which shows that input does reach the model and that S1 was
        // held back by its level.
        input.At(Time.FrameCount + 1).Press((KeyCode)InputMy.s_gamepad_keycode[0]);
        Host.RunFrames(2);
        Assert.True(l.S2.IsWeaponActive());
    }

    [Fact]
    public void ASuperWeaponFiredFromItsSlotClosesTheWeaponPopUp()
    {
        var l = Build();
        GuiHud.ShowWeaponSelectionDynamic();
        // The active slot has three places, indexes 0 to 2, so 3 is past the end: nothing fires
        // and the pop-up stays open. Index 2 holds S2, which fires and closes it.
        l.Model.ActivateSuperWeapon(3);
        Assert.True(GuiHud.IsWeaponSelectionDynamicActive());
        l.Model.ActivateSuperWeapon(2);
        Assert.True(l.S2.IsWeaponActive());
        Assert.False(GuiHud.IsWeaponSelectionDynamicActive());
    }

    [Fact]
    public void PuttingAModelIntoServicePublishesItsFreezeLight()
    {
        var l = Build();
        var texture = new Texture2D("freeze", 4, 4);
        l.Model.freeze_texture = texture;
        l.Model.screen_speed_smooth_time = 0.3f;
        l.Model.Transform.LocalRotation = Quaternion.Euler(0f, 0f, 40f);
        // InitPlaneModel sets the global texture and shader keyword, hands the smooth time to the
        // player and resets the model's tilt of 40 degrees.
        l.Model.InitPlaneModel();
        Assert.Same(texture, Shader.GetGlobalTexture("_FreezeTexGlobal"));
        Assert.True(Shader.IsKeywordEnabled("VEK_FREEZE_LIGHT_ON"));
        Assert.Equal(0.3f, l.Player.screen_speed_smooth_time);
        Assert.Equal(Quaternion.identity, l.Model.Transform.LocalRotation);

        // Without a texture the keyword must be switched off again, or the previous plane's light
        // would remain. A smooth time of 0 counts as unset and gives the player 0.05.
        l.Model.freeze_texture = null;
        l.Model.screen_speed_smooth_time = 0f;
        l.Model.InitPlaneModel();
        Assert.False(Shader.IsKeywordEnabled("VEK_FREEZE_LIGHT_ON"));
        Assert.Equal(0.05f, l.Player.screen_speed_smooth_time);
    }

    [Fact]
    public void ABonusReachesEveryWeaponAndLevelCarrierAndShowsTheUpgradeEffect()
    {
        var l = Build();
        // F sits in the other slot and is not part of the combined list, so its bonus must be
        // passed on separately. R has no matching bonus type and stays at -1.
        l.F.bonus_type = eBonusType.BONUS_WEAPON;
        l.A.bonus_type = eBonusType.BONUS_WEAPON;
        var effect = new SceneObject("upgrade_effect", false).AddComponent<ParticleSystem>();
        l.Model.upgrade_effect_particle = effect;
        l.Model.UpgradeWeapon(eBonusType.BONUS_WEAPON);
        Assert.Equal(1, l.F.m_bonus_upgrade);
        Assert.Equal(1, l.A.m_bonus_upgrade);
        Assert.Equal(-1, l.R.m_bonus_upgrade);
        Assert.True(effect.SceneObject.ActiveSelf);
    }

    [Fact]
    public void PlayerTwosModelTakesTheLevelsIndexByIndex()
    {
        var l = Build();
        var second = new Loadout();
        var model_2 = new SceneObject("plane_2").AddComponent<PlayerPlaneModel>();
        Fill(model_2, second);
        // Neither model has built its list yet, so there is nothing to copy and the level stays 0.
        model_2.CloneWeaponUpgrades(l.Model.GetAllWeapons());
        Assert.Equal(0, second.S2.upgrade);
        l.Model.InitWeapons();
        model_2.InitWeapons();
        // Copying goes by position. Both sets come from Fill, so index 3 is S2 in each, and both
        // its level 4 and its event level 2 arrive.
        l.S2.upgrade = 4;
        l.S2.SetUpgradeEventHack(2);
        model_2.CloneWeaponUpgrades(l.Model.GetAllWeapons());
        Assert.Equal(4, second.S2.upgrade);
        Assert.Equal(2, second.S2.GetUpgradeEventHack());
    }

    [Fact]
    public void TheSkinActivatorShowsTheObjectOfTheFlownPlane()
    {
        var l = Build();
        var corsair = new SceneObject("corsair_part");
        var yak = new SceneObject("yak_part");
        // The holder is created inactive and filled first; switching it on afterwards is what
        // makes the activator choose. The null entry in its list must be passed over.
        var holder = new SceneObject("skins", false);
        holder.AddComponent<PlayerPlaneSkinActivator>(a => a.plane_skins_info =
        [
            new PlayerPlaneSkinActivatorInfo { plane_type = PlayerPlaneType.PPT_CORSAIR, plane_go = corsair },
            new PlayerPlaneSkinActivatorInfo { plane_type = PlayerPlaneType.PPT_YAK, plane_go = yak },
            null,
        ]);
        holder.SetActive(true);
        Assert.True(corsair.ActiveSelf);
        Assert.False(yak.ActiveSelf);
        Assert.NotNull(l.Player);
    }

    [Fact]
    public void ADoubledFireRateReachesTheFlownMainCannonThroughItsLevelRecord()
    {
        var l = Build();
        var gun = new SceneObject("main_gun");
        gun.Transform.SetParent(l.A.Transform, false);
        var cannon = gun.AddComponent<weapons>(w => w.cannon_firerate = 5f);
        var record = new SceneObject("A_level_0");
        record.Transform.SetParent(l.A.Transform, false);
        // The gun is reached through the level record: upgrade_info[0] lists it, and A is at level
        // 0.
        l.A.upgrade_info = [record.AddComponent<PlayerWeaponUpgradeInfo>(r => r.weapon_gos = [gun])];
        l.Player.ActivatePlaneModel(true);
        float before = cannon.CannonTimer;

        l.Player.SetBulletsFirerateRatio(2f);

        // The timer is the time between shots: 1 / 5 = 0.2 at first, and 1 / (5 x 2) = 0.1 once
        // the rate is doubled.
        Assert.Equal(0.2f, before, 4);
        Assert.Equal(0.1f, cannon.CannonTimer, 4);
        Assert.Equal("A,R,P", l.ActiveNames());
    }

    [Fact]
    public void ThePlayerAnswersTheFlownModelsFirepowerAndSidePlaneLevels()
    {
        var l = Build();
        l.F.max_upgrade = 6;
        l.F.upgrade = 2;
        l.P.max_upgrade = 3;
        l.P.upgrade = 1;
        // The tuple holds the maximum and current firepower level, then the same pair for the side
        // planes.
        Assert.Equal((6, 2, 3, 1), (l.Player.GetMaxFirepowerUpgrade(), l.Player.GetFirepowerUpgrade(), l.Player.GetMaxSidePlaneUpgrade(), l.Player.GetSidePlaneUpgrade()));

        // An event level counts over the bought one.
        l.F.SetUpgradeEventHack(4);
        Assert.Equal(4, l.Player.GetFirepowerUpgrade());

        // With F gone AR is still in the other slot, so zeros show that an armor weapon is not
        // taken for the firepower one.
        l.Model.weapons_other = [l.AR];
        l.Model.side_planes = [];
        Assert.Equal((0, 0, 0, 0), (l.Player.GetMaxFirepowerUpgrade(), l.Player.GetFirepowerUpgrade(), l.Player.GetMaxSidePlaneUpgrade(), l.Player.GetSidePlaneUpgrade()));
    }
}
