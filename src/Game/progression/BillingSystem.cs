using System.Collections;
using Engine;

namespace Game;

/// <summary>
/// The persistent catalogue and its purchases. Game-currency purchases complete at once; real-money
/// purchases go through the store carrier, whose results arrive as messages on this object. A
/// purchase's callback is answered only by the result of the product that purchase asked for, so a
/// restored, late deferred or unknown product never reports another purchase as bought.
/// </summary>
public class BillingSystem : Behaviour
{
    public static BillingSystem? s_instance;

    /// <summary>The completion callback of the purchase in progress; called at most once.</summary>
    public static Action<bool>? on_buy_finished_cb;

    /// <summary>The store product id the callback's purchase billed; none until it is billed, or for a game-currency purchase.</summary>
    public static string? s_callback_product_id;

    /// <summary>Every item below the billing object, inactive ones included, collected when it is created.</summary>
    public BillingItem[] m_billing_items = [];

    public const string SpendOnIapKey = "spend_on_iap";

    /// <summary>How long a restore waits for the store's end before closing the dialog itself, in real seconds.</summary>
    public const float RestoreWaitSeconds = 10f;

    /// <summary>How long the dialog stays after the restore ended, in real seconds.</summary>
    public const float RestoreCloseSeconds = 1f;

    public static void ResetStatics()
    {
        s_instance = null;
        on_buy_finished_cb = null;
        s_callback_product_id = null;
    }

    protected override void Awake()
    {
        if (s_instance && !ReferenceEquals(s_instance, this))
        {
            Destroy(SceneObject);
            return;
        }
        s_instance = this;
        DontDestroyOnLoad(SceneObject);
        m_billing_items = [.. SceneObject.GetComponentsInChildren<BillingItem>(true)];
        AddStoreProducts();
        BillingCarrierBase.s_billing_system_go = SceneObject;
    }

    protected override void OnEnable()
    {
        if (ReferenceEquals(s_instance, this) && ReferenceEquals(BillingCarrierBase.s_billing_system_go, SceneObject))
            BillingCarrierBase.OnBillingSystemActive();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this))
            s_instance = null;
    }

    protected override void OnApplicationQuit() => InAppPurchasing.GameIsQuitting = true;

    /// <summary>
    /// The store is initialised with the products of the catalogue: each item's store product id, one-time
    /// items as non-consumables. Products the catalogue setting names already keep their entry.
    /// </summary>
    private void AddStoreProducts()
    {
        var catalogue = BillingCarrierStore.s_product_catalogue;
        foreach (var item in m_billing_items)
        {
            if (!item || string.IsNullOrEmpty(item.store_product_id))
                continue;
            string id = item.store_product_id!;
            if (catalogue.Exists(p => p.Id == id))
                continue;
            catalogue.Add(new ProductDefinition(id, item.one_time ? ProductKind.NonConsumable : ProductKind.Consumable));
        }
    }

    /// <summary>The first item of that kind; none without the billing system or such an item.</summary>
    public static BillingItem? GetItem(BillingItemType _item_type)
    {
        var billing = s_instance;
        if (!billing)
            return null;
        foreach (var item in billing!.m_billing_items)
        {
            if (item && item.item_type == _item_type)
                return item;
        }
        return null;
    }

    /// <summary>Buys an item with no one to tell: an earlier purchase's callback is dropped, never called.</summary>
    public static void BuyItem(BillingItemType _item_type, bool _debug)
    {
        on_buy_finished_cb = null;
        s_callback_product_id = null;
        if (s_instance)
            s_instance!.BuyItemInternal(_item_type, _debug);
    }

    /// <summary>Buys an item and tells the callback, once, whether it was bought.</summary>
    public static void BuyItem(BillingItemType _item_type, Action<bool>? _callback)
    {
        on_buy_finished_cb = _callback;
        s_callback_product_id = null;
        if (s_instance)
            s_instance!.StartRoutine(s_instance.BuyItemInternalCR(_item_type, true));
    }

    /// <summary>Starts a purchase that leaves the stored callback to the purchase that stored it.</summary>
    public void BuyItemInternal(BillingItemType _item_type, bool _debug) => StartRoutine(BuyItemInternalCR(_item_type, false));

    private IEnumerator BuyItemInternalCR(BillingItemType _item_type, bool _answers_callback)
    {
        var item = GetItem(_item_type);
        if (!item)
        {
            // Nothing to sell: the caller would otherwise wait for an answer that never comes.
            if (_answers_callback)
                AnswerCallback(false);
            yield break;
        }
        if (item!.currency_type == CurrencyType.CT_RMB)
        {
            string product_id = item.store_product_id ?? "";
            if (_answers_callback)
                s_callback_product_id = product_id;
            GuiBillingDialog.ShowDialog();
            yield return null;
            BillingCarrierBase.GetInstance().DoBilling(product_id);
            yield break;
        }
        bool bought = item.CanBuy();
        item.Buy();
        if (_answers_callback)
            AnswerCallback(bought);
    }

    /// <summary>Restores the store's owned purchases; they arrive as completed purchases.</summary>
    public static void RestoreTransactions()
    {
        if (s_instance)
            s_instance!.StartRoutine(s_instance.RestoreTransactionsInternalCR());
    }

    private IEnumerator RestoreTransactionsInternalCR()
    {
        GuiBillingDialog.ShowDialog();
        yield return null;
        BillingCarrierBase.GetInstance().RestoreTransactions();
        // Real time: the store's answer does not wait for the game, which may be paused.
        float waited = 0f;
        while (GuiBillingDialog.IsActive() && waited < RestoreWaitSeconds)
        {
            yield return null;
            waited += Time.UnscaledDeltaTime;
        }
        GuiBillingDialog.ShowDialog();
        waited = 0f;
        while (GuiBillingDialog.IsActive() && waited < RestoreCloseSeconds)
        {
            yield return null;
            waited += Time.UnscaledDeltaTime;
        }
        GuiBillingDialog.HideDialog();
    }

    /// <summary>The first item whose store product id is exactly the text; none when absent.</summary>
    public BillingItem? FindItemByStoreProductId(string? _product_id)
    {
        if (_product_id is null)
            return null;
        foreach (var item in m_billing_items)
        {
            if (item && string.Equals(item.store_product_id, _product_id, StringComparison.Ordinal))
                return item;
        }
        return null;
    }

    /// <summary>The item is one-time, has rewards and every one of them is owned as a permanent reward.</summary>
    public static bool HasAllPersistentRewards(BillingItemType _item_type)
    {
        var item = GetItem(_item_type);
        if (!item || !item!.one_time || item.rewards is null || item.rewards.rewards_list.Length == 0)
            return false;
        foreach (var reward in item.rewards.rewards_list)
        {
            if (reward is null || !Reward.HasPersistentReward(reward.reward_type))
                return false;
        }
        return true;
    }

    /// <summary>At least one of the item's rewards is owned as a permanent reward.</summary>
    public static bool HasSomePersistentRewards(BillingItemType _item_type)
    {
        var item = GetItem(_item_type);
        if (!item || item!.rewards is null)
            return false;
        foreach (var reward in item.rewards.rewards_list)
        {
            if (reward is not null && Reward.HasPersistentReward(reward.reward_type))
                return true;
        }
        return false;
    }

    // The store carrier's results.

    /// <summary>A real-money purchase completed, or the store reports an owned permanent product as bought (again, or restored).</summary>
    public void OnBillingProcessPurchase(string _product_id)
    {
        var item = FindItemByStoreProductId(_product_id);
        if (item)
        {
            item!.is_deferred_purchase = false;
            if (item.IsOwnedAlready())
            {
                Log.Info("Billing: " + item.item_type + " is owned already; nothing is granted again.");
            }
            else
            {
                item.ClaimAndPost();
                if (!string.IsNullOrEmpty(item.store_to_cloud_name))
                {
                    CloudPrefsWrapper.SetInt(item.store_to_cloud_name, CloudPrefsWrapper.GetInt(item.store_to_cloud_name, 0) + item.price);
                    CloudPrefsWrapper.SetInt(SpendOnIapKey, CloudPrefsWrapper.GetInt(SpendOnIapKey, 0) + item.price);
                }
                // The store closes the transaction once this returns: the grant is on the device first.
                CloudPrefsWrapper.SaveItemsOnDevice();
            }
        }
        AnswerResult(_product_id, item is not null, true);
        GuiBillingDialog.HideDialog();
        GuiShopIAP.ShopIAPUpdateGui();
    }

    /// <summary>A purchase failed; "-" when the store names no product.</summary>
    public void OnBillingPurchaseFailed(string _product_id)
    {
        var item = string.IsNullOrEmpty(_product_id) ? null : FindItemByStoreProductId(_product_id);
        AnswerResult(_product_id, item is not null, false);
        GuiBillingDialog.HideDialog();
        if (item)
            item!.is_deferred_purchase = false;
        GuiShopIAP.ShopIAPUpdateGui();
    }

    /// <summary>The store holds the purchase for approval: the callback waits for its completion.</summary>
    public void OnBillingPurchaseDeferred(string _product_id)
    {
        GuiBillingDialog.HideDialog();
        if (!string.IsNullOrEmpty(_product_id) && FindItemByStoreProductId(_product_id) is { } item)
            item.is_deferred_purchase = true;
        GuiShopIAP.ShopIAPUpdateGui();
    }

    /// <summary>A delivered purchase is still pending approval.</summary>
    public void OnBillingStartingDeferredWaiting(string _product_id)
    {
        if (!string.IsNullOrEmpty(_product_id) && FindItemByStoreProductId(_product_id) is { } item)
            item.is_deferred_purchase = true;
    }

    /// <summary>A restore of purchases has finished.</summary>
    public void OnHideDialog() => GuiBillingDialog.HideDialog();

    /// <summary>
    /// Answers the waiting callback from a result: the product it billed answers with the result, a
    /// result naming no catalogue product (or "-") answers false, and another product of the
    /// catalogue leaves it waiting for its own.
    /// </summary>
    private static void AnswerResult(string? _product_id, bool _known, bool _completed)
    {
        if (on_buy_finished_cb is null)
            return;
        if (s_callback_product_id is { } awaited && string.Equals(awaited, _product_id, StringComparison.Ordinal))
            AnswerCallback(_completed);
        else if (!_known)
            AnswerCallback(false);
    }

    private static void AnswerCallback(bool _result)
    {
        var callback = on_buy_finished_cb;
        on_buy_finished_cb = null;
        s_callback_product_id = null;
        callback?.Invoke(_result);
    }

    // Remote tuning.

    /// <summary>
    /// Overrides each item from the tuning item named by its kind: currency, price, description and
    /// rewards. An item whose four values are not all readable, or whose price is negative or currency
    /// unknown, keeps its values (and its name is logged); the others update, and the shop page is refreshed.
    /// </summary>
    public virtual void UpdateFromGameData()
    {
        foreach (var item in m_billing_items)
        {
            if (!item)
                continue;
            string name = VekJSON.Name(item.item_type);
            var data = GameDataWrapper.GetItem(name);
            if (data is null)
                continue;
            if (!TryReadTuning(data, out var currency, out int price, out var description, out var rewards, out var problem))
            {
                Log.Warning("Billing: the tuning of " + name + " is refused (" + problem + "); the item keeps its values.");
                continue;
            }
            item.currency_type = currency;
            item.price = price;
            item.description = description;
            item.rewards ??= new RewardsPackage();
            item.rewards.rewards_list = [.. rewards];
        }
        GuiShopIAP.ShopIAPUpdateGui();
    }

    private static bool TryReadTuning(GameDataItem _data, out CurrencyType _currency, out int _price, out string _description, out List<Reward> _rewards, out string _problem)
    {
        _currency = CurrencyType.CT_NONE;
        _price = 0;
        _description = "";
        _rewards = [];
        var values = _data.Values;
        if (!values.TryGetValue("Currency_Type", out var currency) || !VekJSON.TryParseEnum(currency as string, out _currency) || _currency == CurrencyType.CT_COUNT)
        {
            _problem = "\"Currency_Type\" is no currency: " + (TuningValues.ToText(currency) ?? "missing");
            return false;
        }
        if (!values.TryGetValue("Price", out var price))
        {
            _problem = "\"Price\" is missing";
            return false;
        }
        try
        {
            _price = TuningValues.ToInt(price, "Price");
        }
        catch (FormatException ex)
        {
            _problem = ex.Message;
            return false;
        }
        if (_price < 0)
        {
            _problem = "\"Price\" is negative";
            return false;
        }
        if (!values.TryGetValue("Description", out var description) || TuningValues.ToText(description) is not { } text)
        {
            _problem = "\"Description\" is missing";
            return false;
        }
        _description = text;
        if (!values.TryGetValue("Rewards", out var rewards) || rewards is not string list || Json.Deserialize(list) is not List<object?>)
        {
            _problem = "\"Rewards\" is no reward list";
            return false;
        }
        _rewards = Reward.DeserializeRewards(list, null);
        _problem = "";
        return true;
    }
}
