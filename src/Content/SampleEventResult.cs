using System.Collections;
using System.Globalization;
using Engine;
using Game;

namespace Content;

/// <summary>
/// The result page of an event as the player reads it: the event's panel with its progress, and the
/// rewards the page claimed at the event's end (between the parts of an event of several parts nothing
/// is paid).
/// </summary>
public static class SampleEventResult
{
    /// <summary>The played event's rewards that were still unclaimed when the menu arrived on the result page.</summary>
    private static readonly List<Reward> s_open_on_arrival = [];

    private static AchievementEx? s_event;

    /// <summary>Whether the menu arrived after an event's end, whose result <see cref="ReportCR"/> prints.</summary>
    public static bool Pending => s_event is { IsDestroyed: false };

    /// <summary>The event's best progress kept so far against its highest reward condition.</summary>
    public static string DescribeProgress(AchievementEx _event) =>
        "progress " + _event.GetAchievementProgress().ToString(CultureInfo.InvariantCulture) + " of "
        + _event.rewards.GetMaxRewardCondition().ToString(CultureInfo.InvariantCulture);

    /// <summary>Notes, as the menu arrives after an event's end, which of its rewards are still open.</summary>
    public static void Arrived()
    {
        s_open_on_arrival.Clear();
        s_event = GuiVictory.s_played_event_ptr is { IsDestroyed: false } e ? e : null;
        foreach (var reward in s_event?.rewards.rewards_list ?? [])
        {
            if (!reward.IsClaimed())
                s_open_on_arrival.Add(reward);
        }
    }

    /// <summary>Once the result page's panel has claimed what the progress reached (at most <paramref name="_wait"/> real seconds), prints the panel and the claims.</summary>
    public static IEnumerator ReportCR(GuiMainMenu? _menu, float _wait)
    {
        var e = s_event;
        var details = _menu && _menu!.gui_event_victory ? _menu.gui_event_victory!.gui_event_details : null;
        if (e is null || e.IsDestroyed)
            yield break;
        if (!details || !details!.SceneObject.ActiveInHierarchy)
        {
            Log.Info("Result: no event details for " + e.GetIdentifier());
            yield break;
        }
        float start = Time.UnscaledTime;
        while (Claimable(e) && Time.UnscaledTime - start < _wait)
            yield return null;
        if (!Log.Wants(LogLevel.Info))
        {
            s_event = null;
            s_open_on_arrival.Clear();
            yield break;
        }
        Log.Info("Result: event details " + SampleLoadingReport.DescribeEventDetails(details) + ", " + DescribeProgress(e));
        var claimed = new List<string>();
        foreach (var reward in s_open_on_arrival)
        {
            if (reward.IsClaimed())
                claimed.Add(reward.reward.ToString(CultureInfo.InvariantCulture) + " " + SampleMissionEnd.Describe(reward.reward_type, reward.reward));
        }
        Log.Info((claimed.Count == 0 ? "Result: nothing claimed at the end of " + e.GetIdentifier()
                : "Result: claimed at the end of " + e.GetIdentifier() + ": " + string.Join(" and ", claimed))
            + "; wallet " + PlayerInventory.GetCoins().ToString(CultureInfo.InvariantCulture) + " coins, "
            + PlayerInventory.GetCurrency(CurrencyType.CT_GOLD_STAR).ToString(CultureInfo.InvariantCulture) + " gold stars");
        s_event = null;
        s_open_on_arrival.Clear();
    }

    /// <summary>Whether a reward the event's progress has reached is still waiting for its claim.</summary>
    private static bool Claimable(AchievementEx _event)
    {
        int progress = _event.GetAchievementProgress();
        foreach (var reward in _event.rewards.rewards_list ?? [])
        {
            if (reward.condition > 0 && reward.condition <= progress && !reward.IsClaimed())
                return true;
        }
        return false;
    }
}
