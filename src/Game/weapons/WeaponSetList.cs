using Engine;

namespace Game;

/// <summary>The three shared weapon sets on the persistent weapons object.</summary>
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

    /// <summary>The set of that kind; none without the persistent weapons object.</summary>
    public static WeaponSet? GetWeaponSet(eWeaponSetType _weapon_set_type)
    {
        if (!s_instance)
        {
            var holder = GlobalPlayerData.GetSafeWeaponsInstance();
            var list = holder ? holder!.GetComponent<WeaponSetList>() : null;
            if (!list)
                return null;
            list!.InitWeaponSetList();
        }
        var sets = s_instance!.m_weapon_set_list;
        int ix = (int)_weapon_set_type;
        return sets is not null && ix >= 0 && ix < sets.Length ? sets[ix] : null;
    }

    /// <summary>Nothing to forget: the list lives on the persistent weapons object.</summary>
    public static void ClearStaticData()
    {
    }
}
