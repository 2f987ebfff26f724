using Engine;

namespace Game;

/// <summary>
/// One upgrade level of a special weapon, or the weapon's common record: the scene objects that form
/// the level, its price and currency. It shows and hides its objects, relays bullet speed, fire rate
/// and damage per second to their components by message, and reads its price from the weapon's tuning item.
/// </summary>
public class PlayerWeaponUpgradeInfo : Behaviour
{
    /// <summary>The objects of the level; shown and hidden with it, and the targets of the relays.</summary>
    public SceneObject[]? weapon_gos;

    /// <summary>A second group, hidden when the weapon is initialised.</summary>
    public SceneObject[]? weapon_2_gos;

    public int price;
    public CurrencyType currency_type = CurrencyType.CT_COINS;

    /// <summary>The weapon shop refuses to sell a locked record.</summary>
    public bool locked;

    public float unlock_progress;

    /// <summary>The price the weapon's price steps set; -1 for none. It keeps <see cref="price"/> once <see cref="GetPrice"/> read it.</summary>
    public int m_calculated_price = -1;

    private static readonly MessageId s_on_set_bullets_speed_ratio = MessageId.Of("OnSetBulletsSpeedRatio");
    private static readonly MessageId s_on_set_bullets_firerate_ratio = MessageId.Of("OnSetBulletsFirerateRatio");

    /// <summary>Hides the record's own object and both groups.</summary>
    public virtual void InitUpgrade()
    {
        SceneObject.SetActive(false);
        SetAll(weapon_gos, false);
        SetAll(weapon_2_gos, false);
    }

    public virtual void ActivateUpgrade()
    {
        SceneObject.SetActive(true);
        SetAll(weapon_gos, true);
    }

    public virtual void DeactivateUpgrade()
    {
        SceneObject.SetActive(false);
        SetAll(weapon_gos, false);
    }

    public virtual void SetBulletsSpeedRatio(float _bullets_speed_ratio) => BroadcastAll(s_on_set_bullets_speed_ratio, _bullets_speed_ratio);

    public virtual void SetBulletsFirerateRatio(float _bullets_firerate_ratio) => BroadcastAll(s_on_set_bullets_firerate_ratio, _bullets_firerate_ratio);

    /// <summary>Sends the value to the components of the own object and of each listed object, not down their hierarchies.</summary>
    public virtual void SetDamagePerSecond(float _damage_per_second)
    {
        SceneObject.SendMessage(GameMessages.OnSetDamagePerSecond, _damage_per_second);
        var list = weapon_gos;
        if (list is null)
            return;
        for (int i = 0; i < list.Length; i++)
        {
            if (list[i])
                list[i].SendMessage(GameMessages.OnSetDamagePerSecond, _damage_per_second);
        }
    }

    /// <summary>The calculated price; without one, <see cref="price"/>, which is kept from then on.</summary>
    public virtual int GetPrice()
    {
        if (m_calculated_price != -1)
            return m_calculated_price;
        m_calculated_price = price;
        return m_calculated_price;
    }

    public virtual void SetPrice(int _new_price) => m_calculated_price = _new_price;

    public virtual CurrencyType GetCurrencyType() => currency_type;

    /// <summary>
    /// The level's "price_" + index and "currency_" + index of the weapon's tuning item. Without the
    /// price key nothing changes; with it the currency is coins unless the item names another. Errors
    /// go to the library logger and leave what was read.
    /// </summary>
    public virtual void Deserialize(GameDataItem _game_data_item, int _ix)
    {
        try
        {
            var values = _game_data_item.Values;
            string ix = _ix.ToString(System.Globalization.CultureInfo.InvariantCulture);
            string price_key = "price_" + ix;
            if (!values.TryGetValue(price_key, out var price_value))
                return;
            price = TuningValues.ToInt(price_value, price_key);
            currency_type = CurrencyType.CT_COINS;
            if (values.TryGetValue("currency_" + ix, out var currency))
                currency_type = VekJSON.parseEnum<CurrencyType>(currency as string);
        }
        catch (Exception e)
        {
            VekLogger.LogException(e);
        }
    }

    private void BroadcastAll(MessageId message, float value)
    {
        SceneObject.BroadcastMessage(message, value);
        var list = weapon_gos;
        if (list is null)
            return;
        for (int i = 0; i < list.Length; i++)
        {
            if (list[i])
                list[i].BroadcastMessage(message, value);
        }
    }

    private static void SetAll(SceneObject[]? list, bool active)
    {
        if (list is null)
            return;
        for (int i = 0; i < list.Length; i++)
        {
            if (list[i])
                list[i].SetActive(active);
        }
    }
}
