using Engine;
using Engine.UI;
using Game;

namespace Content;

public static partial class ContentScenes
{
    /// <summary>
    /// The persistent in-app purchase page: a waiting panel, the purchase dialog and one item view for
    /// each catalogue item, with its price label, buy button and owned mark. It starts hidden; the
    /// menu's shop page and the HUD show it.
    /// </summary>
    private static GuiShopIAP BuildShopIAP()
    {
        var page = new SceneObject("ShopIAP", false);
        var wait = Child(page, "wait_init_panel", false);
        var dialog = Child(page, "billing_dialog", false);
        var buy = Child(dialog, "buy_button");
        var cancel = Child(dialog, "cancel_button");
        var billing_dialog = dialog.AddComponent<GuiBillingDialog>(d =>
        {
            d.buy_button = buy;
            d.cancel_button = cancel;
        });
        foreach (var type in new[] { BillingItemType.BIT_COINS_1, BillingItemType.BIT_GEMS_1, BillingItemType.BIT_COINS_2, BillingItemType.BIT_PACKAGE_1 })
        {
            var item = Child(page, "item_" + VekJSON.Name(type));
            var reward = Child(item, "reward");
            var reward_amount = Widget<UILabel>(reward, "amount");
            reward.AddComponent<GuiRewardItem>(r =>
            {
                r.reward_ix = 0;
                r.reward_amount_label = reward_amount;
            });
            var price = Widget<UILabel>(item, "price");
            var amount = Widget<UILabel>(item, "amount");
            var buy_button = Child(item, "buy_button");
            var purchased = Child(item, "purchased", false);
            var error = Child(item, "internet_error", false);
            item.AddComponent<GuiShopGenericItem>(v =>
            {
                v.billing_item_type = type;
                v.price_label = price;
                v.reward_amount_label = amount;
                v.buy_button_root = buy_button;
                v.purchased_root = purchased;
                v.internet_error = error;
            });
        }
        return page.AddComponent<GuiShopIAP>(p =>
        {
            p.wait_init_panel_go = wait;
            p.gui_billing_dialog = billing_dialog;
        });
    }

    /// <summary>
    /// The lifetime achievements below the manager: shoot down 5 enemies (10 gems), which the sample
    /// mission completes, and shoot down 500 (50 gems).
    /// </summary>
    private static void AddGlobalAchievements(SceneObject achievements)
    {
        void Add(string name, string id, int count, int gems)
        {
            var so = Child(achievements, name);
            var ach = so.AddComponent<AchievementEx>(a =>
            {
                a.identifier = id;
                a.short_name = id;
                a.gpgs_identifier = "gpgs_" + id;
                a.condition_count = count;
                a.enemy_type = eEnemyType.ENEMY;
            });
            ach.rewards.rewards_list = [new Reward { reward_type = RewardType.RT_GEMS, reward = gems, condition = count }];
        }
        Add("ach_01_first_kills", GlobalAchievementIds[0], 5, 10);
        Add("ach_02_ace", GlobalAchievementIds[1], 500, 50);
    }

    /// <summary>The ids of the global achievements, which key their flags in the progress store.</summary>
    public static readonly IReadOnlyList<string> GlobalAchievementIds = ["ACH_SHOOT_DOWN_5", "ACH_SHOOT_DOWN_500"];

    /// <summary>The achievements page: the row template with its text, count and one reward view whose claim button claims.</summary>
    private static void AddAchievementsPage(SceneObject page)
    {
        var collect = Widget<UIButton>(page, "button_collect");
        var table = Child(page, "table");
        table.AddComponent<UITable>();
        var row = Child(table, "row");
        var package = Child(row, "rewards");
        var view_go = Child(package, "reward");
        var claim = Child(view_go, "claim", false);
        var view = view_go.AddComponent<GuiReward>(v =>
        {
            v.reward_amount_label = Widget<UILabel>(view_go, "amount");
            v.claim_reward_button = claim;
        });
        claim.AddComponent<UIButton>().onClick.Add(new EventDelegate(view, nameof(GuiReward.OnClaimReward)));
        var rewards = package.AddComponent<GuiRewardsPackage>(p => p.gui_rewards_list = [view]);
        var info = Widget<UILabel>(row, "info");
        var count = Widget<UILabel>(row, "count");
        row.AddComponent<GuiAchievementItem>(r =>
        {
            r.info_label = info;
            r.count_label = count;
            r.gui_rewards_package = rewards;
        });
        page.AddComponent<GuiAchievements>(a => a.m_collect_reward_button = collect);
    }

    private static SceneObject Child(SceneObject parent, string name, bool active = true)
    {
        var so = new SceneObject(name, active);
        so.Transform.SetParent(parent.Transform, false);
        return so;
    }
}
