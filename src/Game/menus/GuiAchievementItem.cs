/*
 * Fills one row's widgets from the achievement bound to it. SetAchievement stores the record and
 * hands its rewards to the nested package view but draws nothing, so a caller binds first and then
 * calls UpdateGui, as the page's start-up routine does. UpdateGui reads the stored record afresh
 * on each call and either blanks the row through ShowEmpty or writes the widgets that are present,
 * leaving the slider to ShowProgress.
 */
using System.Globalization;
using Engine;

namespace Game;

/// <summary>One row of the achievements page: the bound achievement's text, progress, stars and reward claims. Every widget is optional.</summary>
public class GuiAchievementItem : Behaviour
{
    public UILabel? info_label;
    public UITexture? icon_ui_texture;
    /// <summary>
    /// Matters only for a done achievement: when false, its icon stays visible beside the
    /// completion marks.
    /// </summary>
    public bool hide_icon_on_complete;
    public UISprite? completed_checker_sprite;
    public UIToggle? star_ui_toggle;
    public UILabel? count_label;
    public UIButton? claim_reward_button;
    public UILabel? reward_amount_label;
    public UISprite? reward_sprite;
    public UISlider? progress_slider;
    public GuiRewardsPackage? gui_rewards_package;
    public GuiEventWeapon? gui_event_weapon;

    public Achievement? m_achievement;

    /// <summary>The colour of a slider whose goal counts only inside one mission's result.</summary>
    public static readonly Color c_mission_goal_colour = new(1f, 0.55f, 0f);

    public virtual void SetAchievement(Achievement? _achievement)
    {
        m_achievement = _achievement;
        // Only an AchievementEx that has rewards reaches the package view, which gets the record
        // before the package; for any other value just the stored reference changes.
        if (gui_rewards_package && _achievement is AchievementEx { rewards: { } package } record)
        {
            gui_rewards_package!.SetAchievement(record);
            gui_rewards_package.SetRewardsPackage(package);
        }
    }

    public virtual Achievement? GetAchievement() => m_achievement;

    /// <summary>Shows the bound record, or an empty row without one; also the handler of "UpdateGui".</summary>
    public virtual void UpdateGui()
    {
        var ach = m_achievement;
        if (!ach)
        {
            ShowEmpty();
            return;
        }
        var record = ach as AchievementEx;
        // A plain Achievement counts as reward 0, which keeps the claim button hidden and makes
        // the amount label read "0".
        int first_reward = record ? record!.GetFirstRewardAmount() : 0;
        if (info_label)
            info_label!.text = Localization.Get(ach!.identifier);
        if (count_label)
            count_label!.text = "x" + ach!.GetConditionCount().ToString(CultureInfo.InvariantCulture);
        if (completed_checker_sprite)
            completed_checker_sprite!.SceneObject.SetActive(ach!.done);
        if (star_ui_toggle)
            star_ui_toggle!.value = ach!.done;
        if (icon_ui_texture)
        {
            // Done with the flag set hides the icon; otherwise an existing icon is shown, and a
            // record without one leaves the widget as it was.
            if (hide_icon_on_complete && ach!.done)
            {
                icon_ui_texture!.SceneObject.SetActive(false);
            }
            else if (ach!.icon)
            {
                icon_ui_texture!.SceneObject.SetActive(true);
                icon_ui_texture.mainTexture = ach.icon;
            }
        }
        if (claim_reward_button)
            claim_reward_button!.SceneObject.SetActive(ach!.done && !ach.HasClaimedReward() && first_reward > 0);
        if (reward_amount_label)
        {
            // ShowEmpty switches this object off, so a row that was empty before needs it switched
            // on again.
            reward_amount_label!.SceneObject.SetActive(true);
            reward_amount_label.text = first_reward.ToString(CultureInfo.InvariantCulture);
        }
        if (gui_rewards_package && record)
            gui_rewards_package!.UpdateGui(record!.GetAchievementProgress());
        if (progress_slider)
            ShowProgress(ach!);
        if (gui_event_weapon)
        {
            // The exact type is compared, so a class derived from AchievementEx hides the weapon
            // view even though the cast above accepts it. When the test holds, record is the same
            // object and not null.
            bool is_event = ach!.GetType() == typeof(AchievementEx);
            gui_event_weapon!.SceneObject.SetActive(is_event);
            if (is_event)
            {
                gui_event_weapon.SetAchievement(record);
                gui_event_weapon.UpdateGui();
            }
        }
    }

    private void ShowProgress(Achievement _ach)
    {
        float value = _ach.GetMissionProgressBarValue();
        progress_slider!.value = value;
        // The bar's value is already set here; without a foreground widget only the colouring is
        // skipped.
        if (progress_slider.foregroundWidget is not { } foreground)
            return;
        // These goals are judged only by a mission's result: outside it the bar is a reminder, not progress.
        bool mission_goal = (_ach.calc_type == eAchievementCalcType.AC_MAX || _ach.calc_type == eAchievementCalcType.AC_LEVEL_COMPLETED)
            && !globals.IsInsideMissionVictory();
        var colour = mission_goal ? c_mission_goal_colour : Color.white;
        // At exactly 0 the foreground turns transparent, so no part of it shows on an empty bar.
        // An AC_MAX goal at 0.4 outside a mission victory gives opaque orange, at 0 the same
        // orange with alpha 0.
        colour.a = value == 0f ? 0f : 1f;
        foreground.color = colour;
    }

    private void ShowEmpty()
    {
        if (info_label)
            info_label!.text = " ";
        if (count_label)
            count_label!.text = " ";
        if (reward_amount_label)
        {
            reward_amount_label!.text = " ";
            reward_amount_label.SceneObject.SetActive(false);
        }
        if (completed_checker_sprite)
            completed_checker_sprite!.SceneObject.SetActive(false);
        if (icon_ui_texture)
            icon_ui_texture!.SceneObject.SetActive(false);
        if (claim_reward_button)
            claim_reward_button!.SceneObject.SetActive(false);
        if (reward_sprite)
            reward_sprite!.SceneObject.SetActive(false);
        if (gui_event_weapon)
            gui_event_weapon!.SceneObject.SetActive(false);
        // The star stays visible and is only unchecked, unlike the widgets above that are switched
        // off.
        if (star_ui_toggle)
            star_ui_toggle!.value = false;
    }
}
