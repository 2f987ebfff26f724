/*
 * Keeps a model's index in plane_models_list, the carousel position that shows it and the flown
 * index in player_controller.s_plane_model_ix in step. ReorderSelectionItems assigns models to
 * positions, GetSortedIx maps a model back to its position, and SelectionScrollCenter moves the
 * view and records m_sel_plane_ix. Update watches the centred item and, through UpdatePlaneModel,
 * copies the selection to the flown index and refreshes player, weapons and labels.
 * ShowPlaneSelection has to run first, since it sets the order and the start position Update works
 * from; HidePlaneSelection stores the result and ends the preview.
 */
using System.Globalization;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// The carousel of planes and skins above the loadout shop: owned models first, the selected one
/// previewed in front of the preview camera firing its weapons, its name, lock state and price,
/// the purchase through the billing system, and the choice remembered in the cloud-synced store.
/// </summary>
public partial class GuiPlaneSelection : Behaviour
{
    public WeaponPreviewInfo[]? weapon_preview_list;
    public UICenterOnChild? plane_selection_scroll_center;
    public Vector3 plane_offset = Vector3.zero;
    public Vector3 plane_drag_scale = new(1f, 1f, 1f);
    /// <summary>
    /// Indexed by carousel position, not by model index: entry c is shown or hidden together with
    /// child c of the scroll centre.
    /// </summary>
    public UIToggle?[]? toggle_list;
    public SceneObject? buy_button_root;
    public SceneObject? upgrade_button_root;
    public SceneObject? locked_root;
    public SceneObject? locked_2_root;
    public SceneObject? locked_skin_root;
    public SceneObject? unlocked_root;
    public SceneObject? unlocked_skin_root;
    public SceneObject? airplane_1_root;
    public SceneObject? airplane_1_skin_root;
    public UILabel? airplane_name;
    public UILabel? airplane_name_skin;
    public SceneObject? exit_to_menu_button_root;
    public UILabel? label_price;
    public UILabel? label_rmb_price;
    public SceneObject? icon_coins;
    public SceneObject? icon_gems;
    public SceneObject? prev_button;
    public SceneObject? next_button;
    public UIToggle? skin_toggle;
    public SceneObject? skin_toggle_root;
    public UITweener? buttons_position_tween;
    public bool in_game_plane_selection;
    public Color scroll_point_color_enabled = Color.white;
    public Color scroll_point_color_disabled = Color.white;
    public Color scroll_point_skin_color_enabled = Color.white;
    public Color scroll_point_skin_color_disabled = Color.white;

    /// <summary>
    /// A model index, not a position, so it still names the same plane after a reorder. It can run
    /// ahead of player_controller.s_plane_model_ix until UpdatePlaneModel copies it over.
    /// </summary>
    [NotCloned] public int m_sel_plane_ix;
    [NotCloned] public Vector3 m_player_start_pos;
    [NotCloned] public int m_weapon_preview_ix;
    [NotCloned] public float m_weapon_preview_timer;
    [NotCloned] public bool m_first_frame = true;
    /// <summary>
    /// Counts the carousel items left visible by the last reorder; the arrows and the one-step
    /// scrolling use it as their upper limit.
    /// </summary>
    [NotCloned] public int m_selectable_planes_cnt;
    /// <summary>
    /// Frames left in which Update jumps to the flown plane instead of following the centred item.
    /// </summary>
    [NotCloned] public int m_first_scroll_frames_cnt = 2;

    /// <summary>
    /// Overwritten with the length of plane_models_list by a reorder that finds both a carousel and
    /// a player; it bounds model indexes, not carousel positions.
    /// </summary>
    public static int s_planes_cnt = 7;
    public const int s_gui_grid_total_planes_cnt = 12;

    /// <summary>The cloud-synced key of the plane chosen last.</summary>
    public const string LastSelectedPlaneTypeKey = "last_selected_plane_type";

    /// <summary>The focused coins-plus button keeps the focus when the carousel moves.</summary>
    public const string CoinsPlusButtonName = "Button_Plus_Coins_#667";

    public const float WeaponPreviewTime = 4f;

    /// <summary>
    /// An engine object can be non-null and still test false, so such an instance is turned into a
    /// real null here. Callers can then rely on a plain null pattern; ActiveModel does the same for
    /// the model.
    /// </summary>
    private static player_controller? Player => player_controller.s_instance is { } p && p ? p : null;

    private static PlayerPlaneModel? ActiveModel => Player is { } p && p.GetActivePlaneModel() is { } m && m ? m : null;

    /// <summary>Opens the carousel on the stored plane; before a mission an unowned one gives way to a usable plane.</summary>
    public virtual void ShowPlaneSelection()
    {
        SceneObject.SetActive(true);
        m_first_scroll_frames_cnt = 2;
        m_first_frame = true;
        var player = Player;
        string stored = CloudPrefsWrapper.GetString(LastSelectedPlaneTypeKey, nameof(PlayerPlaneType.PPT_NONE));
        var type = ParsePlaneType(stored);
        // An unknown or missing plane gives -1, which the next line turns into index 0, so the
        // flown index is not negative when the carousel opens.
        int ix = player ? player!.GetPlayerPlaneModelIndex(type) : -1;
        player_controller.s_plane_model_ix = ix < 0 ? 0 : ix;
        m_sel_plane_ix = player_controller.s_plane_model_ix;
        if (!player)
            return;
        player!.LoadPlaneModelsState();
        ReorderSelectionItems();
        var p = player.Transform.Position;
        // The preview stands at x = 1000. The position is recorded after this move because
        // FollowCentredItem adds its offsets to it each time; adding to the current position
        // instead would make the plane drift.
        player.Transform.Position = new Vector3(1000f, p.y, p.z);
        m_player_start_pos = player.Transform.Position;
        PlayerSpecialWeapon.s_main_menu_preview = true;
        player.UpdatePlaneModel();
        bool menu = Missions.IsMainMenuLoaded();
        if (in_game_plane_selection && menu)
            gui_airplane.Deactivate();
        else
            gui_airplane.Activate();
        if (in_game_plane_selection && !menu)
        {
            // Outside the main menu the stored plane may not be allowed. An event with its own
            // plane takes precedence, with that plane's preferred skin if it has one; otherwise a
            // model neither bought nor free is replaced by PPT_CORSAIR. The selection is read back
            // from the flown index each time so that both agree.
            var e = Achievements.s_event_playing;
            if (Achievements.EventAirplaneSpecific())
            {
                var event_model = player.GetPlayerPlaneModel(e!.airplane_type);
                if (event_model && event_model!.m_prefered_skin_type != PlayerPlaneType.PPT_NONE)
                    player.UpdatePlaneModelByType(event_model.m_prefered_skin_type);
                else
                    player.UpdatePlaneModelByType(e.airplane_type);
                m_sel_plane_ix = player_controller.s_plane_model_ix;
            }
            else if (!(ActiveModel is { } m && m.IsPurchasedOrFree()))
            {
                player.UpdatePlaneModelByType(PlayerPlaneType.PPT_CORSAIR);
                m_sel_plane_ix = player_controller.s_plane_model_ix;
            }
        }
        ActivateMainWeapon();
    }

    /// <summary>A stored member name; anything else (empty, unknown, a number) is no plane.</summary>
    public static PlayerPlaneType ParsePlaneType(string? _text)
    {
        // Enum.TryParse would accept digits such as "3" as a value, so text that does not start
        // with a letter is turned away before any parsing.
        if (string.IsNullOrEmpty(_text) || !char.IsLetter(_text[0]))
            return PlayerPlaneType.PPT_NONE;
        // A member's own name, the stored case, needs no parse; any other text is read as before.
        if (VekJSON.TryParseEnum(_text, out PlayerPlaneType named))
            return named;
        // TryParse also accepts comma-separated names and combines their values; IsDefined drops a
        // result that is not a declared member.
        return Enum.TryParse(_text, false, out PlayerPlaneType type) && Enum.IsDefined(type) ? type : PlayerPlaneType.PPT_NONE;
    }

    /// <summary>Stores the choice (not for an event's own plane), the models' states and the flown type; the preview ends.</summary>
    public virtual void HidePlaneSelection()
    {
        var player = Player;
        var model = ActiveModel;
        if (model)
        {
            // An event dictates its plane, so storing it would overwrite the player's own last
            // choice.
            if (!Achievements.EventAirplaneSpecific())
                CloudPrefsWrapper.SetString(LastSelectedPlaneTypeKey, model!.plane_type.ToString());
            model!.UpdatePreferedSkin();
        }
        PlayerSpecialWeapon.s_main_menu_preview = false;
        if (player)
        {
            player!.ClearActiveWeapons();
            player.SavePlaneModelsState();
        }
        if (model)
            Stats.s_airplane_type = model!.plane_type;
        SceneObject.SetActive(false);
    }

    /// <summary>The carousel's order key of a model: owned or free first, then planes for sale, then unowned skins of owned planes, then the rest.</summary>
    private int SortKey(player_controller _player, PlayerPlaneModel _model, int _ix, PlayerPlaneType _event_plane)
    {
        // The offsets form bands that keep list order inside each: an owned model 3 gets 3, an
        // unowned plane 3 gets 503, an unowned skin 3 gets 1003 or 1503. The bands stay apart as
        // long as the list holds no more than 500 models. During an event with its own plane,
        // ownership is ignored and the models of that plane come first.
        if (_event_plane != PlayerPlaneType.PPT_NONE)
            return _model.GetMainPlaneType() == _event_plane ? _ix : _ix + 500;
        if (_model.IsPurchasedOrFree())
            return _ix;
        if (_model.IsSkin())
        {
            var main = _player.GetPlayerPlaneModel(_model.main_plane_type);
            return main && main!.IsPurchased() ? _ix + 1000 : _ix + 1500;
        }
        return _ix + 500;
    }

    public virtual void ReorderSelectionItems()
    {
        var center = plane_selection_scroll_center;
        var player = Player;
        if (!center || !player)
            return;
        var e = Achievements.s_event_playing;
        var event_plane = e && Achievements.EventAirplaneSpecific() ? e!.airplane_type : PlayerPlaneType.PPT_NONE;
        var models = player!.plane_models_list;
        s_planes_cnt = models.Length;
        m_selectable_planes_cnt = 0;
        // Each child takes the smallest key above the previous one, a selection sort without a
        // separate list. Keys 0, 501 and 2 for models 0, 1 and 2 fill the children in the order 0,
        // 2, 1. This needs distinct keys, since a model with the same key as one already placed
        // would be passed over.
        int last_key = int.MinValue;
        var t = center!.Transform;
        for (int c = 0; c < t.ChildCount; c++)
        {
            var child = t.GetChild(c);
            var item = child.SceneObject.GetComponent<GuiPlaneItem>();
            // A child without a GuiPlaneItem uses up no model, yet it still counts as a position,
            // because c is the child index throughout.
            if (!item)
                continue;
            int best_key = int.MaxValue, best = -1;
            for (int i = 0; i < models.Length; i++)
            {
                if (!models[i])
                    continue;
                int key = SortKey(player, models[i], i, event_plane);
                if (key > last_key && key < best_key)
                {
                    best_key = key;
                    best = i;
                }
            }
            // Stays false when the models have run out, which hides the surplus children and their
            // scroll points.
            bool show = false;
            if (best >= 0)
            {
                last_key = best_key;
                item!.plane_ix = best;
                var model = models[best];
                show = event_plane == PlayerPlaneType.PPT_NONE || model.GetMainPlaneType() == event_plane;
                // A skin not yet bought is offered only when its main plane is bought and has
                // skins; if no main model is found, the earlier decision stands.
                if (show && model.IsSkin() && !model.IsPurchased() && player.GetPlayerPlaneModel(model.main_plane_type) is { } main && main)
                    show = main.IsPurchased() && main.HasSkins();
            }
            child.SceneObject.SetActive(show);
            if (toggle_list is not null && c < toggle_list.Length && toggle_list[c])
                toggle_list[c]!.SceneObject.SetActive(show);
            if (show)
                m_selectable_planes_cnt++;
        }
        // The grids are laid out again only after the loop, when it is settled which children are
        // visible.
        if (center.GetComponent<UIGrid>() is { } grid)
            grid.Reposition();
        if (toggle_list is { Length: > 0 } && toggle_list[0] && toggle_list[0]!.Transform.Parent is { } parent
            && parent.SceneObject.GetComponent<UIGrid>() is { } toggles_grid)
            toggles_grid.Reposition();
    }

    /// <summary>The carousel position of the first item showing the plane; -1 for none.</summary>
    public int GetSortedIx(int _find_plane_ix)
    {
        var center = plane_selection_scroll_center;
        if (!center)
            return -1;
        var t = center!.Transform;
        // Hidden children count too, so the result can be used directly with GetChild and
        // toggle_list.
        for (int c = 0; c < t.ChildCount; c++)
            if (t.GetChild(c).SceneObject.GetComponent<GuiPlaneItem>() is { } item && item && item.plane_ix == _find_plane_ix)
                return c;
        return -1;
    }

    public void SelectionScrollCenter(int _center_plane_ix, int _offset) => SelectionScrollCenter(_center_plane_ix, _offset, false);

    public virtual void SelectionScrollCenter(int _center_plane_ix, int _offset, bool _jump_center)
    {
        var center = plane_selection_scroll_center;
        if (!center)
            return;
        int pos = GetSortedIx(_center_plane_ix);
        // Has to be tested before the offset is added: a missing plane at -1 with an offset of 1
        // would otherwise pass as position 0.
        if (pos < 0)
            return;
        pos += _offset;
        var t = center!.Transform;
        // Stepping past either end does nothing and keeps the selection; the carousel does not
        // wrap. A hidden child stops the step in the same way.
        if (pos < 0 || pos >= t.ChildCount)
            return;
        var child = t.GetChild(pos);
        if (!child.SceneObject.ActiveSelf)
            return;
        if (_jump_center)
            center.CenterOnJumpTo(child);
        else
            center.CenterOn(child);
        // Records the selection only. The flown plane changes later, when FollowCentredItem finds
        // this item centred and calls UpdatePlaneModel.
        if (child.SceneObject.GetComponent<GuiPlaneItem>() is { } item && item && item.plane_ix >= 0 && item.plane_ix < s_planes_cnt)
            m_sel_plane_ix = item.plane_ix;
    }

    protected override void Update()
    {
        if (m_first_frame)
        {
            m_first_frame = false;
            UpdateGui();
            GuiHud.PlaneSelectionSelectBuyPlayButton();
        }
        if (m_first_scroll_frames_cnt > 0)
        {
            // While these frames last, FollowCentredItem is not called, so an item that happens to
            // be centred at opening cannot replace the stored plane.
            SelectionScrollCenter(player_controller.s_plane_model_ix, 0, true);
            m_first_scroll_frames_cnt--;
        }
        else
            FollowCentredItem();
        StepWeaponPreview();
        StepKeys();
    }

    /// <summary>The centred item becomes the selection, one item per decision; the plane follows the drag.</summary>
    private void FollowCentredItem()
    {
        var center = plane_selection_scroll_center;
        var centred = center ? center!.centeredObject : null;
        if (!centred)
            return;
        var item = centred!.GetComponent<GuiPlaneItem>();
        int p = item ? item!.plane_ix : -1;
        if (p >= 0 && p != player_controller.s_plane_model_ix && p < s_gui_grid_total_planes_cnt)
        {
            int r = GetSortedIx(p);
            int c = GetSortedIx(player_controller.s_plane_model_ix);
            bool both = r >= 0 && c >= 0;
            // A fast drag may centre an item several places away. With the flown plane at position
            // 2 and position 5 centred, 5 > 3 holds, so the view is sent one step from the
            // selection, to position 3 if that is still at 2. Once 3 is centred, neither distance
            // test holds and the plane is flown.
            if (both && r > c + 1 && c + 1 < m_selectable_planes_cnt)
                SelectionScrollCenter(m_sel_plane_ix, 1);
            else if (both && r < c - 1 && c - 1 >= 0)
                SelectionScrollCenter(m_sel_plane_ix, -1);
            else if (p < s_planes_cnt && centred.ActiveSelf)
            {
                m_sel_plane_ix = p;
                UpdatePlaneModel(false);
            }
            else
                SelectionScrollCenter(m_sel_plane_ix, 0);
        }
        if (Player is { } player)
        {
            float x = centred.Transform.Position.x;
            // The centred item's x alone drives all three axes, each weighted by plane_drag_scale:
            // x = 0.5 with a scale of (1, 0, 2) shifts the plane by (0.5, 0, 1).
            player.Transform.Position = m_player_start_pos + plane_offset + Vector3.Scale(plane_drag_scale, new Vector3(x, x, x));
        }
    }

    private void StepWeaponPreview()
    {
        if (Achievements.s_event_playing && PlayerSpecialWeapon.IsSuperWeaponDisabledByEvent())
            return;
        var list = weapon_preview_list;
        // With one entry or none there is nothing to alternate with, so the main weapon simply
        // stays active.
        if (list is null || list.Length <= 1)
            return;
        m_weapon_preview_timer += Time.DeltaTime;
        if (m_weapon_preview_timer <= WeaponPreviewTime)
            return;
        m_weapon_preview_timer = 0f;
        // The index moves on before it is used, so after a reset three entries play in the order
        // 1, 2, 0; entry 0 has its turn only after the wrap.
        m_weapon_preview_ix = (m_weapon_preview_ix + 1) % list.Length;
        var entry = list[m_weapon_preview_ix];
        var model = ActiveModel;
        // An entry for the main slot still takes its full turn but activates no special weapon.
        if (entry is null || !model || entry.slot_type == eWeaponSlotType.WST_MAIN)
            return;
        var weapons = model!.GetSlotWeapons(entry.slot_type);
        // The cast to uint covers both ends in one test, as a weapon_ix of -1 becomes a huge
        // number and fails it.
        if (weapons is null || (uint)entry.weapon_ix >= (uint)weapons.Length || !weapons[entry.weapon_ix])
            return;
        var weapon = model.GetSpecialWeaponOrReplacement(weapons[entry.weapon_ix]);
        if (!weapon)
            return;
        // The attack time equals the preview interval, so it spans the wait until the next entry's
        // turn.
        weapon!.SetAttackTime(WeaponPreviewTime);
        weapon.ActivateWeapon();
    }

    /// <summary>The axis keys step through the carousel, unless a control other than the play button holds the focus of a usable plane.</summary>
    private void StepKeys()
    {
        var focus = UICamera.selectedObjectVek;
        // On a plane that is neither bought nor free the keys step whatever has the focus, so the
        // player can always move on from it.
        if (focus && focus != upgrade_button_root && ActiveModel is { } m && m.IsPurchasedOrFree())
            return;
        int h = InputMy.GetAnyHorizontalAxisButton();
        if (h == -1 && prev_button)
            prev_button!.SendMessage("OnClick", SendOptions.DontRequireReceiver);
        else if (h == 1 && next_button)
            next_button!.SendMessage("OnClick", SendOptions.DontRequireReceiver);
    }

    /// <summary>The carousel's selection is flown: preview, labels and shop follow; the buy or play button takes the focus again when needed.</summary>
    public virtual void UpdatePlaneModel(bool _skin_change)
    {
        if (PlayerInventory.s_instance)
            PlayerInventory.s_instance!.DeactivateAllWeapons();
        // Written before the calls below because they depend on it: UpdateGui reads this index for
        // the scroll points and the arrows, and would otherwise mark the previous plane.
        player_controller.s_plane_model_ix = m_sel_plane_ix;
        if (Player is { } player)
            player.UpdatePlaneModel();
        ActivateMainWeapon();
        UpdateGui();
        if (GuiShop.GetInstance() is { } shop && shop)
            shop.UpdateGui();
        var focus = UICamera.selectedObjectVek;
        if (focus && focus!.Name == CoinsPlusButtonName)
            return;
        // The focus moves for a plane the player cannot use, or when the focused control has just
        // been hidden, for example by UpdateGui. With a usable plane and no focus at all, nothing
        // is selected.
        if (!(ActiveModel is { } m && m.IsPurchasedOrFree()) || (focus && !focus!.ActiveInHierarchy))
            GuiHud.PlaneSelectionSelectBuyPlayButton();
    }

    public virtual void ActivateMainWeapon()
    {
        // Restarts the preview cycle, so a newly shown plane has its main weapon for more than
        // WeaponPreviewTime before the first special weapon comes up.
        m_weapon_preview_ix = 0;
        m_weapon_preview_timer = 0f;
        if (Player is { } player)
            player.DeactivateAllTemporalShields();
        if (ActiveModel is { } model)
            model.ActivateMainOrEventWeaponExceptTailGunner();
    }

    /// <summary>
    /// Only scrolls, as OnSelectNextPlane does; the plane, labels and shop follow from Update once
    /// the new item is centred.
    /// </summary>
    public virtual void OnSelectPrevPlane()
    {
        if (plane_selection_scroll_center)
            SelectionScrollCenter(m_sel_plane_ix, -1);
    }

    public virtual void OnSelectNextPlane()
    {
        if (plane_selection_scroll_center)
            SelectionScrollCenter(m_sel_plane_ix, 1);
    }

    public virtual void BuyItem()
    {
        var model = ActiveModel;
        // The purchase reports back through OnBuyFinishedCB, so nothing is refreshed here.
        if (model)
            BillingSystem.BuyItem(model!.billing_item_type, OnBuyFinishedCB);
    }

    public virtual void OnSelectNextSkin()
    {
    }

    /// <summary>Bought or not, the carousel is reordered and the preview refreshed.</summary>
    public virtual void OnBuyFinishedCB(bool _success)
    {
        // A purchase changes the sort key, for example from 505 to 5 for model 5, and so its
        // position. The reorder has to come first; the jump then looks up the new position from
        // the unchanged model index, and the refresh last redraws lock and price.
        ReorderSelectionItems();
        SelectionScrollCenter(m_sel_plane_ix, 0, true);
        UpdatePlaneModel(false);
    }

    public virtual void OnClearBuyItemDebug()
    {
    }
}
