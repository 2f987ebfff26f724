/*
 * Answers the game's questions about a built event and restores its saved state. LoadState is the
 * step the rest leans on: it merges stored flag bits into event_flags, reads score and progress,
 * may migrate an older save, hands the claimed state to the rewards and adjusts a free easy
 * event's enemies. The queries then work from those flags, m_progress, the rewards and the event's
 * own mission parts, so their answers about played or claimed state are meaningful only after
 * loading. Unlocking, visibility and side-event checks share JudgedPart to decide which mission
 * part counts.
 */
using Engine;

namespace Game;

public partial class AchievementEx
{
    /// <summary>
    /// Both suffixes follow the event identifier in SecurePrefs keys. Changing either text makes
    /// ApplyFreeEasyStrength miss the stored strengths and work them out anew.
    /// </summary>
    public const string c_free_easy_health_suffix = "_free_easy_enemy_health";
    public const string c_free_easy_attack_suffix = "_free_easy_enemy_attack_power";
    /// <summary>
    /// An event whose old_save_id equals this text is migrated even when no save resolving is under
    /// way, and takes the score-based branch of MigrateOldSave.
    /// </summary>
    public const string c_old_survival_id = "J2-1_S_Survival_Score";

    public virtual RewardsPackage? GetRewardsPackage() => rewards;

    public virtual int GetFirstRewardAmount() => rewards?.GetFirstRewardAmount() ?? 0;

    public virtual float GetProgressBarValue(int _progress) => rewards?.GetProgressBarValue(_progress) ?? 0f;

    public override string GetLocalizedText1() => GetLocalizedName();

    /// <summary>Progress of the game in progress for events, lifetime progress for global achievements.</summary>
    public virtual int GetCurrentAchievementProgress() => achievement_type switch
    {
        eAchievementType.AT_GLOBAL => Stats.GetGlobalStats().GetAchievementProgress(this),
        eAchievementType.AT_EVENT => Stats.GetLevelStats().GetAchievementProgress(this),
        _ => m_progress,
    };

    /// <summary>Events complete only by count or percentage.</summary>
    public override void CheckAchievement(int _value, int _max_value)
    {
        // With any other calc_type the call is dropped here and the base check never sees the
        // values.
        if (calc_type is eAchievementCalcType.AC_NORMAL or eAchievementCalcType.AC_PERCENTAGE)
            base.CheckAchievement(_value, _max_value);
    }

    public virtual bool GetPlayed() => HasEventFlag(EventFlag.EF_PLAYED);

    /// <summary>Marks the event played or not and saves its flags.</summary>
    public virtual void SetEventAsPlayed(bool _played)
    {
        if (_played)
            SetEventFlag(EventFlag.EF_PLAYED);
        else
            ClearEventFlag(EventFlag.EF_PLAYED);
        SaveFlags();
    }

    /// <summary>
    /// Follows prev_diff_event at most two steps back, enough to go from hard through medium to
    /// easy. It looks only towards easier variants: the easy one does not learn here that the hard
    /// one was played.
    /// </summary>
    public virtual bool GetPlayedSomeDifficulty() =>
        GetPlayed() || (prev_diff_event && (prev_diff_event!.GetPlayed() || (prev_diff_event.prev_diff_event && prev_diff_event.prev_diff_event!.GetPlayed())));

    /// <summary>
    /// The hardest flag wins when several are set, and an event with no difficulty flag counts as
    /// easy. GetDifficultyName tests in the same order, so the two must change together.
    /// </summary>
    public virtual eDifficulty GetDifficulty() =>
        HasEventFlag(EventFlag.EF_DIF_HARD) ? eDifficulty.HARD : HasEventFlag(EventFlag.EF_DIF_MEDIUM) ? eDifficulty.MEDIUM : eDifficulty.EASY;

    public virtual string GetDifficultyName() =>
        HasEventFlag(EventFlag.EF_DIF_HARD) ? "Hard" : HasEventFlag(EventFlag.EF_DIF_MEDIUM) ? "Medium" : "Easy";

    /// <summary>Kept progress; a global achievement reads its lifetime statistic.</summary>
    public virtual int GetAchievementProgress() =>
        achievement_type == eAchievementType.AT_GLOBAL ? Stats.GetGlobalStats().GetAchievementProgress(this) : m_progress;

    public virtual MissionPartData? GetLastMissionPartData() => mission_part_list is { Length: > 0 } list && list[^1] ? list[^1] : null;

    public virtual int GetFirepower() => GetFirstMissionPartData() is { } p ? p.firepower : -1;

    public virtual int GetArmor() => GetFirstMissionPartData() is { } p ? p.armor : -1;

    public virtual int GetSidePlanesUpgrade() => GetFirstMissionPartData() is { } p ? p.side_planes : -2;

    /// <summary>Seconds a cycled weapon stays; 10 without a time for that index.</summary>
    public virtual float GetCycleWeaponTime(int _ix) =>
        GetFirstMissionPartData() is { cycle_weapon_time: { } times } && (uint)_ix < (uint)times.Length ? times[_ix] : 10f;

    /// <summary>
    /// cycle_weapons leaves out the row's first weapon, which is in weapon_type, so index 0 here is
    /// the second weapon named in the row.
    /// </summary>
    public virtual eSpecialWeaponType GetCycleWeapon1() => cycle_weapons is { Length: > 0 } c ? c[0] : eSpecialWeaponType.SW_NONE;

    public virtual eSpecialWeaponType GetCycleWeapon2() => cycle_weapons is { Length: > 1 } c ? c[1] : eSpecialWeaponType.SW_NONE;

    /// <summary>The side-plane formation of the first formation weapon named (0 for none), -1 without one.</summary>
    public virtual int GetFirstFormationIx()
    {
        foreach (var w in all_weapons ?? [])
        {
            // The -1 marks a weapon that is no formation and lets the search go on, while 0 is a
            // real answer that ends it: SW_FORMATION_NONE followed by SW_FORMATION_2 gives 0, not
            // 2.
            int ix = w switch
            {
                eSpecialWeaponType.SW_FORMATION_1 => 1,
                eSpecialWeaponType.SW_FORMATION_2 => 2,
                eSpecialWeaponType.SW_FORMATION_3 => 3,
                eSpecialWeaponType.SW_FORMATION_NONE => 0,
                _ => -1,
            };
            if (ix != -1)
                return ix;
        }
        return -1;
    }

    /// <summary>
    /// ReadWeapons stores the event variants of two weapons, so an event built from a row naming
    /// DISCHARGE is found by SW_DISCHARGE_EVENT and not by SW_DISCHARGE. The same holds for the
    /// plasma turret.
    /// </summary>
    public virtual bool HasWeapon(eSpecialWeaponType _weapon) => all_weapons is { } w && Array.IndexOf(w, _weapon) >= 0;

    /// <summary>Rewards reached and not claimed.</summary>
    public virtual int GetDoneNotClaimedRewardsCount()
    {
        int progress = GetAchievementProgress(), n = 0;
        foreach (var r in rewards?.rewards_list ?? [])
        {
            // A condition equal to the progress counts as reached. With progress 50 and conditions
            // 20, 50 and 100, of which the first is claimed, the result is 1.
            if (r is not null && !r.IsClaimed() && r.condition <= progress)
                n++;
        }
        return n;
    }

    /// <summary>The amounts of the reached rewards of that type whose claimed state is the one asked.</summary>
    public virtual int GetDoneRewardsValue(RewardType reward_type, bool claimed)
    {
        int progress = GetAchievementProgress(), sum = 0;
        foreach (var r in rewards?.rewards_list ?? [])
        {
            if (r is not null && r.reward_type == reward_type && r.IsClaimed() == claimed && r.condition <= progress)
                sum += r.reward;
        }
        return sum;
    }

    /// <summary>
    /// One reward that is unreached or unclaimed makes this false; an event without rewards gives
    /// true.
    /// </summary>
    public virtual bool AllRewardsPicked()
    {
        int progress = GetAchievementProgress();
        foreach (var r in rewards?.rewards_list ?? [])
        {
            if (r is not null && (r.condition > progress || !r.IsClaimed()))
                return false;
        }
        return true;
    }

    public virtual bool ReceivedGoldStar()
    {
        foreach (var r in rewards?.rewards_list ?? [])
        {
            if (r is not null && r.reward_type == RewardType.RT_GOLD_STAR && r.IsClaimed())
                return true;
        }
        return false;
    }

    /// <summary>
    /// Looks only at the last entry of the list, so the order of the rewards matters. IsUnlocked
    /// asks this of lock_event, which means an event with an empty list keeps its dependants
    /// locked.
    /// </summary>
    public virtual bool ReceivedMaxReward() => rewards?.rewards_list is { Length: > 0 } list && list[^1] is { } last && last.IsClaimed();

    /// <summary>
    /// With EF_LOCKED_BY_LAST an event of several parts waits for its last part; otherwise the
    /// first part decides.
    /// </summary>
    private MissionPartData? JudgedPart() => HasEventFlag(EventFlag.EF_LOCKED_BY_LAST) ? GetLastMissionPartData() : GetFirstMissionPartData();

    /// <summary>Whether the event may be played now.</summary>
    public virtual bool IsUnlocked() => IsUnlocked(true);

    /// <summary>
    /// IsVisible passes false to leave out the gold star price and the lock event, so an event held
    /// back only by those is still listed.
    /// </summary>
    private bool IsUnlocked(bool _price_and_lock)
    {
        // Comes before every other gate, so an event once played stays open whatever the later
        // checks would say.
        if (GetPlayed())
            return true;
        if (!IsStaticEvent() && !Missions.IsDailyEventsPlayingUnlocked())
            return false;
        // Free events skip the price, the lock event and the campaign check, but a daily one has
        // already had to pass the daily-events gate above.
        if (HasEventFlag(EventFlag.EF_FREE_MISSION) || HasEventFlag(EventFlag.EF_FREE_EASY))
            return true;
        var p = JudgedPart();
        if (p is null)
            return false;
        if (_price_and_lock && (!p.HasEnoughGoldStars() || (lock_event && !lock_event!.ReceivedMaxReward())))
            return false;
        // A main event needs its judged part merely unlocked, whereas side and daily events need
        // that part passed.
        return IsMainEvent() ? Missions.IsMissionPartUnlocked(p.mission_part) : Missions.IsMissionPartPassed(p.mission_part);
    }

    /// <summary>Whether the events screen lists the event, by the locked-mission visibility setting.</summary>
    public virtual bool IsVisible()
    {
        switch (Missions.s_locked_mission_visibility)
        {
            case LockedMissionVisibility.LMV_SIDE_DISABLED:
            case LockedMissionVisibility.LMV_ALL:
                return true;
            // The guard excludes only static side events, so main and daily events are listed
            // without a further check and side events fall through to the unlock test.
            case LockedMissionVisibility.LMV_MAIN_OR_DAILY_EVENT when !(IsStaticEvent() && !IsMainEvent()):
                return true;
            default:
                return IsUnlocked(false);
        }
    }

    /// <summary>A static side event whose mission part is passed (or which was played).</summary>
    public virtual bool IsSideEventEnabled()
    {
        if (GetPlayed())
            return true;
        if (!IsStaticEvent() || IsMainEvent())
            return false;
        return JudgedPart() is { } p && Missions.IsMissionPartPassed(p.mission_part);
    }

    /// <summary>Whether the event's plane may be flown: no plane asked, a free plane, or the player owns it.</summary>
    public virtual bool IsPlaneUnlocked()
    {
        if (airplane_type == PlayerPlaneType.PPT_NONE || HasEventFlag(EventFlag.EF_FREE_PLANE))
            return true;
        var player = player_controller.s_instance;
        if (player is null || player.IsDestroyed)
            return false;
        return player.GetPlayerPlaneModel(airplane_type) is { } model && model.IsPurchasedOrFree();
    }

    /// <summary>Loads the saved flags, progress and score, migrates the earlier save format once and reapplies the derived flags.</summary>
    public override void LoadState()
    {
        var id = GetIdentifier();
        if (achievement_type == eAchievementType.AT_GLOBAL)
        {
            int gflags = CloudPrefsWrapper.GetInt(id + "_flags", 0);
            m_progress = Stats.GetGlobalStats().GetAchievementProgress(this);
            // Saved bits are only added: flags set while building the event survive, and a stored
            // 0 clears nothing.
            if (gflags != 0)
                event_flags |= SavedBits(gflags);
            if (rewards is not null)
            {
                rewards.SetStateFromAchievementFlags(this);
                // The older reward format is consulted only while no claimed flag is set, so newer
                // claims take precedence. What it yields is written back as flags.
                if (Achievements.s_save_142_resolving && !HasEventFlag(EventFlag.EF_CLAIMED_REWARD_1)
                    && !HasEventFlag(EventFlag.EF_CLAIMED_REWARD_2) && !HasEventFlag(EventFlag.EF_CLAIMED_REWARD_3)
                    && rewards.RewardsPackageLoadStateOLD(id, true))
                    rewards.SaveStateToAchievementFlags();
            }
            return;
        }
        if (achievement_type != eAchievementType.AT_EVENT)
            return;

        bool is_static = IsStaticEvent();
        int flags, score = 0, progress;
        if (is_static)
        {
            flags = CloudPrefsWrapper.GetInt(id + "_flags", 0);
            score = CloudPrefsWrapper.GetInt(id + CloudPrefsKey.mission_score_suffix, 0);
            progress = CloudPrefsWrapper.GetInt(id + CloudPrefsKey.mission_progress_suffix, 0);
            m_score = score;
        }
        else
        {
            // Daily events use the stores that SaveFlags and SaveScore write for them. No score is
            // read, so m_score keeps its value in memory.
            flags = SecurePrefs.GetInt(id + "_flags", 0);
            progress = ScorePrefs.GetInt(id, 0);
        }
        m_progress = progress;
        if (flags != 0)
            event_flags |= SavedBits(flags);

        // Must run after the saved flags are merged, because GetPlayed guards it, and before the
        // rewards take their state, because it can set claimed flags.
        if (is_static && !GetPlayed() && old_save_id.Length > 0 && (Achievements.s_save_142_resolving || old_save_id == c_old_survival_id))
            MigrateOldSave(score, progress);

        rewards?.SetStateFromAchievementFlags(this);
        // Lets a played event keep its plane even though the player does not own it. The flag is
        // set in memory here, with no save following.
        if (GetPlayed() && !IsPlaneUnlocked())
            SetEventFlag(EventFlag.EF_FREE_PLANE);
        ApplyFreeEasyStrength(id);
    }

    /// <summary>The saved flag bits of a stored value; the other bits come from the event's row, so a damaged value cannot switch its rules.</summary>
    private static ulong SavedBits(int _stored) => (uint)_stored & ((1UL << (int)EventFlag.EF_SAVE_FLAGS_COUNT) - 1);

    private void MigrateOldSave(int _score, int _progress)
    {
        int score = _score, progress = _progress;
        var package = rewards;
        int top = package?.GetMaxRewardCondition() ?? 0;
        if (old_save_id == c_old_survival_id)
        {
            // The survival score may also sit under its own ScorePrefs entry, so the higher of the
            // two values is taken.
            score = Math.Max(score, ScorePrefs.GetInt(ScoreTypes.Survival, 0));
            if (score > 0)
            {
                int cap = package is not null ? top : 200;
                float t = Math.Clamp(score / 20000f, 0f, 1f);
                // Maps the score linearly onto 1 to cap, reaching cap at 20000, and replaces the
                // loaded progress. With cap 200, a score of 10000 gives 1 + 199 * 0.5 = 100.5, cut
                // to 100.
                progress = (int)(1f + (cap - 1f) * t);
                if (progress > 0 && package is not null)
                {
                    foreach (var r in package.rewards_list)
                    {
                        // Grants one star for each gold star reward reached, regardless of its
                        // reward amount. The claimed flags set further down mark reached rewards
                        // as already collected.
                        if (r is not null && r.reward_type == RewardType.RT_GOLD_STAR && r.condition <= progress)
                            PlayerInventory.AddCurrency(CurrencyType.CT_GOLD_STAR, 1);
                    }
                }
            }
        }
        else
        {
            if (IsMainEvent() && GetFirstMissionPartData() is { } first)
            {
                // This key must match the older save's text exactly, including the fixed easy
                // suffix; a changed character reads as score 0.
                var key = "score_mission_" + first.mission_part.mission_id + "_p"
                    + first.mission_part.mission_part.ToString(System.Globalization.CultureInfo.InvariantCulture) + "_dEASY";
                score = Math.Max(score, CloudPrefsWrapper.GetInt(key, 0));
                if (score > 0)
                    score = Missions.FixMissionOldScore(first.mission_part, score);
            }
            if (CloudPrefsWrapper.GetInt("ach" + old_save_id, 0) != 0 && package is not null)
            {
                // A nonzero old entry counts as full completion, so progress rises to the highest
                // reward condition. A side event also gets a score of at least 100, which makes
                // the check below mark it played.
                progress = Math.Max(progress, top);
                if (!IsMainEvent())
                    score = Math.Max(score, 100);
            }
            else if (IsMainEvent() && score > 0 && package is not null)
            {
                // A main event with a score but no completion entry gets a third of the highest
                // condition, in whole numbers: 100 gives 33.
                progress = Math.Max(progress, top / 3);
            }
        }
        m_score = score;
        m_progress = progress;
        // Setting EF_PLAYED is what stops LoadState from migrating again and granting the gold
        // stars a second time.
        if (score > 0)
            SetEventAsPlayed(true);
        if (progress > 0 && package is { rewards_list: { } list })
        {
            for (int i = 0; i < list.Length; i++)
            {
                // Entries from the third onwards share the third claimed flag, and a reward with
                // condition 0 is left unclaimed.
                if (list[i] is { } r && r.condition > 0 && progress >= r.condition)
                    SetEventFlag(Reward.ClaimedFlag(Math.Min(i, 2)));
            }
            // SetEventFlag changes memory only, and the save made when marking the event played
            // came before these claimed flags.
            SaveFlags();
        }
        SaveScore(true);
    }

    /// <summary>A free easy event plays with enemy strength matched to the player's frontier, fixed once stored.</summary>
    private void ApplyFreeEasyStrength(string _id)
    {
        if (!HasEventFlag(EventFlag.EF_FREE_EASY) || GetDifficulty() != eDifficulty.EASY || GetFirstMissionPartData() is not { } first)
            return;
        float h = SecurePrefs.GetFloat(_id + c_free_easy_health_suffix, 0f);
        float a = SecurePrefs.GetFloat(_id + c_free_easy_attack_suffix, 0f);
        // A 0 means nothing stored, and both values must be present. Reusing them keeps the
        // enemies unchanged as the player advances.
        if (h != 0f && a != 0f)
        {
            first.enemy_health = h;
            first.enemy_attack_power = a;
            return;
        }
        // A part the player has already unlocked keeps the strength from its own data, and nothing
        // is stored.
        if (Missions.IsMissionPartUnlocked(first.mission_part))
            return;
        MissionPart reference = Missions.s_unlocked_arcade;
        // After the campaign there is no current mission to measure by, so the last campaign
        // mission stands in.
        if (reference.mission_id == MissionId.GAME_COMPLETED)
            reference = Missions.s_last_campaign_mission;
        if (Missions.GetMissionPartData(reference.mission_id, reference.mission_part, eDifficulty.EASY) is not { } data)
            return;
        // One above the reference part, but at least 3: enemy health 1.5 gives 3, and 4 gives 5.
        h = Math.Max(3f, data.enemy_health + 1f);
        a = Math.Max(3f, data.enemy_attack_power + 1f);
        // Changes the event's own copy of the mission part, made when the event was built, so the
        // campaign's data stays as it was.
        first.enemy_health = h;
        first.enemy_attack_power = a;
        SecurePrefs.SetFloat(_id + c_free_easy_health_suffix, h);
        SecurePrefs.SetFloat(_id + c_free_easy_attack_suffix, a);
    }
}
