namespace Game.Tests.social;

/// <summary>The analytics hits the game posts, as they reach the log.</summary>
public sealed class VekAnalyticsTests : GameTest
{
    private string[] Hits => LogLines.Entries.Where(e => e.Text.StartsWith("Analytics event ", StringComparison.Ordinal)).Select(e => e.Text["Analytics event ".Length..]).ToArray();

    [Theory]
    [InlineData(25, 10, false, "GameOver_Group_30")]
    [InlineData(0, 10, true, "GameOver_Group_0")]
    [InlineData(0, 10, false, "GameOver_Group_10")]
    [InlineData(-3, 10, true, "GameOver_Group_0")]
    public void A_grouped_value_goes_to_the_top_of_its_group(int value, int size, bool zeroGroup, string action)
    {
        VekAnalytics.SetMissionInfo("M");

        VekAnalytics.PostMissionEventGroupBy("GameOver", value, size, zeroGroup, true);

        Assert.Equal(["GameOver / Mission_M / x / " + value, action + " / Mission_M / x / " + value], Hits);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void A_group_size_of_zero_or_less_posts_only_the_plain_event(int size)
    {
        VekAnalytics.SetMissionInfo("M");

        VekAnalytics.PostMissionEventGroupBy("Rate_This_App", 7, size, false, true);
        VekAnalytics.PostMissionEventGroupBy("Rate_This_App", 7, size, true, false);

        Assert.Equal(["Rate_This_App / Mission_M / x / 7"], Hits);
    }
}
