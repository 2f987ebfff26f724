using System.Globalization;
using System.Text;
using Engine;
using Engine.UI;
using Game;

namespace Content;

/// <summary>
/// Reports the loading screen's picture, then, once its name is drawn, what the playing event's panel
/// shows: name, badge and each reward with its claimed mark.
/// </summary>
public sealed class SampleLoadingReport : Behaviour
{
    public gui_loading_screen? loading_screen;

    protected override void Start()
    {
        if (!loading_screen)
            return;
        var picture = loading_screen!.loading_texture;
        Log.Info(picture
            ? "Loading screen: picture " + picture!.Name + ", " + picture.Width.ToString(CultureInfo.InvariantCulture)
                + " x " + picture.Height.ToString(CultureInfo.InvariantCulture)
            : "Loading screen: no picture");
    }

    private bool m_details_reported;

    protected override void LateUpdate()
    {
        // As the mission name, the panel's name label is transparent until its pictures are in place.
        if (m_details_reported || !loading_screen)
            return;
        var details = loading_screen!.gui_event_details;
        var name = details && details!.name_label ? details.name_label!.GetComponent<UILabel>() : null;
        if (name && details!.SceneObject.ActiveSelf && name!.color.a <= 0f)
            return;
        m_details_reported = true;
        ReportEventDetails(details);
    }

    private static void ReportEventDetails(GuiEventDetails? _details)
    {
        if (!_details || !_details!.SceneObject.ActiveSelf)
        {
            Log.Info("Loading screen: no event details");
            return;
        }
        Log.Info("Loading screen: event details " + DescribeEventDetails(_details));
        // A part of an event of several parts: which one it is, and the event's progress so far, its rewards waiting for the event's end.
        if (Achievements.s_event_playing is { IsDestroyed: false } e && e.mission_part_list is { Length: > 1 } parts)
        {
            int ix = Array.FindIndex(parts, p => p && p.mission_part.mission_id == Missions.s_mission_id && p.mission_part.mission_part == Missions.s_mission_part);
            Log.Info("Loading screen: part " + (ix + 1).ToString(CultureInfo.InvariantCulture) + " of " + parts.Length.ToString(CultureInfo.InvariantCulture)
                + " of event " + e.GetIdentifier() + ", " + SampleEventResult.DescribeProgress(e));
        }
    }

    /// <summary>What an event's panel shows: its name, its badge and each reward with its claimed mark.</summary>
    public static string DescribeEventDetails(GuiEventDetails _details)
    {
        var sb = new StringBuilder("\"");
        var name = _details.name_label ? _details.name_label!.GetComponent<UILabel>() : null;
        sb.Append(name ? name!.text : "").Append('"');
        foreach (var badge in _details.difficulty_gos ?? [])
        {
            if (!badge || !badge!.ActiveSelf)
                continue;
            sb.Append(", badge ").Append(badge.Name);
            // Without a firepower level in the wallet the badge is not numbered.
            if (badge.GetComponentInChildren<UILabel>(true) is { } label && label.text.Length > 0)
                sb.Append(" \"").Append(label.text).Append('"');
        }
        var views = _details.gui_rewards_package ? _details.gui_rewards_package!.gui_rewards_list : null;
        int shown = 0;
        foreach (var view in views ?? [])
        {
            if (!view || !view!.SceneObject.ActiveSelf || view.GetReward() is not { } reward)
                continue;
            sb.Append(shown++ == 0 ? ", rewards " : ", ")
                .Append(reward.reward.ToString(CultureInfo.InvariantCulture)).Append(' ')
                .Append(SampleMissionEnd.Describe(reward.reward_type, reward.reward))
                .Append(" at ").Append(reward.condition.ToString(CultureInfo.InvariantCulture)).Append(" points")
                .Append(view.background_completed && view.background_completed!.ActiveSelf ? " (claimed)" : " (open)");
        }
        if (shown == 0)
            sb.Append(", no rewards");
        return sb.ToString();
    }
}
