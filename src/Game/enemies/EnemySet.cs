using Engine;

namespace Game;

/// <summary>A scene list of path controllers with index lookups, for level data.</summary>
public class EnemySet : Behaviour
{
    public SplineControllerEx?[]? attacker_list;

    /// <summary>The entry at that index; none for -1 or past the end.</summary>
    public virtual SplineControllerEx? GetEnemyPtr(int _enemy_ix)
    {
        var list = attacker_list;
        return list is null || _enemy_ix < 0 || _enemy_ix >= list.Length ? null : list[_enemy_ix];
    }

    /// <summary>The first index holding that controller, or -1.</summary>
    public virtual int FindEnemyIx(SplineControllerEx? _enemy_ptr)
    {
        var list = attacker_list;
        if (list is null)
            return -1;
        for (int i = 0; i < list.Length; i++)
        {
            if (ReferenceEquals(list[i], _enemy_ptr))
                return i;
        }
        return -1;
    }
}
