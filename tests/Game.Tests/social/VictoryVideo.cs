namespace Game.Tests.Social;

/// <summary>
/// The ads stand-in serving the rewarded video of the result and revive offers, started as the main
/// menu's first call does, for tests whose host is not an <see cref="AdsTest"/>.
/// </summary>
public static class VictoryVideo
{
    /// <summary>Scripts the video unit (shown for <paramref name="show_seconds"/> of real time, then the given ending) and waits for its load.</summary>
    public static void Load(EngineHost host, double show_seconds, RewardedEnding ending = RewardedEnding.RewardThenClose)
    {
        var platform = host.RequireModule<PlatformModule>();
        platform.AdsSettings.ApplicationId = AdsTest.AppId;
        platform.AdsSettings.AdUnits[VekAds.c_role_rewarded_victory] = AdsTest.VictoryUnit;
        platform.LocalAds.Script.Units[AdsTest.VictoryUnit] = new AdUnitScript { ShowSeconds = show_seconds, Ending = ending };
        VekAds.InitAds();
        host.RunFrames(2);
        Assert.True(VekAds.IsRewardedAdVictoryLoaded());
    }
}
