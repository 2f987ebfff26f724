using System.Globalization;
using Engine;
using Engine.UI;

namespace Game;

public partial class GuiHud
{
    /// <summary>A grey "/" between two invisible apostrophes that serve as thin spaces.</summary>
    public const string ScoreTargetSeparator = "[D0D0D000]'[D0D0D0FF]/[D0D0D000]'[D0D0D0FF]";

    /// <summary>Glyphs the score label has room for: a score and a target of ten digits each around the separator's three.</summary>
    public const int ScoreReservedGlyphs = 24;

    // The texts last written, so a refresh makes new text only when a value changed.
    private int m_shown_score = int.MinValue;
    private int m_shown_target = int.MinValue;
    private int m_shown_coins = int.MinValue;
    private int m_shown_lifes = int.MinValue;
    private float m_shown_score_mp = float.NaN;

    /// <summary>Writes score or event progress, coins, lives, multiplier, health and the weapon slots.</summary>
    public virtual void UpdateGuiInternal()
    {
        GetScoreAndTarget(out int value, out int target);
        if (score_label && (value != m_shown_score || target != m_shown_target))
        {
            m_shown_score = value;
            m_shown_target = target;
            score_label!.text = ScoreText(value, target);
        }
        if (score_progress)
        {
            if (target > 0)
            {
                score_progress!.value = Mathf.Clamp01((float)value / target);
                SetSliderAlpha(score_progress, value > 0 ? 0.5f : 0f);
            }
            else
                SetSliderAlpha(score_progress!, 0f);
        }
        int coins = PlayerInventory.GetCoins();
        if (coins_label && coins != m_shown_coins)
        {
            m_shown_coins = coins;
            coins_label!.text = NumberText.Of(coins);
        }
        var player = player_controller.s_instance;
        if (lifes_label && player)
        {
            int lifes = player!.lifes_cnt;
            if (lifes != m_shown_lifes)
            {
                m_shown_lifes = lifes;
                lifes_label!.text = NumberText.Of(lifes);
            }
        }
        if (score_mp_label)
        {
            if (score_mp_label!.Transform.Parent is { } parent)
                parent.SceneObject.SetActive(true);
            float mp = PlayerInventory.GetScoreMP();
            if (mp != m_shown_score_mp)
            {
                m_shown_score_mp = mp;
                score_mp_label.text = "x" + mp.ToString("f1", CultureInfo.InvariantCulture);
            }
        }
        if (player)
        {
            if (health_progress)
            {
                health_progress!.value = player!.health * 0.01f;
                SetSliderAlpha(health_progress, player.health > 0.001f ? 1f : 0f);
            }
            if (health_root_widget)
                health_root_widget!.alpha = player!.IsPlayerInvulnerable() ? 0f : 1f;
        }
        for (int i = 0; i < m_gui_hud_weapons.Length; i++)
            if (m_gui_hud_weapons[i])
                m_gui_hud_weapons[i].UpdateGui();
    }

    /// <summary>The playing event's progress and its largest reward condition, or the mission score and 0 (also without an event: the label never hides points scored).</summary>
    private void GetScoreAndTarget(out int value, out int target)
    {
        target = 0;
        var playing = Achievements.s_event_playing;
        var package = playing ? playing!.GetRewardsPackage() : null;
        if (playing && m_show_event_progress && package is { rewards_list.Length: > 0 })
        {
            value = playing!.GetCurrentAchievementProgress();
            target = package.GetMaxRewardCondition();
        }
        else
            value = globals.s_player_score;
    }

    /// <summary>The value, and while it is below a positive target the separator, the target and the colour end.</summary>
    public static string ScoreText(int value, int target)
    {
        if (target <= 0 || value >= target)
            return NumberText.Of(value);
        if (value < 0 || target >= KeptTargetBelow)
            return BuildScoreText(value, target);
        if (!s_score_texts.TryGetValue(target, out var texts))
            s_score_texts[target] = texts = new string?[target];
        return texts[value] ??= BuildScoreText(value, target);
    }

    private static string BuildScoreText(int value, int target) =>
        NumberText.Of(value) + ScoreTargetSeparator + NumberText.Of(target) + "[-]";

    // The texts of a score below its target, built once per score and target and kept, as numbers
    // are: a score that reaches the same steps again (the next mission) builds no string. A pure
    // function of the two numbers, so nothing of a run is kept in it.
    private const int KeptTargetBelow = 1 << 12;
    private static readonly Dictionary<int, string?[]> s_score_texts = new();

    /// <summary>A bar's alpha is its foreground's and background's (a bar has no widget of its own).</summary>
    public static void SetSliderAlpha(UIProgressBar bar, float alpha)
    {
        if (bar.GetComponent<UIWidget>() is { } own)
            own.alpha = alpha;
        if (bar.foregroundWidget)
            bar.foregroundWidget!.alpha = alpha;
        if (bar.backgroundWidget)
            bar.backgroundWidget!.alpha = alpha;
    }

    /// <summary>The bar's alpha as <see cref="SetSliderAlpha"/> sets it.</summary>
    public static float GetSliderAlpha(UIProgressBar bar)
    {
        if (bar.GetComponent<UIWidget>() is { } own)
            return own.alpha;
        if (bar.foregroundWidget)
            return bar.foregroundWidget!.alpha;
        return bar.backgroundWidget ? bar.backgroundWidget!.alpha : 1f;
    }

    /// <summary>A slot of the HUD's weapon buttons was pressed: its weapon fires, on the second player's plane too in co-operation.</summary>
    public virtual void WeaponActivated(PlayerSpecialWeapon? special_weapon)
    {
        if (special_weapon)
        {
            special_weapon!.ActivateWeapon();
            var player = player_controller.s_instance;
            if (player)
                player!.ResetLastTouchTime();
            var second = player_controller.s_instance_player_2;
            if (GlobalEx.s_coop && second
                && special_weapon!.weapon_type is not (eSpecialWeaponType.SW_SUPER_TAIL_GUNNER or eSpecialWeaponType.SW_TAIL_GUNNER)
                && second!.GetActivePlaneModel() is { } model)
                model.ActivateWeapon(special_weapon!.weapon_type);
        }
        UpdateGuiInternal();
    }

    /// <summary>The slot number of the main weapon's button; the special weapons use 0 to 4.</summary>
    public const int c_main_weapon_slot = 666;

    /// <summary>Every HUD slot with that slot number shows the weapon (or nothing, for none).</summary>
    public virtual void SetGuiWeapon(int slot_ix, PlayerSpecialWeapon? special_weapon)
    {
        for (int i = 0; i < m_gui_hud_weapons.Length; i++)
        {
            var slot = m_gui_hud_weapons[i];
            if (slot && slot.slot_ix == slot_ix)
                slot.SetSpecialWeapon(special_weapon);
        }
    }
}
