using Engine;

namespace Game;

/// <summary>The player's choices per plane in the cloud-synced store, keyed by the plane type's name.</summary>
public partial class PlayerPlaneModel
{
    public const string c_not_defined = "NOT_DEFINED";
    public const string c_key_prefered_skin = "_prefered_skin";
    public const string c_key_weapon_1 = "_weapon_1";
    public const string c_key_formation_ix = "_formation_ix";

    /// <summary>The encrypted-store key of the formation before it moved to the cloud-synced store.</summary>
    public const string c_key_legacy_formation_ix = "m_formation_ix_";

    /// <summary>The preferred skin (with a bought skin), the main weapon (when it may change) and the formation.</summary>
    public virtual void SaveState()
    {
        string type = VekJSON.Name(plane_type);
        if (HasSkins() && IsAnySkinPurchased())
            CloudPrefsWrapper.SetString(type + c_key_prefered_skin, m_prefered_skin_type.ToString());
        if (GetMainWeaponChangeAllowedCnt() != 0)
            CloudPrefsWrapper.SetString(type + c_key_weapon_1, weapon_1.ToString());
        CloudPrefsWrapper.SetInt(type + c_key_formation_ix, formation_ix);
    }

    /// <summary>
    /// Reads the stored choices; a text that names no member leaves the field as it is. A base model
    /// without a stored formation falls back to the older encrypted key; a skin keeps its own.
    /// </summary>
    public virtual void LoadState()
    {
        string type = VekJSON.Name(plane_type);
        if (HasSkins() && IsAnySkinPurchased()
            && TryMember(CloudPrefsWrapper.GetString(type + c_key_prefered_skin, c_not_defined), out PlayerPlaneType skin))
            m_prefered_skin_type = skin;
        if (weapon_1_orig == eSpecialWeaponType.SW_NONE)
            weapon_1_orig = weapon_1;
        if (GetMainWeaponChangeAllowedCnt() != 0
            && TryMember(CloudPrefsWrapper.GetString(type + c_key_weapon_1, c_not_defined), out eSpecialWeaponType weapon))
            weapon_1 = weapon;
        int formation = CloudPrefsWrapper.GetInt(type + c_key_formation_ix, -1);
        // A damaged store's negative index counts as none stored: it would index the formations from below.
        if (formation < 0)
        {
            if (IsSkin())
                return;
            formation = SecurePrefs.GetInt(c_key_legacy_formation_ix + type, formation_ix);
        }
        if (formation >= 0)
            formation_ix = formation;
    }

    private static bool TryMember<T>(string? _text, out T _value) where T : struct, Enum => VekJSON.TryParseEnum(_text, out _value);
}
