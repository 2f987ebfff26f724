/*
 * Checks that the static Engine.Platform members lead to the running host's services: the same
 * objects as its platform module holds, new ones after a restart, and null once the host is
 * disposed. Two further tests use links and images by that static route and check the results.
 */
namespace Engine.Tests.Platform;

public class PlatformFrontDoorTests : PlatformTest
{
    [Fact]
    public void Each_service_is_the_current_hosts_and_none_without_a_host()
    {
        for (int run = 0; run < 2; run++)
        {
            // The module is kept from before the restart so its services can be compared with the
            // new host's. The second round repeats this on a restarted host.
            var module = Platform;
            Assert.Same(module.Ads, global::Engine.Platform.Ads);
            Assert.Same(module.AdsSettings, global::Engine.Platform.AdsSettings);
            Assert.Same(module.GameServices, global::Engine.Platform.GameServices);
            Assert.Same(module.Purchasing, global::Engine.Platform.Purchasing);
            Assert.Same(module.Images, global::Engine.Platform.Images);
            Assert.Same(module.Links, global::Engine.Platform.Links);
            Restart();
            Assert.NotSame(module.Ads, global::Engine.Platform.Ads);
            Assert.NotSame(module.Links, global::Engine.Platform.Links);
        }

        // The base class disposes the host again after the test, so a second Dispose has to be
        // harmless.
        Host.Dispose();
        Assert.Null(global::Engine.Platform.Ads);
        Assert.Null(global::Engine.Platform.GameServices);
        Assert.Null(global::Engine.Platform.Purchasing);
        Assert.Null(global::Engine.Platform.Images);
        Assert.Null(global::Engine.Platform.Links);
    }

    [Fact]
    public void Links_opened_through_the_application_are_the_platforms_record()
    {
        Application.OpenUrl("market://details?id=game");
        // An empty address leaves no entry, so the record below holds the first link alone.
        global::Engine.Platform.Links!.OpenUrl("");
        Assert.Equal(["market://details?id=game"], global::Engine.Platform.Links.Opened);
        Assert.Same(global::Engine.Platform.Links.Opened, Host.RequireModule<ApplicationModule>().OpenedUrls);
    }

    [Fact]
    public void Images_decode_what_they_encode()
    {
        var images = global::Engine.Platform.Images!;
        var pixels = Enumerable.Repeat(new Color32(200, 40, 40, 255), 16 * 8).ToArray();
        // JPEG loses detail, so the size must match exactly but the red value of 200 only within
        // 20.
        Assert.True(images.TryDecode(images.EncodeJpg(pixels, 16, 8, 90), out var back, out int w, out int h, out var error), error);
        Assert.Equal((16, 8), (w, h));
        Assert.InRange(back[0].r, 180, 220);
    }
}
