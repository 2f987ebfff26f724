/*
 * Runs the in-level HUD inside a hosted engine and checks what its widgets show. Boot starts a
 * level and hands back the level and HUD fixtures; a test then changes static game state such as
 * the score, the played event or the time scale, and either calls GuiHud.UpdateGui itself or lets
 * Host.RunFrames do the refresh. After Boot the world is held at time scale 0, so tests that need
 * play call PlayerFixture.Resume first. State that is read at mission start (event, tutorial flag,
 * resolution) has to be set before Boot, or be followed by StartInit.
 */
using System.Globalization;

namespace Game.Tests;

/// <summary>The HUD of the persistent scene in a level with its camera and the player, frames run.</summary>
public class GuiHudTests : GameTest
{
    /// <summary>
    /// The text expected between progress and goal. The closing [-] is not part of it, because
    /// below the goal the label ends with it and from the goal on the label holds the bare number.
    /// </summary>
    private const string Separator = "[D0D0D000]'[D0D0D0FF]/[D0D0D000]'[D0D0D0FF]";

    /// <summary>An event whose progress the test sets; its rewards end at 1000.</summary>
    private sealed class ProgressEvent : AchievementEx
    {
        /// <summary>
        /// Read anew on each query, so a test can move the event on while the HUD is already
        /// running.
        /// </summary>
        public int progress;

        public override int GetCurrentAchievementProgress() => progress;
    }

    /// <summary>A destructible whose health share the test sets.</summary>
    private sealed class Target : destroyable
    {
        /// <summary>
        /// Starts at full health; a test sets it directly instead of dealing damage to the object.
        /// </summary>
        public float share = 1f;

        public override float GetHealthPercentage() => share;
    }

    /// <summary>
    /// Makes an event and installs it as the one being played. Its goal is the condition of the
    /// last reward, 1000. last_claimed marks only that last reward, so the one at 500 stays
    /// unclaimed, and main raises the flag that lets a claimed last reward end the event's display.
    /// Called after Boot, it needs a StartInit before the HUD takes the new event up.
    /// </summary>
    private ProgressEvent PlayEvent(int progress, bool main = false, bool last_claimed = false)
    {
        var e = new SceneObject("event").AddComponent<ProgressEvent>(a =>
        {
            a.progress = progress;
            a.enemy_type = eEnemyType.TANK;
            a.rewards.rewards_list =
            [
                new Reward { reward_type = RewardType.RT_COINS, reward = 10, condition = 500 },
                new Reward { reward_type = RewardType.RT_COINS, reward = 10, condition = 1000, m_claimed = last_claimed },
            ];
            if (main)
                a.SetEventFlag(EventFlag.EF_MAIN);
        });
        // Tests that call this before Boot need the event to outlive the loading of the level
        // scene.
        EngineObject.DontDestroyOnLoad(e);
        Achievements.s_event_playing = e;
        return e;
    }

    /// <summary>
    /// The HUD is taken as non-null because the fixture builds one unless its WithHud switch is
    /// turned off, which no test of this class does.
    /// </summary>
    private (PlayerFixture Level, HudFixture Hud) Boot()
    {
        var level = new PlayerFixture().Boot(Host);
        return (level, level.Hud!);
    }

    [Fact]
    public void OneHudPerRunIsKeptAcrossLoadsWithFiftyHiddenBars()
    {
        var (_, hud) = Boot();
        Assert.Same(hud.Hud, GuiHud.s_instance);
        Assert.True(hud.Root.ActiveSelf);
        Assert.Equal(GuiHud.EnemyHealthHudCount, hud.Hud.EnemyHealthBars.Count);
        // A bar at rest has both its root and its label switched off, yet its slider must already
        // be wired, since claiming a bar later only fills it in.
        Assert.All(hud.Hud.EnemyHealthBars, b =>
        {
            Assert.False(b.m_enemy_health_root!.SceneObject.ActiveSelf);
            Assert.False(b.m_enemy_health_label!.SceneObject.ActiveSelf);
            Assert.NotNull(b.m_enemy_health_slider);
        });

        // A second HUD component must give way to the first: it is destroyed within a frame and
        // s_instance still points at the original, also after the level is loaded again.
        var copy = new SceneObject("hud_copy").AddComponent<GuiHud>();
        Host.RunFrames(1);
        Assert.True(copy.SceneObject.IsDestroyed);
        Scenes.Load(PlayerFixture.LevelScene);
        Host.RunFrames(3);
        Assert.Same(hud.Hud, GuiHud.s_instance);
        Assert.False(hud.Root.IsDestroyed);
    }

    // The bars are clones made once per run: the level's load makes them while the HUD is still put
    // away, so the level's first frame of play, which brings the HUD up, does not.
    [Fact]
    public void TheLevelsLoadMakesTheFiftyBarsWhileTheHudIsStillPutAway()
    {
        const string level = "Test_Hud_Level";
        var catalogue = Host.RequireModule<SceneCatalogue>();
        HudFixture hud = null!;
        // The scenes are registered by hand instead of through Boot, so the test can look at the
        // HUD between the persistent scene and the first level. The hud variable is filled only
        // when this callback runs, so nothing may read it before catalogue.Boot.
        catalogue.Register(globals.GlobalPlayerDataScene, _ =>
        {
            hud = new HudFixture().Build();
            new SceneObject("GlobalPlayerData").AddComponent<GlobalPlayerData>(g => g.hud_instance = hud.Root);
        });
        // The level holds nothing but a globals component, so the bars that appear after its load
        // can't come from a player or an enemy.
        catalogue.Register(level, _ => new SceneObject("globals").AddComponent<globals>());
        catalogue.Boot(globals.GlobalPlayerDataScene);
        Host.RunFrames(1);
        Assert.Empty(hud.Hud.EnemyHealthBars);

        Scenes.Load(level);
        Host.RunFrames(1);

        Assert.False(hud.Root.ActiveSelf);
        Assert.Equal(GuiHud.EnemyHealthHudCount, hud.Hud.EnemyHealthBars.Count);
        // Kept to compare by identity: equal counts alone would not tell a kept set of bars from
        // one that was destroyed and built again.
        var first = hud.Hud.EnemyHealthBars[0].m_enemy_health_root;
        Scenes.Load(level);
        Host.RunFrames(1);
        // One set for the run: a second level keeps the bars it has.
        Assert.Same(first, hud.Hud.EnemyHealthBars[0].m_enemy_health_root);
        // Showing the HUD must neither add a second set of bars nor switch on the ones it has.
        hud.Root.SetActive(true);
        Assert.Equal(GuiHud.EnemyHealthHudCount, hud.Hud.EnemyHealthBars.Count);
        Assert.All(hud.Hud.EnemyHealthBars, b => Assert.False(b.m_enemy_health_root!.SceneObject.ActiveSelf));
    }

    /// <summary>
    /// The bar is progress over the goal, held at 1: 250 of 1000 gives 0.25 and 1200 gives 1. From
    /// the goal on, the label drops the separator and the goal. Progress 0 makes the slider fully
    /// transparent, while other values show it at alpha 0.5.
    /// </summary>
    [Theory]
    [InlineData(250, "250" + Separator + "1000[-]", 0.25f, 0.5f)]
    [InlineData(0, "0" + Separator + "1000[-]", 0f, 0f)]
    [InlineData(1000, "1000", 1f, 0.5f)]
    [InlineData(1200, "1200", 1f, 0.5f)]
    public void TheScoreLabelShowsEventProgressAgainstItsLastRewardCondition(int progress, string text, float bar, float alpha)
    {
        PlayEvent(progress);
        var (_, hud) = Boot();
        GuiHud.UpdateGui();
        Assert.Equal(text, hud.Score.text);
        Assert.Equal(bar, hud.ScoreBar.value, 4);
        Assert.Equal(alpha, GuiHud.GetSliderAlpha(hud.ScoreBar), 4);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AMissionThatScoresTheSameStepsAgainRefreshesItsLabelsWithoutBuildingText(bool event_progress)
    {
        var played = event_progress ? PlayEvent(0) : null;
        var (_, hud) = Boot();
        int[] steps = [0, 50, 100, 150, 300];
        // One pass over the steps with a refresh after each. Both passes visit the same scores in
        // the same order, so the second finds each score text already made by the first.
        void Score()
        {
            for (int i = 0; i < steps.Length; i++)
            {
                globals.s_player_score = steps[i];
                if (played is not null)
                    played.progress = steps[i];
                // A pick-up's coins and a life count on the same labels.
                PlayerInventory.AddCoinsInGame(i == 0 ? -1_000_000 : 1000);
                GuiHud.UpdateGui();
            }
        }
        Score();
        string first = hud.Score.text;
        // The count starts only after the first pass, which is allowed to build texts. It covers
        // this thread alone, so work on other threads does not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Score();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Same instance, not merely equal text: a string built again with the same characters
        // would fail here.
        Assert.Same(first, hud.Score.text);
        Assert.Equal(event_progress ? "300" + Separator + "1000[-]" : "300", first);
    }

    [Fact]
    public void WithoutEventOrAfterTheMainEventsLastRewardTheMissionScoreShows()
    {
        // The icon is looked up by enemy type: the event's goal is TANK, and SCORE is the entry
        // shown when the mission score takes the event's place.
        var resources = new SceneObject("GlobalResources").AddComponent<GlobalResources>(r => r.event_icons =
        [
            new EventIcon { icon = new Texture2D("tank", 8, 8), enemy_type = eEnemyType.TANK },
            new EventIcon { icon = new Texture2D("score", 8, 8), enemy_type = eEnemyType.SCORE },
        ]);
        // Created before Boot, so it has to survive the load of the level.
        EngineObject.DontDestroyOnLoad(resources);
        var (_, hud) = Boot();
        globals.s_player_score = 1234;
        GuiHud.UpdateGui();
        Assert.Equal("1234", hud.Score.text);
        Assert.Equal(0f, GuiHud.GetSliderAlpha(hud.ScoreBar));
        Assert.False(hud.EventIcon.SceneObject.ActiveSelf);

        // The event still reports 250, but as a main event with its last reward claimed it no
        // longer counts: the label goes back to the score and the icon to the SCORE entry.
        PlayEvent(250, main: true, last_claimed: true);
        // The event was swapped after the mission had started, so the start-up step runs again
        // before the refresh.
        hud.Hud.StartInit();
        GuiHud.UpdateGui();
        Assert.Equal("1234", hud.Score.text);
        Assert.True(hud.EventIcon.SceneObject.ActiveSelf);
        Assert.Equal("score", hud.EventIcon.mainTexture!.Name);

        // A main event still paying shows its goal's icon and its progress.
        PlayEvent(250, main: true);
        hud.Hud.StartInit();
        GuiHud.UpdateGui();
        Assert.Equal("tank", hud.EventIcon.mainTexture!.Name);
        Assert.StartsWith("250" + Separator, hud.Score.text);
    }

    [Fact]
    public void MultiplierHealthAndInvulnerabilityShowOnTheirWidgets()
    {
        var culture = CultureInfo.CurrentCulture;
        // German number format writes 1,0 with a comma; the multiplier must read x1.0 with a point
        // under it as well.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            var (level, hud) = Boot();
            var player = level.Player!;
            // Health 40 has to come out as 0.4 on the slider, with both the slider and the health
            // root fully opaque.
            player.health = 40f;
            GuiHud.UpdateGui();
            Assert.Equal("x1.0", hud.Multiplier.text);
            Assert.True(hud.Multiplier.Transform.Parent!.SceneObject.ActiveSelf);
            Assert.Equal(0.4f, hud.Health.value, 4);
            Assert.Equal((1f, 1f), (GuiHud.GetSliderAlpha(hud.Health), hud.HealthRoot.alpha));
            Assert.Equal("1", hud.Lives.text);

            // Empty health and an active shield are set together before one refresh, after which
            // the slider and the whole health root are transparent.
            player.health = 0f;
            player.SetTemporalShieldActive(true);
            GuiHud.UpdateGui();
            Assert.Equal((0f, 0f), (GuiHud.GetSliderAlpha(hud.Health), hud.HealthRoot.alpha));
        }
        finally
        {
            // The culture belongs to the thread, so without this a failed assertion would leave
            // German formatting to later tests run on it.
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void InvalidationsOfAFrameGiveOneRefreshAndAnInactiveHudKeepsItsFlag()
    {
        var (_, hud) = Boot();
        PlayerFixture.Resume();
        // Lets refreshes requested by the start of the mission run out, so the count taken next is
        // a steady base.
        Host.RunFrames(2);
        int before = hud.Slot0.m_refresh_cnt;
        GuiHud.Invalidate();
        GuiHud.Invalidate();
        GuiHud.Invalidate();
        // The first of these frames serves all three requests at once; the further frames prove
        // that no second refresh follows.
        Host.RunFrames(3);
        Assert.Equal(before + 1, hud.Slot0.m_refresh_cnt);
        Assert.False(GuiHud.s_need_update);

        // A hidden HUD must not lose a request: the flag stays raised and the slot is not
        // refreshed while the root is inactive.
        hud.Root.SetActive(false);
        GuiHud.Invalidate();
        Host.RunFrames(2);
        Assert.True(GuiHud.s_need_update);
        Assert.Equal(before + 1, hud.Slot0.m_refresh_cnt);
    }

    [Fact]
    public void SlotsOfTheNumberGetTheWeapon()
    {
        var (_, hud) = Boot();
        var weapon = new SceneObject("weapon").AddComponent<PlayerSpecialWeapon>();
        // The number is zero-based: 1 reaches the second slot and leaves the first one empty.
        // Passing null for the same number takes the weapon out again.
        hud.Hud.SetGuiWeapon(1, weapon);
        Assert.Equal((null, weapon), (hud.Slot0.m_special_weapon, hud.Slot1.m_special_weapon));
        hud.Hud.SetGuiWeapon(1, null);
        Assert.Null(hud.Slot1.m_special_weapon);
    }

    [Fact]
    public void EnemyBarsArePooledAndFreed()
    {
        var (_, hud) = Boot();
        // One target more than there are bars, so the last one finds the pool used up.
        var targets = new Target[GuiHud.EnemyHealthHudCount + 1];
        for (int i = 0; i < targets.Length; i++)
            targets[i] = new SceneObject("t" + i).AddComponent<Target>();
        GuiHud.AddEnemyHealthHud(targets[0]);
        // An enemy that already has a bar keeps it; adding it again claims no second one.
        GuiHud.AddEnemyHealthHud(targets[0]);
        Assert.Equal(1, hud.ClaimedBars());
        // Removing an enemy that has no bar and adding null both leave the claimed count at 1.
        GuiHud.RemoveEnemyHealthHud(targets[1]);
        GuiHud.AddEnemyHealthHud(null);
        Assert.Equal(1, hud.ClaimedBars());

        // The first target still holds its bar, so the loop claims the remaining ones and the last
        // target is turned away without an exception.
        foreach (var t in targets)
            GuiHud.AddEnemyHealthHud(t);
        Assert.Equal(GuiHud.EnemyHealthHudCount, hud.ClaimedBars());
        Assert.DoesNotContain(hud.Hud.EnemyHealthBars, b => b.m_enemy_destroyable == targets[^1]);
        // A freed bar can be claimed again at once, without a frame in between, by the target that
        // was refused before.
        GuiHud.RemoveEnemyHealthHud(targets[3]);
        GuiHud.AddEnemyHealthHud(targets[^1]);
        Assert.Contains(hud.Hud.EnemyHealthBars, b => b.m_enemy_destroyable == targets[^1]);

        GuiHud.ClearEnemyHealthHud();
        Assert.Equal(0, hud.ClaimedBars());
        // Clearing frees the claims at once; the roots are looked at after a frame has passed.
        Host.RunFrames(1);
        Assert.All(hud.Hud.EnemyHealthBars, b => Assert.False(b.m_enemy_health_root!.SceneObject.ActiveSelf));
    }

    /// <summary>
    /// The raise is a share of the viewport height: 0.05 without an offset and 0.1 for an offset of
    /// 10 at the distance used here. A health share of 0 still shows 0.02, so the bar of a live
    /// target never looks quite empty.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.6f, 0.05f, 0.6f)]
    [InlineData(10f, 0.6f, 0.1f, 0.6f)]
    [InlineData(0f, 0f, 0.05f, 0.02f)]
    public void EachFrameABarSitsAboveItsEnemyThroughBothCameras(float offset, float share, float raise, float shown)
    {
        var (_, hud) = Boot();
        var target = new SceneObject("target").AddComponent<Target>(t =>
        {
            t.health_hud_offset = offset;
            t.share = share;
        });
        var level_camera = camera_movement.s_camera!;
        // Straight ahead of the level camera, so the point is in view and its viewport position is
        // meaningful.
        target.Transform.Position = level_camera.Transform.Position + level_camera.Transform.Forward * 200f;
        GuiHud.AddEnemyHealthHud(target);
        Host.RunFrames(2);
        var bar = hud.Hud.EnemyHealthBars[0];
        Assert.True(bar.m_enemy_health_root!.SceneObject.ActiveSelf);
        Assert.Equal(shown, bar.m_enemy_health_slider!.value, 4);
        // The enemy is seen by the level camera and the bar by the UI camera, so their world
        // positions can't be compared. Both are turned into viewport coordinates first; x must
        // agree and y differs by the raise.
        var wanted = level_camera.WorldToViewportPoint(target.Transform.Position);
        var got = hud.UICamera.WorldToViewportPoint(bar.m_enemy_health_root.Position);
        Assert.Equal(wanted.x, got.x, 3);
        Assert.Equal(wanted.y + raise, got.y, 3);

        // The bar follows the enemy the next frame.
        target.Transform.Position += level_camera.Transform.Right * 20f;
        Host.RunFrames(1);
        Assert.Equal(level_camera.WorldToViewportPoint(target.Transform.Position).x, hud.UICamera.WorldToViewportPoint(bar.m_enemy_health_root.Position).x, 3);
    }

    [Fact]
    public void TheHitFlashGoesAwayOnceItsAlphaIsExactlyZero()
    {
        var (_, hud) = Boot();
        GuiHud.ShowPlayerHit();
        Assert.True(hud.HitFlash.SceneObject.ActiveSelf);
        // With the tween switched off its value stays where the test puts it, instead of being
        // animated on during the frame.
        hud.HitFlash.Enabled = false;
        // Nearly invisible is not enough: at 0.01 the object stays active, and only a value of
        // exactly 0 switches it off.
        hud.HitFlash.value = 0.01f;
        Host.RunFrames(1);
        Assert.True(hud.HitFlash.SceneObject.ActiveSelf);
        hud.HitFlash.value = 0f;
        Host.RunFrames(1);
        Assert.False(hud.HitFlash.SceneObject.ActiveSelf);
    }

    [Fact]
    public void EachHitRestartsTheRedFlashWhichFadesOutAndGoesAway()
    {
        var (_, hud) = Boot();
        var flash = hud.HitFlash;
        // At sixty frames a second the half-second fade lasts 30 frames, so 15 frames take the
        // alpha from 0.8 to about 0.4, the middle of the checked range. The world is still held
        // after Boot, so the fade has to run on real time.
        flash.from = 0.8f;
        flash.to = 0f;
        flash.duration = 0.5f;
        var widget = flash.SceneObject.GetComponent<UIWidget>()!;

        GuiHud.ShowPlayerHit();
        Assert.True(flash.SceneObject.ActiveSelf);
        Assert.Equal(0.8f, widget.alpha, 3);
        Host.RunFrames(15);
        Assert.InRange(widget.alpha, 0.2f, 0.6f);

        // A second hit half-way shows the flash at full strength again.
        GuiHud.ShowPlayerHit();
        Assert.Equal(0.8f, widget.alpha, 3);
        Host.RunFrames(15);
        Assert.True(flash.SceneObject.ActiveSelf);
        Assert.InRange(widget.alpha, 0.2f, 0.6f);
        // Together with the 15 before, 35 frames have passed since the second hit, which is more
        // than the 30 the fade takes.
        Host.RunFrames(20);
        Assert.False(flash.SceneObject.ActiveSelf);

        // The next hit after the flash went away plays it again.
        GuiHud.ShowPlayerHit();
        Host.RunFrames(15);
        Assert.True(flash.SceneObject.ActiveSelf);
        Assert.InRange(widget.alpha, 0.2f, 0.6f);
    }

    [Fact]
    public void ThePurchasePageAndTheSettingsDialogKeysAreBoundToTheHudCameraOnceHoweverOftenTheHudShows()
    {
        // The dialog is inactive and its key sits below it, so the binding must be found even
        // though the dialog has not been opened.
        var dialog = new SceneObject("settings_dialog", false);
        var dialog_key = new SceneObject("dialog_back").AddComponent<UIKeyBinding>(k => k.keyCode = KeyCode.Escape);
        dialog_key.Transform.SetParent(dialog.Transform, false);
        new SceneObject("GlobalPlayerData").AddComponent<GlobalPlayerData>(g => g.settings_dialog_instance = dialog);
        var page = new SceneObject("iap_page").AddComponent<GuiShopIAP>();
        page.Init();
        var page_key = new SceneObject("iap_back").AddComponent<UIKeyBinding>(k => k.keyCode = KeyCode.Escape);
        page_key.Transform.SetParent(page.Transform, false);
        var hud = new HudFixture().Build();
        // The key bindings are collected by this component, which has to sit on the HUD's camera
        // object before the HUD is first shown.
        var event_camera = hud.UICamera.SceneObject.AddComponent<UICamera>();

        // Each round shows the HUD again. Bindings added per showing would leave six entries in
        // the list instead of two.
        for (int i = 0; i < 3; i++)
        {
            hud.Root.SetActive(true);
            Host.RunFrames(1);
            hud.Root.SetActive(false);
        }

        // The order counts as well: the page's key comes before the dialog's.
        Assert.Equal(new[] { page_key, dialog_key }, event_camera.key_bindings);
    }

    /// <summary>
    /// Width over height decides: 2160 by 1080 is 2 and gets the wide borders, 1080 by 2160 is 0.5
    /// and gets the tall ones, and 1920 by 1080, about 1.78, gets neither.
    /// </summary>
    [Theory]
    [InlineData(2160, 1080, true, false)]
    [InlineData(1080, 2160, false, true)]
    [InlineData(1920, 1080, false, false)]
    public void MissionStartShowsTheBordersOfTheAspect(int width, int height, bool wide, bool tall)
    {
        // Set before Boot, because the borders are chosen when the mission starts.
        Screen.SetResolution(width, height, true);
        var (_, hud) = Boot();
        Assert.Equal((wide, tall), (hud.Borders18To9.ActiveSelf, hud.Borders9To18.ActiveSelf));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void MissionStartResetsTheHudAndHidesItsIcons(bool tutorial, bool shop_buttons)
    {
        // Has to be set before Boot, which is when the purchase button is shown or, in the
        // tutorial, hidden.
        globals.s_tutorial = tutorial;
        var (_, hud) = Boot();
        Assert.Equal(shop_buttons, hud.IapButton.ActiveSelf);
        // The HUD is running but its panel is kept at the hidden alpha, as the shop is open in
        // front of it at mission start.
        Assert.Equal(GuiHud.HiddenPanelAlpha, hud.Panel.alpha);
        Assert.Equal(1, hud.Anchors.m_reset_cnt);
        Assert.False(hud.Loading.ActiveSelf);
        Assert.False(hud.Revive.SceneObject.ActiveSelf);
        Assert.True(EventScreenFade.s_enabled);
        Assert.True(hud.Shop.SceneObject.ActiveSelf);
        GuiHud.ShowLoading();
        Assert.True(hud.Loading.ActiveSelf);
    }

    [Fact]
    public void TheShopClosingFadesTheHudInAndTheLoadingMusicOutOverOneRealSecond()
    {
        var (_, hud) = Boot();
        var music = new SceneObject("loading_music").AddComponent<AudioSource>(a =>
        {
            a.Clip = new AudioClip("loading", 60f);
            a.Volume = 0.8f;
        });
        music.Play();
        GlobalPlayerData.s_instance!.loading_screen_music_instance = music;
        // Guards the point of the test: with scaled time standing still, a fade that followed it
        // would never move.
        Assert.Equal(0f, Time.TimeScale);
        GuiHud.GameStartedFromShop();
        // Half of the second: the panel is near 0.5 and the music near half of its own 0.8, that
        // is 0.4, so the fade scales the starting volume.
        Host.RunFrames(30);
        Assert.InRange(hud.Panel.alpha, 0.4f, 0.6f);
        Assert.InRange(music.Volume, 0.3f, 0.5f);
        Assert.True(music.IsPlaying);
        // 62 frames in all, just past the second. The panel must end at exactly 1 and the music's
        // object must be switched off, not only silent.
        Host.RunFrames(32);
        Assert.Equal(1f, hud.Panel.alpha);
        Assert.False(music.IsPlaying);
        Assert.False(music.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(false, 1.2f)]
    [InlineData(true, 0.8f)]
    public void TheWeaponSelectionSlowsTheWorldAndGivesBackTheGamesScale(bool changed_meanwhile, float expected)
    {
        var (_, hud) = Boot();
        PlayerFixture.Resume();
        // A value other than 1, so that handing back a fixed normal speed instead of the game's
        // own scale would fail.
        globals.s_game_time_scale = 1.2f;
        GuiHud.s_weapon_selection_time_scale = 0.5f;
        hud.Hud.OnWeaponSelectionClick();
        Assert.Equal(0.5f, Time.TimeScale);
        // One real second is half a second of scaled time at 0.5, so the selection is still open
        // when the scale may be changed. A scale changed in the meantime must be kept, not
        // overwritten with 1.2.
        Host.RunFrames(60);
        if (changed_meanwhile)
            Time.TimeScale = 0.8f;
        // One second of scaled time at 0.5 is two seconds of frames.
        Host.RunFrames(70);
        Assert.Equal(expected, Time.TimeScale, 4);
    }

    [Fact]
    public void AControllerBeyondTheAtlasListClearsTheReplacement()
    {
        var (_, hud) = Boot();
        // The controller type picks the atlas by its number, here entry 3. A type past the end of
        // the list must give null, not an exception and not the atlas left from before.
        InputMy.s_controller_type = ControllerType.CT_PS3;
        GuiHud.UpdateControllerButtons();
        Assert.Same(hud.ControllerAtlases[3], hud.ControllerIcons.replacement);
        InputMy.s_controller_type = ControllerType.CT_ANDROID_TV;
        GuiHud.UpdateControllerButtons();
        Assert.Null(hud.ControllerIcons.replacement);
    }

    [Fact]
    public void GoingToTheBackgroundDuringPlayOpensThePauseMenuOnce()
    {
        var (_, hud) = Boot();
        var app = Host.RequireModule<ApplicationModule>();
        // In the shop the game is already paused.
        app.SetPaused(true);
        app.SetPaused(false);
        Assert.False(hud.PauseMenu.SceneObject.ActiveSelf);

        PlayerFixture.Resume();
        Host.RunFrames(2);
        app.SetPaused(true);
        Assert.True(hud.PauseMenu.SceneObject.ActiveSelf);
        Assert.True(player_controller.s_paused);
        // Two frames bring the page's count to 2. Opening the menu a second time would start the
        // count again.
        Host.RunFrames(2);
        app.SetPaused(false);
        app.SetPaused(true);
        // Not opened again: the page's frame count runs on from the first opening.
        Assert.Equal(2, hud.PauseMenu.m_frames_cnt);
    }

    [Fact]
    public void BackFromTheBackgroundTheSoundStaysOffUntilThePlayerGoesOn()
    {
        var (_, hud) = Boot();
        var music = new SceneObject("Music").AddComponent<AudioSource>(a =>
        {
            a.Loop = true;
            a.Clip = new AudioClip("level_music", 120f);
        });
        new SceneObject("settings").AddComponent<gui_settings>().AwakeInit();
        music.Play();
        var app = Host.RequireModule<ApplicationModule>();

        // In the loadout shop the world already holds and no pause menu opens, yet the return silences the shop.
        app.SetPaused(true);
        // Going to the background does not stop the music itself; the silence is put in place on
        // the return.
        Assert.True(music.IsPlaying);
        app.SetPaused(false);
        // Frames run after the return, to show that no per-frame update brings the sound back on
        // its own.
        Host.RunFrames(3);
        Assert.False(hud.PauseMenu.SceneObject.ActiveSelf);
        Assert.Equal((false, true, 0f), (music.IsPlaying, music.IsPaused, AudioListener.Volume));

        // Starting the mission from the shop brings the sound back.
        PlayerFixture.Resume();
        Host.RunFrames(2);
        Assert.True(music.IsPlaying);
        Assert.Equal(0.7f, AudioListener.Volume, 4);

        // During play the pause menu opens; after the return the world still holds, silent, the music where it stopped.
        app.SetPaused(true);
        // Taken before the return, so the later comparison shows that the music did not advance
        // during the 30 silent frames.
        float at = music.Time;
        app.SetPaused(false);
        Host.RunFrames(30);
        Assert.True(hud.PauseMenu.SceneObject.ActiveSelf);
        Assert.True(player_controller.s_paused);
        Assert.Equal((false, true, 0f), (music.IsPlaying, music.IsPaused, AudioListener.Volume));
        Assert.Equal(at, music.Time, 4);
    }
    /// <summary>
    /// Counts how often its object is given the focus. The tests never call OnSelectVek themselves,
    /// so a rise in the count comes from the HUD's own focus handling.
    /// </summary>
    private sealed class SelectProbe : Behaviour
    {
        public int m_select_cnt;

        public void OnSelectVek() => m_select_cnt++;
    }

    [Fact]
    public void TheTutorialHintShowsItsActionAndGoesAwayOnlyAfterTheReversePlay()
    {
        var (_, hud) = Boot();
        var tween = new SceneObject("tutorial", false).AddComponent<TweenAlpha>();
        var finger = new SceneObject("finger", false);
        var bomb = new SceneObject("bomb");
        hud.Hud.tutorial_tween = tween;
        // The action number is the index: 1 picks the finger. The empty entry must be tolerated,
        // and the bomb starts active to show that the other hints are switched off.
        hud.Hud.tutorial_gos = [null, finger, bomb];
        hud.Hud.ShowTutorialText(1, "move");
        Assert.Equal((true, true, false), (tween.SceneObject.ActiveSelf, finger.ActiveSelf, bomb.ActiveSelf));
        // The same callback ends both directions. After the forward play the hint must stay;
        // hiding only starts the reverse play, and the end of that one switches the object off.
        hud.Hud.OnTutorialTweenFinished();
        Assert.True(tween.SceneObject.ActiveSelf);
        hud.Hud.HideTutorialText();
        Assert.Equal(UITweener.Direction.Reverse, tween.direction);
        hud.Hud.OnTutorialTweenFinished();
        Assert.False(tween.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ClosingThePurchasePageGivesTheFocusBackToTheCoinsButtonAFrameLater()
    {
        var (_, hud) = Boot();
        var page = new SceneObject("iap_page").AddComponent<GuiShopIAP>();
        page.Init();
        var probe = hud.IapButton.AddComponent<SelectProbe>();
        hud.Hud.OnShowShopIAPClick();
        Assert.True(page.SceneObject.ActiveSelf);
        hud.Hud.OnBuyCoinsBack();
        Assert.False(page.SceneObject.ActiveSelf);
        // The focus is not handed over inside the call, only in a later frame, and then exactly
        // once.
        Assert.Equal(0, probe.m_select_cnt);
        Host.RunFrames(2);
        Assert.Equal(1, probe.m_select_cnt);
    }
}
