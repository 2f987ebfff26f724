/*
 * Steps a no-internet dialogue and a connection-dependent button frame by frame on a simulated
 * device whose network the test controls. Each test launches a device, waits for the first probe
 * where it needs one, then clicks or changes reachability and counts frames until the effect
 * shows. The probe's result is read from the static ConnectionChecker, which the tests also use to
 * tell a request in flight from an established connection.
 */
using Game.Tests.cloud;

namespace Game.Tests.social;

/// <summary>The no-internet dialogue and the online-only button against the connectivity probe.</summary>
public sealed class OfflineNoticeTests : IDisposable
{
    private readonly CloudDevices m_devices = new();

    public void Dispose() => m_devices.Dispose();

    /// <summary>
    /// Adds two foreign click handlers before the notice is activated and returns in foreign how
    /// many ran on a click. Zero, with one handler left on each button, shows that activation
    /// replaced them.
    /// </summary>
    private static InternetErrorGUI Notice(out int foreign)
    {
        // Created inactive, so both button fields are filled before the notice is switched on.
        var o = new SceneObject("internet_error", false);
        var notice = o.AddComponent<InternetErrorGUI>();
        notice.TryAgainButton = new SceneObject("try_again").AddComponent<UIButton>();
        notice.BackButton = new SceneObject("back").AddComponent<UIButton>();
        // A lambda cannot capture an out parameter, so the handlers count in an array that is
        // copied to foreign afterwards.
        var count = new int[1];
        EventDelegate.Add(notice.TryAgainButton.onClick, () => count[0]++);
        EventDelegate.Add(notice.BackButton.onClick, () => count[0]++);
        o.SetActive(true);
        notice.TryAgainButton.OnClick();
        foreign = count[0];
        return notice;
    }

    [Fact]
    public void Try_again_offline_makes_the_probe_check_next_frame_and_the_notice_closes_the_frame_after_a_success()
    {
        using var device = m_devices.Launch("a", online: false);
        device.WaitForProbe();
        var notice = Notice(out int foreign);
        Assert.Equal(0, foreign);
        Assert.Single(notice.TryAgainButton!.onClick);
        Assert.Single(notice.BackButton!.onClick);

        // Offline, try again asks the probe at once instead of after its period.
        device.Host.RunFrames(3);
        Assert.True(notice.SceneObject.ActiveSelf);
        device.App.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        device.Host.RunFrames(2);
        // The network is back, yet two frames later no request is out: without a click the probe
        // keeps to its period.
        Assert.False(ConnectionChecker.ProbeAwaitingAnswer);
        notice.TryAgainButton.OnClick();
        device.Host.RunFrames(2);
        // The answer may already have arrived within the two frames, so being connected counts as
        // well as waiting.
        Assert.True(ConnectionChecker.ProbeAwaitingAnswer || ConnectionChecker.Connected);
        device.RunUntil(() => ConnectionChecker.Connected, "the probe connected");
        Assert.True(notice.SceneObject.ActiveSelf);
        // The notice sees the connection on its next step and closes on the step after.
        device.Host.RunFrame();
        Assert.True(notice.SceneObject.ActiveSelf);
        device.Host.RunFrame();
        Assert.False(notice.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Back_closes_the_notice_on_the_next_frame()
    {
        using var device = m_devices.Launch("a", online: false);
        device.WaitForProbe();
        var notice = Notice(out _);
        notice.BackButton!.OnClick();
        Assert.True(notice.SceneObject.ActiveSelf);
        device.Host.RunFrame();
        Assert.False(notice.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_online_only_button_is_off_until_the_first_probe_has_found_a_connection(bool online)
    {
        using var device = m_devices.Launch("a", online: online);
        var o = new SceneObject("share");
        var button = o.AddComponent<UIButton>();
        o.AddComponent<InternetDepButton>();
        device.Host.RunFrame();
        Assert.False(button.isEnabled);
        if (online)
        {
            // Online, but the probe has not answered yet.
            Assert.False(ConnectionChecker.FirstTimeChecked);
            // The fast check already passes while the button stays disabled, so the button must
            // depend on the finished probe and not on the fast check.
            Assert.True(ConnectionChecker.FastCheckOK());
        }

        device.WaitForProbe();
        // The button picks up the probe's result in a frame of its own, so one more is run after
        // the wait.
        device.Host.RunFrame();
        Assert.Equal(online, button.isEnabled);
    }
}
