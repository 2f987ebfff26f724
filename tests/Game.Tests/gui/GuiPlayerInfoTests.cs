/*
 * Checks the label that shows one player value, chosen by its info type, with an optional slider
 * and percentage. Info builds such a label with its widgets; a test sets the static inventory,
 * statistics or language first, then calls UpdateGui or runs frames with auto_update on, and reads
 * the widgets. The coin and gem counters also share the static s_prev_coins and s_prev_ingots, the
 * amounts they count up from, so a test sets these before the first refresh when the start
 * matters. Several tests also require that a refresh with an unchanged value allocates nothing.
 */
namespace Game.Tests;

/// <summary>The player info label over its kinds, and the coin and gem counters counting in real time.</summary>
public class GuiPlayerInfoTests : GameTest
{
    /// <summary>
    /// The main label sits on the component's own object, the slider and the percentage on children
    /// of it. With active false the object stays off, so the test can set balances first and
    /// trigger the enabling itself. No texture is attached; the tests that need one build their own
    /// object.
    /// </summary>
    private static (GuiPlayerInfo Info, UILabel Label, UISlider Slider, UILabel Progress) Info(GuiPlayerInfoType type, bool active = true, bool auto_update = false)
    {
        var so = new SceneObject("info_" + type, active);
        var label = so.AddComponent<UILabel>();
        var slider_go = new SceneObject("slider");
        slider_go.Transform.SetParent(so.Transform, false);
        var slider = slider_go.AddComponent<UISlider>();
        var fg = new SceneObject("fg");
        fg.Transform.SetParent(slider_go.Transform, false);
        // Needed because a slider value of 0 is shown by making this widget transparent, which
        // EachKindShowsItsValue reads back.
        slider.foregroundWidget = fg.AddComponent<UISprite>();
        var progress = new SceneObject("percent");
        progress.Transform.SetParent(so.Transform, false);
        var progress_label = progress.AddComponent<UILabel>();
        var info = so.AddComponent<GuiPlayerInfo>(i =>
        {
            i.info_type = type;
            i.info_label = label;
            i.info_progress_slider = slider;
            i.info_progress_label = progress_label;
            i.auto_update = auto_update;
        });
        return (info, label, slider, progress_label);
    }

    /// <summary>
    /// The inventory only takes differences, so the wanted balance is reached by adding what is
    /// missing: from 1200 to 121 that is -1079.
    /// </summary>
    private static void SetGems(int gems) => PlayerInventory.AddGems(gems - PlayerInventory.GetGems());

    /// <summary>
    /// Works like SetGems, by adding the difference to the present balance.
    /// </summary>
    private static void SetCoins(int coins) => PlayerInventory.AddCoins(coins - PlayerInventory.GetCoins());

    [Theory]
    [InlineData(GuiPlayerInfoType.GPI_GEMS)]
    [InlineData(GuiPlayerInfoType.GPI_ENERGY_FUEL)]
    [InlineData(GuiPlayerInfoType.GPI_SCORE_MP)]
    [InlineData(GuiPlayerInfoType.GPI_CURRENT_AND_NEXT_RANK_POINTS)]
    [InlineData(GuiPlayerInfoType.GPI_COINS)]
    [InlineData(GuiPlayerInfoType.GPI_MONEY_COUNTER)]
    [InlineData(GuiPlayerInfoType.GPI_INGOTS_COUNTER_ON_ENABLE)]
    public void ALabelRefreshedEveryFrameMakesNoTextWhileItsValueStays(GuiPlayerInfoType type)
    {
        // Balances beyond the runtime's cache of small numbers' texts, which would hide a text made anew.
        SetGems(1200);
        // The counters' previous amounts are then set to these same balances, so the counter kinds
        // have nothing to count and their text stays still.
        SetCoins(1250);
        (GuiPlayerInfo.s_prev_coins, GuiPlayerInfo.s_prev_ingots) = (1250, 1200);
        PlayerInventory.s_energy_wait_seconds = 65f;
        var (_, label, _, progress) = Info(type, auto_update: true);
        // Lets the first refreshes build their texts before anything is measured.
        Host.RunFrames(5);
        string shown = label.text;

        // A text made per frame shows in every window; the runtime's own first-use work (tiering on a
        // loaded machine) can touch one, so the quietest of three counts.
        long allocated = long.MaxValue;
        // Stops at the first window without an allocation; the test fails only if all three
        // windows allocate.
        for (int window = 0; window < 3 && allocated != 0; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Host.RunFrames(100);
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, allocated);
        Assert.Same(shown, label.text);
        Assert.NotEqual("", progress.text);
        // A new value still reaches the label.
        SetGems(121);
        PlayerInventory.s_energy_wait_seconds = 5f;
        Host.RunFrames(1);
        // Only these two kinds are required to change here; for the others the test checks nothing
        // beyond the steady text.
        if (type is GuiPlayerInfoType.GPI_GEMS or GuiPlayerInfoType.GPI_ENERGY_FUEL)
            Assert.NotEqual(shown, label.text);
    }

    /// <summary>
    /// A wait of 545 seconds is 9:05 and 65.4 loses its fraction to give 1:05, while no wait leaves
    /// a single space. For XP 7.25 the whole part is the rank and the rest the progress, 25%. Gems
    /// are measured against 10000, so 5000 gives 0.5. At 20 there is no further rank: the next rank
    /// is empty and its points repeat the current 2240.
    /// </summary>
    [Theory]
    [InlineData(GuiPlayerInfoType.GPI_ENERGY_FUEL, 1f, 0, 545f, "9:05", 0.95f, "19/20")]
    [InlineData(GuiPlayerInfoType.GPI_ENERGY_FUEL, 1f, 0, 65.4f, "1:05", 0.95f, "19/20")]
    [InlineData(GuiPlayerInfoType.GPI_ENERGY_FUEL, 1f, 0, 0f, " ", 0.95f, "19/20")]
    [InlineData(GuiPlayerInfoType.GPI_XP, 7.25f, 0, 0f, "7", 0.25f, "25%")]
    [InlineData(GuiPlayerInfoType.GPI_RANK, 7.25f, 0, 0f, "7", 0.25f, "25%")]
    [InlineData(GuiPlayerInfoType.GPI_CURRENT_RANK_POINTS, 20f, 0, 0f, "2240", 1f, "100%")]
    [InlineData(GuiPlayerInfoType.GPI_NEXT_RANK_POINTS, 20f, 0, 0f, "2240", 0f, "0%")]
    [InlineData(GuiPlayerInfoType.GPI_CURRENT_AND_NEXT_RANK_POINTS, 20f, 0, 0f, "2240 / 2240", 1f, "100%")]
    [InlineData(GuiPlayerInfoType.GPI_NEXT_RANK, 20f, 0, 0f, "", 0f, "0%")]
    [InlineData(GuiPlayerInfoType.GPI_NEXT_RANK, 7.25f, 0, 0f, "8", 0f, "0%")]
    [InlineData(GuiPlayerInfoType.GPI_GEMS, 1f, 5000, 0f, "5000", 0.5f, "50%")]
    [InlineData(GuiPlayerInfoType.GPI_GEMS, 1f, 10000, 0f, "10000", 1f, "100%")]
    [InlineData(GuiPlayerInfoType.GPI_SCORE_MP, 1f, 0, 0f, "1.0", 0f, "0%")]
    [InlineData(GuiPlayerInfoType.GPI_PLANE_NAME, 1f, 0, 0f, "0", 0f, "0%")]
    [InlineData(GuiPlayerInfoType.GPI_SCORE_ARCADE, 1f, 0, 0f, "0", 0f, "0%")]
    public void EachKindShowsItsValue(GuiPlayerInfoType type, float xp, int gems, float wait, string text, float slider, string progress)
    {
        PlayerInventory.s_xp = xp;
        SetGems(gems);
        // Takes one unit from the full 20, which gives the 19/20 and 0.95 of the energy cases.
        PlayerInventory.AddEnergy(-1);
        PlayerInventory.s_energy_wait_seconds = wait;
        var info = Info(type);
        info.Info.UpdateGui();
        Assert.Equal(text, info.Label.text);
        Assert.Equal(slider, info.Slider.value, 4);
        Assert.Equal(progress, info.Progress.text);
        // A value of exactly 0 hides the bar's foreground.
        Assert.Equal(slider == 0f ? 0f : 1f, info.Slider.foregroundWidget!.alpha);
    }

    [Fact]
    public void ThePlaneNameFollowsALanguageChange()
    {
        // The level supplies the plane whose name is shown; the HUD plays no part and is left out.
        new PlayerFixture { WithHud = false }.Boot(Host);
        Engine.UI.Localization.Set("English", "PPT_CORSAIR", "Corsair");
        Engine.UI.Localization.Set("German", "PPT_CORSAIR", "Korsar");
        var info = Info(GuiPlayerInfoType.GPI_PLANE_NAME);
        info.Info.UpdateGui();
        Assert.Equal("Corsair", info.Label.text);

        // The plane stays the same and only the language changes, so a text remembered by plane
        // alone would still read Corsair.
        Localization.language = "German";
        info.Info.UpdateGui();

        Assert.Equal("Korsar", info.Label.text);
        // Refreshed every frame it still makes nothing new.
        info.Info.auto_update = true;
        // The frames before the measurement take up any work of switching to automatic refresh.
        Host.RunFrames(2);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Host.RunFrames(50);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void LifetimeKillsAndTheirPercentages()
    {
        var stats = Stats.GetGlobalStats();
        // Four spawned and one killed give the 0.25 and 25% expected for the air enemies.
        for (int i = 0; i < 4; i++)
            stats.StatsEnemySpawnedInternal(eEnemyType.AIR_ENEMY);
        stats.StatsEnemyKilledInternal(eEnemyType.AIR_ENEMY);
        // Houses are killed without any having been counted as spawned, so the share has no base:
        // the slider must show 0 while the label still gives the 3 kills.
        for (int i = 0; i < 3; i++)
            stats.StatsEnemyKilledInternal(eEnemyType.HOUSE);
        var air = Info(GuiPlayerInfoType.GPI_AIR_ENEMY);
        var house = Info(GuiPlayerInfoType.GPI_HOUSE);
        air.Info.UpdateGui();
        house.Info.UpdateGui();
        Assert.Equal(("1", 0.25f, "25%"), (air.Label.text, air.Slider.value, air.Progress.text));
        Assert.Equal(("3", 0f), (house.Label.text, house.Slider.value));
    }

    [Fact]
    public void ThePhotoIsTheDefaultOneWithoutAPlayerAndValueKindsClearTheirTexture()
    {
        // Registered under the default icon's name, so the photo kind finds this very texture when
        // no player is there.
        var avatar = Assets.Register(PhotoLoader.default_player_icon, new Texture2D("avatar", 8, 8));
        var photo = new SceneObject("photo").AddComponent<GuiPlayerInfo>(i =>
        {
            i.info_type = GuiPlayerInfoType.GPI_PLAYER_PHOTO;
            i.info_texture = i.SceneObject.AddComponent<UITexture>();
        });
        photo.UpdateGui();
        Assert.Same(avatar, photo.info_texture!.mainTexture);

        // No info type is set, so this uses the enum's default value. The texture starts out
        // filled, to show that a refresh of a value kind removes it.
        var coins = new SceneObject("coins").AddComponent<GuiPlayerInfo>(i => i.info_texture = i.SceneObject.AddComponent<UITexture>(t => t.mainTexture = avatar));
        coins.UpdateGui();
        Assert.Null(coins.info_texture!.mainTexture);
    }

    [Fact]
    public void ACounterCountsUpInRealTimeWithItsSoundAndStopsAtTheBalance()
    {
        // With the world stopped, a counter that ran on scaled time would stay at 100.
        Time.TimeScale = 0f;
        SetCoins(300);
        GuiPlayerInfo.s_prev_coins = 100;
        var sound = new SceneObject("counting").AddComponent<AudioSource>(a => a.Clip = new AudioClip("tick", 1f));
        var info = Info(GuiPlayerInfoType.GPI_MONEY_COUNTER);
        info.Info.counting_sound = sound;
        info.Info.UpdateGui();
        Assert.Equal("100", info.Label.text);
        // The previous amount moves to the balance as soon as counting begins, while the label
        // still shows 100. The next counter therefore starts from 300.
        Assert.Equal(300, GuiPlayerInfo.s_prev_coins);
        Assert.True(sound.IsPlaying);
        int frames = 0, last = 100;
        // The frame limit ends the loop if the counter never reaches the balance; the range check
        // after it then fails.
        while (info.Label.text != "300" && frames < 200)
        {
            Host.RunFrames(1);
            frames++;
            int shown = int.Parse(info.Label.text, System.Globalization.CultureInfo.InvariantCulture);
            // The label may neither stand still nor jump: each frame adds 1 or 2.
            Assert.InRange(shown - last, 1, 2);
            last = shown;
        }
        // The difference of 200 takes about 100 frames, so the counter moves by close to 2 a
        // frame.
        Assert.InRange(frames, 95, 105);
        // The sound is checked one frame after the balance is reached, not in the same frame.
        Host.RunFrames(1);
        Assert.False(sound.IsPlaying);
        // The balance again: the label shows it without counting.
        info.Info.UpdateGui();
        Assert.Equal("300", info.Label.text);
    }

    [Fact]
    public void TheFirstCounterOfARunCountsFromZeroAndAnOnEnableCounterStartsAtTheBalance()
    {
        SetGems(40);
        var first = Info(GuiPlayerInfoType.GPI_INGOTS_COUNTER);
        // No previous amount was set, so the count begins at 0 although the balance is already 40.
        first.Info.UpdateGui();
        Assert.Equal("0", first.Label.text);
        Host.RunFrames(150);
        Assert.Equal("40", first.Label.text);

        SetGems(90);
        // Created inactive, so that the enabling happens after the balance of 90 is in place. It
        // then takes 90 as its start instead of counting on from the 40 left by the first counter.
        var on_enable = Info(GuiPlayerInfoType.GPI_INGOTS_COUNTER_ON_ENABLE, active: false);
        on_enable.Info.SceneObject.SetActive(true);
        on_enable.Info.UpdateGui();
        Assert.Equal("90", on_enable.Label.text);
        Assert.Equal(90, GuiPlayerInfo.s_prev_ingots);
    }

    [Fact]
    public void ACounterThatSeesABalanceOfZeroShowsItAtOnce()
    {
        // The balance is left at 0, below the previous 100. The counter must not run downwards: it
        // shows 0 in the first refresh and takes 0 as the new previous amount.
        GuiPlayerInfo.s_prev_coins = 100;
        var info = Info(GuiPlayerInfoType.GPI_MONEY_COUNTER);
        info.Info.UpdateGui();
        Assert.Equal("0", info.Label.text);
        Assert.Equal(0, GuiPlayerInfo.s_prev_coins);
        Host.RunFrames(5);
        Assert.Equal("0", info.Label.text);
    }

    [Fact]
    public void ALabelWithoutAutoUpdateRefreshesOnceAfterItIsEnabled()
    {
        SetCoins(70);
        var info = Info(GuiPlayerInfoType.GPI_COINS, active: false);
        Host.RunFrames(1);
        info.Info.SceneObject.SetActive(true);
        // Enabling alone writes nothing; the text arrives with the next frame.
        Assert.Equal("", info.Label.text);
        Host.RunFrames(1);
        Assert.Equal("70", info.Label.text);
        SetCoins(80);
        // The new balance of 80 must not appear, because the single refresh after enabling has
        // been used up.
        Host.RunFrames(3);
        Assert.Equal("70", info.Label.text);

        var live = Info(GuiPlayerInfoType.GPI_COINS, auto_update: true);
        Host.RunFrames(1);
        SetCoins(90);
        Host.RunFrames(1);
        Assert.Equal("90", live.Label.text);
    }

    [Fact]
    public void AnEmojiLabelRefreshedEveryFrameKeepsItsPicturesAndColourWhileItsTextStays()
    {
        var so = new SceneObject("emoji_info");
        // A colour other than white, so that a refresh which resets the label's colour is noticed.
        var label = so.AddComponent<UILabel>(l => l.color = new Color(0.5f, 0.5f, 1f, 1f));
        var emoji = so.AddComponent<EmojiLabel>();
        var template = new SceneObject("picture", false).AddComponent<UITexture>();
        new SceneObject("EmojiResources").AddComponent<EmojiTextures>(e =>
        {
            // The list names a picture by the hexadecimal code point of its character, which is
            // the emoji put into the event name below.
            e.TexturePref = template;
            e.list = ["1f600"];
        });
        Missions.s_last_played_event_name = "ab \U0001F600";
        so.AddComponent<GuiPlayerInfo>(i =>
        {
            i.info_type = GuiPlayerInfoType.GPI_LEVEL_NAME;
            i.info_emoji_label = emoji;
            i.auto_update = true;
        });
        Host.RunFrames(3);
        // Kept to tell the same picture object from a replacement that merely looks like it.
        var picture = label.Transform.GetChild(0);

        Host.RunFrames(5);
        Assert.Equal(new Color(0.5f, 0.5f, 1f, 1f), label.color);
        // A refresh that added pictures without removing the old ones would raise this count with
        // each frame.
        Assert.Equal(1, label.Transform.ChildCount);
        Assert.Same(picture, label.Transform.GetChild(0));

        // A new name is still shown.
        Missions.s_last_played_event_name = "cd";
        Host.RunFrames(2);
        Assert.Equal("cd", emoji.original_text);
        // The new name has no emoji, so the picture made for the old one must be gone.
        Assert.Equal(0, label.Transform.ChildCount);
    }
}
