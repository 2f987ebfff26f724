using Engine;

namespace Game;

/// <summary>
/// The ammunition of one ammunition weapon: shots held, capacity, the current event's cap and the
/// shots the cap set aside, which are given back after the game and always counted in the stored value.
/// </summary>
public class AmmoInfo
{
    public eAmmoType ammo_type = eAmmoType.SW_NONE_ammo;
    public SafeInt ammo_obscured;
    public SafeInt max_ammo_obscured = 5;

    /// <summary>The cap of the current event; -1 means no cap.</summary>
    public SafeInt m_event_max_ammo_obscured = -1;

    /// <summary>Shots set aside by the cap, given back after the game.</summary>
    public SafeInt m_event_clamped_ammo_obscured;

    /// <summary>The prefix of the stored key, the same as the plane models' save-state name.</summary>
    public const string c_save_state_name = "plane_v10_";

    /// <summary>The stored key: the plane models' prefix and the ammunition kind's name.</summary>
    public string GetSaveKey() => c_save_state_name + VekJSON.Name(ammo_type);

    /// <summary>Stores the shots held plus those set aside, so a cap never loses a shot.</summary>
    public void SaveState() => CloudPrefsWrapper.SetInt(GetSaveKey(), ammo_obscured + m_event_clamped_ammo_obscured);

    /// <summary>
    /// Reads the stored shots (0 when absent). The stored count already holds the shots set aside, so
    /// a cap in force sets the surplus aside again instead of adding it twice at the game's end.
    /// </summary>
    public void LoadState()
    {
        ammo_obscured = CloudPrefsWrapper.GetInt(GetSaveKey(), 0);
        m_event_clamped_ammo_obscured = 0;
        ApplyEventCap();
    }

    /// <summary>Splits the shots held and set aside by the current cap: the surplus over a cap is set aside, all are held without one.</summary>
    public void ApplyEventCap()
    {
        int total = ammo_obscured + m_event_clamped_ammo_obscured;
        int cap = m_event_max_ammo_obscured;
        if (cap != -1 && cap < total)
        {
            ammo_obscured = cap;
            m_event_clamped_ammo_obscured = total - cap;
        }
        else
        {
            ammo_obscured = total;
            m_event_clamped_ammo_obscured = 0;
        }
    }

    public void ClearSavedState() => CloudPrefsWrapper.DeleteKey(GetSaveKey());
}
