namespace Engine.Tests.Device;

public class BridgeTests
{
    /// <summary>
    /// The columns are profile name, UI mode, dpi, touchscreen and leanback. They are nullable
    /// because the bridge's own answers are, null meaning no answer.
    /// </summary>
    public static TheoryData<string, int?, int?, bool?, bool?> Profiles => new()
    {
        { "phone-portrait", AndroidUiMode.Normal, 420, true, false },
        { "tablet-landscape", AndroidUiMode.Normal, 264, true, false },
        { "tv-box", AndroidUiMode.Television, 160, false, true },
    };

    [Theory]
    [MemberData(nameof(Profiles))]
    public void Local_bridge_answers_from_the_device_profile(string profile, int? mode, int? dpi, bool? touch, bool? leanback)
    {
        using var host = new EngineHost(new HostSettings { Device = DeviceProfile.FromName(profile)! });
        var bridge = Bridges.Android;

        Assert.Equal(mode, bridge.GetCurrentModeType());
        Assert.Equal(dpi, bridge.GetDensityDpi());
        Assert.Equal(touch, bridge.HasSystemFeature(AndroidFeatures.Touchscreen));
        Assert.Equal(leanback, bridge.HasSystemFeature(AndroidFeatures.Leanback));
        // A feature the device lacks gives false, not null; null is kept for when the bridge
        // cannot answer at all.
        Assert.False(bridge.HasSystemFeature("com.sec.feature.spen_usp"));
        Assert.Equal("com.example.arcade", bridge.GetPackageName());
    }

    [Fact]
    public void Off_android_or_without_a_host_every_answer_is_none()
    {
        // The bridge is made before the host and asked again after, so it must look up the current
        // host at each call. It first has no host, then one whose platform is Linux, although the
        // TV box profile does have a dpi.
        var bridge = new LocalAndroidBridge();
        Assert.Null(bridge.GetPackageName());
        using var host = new EngineHost(new HostSettings { Device = DeviceProfile.TvBox with { Platform = RuntimePlatform.LinuxPlayer } });
        Assert.Null(bridge.GetCurrentModeType());
        Assert.Null(bridge.GetDensityDpi());
        Assert.Null(bridge.HasSystemFeature(AndroidFeatures.Touchscreen));
        Assert.Null(bridge.GetPackageName());
    }

    [Fact]
    public void A_failing_bridge_can_be_put_in_and_throws_on_every_call()
    {
        using var host = new EngineHost();
        var failing = new FailingAndroidBridge();
        // Replacing the service on the host's module is enough: Bridges.Android returns the new
        // one from then on.
        host.RequireModule<BridgeServices>().Android = failing;

        Assert.Throws<InvalidOperationException>(() => Bridges.Android.GetPackageName());
        Assert.Throws<InvalidOperationException>(() => Bridges.Android.GetDensityDpi());
        // Both calls are counted even though they threw.
        Assert.Equal(2, failing.Calls);
    }

    [Fact]
    public void Missing_expansion_file_appears_once_the_download_has_run_its_time()
    {
        using var host = new EngineHost();
        var files = (LocalExpansionFiles)Bridges.ExpansionFiles;
        files.MainFilePresent = false;
        files.DownloadSeconds = 2f;
        var folder = files.GetExpansionFilePath();
        Assert.NotNull(folder);
        Assert.Null(files.GetMainExpansionFilePath(folder));

        // Frames pass before the start, so a download timed from the host's start instead of from
        // StartDownload would finish too early below.
        host.RunFrames(10);
        files.StartDownload();
        // A second start during a download changes nothing: DownloadStarts ends at 1 and the time
        // is not begun anew.
        files.StartDownload();
        Assert.Equal(ExpansionDownloadState.Downloading, files.State);
        // 1.9 s is short of the 2 s set above, so the file is still missing; 0.2 s more makes 2.1
        // s and it is there.
        host.RunSeconds(1.9f);
        Assert.Null(files.GetMainExpansionFilePath(folder));
        host.RunSeconds(0.2f);
        Assert.EndsWith("main.153.com.example.arcade.obb", files.GetMainExpansionFilePath(folder));
        Assert.Equal(ExpansionDownloadState.Completed, files.State);
        Assert.Equal(1, files.DownloadStarts);

        // Without external storage there is no folder to name, even though the download has
        // completed.
        files.ExternalStorageAvailable = false;
        Assert.Null(files.GetExpansionFilePath());
    }

    [Theory]
    [InlineData(PermissionAnswer.Granted, "granted", true)]
    [InlineData(PermissionAnswer.Denied, "denied", false)]
    [InlineData(PermissionAnswer.DeniedAndDontAskAgain, "denied for good", false)]
    public void Permission_request_calls_back_the_answer(PermissionAnswer answer, string expected, bool grantedAfter)
    {
        var requester = new LocalPermissionRequester { Answer = answer };
        Assert.True(requester.IsGranted(PermissionNames.ReadExternalStorage));
        // The permission is granted from the outset, so it is revoked first; otherwise the final
        // check could not tell a grant by the request from the starting state.
        requester.Revoke(PermissionNames.ReadExternalStorage);
        var heard = new List<string>();

        requester.Request(PermissionNames.ReadExternalStorage, () => heard.Add("granted"), () => heard.Add("denied"), () => heard.Add("denied for good"));

        // Exactly one of the three callbacks runs, and it does so before Request returns.
        Assert.Equal([expected], heard);
        Assert.Equal(grantedAfter, requester.IsGranted(PermissionNames.ReadExternalStorage));
    }
}
