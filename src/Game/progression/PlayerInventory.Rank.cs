using Engine;

namespace Game;

/// <summary>Experience, rank, the rank bar, the rewards of new ranks and the score multiplier.</summary>
public partial class PlayerInventory
{
    /// <summary>Points of rank r are offset + mp × r (rank 1 needs 80, rank 2 200, rank 3 320).</summary>
    public static float s_xp_progress_calc_offset = -40f;
    public static float s_xp_progress_calc_mp = 120f;

    /// <summary>The multiplier of a rank: offset + rank × mp, at most the maximum.</summary>
    public static float s_score_mp_calc_offset;
    public static float s_score_mp_calc_mp = 1f;
    public static float s_score_mp_max = 100f;

    /// <summary>Every 3rd rank raises the energy capacity by 1; every 30th by 5 instead.</summary>
    public static int s_rank_reward_max_energy_repeat = 3;
    public static int s_rank_reward_max_energy_amount = 1;
    public static int s_rank_reward_max_energy_special_repeat = 30;
    public static int s_rank_reward_max_energy_special_amount = 5;

    /// <summary>Every rank gives a gem, one more for each further 10 ranks.</summary>
    public static int s_rank_reward_gem_repeat = 1;
    public static int s_rank_reward_gem_inc_after = 10;

    /// <summary>Experience within [1, <see cref="max_rank_number"/>], whatever was loaded; a value that is no number counts as 1.</summary>
    public static float GetXP()
    {
        float xp = s_xp;
        return float.IsNaN(xp) ? 1f : Math.Clamp(xp, 1f, Math.Max(1f, max_rank_number));
    }

    /// <summary>The whole part of the experience.</summary>
    public static int GetRank() => (int)MathF.Floor(GetXP());

    /// <summary>Adds experience points across ranks; at the highest rank nothing changes.</summary>
    public static void AddXP(float _add_xp)
    {
        float points = _add_xp;
        // Each pass finishes at most one rank, so the ranks bound the loop.
        for (int guard = 0; guard <= (int)max_rank_number + 1; guard++)
        {
            if (s_xp >= max_rank_number)
                return;
            int rank = GetRank();
            float step = s_xp_progress_calc_offset + s_xp_progress_calc_mp * rank;
            float need = step * (rank + 1 - GetXP());
            if (points <= need)
            {
                s_xp = Math.Clamp(GetXP() + points / Math.Max(1f, step), 1f, max_rank_number);
                return;
            }
            s_xp = rank + 1;
            points -= need;
        }
    }

    /// <summary>Adds whole ranks (XP rewards), within [1, <see cref="max_rank_number"/>].</summary>
    public static void AddXPDirectly(float _add_xp) => s_xp = Math.Clamp(GetXP() + _add_xp, 1f, max_rank_number);

    /// <summary>The game's stars become experience, saved when there are any. Called once per finished game.</summary>
    public static void AddMissionXP()
    {
        int points = Stats.GetLevelStats().GetValue(eEnemyType.STARS);
        if (points <= 0)
            return;
        AddXP(points);
        SaveXP();
    }

    /// <summary>Experience from the cloud player record when one exists, else from the encrypted store.</summary>
    public static void LoadXP()
    {
        var player = GlobalEx.player;
        s_xp = player is not null ? player.XP : SecurePrefs.GetFloat(c_key_player_xp, default_xp);
    }

    /// <summary>With a cloud player record the record takes the experience (and is marked for its upload); without one the encrypted store does, and the record stored on the device is marked for its upload.</summary>
    public static void SaveXP()
    {
        var player = GlobalEx.player;
        if (player is not null)
        {
            player.XP = s_xp;
            player.Uploaded = false;
            player.Saved = false;
            return;
        }
        SecurePrefs.SetFloat(c_key_player_xp, s_xp);
        // The device copy of the record shares the key: the next record read from it must upload the change.
        SecurePrefs.SetBool(SocialPlayerInfo.UploadedKey, false);
    }

    private static float RankPoints(int _rank) => s_xp_progress_calc_offset + s_xp_progress_calc_mp * _rank;

    private static float Fraction() => GetXP() - MathF.Floor(GetXP());

    /// <summary>Points of the current rank.</summary>
    public static int GetNextRankTotalPoints() => (int)MathF.Round(RankPoints(GetRank()), MidpointRounding.ToEven);

    /// <summary>Points of the rank below.</summary>
    public static int GetMaxRankTotalPoints() => (int)MathF.Round(RankPoints(GetRank() - 1), MidpointRounding.ToEven);

    /// <summary>Points reached inside the current rank.</summary>
    public static int GetCurrentRankPoints() => (int)MathF.Round(RankPoints(GetRank()) * Fraction(), MidpointRounding.ToEven);

    /// <summary>The progress inside the current rank, 0 to 1.</summary>
    public static float GetCurrentRankSliderValue() => Fraction();

    /// <summary>
    /// The rewards of every rank gained since the rank last shown: energy capacity and gems; then the
    /// energy is filled and the score multiplier reset, even when no rank was gained.
    /// </summary>
    public static void AddRankRewards(int _last_rank)
    {
        int rank = GetRank();
        for (int r = _last_rank + 1; r <= rank; r++)
        {
            int energy = GetRankRewardMaxEnergy(r);
            if (energy != 0)
                AddMaxEnergy(energy);
            int gems = GetRankRewardGem(r);
            if (gems != 0)
                AddGems(gems);
        }
        AddEnergy(GetMaxEnergy());
        UpdateScoreMP();
    }

    /// <summary>A repeat n divides rank r when r mod n is 0; -1 divides every rank and 0 none.</summary>
    private static bool Divides(int _repeat, int _rank) => _repeat == -1 || (_repeat != 0 && _rank % _repeat == 0);

    /// <summary>The energy capacity that reaching a rank adds.</summary>
    public static int GetRankRewardMaxEnergy(int _rank)
    {
        if (Divides(s_rank_reward_max_energy_special_repeat, _rank))
            return s_rank_reward_max_energy_special_amount;
        if (Divides(s_rank_reward_max_energy_repeat, _rank))
            return s_rank_reward_max_energy_amount;
        return 0;
    }

    /// <summary>The gems that reaching a rank gives.</summary>
    public static int GetRankRewardGem(int _rank)
    {
        if (!Divides(s_rank_reward_gem_repeat, _rank))
            return 0;
        int q = s_rank_reward_gem_inc_after == 0 ? 0 : (_rank - 1) / s_rank_reward_gem_inc_after;
        return 1 + Math.Max(0, q);
    }

    public static float GetScoreMP() => s_score_mp;

    /// <summary>The score multiplier is kept at 1.</summary>
    public static void UpdateScoreMP() => s_score_mp = 1f;

    /// <summary>The multiplier a rank would give, within [1, <see cref="s_score_mp_max"/>].</summary>
    public static float CalcScoreMPFromRank(int _rank) =>
        Math.Clamp(s_score_mp_calc_offset + _rank * s_score_mp_calc_mp, 1f, Math.Max(1f, s_score_mp_max));
}
