using System.Globalization;
using Engine;

namespace Game;

// The weapon table: 32 slots by enemy weapon kind, built once on the template and inherited by its
// copies, and the hand-over of the wave's attack to the slot that fires.
public partial class ai_controller_spline
{
    public const int WeaponSlotCount = (int)EnemyWeaponType.EWT_COUNT;

    /// <summary>True for a kind that names a slot; any other kind names no weapon and says so once in the log.</summary>
    protected bool IsSlot(EnemyWeaponType _kind, string _where)
    {
        if ((uint)_kind < (uint)WeaponSlotCount)
            return true;
        Log.Error("ai_controller_spline - weapon kind " + ((int)_kind).ToString(CultureInfo.InvariantCulture)
            + " of " + _where + " on " + SceneObject.Name + " names no weapon slot");
        return false;
    }

    /// <summary>Builds the table from the unit's own list (a later entry of a kind wins); a copy keeps the table it inherited.</summary>
    public virtual void InitWeapons()
    {
        if (m_weapons_all is { Length: > 0 })
            return;
        m_weapons_all = new weapons?[WeaponSlotCount];
        if (weapons_list is { } list)
        {
            for (int i = 0; i < list.Length; i++)
            {
                var entry = list[i];
                if (entry is null || !IsSlot(entry.weapon_type, "its weapons list"))
                    continue;
                m_weapons_all[(int)entry.weapon_type] = entry.weapon;
            }
        }
        if (!m_weapons_all[(int)EnemyWeaponType.EWT_DEFAULT])
            m_weapons_all[(int)EnemyWeaponType.EWT_DEFAULT] = GetComponent<weapons>();
    }

    /// <summary>The cannon of the first own list entry of that kind, or none.</summary>
    public virtual weapons? GetWeaponOverride(EnemyWeaponType _weapon_type)
    {
        if (weapons_list is { } list)
        {
            for (int i = 0; i < list.Length; i++)
            {
                if (list[i] is { } entry && entry.weapon_type == _weapon_type)
                    return entry.weapon;
            }
        }
        return null;
    }

    /// <summary>The weapon in that slot; none for an empty slot or a kind outside the table.</summary>
    public virtual weapons? GetWeapon(EnemyWeaponType _weapon_type)
    {
        var table = m_weapons_all;
        return table is not null && (uint)_weapon_type < (uint)table.Length && table[(int)_weapon_type] ? table[(int)_weapon_type] : null;
    }

    // A ground unit holds its fire while the played event keeps turrets quiet; planes still fire.
    private bool GroundFireBlocked() =>
        m_enemy_info && !m_enemy_info!.IsAirplane() && Achievements.HasPlayingEventFlag(EventFlag.EF_NO_TURRET_SHOOT);

    /// <summary>The wave's first weapon: switched on with its attack, or the turrets re-armed when the slot is empty.</summary>
    public virtual void SetWeaponParams(WeaponAttackParams _params, EnemyWeaponType _weapon_type)
    {
        active_weapons = IsSlot(_weapon_type, "its wave") ? GetWeapon(_weapon_type) : null;
        if (GroundFireBlocked())
            return;
        if (active_weapons)
            active_weapons!.SceneObject.SetActive(true);
        else
        {
            for (int i = 0; i < turret_list.Count; i++)
            {
                var t = turret_list[i];
                if (!t || !t.SceneObject.ActiveInHierarchy)
                    continue;
                t.OnSpawn();
                if (_params.shoots_delay != 0f)
                    t.SetShootDelay(_params.shoots_delay);
            }
        }
        if (active_weapons)
            SendAttack(active_weapons!, _params);
    }

    /// <summary>The wave's second weapon, switched on beside the first.</summary>
    public virtual void SetWeapon2ndParams(WeaponAttackParams _params, EnemyWeaponType _weapon_type)
    {
        var w = IsSlot(_weapon_type, "its wave") ? GetWeapon(_weapon_type) : null;
        if (!w || GroundFireBlocked())
            return;
        w!.SceneObject.SetActive(true);
        SendAttack(w, _params);
    }

    private static void SendAttack(weapons _weapon, WeaponAttackParams _params)
    {
        _weapon.SceneObject.BroadcastMessage(GameMessages.SetWeaponAttackParams, _params);
        _weapon.SceneObject.BroadcastMessage(GameMessages.OnSpawnWeaponTurret, _params);
    }

    public virtual void SetTurretDelay(float _delay)
    {
        for (int i = 0; i < turret_list.Count; i++)
        {
            var t = turret_list[i];
            if (t && t.SceneObject.ActiveInHierarchy)
                t.SetActivationDelay(_delay);
        }
    }

    /// <summary>The next kind after <paramref name="_cur"/> that holds a weapon; past the table it restarts at a random unique slot.</summary>
    public virtual int GetNextWeapon(int _cur)
    {
        int start = _cur + 1;
        if (start >= WeaponSlotCount)
            start = Rand.Range((int)EnemyWeaponType.EWT_UNIQUE_3, WeaponSlotCount);
        if (start < 0)
            start = 0;
        for (int k = start; k < WeaponSlotCount; k++)
        {
            if (GetWeapon((EnemyWeaponType)k))
                return k;
        }
        return _cur;
    }
}
