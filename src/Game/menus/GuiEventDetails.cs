using System.Collections;
using System.Globalization;
using Engine;

namespace Game;

/// <summary>
/// One event's panel: name and description, difficulty badge, locked state, the progress of its
/// rewards, its plane and weapon icons and, for a daily event, the countdown of its window. It keeps
/// a daily event's playability current from the server clock and claims the rewards reached.
/// </summary>
public class GuiEventDetails : Behaviour
{
    /// <summary>Game seconds between two refreshes of the countdown label.</summary>
    public const float c_label_refresh_seconds = 60f;

    /// <summary>The countdown blinks when fewer seconds than this are left.</summary>
    public const double c_blink_seconds = 300;

    public EmojiLabel? name_label;
    public EmojiLabel? description_label;

    /// <summary>Shown while the event is locked.</summary>
    public SceneObject? mission_locked_ui_root;

    /// <summary>Inside the locked root, shown for static events.</summary>
    public SceneObject? mission_locked_star_icon;

    /// <summary>Held for the scene; not read.</summary>
    public UISlider? progress_slider;
    public GuiEventWeapon? gui_event_weapon;
    public GuiRewardsPackage? gui_rewards_package;

    /// <summary>One badge object per difficulty, by <see cref="eDifficulty"/>.</summary>
    public SceneObject?[]? difficulty_gos;

    /// <summary>Elapsed part of the validity window.</summary>
    public UISlider? time_slider;

    /// <summary>Remaining time.</summary>
    public UILabel? time_label;

    /// <summary>Blinks the remaining time in the last minutes; taken from the label when not set.</summary>
    public TweenAlpha? time_label_tween;

    /// <summary>Shown for an unplayed static event.</summary>
    public SceneObject? new_event_anim_2;

    /// <summary>A scrolling difficulty panel of the events screen.</summary>
    public bool event_panel;

    /// <summary>Show the event's best progress and score instead of the current game's.</summary>
    public bool show_max_progress;

    public AchievementEx? m_achievement;

    /// <summary>The finished state was shown; a panel shows it once in its life.</summary>
    public bool event_finished_right_away;

    /// <summary>Game time of the last countdown refresh; 0 = never.</summary>
    public float last_set_label_text_time;

    /// <summary>Binds the panel to an event; only panels outside the events screen's scroller watch a daily event's window.</summary>
    public virtual void SetAchievement(AchievementEx? _achievement)
    {
        m_achievement = _achievement;
        if (gui_rewards_package)
            gui_rewards_package!.SceneObject.SetActive(false);
        if (gui_event_weapon)
            gui_event_weapon!.SetAchievement(_achievement);
        if (_achievement is null)
            return;
        if (_achievement.GetRewardsPackage() is { } package && gui_rewards_package)
        {
            gui_rewards_package!.SetAchievement(_achievement);
            gui_rewards_package.SetRewardsPackage(package);
            gui_rewards_package.SceneObject.SetActive(true);
        }
        Enabled = !_achievement.IsStaticEvent() && !event_panel;
    }

    public virtual AchievementEx? GetAchievement() => m_achievement;

    /// <summary>The panel takes no nickname.</summary>
    public virtual void CancelNickName()
    {
    }

    /// <summary>The scroll view centred this panel: its event becomes the playing one.</summary>
    public virtual void OnScrollSelected()
    {
        var e = m_achievement;
        if (e is not null && e != Achievements.s_event_playing && GuiEvents.s_instance)
            GuiEvents.s_instance!.OnSelectMissionItemEvent(e);
        UpdateGui();
    }

    /// <summary>The page holding the panel was shown.</summary>
    public virtual void OnMenuPageActivated()
    {
        if (GuiMainMenu.s_instance)
            GuiMainMenu.s_instance!.SetNextButtonText("NEXT");
        UpdateGui();
    }

    /// <summary>Shows the playing event, or hides the panel when none is playing.</summary>
    public virtual void OnSetPlayingEventAndUpdateGui()
    {
        var playing = Achievements.s_event_playing;
        if (playing is null || playing.IsDestroyed)
        {
            SceneObject.SetActive(false);
            return;
        }
        SceneObject.SetActive(true);
        SetAchievement(playing);
        UpdateGui();
    }

    protected override void Update()
    {
        var e = m_achievement;
        if (e is null || e.IsDestroyed || e.IsStaticEvent())
            return;
        var now = InternetTime.UTCNow;
        e.isPlayable = e.validFrom <= now && now < e.validTo;
        if (e.isPlayable)
        {
            float game_time = Time.GameTime;
            if (last_set_label_text_time == 0f || game_time - last_set_label_text_time >= c_label_refresh_seconds)
            {
                ShowCountdown(e, now);
                last_set_label_text_time = game_time;
            }
        }
        else if (!event_finished_right_away)
        {
            ShowFinished();
        }
    }

    private void ShowCountdown(AchievementEx e, DateTime now)
    {
        if (time_slider)
        {
            time_slider!.SceneObject.SetActive(true);
            double window = (e.validTo - e.validFrom).TotalSeconds;
            time_slider.value = window <= 0 ? 0f : (float)((now - e.validFrom).TotalSeconds / window);
        }
        if (!time_label)
            return;
        var left = e.validTo - now;
        int days = (int)left.TotalDays;
        if (!time_label_tween)
            time_label_tween = time_label!.GetComponent<TweenAlpha>();
        if (days <= 0)
        {
            // The minute still running counts as left, so the label reaches 00:00 only at the end;
            // whole hours of the total keep the last minute of a day at 24:00, not 00:00.
            var shown = left + TimeSpan.FromMinutes(1);
            time_label!.text = TwoDigits((int)shown.TotalHours) + ":" + TwoDigits(shown.Minutes);
            if (left.TotalSeconds < c_blink_seconds && time_label_tween && !time_label_tween!.Enabled)
                time_label_tween.Enabled = true;
        }
        else
        {
            if (time_label_tween && time_label_tween!.Enabled)
                time_label_tween.Enabled = false;
            time_label!.text = days.ToString(CultureInfo.InvariantCulture) + " " + Localization.Get(days == 1 ? "SID_Day" : "SID_Days");
        }
    }

    private static string TwoDigits(int _value) =>
        (_value <= 9 ? "0" : "") + _value.ToString(CultureInfo.InvariantCulture);

    private void ShowFinished()
    {
        if (time_slider)
        {
            time_slider!.SceneObject.SetActive(true);
            time_slider.value = 1f;
        }
        if (time_label)
        {
            time_label!.text = Localization.Get("SID_Finished");
            if (!time_label_tween)
                time_label_tween = time_label.GetComponent<TweenAlpha>();
            if (time_label_tween)
            {
                time_label_tween!.ResetToBeginning();
                time_label_tween.Enabled = false;
                time_label_tween = null;
            }
        }
        event_finished_right_away = true;
    }

    /// <summary>Redraws the panel from its event; also the handler of "UpdateGui".</summary>
    public virtual void UpdateGui()
    {
        var e = m_achievement;
        if (e is null || e.IsDestroyed)
        {
            if (name_label)
                name_label!.EmojiText = " ";
            if (description_label)
                description_label!.EmojiText = " ";
            return;
        }
        last_set_label_text_time = Time.GameTime - c_label_refresh_seconds;
        if (name_label)
        {
            name_label!.SceneObject.SetActive(e.IsVisible() || event_panel);
            name_label.EmojiText = e.GetLocalizedName();
        }
        if (description_label)
            description_label!.EmojiText = e.GetLocalizedText1();

        UpdateDifficultyBadge(e);

        if (e.IsUnlocked() || !mission_locked_ui_root)
        {
            if (mission_locked_ui_root)
                mission_locked_ui_root!.SetActive(false);
            if (gui_rewards_package)
            {
                gui_rewards_package!.SceneObject.SetActive(true);
                int progress = e.GetAchievementProgress();
                int current = show_max_progress ? progress : e.GetCurrentAchievementProgress();
                int score = !e.IsMainEvent() ? -1 : show_max_progress ? e.m_score.Value : globals.s_player_score.Value;
                gui_rewards_package.UpdateGui(progress, current, score);
            }
            if (new_event_anim_2)
                new_event_anim_2!.SetActive(e.IsStaticEvent() && !e.GetPlayed());
        }
        else
        {
            mission_locked_ui_root!.SetActive(true);
            if (mission_locked_star_icon)
                mission_locked_star_icon!.SetActive(e.IsStaticEvent());
            if (gui_rewards_package)
                gui_rewards_package!.SceneObject.SetActive(false);
            if (new_event_anim_2)
                new_event_anim_2!.SetActive(false);
        }

        if (event_panel && GuiEvents.s_instance)
            GuiEvents.s_instance!.UpdateScrollPointsGui(e);
        if (gui_event_weapon)
            gui_event_weapon!.UpdateGui();
    }

    /// <summary>The badge of the event's difficulty, coloured and numbered by how far the firepower is from the level it suits.</summary>
    private void UpdateDifficultyBadge(AchievementEx e)
    {
        var badges = difficulty_gos;
        if (badges is not { Length: > 0 })
            return;
        var difficulty = e.GetDifficulty();
        for (int i = 0; i < badges.Length; i++)
        {
            var badge = badges[i];
            if (!badge)
                continue;
            bool active = i == (int)difficulty;
            badge!.SetActive(active);
            if (!active)
                continue;
            var gradient = badge.GetComponentInChildren<UITextureGradient>(true);
            var label = badge.GetComponentInChildren<UILabel>(true);
            var firepower = PlayerInventory.s_instance is { IsDestroyed: false } inventory ? inventory.GetWeapon(eSpecialWeaponType.SW_FIREPOWER) : null;
            if ((!gradient && !label) || !firepower)
                continue;
            int n = PlayerSpecialWeapon.s_show_suitable_upgrade
                ? firepower!.GetSuitableUpgrade() - firepower.GetUpgradeOrAmmoEventHack()
                : difficulty switch { eDifficulty.HARD => 5, eDifficulty.MEDIUM => 2, _ => 0 };
            var colors = GuiShopWeaponSlot.s_upgrade_offset_diff_colors;
            var top = colors[Math.Clamp(n + 2, 1, 6)];
            var bottom = colors[Math.Clamp(n, 0, 5)];
            if (gradient)
            {
                gradient!.mGradientLeftTop = top;
                gradient.mGradientRightTop = top;
                gradient.mGradientLeftBottom = bottom;
                gradient.mGradientRightBottom = bottom;
                gradient.MarkAsChanged();
            }
            if (label)
            {
                label!.gradientTop = bottom;
                label.gradientBottom = bottom;
                label.text = e.GetDifficultyName() + " " + n.ToString(CultureInfo.InvariantCulture);
            }
        }
    }

    /// <summary>Claims every reward the event's progress has reached, at once.</summary>
    public virtual void ClaimRewards()
    {
        var e = m_achievement;
        var view = gui_rewards_package;
        if (e is null || !view)
            return;
        int progress = e.GetAchievementProgress();
        // Each view claims at most once: a reward whose claim leaves it unmarked (one not bound to
        // the event) would otherwise be found and credited again for ever.
        int ix = 0;
        while ((ix = view!.ClaimNextRewardFrom(progress, ix)) >= 0)
            ix++;
    }

    /// <summary>Claims the rewards reached one by one, each flying its particles: a pause first, then one claim per 0.2 s.</summary>
    public virtual IEnumerator ClaimRewardsWithParticlesCR()
    {
        var e = m_achievement;
        var view = gui_rewards_package;
        if (e is null || !view)
            yield break;
        yield return new WaitSeconds(0.5f);
        int ix = 0;
        while (view && (ix = view!.ClaimNextRewardFrom(e.GetAchievementProgress(), ix)) >= 0)
        {
            ix++;
            yield return new WaitSeconds(0.2f);
        }
    }
}
