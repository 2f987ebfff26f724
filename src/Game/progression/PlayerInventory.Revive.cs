namespace Game;

/// <summary>
/// The revive prices of the mission part being played: the entry at <see cref="s_revive_ix"/> is the
/// next. Without a mission part, a list, or past its end every query answers 0, false or none.
/// </summary>
public partial class PlayerInventory
{
    private static ReviveInfo? GetNextRevive()
    {
        var data = Missions.GetActiveMissionPartData();
        var list = data ? data!.revive_list : null;
        if (list is null || s_revive_ix < 0 || s_revive_ix >= list.Length)
            return null;
        return list[s_revive_ix];
    }

    public static int GetRevivePrice() => GetNextRevive()?.price ?? 0;

    public static CurrencyType GetReviveCurrency() => GetNextRevive()?.currency ?? CurrencyType.CT_NONE;

    /// <summary>The next entry has a price above 0.</summary>
    public static bool HasRevive() => GetRevivePrice() > 0;

    /// <summary>The number of entries with a price above 0.</summary>
    public static int GetRevivesCnt()
    {
        var data = Missions.GetActiveMissionPartData();
        var list = data ? data!.revive_list : null;
        if (list is null)
            return 0;
        int count = 0;
        foreach (var info in list)
        {
            if (info is not null && info.price > 0)
                count++;
        }
        return count;
    }

    /// <summary>The next entry's video kind (0, 1 or 2) while the game shows ads and the victory video is loaded, else 0.</summary>
    public static int GetReviveVideo()
    {
        var next = GetNextRevive();
        if (next is null || !VekAds.HasAds() || !VekAds.IsRewardedAdVictoryLoaded())
            return 0;
        return next.video_ad;
    }

    /// <summary>
    /// Pays the next revive and moves on to the following price; false, with nothing spent and the
    /// index kept, when the price is 0 or the balance is short.
    /// </summary>
    public static bool UseRevive()
    {
        var next = GetNextRevive();
        if (next is null || next.price == 0)
            return false;
        if (!TrySpend(next.currency, next.price))
            return false;
        s_revive_ix++;
        return true;
    }

    /// <summary>A revive paid by a watched video: moves on to the following price.</summary>
    public static void UseVideoRevive() => s_revive_ix++;
}
