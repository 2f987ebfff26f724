/*
 * Drives the static Application surface, and the ApplicationModule behind it, through the host
 * that the base class supplies. The tests change state through the module or by running frames,
 * then read it back through the static properties. Two private behaviours note what a pause or a
 * quit sends to scene objects. The data folder tests dispose the inherited host before they open
 * another, so that the static calls then answer for the new one.
 */
using Engine.Tests.Core;

namespace Engine.Tests.World;

public class ApplicationTests : HostTest
{
    public ApplicationTests() : base(new HostSettings { Device = DeviceProfile.TvBox with { SystemLanguage = "Chinese" } })
    {
    }

    private sealed class PauseListener : Behaviour
    {
        /// <summary>
        /// Holds one entry per notice in order of arrival, so a repeated notice would show up as an
        /// extra entry.
        /// </summary>
        public List<bool> Notices = new();

        protected override void OnApplicationPause(bool paused) => Notices.Add(paused);
    }

    private sealed class QuitOnFrame : Behaviour
    {
        public int Frame;
        public int QuitNotices;

        protected override void Update()
        {
            // The equality makes the request once, in the chosen frame, and leaves the other
            // frames alone.
            if (Time.FrameCount == Frame)
                Application.Quit();
        }

        protected override void OnApplicationQuit() => QuitNotices++;
    }

    [Fact]
    public void Device_facts_come_from_the_profile_and_the_version_is_a_setting()
    {
        Assert.Equal(RuntimePlatform.Android, Application.Platform);
        Assert.True(Application.IsMobilePlatform);
        Assert.Equal("Chinese", Application.SystemLanguage);
        Assert.Equal("1.5.3", Application.Version);
        Host.RequireModule<ApplicationModule>().Version = "1.6.0";
        Assert.Equal("1.6.0", Application.Version);
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, Application.InternetReachability);
        Host.RequireModule<ApplicationModule>().InternetReachability = NetworkReachability.NotReachable;
        Assert.Equal(NetworkReachability.NotReachable, Application.InternetReachability);
    }

    [Fact]
    public void Quit_takes_effect_at_the_end_of_the_frame_and_stops_the_run()
    {
        var so = new SceneObject("quitter");
        var quitter = so.AddComponent<QuitOnFrame>(q => q.Frame = 3);
        // The quit is requested in the update of frame 3, but that frame still runs to its end and
        // is counted, so the call returns 3 instead of 100.
        int run = Host.RunFrames(100);

        Assert.Equal(3, run);
        Assert.True(Application.IsQuitRequested);
        Assert.True(Application.IsQuitting);
        Assert.Equal(1, quitter.QuitNotices);
    }

    [Fact]
    public void Pause_and_resume_reach_behaviours_once_per_change()
    {
        var listener = new SceneObject("listener").AddComponent<PauseListener>();
        var app = Host.RequireModule<ApplicationModule>();
        var raised = new List<bool>();
        app.PauseChanged += raised.Add;
        Host.RunFrames(1);

        app.SetPaused(true);
        // Repeating the value is no change: true, true, false must give only true, false, both to
        // the behaviour and to the event.
        app.SetPaused(true);
        Assert.True(Application.IsPaused);
        app.SetPaused(false);

        Assert.Equal([true, false], listener.Notices);
        Assert.Equal([true, false], raised);
    }

    [Fact]
    public void Opened_links_are_recorded_and_logged_without_their_query()
    {
        Application.OpenUrl("mailto:support@example.com?subject=Feedback&body=player 42");
        Assert.Equal(["mailto:support@example.com?subject=Feedback&body=player 42"], Host.RequireModule<ApplicationModule>().OpenedUrls);
        // The recorded link keeps its query, while the log must not show it, because the query can
        // carry the player's own text.
        Assert.True(LogLines.Contains("mailto:support@example.com"));
        Assert.False(LogLines.Contains("player 42"));
    }

    [Fact]
    public void Data_folder_is_a_fresh_temporary_folder_removed_with_its_host()
    {
        var first = Application.PersistentDataPath;
        Assert.True(Directory.Exists(first));
        // With a file in it the folder is not empty, so the host has to remove the contents as
        // well.
        File.WriteAllText(Path.Combine(first, "probe.txt"), "x");
        Host.Dispose();
        Assert.False(Directory.Exists(first));

        using var second = new EngineHost();
        Assert.NotEqual(first, Application.PersistentDataPath);
    }

    [Fact]
    public void Configured_data_folder_is_used_and_kept()
    {
        Host.Dispose();
        var folder = Path.Combine(Path.GetTempPath(), "engine-app-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (new EngineHost(new HostSettings { DataPath = folder }))
                Assert.Equal(Path.GetFullPath(folder), Application.PersistentDataPath);
            // Closing the host removes a temporary folder but leaves a configured one, so the test
            // deletes it itself.
            Assert.True(Directory.Exists(folder));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
