using System.Globalization;
using Engine;

namespace Game;

/// <summary>
/// The ordered rewards of an event or achievement with the progress towards them, the event's icon,
/// score and plane; claims the next reward the progress has reached.
/// </summary>
public class GuiRewardsPackage : Behaviour
{
    /// <summary>The light grey slash between the current value and the largest condition, spaced by invisible apostrophes.</summary>
    public const string c_max_separator = "[D0D0D000]'[D0D0D0FF]/[D0D0D000]'[D0D0D0FF]";

    public UILabel? info_label;
    public UILabel? count_label;

    /// <summary>Boss icon or event icon.</summary>
    public UITexture? icon_ui_texture;
    public UISprite? completed_checker_sprite;
    public UIToggle? star_ui_toggle;
    public UIButton? claim_reward_button;
    public UILabel? reward_amount_label;
    public UISprite? reward_sprite;

    /// <summary>Progress of the best result.</summary>
    public UISlider? progress_slider;

    /// <summary>Progress of the current result.</summary>
    public UISlider? progress_cur_slider;
    public UILabel? progress_value_label;
    public SceneObject? score_root;
    public UILabel? score_label;

    /// <summary>Hide the event icon while a score is shown.</summary>
    public bool show_one_score_icon;

    /// <summary>Shown for events with <see cref="EventFlag.EF_NO_CANNON_ICON"/>.</summary>
    public SceneObject? no_cannon_root;

    /// <summary>The event's plane.</summary>
    public UITexture? airplane_icon;

    /// <summary>The value label starts with the achieved-score text.</summary>
    public bool add_score_text_before_value;

    /// <summary>The value label reads current value, slash, largest condition.</summary>
    public bool add_max_after_value;

    /// <summary>One view per reward, in package order.</summary>
    public GuiReward?[]? gui_rewards_list;

    /// <summary>Held for the scene; not read.</summary>
    public UIToggle? played_debug_toggle;
    public UIGrid? grid;
    public UIWidget? rewards_background;
    public int rewards_background_add_width = 16;

    public RewardsPackage? m_rewards_package;
    public Achievement? m_achievement;

    public virtual void SetAchievement(Achievement? _achievement) => m_achievement = _achievement;

    /// <summary>Stores the package and gives view i reward i; extra rewards are not shown, extra views stay empty.</summary>
    public virtual void SetRewardsPackage(RewardsPackage? _rewards_package)
    {
        m_rewards_package = _rewards_package;
        var views = gui_rewards_list;
        var rewards = _rewards_package?.rewards_list;
        if (views is not { Length: > 0 } || rewards is null)
            return;
        foreach (var view in views)
        {
            if (view)
                view!.SetReward(null);
        }
        for (int i = 0; i < rewards.Length && i < views.Length; i++)
        {
            if (views[i])
                views[i]!.SetReward(rewards[i]);
        }
    }

    /// <summary>A package of the listed rewards, each view showing the photo of the player who earned its reward.</summary>
    public virtual void CreateRewardsPackageWithPhotos(List<RewardWithPhoto> _rewards_with_photo_list)
    {
        var rewards = new Reward[_rewards_with_photo_list.Count];
        for (int i = 0; i < rewards.Length; i++)
            rewards[i] = _rewards_with_photo_list[i].reward!;
        SetRewardsPackage(new RewardsPackage { rewards_list = rewards });
        var views = gui_rewards_list;
        if (views is null)
            return;
        foreach (var view in views)
        {
            if (view && view!.challenger_ui_texture)
                view.challenger_ui_texture!.mainTexture = null;
        }
        for (int i = 0; i < _rewards_with_photo_list.Count && i < views.Length; i++)
        {
            if (views[i] && views[i]!.challenger_ui_texture)
                views[i]!.challenger_ui_texture!.mainTexture = _rewards_with_photo_list[i].player_photo;
        }
    }

    public virtual RewardsPackage? GetRewardsPackage() => m_rewards_package;

    /// <summary>The handler of "UpdateGui": the star toggle keeps its value, set again.</summary>
    public virtual void UpdateGui()
    {
        if (star_ui_toggle)
            star_ui_toggle!.value = star_ui_toggle.value;
    }

    public virtual void UpdateGui(int _progress) => UpdateGui(_progress, _progress, -1);

    /// <summary>Shows the package against the best and the current progress; a score of -1 shows no score.</summary>
    public virtual void UpdateGui(int _max_progress, int _cur_progress, int _score)
    {
        var package = m_rewards_package;
        if (package is null)
        {
            SetText(info_label, " ");
            SetText(count_label, " ");
            SetText(progress_value_label, " ");
            SetActive(completed_checker_sprite, false);
            SetActive(icon_ui_texture, false);
            SetActive(claim_reward_button, false);
            SetActive(reward_amount_label, false);
            SetActive(reward_sprite, false);
            if (score_root)
                score_root!.SetActive(false);
            if (star_ui_toggle)
                star_ui_toggle!.value = false;
            return;
        }
        var ach = m_achievement is { IsDestroyed: false } a ? a : null;
        var ach_ex = ach as AchievementEx;
        bool has_score = _score != -1;

        if (icon_ui_texture)
        {
            Texture? icon = null;
            if (ach is not null && !(show_one_score_icon && has_score))
            {
                if (ach_ex is not null && ach_ex.HasEventFlag(EventFlag.EF_BOSS_ICON))
                    icon = GlobalResources.GetEventFlagIcon(EventIconType.EIT_BOSS_ICON);
                if (!icon)
                    icon = GlobalResources.GetEventIcon(ach.enemy_type);
            }
            icon_ui_texture!.mainTexture = icon;
            icon_ui_texture.SceneObject.SetActive(icon);
        }

        int shown = 0;
        var views = gui_rewards_list;
        if (views is not null)
        {
            bool score_position = package.IsScorePosition();
            foreach (var view in views)
            {
                if (!view)
                    continue;
                view!.UpdateGui(_max_progress, score_position);
                if (view.SceneObject.ActiveSelf)
                    shown++;
            }
        }

        SetSlider(progress_slider, package.GetProgressBarValue(_max_progress));
        SetSlider(progress_cur_slider, package.GetProgressBarValue(_cur_progress));

        if (progress_value_label)
        {
            var current = _cur_progress.ToString(CultureInfo.InvariantCulture);
            if (add_max_after_value)
                progress_value_label!.text = current + c_max_separator + package.GetMaxRewardCondition().ToString(CultureInfo.InvariantCulture) + "[-]";
            else if (add_score_text_before_value)
                progress_value_label!.text = Localization.Get("SID_Achieved_Score") + ": [ffdb4e]" + current + "[-]";
            else
                progress_value_label!.text = _cur_progress == 0 ? " " : current;
        }

        if (score_root)
            score_root!.SetActive(has_score);
        if (score_label)
            score_label!.text = _score.ToString(CultureInfo.InvariantCulture);

        bool no_cannon = ach_ex is not null && ach_ex.HasEventFlag(EventFlag.EF_NO_CANNON_ICON);
        if (no_cannon_root)
            no_cannon_root!.SetActive(!has_score && no_cannon);

        if (airplane_icon)
        {
            bool show = ach is not null && ach.airplane_type != PlayerPlaneType.PPT_NONE && !has_score && !no_cannon;
            airplane_icon!.SceneObject.SetActive(show);
            if (show)
                airplane_icon.mainTexture = GlobalResources.GetAirplaneIcon(ach!.airplane_type);
        }

        if (grid)
        {
            grid!.Reposition();
            if (rewards_background)
                rewards_background!.width = (int)(shown * grid.cellWidth + rewards_background_add_width);
        }
    }

    /// <summary>
    /// The first shown view whose claim button is shown; none without one. A view without a reward hides
    /// itself but may keep its template's button on: nothing is there to collect.
    /// </summary>
    public virtual GuiReward? GetFirstRewardToCollect()
    {
        var views = gui_rewards_list;
        if (views is null)
            return null;
        foreach (var view in views)
        {
            if (view && view!.SceneObject.ActiveSelf && view.claim_reward_button && view.claim_reward_button!.ActiveSelf)
                return view;
        }
        return null;
    }

    /// <summary>Claims the first reward, in list order, that the progress has reached and that is not claimed; false when there is none.</summary>
    public virtual bool ClaimNextReward(int _ach_progress) => ClaimNextRewardFrom(_ach_progress, 0) >= 0;

    /// <summary>
    /// As <see cref="ClaimNextReward"/>, looking only at the views from that index on; the index of
    /// the view that claimed, or -1. A caller that claims everything goes on after that view, so a
    /// reward whose claim leaves no mark (one not bound to an event) is claimed once, not for ever.
    /// </summary>
    public virtual int ClaimNextRewardFrom(int _ach_progress, int _first_view_ix)
    {
        var views = gui_rewards_list;
        if (views is null)
            return -1;
        for (int i = Math.Max(0, _first_view_ix); i < views.Length; i++)
        {
            var view = views[i];
            if (!view || view!.GetReward() is not { } reward)
                continue;
            if (reward.condition > 0 && reward.condition <= _ach_progress && !reward.IsClaimed())
            {
                view.OnClaimReward();
                return i;
            }
        }
        return -1;
    }

    public virtual void OnProgressDecDebug()
    {
    }

    public virtual void OnProgressIncDebug()
    {
    }

    public virtual void ProgressCompleteMenuDebug()
    {
    }

    public virtual void OnSetEventAsPlayedToggle()
    {
    }

    private static void SetSlider(UISlider? _slider, float _value)
    {
        if (!_slider)
            return;
        _slider!.value = _value;
        // The empty bar shows no foreground at all, not a sliver.
        if (_slider.foregroundWidget is { } fg && fg)
        {
            var c = fg.color;
            c.a = _slider.value == 0f ? 0f : 1f;
            fg.color = c;
        }
    }

    private static void SetText(UILabel? _label, string _text)
    {
        if (_label)
            _label!.text = _text;
    }

    private static void SetActive(Component? _component, bool _active)
    {
        if (_component)
            _component!.SceneObject.SetActive(_active);
    }
}
