using Engine;

namespace Game;

/// <summary>A shared list of cannons that unit templates copy onto their own bodies.</summary>
public class WeaponSet : Behaviour
{
    public WeaponListInfo?[]? weapons_list;

    private static readonly MessageId s_on_init_prefab_cannons = MessageId.Of("OnInitPrefabCannons");

    /// <summary>Moves every listed cannon onto the unit, then lets it bind its muzzles to the unit's.</summary>
    public virtual void InitWeapons(WeaponsDef _weapons_def, Transform _parent_trans)
    {
        var list = weapons_list;
        if (list is null)
            return;
        for (int i = 0; i < list.Length; i++)
        {
            var w = list[i]?.weapon;
            if (!w)
                continue;
            w!.Transform.SetParent(_parent_trans, true);
            w.SceneObject.BroadcastMessage(s_on_init_prefab_cannons, _weapons_def);
        }
    }
}
