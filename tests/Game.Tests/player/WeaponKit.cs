namespace Game.Tests;

/// <summary>Builds special weapons, their level records, the wallet and played events for the weapon tests.</summary>
public static class WeaponKit
{
    public static PlayerSpecialWeapon Weapon(string name, eSpecialWeaponType type, eWeaponSlotType slot, int upgrade = 0,
        Transform? parent = null, Action<PlayerSpecialWeapon>? set = null) => Weapon<PlayerSpecialWeapon>(name, type, slot, upgrade, parent, set);

    public static T Weapon<T>(string name, eSpecialWeaponType type, eWeaponSlotType slot, int upgrade = 0,
        Transform? parent = null, Action<T>? set = null) where T : PlayerSpecialWeapon, new()
    {
        var so = new SceneObject(name);
        if (parent is not null)
            so.Transform.SetParent(parent, false);
        return so.AddComponent<T>(w =>
        {
            w.weapon_type = type;
            w.slot_type = slot;
            w.upgrade = upgrade;
            w.exclusive = false;
            set?.Invoke(w);
        });
    }

    /// <summary>Level records 0 .. count-1 under the weapon's object.</summary>
    public static PlayerWeaponUpgradeInfo[] Records(PlayerSpecialWeapon weapon, int count)
    {
        var list = new PlayerWeaponUpgradeInfo[count];
        for (int i = 0; i < count; i++)
        {
            var so = new SceneObject(weapon.Name + "_level_" + i);
            so.Transform.SetParent(weapon.Transform, false);
            list[i] = so.AddComponent<PlayerWeaponUpgradeInfo>();
        }
        weapon.upgrade_info = list;
        return list;
    }

    /// <summary>A wallet whose special weapons are those under <paramref name="root"/>, made before it.</summary>
    public static PlayerInventory Inventory(SceneObject root)
    {
        var so = new SceneObject("PlayerInventory");
        so.Transform.SetParent(root.Transform, false);
        return so.AddComponent<PlayerInventory>();
    }

    /// <summary>Makes an event with those flags and weapons (the first its main weapon) the one being played.</summary>
    public static AchievementEx PlayEvent(EventFlag[] flags, params eSpecialWeaponType[] weapons)
    {
        var e = new SceneObject("event").AddComponent<AchievementEx>();
        foreach (var f in flags)
            e.SetEventFlag(f);
        e.all_weapons = weapons;
        e.weapon_type = weapons.Length > 0 ? weapons[0] : eSpecialWeaponType.SW_NONE;
        e.cycle_weapons = weapons.Length > 1 ? weapons[1..] : null;
        Achievements.s_event_playing = e;
        return e;
    }

    public static AchievementEx PlayEvent(params EventFlag[] flags) => PlayEvent(flags, []);
}

/// <summary>Records the relays a level record sends to its objects.</summary>
public sealed class RelayProbe : Behaviour
{
    public float speed_ratio;
    public float firerate_ratio;
    public float damage_per_second;

    public void OnSetBulletsSpeedRatio(float r) => speed_ratio = r;

    public void OnSetBulletsFirerateRatio(float r) => firerate_ratio = r;

    public void OnSetDamagePerSecond(float v) => damage_per_second = v;
}
