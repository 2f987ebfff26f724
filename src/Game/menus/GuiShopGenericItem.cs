using System.Collections;
using System.Globalization;
using Engine;

namespace Game;

/// <summary>
/// The view of one catalogue item on a shop page: its rewards' amounts, the store price or a
/// no-connection notice, owned and deferred marks, a check mark and the purchase. It keeps no copy of
/// the item and looks it up by type on every refresh, so tuning and purchases show at once.
/// </summary>
public class GuiShopGenericItem : Behaviour
{
    public BillingItemType billing_item_type = BillingItemType.BIT_NONE;
    public UILabel? reward_amount_label;
    public UILabel? price_label;
    public UISprite? check_mark;

    /// <summary>Shown when some reward of the item is owned as a permanent reward.</summary>
    public SceneObject? purchased_root;

    /// <summary>Hidden once every permanent reward of the item is owned.</summary>
    public SceneObject? buy_button_root;
    public SceneObject? purchase_deferred_root;

    /// <summary>Shown instead of a price when the store gives none.</summary>
    public SceneObject? internet_error;

    public bool m_checked;
    public GuiRewardItem[] m_rewards = [];
    public ParticleSystem[] m_particle_systems = [];

    protected override void Awake() => m_rewards = [.. GetComponentsInChildren<GuiRewardItem>()];

    protected override void Start()
    {
        m_particle_systems = [.. GetComponentsInChildren<ParticleSystem>()];
        UpdateGui();
    }

    protected override void OnEnable() => UpdateGui();

    protected override void Update()
    {
        // A mission paused under the shop page stops scaled time; the item's effects keep moving.
        if (Time.TimeScale != 0f)
            return;
        float dt = Time.UnscaledDeltaTime;
        var systems = m_particle_systems;
        for (int i = 0; i < systems.Length; i++)
        {
            if (systems[i])
                systems[i].Simulate(dt);
        }
    }

    /// <summary>Refreshes the view from the catalogue; also the handler of "UpdateGui".</summary>
    public virtual void UpdateGui()
    {
        var item = BillingSystem.GetItem(billing_item_type);
        if (m_rewards.Length > 0 && item && item!.rewards?.rewards_list is { } rewards)
        {
            for (int i = 0; i < rewards.Length; i++)
            {
                if (FindRewardView(rewards[i], i) is { } view)
                    view.SetReward(rewards[i]);
            }
        }
        if (price_label)
            ShowPrice(GetLocalizedPriceString());
        if (purchased_root)
            purchased_root!.SetActive(BillingSystem.HasSomePersistentRewards(billing_item_type));
        if (buy_button_root)
            ShowBuyButton(!BillingSystem.HasAllPersistentRewards(billing_item_type));
        if (purchase_deferred_root)
            purchase_deferred_root!.SetActive(item && item!.is_deferred_purchase);
        if (reward_amount_label)
            reward_amount_label!.text = GetFirstRewardAmount().ToString(CultureInfo.InvariantCulture);
        if (check_mark)
            check_mark!.SceneObject.SetActive(m_checked);
        foreach (var view in m_rewards)
        {
            if (view)
                view.UpdateGui();
        }
    }

    /// <summary>A view of type none takes the reward at its position, any other the reward of its type.</summary>
    private GuiRewardItem? FindRewardView(Reward? _reward, int _ix)
    {
        if (_reward is null)
            return null;
        foreach (var view in m_rewards)
        {
            if (!view)
                continue;
            if (view.reward_type == RewardType.RT_NONE ? view.reward_ix == _ix : view.reward_type == _reward.reward_type)
                return view;
        }
        return null;
    }

    private void ShowPrice(string _price)
    {
        if (_price.Length > 0)
        {
            if (internet_error)
                internet_error!.SetActive(false);
            price_label!.text = _price;
        }
        else if (internet_error)
        {
            internet_error!.SetActive(true);
            price_label!.text = "";
        }
        else
        {
            price_label!.text = Localization.Get("SID_No_internet");
        }
    }

    private void ShowBuyButton(bool _show)
    {
        var button = buy_button_root!;
        bool was_shown = button.ActiveSelf;
        button.SetActive(_show);
        // A gamepad focus on the hidden button would be lost: it passes to a neighbour.
        if (was_shown && !_show && button.GetComponent<UIKeyNavigation>() is { } navigation)
            navigation.SelectOtherButtonVek();
    }

    public virtual void SetChecked(bool _checked)
    {
        m_checked = _checked;
        UpdateGui();
    }

    public virtual void BuyItem() => StartRoutine(BuyItemCR());

    private IEnumerator BuyItemCR()
    {
        BillingSystem.BuyItem(billing_item_type, false);
        while (GuiBillingDialog.IsActive())
            yield return null;
        UpdateGui();
    }

    public virtual int GetPrice() => BillingSystem.GetItem(billing_item_type) is { } item && item ? item.price : 0;

    public virtual CurrencyType GetCurrencyType() => BillingSystem.GetItem(billing_item_type) is { } item && item ? item.currency_type : CurrencyType.CT_NONE;

    public virtual string GetCurrencyName() => GetCurrencyType() == CurrencyType.CT_RMB ? "RMB " : " ";

    public virtual string GetLocalizedPriceString() => BillingSystem.GetItem(billing_item_type) is { } item && item ? item.GetLocalizedPriceString() : "";

    public virtual int GetFirstRewardAmount() => BillingSystem.GetItem(billing_item_type) is { } item && item ? item.GetFirstRewardAmount() : 0;

    public virtual string GetDescription() => BillingSystem.GetItem(billing_item_type) is { } item && item ? item.GetDescription() : " ";

    public virtual bool CanBuy() => BillingSystem.GetItem(billing_item_type) is { } item && item && item.CanBuy();

    public virtual void OnClick()
    {
    }

    public virtual void BuyItemDebug()
    {
    }

    public virtual void OnClearBuyItemDebug()
    {
    }

    public virtual void RestoreTransactions()
    {
    }
}
