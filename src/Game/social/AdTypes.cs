namespace Game;

/// <summary>Placement of a rewarded video; indexes the rewarded slots.</summary>
public enum RewardedAdType
{
    Victory = 0,
    Achievements = 1,
    Count = 2,
}

/// <summary>Outcome of a rewarded video, handed to the caller.</summary>
public enum VekAdsShowResult
{
    Failed = 0,
    Finished = 1,
}
