/*
 * Drives the purchase page through its static entry points and watches the results through probes.
 * The constructor puts a recording carrier in the static instance, BuildPage makes the page and
 * calls Init on it while it is still inactive, and BuildCatalogue supplies the billing items that
 * the item views look up by type. A purchase goes from a view's BuyItem to the carrier, which only
 * notes it, so the tests play the store and send the answer to the billing object themselves.
 * Several tests place views under a plain object, with no page at all.
 */
namespace Game.Tests.Menus;

/// <summary>
/// The in-app purchase page built in code: its waiting panel, purchase dialog and in-game frame, a
/// small catalogue on the billing object, a carrier that knows some prices, and item views on the page.
/// </summary>
public sealed class ShopIAPTests : GameTest
{
    private const string Gems1 = "gems_1";
    private const string Package = "package_1";

    private readonly PriceCarrier m_carrier = new();
    /// <summary>
    /// Names in the order in which the message arrived, shared by every probe of a test, so order
    /// and reach can be checked with one comparison.
    /// </summary>
    private readonly List<string> m_anchors = new();
    private GuiShopIAP m_page = null!;
    private GuiBillingDialog m_dialog = null!;

    public ShopIAPTests() => BillingCarrierBase.s_instance = m_carrier;

    /// <summary>Prices for the products it knows; an unknown product has none, as the store without a connection.</summary>
    private sealed class PriceCarrier : BillingCarrierBase
    {
        /// <summary>
        /// The catalogue's products gems_2 and yak are missing here, so their items have no price
        /// to show.
        /// </summary>
        public readonly Dictionary<string, string> Prices = new() { [Gems1] = "1,99 €", [Package] = "4,99 €" };
        public readonly List<string> Calls = new();

        public override void InitializeAppMy() => Calls.Add("InitializeAppMy");

        /// <summary>
        /// No answer follows: a purchase stays open until a test sends OnBillingProcessPurchase or
        /// the dialog's time runs out.
        /// </summary>
        public override void DoBilling(string _item_id) => Calls.Add("DoBilling " + _item_id);

        public override string GetLocalizedPriceString(string _item_id) => Prices.TryGetValue(_item_id, out var p) ? p : "";
    }

    /// <summary>Writes its object's name to the list when "ResetAnchors" reaches it.</summary>
    private sealed class AnchorProbe : Behaviour
    {
        public List<string>? Log;

        public void ResetAnchors() => Log!.Add(SceneObject.Name);
    }

    /// <summary>An item view that counts its refreshes, direct or by the page's broadcast.</summary>
    private sealed class CountingItemView : GuiShopGenericItem
    {
        public int Count;

        /// <summary>
        /// The count goes up once per call whichever way it comes, and the base still fills the
        /// widgets, so one view serves both kinds of check.
        /// </summary>
        public override void UpdateGui()
        {
            Count++;
            base.UpdateGui();
        }
    }

    private sealed class SelectProbe : Behaviour
    {
        public int Count;

        /// <summary>
        /// The message that reaches the neighbour when it takes over the focus.
        /// </summary>
        public void OnSelectVek() => Count++;
    }

    /// <summary>
    /// Each child carries an anchor probe, so an unexpected ResetAnchors on any part of the page
    /// shows up in the list.
    /// </summary>
    private SceneObject Child(SceneObject parent, string name, bool active = true)
    {
        var so = new SceneObject(name, active);
        so.Transform.SetParent(parent.Transform, false);
        so.AddComponent<AnchorProbe>(p => p.Log = m_anchors);
        return so;
    }

    /// <summary>
    /// Everything is put together under an inactive page, and the dialog gets its buttons before
    /// the page gets the dialog. With inGameFrame false the two frame fields stay unset, which the
    /// page has to bear.
    /// </summary>
    private GuiShopIAP BuildPage(bool inGameFrame = true)
    {
        var page = new SceneObject("iap_page", false);
        page.AddComponent<AnchorProbe>(p => p.Log = m_anchors);
        var dialog = Child(page, "billing_dialog", false);
        var buy = Child(dialog, "buy");
        var cancel = Child(dialog, "cancel");
        var redeem = Child(dialog, "redeem").AddComponent<UIInput>();
        m_dialog = dialog.AddComponent<GuiBillingDialog>(d =>
        {
            d.buy_button = buy;
            d.cancel_button = cancel;
            d.redeem_code_ui_input = redeem;
        });
        var wait = Child(page, "wait_init", false);
        m_page = page.AddComponent<GuiShopIAP>(p =>
        {
            p.wait_init_panel_go = wait;
            p.gui_billing_dialog = m_dialog;
            if (inGameFrame)
            {
                // The frame objects hang under an object of their own, outside the page, so
                // switching the page does not switch them; the page has to do it explicitly.
                p.ingame_background = Child(new SceneObject("frame"), "ingame_background", false);
                p.ingame_header = Child(p.ingame_background.Transform.Parent!.SceneObject, "ingame_header", false);
            }
        });
        // Called by hand while the page is inactive; ShowShopIAP later switches it on.
        m_page.Init();
        return m_page;
    }

    /// <summary>
    /// The items cover different cases: one paid in gems, two of plain gems of which only one has a
    /// price, a one-time package with mixed rewards, and a one-time plane. The BillingSystem is
    /// added last, when the items are already children of its object.
    /// </summary>
    private static BillingSystem BuildCatalogue()
    {
        var go = new SceneObject("billing");
        Item(go, BillingItemType.BIT_COINS_1, CurrencyType.CT_GEMS, 10, null, false, (RewardType.RT_COINS, 500));
        Item(go, BillingItemType.BIT_GEMS_1, CurrencyType.CT_RMB, 199, Gems1, false, (RewardType.RT_GEMS, 100));
        Item(go, BillingItemType.BIT_GEMS_2, CurrencyType.CT_RMB, 299, "gems_2", false, (RewardType.RT_GEMS, 300));
        Item(go, BillingItemType.BIT_PACKAGE_1, CurrencyType.CT_RMB, 499, Package, true,
            (RewardType.RT_COINS, 1000), (RewardType.RT_GEMS, 50), (RewardType.RT_PLANE_CORSAIR, 1));
        Item(go, BillingItemType.BIT_PLANE_YAK, CurrencyType.CT_RMB, 299, "yak", true, (RewardType.RT_PLANE_YAK, 1));
        return go.AddComponent<BillingSystem>();
    }

    private static BillingItem Item(SceneObject billing, BillingItemType type, CurrencyType currency, int price, string? productId, bool oneTime, params (RewardType Type, int Amount)[] rewards)
    {
        var go = new SceneObject(type.ToString());
        go.Transform.SetParent(billing.Transform, false);
        return go.AddComponent<BillingItem>(b =>
        {
            b.item_type = type;
            b.currency_type = currency;
            b.price = price;
            b.store_product_id = productId;
            b.one_time = oneTime;
            b.rewards.rewards_list = [.. rewards.Select(r => new Reward { reward_type = r.Type, reward = r.Amount })];
        });
    }

    /// <summary>An item view with every widget, and reward views by type or position as listed (none: by position 0, 1, 2).</summary>
    private CountingItemView ItemView(SceneObject parent, BillingItemType type, params (RewardType Type, int Ix)[] views)
    {
        var so = new SceneObject("item_" + type);
        so.Transform.SetParent(parent.Transform, false);
        if (views.Length == 0)
            views = [(RewardType.RT_NONE, 0), (RewardType.RT_NONE, 1), (RewardType.RT_NONE, 2)];
        // The reward views are already children when the item view is added at the end; its
        // m_rewards lists them in this order.
        foreach (var (reward_type, ix) in views)
        {
            var view = new SceneObject("reward_" + reward_type + "_" + ix);
            view.Transform.SetParent(so.Transform, false);
            var amount = Child(view, "amount").AddComponent<UILabel>();
            view.AddComponent<GuiRewardItem>(r =>
            {
                r.reward_type = reward_type;
                r.reward_ix = ix;
                r.reward_amount_label = amount;
            });
        }
        var buy = Child(so, "buy");
        var check = Child(so, "check", false).AddComponent<UISprite>();
        var label = Child(so, "price").AddComponent<UILabel>();
        var amount_label = Child(so, "amount").AddComponent<UILabel>();
        var purchased = Child(so, "purchased", false);
        var deferred = Child(so, "deferred", false);
        var error = Child(so, "internet_error", false);
        return so.AddComponent<CountingItemView>(v =>
        {
            v.billing_item_type = type;
            v.reward_amount_label = amount_label;
            v.price_label = label;
            v.check_mark = check;
            v.purchased_root = purchased;
            v.buy_button_root = buy;
            v.purchase_deferred_root = deferred;
            v.internet_error = error;
        });
    }

    [Fact]
    public void Only_the_last_openers_callback_runs_once_on_hiding_and_nothing_happens_without_a_page()
    {
        var calls = new List<string>();
        // With no page built these calls must do nothing, and the callback must not be kept:
        // "early" does not turn up once a page exists.
        GuiShopIAP.ShowShopIAP(() => calls.Add("early"));
        GuiShopIAP.HideShopIAP();
        GuiShopIAP.ShopIAPUpdateGui();
        GuiBillingDialog.ShowDialog();
        Assert.False(GuiBillingDialog.IsActive());
        Assert.Empty(calls);

        BuildPage();
        GuiShopIAP.ShowShopIAP(() => calls.Add("A"));
        GuiShopIAP.ShowShopIAP(() => calls.Add("B"));
        Assert.True(m_page.SceneObject.ActiveSelf);
        GuiShopIAP.HideShopIAP();
        // The second hide finds no callback left, so B is not run twice.
        GuiShopIAP.HideShopIAP();

        Assert.Equal(["B"], calls);
        Assert.False(m_page.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void In_a_mission_the_frame_comes_on_before_the_page_and_goes_off_with_it(bool mainMenu, bool withFrame)
    {
        // Set before showing, because the page decides about the frame by this flag when it opens.
        Missions.s_main_menu_loaded = mainMenu;
        BuildPage(withFrame);

        GuiShopIAP.ShowShopIAP(null);

        string[] frame = !mainMenu && withFrame ? ["ingame_background", "ingame_header"] : [];
        // The exact list proves two things: the frame is anchored before the page, and none of the
        // page's own children, which carry probes too, is reached.
        Assert.Equal([.. frame, "iap_page"], m_anchors);
        if (!withFrame)
            return;
        Assert.Equal(!mainMenu, m_page.ingame_background!.ActiveSelf);
        Assert.Equal(!mainMenu, m_page.ingame_header!.ActiveSelf);
        GuiShopIAP.HideShopIAP();
        Assert.False(m_page.ingame_background.ActiveSelf);
        Assert.False(m_page.ingame_header.ActiveSelf);
    }

    [Fact]
    public void The_store_is_asked_once_and_the_first_frame_it_is_ready_hides_the_waiting_panel_and_refreshes_every_item_once()
    {
        BuildCatalogue();
        BuildPage();
        var views = new[] { ItemView(m_page.SceneObject, BillingItemType.BIT_GEMS_1), ItemView(m_page.SceneObject, BillingItemType.BIT_COINS_1) };
        // An empty price list stands for a store without a connection, so the first view shows its
        // error notice and an empty label.
        m_carrier.Prices.Clear();
        GuiShopIAP.ShowShopIAP(null);
        Host.RunFrames(3);
        var panel = m_page.wait_init_panel_go!;
        Assert.True(panel.ActiveSelf);
        Assert.Equal(["InitializeAppMy"], m_carrier.Calls);
        Assert.True(views[0].internet_error!.ActiveSelf);
        Assert.Equal("", views[0].price_label!.text);
        int[] before = [.. views.Select(v => v.Count)];

        // The price arrives together with the ready flag, so the refresh that follows must pick it
        // up.
        m_carrier.Prices[Gems1] = "1,99 €";
        BillingCarrierBase.s_initalized = true;
        // Four frames run in all but each count grows by one, so the refresh belongs to the change
        // to ready and not to being ready.
        Host.RunFrame();
        Host.RunFrames(3);

        Assert.False(panel.ActiveSelf);
        Assert.Equal(before.Select(b => b + 1), views.Select(v => v.Count));
        Assert.Equal("1,99 €", views[0].price_label!.text);
        Assert.False(views[0].internet_error!.ActiveSelf);
        // Shown again later: the store is not asked again.
        GuiShopIAP.HideShopIAP();
        GuiShopIAP.ShopIAPUpdateGui();
        GuiShopIAP.ShowShopIAP(null);
        Host.RunFrames(2);
        Assert.Equal(["InitializeAppMy"], m_carrier.Calls);
    }

    [Fact]
    public void The_dialog_shows_only_its_waiting_content_and_holds_menu_back_while_it_shows()
    {
        BuildPage();
        GuiShopIAP.ShowShopIAP(null);
        GuiBillingDialog.ShowDialog();
        Host.RunFrame();

        Assert.True(GuiBillingDialog.IsActive());
        // BuildPage made the buttons and the input active, so the dialog itself must have switched
        // them off.
        Assert.False(m_dialog.buy_button!.ActiveSelf);
        Assert.False(m_dialog.cancel_button!.ActiveSelf);
        Assert.False(m_dialog.redeem_code_ui_input!.SceneObject.ActiveSelf);
        GuiBillingDialog.HideDialog();
        Assert.False(GuiBillingDialog.IsActive());
    }

    [Fact]
    public void A_store_that_never_answers_closes_the_dialog_after_a_minute_in_the_foreground_and_a_late_answer_still_credits_once()
    {
        var billing = BuildCatalogue();
        BuildPage();
        var view = ItemView(m_page.SceneObject, BillingItemType.BIT_GEMS_1);
        GuiShopIAP.ShowShopIAP(null);
        Host.RunFrame();
        // Game time stands still from here, so the dialog's minute has to run on unscaled time.
        Time.TimeScale = 0f;
        int gems = PlayerInventory.GetGems();
        var probe = view;

        view.BuyItem();
        Host.RunFrame();
        Assert.Equal(["InitializeAppMy", "DoBilling " + Gems1], m_carrier.Calls);
        // In the background the minute does not run.
        Host.SetApplicationPaused(true);
        // 90 seconds would exceed the minute if the pause counted.
        Host.RunFrames((int)(90f / Host.FrameStep));
        Assert.True(GuiBillingDialog.IsActive());
        Host.SetApplicationPaused(false);
        // 59 seconds leave the dialog open and 2 more, 61 in all, close it; the number of frames
        // comes from the host's frame length.
        Host.RunFrames((int)(59f / Host.FrameStep));
        Assert.True(GuiBillingDialog.IsActive());
        int refreshes = probe.Count;
        Host.RunFrames((int)(2f / Host.FrameStep));

        Assert.False(GuiBillingDialog.IsActive());
        Assert.Equal(refreshes + 1, probe.Count);
        // The answer comes after the dialog has closed and still pays the 100 gems of BIT_GEMS_1;
        // the unknown product pays nothing.
        billing.SceneObject.SendMessage("OnBillingProcessPurchase", Gems1);
        billing.SceneObject.SendMessage("OnBillingProcessPurchase", "unknown");
        Assert.Equal(gems + 100, PlayerInventory.GetGems());
        // One refresh came from the closing, and the two messages together add two more.
        Assert.Equal(refreshes + 3, probe.Count);
    }

    /// <summary>
    /// A dash stands for a reward view without a reward. Owning the plane of the package sets the
    /// mark but leaves the button, since its coins and gems are not permanent; the Yak's only
    /// reward is permanent, so owning it removes the button. BIT_GEMS_6 is not in the catalogue and
    /// falls back to an amount of 0.
    /// </summary>
    public static TheoryData<BillingItemType, RewardType[], string, bool, bool, int, string> Items => new()
    {
        // item, permanent rewards owned, price shown, purchased mark, buy button, first amount, reward views' amounts (by position)
        { BillingItemType.BIT_GEMS_1, [], "1,99 €", false, true, 100, "100 - -" },
        { BillingItemType.BIT_PACKAGE_1, [], "4,99 €", false, true, 1000, "1000 50 1" },
        { BillingItemType.BIT_PACKAGE_1, [RewardType.RT_PLANE_CORSAIR], "4,99 €", true, true, 1000, "1000 50 1" },
        { BillingItemType.BIT_PLANE_YAK, [RewardType.RT_PLANE_YAK], "", true, false, 1, "1 - -" },
        { BillingItemType.BIT_GEMS_6, [], "", false, true, 0, "- - -" },
    };

    [Theory]
    [MemberData(nameof(Items))]
    public void An_item_view_shows_its_rewards_price_and_owned_marks(BillingItemType type, RewardType[] owned, string price, bool purchased, bool buy, int first, string amounts)
    {
        BuildCatalogue();
        // Bought before the view exists, so its first refresh already meets the owned rewards.
        foreach (var r in owned)
            Reward.BuyPersistantReward(r);
        var view = ItemView(new SceneObject("shop"), type);
        Host.RunFrame();

        Assert.Equal(price, view.price_label!.text);
        Assert.Equal(price.Length == 0, view.internet_error!.ActiveSelf);
        Assert.Equal((purchased, buy), (view.purchased_root!.ActiveSelf, view.buy_button_root!.ActiveSelf));
        Assert.Equal(first.ToString(System.Globalization.CultureInfo.InvariantCulture), view.reward_amount_label!.text);
        Assert.Equal(amounts, string.Join(" ", view.m_rewards.Select(r => r.m_reward is null ? "-" : r.reward_amount_label!.text)));
        Assert.False(view.purchase_deferred_root!.ActiveSelf);
        Assert.False(view.check_mark!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Reward_views_by_type_take_their_rewards_and_marks_follow_the_item()
    {
        var billing = BuildCatalogue();
        // Views with a type ask for that reward and have -1 as position; the untyped one takes
        // position 0. The amounts come back in view order, so 50 gems stand before 1000 coins.
        var view = ItemView(new SceneObject("shop"), BillingItemType.BIT_PACKAGE_1, (RewardType.RT_GEMS, -1), (RewardType.RT_NONE, 0), (RewardType.RT_PLANE_CORSAIR, -1));
        Host.RunFrame();
        Assert.Equal(["50", "1000", "1"], view.m_rewards.Select(r => r.reward_amount_label!.text));

        BillingSystem.GetItem(BillingItemType.BIT_PACKAGE_1)!.is_deferred_purchase = true;
        // No UpdateGui comes between the flag and this call, so SetChecked has to refresh the
        // deferred notice as well as the mark.
        view.SetChecked(true);
        Assert.True(view.purchase_deferred_root!.ActiveSelf);
        Assert.True(view.check_mark!.SceneObject.ActiveSelf);
        view.SetChecked(false);
        Assert.False(view.check_mark.SceneObject.ActiveSelf);

        // Without an error notice the label says so itself.
        view.internet_error = null;
        m_carrier.Prices.Clear();
        view.UpdateGui();
        Assert.Equal(Localization.Get("SID_No_internet"), view.price_label!.text);
        Assert.NotNull(billing);
    }

    [Fact]
    public void An_unknown_item_answers_neutral_values()
    {
        BuildCatalogue();
        var unknown = ItemView(new SceneObject("shop"), BillingItemType.BIT_GEMS_6);
        var money = ItemView(new SceneObject("shop"), BillingItemType.BIT_GEMS_1);
        var gems = ItemView(new SceneObject("shop"), BillingItemType.BIT_COINS_1);

        // The currency name and the description are a single space, not an empty string, and an
        // item outside the catalogue cannot be bought.
        Assert.Equal((0, CurrencyType.CT_NONE, " ", "", 0, " ", false),
            (unknown.GetPrice(), unknown.GetCurrencyType(), unknown.GetCurrencyName(), unknown.GetLocalizedPriceString(), unknown.GetFirstRewardAmount(), unknown.GetDescription(), unknown.CanBuy()));
        Assert.Equal((199, CurrencyType.CT_RMB, "RMB ", "1,99 €", 100), (money.GetPrice(), money.GetCurrencyType(), money.GetCurrencyName(), money.GetLocalizedPriceString(), money.GetFirstRewardAmount()));
        // An item paid in gems has a currency but no name to print, so it answers with the space
        // too.
        Assert.Equal(" ", gems.GetCurrencyName());
    }

    [Fact]
    public void Owning_every_permanent_reward_hides_the_buy_button_and_passes_the_focus_on()
    {
        BuildCatalogue();
        var shop = new SceneObject("shop");
        var view = ItemView(shop, BillingItemType.BIT_PLANE_YAK);
        var neighbour = new SceneObject("neighbour");
        var select = neighbour.AddComponent<SelectProbe>();
        // The focus goes where onDown points when the button disappears.
        view.buy_button_root!.AddComponent<UIKeyNavigation>(n => n.onDown = neighbour);
        Host.RunFrame();
        Assert.True(view.buy_button_root.ActiveSelf);

        Reward.BuyPersistantReward(RewardType.RT_PLANE_YAK);
        view.UpdateGui();
        // The second refresh finds the button already hidden and must not pass the focus again,
        // hence a count of 1.
        view.UpdateGui();

        Assert.False(view.buy_button_root.ActiveSelf);
        Assert.Equal(1, select.Count);
    }

    [Fact]
    public void A_game_currency_purchase_refreshes_at_once_and_a_real_money_one_after_the_dialog_hides()
    {
        var billing = BuildCatalogue();
        BuildPage();
        GuiShopIAP.ShowShopIAP(null);
        var coins = ItemView(m_page.SceneObject, BillingItemType.BIT_COINS_1);
        var money = ItemView(m_page.SceneObject, BillingItemType.BIT_GEMS_1);
        Host.RunFrame();
        PlayerInventory.AddGems(50);
        var coins_probe = coins;
        var money_probe = money;
        int coins_before = coins_probe.Count, money_before = money_probe.Count;

        coins.BuyItem();
        money.BuyItem();
        Host.RunFrames(5);
        // The coins purchase refreshes its own view only: the money view keeps its count because
        // its purchase is still open and no broadcast has come.
        Assert.Equal(coins_before + 1, coins_probe.Count);
        Assert.Equal(money_before, money_probe.Count);

        billing.SceneObject.SendMessage("OnBillingProcessPurchase", Gems1);
        Host.RunFrame();
        // One refresh from the page's broadcast, one from the purchase's end.
        Assert.Equal(money_before + 2, money_probe.Count);
    }

    [Fact]
    public void In_a_paused_world_the_items_effects_advance_by_the_unscaled_frame_time()
    {
        var view = ItemView(new SceneObject("shop"), BillingItemType.BIT_GEMS_6);
        var effect = new SceneObject("effect");
        effect.Transform.SetParent(view.Transform, false);
        var system = effect.AddComponent<ParticleSystem>();
        var child = new SceneObject("child").AddComponent<ParticleSystem>();
        child.Transform.SetParent(effect.Transform, false);
        Host.RunFrame();
        // With a time scale of 0, scaled time brings no progress, so whatever is measured after
        // this must come from unscaled time.
        Time.TimeScale = 0f;
        // Measured after one ordinary frame, so only the 30 paused frames count.
        float start = system.PlaybackTime, child_start = child.PlaybackTime;

        Host.RunFrames(30);

        Assert.Equal(start + 30 * Host.FrameStep, system.PlaybackTime, 3);
        // The child is a view's system too: it advances once a frame, not twice.
        Assert.Equal(child_start + 30 * Host.FrameStep, child.PlaybackTime, 3);
    }
}
