/*
 * Redraws the carousel's widgets from the current selection. UpdateGui first colours the scroll
 * points, then sets the lock, name, price and button widgets for the active model, and last lets
 * the main menu refresh its next button. It reads the flown model's index and the count of
 * selectable planes, so a reorder or a change of that index has to come before the call.
 */
using System.Globalization;
using Engine;
using Engine.UI;

namespace Game;

public partial class GuiPlaneSelection
{
    /// <summary>Scroll points, lock decorations, name, price and the buttons of the flown model.</summary>
    public virtual void UpdateGui()
    {
        var player = Player;
        if (toggle_list is not null && player)
            UpdateScrollPoints(player!);
        var model = ActiveModel;
        if (model)
            UpdateModelWidgets(model!);
        if (GuiMainMenu.s_instance)
            GuiMainMenu.s_instance!.UpdateNextButtonState();
    }

    private void UpdateScrollPoints(player_controller _player)
    {
        // Here i is a model index, while toggle_list follows carousel positions, so GetSortedIx
        // translates: if model 4 sits at position 1, toggle 1 takes its colour.
        var models = _player.plane_models_list;
        for (int i = 0; i < s_planes_cnt && i < models.Length; i++)
        {
            int pos = GetSortedIx(i);
            if (pos < 0 || pos >= toggle_list!.Length || !toggle_list[pos] || !models[i])
                continue;
            var toggle = toggle_list[pos]!;
            bool owned = models[i].IsPurchasedOrFree();
            var color = models[i].IsSkin()
                ? owned ? scroll_point_skin_color_enabled : scroll_point_skin_color_disabled
                : owned ? scroll_point_color_enabled : scroll_point_color_disabled;
            // The toggle's own widget and its active sprite are separate widgets, so both are
            // tinted to keep the point's colour the same on and off.
            if (toggle.GetComponent<UIWidget>() is { } own)
                TintRgb(own, color);
            if (toggle.activeSprite)
                TintRgb(toggle.activeSprite!, color);
            toggle.value = i == player_controller.s_plane_model_ix;
        }
    }

    private void UpdateModelWidgets(PlayerPlaneModel _model)
    {
        bool owned = _model.IsPurchasedOrFree();
        bool skin = _model.IsSkin();
        var item = BillingSystem.GetItem(_model.billing_item_type);
        if (buy_button_root)
        {
            buy_button_root!.SetActive(!owned);
            // An unowned model without a billing item gets a disabled button. The comparison is
            // inclusive: a balance of 500 buys a price of 500.
            if (!owned && buy_button_root.GetComponent<UIButton>() is { } buy)
                buy.isEnabled = item && PlayerInventory.GetCurrency(item!.currency_type) >= item.price;
        }
        if (buttons_position_tween)
            buttons_position_tween!.Play(!owned);
        if (upgrade_button_root && upgrade_button_root!.GetComponent<UIButton>() is { } play)
            play.isEnabled = owned;
        Activate(exit_to_menu_button_root, !owned && Achievements.EventAirplaneSpecific() && !skin);
        // An unowned model lights locked_root plus one of the two roots below, by plane or skin;
        // an owned one lights a single unlocked root.
        Activate(locked_root, !owned);
        Activate(locked_2_root, !owned && !skin);
        Activate(locked_skin_root, !owned && skin);
        Activate(unlocked_root, owned && !skin);
        Activate(unlocked_skin_root, owned && skin);
        Activate(airplane_1_root, !skin);
        Activate(airplane_1_skin_root, skin);
        string name = Localization.Get(_model.plane_type.ToString());
        if (airplane_name)
        {
            airplane_name!.SceneObject.SetActive(!skin);
            airplane_name.text = name;
        }
        if (airplane_name_skin)
        {
            airplane_name_skin!.SceneObject.SetActive(skin);
            airplane_name_skin.text = name;
        }
        if (label_price)
        {
            // Price and icons are hidden first, so an owned model, or one with no billing item,
            // ends up showing none of them.
            label_price!.SceneObject.SetActive(false);
            Activate(icon_coins, false);
            Activate(icon_gems, false);
            if (label_rmb_price)
                label_rmb_price!.SceneObject.SetActive(false);
            if (!owned && item)
            {
                label_price.SceneObject.SetActive(true);
                label_price.text = item!.price.ToString(CultureInfo.InvariantCulture);
                Activate(icon_gems, item.currency_type == CurrencyType.CT_GEMS);
                Activate(icon_coins, item.currency_type == CurrencyType.CT_COINS);
            }
        }
        if (prev_button && next_button)
        {
            bool several = m_selectable_planes_cnt > 1;
            prev_button!.SetActive(several);
            next_button!.SetActive(several);
            // With 5 selectable planes, position 0 disables prev and position 4 disables next; the
            // ends do not wrap.
            int c = GetSortedIx(player_controller.s_plane_model_ix);
            if (prev_button.GetComponent<UIButton>() is { } prev)
                prev.isEnabled = c > 0;
            if (next_button.GetComponent<UIButton>() is { } next)
                next.isEnabled = c < m_selectable_planes_cnt - 1;
        }
    }

    private static void Activate(SceneObject? _so, bool _active)
    {
        if (_so)
            _so!.SetActive(_active);
    }

    /// <summary>
    /// Keeps the widget's own alpha, so a tint does not undo a fade or transparency.
    /// </summary>
    private static void TintRgb(UIWidget _widget, Color _color)
    {
        var c = _widget.color;
        _widget.color = new Color(_color.r, _color.g, _color.b, c.a);
    }
}
