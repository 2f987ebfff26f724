/*
 * Waits, late in each frame, until the leaderboard page on the same scene object is open with its
 * table loaded, then logs the visible rows as a single line. OnEnable clears the flag that
 * LateUpdate sets, so each enabling gives one report.
 */
using System.Text;
using Engine;
using Game;

namespace Content;

/// <summary>Prints the leaderboard page's lines (position, name, score) and the own line under them once its table is filled.</summary>
public sealed class SampleLeaderboardLog : Behaviour
{
    private bool m_printed;

    /// <summary>The page has printed its table since it was last opened.</summary>
    public bool Printed => m_printed;

    protected override void OnEnable() => m_printed = false;

    protected override void LateUpdate()
    {
        var page = GetComponent<GlobalLeaderboardPageGUI>();
        if (m_printed || page == null || !page.LeaderboardOpened || !page.TableLoaded || page.leaderboardTable == null)
            return;
        // Set before the log level is checked, so with Info off the polling still ends and Printed
        // still turns true.
        m_printed = true;
        if (!Log.Wants(LogLevel.Info))
            return;
        var table = page.leaderboardTable.Transform;
        var text = new StringBuilder("Leaderboard page: ").Append(page.EventId).Append(' ').Append(GlobalLeaderboardPageGUI.leaderboard_type.ToString());
        int shown = 0;
        for (int i = 0; i < table.ChildCount; i++)
        {
            var line = table.GetChild(i).SceneObject.GetComponent<SocialPlayerGUI>();
            // Skipped rows do not raise the count, so a table showing only the page's two player
            // lines reads "no lines".
            if (line == null || !line.SceneObject.ActiveSelf || line == page.playerLine || line == page.otherPlayerLine)
                continue;
            text.Append(shown == 0 ? ": " : "; ").Append(Describe(line));
            shown++;
        }
        if (shown == 0)
            text.Append(": no lines");
        if (page.playerLineBottom is { } own && own.SceneObject.ActiveSelf)
            text.Append("; own line ").Append(Describe(own));
        Log.Info(text.ToString());
    }

    /// <summary>
    /// A missing label leaves its part empty: without an order label a row reads ". Ann 500".
    /// </summary>
    private static string Describe(SocialPlayerGUI line) =>
        (line.OrderLabel?.text ?? "") + ". " + (line.NameLabel?.original_text ?? "") + " " + (line.ScoreLabel?.text ?? "");
}
