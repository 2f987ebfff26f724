/*
 * Drives the revive offer through a real level and HUD and checks its price, countdown, payment,
 * video and game-over paths. Offer is the shared first step: it boots the level, publishes a
 * mission part with the given prices, sets the used revives and the gems, and shoots the player
 * down until the offer opens with the time scale at zero. Tests then click, cancel or let frames
 * run, and read the result from the widgets, the inventory, the posted analytics and the global
 * finish state. Much of that state is static, so each test sets the values it depends on before
 * acting.
 */
namespace Game.Tests;

/// <summary>The revive offer of the HUD after a lethal hit: the world paused, frames run in real time.</summary>
public class GuiReviveTests : GameTest
{
    /// <summary>
    /// Fragment of a log line that must be absent after the game over; finding it would mean the
    /// end was asked for a second time.
    /// </summary>
    private const string Ending = "ignored: the mission is already ending";

    private HealthLevel m_level = null!;

    private HudFixture Hud => m_level.Level.Hud!;

    private GuiRevive Revive => Hud.Revive;

    /// <summary>A played event whose part has the given revive prices in gems, the player shot down until the offer opens.</summary>
    private AchievementEx Offer(int[] prices, int used = 0, int gems = 0)
    {
        // The level comes first, because Hud and Revive are read through it and are null before
        // this line.
        m_level = new HealthLevel().Boot(Host);
        var e = WeaponKit.PlayEvent([]);
        var part = new SceneObject("part").AddComponent<MissionPartData>(d =>
        {
            // Carries the same mission and part number as the two statics set below; keep the
            // three in step when changing the mission.
            d.mission_part = new MissionPart(MissionId.BERLIN_2, 1, eDifficulty.EASY);
            d.revive_list = [.. prices.Select(p => new ReviveInfo { price = p, currency = CurrencyType.CT_GEMS })];
        });
        e.mission_part_list = [part];
        Missions.s_mission_id = MissionId.BERLIN_2;
        Missions.s_mission_part = 1;
        PlayerInventory.s_revive_ix = used;
        // Adds the difference, so the wallet ends at exactly the wanted gems whatever it held:
        // with 2 held and 5 wanted it adds 3, and with too many the amount is negative.
        PlayerInventory.AddCurrency(CurrencyType.CT_GEMS, gems - PlayerInventory.GetGems());
        // Hidden first, so that the wait below ends on the opening caused by the death and not on
        // an object that was already active.
        Revive.SceneObject.SetActive(false);
        m_level.Player.OnDamage(500f);
        // The offer opens some time after the hit, so frames are run until it shows, with 400 as
        // the limit of the wait.
        Host.RunUntil(() => Revive.SceneObject.ActiveSelf, 400);
        Assert.Equal(0f, Time.TimeScale);
        return e;
    }

    /// <summary>
    /// The total counts the prices above zero and the left number is that total minus the used
    /// revives. With 10, 20, 30, 0 and two used, the zero is not counted, so 3 - 2 gives "1/3", and
    /// the price shown is the one at index 2, which is 30.
    /// </summary>
    [Theory]
    [InlineData(new[] { 10, 20, 30 }, 1, "2/3", "20")]
    [InlineData(new[] { 10, 20, 30, 0 }, 2, "1/3", "30")]
    [InlineData(new[] { 10, 20, 30, 40 }, 3, "1/4", "40")]
    public void TheOfferShowsThePriceAndTheRevivesLeftNeverBelowOne(int[] prices, int used, string count, string price)
    {
        Offer(prices, used);

        Assert.Equal(count, Hud.ReviveCount.text);
        Assert.Equal((price, price), (Hud.RevivePrice1.text, Hud.RevivePrice2.text));
        // No video loaded: the paid layout alone.
        Assert.Equal((true, false, false), (Hud.ReviveButton1.SceneObject.ActiveSelf, Hud.ReviveButton2.SceneObject.ActiveSelf, Hud.ReviveVideo.SceneObject.ActiveSelf));
        // The screen fade is off while the offer stands; a paid revive turns it on again.
        Assert.False(EventScreenFade.s_enabled);
        Assert.True(Hud.ReviveSparks.SceneObject.ActiveSelf);
    }

    [Fact]
    public void WithoutPricedRevivesTheCountIsBlank()
    {
        Offer([10]);
        PlayerInventory.s_revive_ix = 0;
        // The list is swapped after the offer has opened, so ShowRevive has to run again to redraw
        // the count. The blank is one space, not an empty text.
        Missions.GetActiveMissionPartData()!.revive_list = [new ReviveInfo { price = 0 }];
        Revive.ShowRevive();
        Assert.Equal(" ", Hud.ReviveCount.text);
    }

    [Fact]
    public void TheCountdownRunsInRealTimeUnderThePauseAndTheCancelKeyShortensIt()
    {
        Offer([10]);
        float sparks = Hud.ReviveSparks.PlaybackTime;

        Host.RunSeconds(2f);
        // The countdown starts at 5 seconds, so 2 seconds leave about 3, and the slider shows the
        // rest as a fraction: 3 / 5 = 0.6.
        Assert.InRange(Revive.m_timer, 2.9f, 3.1f);
        Assert.InRange(Hud.ReviveCountdown.value, 0.58f, 0.62f);
        // The effect moves although the world is still.
        Assert.InRange(Hud.ReviveSparks.PlaybackTime - sparks, 1.9f, 2.1f);

        float before = Revive.m_timer;
        // Input is scripted by absolute frame number: the key goes down in the next frame and up
        // in the one after, which are the two frames run below.
        m_level.Level.Input.At(Time.FrameCount + 1).Press(KeyCode.Escape);
        m_level.Level.Input.At(Time.FrameCount + 2).Release(KeyCode.Escape);
        Host.RunFrames(2);
        // One second goes to the cancel itself, and the small rest is the real time of the two
        // frames.
        Assert.InRange(before - Revive.m_timer, 1f, 1.1f);
    }

    /// <summary>
    /// From 0.5 a full second would go below zero, so the timer stops at 0.1; from 3 it falls to 2;
    /// while halted it stays at 3.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false, 0.1f)]
    [InlineData(3f, false, 2f)]
    [InlineData(3f, true, 3f)]
    public void ACancelTakesOneSecondNeverBelowATenthAndNothingWhileHalted(float timer, bool halted, float after)
    {
        Offer([10]);
        Revive.m_timer = timer;
        Revive.m_paused = halted;
        Revive.OnReviveCancel();
        Assert.Equal(after, Revive.m_timer, 4);
    }

    [Fact]
    public void TheEndOfTheCountdownEndsTheGameOnceAsGameOver()
    {
        var e = Offer([10]);
        // With the menu initialised the end of the countdown finishes the game for real; without
        // it only an editor text appears, as the next test shows.
        GuiMainMenu.s_initialized = true;

        // Just past the 5 seconds of the countdown.
        Host.RunSeconds(5.2f);

        Assert.True(Revive.m_paused);
        // Accepts both moments, the ending still under way or already completed, because the exact
        // frame is not what is tested.
        Assert.True(globals.IsGameFinishing() || globals.s_game_finished_reason == GameFinishedReason.GFR_GAME_OVER);
        // Further frames let the ending complete and give a repeated request the chance to show up
        // in the log.
        Host.RunFrames(30);
        Assert.Equal(GameFinishedReason.GFR_GAME_OVER, globals.s_game_finished_reason);
        Assert.DoesNotContain(LogLines.Entries, l => l.Text.Contains(Ending, StringComparison.Ordinal));
        // Keeps the event reachable up to this point, so the garbage collector cannot take it
        // while the frames run.
        GC.KeepAlive(e);
    }

    [Fact]
    public void WithoutTheMenuTheEndShowsTheEditorTextAndHalts()
    {
        Offer([10]);
        GuiMainMenu.s_initialized = false;

        Host.RunSeconds(5.2f);

        Assert.True(Revive.m_paused);
        Assert.False(globals.IsGameFinishing());
        Assert.Equal(("[Editor] Game Over", "[Editor] Game Over"), (Hud.RevivePrice1.text, Hud.RevivePrice2.text));
        Assert.True(Revive.SceneObject.ActiveSelf);
    }

    [Fact]
    public void EnoughGemsPayTheReviveAndTheAircraftFliesOn()
    {
        // The first price applies as no revive is used yet: 5 gems minus 3 leaves 2, and the
        // revive index moves from 0 to 1.
        Offer([3, 6], gems: 5);
        // Created after the offer has opened, so the exact list compared below holds only what the
        // click posts.
        var collector = new AnalyticsCollector();
        try
        {
            Revive.OnReviveClick();

            Assert.Equal(2, PlayerInventory.GetGems());
            Assert.Equal(1, PlayerInventory.s_revive_ix);
            Assert.False(Revive.SceneObject.ActiveSelf);
            Assert.True(EventScreenFade.s_enabled);
            Assert.True(m_level.Player.IsAlive());
            Assert.False(player_controller.s_paused);
            Assert.False(ShopShown());
            Assert.Equal(["Buy_Revive / Mission_x / CT_GEMS / 3", "Get_Revive / Mission_x / RT_Revive / 1"], collector.Texts);
        }
        finally
        {
            // Disposed even when an assertion throws, so the collector does not outlive its test.
            collector.Dispose();
        }
    }

    [Fact]
    public void TooFewGemsOpenTheShopAndClosingItRestartsTheCountdownOnTheSecondButton()
    {
        Offer([10], gems: 5);
        // The in-app page kept across loads, hidden until asked for.
        new SceneObject("shop_iap", false).AddComponent<GuiShopIAP>().Init();
        // Brings the countdown to about 3, so the full 5 seconds after the shop closes can only
        // come from a restart.
        Host.RunSeconds(2f);

        Revive.OnReviveClick();
        Assert.True(ShopShown());
        Assert.True(Revive.m_paused);
        Assert.False(Hud.ReviveSparks.SceneObject.ActiveSelf);
        // Twice the length of the countdown: without the halt the game would have ended behind the
        // shop.
        Host.RunSeconds(10f);
        Assert.False(globals.IsGameFinishing());
        Assert.Equal(5, PlayerInventory.GetGems());

        // Without a loaded video the second button is hidden, so it is shown by hand and given a
        // probe before the shop closes and passes the focus to it.
        var selected = Hud.ReviveButton2.SceneObject.AddComponent<SelectProbe>();
        Hud.ReviveButton2.SceneObject.SetActive(true);
        GuiShopIAP.HideShopIAP();
        Assert.False(Revive.m_paused);
        Assert.Equal(5f, Revive.m_timer);
        Assert.Equal(1, selected.m_selected);
        Assert.True(Hud.ReviveSparks.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AFinishedVideoRevivesThreeFramesLaterAndASkippedOneLeavesOnlyThePaidButton()
    {
        using var collector = new AnalyticsCollector();
        Offer([10, 20]);

        // Nothing loaded: the click counts as a skipped video at once.
        Revive.OnReviveVideoAdClick();
        Assert.False(Revive.m_paused);
        Assert.Equal((true, false, false), (Hud.ReviveButton1.SceneObject.ActiveSelf, Hud.ReviveButton2.SceneObject.ActiveSelf, Hud.ReviveVideo.SceneObject.ActiveSelf));
        Assert.Equal(5f, Revive.m_timer);

        // No video plays here, so the halted state is set by hand and the closing callback is
        // called directly.
        Revive.m_paused = true;
        Revive.OnVideoAdClosedCallBack(VekAdsShowResult.Finished);
        // The offer is still open after two frames and gone after the third, which pins the delay.
        Host.RunFrames(2);
        Assert.True(Revive.SceneObject.ActiveSelf);
        Host.RunFrames(1);
        Assert.False(Revive.SceneObject.ActiveSelf);
        Assert.Equal(1, PlayerInventory.s_revive_ix);
        Assert.True(m_level.Player.IsAlive());
        Assert.Equal(0, PlayerInventory.GetGems());
        // Ignores case because the names mix "Revive" and "REVIVE"; other posts made since the
        // collector started are dropped.
        string[] posts = [.. collector.Texts.Where(t => t.Contains("Revive", StringComparison.OrdinalIgnoreCase))];
        Assert.Equal(["Ads / Video_Played / RT_VIDEO_REVIVE / 1", "Buy_Revive / Mission_x / CT_VIDEO_AD / 1", "Get_Revive / Mission_x / RT_REVIVE / 1"], posts);
    }

    // The held gems against the price: exactly the price pays, one gem less opens the in-app shop.
    [Theory]
    [InlineData(6, true)]
    [InlineData(5, false)]
    public void ThePaidReviveTakesExactlyThePriceInHandAndBelowItOpensTheShop(int gems, bool revived)
    {
        Offer([6], gems: gems);
        new SceneObject("shop_iap", false).AddComponent<GuiShopIAP>().Init();

        Revive.OnReviveClick();

        Assert.Equal(revived, m_level.Player.IsAlive());
        Assert.Equal(!revived, ShopShown());
        // Exactly 6 gems against a price of 6 leave 0, while 5 gems stay untouched because the
        // shop opens instead.
        Assert.Equal(revived ? 0 : gems, PlayerInventory.GetGems());
        Assert.Equal(!revived, Revive.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheCountdownWaitsWhileALoadedReviveVideoPlaysAndTheWatchedVideoRevives()
    {
        Offer([10, 20]);
        GuiMainMenu.s_initialized = true;
        Social.VictoryVideo.Load(Host, show_seconds: 8);
        // The next revive may be taken for a video.
        Missions.GetActiveMissionPartData()!.revive_list![0].video_ad = 2;
        // The video option was set after the offer opened, so the layout has to be built again
        // before its buttons can be checked.
        Revive.ShowRevive();
        Assert.Equal((false, true, true), (Hud.ReviveButton1.SceneObject.ActiveSelf, Hud.ReviveButton2.SceneObject.ActiveSelf, Hud.ReviveVideo.SceneObject.ActiveSelf));
        // Takes the countdown to about 4, so the 5 read during the video shows that it was
        // refilled.
        Host.RunSeconds(1f);

        Revive.OnReviveVideoAdClick();

        Assert.True(VekAds.IsPlayingAd());
        Assert.Equal((false, false, false), (Hud.ReviveButton1.SceneObject.ActiveSelf, Hud.ReviveButton2.SceneObject.ActiveSelf, Hud.ReviveVideo.SceneObject.ActiveSelf));
        // Longer than the countdown had left: the offer waits at a full countdown for the video.
        Host.RunSeconds(6f);
        Assert.False(globals.IsGameFinishing());
        Assert.True(Revive.SceneObject.ActiveSelf);
        Assert.Equal(5f, Revive.m_timer);
        // The video lasts 8 seconds and 6 have passed, so the offer closes by itself after roughly
        // 2 more.
        Host.RunUntil(() => !Revive.SceneObject.ActiveSelf, 300);
        Assert.True(m_level.Player.IsAlive());
        Assert.False(globals.IsGameFinishing());
        Assert.Equal(1, PlayerInventory.s_revive_ix);
    }

    /// <summary>Records the gamepad focus landing on its object.</summary>
    private sealed class SelectProbe : Behaviour
    {
        public int m_selected;

        /// <summary>
        /// Not an override, so it is reached by its name; renaming it would leave the count at
        /// zero.
        /// </summary>
        public void OnSelectVek() => m_selected++;
    }

    /// <summary>
    /// A page that was never created counts as not shown, so tests without a shop can ask as well.
    /// </summary>
    private static bool ShopShown() => GuiShopIAP.s_instance && GuiShopIAP.s_instance!.SceneObject.ActiveSelf;
}
