using Engine;

namespace Runner;

/// <summary>
/// What one road of a repeated run left behind: how its mission ended, its length, and the figures a
/// long run watches for growth (live objects and the game's pools, read before the host goes).
/// </summary>
public sealed class RoadRecord
{
    /// <summary>Asked before each frame; true stops the road at the end of the next frame, as quitting the application would.</summary>
    public Func<bool>? StopRequested { get; init; }

    /// <summary>The listener of the probe and the analytics hits that the repeated roads share (null: the road opens its own).</summary>
    public LocalProbeServer? Probe { get; init; }

    /// <summary>Whether the road plays on the temporary folder of a <c>--road all</c> run, which goes when the last road ends.</summary>
    public bool SharedTemporary { get; init; }

    /// <summary>Told after each frame (progress).</summary>
    public Action? FrameDone { get; init; }

    /// <summary>Whether the road was stopped before its end.</summary>
    public bool Stopped { get; internal set; }

    /// <summary>
    /// Told while a frame waits for the cloud past <see cref="RunnerProgram.CloudWaitNotice"/> (the repeated run's
    /// progress line): what the frame waits for, how long so far, and whether the wait is told for the first time.
    /// </summary>
    public Action<string, TimeSpan, bool>? CloudWaiting { get; init; }

    /// <summary>The frame after which the road was cut short (a wait for the cloud past its limit, an exception); null when it was not.</summary>
    public long? CutShortAt { get; internal set; }

    /// <summary>Wall time the road waited for the cloud after its frames, and how many of its frames waited past the notice.</summary>
    public TimeSpan CloudWaited { get; internal set; }

    public int LongCloudWaits { get; internal set; }

    /// <summary>How the road's mission last finished (<see cref="Game.GameFinishedReason.GFR_NONE"/> when none did).</summary>
    public Game.GameFinishedReason Finish { get; private set; }

    public int Frames { get; private set; }

    public double GameSeconds { get; private set; }

    /// <summary>Live objects of every open scene at the road's end.</summary>
    public int LiveObjects { get; private set; }

    /// <summary>The most instances the game's pools held at once during the road: bullet managers, enemy templates, explosion sets, explosions.</summary>
    public (int BulletManagers, int EnemyTemplates, int ExplosionSets, int Explosions) PeakPools { get; private set; }

    /// <summary>Whether the mission was won (a victory was its last finish).</summary>
    public bool Won => Finish is Game.GameFinishedReason.GFR_ARCADE_VICTORY or Game.GameFinishedReason.GFR_SURVIVAL_VICTORY;

    private Game.GameFinishedReason m_lastReason;

    internal void FrameEnded()
    {
        // The menu clears the reason when it arrives and the quit sets "exit": keep the mission's own ending.
        var reason = Game.globals.s_game_finished_reason;
        if (reason is not Game.GameFinishedReason.GFR_NONE and not Game.GameFinishedReason.GFR_EXIT)
        {
            // A mission's reason stands from its end until the menu spends it: count it once.
            if (m_lastReason is Game.GameFinishedReason.GFR_NONE or Game.GameFinishedReason.GFR_EXIT)
            {
                Missions++;
                if (reason is Game.GameFinishedReason.GFR_ARCADE_VICTORY or Game.GameFinishedReason.GFR_SURVIVAL_VICTORY)
                    Victories++;
            }
            Finish = reason;
        }
        m_lastReason = reason;
        // The pools fill during the mission and empty when its scene goes: their peak is what could grow.
        PeakPools = (Math.Max(PeakPools.BulletManagers, Game.BulletsManager.s_bullets_mng_instances_cnt),
            Math.Max(PeakPools.EnemyTemplates, Game.EnemyManager.s_enemy_mng_instances_cnt),
            Math.Max(PeakPools.ExplosionSets, Game.ExplosionSet.s_cache.m_instances_cnt),
            Math.Max(PeakPools.Explosions, Game.ExplosionBase.s_cache.m_instances_cnt));
        FrameDone?.Invoke();
    }

    /// <summary>Missions that finished during the road, and those of them won.</summary>
    public int Missions { get; private set; }

    public int Victories { get; private set; }

    /// <summary>The unlock frontier at the road's end, as "mission part n".</summary>
    public string Frontier { get; private set; } = "";

    /// <summary>The last mission's score, as the result page showed it.</summary>
    public int Score { get; private set; }

    /// <summary>Enemies the last mission shot down, and of how many it sent.</summary>
    public int Kills { get; private set; }

    public int Spawned { get; private set; }

    /// <summary>The earned keys the progress store's device copy holds at the road's end, as "key value" pairs ("" when none).</summary>
    public string Saved { get; private set; } = "";

    /// <summary>The progress store's last upload, its version and cloud row ("" when it was never uploaded).</summary>
    public string Uploaded { get; private set; } = "";

    /// <summary>A timed road's event as the game played it: its rules (ammunition caps and flags), its points and its leaderboard row ("" on other roads).</summary>
    public string TimedEvent { get; private set; } = "";

    /// <summary>The played timed event's rules, points and score row, read from the game's own event and stores.</summary>
    private static string DescribeTimedEvent(string id)
    {
        var e = Game.Achievements.GetEvent(id);
        if (!e)
            return "event " + id + " not downloaded";
        static string Cap(int cap) => cap < 0 ? "none" : cap.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var flags = new List<string>();
        foreach (var flag in Enum.GetValues<Game.EventFlag>())
        {
            if (e!.HasEventFlag(flag))
                flags.Add(flag.ToString());
        }
        string row = Content.SampleScores.s_last_row;
        return "event " + id + " (ammunition cap super cannon " + Cap(e!.GetSpecialWeaponMaxAmmo()) + ", tail gunner " + Cap(e.GetTailGunnerMaxAmmo())
            + ", flags " + (flags.Count == 0 ? "none" : string.Join(" ", flags)) + ")"
            + ", event points " + Game.PlayerInventory.GetEventPoints().ToString(System.Globalization.CultureInfo.InvariantCulture)
            + ", leaderboard row " + (row.Length == 0 ? "none" : row);
    }

    /// <summary>An event road's event as the game left it: its parts, progress, rewards with their claimed marks, the keys it saved, its points and score row ("" on other roads).</summary>
    public string MultiPartEvent { get; private set; } = "";

    /// <summary>The played event of several parts read from the game's own event and stores.</summary>
    private static string DescribeMultiPartEvent(string id, Game.CloudList device)
    {
        var e = Game.Achievements.GetEvent(id);
        if (!e)
            return "event " + id + " not in the event list";
        var text = new System.Text.StringBuilder("event ").Append(id).Append(" (")
            .Append((e!.mission_part_list?.Length ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture)).Append(" parts, ")
            .Append(Content.SampleEventResult.DescribeProgress(e)).Append(", rewards ");
        var rewards = e.rewards.rewards_list ?? [];
        for (int i = 0; i < rewards.Length; i++)
        {
            var reward = rewards[i];
            text.Append(i == 0 ? "" : ", ").Append(reward.reward.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append(' ')
                .Append(Content.SampleMissionEnd.Describe(reward.reward_type, reward.reward)).Append(" at ")
                .Append(reward.condition.ToString(System.Globalization.CultureInfo.InvariantCulture))
                .Append(reward.IsClaimed() ? " claimed" : " open");
        }
        text.Append(", saved");
        int saved = 0;
        foreach (var suffix in new[] { Game.CloudPrefsKey.mission_flags_suffix, Game.CloudPrefsKey.mission_score_suffix, Game.CloudPrefsKey.mission_progress_suffix })
        {
            if (!device.HasKey(id + suffix))
                continue;
            text.Append(saved++ == 0 ? " " : ", ").Append(id).Append(suffix).Append(' ').Append(device.GetString(id + suffix));
        }
        string row = Content.SampleScores.s_last_row;
        return text.Append(saved == 0 ? " nothing" : "").Append(')')
            .Append(", event points ").Append(Game.PlayerInventory.GetEventPoints().ToString(System.Globalization.CultureInfo.InvariantCulture))
            .Append(", leaderboard row ").Append(row.Length == 0 ? "none" : row).ToString();
    }

    internal void RoadEnded(EngineHost host, int frames, double gameSeconds)
    {
        if (Content.SampleMenu.s_timed_event.Length > 0)
            TimedEvent = DescribeTimedEvent(Content.SampleMenu.s_timed_event);
        Frames = frames;
        GameSeconds = gameSeconds;
        // Read while the host stands: the level statistics and the stores are its data.
        Score = Game.globals.s_player_score.Value;
        Frontier = Content.SampleProgress.DescribeFrontier();
        var level = Game.Stats.GetLevelStats();
        Kills = level.GetValue(Game.eEnemyType.ENEMY);
        Spawned = level.GetSpawned(Game.eEnemyType.ENEMY);
        var device = new Game.CloudList(tempList: false);
        device.LoadItemsFromDevice(false);
        // The parts a campaign road won before its last keep their scores beside the last one's.
        var saved = new System.Text.StringBuilder(Content.SampleProgress.Describe(device));
        var (mission, part, difficulty) = Content.SampleMenu.s_choice;
        for (int earlier = 1; earlier < part; earlier++)
        {
            string key = Content.ContentScenes.EventId(mission, earlier, difficulty) + Game.CloudPrefsKey.mission_score_suffix;
            if (device.HasKey(key))
                saved.Append(saved.Length == 0 ? "" : ", ").Append(key).Append(' ').Append(device.GetString(key));
        }
        Saved = saved.ToString();
        if (Content.SampleMenu.s_multi_part_event.Length > 0)
            MultiPartEvent = DescribeMultiPartEvent(Content.SampleMenu.s_multi_part_event, device);
        // The menu's shop and achievements change the store after the mission's upload: those wait for the next one.
        Uploaded = Game.CloudPrefsWrapper.ObjectId.Length == 0
            ? ""
            : "progress version " + Game.CloudPrefsWrapper.Version.ToString(System.Globalization.CultureInfo.InvariantCulture)
                + " in cloud row " + Game.CloudPrefsWrapper.ObjectId
                + (Game.CloudPrefsWrapper.LocalDataChanged ? " (later changes wait for the next upload)" : "");
        int live = 0;
        foreach (var _ in host.AllObjects())
            live++;
        LiveObjects = live;
    }
}
