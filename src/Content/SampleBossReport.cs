/*
 * Watches one boss after each frame's updates and logs a line when something about it changes.
 * LateUpdate compares the tracks, the HUD bar, the broken parts and the health with what the
 * fields remember from earlier frames, so each change is told once instead of every frame. The
 * bar's value is read once per pass and shared by the lines that follow, and the death line ends
 * the reporting.
 */
using System.Globalization;
using Engine;
using Game;

namespace Content;

/// <summary>
/// Prints what a player sees of the boss: its HUD health bar each time it falls past a quarter, each
/// part breaking off, its tracks scrolling, and its death. It only reads the game's state.
/// </summary>
public sealed class SampleBossReport : Behaviour
{
    public destroyable? boss;
    public boss_parts? parts;
    public uv_shift? track;

    /// <summary>
    /// Starts at four, the quarter of full health, so a boss at 76 to 100 % prints nothing.
    /// </summary>
    private int m_quarter = 4;
    private int m_parts;
    private bool m_bar_seen;
    private bool m_tracks_told;
    private bool m_dead_told;

    private static string Time_() => " (mission time " + globals.s_mission_time.ToString("0.00", CultureInfo.InvariantCulture) + " s)";

    protected override void OnEnable() => Log.Info("Boss: boss_panzerjager drives out, health " + Whole(boss ? boss!.GetHealth() : 0f) + Time_());

    private static string Whole(float _value) => Mathf.RoundToInt(_value).ToString(CultureInfo.InvariantCulture);

    protected override void LateUpdate()
    {
        if (!boss || m_dead_told)
            return;
        // Passes only for a shift below 0.2 or above 0.8.
        if (!m_tracks_told && track && Mathf.Abs(track!.u_shift - 0.5f) > 0.3f)
        {
            m_tracks_told = true;
            Log.Info("Boss: its tracks scroll, left track shift " + track.u_shift.ToString("0.00", CultureInfo.InvariantCulture));
        }
        var bar = HealthBar();
        if (bar >= 0f && !m_bar_seen)
        {
            m_bar_seen = true;
            Log.Info("Boss: its health bar shows on the HUD at " + Whole(bar * 100f) + " %" + Time_());
        }
        if (parts && parts!.destroyed_parts_cnt > m_parts)
        {
            // Takes the list entry at the new count minus one as the part that just broke, which
            // relies on parts breaking in list order.
            m_parts = parts.destroyed_parts_cnt;
            var part = parts.boss_parts_list[m_parts - 1];
            Log.Info("Boss: " + (part ? part!.Name : "a part") + " breaks off, part " + m_parts.ToString(CultureInfo.InvariantCulture)
                + " of " + parts.boss_parts_list.Length.ToString(CultureInfo.InvariantCulture) + Time_());
        }
        // Rounding up changes the quarter on the boundary itself: 0.76 gives 4, 0.75 gives 3. A
        // single fall from 0.9 to 0.4 gives 2 and prints one line.
        int quarter = Mathf.CeilToInt(boss!.GetHealthPercentage() * 4f);
        if (quarter < m_quarter && !boss.IsDestroyed())
        {
            m_quarter = quarter;
            Log.Info("Boss: health " + Whole(boss.GetHealth()) + " of " + Whole(boss.GetStartHealth()) + ", health bar "
                + (bar < 0f ? "not shown" : Whole(bar * 100f) + " %") + Time_());
        }
        if (boss.IsDestroyed())
        {
            m_dead_told = true;
            Log.Info("Boss: boss_panzerjager is destroyed, its health bar " + (bar < 0f ? "gone" : "still up") + Time_());
        }
    }

    /// <summary>The value of the HUD's bar that follows the boss, -1 when none shows.</summary>
    private float HealthBar()
    {
        if (!GuiHud.s_instance)
            return -1f;
        foreach (var record in GuiHud.s_instance!.EnemyHealthBars)
        {
            // Matches by reference, and needs an active root, so a bar that is hidden counts as
            // not shown. An empty bar returns 0, which callers tell apart from -1.
            if (ReferenceEquals(record.m_enemy_destroyable, boss) && record.m_enemy_health_slider
                && record.m_enemy_health_root && record.m_enemy_health_root!.SceneObject.ActiveSelf)
                return record.m_enemy_health_slider!.value;
        }
        return -1f;
    }
}
