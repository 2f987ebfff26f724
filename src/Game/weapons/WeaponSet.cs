using Engine;

namespace Game;

/// <summary>Cannons shared by unit templates: a copy of the set is made per template and its cannons moved onto the unit.</summary>
public class WeaponSet : Behaviour
{
    public WeaponListInfo[]? weapons_list;

    /// <summary>Moves each cannon of the list under <paramref name="_parent_trans"/>, then has it bind its muzzles to the unit's.</summary>
    public virtual void InitWeapons(WeaponsDef? _weapons_def, Transform? _parent_trans)
    {
        var list = weapons_list;
        if (list is null)
            return;
        for (int i = 0; i < list.Length; i++)
        {
            var entry = list[i];
            if (entry is null || !entry.weapon)
                continue;
            // Moved first: the muzzles bind to the unit's transforms once the cannon sits on the unit.
            entry.weapon!.Transform.SetParent(_parent_trans, true);
            entry.weapon.SceneObject.BroadcastMessage(GameMessages.OnInitPrefabCannons, _weapons_def);
        }
    }
}
