/*
 * Fills the shop panel with the price and currency of the active plane model while that plane is
 * still to be bought. Start fetches the buy label and hides the upgrade button; UpdateGui blanks
 * the upgrade widgets, then looks the plane up in the billing catalogue. A widget left unassigned
 * is skipped without stopping the others.
 */
using System.Globalization;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>The shop's price panel of a plane the player does not own yet.</summary>
public class GuiShopWeaponUpgradeInfo : Behaviour
{
    public UILabel? price_label;
    public UILabel? price_text_label;
    public UITexture? currency_ui_texture;
    public UISlider? upgrade_slider;
    public UILabel? weapon_name_label;
    public UILabel? upgrade_label;
    public SceneObject? upgrade_button_root;

    [NotCloned] public UILabel? m_buy_label;

    protected override void Start()
    {
        if (!upgrade_button_root)
            return;
        m_buy_label = upgrade_button_root!.GetComponentInChildren<UILabel>(true);
        upgrade_button_root.SetActive(false);
    }

    /// <summary>The flown plane's catalogue price; nothing for a plane already bought or free.</summary>
    public virtual void UpdateGui()
    {
        var player = player_controller.s_instance;
        if (!player)
            return;
        var model = player!.GetActivePlaneModel();
        // Returns before any widget is touched, so the panel keeps its last content.
        if (!model || model!.IsPurchasedOrFree())
            return;
        if (upgrade_slider)
            upgrade_slider!.value = 0f;
        if (weapon_name_label)
            weapon_name_label!.text = " ";
        if (upgrade_label)
            upgrade_label!.text = " ";
        if (upgrade_button_root)
            upgrade_button_root!.SetActive(false);
        var item = BillingSystem.GetItem(model.billing_item_type);
        // Without a catalogue item the caption and currency icon are hidden, and the price below
        // becomes a single space.
        if (price_text_label)
            price_text_label!.SceneObject.SetActive(item);
        if (currency_ui_texture)
        {
            currency_ui_texture!.SceneObject.SetActive(item);
            if (item)
                currency_ui_texture.mainTexture = PlayerInventory.GetCurrencyTexture(item!.currency_type);
        }
        // The invariant culture keeps the price's format independent of the device's locale.
        if (price_label)
            price_label!.text = item ? item!.price.ToString(CultureInfo.InvariantCulture) : " ";
    }
}
