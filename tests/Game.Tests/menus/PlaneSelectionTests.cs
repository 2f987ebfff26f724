/*
 * Checks how the plane carousel chooses, orders and stores planes. Build boots a player and gives
 * it five models, billing items for the three that are for sale, six carousel items and a hidden
 * GuiPlaneSelection; the scene tests call it first and then open the selection. Order reads the
 * visible items back as model indices, while player_controller.s_plane_model_ix and m_sel_plane_ix
 * show the plane flown and the plane selected. The last test needs no scene, as it only calls the
 * parser of stored plane names.
 */
namespace Game.Tests;

/// <summary>
/// The carousel over five models: 0 Corsair (owned, with a second skin), 1 Mustang (for sale),
/// 2 the Corsair's skin (for sale), 3 P-38 (owned), 4 the Mustang's skin (for sale); six carousel items.
/// </summary>
public class PlaneSelectionTests : GameTest
{
    /// <summary>
    /// These fields stay null or empty until Build runs, so a test that skips it cannot use them.
    /// </summary>
    private PlayerFixture m_level = null!;
    private player_controller m_player = null!;
    private GuiPlaneSelection m_selection = null!;
    private GuiPlaneItem[] m_items = [];

    private void Build()
    {
        m_level = new PlayerFixture().Boot(Host);
        m_player = m_level.Player!;
        var corsair = m_level.Model!;
        var root = corsair.Transform.Parent!;
        // Adds an inactive sibling of the Corsair. A main type of PPT_NONE marks a plane in its
        // own right; any other value makes the model a skin of that plane.
        PlayerPlaneModel Model(string name, PlayerPlaneType type, PlayerPlaneType main, BillingItemType item)
        {
            var so = new SceneObject(name, false);
            so.Transform.SetParent(root, false);
            return so.AddComponent<PlayerPlaneModel>(m =>
            {
                m.plane_type = type;
                m.main_plane_type = main;
                m.billing_item_type = item;
            });
        }
        var mustang = Model("mustang", PlayerPlaneType.PPT_MUSTANG, PlayerPlaneType.PPT_NONE, BillingItemType.BIT_PLANE_MUSTANG);
        var corsair_2 = Model("corsair_2", PlayerPlaneType.PPT_CORSAIR_2, PlayerPlaneType.PPT_CORSAIR, BillingItemType.BIT_PLANE_CORSAIR_2);
        // With BIT_NONE there is no purchase behind this plane, and it counts as owned from the
        // start.
        var p38 = Model("p38", PlayerPlaneType.PPT_P38, PlayerPlaneType.PPT_NONE, BillingItemType.BIT_NONE);
        var mustang_2 = Model("mustang_2", PlayerPlaneType.PPT_MUSTANG_2, PlayerPlaneType.PPT_MUSTANG, BillingItemType.BIT_PLANE_MUSTANG_2);
        // A skins list starts with the plane itself. The P-38 gets no list here.
        corsair.skins_planes = [corsair, corsair_2];
        mustang.skins_planes = [mustang, mustang_2];
        // The position in this list is the index used in every expectation: 1 is the Mustang, 3
        // the P-38. Reordering it would change the meaning of all the index strings.
        m_player.plane_models_list = [corsair, mustang, corsair_2, p38, mustang_2];
        var billing = new SceneObject("billing");
        Item(billing, BillingItemType.BIT_PLANE_MUSTANG, 500, RewardType.RT_PLANE_MUSTANG);
        Item(billing, BillingItemType.BIT_PLANE_CORSAIR_2, 300, RewardType.RT_PLANE_CORSAIR_2);
        Item(billing, BillingItemType.BIT_PLANE_MUSTANG_2, 300, RewardType.RT_PLANE_MUSTANG_2);
        // Added after the items, so they are already its children when the component arrives.
        billing.AddComponent<BillingSystem>();
        var carousel = new SceneObject("carousel");
        // One item more than there are models, so at least one must be hidden; Order therefore has
        // to skip inactive items.
        m_items = new GuiPlaneItem[6];
        for (int i = 0; i < m_items.Length; i++)
        {
            var so = new SceneObject("item_" + i);
            so.Transform.SetParent(carousel.Transform, false);
            m_items[i] = so.AddComponent<GuiPlaneItem>();
        }
        var center = carousel.AddComponent<UICenterOnChild>();
        m_selection = new SceneObject("plane_selection", false).AddComponent<GuiPlaneSelection>(s =>
        {
            s.plane_selection_scroll_center = center;
            s.in_game_plane_selection = true;
        });
    }

    /// <summary>
    /// Offers one model for coins. The reward type has to match the billing type, since that reward
    /// is what makes the plane owned.
    /// </summary>
    private static void Item(SceneObject billing, BillingItemType type, int price, RewardType reward)
    {
        var so = new SceneObject(type.ToString());
        so.Transform.SetParent(billing.Transform, false);
        so.AddComponent<BillingItem>(b =>
        {
            b.item_type = type;
            b.currency_type = CurrencyType.CT_COINS;
            b.price = price;
            b.rewards.rewards_list = [new Reward { reward_type = reward, reward = 1 }];
        });
    }

    /// <summary>
    /// Reads the items in carousel order and leaves out hidden ones. Four visible items holding 0,
    /// 3, 1 and 2 give "0,3,1,2".
    /// </summary>
    private string Order()
    {
        var shown = new List<string>();
        foreach (var item in m_items)
            if (item.SceneObject.ActiveSelf)
                shown.Add(item.plane_ix.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return string.Join(",", shown);
    }

    /// <summary>
    /// Missing, unknown or numeric text falls back to model 0. The row "3" shows that a number is
    /// not taken as an index or an enum value, while PPT_P38 selects index 3.
    /// </summary>
    [Theory]
    [InlineData("PPT_NONE", 0)]
    [InlineData("", 0)]
    [InlineData("PPT_X", 0)]
    [InlineData("3", 0)]
    [InlineData("PPT_P38", 3)]
    // Before a mission a stored plane the player does not own gives way to the Corsair.
    [InlineData("PPT_MUSTANG", 0)]
    public void Opening_selects_the_stored_plane_by_its_member_name_and_lists_owned_planes_first(string stored, int selected)
    {
        Build();
        // Stored before the selection opens, because opening is what reads it.
        CloudPrefsWrapper.SetString(GuiPlaneSelection.LastSelectedPlaneTypeKey, stored);
        m_selection.ShowPlaneSelection();
        Assert.Equal(selected, player_controller.s_plane_model_ix);
        Assert.Equal(selected, m_selection.m_sel_plane_ix);
        // The Mustang's skin is hidden: its plane is not owned.
        Assert.Equal("0,3,1,2", Order());
        // The owned planes 0 and 3 come first, then 1 and 2, which are for sale; model 4 is not
        // counted.
        Assert.Equal(4, m_selection.m_selectable_planes_cnt);
        Assert.True(PlayerSpecialWeapon.s_main_menu_preview);
        // Opening moves the player to x = 1000; the drag test measures its offset from there.
        Assert.Equal(1000f, m_player.Transform.Position.x);
    }

    [Fact]
    public void A_bought_plane_is_listed_with_the_owned_ones_and_closing_stores_the_flown_type()
    {
        Build();
        m_selection.ShowPlaneSelection();
        // Grants the reward directly without paying. The callback on the next line is what makes
        // the open selection list its planes again.
        Reward.BuyPersistantReward(RewardType.RT_PLANE_MUSTANG);
        m_selection.OnBuyFinishedCB(true);
        // Bought, the Mustang's skin shows too (its plane now owned and with skins).
        Assert.Equal("0,1,3,2,4", Order());

        // Picks the Mustang by index instead of through the carousel, and UpdatePlaneModel then
        // applies it. The type is stored only when the selection is hidden.
        m_selection.m_sel_plane_ix = 1;
        m_selection.UpdatePlaneModel(false);
        m_selection.HidePlaneSelection();
        Assert.Equal("PPT_MUSTANG", CloudPrefsWrapper.GetString(GuiPlaneSelection.LastSelectedPlaneTypeKey, ""));
        Assert.Equal(PlayerPlaneType.PPT_MUSTANG, Stats.s_airplane_type);
        Assert.False(PlayerSpecialWeapon.s_main_menu_preview);
        Assert.False(m_selection.SceneObject.ActiveSelf);
    }

    [Fact]
    public void An_item_centred_two_ahead_centres_the_next_one_and_the_plane_follows_the_drag()
    {
        Build();
        // Scales the centred item's offset into plane movement: an item at x = 5 with scale 2
        // moves the plane by 10, from 1000 to 1010.
        m_selection.plane_drag_scale = new Vector3(2f, 0f, 0f);
        m_selection.ShowPlaneSelection();
        var center = m_selection.plane_selection_scroll_center!;
        Host.RunFrames(3);
        Assert.Equal(0, player_controller.s_plane_model_ix);

        // Carousel order 0, 3, 1, 2: the item at position 2 (model 1) is two ahead of the current plane.
        m_items[2].Transform.Position = new Vector3(5f, 0f, 0f);
        // The current plane is at position 0 and the centred item at position 2. The step is too
        // long to take at once, so the selection goes to position 1, which holds model 3, and the
        // flown plane stays 0.
        center.mCenteredObject = m_items[2].SceneObject;
        Host.RunFrames(1);
        Assert.Equal(0, player_controller.s_plane_model_ix);
        Assert.Equal(3, m_selection.m_sel_plane_ix);
        Assert.Equal(1000f + 10f, m_player.Transform.Position.x, 3);

        // The next item, one ahead, is taken.
        center.mCenteredObject = m_items[1].SceneObject;
        Host.RunFrames(1);
        Assert.Equal(3, player_controller.s_plane_model_ix);
        // The index alone could change without the model being switched, so the active model is
        // compared with the list entry too.
        Assert.Same(m_player.plane_models_list[3], m_player.GetActivePlaneModel());
    }

    /// <summary>
    /// Names must match in case. A trailing space is accepted but a leading one is not, and
    /// numbers, unknown names, empty text and null give PPT_NONE without an exception. Names joined
    /// by a comma are combined into one enum value, which for Corsair and Mustang is that of
    /// PPT_P38.
    /// </summary>
    [Theory]
    [InlineData("PPT_MUSTANG", PlayerPlaneType.PPT_MUSTANG)]
    [InlineData("PPT_P38_2", PlayerPlaneType.PPT_P38_2)]
    [InlineData("PPT_MUSTANG ", PlayerPlaneType.PPT_MUSTANG)]
    [InlineData("PPT_CORSAIR, PPT_MUSTANG", PlayerPlaneType.PPT_P38)]
    [InlineData("ppt_mustang", PlayerPlaneType.PPT_NONE)]
    [InlineData(" PPT_MUSTANG", PlayerPlaneType.PPT_NONE)]
    [InlineData("2", PlayerPlaneType.PPT_NONE)]
    [InlineData("PPT_UNKNOWN", PlayerPlaneType.PPT_NONE)]
    [InlineData("", PlayerPlaneType.PPT_NONE)]
    [InlineData(null, PlayerPlaneType.PPT_NONE)]
    public void StoredPlaneNameReadsAsTheRuntimeReadsIt(string? text, PlayerPlaneType expected) =>
        Assert.Equal(expected, GuiPlaneSelection.ParsePlaneType(text));
}
