using Engine;

namespace Game;

/// <summary>The three weapon sets on the persistent weapons object, by <see cref="eWeaponSetType"/>.</summary>
public class WeaponSetList : Behaviour
{
    public WeaponSet? weapon_set_default;
    public WeaponSet? weapon_set_big_plane;
    public WeaponSet? weapon_set_tank;

    public WeaponSet?[]? m_weapon_set_list;

    public static WeaponSetList? s_instance;

    public virtual void InitWeaponSetList()
    {
        s_instance = this;
        m_weapon_set_list = [weapon_set_default, weapon_set_big_plane, weapon_set_tank];
    }

    /// <summary>
    /// The set of that kind on the persistent weapons object; none without the object, and for a kind
    /// outside the three sets (the kind comes from template data).
    /// </summary>
    public static WeaponSet? GetWeaponSet(eWeaponSetType _weapon_set_type)
    {
        if (!s_instance || s_instance!.m_weapon_set_list is null)
        {
            var holder = GlobalPlayerData.GetSafeWeaponsInstance();
            var list = holder ? holder!.GetComponent<WeaponSetList>() : null;
            if (!list)
                return null;
            list!.InitWeaponSetList();
        }
        var sets = s_instance!.m_weapon_set_list!;
        int kind = (int)_weapon_set_type;
        return (uint)kind < (uint)sets.Length && sets[kind] ? sets[kind] : null;
    }

    /// <summary>Nothing to clear: the list lives on the persistent weapons object.</summary>
    public static void ClearStaticData()
    {
    }
}
