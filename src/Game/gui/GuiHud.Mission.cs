/*
 * Runs the HUD through a mission's opening and its side screens: the reset, the shop before play,
 * the fade into play, the tutorial hint, the weapon pop-up and the purchase page. StartInit leaves
 * the icon panel at HiddenPanelAlpha, and GameStartedFromShop later fades it up from that same
 * value. The static entry points work through s_instance and do nothing when there is no HUD.
 * Steps that spread over frames are iterators handed to StartRoutine; the pop-up's iterator is
 * instead stepped to its end on the spot. The reset also decides m_show_event_progress, which
 * UpdateGuiInternal relies on when it picks the score or the event's progress.
 */
using System.Collections;
using Engine;
using Engine.UI;

namespace Game;

public partial class GuiHud
{
    /// <summary>Screens wider than this show the side borders.</summary>
    public const float Borders18To9Aspect = 1.8f;

    /// <summary>Screens narrower than this show the top and bottom borders.</summary>
    public const float Borders9To18Aspect = 0.53f;

    /// <summary>The mission's reset, from the player's set-up: screens closed, layout, borders and the event's goal; the icons wait hidden.</summary>
    public virtual void StartInit()
    {
        HideRevive();
        if (tutorial_tween)
            tutorial_tween!.SceneObject.SetActive(false);
        if (player_hit_tween)
            player_hit_tween!.SceneObject.SetActive(false);
        UpdateButtonsLayout();
        if (weapon_selection)
        {
            weapon_selection!.SceneObject.SetActive(true);
            if (weapon_selection.GetComponent<Collider>() is { } collider)
                collider.Enabled = true;
            // The slot's parent is switched off, not the slot itself, so a slot shows again only
            // once its parent is active.
            for (int i = 0; i < m_gui_hud_weapons.Length; i++)
                if (m_gui_hud_weapons[i] && m_gui_hud_weapons[i].Transform.Parent is { } slot_parent)
                    slot_parent.SceneObject.SetActive(false);
        }
        if (weapon_selection_dynamic)
            weapon_selection_dynamic!.SceneObject.SetActive(false);
        if (bomb_reloading)
            bomb_reloading!.SceneObject.SetActive(false);
        if (loading_root)
            loading_root!.SetActive(false);
        EventScreenFade.s_enabled = true;
        if (iap_shop_buttons is not null)
        {
            bool unlocked = Missions.IsIAPUnlocked();
            foreach (var button in iap_shop_buttons)
                if (button)
                    button!.SetActive(unlocked);
        }
        // In debug with the HUD switched off, the panel's alpha is left as it is.
        if (hud_icons_ui_panel && !(globals.s_debug && !s_hud_visible))
            hud_icons_ui_panel!.alpha = HiddenPanelAlpha;
        // The height test keeps the division from running on a zero height. A 2160 by 1080 screen
        // gives 2.0 and gets the side borders, 1080 by 2160 gives 0.5 and gets the top and bottom
        // ones, and 1920 by 1080 gives about 1.78 and gets neither.
        int width = Screen.Width, height = Screen.Height;
        if (borders_18_9_root)
            borders_18_9_root!.SetActive(height > 0 && (float)width / height > Borders18To9Aspect);
        if (borders_9_18_root)
            borders_9_18_root!.SetActive(height > 0 && (float)width / height < Borders9To18Aspect);
        m_show_event_progress = true;
        var playing = Achievements.s_event_playing;
        if (score_event_texture && playing)
        {
            // Settled before the icon is chosen, so that both agree: a finished main event gets
            // the SCORE icon here, and the score label falls back to the mission score without a
            // target.
            if (playing!.IsMainEvent() && playing.ReceivedMaxReward())
                m_show_event_progress = false;
            score_event_texture!.SceneObject.SetActive(true);
            score_event_texture.mainTexture = GlobalResources.GetEventIcon(m_show_event_progress ? playing.enemy_type : eEnemyType.SCORE);
        }
        BroadcastMessage("ResetAnchors");
    }

    /// <summary>Whether the score label shows the playing event's progress (false for a finished main event).</summary>
    public bool IsShowingEventProgress() => m_show_event_progress;

    /// <summary>The pre-mission shop and plane selection, with the cursor; an interstitial is made ready for later.</summary>
    public static void ShowShop()
    {
        if (!s_instance)
            return;
        ShowPlaneSelection();
        var holder = GlobalPlayerData.s_instance;
        if (holder)
        {
            if (holder!.shop_instance && holder.shop_instance!.ActiveSelf)
                holder.shop_instance.SendMessage("OnGameStartShowShop");
            // The pattern rules out a null reference; the second test asks the object itself
            // whether it is still usable.
            if (GuiShop.GetInstance() is { } shop && shop)
            {
                shop.SceneObject.SetActive(true);
                shop.OnShowShop();
                shop.BroadcastMessage("ResetAnchors");
            }
            VekAds.RequestInterstitial();
        }
        GUIMy.ShowCursor();
    }

    /// <summary>The shop closed and the mission begins: the HUD fades in and the loading music out, over a second of real time.</summary>
    public static void GameStartedFromShop()
    {
        if (s_instance)
            s_instance!.GameStartedFromShopInternal();
    }

    public virtual void GameStartedFromShopInternal()
    {
        // The two fades run side by side and end independently; a missing panel or missing music
        // ends only its own routine.
        StartRoutine(ShowHudSmoothCR());
        StartRoutine(LoadingMusicFadeOutCR());
    }

    public virtual IEnumerator ShowHudSmoothCR()
    {
        var panel = hud_icons_ui_panel;
        if (!panel)
            yield break;
        // Counts down from 1 to 0 in unscaled seconds, so a slowed or stopped time scale does not
        // stretch the fade. It is also the share of HiddenPanelAlpha in the mix: at 1 the panel is
        // still hidden, at 0.25 it is three quarters of the way to full.
        float lerp_time = 1f;
        while (true)
        {
            panel!.alpha = Mathf.Lerp(1f, HiddenPanelAlpha, lerp_time);
            lerp_time -= Time.UnscaledDeltaTime;
            if (lerp_time <= 0f)
                break;
            yield return null;
        }
        // The loop leaves before it would draw the step at 0, so full alpha has to be written
        // here.
        panel!.alpha = 1f;
    }

    public virtual IEnumerator LoadingMusicFadeOutCR()
    {
        var holder = GlobalPlayerData.s_instance;
        if (!holder || !holder!.loading_screen_music_instance)
            yield break;
        var music = holder.loading_screen_music_instance!;
        // Read once, before the loop changes it: each step scales this starting value, so 0.8
        // becomes 0.4 halfway. Scaling the current volume instead would compound from frame to
        // frame.
        float start_volume = music.Volume;
        float lerp_time = 1f;
        while (true)
        {
            music.Volume = start_volume * lerp_time;
            lerp_time -= Time.UnscaledDeltaTime;
            if (lerp_time <= 0f)
                break;
            yield return null;
        }
        // The last volume written is still above zero when the loop ends, so it is the stop that
        // silences the music.
        music.Stop();
        music.SceneObject.SetActive(false);
    }

    // Tutorial hint.

    public virtual void ShowTutorialText(int tutorial_action, string info_text)
    {
        if (!tutorial_tween)
            return;
        if (tutorial_gos is not null)
        {
            foreach (var go in tutorial_gos)
                if (go)
                    go!.SetActive(false);
            // Action 0 and actions past the array's end pick no object: the panel then plays with
            // all of them off.
            if (tutorial_action != 0 && tutorial_action < tutorial_gos.Length && tutorial_gos[tutorial_action])
                tutorial_gos[tutorial_action]!.SetActive(true);
        }
        tutorial_tween!.SceneObject.SetActive(true);
        tutorial_tween.PlayForward();
        // Cancels a hide still under way; otherwise the tween's finish would put away the hint
        // just shown.
        m_wait_hide_tutorial_finish = false;
    }

    /// <summary>
    /// The enum's number is the index into tutorial_gos, so renumbering its members changes which
    /// object a hint shows.
    /// </summary>
    public void ShowTutorialText(TutorialActionType tutorial_action, string info_text) => ShowTutorialText((int)tutorial_action, info_text);

    public virtual void HideTutorialText()
    {
        if (!tutorial_tween)
            return;
        // The panel stays active while it plays backwards; the flag below lets
        // OnTutorialTweenFinished switch it off at the end.
        tutorial_tween!.PlayReverse();
        m_wait_hide_tutorial_finish = true;
    }

    /// <summary>The end of the tutorial tween: after the reverse play the panel goes away.</summary>
    public virtual void OnTutorialTweenFinished()
    {
        // A finish with no hide pending, such as the end of the forward play, leaves the panel up.
        if (!m_wait_hide_tutorial_finish)
            return;
        m_wait_hide_tutorial_finish = false;
        if (tutorial_tween)
            tutorial_tween!.SceneObject.SetActive(false);
    }

    // Weapon pop-up and the weapon-selection widget.

    public static void ShowWeaponSelectionDynamic()
    {
        if (s_instance)
            s_instance!.ShowWeaponSelectionDynamicInternal();
    }

    public virtual void ShowWeaponSelectionDynamicInternal()
    {
        // Run to its end at once: it does not wait.
        var routine = ShowWeaponSelectionDynamicCR();
        // Yielded values are dropped, so a wait added to the routine or to an override of it would
        // be skipped. In return the pop-up is up when this method returns.
        while (routine.MoveNext())
        {
        }
    }

    public virtual IEnumerator ShowWeaponSelectionDynamicCR()
    {
        var popup = weapon_selection_dynamic;
        if (!popup)
            yield break;
        var player = player_controller.s_instance;
        if (player && m_ui_camera)
        {
            // Puts the pop-up over the player's plane by taking its screen point through the UI
            // camera. Without a player or that camera the pop-up opens where it last stood.
            var p = player!.GetScreenPos();
            popup!.Transform.Position = m_ui_camera!.ScreenToWorldPoint(new Vector3(p.x, p.y, 0f));
        }
        popup!.SceneObject.SetActive(true);
        popup.UpdateGui();
        GUIMy.ShowCursor();
    }

    public static void HideWeaponSelectionDynamic()
    {
        // Keeps the cursor untouched when no pop-up is open, and guarantees that the instance and
        // pop-up used below exist.
        if (!IsWeaponSelectionDynamicActive())
            return;
        GUIMy.HideCursor();
        s_instance!.weapon_selection_dynamic!.SceneObject.SetActive(false);
    }

    public static bool IsWeaponSelectionDynamicActive() =>
        s_instance && s_instance!.weapon_selection_dynamic && s_instance.weapon_selection_dynamic!.SceneObject.ActiveSelf;

    /// <summary>The weapon-selection widget was touched: the finger does not steer, the pop-up closes and the world slows for the choice.</summary>
    public virtual void OnWeaponSelectionClick()
    {
        PlatformUtils.LockFingerId();
        HideWeaponSelectionDynamic();
        StartRoutine(ShowWeaponSelectionCR());
    }

    public virtual IEnumerator ShowWeaponSelectionCR()
    {
        // The local copy is what the check after the wait compares with, so a change to the static
        // setting meanwhile does not confuse it.
        float scale = s_weapon_selection_time_scale;
        Time.TimeScale = scale;
        // The wait shrinks with the time scale: at a scale of 0.1 it is 0.2 seconds, which in
        // scaled time take 2 real seconds to pass.
        yield return new WaitSeconds(scale * 2f);
        // A scale someone else set meanwhile is theirs.
        if (MathF.Abs(Time.TimeScale - scale) <= 0.01f)
            Time.TimeScale = globals.s_game_time_scale;
    }

    // The purchase page from the HUD.

    public virtual void OnShowShopIAPClick() => GuiShopIAP.ShowShopIAP(OnShopIAPHideCallback);

    public virtual void OnBuyCoinsBack() => GuiShopIAP.HideShopIAP();

    public virtual void OnShopIAPHideCallback() => StartRoutine(SelectCoinsPlusButtonCR());

    private IEnumerator SelectCoinsPlusButtonCR()
    {
        // The button's state is read a frame after the purchase page reports its hiding, not
        // during the callback.
        yield return null;
        if (iap_shop_buttons is { Length: > 0 } && iap_shop_buttons[0] is { } first && first && first.ActiveInHierarchy)
            first.SendMessage("OnSelectVek");
    }

    public virtual void PlaneSelectionSelectBuyPlayButtonInternal() => StartRoutine(PlaneSelectionSelectBuyPlayButtonCR());

    /// <summary>
    /// Preparing and sending share this one id, so the receivers looked up early are those of the
    /// message sent later.
    /// </summary>
    private static readonly MessageId s_on_select_vek = MessageId.Of("OnSelectVek");

    public virtual IEnumerator PlaneSelectionSelectBuyPlayButtonCR()
    {
        // Both buttons learn their receivers now, with the carousel: the selection five frames on allocates nothing.
        if (gui_plane_selection is { } shown && shown)
        {
            if (shown.upgrade_button_root)
                shown.upgrade_button_root!.PrepareMessage(s_on_select_vek);
            if (shown.buy_button_root)
                shown.buy_button_root!.PrepareMessage(s_on_select_vek);
        }
        for (int i = 0; i < 5; i++)
            yield return null;
        // Read afresh, since the selection seen before the five frames may be gone by now. Without
        // an upgrade button neither button is selected.
        var selection = gui_plane_selection;
        if (!selection || !selection!.upgrade_button_root)
            yield break;
        var player = player_controller.s_instance;
        var model = player ? player!.GetActivePlaneModel() : null;
        // An owned or free plane leads to the upgrade button. Any other case, including no player
        // or no active model, leads to the buy button if there is one.
        if (model && model!.IsPurchasedOrFree())
            selection.upgrade_button_root!.SendMessage(s_on_select_vek);
        else if (selection.buy_button_root)
            selection.buy_button_root!.SendMessage(s_on_select_vek);
    }
}
