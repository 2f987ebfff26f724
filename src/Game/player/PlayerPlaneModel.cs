using Engine;

namespace Game;

/// <summary>One flyable plane model under the player, with its shadow, renderer and bomb.</summary>
public class PlayerPlaneModel : Behaviour
{
    public PlayerPlaneType plane_type;
    public Transform? shadow;
    public Renderer? plane_renderer;
    public Material? material_hit;

    /// <summary>Seconds the bomb needs to reload after a drop.</summary>
    public float bomb_reload_time = 3f;

    /// <summary>Bombs this model dropped.</summary>
    public int m_bombs_dropped;

    private float m_bomb_ready_time = float.NegativeInfinity;

    /// <summary>The bomb is still reloading from its last drop (game time).</summary>
    public virtual bool IsBombReloading() => Time.GameTime < m_bomb_ready_time;

    /// <summary>Drops the bomb and starts its reload.</summary>
    public virtual void ActivateBomb()
    {
        m_bombs_dropped++;
        m_bomb_ready_time = Time.GameTime + bomb_reload_time;
    }

    /// <summary>Reads the weapon keys of the model's slots.</summary>
    public virtual void HandleInput()
    {
    }

    public virtual void InitPlaneModel()
    {
    }

    public virtual void DeactivateAllWeapons()
    {
    }

    public virtual void ActivateMainOrEventWeapon()
    {
    }

    public virtual bool IsPurchasedOrFree() => true;

    public virtual void SetBulletsFirerateRatio(float _ratio)
    {
    }

    /// <summary>The model's level holders (firepower, armour).</summary>
    public PlayerSpecialWeapon?[]? weapons_other;

    /// <summary>The first level holder of type <see cref="eSpecialWeaponType.SW_FIREPOWER"/>; none otherwise.</summary>
    public virtual PlayerSpecialWeapon? GetFirepowerWeapon()
    {
        var list = weapons_other;
        if (list is null)
            return null;
        for (int i = 0; i < list.Length; i++)
        {
            if (list[i] && list[i]!.weapon_type == eSpecialWeaponType.SW_FIREPOWER)
                return list[i];
        }
        return null;
    }
}
