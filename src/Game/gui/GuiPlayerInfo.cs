using System.Collections;
using System.Globalization;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// Shows one player value, chosen by <see cref="info_type"/>, in whichever widgets it is given: a
/// label, an emoji label, a slider with a percentage label, or a texture. The counter kinds count
/// from the balance last shown to the new one.
/// </summary>
public class GuiPlayerInfo : Behaviour
{
    /// <summary>Experience at which the rank values show the maximum rank.</summary>
    public const float MaxRankXP = 20f;

    // Designer values.
    public GuiPlayerInfoType info_type = GuiPlayerInfoType.GPI_COINS;
    public UILabel? info_label;
    public EmojiLabel? info_emoji_label;
    public UISlider? info_progress_slider;
    public UILabel? info_progress_label;
    public UITexture? info_texture;

    /// <summary>Refresh every frame.</summary>
    public bool auto_update;

    public AudioSource? counting_sound;

    /// <summary>Refresh once on the next frame.</summary>
    public bool lateUpdate;

    // Runtime state.
    private Routine? m_counting;

    // Statics: the coin and gem balances last shown by a counter, shared so a newly shown counter starts where the last one stopped.
    public static int s_prev_coins;
    public static int s_prev_ingots;

    public static void ResetStatics()
    {
        s_prev_coins = 0;
        s_prev_ingots = 0;
    }

    protected override void OnEnable()
    {
        if (info_type == GuiPlayerInfoType.GPI_PLAYER_PHOTO || !auto_update)
            lateUpdate = true;
        // What changed while these were hidden is not counted.
        if (info_type == GuiPlayerInfoType.GPI_MONEY_COUNTER_ON_ENABLE)
            s_prev_coins = PlayerInventory.GetCoins();
        else if (info_type == GuiPlayerInfoType.GPI_INGOTS_COUNTER_ON_ENABLE)
            s_prev_ingots = PlayerInventory.GetGems();
    }

    protected override void Update()
    {
        if (!auto_update && !lateUpdate)
            return;
        UpdateGui();
        lateUpdate = false;
    }

    /// <summary>Refreshes every given widget from the current value; also the handler of "UpdateGui".</summary>
    public virtual void UpdateGui()
    {
        if (!SceneObject.ActiveInHierarchy)
            return;
        string text = "0";
        float slider = 0f;
        Texture? texture = null;
        float xp = PlayerInventory.GetXP();
        int rank = PlayerInventory.GetRank();
        switch (info_type)
        {
            case GuiPlayerInfoType.GPI_COINS:
                text = FormatRemembered(PlayerInventory.GetCoins());
                break;
            case GuiPlayerInfoType.GPI_GEMS:
                text = FormatRemembered(PlayerInventory.GetGems());
                slider = PlayerInventory.GetGems() * 0.0001f;
                break;
            case GuiPlayerInfoType.GPI_XP:
                text = FormatRemembered((int)MathF.Floor(xp));
                slider = Fraction(xp);
                break;
            case GuiPlayerInfoType.GPI_SCORE_MP:
                float mp = PlayerInventory.GetScoreMP();
                text = Remembered(ref m_mp_text, BitConverter.SingleToInt32Bits(MathF.Floor(mp)), MathF.Floor(mp), static v => v.ToString("f1", CultureInfo.InvariantCulture));
                slider = Fraction(mp);
                break;
            case GuiPlayerInfoType.GPI_ENERGY_FUEL:
                float wait = PlayerInventory.s_energy_wait_seconds;
                text = Remembered(ref m_wait_text, wait <= 0f ? -1 : (int)wait, wait, EnergyWaitText);
                int max_energy = PlayerInventory.GetMaxEnergy();
                slider = max_energy == 0 ? 0f : Mathf.Clamp01((float)PlayerInventory.GetEnergy() / max_energy);
                break;
            case GuiPlayerInfoType.GPI_EVENT_POINTS:
                text = FormatRemembered(PlayerInventory.GetEventPoints());
                break;
            case GuiPlayerInfoType.GPI_PLANE_NAME:
                var player = player_controller.s_instance;
                if (player && player!.GetActivePlaneModel() is { } model && model)
                    // The key is kept, not its text: a language change must reach the label.
                    text = Localization.Get(Remembered(ref m_plane_text, (long)model.plane_type, model.plane_type, static t => t.ToString()));
                break;
            case GuiPlayerInfoType.GPI_STARS:
                text = FormatRemembered(Stats.GetGlobalStats().GetValue(eEnemyType.STARS));
                break;
            case GuiPlayerInfoType.GPI_CURRENT_RANK_POINTS:
                text = FormatRemembered(xp >= MaxRankXP ? PlayerInventory.GetMaxRankTotalPoints() : PlayerInventory.GetCurrentRankPoints());
                slider = xp >= MaxRankXP ? 1f : PlayerInventory.GetCurrentRankSliderValue();
                break;
            case GuiPlayerInfoType.GPI_NEXT_RANK_POINTS:
                text = FormatRemembered(xp >= MaxRankXP ? PlayerInventory.GetMaxRankTotalPoints() : PlayerInventory.GetNextRankTotalPoints());
                break;
            case GuiPlayerInfoType.GPI_RANK:
                text = FormatRemembered(rank);
                slider = Fraction(xp);
                break;
            case GuiPlayerInfoType.GPI_PLAYER_PHOTO:
                texture = GlobalEx.player is { Photo: { } photo } ? photo : PhotoLoader.GetDefaultPhoto();
                break;
            case GuiPlayerInfoType.GPI_PLAYER_RANK_PHOTO:
                texture = PhotoLoader.GetRankPhoto(rank);
                break;
            case GuiPlayerInfoType.GPI_PLAYER_NEXT_RANK_PHOTO:
                texture = PhotoLoader.GetRankPhoto(rank + 1);
                break;
            case GuiPlayerInfoType.GPI_PLAYER_RANK_NAME:
                text = PhotoLoader.GetRankName(rank);
                break;
            case GuiPlayerInfoType.GPI_NEXT_RANK:
                text = rank >= PlayerInventory.max_rank_number ? "" : FormatRemembered(rank + 1);
                break;
            case GuiPlayerInfoType.GPI_AIR_ENEMY:
                text = FormatRemembered(Stats.GetGlobalStats().GetValue(eEnemyType.AIR_ENEMY));
                slider = Stats.GetGlobalStats().GetKillPercentage(eEnemyType.AIR_ENEMY) / 100f;
                break;
            case GuiPlayerInfoType.GPI_GROUND_ENEMY:
                text = FormatRemembered(Stats.GetGlobalStats().GetValue(eEnemyType.GROUND_ENEMY));
                slider = Stats.GetGlobalStats().GetKillPercentage(eEnemyType.GROUND_ENEMY) / 100f;
                break;
            case GuiPlayerInfoType.GPI_HOUSE:
                text = FormatRemembered(Stats.GetGlobalStats().GetValue(eEnemyType.HOUSE));
                break;
            case GuiPlayerInfoType.GPI_MONEY_COUNTER:
            case GuiPlayerInfoType.GPI_MONEY_COUNTER_ON_ENABLE:
                text = CounterText(PlayerInventory.GetCoins(), ref s_prev_coins);
                break;
            case GuiPlayerInfoType.GPI_INGOTS_COUNTER:
            case GuiPlayerInfoType.GPI_INGOTS_COUNTER_ON_ENABLE:
                text = CounterText(PlayerInventory.GetGems(), ref s_prev_ingots);
                break;
            case GuiPlayerInfoType.GPI_LEVEL_NAME:
                text = Missions.s_last_played_event_name;
                break;
            case GuiPlayerInfoType.GPI_CURRENT_AND_NEXT_RANK_POINTS:
                var points = xp >= MaxRankXP
                    ? (PlayerInventory.GetMaxRankTotalPoints(), PlayerInventory.GetMaxRankTotalPoints())
                    : (PlayerInventory.GetCurrentRankPoints(), PlayerInventory.GetNextRankTotalPoints());
                text = Remembered(ref m_pair_text, ((long)points.Item1 << 32) | (uint)points.Item2, points,
                    static p => Format(p.Item1) + " / " + Format(p.Item2));
                slider = xp >= MaxRankXP ? 1f : PlayerInventory.GetCurrentRankSliderValue();
                break;
            case GuiPlayerInfoType.GPI_GOLD_STAR:
                text = FormatRemembered(PlayerInventory.GetCurrency(CurrencyType.CT_GOLD_STAR));
                break;
        }
        if (info_texture)
            info_texture!.mainTexture = texture;
        // A running count owns the label.
        if (info_label && m_counting is not { IsFinished: false })
            SetText(info_label!, text);
        // Every new text lays its emoji out again and hides the label until then: only a change is set.
        if (info_emoji_label && !string.Equals(info_emoji_label!.original_text, text, StringComparison.Ordinal))
            info_emoji_label.EmojiText = text;
        if (info_progress_slider)
        {
            info_progress_slider!.value = slider;
            if (info_progress_slider.foregroundWidget)
                info_progress_slider.foregroundWidget!.alpha = slider == 0f ? 0f : 1f;
        }
        if (info_progress_label)
        {
            string progress = info_type == GuiPlayerInfoType.GPI_ENERGY_FUEL
                ? Remembered(ref m_progress_text, ((long)PlayerInventory.GetEnergy() << 32) | (uint)PlayerInventory.GetMaxEnergy(),
                    (PlayerInventory.GetEnergy(), PlayerInventory.GetMaxEnergy()),
                    static e => ((float)e.Item1).ToString("f0", CultureInfo.InvariantCulture) + "/" + ((float)e.Item2).ToString("f0", CultureInfo.InvariantCulture))
                : Remembered(ref m_progress_text, BitConverter.SingleToInt32Bits(slider), slider,
                    static v => (v * 100f).ToString("f0", CultureInfo.InvariantCulture) + "%");
            SetText(info_progress_label!, progress);
        }
    }

    private static void SetText(UILabel label, string text)
    {
        if (label.text != text)
            label.text = text;
    }

    private static string Format(int value) => NumberText.Of(value);

    // The last texts made, by what they were made from: a label refreshed every frame makes a new
    // text only when its value changed.
    private (long Key, string? Text) m_int_text, m_mp_text, m_wait_text, m_plane_text, m_pair_text, m_progress_text;

    private static string Remembered<T>(ref (long Key, string? Text) memo, long key, T value, Func<T, string> make)
    {
        if (memo.Text is null || memo.Key != key)
            memo = (key, make(value));
        return memo.Text!;
    }

    private string FormatRemembered(int value) => Remembered(ref m_int_text, value, value, Format);

    private static float Fraction(float value) => value - MathF.Floor(value);

    /// <summary>The wait to the next energy point as minutes, a colon and two-digit seconds; one blank when nothing is awaited.</summary>
    public static string EnergyWaitText(float wait_seconds)
    {
        if (wait_seconds <= 0f)
            return " ";
        int whole = (int)wait_seconds;
        return (whole / 60).ToString(CultureInfo.InvariantCulture) + ":" + (whole % 60).ToString("d2", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// A counter shows the balance it last showed and counts to the new one. A balance of 0 or less
    /// is shown at once: the count would not run, and the label would keep coins the player no longer has.
    /// </summary>
    private string CounterText(int balance, ref int remembered)
    {
        if (balance == remembered)
            return m_counting is { IsFinished: false } ? info_label!.text : FormatRemembered(balance);
        if (balance <= 0)
        {
            remembered = balance;
            StopCounting();
            return Format(balance);
        }
        int start = remembered;
        remembered = balance;
        StopCounting();
        string text = Format(start);
        if (info_label)
        {
            info_label!.text = text;
            m_counting = StartRoutine(CountLabelCR(info_label, balance, start, -1, false));
        }
        return text;
    }

    private void StopCounting()
    {
        // A count still running towards an older balance would fight the new one over the label.
        if (m_counting is { IsFinished: false })
            StopRoutine(m_counting);
        m_counting = null;
        if (counting_sound && counting_sound!.IsPlaying)
            counting_sound.Stop();
    }

    /// <summary>Counts the label from the start value to the value in about two seconds of real time, at least one unit a frame, with the counting sound.</summary>
    public virtual IEnumerator CountLabelCR(UILabel? label, int value, int start_value, int max_value, bool percentage)
    {
        if (value <= 0 || !label)
            yield break;
        if (counting_sound)
            counting_sound!.Play();
        int counter = start_value;
        bool up = value >= start_value;
        while (up ? counter < value : counter > value)
        {
            // The label shows the start until the first frame's step.
            yield return null;
            float step = Time.UnscaledDeltaTime * (value - start_value) * 0.5f;
            int whole = up ? Math.Max(1, (int)MathF.Ceiling(step)) : Math.Min(-1, (int)MathF.Floor(step));
            counter += whole;
            if (up ? counter >= value : counter <= value)
                counter = value;
            label!.text = CountText(counter, max_value, percentage);
        }
        label!.text = CountText(value, max_value, percentage);
        if (counting_sound)
            counting_sound!.Stop();
        yield return new WaitRealSeconds(0.25f);
    }

    private static string CountText(int counter, int max_value, bool percentage)
    {
        string text = Format(counter);
        if (percentage)
            text += " %";
        if (max_value != -1)
            text += " / " + Format(max_value);
        return text;
    }

    // Debug handlers bound to widgets of debug builds.
    public virtual void DebugAddCoins()
    {
    }

    public virtual void DebugDecCoins()
    {
    }

    public virtual void DebugAddIngots()
    {
    }

    public virtual void DebugDecIngots()
    {
    }

    public virtual void DebugAddGoldStart()
    {
    }

    public virtual void DebugDecGoldStart()
    {
    }

    public virtual void DebugAddGoldStart10()
    {
    }

    public virtual void DebugDecGoldStart10()
    {
    }
}
