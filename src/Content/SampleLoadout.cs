using System.Globalization;
using System.Text;
using Engine;
using Game;

namespace Content;

/// <summary>
/// The sample plane's weapon slots: the main cannon with its first level, a laser super weapon on
/// the first special-weapon button, the tail gunner with shots sold in the shop on the second,
/// rockets, and the firepower and armour levels. The bomb slot
/// stays empty, so the plane drops its plain timed bomb.
/// </summary>
public sealed class SampleLoadout
{
    public PlayerWeaponUpgradeInfo main_level = null!;

    /// <summary>The coins a firepower level costs in the shop.</summary>
    public const int FirepowerPrice = 100;

    public static SampleLoadout Build(PlayerPlaneModel model)
    {
        var result = new SampleLoadout();
        var main = Weapon(model, "main_cannon", eSpecialWeaponType.SW_MAIN_CANNON, eWeaponSlotType.WST_MAIN, 0, false);
        var level = new SceneObject("main_cannon_level_0");
        level.Transform.SetParent(main.Transform, false);
        result.main_level = level.AddComponent<PlayerWeaponUpgradeInfo>();
        main.upgrade_info = [result.main_level];
        var laser = Weapon(model, "super_laser", eSpecialWeaponType.SW_LASER, eWeaponSlotType.WST_ACTIVE, 0, true);
        laser.super_damage = true;
        var rockets = Weapon(model, "rockets", eSpecialWeaponType.SW_ROCKETS, eWeaponSlotType.WST_PASIVE, 1, false);
        var firepower = Weapon(model, "firepower", eSpecialWeaponType.SW_FIREPOWER, eWeaponSlotType.WST_OTHER, 2, false);
        // The shop sells firepower levels at 100 coins each.
        var firepower_levels = new PlayerWeaponUpgradeInfo[firepower.max_upgrade + 1];
        for (int i = 0; i < firepower_levels.Length; i++)
        {
            var record = new SceneObject("firepower_level_" + i.ToString(CultureInfo.InvariantCulture));
            record.Transform.SetParent(firepower.Transform, false);
            firepower_levels[i] = record.AddComponent<PlayerWeaponUpgradeInfo>(r => r.price = FirepowerPrice);
        }
        firepower.upgrade_info = firepower_levels;
        var armor = Weapon(model, "armor", eSpecialWeaponType.SW_ARMOR, eWeaponSlotType.WST_OTHER, 1, false);
        // The tail-gunner mode hides the model object, so its weapons sit beside it: their timed runs go on.
        var tail_gunner = TailGunnerWeapon(model, "tail_gunner", eSpecialWeaponType.SW_TAIL_GUNNER, true);
        var super_tail_gunner = TailGunnerWeapon(model, "super_tail_gunner", eSpecialWeaponType.SW_SUPER_TAIL_GUNNER, false);
        model.weapon_1 = eSpecialWeaponType.SW_MAIN_CANNON;
        model.weapons_main = [main];
        model.weapons_active = [laser, tail_gunner, super_tail_gunner];
        model.weapons_pasive = [rockets];
        model.weapons_other = [firepower, armor];
        return result;
    }

    private static PlayerSpecialWeapon Weapon(PlayerPlaneModel model, string name, eSpecialWeaponType type, eWeaponSlotType slot, int upgrade, bool exclusive)
    {
        var so = new SceneObject(name);
        so.Transform.SetParent(model.Transform, false);
        return so.AddComponent<PlayerSpecialWeapon>(w =>
        {
            w.weapon_type = type;
            w.slot_type = slot;
            w.upgrade = upgrade;
            w.exclusive = exclusive;
        });
    }

    /// <summary>The coins the shop asks for the first tail-gunner shot and for the last one the wallet holds.</summary>
    public const int TailGunnerShotPriceMin = 100, TailGunnerShotPriceMax = 300;

    private static PlayerSpecialWeaponTailGunner TailGunnerWeapon(PlayerPlaneModel model, string name, eSpecialWeaponType type, bool sold)
    {
        var so = new SceneObject(name);
        so.Transform.SetParent(model.Transform.Parent ?? model.Transform, false);
        // The shop prices each shot on the weapon's common record, dearer with every shot held.
        if (sold)
            so.AddComponent<PlayerWeaponUpgradeInfo>();
        return so.AddComponent<PlayerSpecialWeaponTailGunner>(w =>
        {
            w.weapon_type = type;
            w.slot_type = eWeaponSlotType.WST_ACTIVE;
            w.ammo_type = eAmmoType.SW_TAIL_GUNNER_ammo;
            w.attack_time = 10f;
            w.exclusive = true;
            if (!sold)
                return;
            // The plane carries the gun; its shots are what the player buys.
            w.upgrade = 0;
            w.price_min = TailGunnerShotPriceMin;
            w.price_max = TailGunnerShotPriceMax;
        });
    }

    /// <summary>"PPT_CORSAIR: main SW_MAIN_CANNON level 0 (on), ..." with each slot's weapon, its level and whether it is on.</summary>
    public static string Describe(PlayerPlaneModel model)
    {
        var text = new StringBuilder(model.plane_type.ToString());
        text.Append(':');
        Append(text, " main ", model.GetMainWeapon());
        Append(text, ", super ", model.weapons_active is { Length: > 0 } a ? a[0] : null);
        Append(text, ", rockets ", model.weapons_pasive is { Length: > 0 } r ? r[0] : null);
        Append(text, ", firepower ", model.GetFirepowerWeapon());
        Append(text, ", armour ", model.GetArmorWeapon());
        return text.ToString();
    }

    private static void Append(StringBuilder text, string label, PlayerSpecialWeapon? weapon)
    {
        if (!weapon)
            return;
        text.Append(label).Append(weapon!.weapon_type.ToString()).Append(" level ")
            .Append(weapon.GetUpgradeEventHack().ToString(CultureInfo.InvariantCulture)).Append(" of ")
            .Append(weapon.max_upgrade.ToString(CultureInfo.InvariantCulture));
        if (weapon.slot_type != eWeaponSlotType.WST_OTHER)
            text.Append(weapon.IsWeaponActive() ? " (on)" : weapon.IsActivable() ? " (ready)" : " (off)");
    }
}
