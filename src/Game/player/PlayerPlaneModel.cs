using Engine;

namespace Game;

/// <summary>
/// One flyable plane, or one second skin of a plane, on a child of the player aircraft. It owns the
/// plane's special weapons by slot, knows the chosen main weapon and side-plane formation, the skins
/// and whether the plane is bought, stores the player's choices per plane, and decides which of its
/// weapons a game switches on: plain play, an event's weapon list, a cycling event, and events that
/// forbid side planes or missiles.
/// </summary>
public partial class PlayerPlaneModel : Behaviour
{
    /// <summary>The prefix of the special weapons' and ammunition's stored keys; the model's own keys do not use it.</summary>
    public static string s_save_state_name = "plane_v10_";

    // Designer values.
    public PlayerPlaneType plane_type = PlayerPlaneType.PPT_NONE;
    public Renderer? plane_renderer;
    public string plane_name = "";

    /// <summary>The models of this plane's looks (the base model and its skin).</summary>
    public PlayerPlaneModel?[]? skins_planes;

    /// <summary>On a skin, the type of its base model; a model is a skin exactly when this is not none.</summary>
    public PlayerPlaneType main_plane_type = PlayerPlaneType.PPT_NONE;

    /// <summary>Positions of the main-weapon sequence the player may choose from; below 2 no change.</summary>
    public int main_weapon_change_allowed_cnt;

    /// <summary>The chosen main weapon's type.</summary>
    public eSpecialWeaponType weapon_1 = eSpecialWeaponType.SW_NONE;

    /// <summary>What an event's <see cref="eSpecialWeaponType.SW_WEAPON_2"/>, <c>_3</c> and <c>_SKIN</c> entries stand for on this plane.</summary>
    public eSpecialWeaponType weapon_2 = eSpecialWeaponType.SW_NONE;
    public eSpecialWeaponType weapon_3 = eSpecialWeaponType.SW_NONE;
    public eSpecialWeaponType weapon_skin = eSpecialWeaponType.SW_NONE;

    /// <summary>While the plane fights with <see cref="replace_weapon"/>, its active weapon <see cref="replace_super_weapon"/> gives way to <see cref="replace_with_super_weapon"/>.</summary>
    public eSpecialWeaponType replace_weapon = eSpecialWeaponType.SW_NONE;
    public eSpecialWeaponType replace_super_weapon = eSpecialWeaponType.SW_NONE;
    public eSpecialWeaponType replace_with_super_weapon = eSpecialWeaponType.SW_NONE;

    /// <summary>The catalogue item that sells this plane or skin.</summary>
    public BillingItemType billing_item_type = BillingItemType.BIT_NONE;

    /// <summary>The chosen side-plane formation.</summary>
    public int formation_ix = 1;

    public Material? material_hit;
    public Transform? shadow;

    /// <summary>The model's temporary shield, switched by the player.</summary>
    public PlayerTemporalShield? temporal_shield;
    public ParticleSystem? upgrade_effect_particle;

    /// <summary>Texture of the global freeze light; none switches the light off.</summary>
    public Texture? freeze_texture;

    /// <summary>This plane's steering smoothing time; 0 keeps the player's own.</summary>
    public float screen_speed_smooth_time;

    public PlayerSpecialWeapon?[]? weapons_main;

    /// <summary>Super weapons fired on demand; the first two are the two special-weapon buttons.</summary>
    public PlayerSpecialWeapon?[]? weapons_active;

    /// <summary>Missiles, on in every game unless the event forbids them.</summary>
    public PlayerSpecialWeapon?[]? weapons_pasive;

    /// <summary>Bombs; only the first is dropped.</summary>
    public PlayerSpecialWeapon?[]? weapons_bombs;

    /// <summary>The side-plane escort, first entry.</summary>
    public PlayerSpecialWeaponSidePlanes?[]? side_planes;

    /// <summary>Level carriers for firepower and armour; never in the combined list.</summary>
    public PlayerSpecialWeapon?[]? weapons_other;

    /// <summary>Seconds a bomb of a model without bomb weapons needs to reload after a drop.</summary>
    public float bomb_reload_time = 3f;

    // Runtime state.

    /// <summary>Bombs this model dropped.</summary>
    public int m_bombs_dropped;

    /// <summary>The combined list: main, active, passive, bombs, side planes; built on first need, never rebuilt.</summary>
    public PlayerSpecialWeapon[]? m_weapons;

    /// <summary>On a base model, the skin the player last left plane selection with.</summary>
    public PlayerPlaneType m_prefered_skin_type = PlayerPlaneType.PPT_NONE;

    /// <summary>The designer's <see cref="weapon_1"/>, taken at the first load.</summary>
    public eSpecialWeaponType weapon_1_orig = eSpecialWeaponType.SW_NONE;

    private float m_bomb_ready_time = float.NegativeInfinity;

    // Statics.

    public const int c_activate_weapons_cnt_max = 10;

    /// <summary>The working list of the types one activation switches on, shared by all models.</summary>
    public static readonly eSpecialWeaponType[] s_activate_weapons = new eSpecialWeaponType[c_activate_weapons_cnt_max];

    private static int s_activate_weapons_cnt;

    private static readonly int s_freeze_tex_global_id = Shader.PropertyToID("_FreezeTexGlobal");
    public const string c_freeze_light_keyword = "VEK_FREEZE_LIGHT_ON";

    // Set-up.

    /// <summary>Makes the model ready to fly: the player's smoothing time, the weapons and the HUD, a level rotation and the freeze light.</summary>
    public virtual void InitPlaneModel()
    {
        var player = player_controller.GetPlayer(Transform);
        if (player)
            player!.SetScreenSpeedSmoothTime(screen_speed_smooth_time);
        InitWeapons();
        Transform.LocalRotation = Quaternion.identity;
        if (freeze_texture)
        {
            Shader.SetGlobalTexture(s_freeze_tex_global_id, freeze_texture);
            Shader.EnableKeyword(c_freeze_light_keyword);
        }
        else
            Shader.DisableKeyword(c_freeze_light_keyword);
    }

    /// <summary>Initialises every weapon of the combined list and binds the HUD's weapon slots.</summary>
    public virtual void InitWeapons()
    {
        if (!EnsureWeapons())
            return;
        var list = m_weapons!;
        for (int i = 0; i < list.Length; i++)
            list[i].InitWeapon();
        var hud = GuiHud.s_instance;
        if (!hud)
            return;
        if (weapons_main is not null)
            hud!.SetGuiWeapon(GuiHud.c_main_weapon_slot, null);
        if (weapons_active is not null)
        {
            for (int slot = 0; slot < 5; slot++)
                hud!.SetGuiWeapon(slot, null);
            for (int i = 0; i < 2 && i < weapons_active.Length; i++)
                hud!.SetGuiWeapon(i, GetSpecialWeaponOrReplacement(weapons_active[i]));
        }
    }

    /// <summary>Builds the combined list from the five weapon arrays; it stays absent when they hold no weapon.</summary>
    public virtual void InitWeaponsArray()
    {
        int n = CountPresent(weapons_main) + CountPresent(weapons_active) + CountPresent(weapons_pasive)
            + CountPresent(weapons_bombs) + CountPresent(side_planes);
        if (n == 0)
            return;
        var list = new PlayerSpecialWeapon[n];
        int at = 0;
        at = CopyPresent(weapons_main, list, at);
        at = CopyPresent(weapons_active, list, at);
        at = CopyPresent(weapons_pasive, list, at);
        at = CopyPresent(weapons_bombs, list, at);
        CopyPresent(side_planes, list, at);
        m_weapons = list;
    }

    private bool EnsureWeapons()
    {
        if (m_weapons is null)
            InitWeaponsArray();
        return m_weapons is not null;
    }

    private static int CountPresent(PlayerSpecialWeapon?[]? array)
    {
        if (array is null)
            return 0;
        int n = 0;
        for (int i = 0; i < array.Length; i++)
        {
            if (array[i])
                n++;
        }
        return n;
    }

    private static int CopyPresent(PlayerSpecialWeapon?[]? array, PlayerSpecialWeapon[] into, int at)
    {
        if (array is null)
            return at;
        for (int i = 0; i < array.Length; i++)
        {
            if (array[i])
                into[at++] = array[i]!;
        }
        return at;
    }

    // Weapon lookup.

    public virtual PlayerSpecialWeapon? FindWeapon(eSpecialWeaponType _weapon_type)
    {
        if (!EnsureWeapons())
            return null;
        var list = m_weapons!;
        for (int i = 0; i < list.Length; i++)
        {
            if (list[i] && list[i].weapon_type == _weapon_type)
                return list[i];
        }
        return null;
    }

    /// <summary>The chosen main weapon; the first main weapon when the plane lacks the chosen one.</summary>
    public virtual PlayerSpecialWeapon? GetMainWeapon()
    {
        var w = FindWeapon(weapon_1);
        if (w)
            return w;
        return weapons_main is { Length: > 0 } main && main[0] ? main[0] : null;
    }

    public virtual PlayerSpecialWeapon? GetWeapon2() => FindWeapon(weapon_2);

    public virtual PlayerSpecialWeapon? GetWeapon3() => FindWeapon(weapon_3);

    public virtual PlayerSpecialWeapon? GetWeaponSkin() => FindWeapon(weapon_skin);

    public virtual PlayerSpecialWeapon? GetFirepowerWeapon() => FindOther(eSpecialWeaponType.SW_FIREPOWER);

    public virtual PlayerSpecialWeapon? GetArmorWeapon() => FindOther(eSpecialWeaponType.SW_ARMOR);

    private PlayerSpecialWeapon? FindOther(eSpecialWeaponType _weapon_type)
    {
        var list = weapons_other;
        if (list is null)
            return null;
        for (int i = 0; i < list.Length; i++)
        {
            if (list[i] && list[i]!.weapon_type == _weapon_type)
                return list[i];
        }
        return null;
    }

    public virtual PlayerSpecialWeapon? GetSidePlaneWeapon() => side_planes is { Length: > 0 } s && s[0] ? s[0] : null;

    public virtual PlayerSpecialWeapon? GetBombWeapon() => weapons_bombs is { Length: > 0 } b && b[0] ? b[0] : null;

    public virtual PlayerSpecialWeapon?[]? GetSlotWeapons(eWeaponSlotType _slot_type) => _slot_type switch
    {
        eWeaponSlotType.WST_ACTIVE => weapons_active,
        eWeaponSlotType.WST_PASIVE => weapons_pasive,
        eWeaponSlotType.WST_MAIN => weapons_main,
        eWeaponSlotType.WST_OTHER => weapons_other,
        eWeaponSlotType.WST_BOMB => weapons_bombs,
        eWeaponSlotType.WST_SIDE_PLANES => side_planes,
        _ => null,
    };

    /// <summary>The combined list as it stands (absent before the first build).</summary>
    public virtual PlayerSpecialWeapon[]? GetAllWeapons() => m_weapons;

    /// <summary>Whether the plane fights with that type in this game: the event's list when it imposes weapons without the plane's own, else the main weapon.</summary>
    public virtual bool UsingWeapon(eSpecialWeaponType _weapon_type)
    {
        var e = Achievements.s_event_playing;
        if (e && e!.weapon_type != eSpecialWeaponType.SW_NONE && !e.HasWeapon(eSpecialWeaponType.SW_WEAPON_1))
            return e.HasWeapon(_weapon_type);
        var main = GetMainWeapon();
        return main && main!.weapon_type == _weapon_type;
    }

    /// <summary>The weapon itself, or the replacement the plane's rule names while it fights with the replaced weapon.</summary>
    public virtual PlayerSpecialWeapon? GetSpecialWeaponOrReplacement(PlayerSpecialWeapon? _weapon)
    {
        if (!_weapon)
            return null;
        if (_weapon!.slot_type != eWeaponSlotType.WST_ACTIVE || replace_weapon == eSpecialWeaponType.SW_NONE
            || replace_super_weapon == eSpecialWeaponType.SW_NONE || replace_with_super_weapon == eSpecialWeaponType.SW_NONE)
            return _weapon;
        if (_weapon.weapon_type == replace_super_weapon && UsingWeapon(replace_weapon))
        {
            var r = FindWeapon(replace_with_super_weapon);
            if (r && r!.UsingAmmo())
                return r;
        }
        return _weapon;
    }

    // Purchase and skins.

    /// <summary>Bought: no catalogue item, its first reward owned, or a free item.</summary>
    public virtual bool IsPurchased()
    {
        var item = BillingSystem.GetItem(billing_item_type);
        if (!item)
            return true;
        return Reward.HasPersistentReward(item!.GetFirstRewardType()) || item.price == 0;
    }

    public virtual bool IsPurchasedOrFree()
    {
        if (Achievements.HasPlayingEventFlag(EventFlag.EF_FREE_PLANE) && !IsSkin())
            return true;
        return IsPurchased();
    }

    public virtual bool IsSkin() => main_plane_type != PlayerPlaneType.PPT_NONE;

    public virtual PlayerPlaneType GetMainPlaneType() => IsSkin() ? main_plane_type : plane_type;

    public virtual bool HasSkins() => skins_planes is { Length: > 1 };

    public virtual bool IsAnySkinPurchased()
    {
        if (IsSkin())
            return true;
        if (!HasSkins())
            return false;
        foreach (var skin in skins_planes!)
        {
            if (skin && skin!.IsSkin() && skin.IsPurchased())
                return true;
        }
        return false;
    }

    /// <summary>A skin becomes its base model's preferred look (when the base has a bought skin); a base model forgets its preference.</summary>
    public virtual void UpdatePreferedSkin()
    {
        if (!IsSkin())
        {
            m_prefered_skin_type = PlayerPlaneType.PPT_NONE;
            return;
        }
        var player = player_controller.GetPlayer(Transform);
        var base_model = player ? player!.GetPlayerPlaneModel(main_plane_type) : null;
        if (base_model && base_model!.HasSkins() && base_model.IsAnySkinPurchased())
            base_model.m_prefered_skin_type = plane_type;
    }

    /// <summary>The allowed main-weapon count; with skins, the larger of it and the first bought skin's.</summary>
    public virtual int GetMainWeaponChangeAllowedCnt()
    {
        int n = main_weapon_change_allowed_cnt;
        if (!HasSkins())
            return n;
        foreach (var skin in skins_planes!)
        {
            if (skin && skin!.IsSkin() && skin.IsPurchased())
                return Math.Max(n, skin.main_weapon_change_allowed_cnt);
        }
        return n;
    }

    /// <summary>Shows the upgrade effect with one particle.</summary>
    public virtual void PlayUpgradeEffect()
    {
        if (!upgrade_effect_particle)
            return;
        upgrade_effect_particle!.SceneObject.SetActive(true);
        upgrade_effect_particle.Emit(1);
    }
}
