/*
 * Runs the game in process for 8000 frames as a phone and as a TV box, and reads from the log
 * whether the advertising steps took place.
 */
namespace Runner.Tests;

public class AdsRoadTests
{
    [Fact]
    public void On_a_phone_the_menu_plays_the_victory_video_and_counts_the_result_and_a_tv_box_gets_no_advertising()
    {
        var phone = new StringWriter();
        Assert.Equal(0, RunnerProgram.Run(["--frames", "8000", "--log-level", "info", "--temp-data"], phone));
        var tv = new StringWriter();
        Assert.Equal(0, RunnerProgram.Run(["--device", "tv-box", "--frames", "8000", "--log-level", "info", "--temp-data"], tv));

        string output = phone.ToString();
        int loaded = output.IndexOf("info: Ads: victory video loaded, shown", StringComparison.Ordinal);
        int watched = output.IndexOf("info: Ads: victory video watched to the reward", StringComparison.Ordinal);
        int result = output.IndexOf("info: Ads: result 1 counted, no interstitial (the first comes at result 6)", StringComparison.Ordinal);
        // IndexOf gives -1 for a missing line, so the strict order also proves that all three
        // lines are present. The log is the failure message.
        Assert.True(loaded >= 0 && watched > loaded && result > watched, output);
        // The start-up detects the TV box, and TV devices get no advertising.
        Assert.Contains("info: Ads: none on this device (a TV device)", tv.ToString());
        Assert.DoesNotContain("victory video", tv.ToString());
    }
}
