/*
 * Runs the runner in-process with command-line arguments and checks its exit code and the text it
 * prints. Run is the way in: it gives a call without a data folder a temporary one and hands back
 * code and output, which the tests search for literal lines. Tests about two runs or two devices
 * pass a data folder or a shared cloud file of their own, and the order of those runs is part of
 * the test. A small local HTTP server plays a cloud that is silent or late. Some tests change
 * environment variables and static limits of RunnerProgram, which belong to the whole process, so
 * they put them back in a finally block.
 */
using System.Text.RegularExpressions;

namespace Runner.Tests;

public class RunnerTests
{
    /// <summary>Runs the runner in-process; without a data folder of its own a run gets a temporary one, so tests never share the user's folder.</summary>
    internal static (int Code, string Output) Run(params string[] args)
    {
        // The test looks for the option's name alone, so an option with an empty value still
        // counts as given and reaches the runner as written. That is what the empty --data case
        // relies on. The array is replaced, not changed, so a caller's own array keeps its length.
        if (!args.Contains("--data") && !args.Contains("--temp-data") && !args.Contains("--help"))
            args = [.. args, "--temp-data"];
        var output = new StringWriter();
        // The exit codes the tests tell apart: 0 for a run that went through, 1 for one that ran
        // but met errors or could not start the chosen part, 2 for one that was refused before it
        // started or stopped while waiting for the cloud.
        int code = RunnerProgram.Run(args, output);
        return (code, output.ToString());
    }

    /// <summary>
    /// The devices differ only in their data folder and, for b, in the game-services user id of its
    /// platform script. So a and c sign in as the same player, while b signs in as another.
    /// </summary>
    [Fact]
    public void Devices_on_one_cloud_file_are_cloud_users_of_their_own_until_the_same_player_signs_in_to_game_services()
    {
        string root = Path.Combine(Path.GetTempPath(), "runner-cloud-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The root has to exist before the platform script is written into it. The folder for
            // the shared cloud file is left for the first run to make.
            Directory.CreateDirectory(root);
            string cloud = Path.Combine(root, "shared", "cloud.sqlite");
            string otherPlayer = Path.Combine(root, "other-player.json");
            File.WriteAllText(otherPlayer, """{ "gameServices": { "userId": "g-2" } }""");
            (string Own, string Linked) Users(string device, params string[] more)
            {
                var (code, output) = Run([.. new[] { "--data", Path.Combine(root, device), "--cloud", cloud, "--frames", "30" }, .. more]);
                Assert.Equal(0, code);
                var lines = output.Split('\n', StringSplitOptions.TrimEntries).Where(l => l.StartsWith("cloud user ", StringComparison.Ordinal)).ToArray();
                Assert.Equal(2, lines.Length);
                Assert.EndsWith("(embedded file " + cloud + ")", lines[0]);
                Assert.EndsWith("after the game-services sign-in", lines[1]);
                return (lines[0].Split(' ')[2], lines[1].Split(' ')[2]);
            }

            // The order matters: a has to sign in first, so that its user is the one the
            // game-services player is linked to when c signs in as the same player later.
            var a = Users("a");
            var b = Users("b", "--platform", otherPlayer);
            var c = Users("c");

            // The first device of a player keeps its own user after the sign-in, since no other
            // user is linked to that player yet. The same holds for b, whose player is a different
            // one.
            Assert.Equal(a.Own, a.Linked);
            Assert.NotEqual(a.Own, b.Own);
            Assert.Equal(b.Own, b.Linked);
            // The same game-services player on a third device: it starts as its own user and becomes a's.
            Assert.NotEqual(a.Own, c.Own);
            Assert.Equal(a.Own, c.Linked);
            // A second run on the folder of a gives the same pair of ids: the device is known
            // again from its data folder and does not sign up as a new user.
            Assert.Equal(a, Users("a"));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    // A server that signs the device up and then takes every request without answering: the game's first request
    // outlives the runner's limit (set below the request's own time-out here), whatever the machine's speed. The wait
    // is told past its notice, the stop names what it waited for, the request left waiting ends with the client's
    // close before the summary, and the summary tells the time waited; a repeated run and a run of every road say
    // which road was cut short, after which frame.
    [Theory]
    [InlineData("")]
    [InlineData("--repeat")]
    [InlineData("--road")]
    public void A_cloud_request_that_never_ends_is_told_while_it_waits_then_stops_the_run_instead_of_playing_on_without_its_answer(string how)
    {
        // The server listens before the runner starts and is the only cloud this run knows, so the
        // first request after the sign-up is sure to be left without an answer.
        var server = new SilentCloudServer();
        string? savedId = Environment.GetEnvironmentVariable("CLOUD_APP_ID");
        // Both limits are static and shared by the whole process, so the old values are kept for
        // the finally block. The notice is set below the limit, 0.2 s against 1 s, so that the
        // wait is told before it stops the run.
        var (savedLimit, savedNotice) = (RunnerProgram.CloudStuckLimit, RunnerProgram.CloudWaitNotice);
        Environment.SetEnvironmentVariable("CLOUD_APP_ID", "silent-app");
        RunnerProgram.CloudStuckLimit = TimeSpan.FromSeconds(1);
        RunnerProgram.CloudWaitNotice = TimeSpan.FromSeconds(0.2);
        try
        {
            // The three ways to play end with different closing lines, which the last switch
            // checks. The limit of 400 frames only has to lie beyond the first request, so that
            // the stop comes from the wait and not from the frame limit.
            string[] args = how switch
            {
                "--repeat" => ["--cloud", server.Address, "--frames", "400", "--repeat", "1"],
                "--road" => ["--cloud", server.Address, "--frames", "400", "--road", "all"],
                _ => ["--cloud", server.Address, "--frames", "400"],
            };
            var (code, output) = Run(args);

            Assert.Equal(2, code);
            // The counter is static and outlives the run. Zero here means that the unanswered
            // request was ended before Run returned, and nothing is left over for the next test.
            Assert.Equal(0, Game.CloudDBAdapter.OperationsInFlight);
            // On a slow machine an earlier frame may wait past the notice too (for the runner's own listener): the
            // stopped frame's wait is the one told, and the cloud requests are among what it waits for.
            var stop = Regex.Match(output, @"\[frame (\d+)\] error: still waiting after 1 s for [^\n]*\d+ cloud requests?[^\n]*; the run stops here\n");
            // The pattern takes in the line's own line break, so that the plain run can be checked
            // to end with exactly this text. The 0.2 s in it is the notice set above.
            var summary = Regex.Match(output, @"summary: frames (\d+), .*, quit (yes|no), waited for the cloud \d+\.\d s of the run's \d+\.\d s "
                + @"\(\d+ frames? waited over 0\.2 s, the longest \d+\.\d s\)\n");
            Assert.True(stop.Success && summary.Success && stop.Index < summary.Index, output);
            // The frame number found in the stop line is built into the pattern, so a notice from
            // an earlier slow frame cannot stand in for the one that belongs to the stop.
            var told = Regex.Match(output, @"\[frame " + stop.Groups[1].Value + @"\] warning: waiting for [^\n]*\d+ cloud requests?[^\n]* after this frame, "
                + @"\d+\.\d s so far; each ends by its own time-out, and a wait of 1 s stops the run\n");
            Assert.True(told.Success && told.Index < stop.Index, output);
            int frames = int.Parse(summary.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            // At least one frame was played and fewer than the 400 asked for: the run was cut
            // short and did not reach its frame limit.
            Assert.InRange(frames, 1, 399);
            Assert.Equal(stop.Groups[1].Value, summary.Groups[1].Value);
            // The request left waiting ends with the client's close, said so, before the summary; none is a time-out.
            int closed = output.IndexOf("the cloud client was closed before the server answered", StringComparison.Ordinal);
            // IndexOf gives -1 when the text is missing, which lies below the stop's index, so the
            // range check covers both that the line is there and that it comes between stop and
            // summary.
            Assert.InRange(closed, stop.Index, summary.Index);
            Assert.DoesNotContain("no answer within", output, StringComparison.Ordinal);
            // Repeated runs and road runs share this ending. Only the words before it differ:
            // "repeat: mission 1" or "road default".
            string cut = " was cut short after frame " + frames + "; the run stops.";
            switch (how)
            {
                // In a repeated run the mission's own line counts neither a win nor a loss and
                // names what was waited for, then the closing line follows.
                case "--repeat":
                    Assert.Matches(@"mission 1 of 1, frame " + frames + @": won 0, lost 0, wall time \d+\.\d s, waiting for [^\n]*\d+ cloud requests?[^\n]* for \d+\.\d s\n", output);
                    Assert.EndsWith("repeat: mission 1" + cut + "\n", output);
                    break;
                // The default road is the first one that --road all plays. As the output ends with
                // its line, no later road was started after the stop.
                case "--road":
                    Assert.EndsWith("road default" + cut + "\n", output);
                    break;
                default:
                    Assert.EndsWith(summary.Value, output);
                    break;
            }
        }
        finally
        {
            // This runs when an assertion fails too. Without it, later tests in this process would
            // keep the one-second limit and the made-up application id.
            server.Dispose();
            RunnerProgram.CloudStuckLimit = savedLimit;
            RunnerProgram.CloudWaitNotice = savedNotice;
            Environment.SetEnvironmentVariable("CLOUD_APP_ID", savedId);
        }
    }

    // A server that holds each request a second before it refuses it: the run waits for the cloud after a frame, says so,
    // and plays on to its frame limit; its summary tells the time waited.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_cloud_that_answers_late_is_told_while_a_frame_waits_and_the_summary_tells_the_time_waited(bool repeat)
    {
        // The hold of one second is ten times the notice of 0.1 s set below, so a held request is
        // sure to be told. The limit that stops a run keeps its normal value here, as this run has
        // to play on.
        var server = new SilentCloudServer(answerAfter: TimeSpan.FromSeconds(1));
        string? savedId = Environment.GetEnvironmentVariable("CLOUD_APP_ID");
        var savedNotice = RunnerProgram.CloudWaitNotice;
        Environment.SetEnvironmentVariable("CLOUD_APP_ID", "silent-app");
        RunnerProgram.CloudWaitNotice = TimeSpan.FromSeconds(0.1);
        try
        {
            // The game's first requests go out at frame 7; each read is tried three times, a second each.
            var (code, output) = repeat
                ? Run("--cloud", server.Address, "--frames", "8", "--quiet", "--repeat", "1")
                : Run("--cloud", server.Address, "--frames", "8", "--quiet");

            // Only 2, the code of a stopped run, is ruled out. The requests are refused in the
            // end, and the test leaves open whether the run then ends with 0 or 1.
            Assert.NotEqual(2, code);
            // A repeated run tells its waits in its mission line and in a total of its own, a
            // single run in a warning after the frame and in the summary, so each has its own
            // patterns.
            if (repeat)
            {
                Assert.Matches(@"mission 1 of 1, frame 7: won 0, lost 0, wall time \d+\.\d s, waiting for [^\n]*cloud requests? for \d+\.\d s\n", output);
                Assert.Matches(@"\nrepeat: waited for the cloud \d+\.\d s of the wall time \d+\.\d s \(\d+ frames? waited over 0\.1 s\)\n", output);
            }
            else
            {
                Assert.Matches(@"\[frame 7\] warning: waiting for [^\n]*cloud requests?[^\n]* after this frame, \d+\.\d s so far;", output);
                // The longest wait has to be at least 2 s. Three tries held for a second each come
                // to about 3 s, while a read tried once would show 1.x s and fail the pattern. The
                // upper end leaves room for slow machines.
                Assert.Matches(@"\nsummary: frames 8, .*, quit no, waited for the cloud \d+\.\d s of the run's \d+\.\d s \(\d+ frames? waited over 0\.1 s, "
                    + @"the longest [2-9]\.\d s\)\n", output);
            }
        }
        finally
        {
            server.Dispose();
            RunnerProgram.CloudWaitNotice = savedNotice;
            Environment.SetEnvironmentVariable("CLOUD_APP_ID", savedId);
        }
    }

    /// <summary>
    /// Answers a sign-up and nothing else; every other request is read and left waiting until the server is disposed,
    /// or refused once <c>answerAfter</c> has passed.
    /// </summary>
    private sealed class SilentCloudServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port, so servers of several tests do not collide. The
        /// real number is known only after Start, so Address is to be read after the constructor
        /// has run.
        /// </summary>
        private readonly System.Net.Sockets.TcpListener m_listener = new(System.Net.IPAddress.Loopback, 0);
        /// <summary>
        /// The accepted connections. Being listed here keeps them open until Dispose, which is what
        /// leaves a client waiting after Serve has returned. Accept adds from a pool thread while
        /// Dispose walks the list from the test's thread, so both lock it.
        /// </summary>
        private readonly List<System.Net.Sockets.TcpClient> m_held = [];
        /// <summary>
        /// How long a request other than a sign-up is held before it is refused; null means that it
        /// gets no answer at all.
        /// </summary>
        private readonly TimeSpan? m_answerAfter;

        public SilentCloudServer(TimeSpan? answerAfter = null)
        {
            m_answerAfter = answerAfter;
            m_listener.Start();
            // The listener is already started, so a client that connects before this task runs
            // waits in the listener's queue and is not turned away.
            _ = Task.Run(Accept);
        }

        /// <summary>
        /// The path has to fit the request line Serve looks for: the client puts "/users" after
        /// "/parse" to sign up.
        /// </summary>
        public string Address => "http://127.0.0.1:" + ((System.Net.IPEndPoint)m_listener.LocalEndpoint).Port + "/parse";

        /// <summary>
        /// Takes connections until Dispose stops the listener. The pending accept then ends with
        /// one of the two exceptions caught here, which is the loop's normal way out.
        /// </summary>
        private async Task Accept()
        {
            try
            {
                while (true)
                {
                    var client = await m_listener.AcceptTcpClientAsync();
                    lock (m_held)
                        m_held.Add(client);
                    // Every connection is served by a task of its own, so one that is held or left
                    // waiting does not keep the next one from being read.
                    _ = Task.Run(() => Serve(client));
                }
            }
            catch (Exception ex) when (ex is ObjectDisposedException or System.Net.Sockets.SocketException)
            {
            }
        }

        /// <summary>
        /// Serves one request on a connection: reads the head, then answers a sign-up at once,
        /// refuses another request after the hold, or returns without a word. It does not close the
        /// socket in any of these cases; Dispose does.
        /// </summary>
        private async Task Serve(System.Net.Sockets.TcpClient client)
        {
            try
            {
                var stream = client.GetStream();
                var read = new List<byte>();
                var buffer = new byte[4096];
                int headEnd;
                // The whole buffer is decoded again after every read, because the blank line that
                // ends the head may be split between two reads. ASCII decoding gives one character
                // a byte, so headEnd is also a byte offset and can be used in the body count
                // below.
                while ((headEnd = System.Text.Encoding.ASCII.GetString([.. read]).IndexOf("\r\n\r\n", StringComparison.Ordinal)) < 0)
                {
                    // A read of 0 bytes means that the client closed its side before the head was
                    // complete, so there is nothing to answer.
                    int n = await stream.ReadAsync(buffer);
                    if (n == 0)
                        return;
                    read.AddRange(buffer.AsSpan(0, n).ToArray());
                }
                string head = System.Text.Encoding.ASCII.GetString([.. read])[..headEnd];
                // The space after "users" closes the path, so only a POST to the user collection
                // itself counts as a sign-up. A request for a single user, with an id after a
                // slash, is treated like the others.
                if (!head.StartsWith("POST /parse/users ", StringComparison.Ordinal))
                {
                    // Without a hold time the method returns here and the connection stays open in
                    // m_held. The client sees neither an answer nor an end, and its request lasts
                    // until one side closes.
                    if (m_answerAfter is not { } hold)
                        return;
                    // The whole body is read first, so that closing after the answer resets nothing the client still reads.
                    var length = Regex.Match(head, @"(?im)^content-length:\s*(\d+)");
                    // A request without a Content-Length header, such as a plain read, counts as
                    // having an empty body, and the loop below then ends at once.
                    int body = length.Success ? int.Parse(length.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) : 0;
                    // The 4 is the blank line's "\r\n\r\n", which headEnd does not include. With a
                    // head of 200 bytes and a body of 50 the loop reads on until 254 bytes are
                    // there; part of the body may have come along with the head.
                    while (read.Count < headEnd + 4 + body)
                    {
                        int n = await stream.ReadAsync(buffer);
                        if (n == 0)
                            return;
                        read.AddRange(buffer.AsSpan(0, n).ToArray());
                    }
                    // The hold begins only once the request is complete, so its length does not
                    // depend on how fast the client sends.
                    await Task.Delay(hold);
                    await Answer(stream, "400 Bad Request", """{"code":141,"error":"held, then refused"}""");
                    return;
                }
                // Every sign-up gets the same made-up user and session. That is enough for the
                // game to get past the sign-up and send the request the tests are about.
                await Answer(stream, "201 Created", """{"objectId":"silent1","sessionToken":"r:silent","createdAt":"2026-01-01T00:00:00.000Z"}""");
            }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException or InvalidOperationException)
            {
            }
        }

        /// <summary>
        /// Content-Length is taken from the number of characters, which equals the number of bytes
        /// because the bodies used here are plain ASCII. It tells the client where the answer ends,
        /// as the socket itself stays open until Dispose.
        /// </summary>
        private static Task Answer(Stream stream, string status, string body) => stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes(
            "HTTP/1.1 " + status + "\r\nContent-Type: application/json\r\nContent-Length: " + body.Length + "\r\nConnection: close\r\n\r\n" + body)).AsTask();

        /// <summary>
        /// The listener is stopped first, so that hardly anything is added while the held
        /// connections are closed. Closing them ends reads still pending in Serve, whose exceptions
        /// are caught there.
        /// </summary>
        public void Dispose()
        {
            m_listener.Stop();
            lock (m_held)
                foreach (var client in m_held)
                    client.Dispose();
        }
    }

    [Fact]
    public void A_cloud_server_without_an_application_id_is_refused_before_the_first_frame()
    {
        string? saved = Environment.GetEnvironmentVariable("CLOUD_APP_ID");
        // Setting the variable to null removes it, so an application id in the environment of
        // whoever runs the tests cannot make this run pass the check.
        Environment.SetEnvironmentVariable("CLOUD_APP_ID", null);
        try
        {
            // The server address only has to look like one: the missing id is to be noticed before
            // anything is sent, and so no server is set up for this test.
            var (code, output) = Run("--cloud", "http://127.0.0.1:9/parse", "--frames", "10");
            Assert.Equal(2, code);
            Assert.Contains("needs the application id in CLOUD_APP_ID", output);
        }
        finally
        {
            Environment.SetEnvironmentVariable("CLOUD_APP_ID", saved);
        }
    }

    /// <summary>
    /// Follows one complete game on the TV box, which has no touch and lies in landscape. The run
    /// has to quit by itself, well within the 8000 frames allowed.
    /// </summary>
    [Fact]
    public void A_run_goes_from_start_up_through_the_menu_and_a_mission_back_to_the_menu_and_quits()
    {
        var (code, output) = Run("--device", "tv-box", "--frames", "8000", "--log-level", "info");

        Assert.Equal(0, code);
        var lines = output.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        // The first two lines come before the first frame: the device and scene, then the cloud in
        // use. They are checked by position, unlike the steps below.
        Assert.StartsWith("device tv-box (1920x1080, no touch), scene Sample_Start", lines[0]);
        Assert.Equal("cloud: embedded database in the data folder, seeded with the sample tuning 1.0.2", lines[1]);
        Assert.Contains("UTC (server clock)", output);
        // Parts of lines that have to appear in this order; other lines may stand between them.
        // Texts whose ending varies are cut short. The figures belong together: the gems go from 5
        // to 3 with the revive's price of 2, the one picked up makes 4, and the score of 380 is 80
        // for kills, 100 for the star and 200 for the victory.
        string[] road =
        [
            "scene loaded: Sample_Start",
            "info: Start-up, run 1 on Android, 1920x1080",
            "info: Start-up: landscape, TV controller, quality level 2 (Simple), 60 fps, screen 1920x1080, picture loading_landscape loading_main_menu_wide",
            "scene loaded: IH2_Menu_China",
            "info: Quality: menu renders with the Android_5 setting (shadow map 2048, dynamic shadows on, fog on, snow off)",
            "scene loaded: Ironhawk_2_x_Global_Player_Data (build index 1, added)",
            "info: Menu: tuning version 1.0.2 (matches the server), 4 items, BERLIN_2 part 1 time scale 1 to 1.3",
            "info: Menu: server time ",
            "info: Menu: unlocked up to BERLIN_2 part 1",
            // The orientation watcher confirms each reading at its second check, 15 frames after the first.
            "info: Menu: screen LandscapeLeft; the device turns to LandscapeRight for 60 frames, then back to LandscapeLeft",
            "info: Menu: the screen turns to LandscapeRight, 19 frames after the device",
            "info: Menu: the screen turns to LandscapeLeft, 19 frames after the device",
            "info: Menu: screen LandscapeLeft after the device was turned back",
            // Before Play the player visits the settings: the music by a touch, the quality by a gamepad press, the language confirmed.
            "info: Settings: opening with music 1, sound 1, quality Android_5, language English",
            "info: Menu: page GMP_SETTINGS opens (stack GMP_MAIN_MENU > GMP_SETTINGS)",
            "info: Settings: language English chosen",
            "info: Menu: page GMP_MAIN_MENU opens (stack GMP_MAIN_MENU)",
            "info: Settings: music 0.5, sound 1, quality Android_4, language English",
            "info: Settings: stored s_settings_quality 15, music_volume 0.5, sound_volume 1",
            "info: Menu: page GMP_ARCADE_MAP opens (stack GMP_MAIN_MENU > GMP_ARCADE_MAP)",
            "info: Menu: the campaign map shows daily_tank_hunt_D1 closed, B2_1_D1 open, B2_2_D1 locked, B2_3_D1 locked, SB4_1_D1 closed; selected B2_1_D1",
            "info: Menu: panels B2_1_D1, B2_1_D2 (locked), B2_1_D3 (locked); the map's play button is on",
            "info: Menu: playing BERLIN_2 part 1 as event B2_1_D1",
            "info: Menu: page GMP_EVENT_DETAILS opens (stack GMP_MAIN_MENU > GMP_ARCADE_MAP > GMP_EVENT_DETAILS)",
            "info: Menu: NEXT reads PLAY",
            "scene loaded: Ironhawk_2_x_Loading_Screen",
            // Found in landscape under "_Gui/" after the wide folders, decoded from its JPG bytes.
            "info: Loading screen: picture _Gui/berlin_2, 640 x 360",
            // The event's name as written: the listed flag is a placeholder with its picture and the shadow's copy, the flame is dropped.
            "info: Loading screen: mission name \"Berlin [FFFFFF01]W[-]\", picture 1f1e9-1f1ea at (60, 20) 20x20, picture 1f1e9-1f1ea at (62, 18) 20x20",
            "scene loaded: Ironhawk_2_Berlin_2_Part_1",
            // One level below the start-up's Android_5, as the settings visit left it: no fog.
            "info: Quality: mission renders with the Android_4 setting",
            "info: Render settings: keywords VEK_SPECULAR_ON VEK_CLOUDS_ON VEK_STREET_REFLECTION_ON VEK_SHADOWS_ON, shader LOD 1000, soft vegetation on, shadow-map size 1920",
            "info: Settings: listener volume 0.7, music at 0.4, not scaled by the listener, buttons layout 2",
            "info: Loadout shop closed: the mission begins",
            // The event's part is a copy of the table's, with the server's tuning of it.
            "info: Damage balancing for B2_1_D1: player attack x1.43, enemy attack x0.69 (enemy health 8.5, enemy attack power 8)",
            "info: Trigger sweep: the camera sweeps over the field (mission time ",
            // The weapon buttons of the flown plane: the laser in slot 0, the tail gunner dimmed in slot 1.
            "info: HUD: weapon slot 0 SW_LASER, sprite '', alpha 1, shots 0",
            "info: HUD: weapon slot 1 SW_TAIL_GUNNER, sprite '', alpha 0.25, shots 0",
            "info: Camera sweeps back onto its track",
            // The pilot pauses once after the special weapon; the sample resumes ten frames later.
            "info: Pause: the page is open, time scale 0",
            "info: Pause: the banner is asked for on the page's frame 3",
            "info: Pause: the page closes, time scale 1.01",
            // Back in the flight the pilot turns the device over and back: the HUD follows each turn of the screen.
            "info: HUD: fitted to the screen, 1920 x 1080 LandscapeRight: 12 of the 12 anchored widgets shown inside it",
            "info: Trigger show_beacon: a beacon comes up",
            "info: Beacon beacon is up",
            "info: Beacon beacon: smoke in view of Main Camera, 1 particle",
            "info: HUD: fitted to the screen, 1920 x 1080 LandscapeLeft: 12 of the 12 anchored widgets shown inside it",
            "info: Trigger speed_up: the level speeds up",
            "info: SET_CAMERA_SPEED: 80",
            "info: Trigger ask_beacon: the beacon is asked to report",
            "info: Beacon beacon reports at z 664, smoke of ",
            "info: CAMERA_SPEED: 80",
            "info: Trigger fighters: four fighters cross ahead",
            "info: Wave fighters: fighter 1 of 4 takes off, 1 in the air",
            "info: Wave fighters: fighter 4 of 4 takes off, 4 in the air",
            "info: Wave fighters: a fighter is shot down, kills 1, 3 of the wave left",
            // The fighters' fire shoots the player down; the offer's first price is paid from the starting 5 gems.
            "info: Mission: the player is shot down after ",
            "info: The fighter wave is wiped out",
            "info: Wave fighters: a fighter is shot down, kills 4, 0 of the wave left",
            "info: Wave fighters: over, 4 of 4 shot down, 4 of 4 copies idle in the pool",
            "info: Revive: offer 1/1 for 2 gems, gems 5 before, 3 after",
            "info: Trigger rumble: the ground shakes",
            // The gun's fire on the road ahead takes the column's tanks one after the other; the wave counts them.
            "info: Trigger tanks: a column of tanks rolls out on the road",
            "info: Wave tanks: tank 4 of 4 rolls out",
            "info: Wave tanks: a tank is destroyed, kills 1, 3 of the wave left",
            "info: Wave tanks: over, 4 of 4 destroyed, 4 of 4 copies idle in the pool",
            // The last tank down leaves a gem, with a star beside it, that the aircraft flies through.
            "info: Pick-up: a star, 1 in this mission, score 180",
            "info: Pick-up: a gem, 1 in this mission",
            "info: Trigger convoy_in: a convoy comes onto the field",
            "info: Object convoy is switched on",
            "info: Trigger slow_down: the level slows down over the convoy",
            // The combined trigger's ramp runs over ten units of camera travel.
            "info: SET_CAMERA_SPEED60",
            "info: CAMERA_SPEED: 60",
            "info: Trigger convoy_out: the convoy has passed",
            "info: Object convoy is switched off",
            "info: Trigger final_run: the last stretch at full speed",
            "info: Trigger win: the way is clear (mission time 9",
            // The victory's shower of drops (after its 200 points) in front of the aircraft: the coins are halved without the double-coins reward.
            "info: Pick-up: 100 coins, 110 in this mission",
            "info: Victory BERLIN_2-1 EASY",
            // The kills' 80 points, the star's 100 and the victory's 200.
            "info: Mission: picked up 165 coins, 1 gems and 1 stars, score 380",
            // The flak beside the road takes a different share of the health on the TV box's view than on the phone's.
            "info: HUD at the end: score 380/1000, coins 165, lives 1, multiplier x1.0, health 89 %, enemy health bars 0 of 50",
            "scene loaded: Ironhawk_2_x_Empty_Scene",
            "scene loaded: IH2_Menu_China",
            "info: Menu: page GMP_EVENT_VICTORY opens (stack GMP_MAIN_MENU > GMP_EVENT_VICTORY)",
            "info: Menu: mission finished, GFR_ARCADE_VICTORY, score 380",
            "info: Menu: arrived on GMP_EVENT_VICTORY showing GFR_ARCADE_VICTORY, music music_victory from 1.5 s; finish reason now GFR_NONE",
            "info: Menu: frontier moved from BERLIN_2 part 1 to BERLIN_2 part 2",
            "info: Menu: shot down 8 of 8 enemies (100 %): 4 in the air, 4 on the ground; earned 165 coins, 1 gems and 1 stars",
            "info: Menu: wallet 165 coins, 4 gems, 1 event points, energy 20/20, rank 1 (experience 1.013); lifetime 8 enemies shot down",
            "info: Mission end: wrote player_coins 165, player_gems 4, B2_1_D1_score 380 to the progress store and its device copy",
            "info: Mission end: the encrypted store is saved",
            // No advertising on the TV box: the result counts, but offers no doubling.
            "info: Result: counted 165 coins, 1 gems, 1 stars; score delta hidden",
            "info: Result: no doubling offer",
            // The event's rewards wait for its 1000 points: the result page's panel has nothing to pay yet.
            "info: Result: event details \"Berlin [FFFFFF01]W[-]\", badge easy \"Easy 0\", rewards 100 coins at 1000 points (open), 1 gold star at 1000 points (open), progress 380 of 1000",
            "info: Result: nothing claimed at the end of B2_1_D1; wallet 165 coins, 0 gold stars",
            "info: Menu: page GMP_MAIN_MENU opens (stack GMP_MAIN_MENU)",
            // The result's high-score button: the played event's leaderboard page, then BACK.
            "info: Menu: page GMP_FRIENDS opens (stack GMP_MAIN_MENU > GMP_FRIENDS)",
            "info: Leaderboard page: B2_1_D1 Global: 1. Local Player 380; own line 1. Local Player 380",
            "info: Menu: page GMP_MAIN_MENU opens (stack GMP_MAIN_MENU)",
            "info: Menu: page GMP_EXIT_GAME opens (stack GMP_MAIN_MENU > GMP_EXIT_GAME)",
        ];
        // The place where the search for the next step begins. It moves past each line found, so a
        // step listed twice, such as the load of the menu scene, needs two lines of its own, and a
        // line that comes too early is not counted.
        int at = 0;
        foreach (var step in road)
        {
            int found = Array.FindIndex(lines, at, l => l.Contains(step, StringComparison.Ordinal));
            Assert.True(found >= 0, "missing in order: " + step + "\n" + output);
            at = found + 1;
        }
        // The 7 loads are the start scene, the menu, the added player data, the loading screen,
        // the mission, the empty scene and the menu again. "quit yes" tells a run that ended by
        // itself from one that used up its frames.
        Assert.Matches(@"^summary: frames \d+, game time [0-9.]+ s, scenes loaded 7, explosions [1-9]\d*, analytics hits [1-9]\d*, errors 0, quit yes$", lines[^1]);
    }

    /// <summary>
    /// Runs on the default device, the upright touch phone, so the flight is steered by a finger
    /// and not by a controller. The turn of the device therefore goes to PortraitUpsideDown, not
    /// between the two landscape sides.
    /// </summary>
    [Fact]
    public void On_a_phone_the_sample_pilot_weaves_the_aircraft_and_drops_bombs_on_each_retouch()
    {
        var (code, output) = Run("--log-level", "info");

        Assert.Equal(0, code);
        // The menu's device turn and the pilot's finger share the one input script.
        Assert.Contains("info: Menu: the screen turns to PortraitUpsideDown, 19 frames after the device", output);
        Assert.Contains("info: Menu: screen Portrait after the device was turned back", output);
        // The first and the third bomb show that the drop is repeated with the retouches and does
        // not happen just once.
        Assert.Contains("info: Pilot: bomb 1 dropped", output);
        Assert.Contains("info: Pilot: bomb 3 dropped", output);
        Assert.Contains("info: Pilot: special weapon SW_LASER fired from the first button", output);
        // Both turns of the screen are checked, over and back: each has to leave all 12 anchored
        // widgets within the 1080 x 1920 picture.
        Assert.Contains("info: HUD: fitted to the screen, 1080 x 1920 PortraitUpsideDown: 12 of the 12 anchored widgets shown inside it", output);
        Assert.Contains("info: HUD: fitted to the screen, 1080 x 1920 Portrait: 12 of the 12 anchored widgets shown inside it", output);
        Assert.Contains("widest bank so far -50 degrees", output);
        Assert.Contains("distance 920", output);
    }

    [Fact]
    public void The_default_road_plays_the_first_campaign_mission_and_a_second_run_on_its_data_folder_starts_with_the_frontier_moved()
    {
        using var temp = new TempFolder();
        string folder = temp.Path;
        // The two runs have to follow each other on one folder. Everything the second is checked
        // for, its run number, the unlocked part and the next music track, is read from what the
        // first one left there.
        var (code1, first) = Run("--data", folder);
        var (code2, second) = Run("--data", folder);

        Assert.Equal((0, 0), (code1, code2));
        // The full list of scene loads for either run. The second still plays part 1 although part
        // 2 is open, because without --mission and --part the run flies the first mission.
        string[] scenes =
        [
            "Sample_Start (build index 0)",
            "IH2_Menu_China (build index 2)",
            "Ironhawk_2_x_Global_Player_Data (build index 1, added)",
            "Ironhawk_2_x_Loading_Screen (build index 3)",
            "Ironhawk_2_Berlin_2_Part_1 (build index 5)",
            "Ironhawk_2_x_Empty_Scene (build index 4)",
            "IH2_Menu_China (build index 2)",
        ];
        foreach (var output in new[] { first, second })
        {
            // The dot stops at the line break, and Trim takes off a carriage return where there is
            // one, so the names compare the same on every system.
            var loaded = System.Text.RegularExpressions.Regex.Matches(output, @"scene loaded: (.+)").Select(m => m.Groups[1].Value.Trim()).ToArray();
            // The lists are compared as a whole, so an additional, missing or repeated load fails
            // the test too, not just a wrong order.
            Assert.Equal(scenes, loaded);
            Assert.Contains("info: Menu: mission finished, GFR_ARCADE_VICTORY", output);
            Assert.Contains("data folder: " + Path.GetFullPath(folder) + " (kept", output);
        }
        Assert.StartsWith("device phone-portrait (1080x1920, touch), scene Sample_Start, up to " + RunnerProgram.DefaultFrames, first);
        Assert.Contains("info: Start-up: portrait, quality level 2 (Simple), 60 fps", first);
        Assert.Contains("info: Menu: unlocked up to BERLIN_2 part 1", first);
        Assert.Contains("info: Menu: frontier moved from BERLIN_2 part 1 to BERLIN_2 part 2", first);
        Assert.Contains("info: Start-up, run 2 ", second);
        Assert.Contains("info: Menu: unlocked up to BERLIN_2 part 2", second);
        // The mission's music list takes the next track on each play; the battle music cross-fades in.
        Assert.Contains("info: Music: arcade plays track 0 'music_track_a'", first);
        Assert.Contains("info: Music: music_track_a plays", first);
        Assert.Contains("info: Music: arcade plays track 1 'music_track_b'", second);
        Assert.Contains("info: Music: music_track_b plays", second);
        Assert.Contains("info: Music: now music_battle at 0.4", second);
    }

    [Fact]
    public void The_credits_roll_from_the_menu_and_return_to_it_before_the_mission()
    {
        var (code, output) = Run("--credits");

        Assert.Equal(0, code);
        int rolls = output.IndexOf("info: Menu: the credits roll", StringComparison.Ordinal);
        int credits = output.IndexOf("scene loaded: Ironhawk_2_x_Credits", StringComparison.Ordinal);
        int fade_out = output.IndexOf("info: Credits: fade out", StringComparison.Ordinal);
        // The menu scene is also loaded once before the credits, so the search begins at the
        // fade-out to find the load that follows the roll.
        int menu = output.IndexOf("scene loaded: IH2_Menu_China", fade_out, StringComparison.Ordinal);
        int playing = output.IndexOf("info: Menu: playing BERLIN_2 part 1 as event B2_1_D1", StringComparison.Ordinal);
        // The first index has to be above 0 and each later one above the one before, so a text
        // that is missing, with its index of -1, fails the chain as well. The mission has to start
        // after the return to the menu.
        Assert.True(rolls > 0 && rolls < credits && credits < fade_out && fade_out < menu && menu < playing, output);
        Assert.Contains("info: Credits: the roll starts", output);
        Assert.Contains("info: Victory BERLIN_2-1 EASY", output);
    }

    [Fact]
    public void The_menu_starts_the_chosen_mission_part_once_the_map_opens_it_at_the_chosen_frame_rate()
    {
        // One folder for both runs: part 2 is locked on a fresh one, so the first run has to win
        // part 1 there before the second can choose part 2.
        string data = Path.Combine(Path.GetTempPath(), "runner-part-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Part 2 opens with the first part's victory; its harder events stay locked until the easier one paid its rewards.
            Assert.Equal(0, Run("--data", data, "--quiet").Code);
            var (code, output) = Run("--mission", "BERLIN_2", "--part", "2", "--fps", "30", "--data", data);

            Assert.Equal(0, code);
            Assert.Contains("info: Menu: panels B2_2_D1, B2_2_D2 (locked), B2_2_D3 (locked); the map's play button is on", output);
            Assert.Contains("info: Menu: playing BERLIN_2 part 2 as event B2_2_D1", output);
            Assert.Contains("scene loaded: Ironhawk_2_Berlin_2_Part_2", output);
            // The second run on the folder: its settings visit steps the quality down once more.
            Assert.Contains("info: Quality: mission renders with the Android_3 setting (shadow map 1024, dynamic shadows on, fog off, snow off)", output);
            Assert.Contains("info: Victory BERLIN_2-2 EASY", output);
            Assert.Contains("info: Damage balancing for B2_2_D1: player attack x1.5, enemy attack x0.67 (enemy health 1, enemy attack power 1)", output);
            // A later part's fighters are unarmed: the aircraft is not shot down, keeps the fighter wave's drop and pays no revive.
            Assert.DoesNotContain("Revive: offer", output);
            // The store is written at the mission's end, before the result page has added to the
            // wallet. So the 810 coins shown here and the 520 written in the next check belong to
            // the same run.
            Assert.Contains("info: Result: nothing claimed at the end of B2_2_D1; wallet 810 coins, 0 gold stars", output);
            Assert.Contains("info: Mission end: wrote player_coins 520, player_gems 116, B2_2_D1_score 480", output);
            var summary = System.Text.RegularExpressions.Regex.Match(output, @"summary: frames (\d+), game time ([0-9.]+) s");
            int frames = int.Parse(summary.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            float seconds = float.Parse(summary.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
            // The game time has to follow from the frame count at 30 frames a second: 3000 frames
            // would make 100 s, with 0.1 s to either side for rounding. At the usual 60 the time
            // would be half of that and fall outside.
            Assert.InRange(seconds, frames / 30f - 0.1f, frames / 30f + 0.1f);
        }
        finally
        {
            if (Directory.Exists(data))
                Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void Quiet_prints_only_warnings_errors_and_the_summary_and_verbose_prints_every_line()
    {
        // Three hundred frames are a run without a mission, cut by the frame limit; the summary
        // has to be printed even so.
        var (code, quiet) = Run("--quiet", "--frames", "300");
        Assert.Equal(0, code);
        Assert.DoesNotContain("info:", quiet);
        Assert.Contains("summary: frames 300", quiet);

        // --verbose wins over the log level given beside it: at level "error" alone the info line
        // looked for here would be dropped. Together with --quiet it is refused, as the two
        // contradict each other.
        var (_, verbose) = Run("--verbose", "--log-level", "error", "--frames", "300");
        Assert.Contains("info: Start-up, run 1", verbose);
        Assert.Equal(2, Run("--quiet", "--verbose").Code);
    }

    [Fact]
    public void The_default_data_folder_is_under_the_users_local_data_folder()
    {
        string folder = RunnerProgram.DefaultDataFolder();
        Assert.Equal(RunnerProgram.DataFolderName, Path.GetFileName(folder));
        // DoNotVerify gives the path even when the folder does not exist yet, as on a fresh
        // account. Without it the result would be empty there and the comparison below would be
        // skipped.
        string local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (!string.IsNullOrEmpty(local))
            Assert.Equal(Path.Combine(local, RunnerProgram.DataFolderName), folder);
        // The help text is broken into lines, and a break may fall at a space inside the path.
        // Turning line breaks into spaces puts such a path together again before the search.
        Assert.Contains(folder, Run("--help").Output.Replace("\n", " ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Starts in the middle of the game, at the loading screen, which also shows that --scene
    /// replaces the usual start scene.
    /// </summary>
    [Fact]
    public void Frame_limit_and_log_level_cut_the_run_and_the_output()
    {
        var (code, output) = Run("--scene", "Ironhawk_2_x_Loading_Screen", "--frames", "10", "--log-level", "warning");

        Assert.DoesNotContain("info:", output);
        Assert.Contains("[frame 0] scene loaded: Ironhawk_2_x_Loading_Screen (build index 3)", output);
        // Ten frames at 60 a second are 0.1667 s, printed as 0.17.
        Assert.Contains("summary: frames 10, game time 0.17 s", output);
        // The test is about the output, so it accepts a clean run and one with errors, and rules
        // out 2, the code for refused arguments.
        Assert.True(code is 0 or 1);
    }

    /// <summary>
    /// Names that do not exist, numbers out of range and a word that is a switch but not a log
    /// level. Part 4 is one beyond the three parts the sample's campaign has.
    /// </summary>
    [Theory]
    [InlineData("--scene", "Ironhawk_2_x_No_Such_Scene")]
    [InlineData("--frames", "-1")]
    [InlineData("--device", "toaster")]
    [InlineData("--log-level", "verbose")]
    [InlineData("--mission", "JAPAN_1")]
    [InlineData("--mission", "NO_SUCH_MISSION")]
    [InlineData("--part", "4")]
    [InlineData("--difficulty", "INSANE")]
    [InlineData("--fps", "0")]
    public void Bad_arguments_are_reported_with_exit_code_2_and_nothing_runs(string option, string value)
    {
        var (code, output) = Run(option, value);
        Assert.Equal(2, code);
        // The message has to repeat the value that was refused, so the user can see which argument
        // is meant. The missing summary shows that no run was begun.
        Assert.Contains(value, output);
        Assert.DoesNotContain("summary:", output);
    }

    [Theory]
    [InlineData("--data", "")]
    [InlineData("--data", " ")]
    [InlineData("--cloud", "")]
    [InlineData("--cloud", " ")]
    [InlineData("--platform", "")]
    [InlineData("--platform", " ")]
    public void A_path_option_with_an_empty_value_is_refused_and_the_default_data_folder_stays_untouched(string option, string value)
    {
        // The user's local data folder points into a folder of the test's own, which must stay empty.
        using var home = new TempFolder();
        // TempFolder only thinks up a name, so the folder is made here. It has to exist for the
        // listing at the end, which expects to find it empty.
        Directory.CreateDirectory(home.Path);
        string? saved = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // On Unix systems .NET takes the local application data folder from this variable. It
        // holds for the whole process, so the old value is put back at the end.
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", home.Path);
        try
        {
            // Makes sure that the redirection took effect. Otherwise the default folder would be
            // somewhere else, and the empty folder at the end would prove nothing.
            Assert.StartsWith(home.Path, RunnerProgram.DefaultDataFolder());
            // With --data under test no --temp-data may be added, because a fallback to the
            // default folder is just what has to show. The other options get it, so that they do
            // not use the default folder for reasons of their own.
            string[] args = option == "--data" ? [option, value, "--frames", "5"] : [option, value, "--frames", "5", "--temp-data"];
            var (code, output) = Run(args);
            Assert.Equal(2, code);
            Assert.StartsWith(option + " needs a ", output);
            Assert.DoesNotContain("summary:", output);
            // Looks for files and folders alike: the runner may not even create its own folder
            // below the default place before it refuses the value.
            Assert.Empty(Directory.GetFileSystemEntries(home.Path));
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved);
        }
    }

    /// <summary>
    /// Guards against an option that is added to the runner's help list and later dropped from it;
    /// a new option has to be added to this list by hand.
    /// </summary>
    [Fact]
    public void Help_describes_every_option()
    {
        var (code, output) = Run("--help");
        Assert.Equal(0, code);
        foreach (var option in new[] { "--scene", "--frames", "--device", "--log-level", "--seed", "--data", "--platform", "--offline", "--library-log",
            "--mission", "--part", "--difficulty", "--fps", "--quiet", "--verbose", "--temp-data" })
            Assert.Contains(option, output);
        Assert.Contains("tv-box", output);
        Assert.Contains("Frames to run at most", output);
    }

    [Fact]
    public void The_menu_signs_in_to_the_game_services_and_keeps_the_player_record_on_the_device_and_in_its_cloud_row()
    {
        // Two data folders for two cases: the first is run twice, to see the player bound and then
        // known again, the second belongs to a device without a signed-in user.
        var folder = Path.Combine(Path.GetTempPath(), "runner-test-" + Guid.NewGuid().ToString("N"));
        var other = Path.Combine(Path.GetTempPath(), "runner-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code1, first) = Run("--data", folder, "--frames", "200", "--log-level", "info");
            var (code2, second) = Run("--data", folder, "--frames", "200", "--log-level", "info");
            // The script is written into the second data folder itself, so that folder has to be
            // made before the run, which would otherwise create it.
            Directory.CreateDirectory(other);
            var script = Path.Combine(other, "platform.json");
            File.WriteAllText(script, "{ \"gameServices\": { \"hasLocalUser\": false } }");
            var (code3, signedOut) = Run("--data", other, "--frames", "200", "--log-level", "info", "--platform", script);

            Assert.Equal((0, 0, 0), (code1, code2, code3));
            Assert.Contains("info: Game services: signed in as Local Player (g-local-player), photo 96x96", first);
            // The account check binds the signed-in account to the guest, which takes the account's name.
            Assert.Contains("info: Account check: bound: the account g-local-player is the local player's", first);
            // The first run ties player, account and cloud row together; the second finds them as
            // they are, which the "same player" line and the saved record below show.
            Assert.Matches(@"info: Player record: Local Player \(player \w+, account g-local-player\) in the cloud row \w+", first);
            Assert.Contains("info: Game services: signed in as Local Player", second);
            Assert.Matches(@"info: Player record: Local Player, rank 1, saved in the cloud row \w+", second);
            Assert.Contains("info: Account check: same player", second);
            Assert.Contains("info: Game services: not signed in", signedOut);
        }
        finally
        {
            // Both folders are checked before they are deleted, because a failure in an early run
            // leaves the second one unmade.
            foreach (var f in new[] { folder, other })
            {
                if (Directory.Exists(f))
                    Directory.Delete(f, true);
            }
        }
    }

    [Fact]
    public void A_second_device_on_the_shared_cloud_synchronises_into_the_first_players_row_and_reads_its_progress()
    {
        using var temp = new TempFolder();
        string cloud = System.IO.Path.Combine(temp.Path, "shared", "cloud.sqlite");
        // The first device plays its mission to the end, so that there is progress in the cloud.
        // The second only needs the 200 frames in which the menu signs in and reads it.
        var (code1, first) = Run("--data", System.IO.Path.Combine(temp.Path, "a"), "--cloud", cloud);
        var (code2, second) = Run("--data", System.IO.Path.Combine(temp.Path, "b"), "--cloud", cloud, "--frames", "200");

        Assert.Equal((0, 0), (code1, code2));
        // The first group is the player's id, the second the id of the cloud row. Both have to
        // come back in the second device's output: it has to end up in the same row and not in one
        // like it.
        var row = Regex.Match(first, @"Player record: Local Player \(player (\w+), account g-local-player\) in the cloud row (\w+)");
        Assert.True(row.Success, first);
        // The second device starts as a guest of its own; the account check lets it take the account's player over.
        Assert.Contains("Account check: silent merge: the guest took over the account's player " + row.Groups[1].Value, second);
        Assert.Contains("Player record: Local Player (player " + row.Groups[1].Value + ", account g-local-player) in the cloud row " + row.Groups[2].Value, second);
        // These are the figures of the upload at the mission's end. What the first device gained
        // after that, the doubled coins and the bought and collected gems, waits for its own next
        // menu, so the second device reads 165 coins and 4 gems, not 330 and 115.
        Assert.Matches(@"Progress store: read back from the cloud row \w+: player_coins 165, player_gems 4, B2_1_D1_score 380, version 1", second);
    }

    [Fact]
    public void Two_devices_of_two_game_services_players_on_one_shared_cloud_are_two_players_with_records_and_scores_of_their_own()
    {
        using var temp = new TempFolder();
        // The script is written before the first run, and TempFolder does not create its folder,
        // so that has to be done here.
        Directory.CreateDirectory(temp.Path);
        string cloud = System.IO.Path.Combine(temp.Path, "shared", "cloud.sqlite");
        string otherPlayer = System.IO.Path.Combine(temp.Path, "other-player.json");
        File.WriteAllText(otherPlayer, """{ "gameServices": { "userId": "g-2" } }""");
        // The same seed for both: it repeats the play, not the device.
        var (code1, first) = Run("--data", System.IO.Path.Combine(temp.Path, "a"), "--cloud", cloud, "--seed", "7");
        var (code2, second) = Run("--data", System.IO.Path.Combine(temp.Path, "b"), "--cloud", cloud, "--seed", "7", "--platform", otherPlayer);

        Assert.Equal((0, 0), (code1, code2));
        const string record = @"Player record: Local Player \(player (\w+), account [\w-]+\) in the cloud row (\w+)";
        const string score = @"info: Scores: best of B2_1_D1 on the device 380, in the cloud 380 \(row (\w+)\)";
        // The same two patterns are used on both outputs, so the groups can be compared one by
        // one: player, player row and score row all have to differ, although both played the same
        // 380 points.
        var (recordA, recordB) = (Regex.Match(first, record), Regex.Match(second, record));
        var (scoreA, scoreB) = (Regex.Match(first, score), Regex.Match(second, score));
        Assert.True(recordA.Success && scoreA.Success, first);
        Assert.True(recordB.Success && scoreB.Success, second);
        Assert.NotEqual(recordA.Groups[1].Value, recordB.Groups[1].Value);
        Assert.NotEqual(recordA.Groups[2].Value, recordB.Groups[2].Value);
        Assert.NotEqual(scoreA.Groups[1].Value, scoreB.Groups[1].Value);
        Assert.DoesNotContain("refused", second, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void The_data_folder_and_every_file_in_it_are_for_the_user_running_the_game_alone_files_from_before_included()
    {
        // Windows has no Unix file modes, and GetUnixFileMode is not supported there, so the test
        // ends at once on that system.
        if (OperatingSystem.IsWindows())
            return;
        using var temp = new TempFolder();
        // Two levels that do not exist yet, so the runner has to make the folder itself and its
        // mode is the runner's doing.
        string data = System.IO.Path.Combine(temp.Path, "new", "data");
        Assert.Equal(0, Run("--data", data, "--frames", "30").Code);
        var files = Directory.GetFiles(data);
        Assert.Contains(System.IO.Path.Combine(data, "cloud_user.dat"), files);
        Assert.Contains(System.IO.Path.Combine(data, "secure_prefs.dat"), files);
        // Read, write and enter for the owner and nothing for anyone else; the files get the same
        // without the execute bit.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(data));
        // The mode a file commonly has when nobody restricts it. The loop gives it to every file,
        // so they look like those of a folder made by other means, and the second run has to
        // narrow them again.
        const UnixFileMode wide = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        foreach (var file in files)
        {
            // Compared inside Assert.True and not with Assert.Equal so that a failure names the
            // file concerned.
            Assert.True(File.GetUnixFileMode(file) == (UnixFileMode.UserRead | UnixFileMode.UserWrite), file);
            File.SetUnixFileMode(file, wide);
        }

        Assert.Equal(0, Run("--data", data, "--frames", "30").Code);
        foreach (var file in Directory.GetFiles(data))
            Assert.True(File.GetUnixFileMode(file) == (UnixFileMode.UserRead | UnixFileMode.UserWrite), file);
    }

    [Fact]
    public void The_mission_end_writes_the_earned_values_and_the_next_run_reads_them_back_from_the_device_and_the_cloud_row()
    {
        using var temp = new TempFolder();
        string folder = temp.Path;
        // The second run depends on what the first one saved, on the device as well as in the
        // cloud row, so the two must stay in this order.
        var (code1, first) = Run("--data", folder, "--frames", "8000", "--log-level", "info");
        var (code2, second) = Run("--data", folder, "--frames", "8000", "--log-level", "info");

        Assert.Equal((0, 0), (code1, code2));
        Assert.Contains("info: Progress store: nothing earned on this device yet", first);
        Assert.Contains("info: Progress store: no cloud row yet", first);
        Assert.Contains("info: Mission end: wrote player_coins 165, player_gems 4, B2_1_D1_score 380 to the progress store", first);
        Assert.Matches(@"info: Progress store: uploaded version 1 into the cloud row (\w+)", first);
        // Keeps the row's id, so that the second run can be checked to upload into and read from
        // this very row.
        string row = System.Text.RegularExpressions.Regex.Match(first, @"uploaded version 1 into the cloud row (\w+)").Groups[1].Value;

        // After the upload the result page counted what the game collected and doubled it for the victory
        // video, the run bought the gem pack (100) and collected the achievement the mission completed (10):
        // the device has them, and the next run's menu sends them before it reads the cloud row back.
        Assert.Contains("info: Result: counted 165 coins, 1 gems, 1 stars; score delta hidden", first);
        Assert.Contains("info: Result: doubled to 330 coins, 2 gems; wallet 330 coins, 5 gems", first);
        Assert.Contains("info: Shop: bought BIT_GEMS_1, gems 5 -> 105", first);
        Assert.Contains("info: Achievements: 1 of 2 done, collect shown", first);
        Assert.Contains("info: Achievements: collected, gems 105 -> 115, collect hidden", first);
        Assert.Contains("info: Progress store: read back from the device: player_coins 330, player_gems 115, B2_1_D1_score 380, version 1", second);
        Assert.Contains("info: Progress store: uploaded version 2 into the cloud row " + row, second);
        Assert.Contains("info: Progress store: read back from the cloud row " + row + ": player_coins 330, player_gems 115, B2_1_D1_score 380, version 2", second);
        // Neither run reaches the 1000 points the event's rewards wait for: no result page pays them.
        Assert.Contains("info: Result: nothing claimed at the end of B2_1_D1; wallet 560 coins, 0 gold stars", second);
        // The first loadout shop finds no coins and pays nothing; the second buys a firepower level with the first run's coins, and keeps it.
        Assert.Contains("info: Loadout shop: buying a firepower level, coins 0, firepower 3", first);
        Assert.Contains("SW_FIREPOWER level 3 price 100, SW_ARMOR level 2 price -; coins 330", second);
        Assert.Contains("info: Loadout shop: buying a firepower level, coins 230, firepower 4", second);
        Assert.Contains("firepower SW_FIREPOWER level 3 of 5", second);
        // The second run begins with 330 coins and 115 gems. The shop takes 100 coins and the
        // mission brings 165, which makes 395; the revive takes 2 gems and one is picked up, which
        // makes 114. The result page then adds the 165 coins once more, hence the wallet of 560
        // checked above.
        Assert.Contains("info: Mission end: wrote player_coins 395, player_gems 114, B2_1_D1_score 380", second);
        // The second game starts with the wallet and the lifetime statistics of the first.
        Assert.Contains("info: Menu: wallet 395 coins, 114 gems, 2 event points, energy 20/20, rank 1 (experience 1.025); lifetime 16 enemies shot down", second);
        // The achievement's reward is claimed once.
        Assert.Contains("info: Achievements: collected, gems 215 -> 215, collect hidden", second);
        // Version 1 was the first run's mission end, version 2 the second run's menu sending what
        // had waited since, and version 3 its own mission end.
        Assert.Contains("info: Progress store: uploaded version 3 into the cloud row " + row, second);
        // Every key two played runs put in the store is on the store's column list, so every one went up.
        Assert.DoesNotContain("cannot be cloud columns", first + second);
        Assert.Contains("info: Menu: unlocked up to BERLIN_2 part 2", second);
        // The mission's music list takes the next track on each play; the battle music cross-fades in.
        Assert.Contains("info: Music: arcade plays track 0 'music_track_a'", first);
        Assert.Contains("info: Music: music_track_a plays", first);
        Assert.Contains("info: Music: arcade plays track 1 'music_track_b'", second);
        Assert.Contains("info: Music: music_track_b plays", second);
        Assert.Contains("info: Music: now music_battle at 0.4", second);
        Assert.Contains("info: Menu: frontier stays at BERLIN_2 part 2", second);
    }

    /// <summary>
    /// Both runs stop after 200 frames, which is enough for the menu to ask for the events. The day
    /// of the download is matched by its form alone, as it depends on when the test runs.
    /// </summary>
    [Fact]
    public void The_menu_downloads_the_days_timed_events_once_and_a_second_run_that_day_shows_them_from_the_device()
    {
        using var temp = new TempFolder();
        var (code1, first) = Run("--data", temp.Path, "--frames", "200", "--log-level", "info");
        var (code2, second) = Run("--data", temp.Path, "--frames", "200", "--log-level", "info");

        Assert.Equal((0, 0), (code1, code2));
        Assert.Matches(@"info: Events: 1 timed event downloaded on \d{4}-\d\d-\d\d: daily_tank_hunt ""Tank hunt"" playable until 2099-12-31, missions BERLIN_2_1_EASY,BERLIN_2_2_EASY", first);
        Assert.Matches(@"info: Events: 1 timed event, no change since the download on \d{4}-\d\d-\d\d: daily_tank_hunt ""Tank hunt"" playable", second);
        // The second run may show the event but not fetch it again; this line would appear if the
        // copy on the device were ignored.
        Assert.DoesNotContain("timed event downloaded", second);
    }

    [Fact]
    public void The_missions_score_reaches_the_score_store_on_the_device_and_in_the_cloud_and_stays_the_best()
    {
        using var temp = new TempFolder();
        string folder = temp.Path;
        var (code1, first) = Run("--data", folder, "--frames", "8000", "--log-level", "info");
        var (code2, second) = Run("--data", folder, "--frames", "8000", "--log-level", "info");

        Assert.Equal((0, 0), (code1, code2));
        // The row's id is kept to show that the second run, with the same 380 points, still finds
        // its best in that row and did not make another.
        var line = System.Text.RegularExpressions.Regex.Match(first, @"info: Scores: best of B2_1_D1 on the device 380, in the cloud 380 \(row (\w+)\)");
        Assert.True(line.Success, first);
        Assert.Contains("info: Scores: best of B2_1_D1 on the device 380, in the cloud 380 (row " + line.Groups[1].Value + ")", second);
    }

    [Fact]
    public void Data_folder_keeps_preferences_between_runs()
    {
        using var temp = new TempFolder();
        string folder = temp.Path;
        // Five frames are enough for the start-up to raise its counter and save it. The space
        // after the number keeps "run 1" from also matching a number such as 10.
        Assert.Contains("Start-up, run 1 ", Run("--data", folder, "--frames", "5", "--log-level", "info").Output);
        Assert.Contains("Start-up, run 2 ", Run("--data", folder, "--frames", "5", "--log-level", "info").Output);
    }

    /// <summary>
    /// In the first case the data folder's own path is a file, in the second one of its parents is.
    /// Both have to give the same message, naming the file that is in the way and not the folder
    /// asked for.
    /// </summary>
    [Theory]
    [InlineData("file")]
    [InlineData("file/sub")]
    public void Data_folder_that_cannot_be_made_or_written_stops_the_run_before_the_first_frame(string under)
    {
        // A plain file where the folder (or one of its parents) should be: no folder can be made there.
        var root = Path.Combine(Path.GetTempPath(), "runner-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            File.WriteAllText(Path.Combine(root, "file"), "not a folder");
            string folder = Path.Combine(root, under);
            var (code, output) = Run("--data", folder, "--frames", "5");

            Assert.Equal(2, code);
            var lines = output.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
            // The message is the only line there is: not even the header with the device and the
            // scene may be printed before it.
            var line = Assert.Single(lines);
            Assert.Equal("The data folder '" + folder + "' cannot be used: '" + Path.Combine(root, "file") + "' is a file, not a folder.", line);
            Assert.DoesNotContain("frame", output);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Theory]
    [InlineData(Engine.PlainPreferenceStore.DefaultFileName)]
    [InlineData(Engine.SecurePreferenceStore.DefaultFileName)]
    public void A_data_folder_whose_preference_file_is_in_use_stops_the_run_and_names_it(string fileName)
    {
        var folder = Path.Combine(Path.GetTempPath(), "runner-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string path = Path.Combine(folder, fileName);
            // Opening the store takes the lock on its file, and the using block holds it while the
            // runner tries the same folder, as a second run at the same time would. The cast gives
            // both stores a common type for the conditional expression.
            using (fileName == Engine.PlainPreferenceStore.DefaultFileName ? new Engine.PlainPreferenceStore(path) : (Engine.PreferenceStore)new Engine.SecurePreferenceStore(path))
            {
                var (code, output) = Run("--data", folder, "--frames", "5");
                Assert.Equal(2, code);
                Assert.Contains("The data folder " + Path.GetFullPath(folder) + " is in use by another run: its preference file (" + fileName + ") is locked", output);
                Assert.DoesNotContain("summary:", output);
            }
            // With the store closed the lock is gone, and the same folder runs. The refused run
            // has left nothing behind that keeps the next one out.
            Assert.Equal(0, Run("--data", folder, "--frames", "5").Code);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Theory]
    [InlineData(Engine.PlainPreferenceStore.DefaultFileName, "kept aside as prefs.json.unreadable")]
    [InlineData(Engine.SecurePreferenceStore.DefaultFileName, "not saved over it")]
    public void A_damaged_preference_file_is_told_once_in_a_run(string fileName, string told)
    {
        var folder = Path.Combine(Path.GetTempPath(), "runner-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, fileName);
        // A socket in the file's place cannot be read nor moved aside, even by root.
        using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
        try
        {
            // The plain file is damaged by its content, a brace that is not closed. For the
            // encrypted one the socket is bound to the path, which puts a socket there in place of
            // a file. In the first case the socket stays unbound.
            if (fileName == Engine.PlainPreferenceStore.DefaultFileName)
                File.WriteAllText(path, "{damaged");
            else
                socket.Bind(new System.Net.Sockets.UnixDomainSocketEndPoint(path));

            var (code, output) = Run("--data", folder, "--frames", "200");
            // Unlike a locked file, a damaged one does not stop the run: it plays its frames and
            // ends with 1, as an error was told.
            Assert.Equal(1, code);
            var lines = output.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
            // One line may name the file in the whole run, though it goes on for 200 frames; a
            // report repeated at every save or read would fail here.
            var line = Assert.Single(lines, l => l.Contains(path, StringComparison.Ordinal));
            Assert.Contains(told, line);
            Assert.Contains("frame 0]", line);
        }
        finally
        {
            // The socket is closed before its folder is deleted. The using declaration closes it a
            // second time later, which does nothing more.
            socket.Dispose();
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void A_preference_save_that_fails_at_the_end_of_the_run_is_told_before_the_summary_and_counted()
    {
        using var temp = new TempFolder();
        // A folder in the place of the encrypted store's temporary file: the store's save, which the run's end makes, fails.
        Directory.CreateDirectory(Path.Combine(temp.Path, Engine.SecurePreferenceStore.DefaultFileName + ".tmp"));
        var (code, output) = Run("--data", temp.Path, "--frames", "3");

        var lines = output.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        int failed = Array.FindIndex(lines, l => l.Contains("error: The secure preference file", StringComparison.Ordinal) && l.Contains("could not be saved", StringComparison.Ordinal));
        int summary = Array.FindIndex(lines, l => l.StartsWith("summary:", StringComparison.Ordinal));
        // Covers three things at once: the error line was found, as -1 lies below the range, the
        // summary was found, and the error comes before it.
        Assert.InRange(failed, 0, summary);
        // The summary has to be written after the last save was tried, or this failure would be
        // missing from its count and from the exit code.
        Assert.Contains(", errors 1,", lines[summary]);
        Assert.Equal(1, code);
    }

    [Fact]
    public void A_data_folder_whose_cloud_database_is_in_use_stops_the_run_and_names_the_folder()
    {
        using var temp = new TempFolder();
        string folder = temp.Path;
        // Holds the folder's cloud database open, as another run would. The folder does not exist
        // before this call, so opening the database also makes it.
        using (Engine.Cloud.EmbeddedCloudDatabase.OpenInFolder(folder))
        {
            var (code, output) = Run("--data", folder, "--frames", "5");
            Assert.Equal(2, code);
            Assert.Contains("The data folder " + Path.GetFullPath(folder) + " is in use by another run", output);
            Assert.DoesNotContain("summary:", output);
        }
        // Once the other opener is gone the folder runs, and the run lets go of it at its end.
        Assert.Equal(0, Run("--data", folder, "--frames", "5").Code);
        // Opening the database here would fail if the finished run still held it, so the call is a
        // check of its own and needs no assertion.
        Engine.Cloud.EmbeddedCloudDatabase.OpenInFolder(folder).Dispose();
    }

    /// <summary>
    /// The data folder "b" is free and only the shared file is held, so the message has to lead the
    /// user to that file. Blaming the data folder would send them to the wrong place.
    /// </summary>
    [Fact]
    public void A_shared_cloud_file_in_use_by_another_run_stops_the_run_and_names_the_file_not_the_data_folder()
    {
        using var temp = new TempFolder();
        string shared = Path.Combine(temp.Path, "shared", "devices.sqlite");
        using (Engine.Cloud.EmbeddedCloudDatabase.OpenFile(shared))
        {
            var (code, output) = Run("--data", Path.Combine(temp.Path, "b"), "--cloud", shared, "--frames", "5");
            Assert.Equal(2, code);
            Assert.Contains("The cloud database " + shared + " is in use by another run", output);
            Assert.DoesNotContain("data folder", output);
            Assert.DoesNotContain("summary:", output);
        }
    }

    /// <summary>
    /// The same trouble in two places: at the path given with --cloud, and at the usual file name
    /// inside the data folder when no such path is given.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_cloud_database_that_cannot_be_opened_stops_the_run_before_the_first_frame_and_names_it(bool shared)
    {
        using var temp = new TempFolder();
        // A folder where the database file should be: no database opens there, and it is not a damaged file to keep aside.
        string database = shared ? Path.Combine(temp.Path, "shared") : Path.Combine(temp.Path, "data", Engine.Cloud.EmbeddedCloudDatabase.FileName);
        Directory.CreateDirectory(database);
        string[] cloud = shared ? ["--cloud", database] : [];
        var (code, output) = Run([.. new[] { "--data", Path.Combine(temp.Path, "data"), "--frames", "5" }, .. cloud]);

        Assert.Equal(2, code);
        Assert.Contains("The cloud database " + database + " cannot be opened: ", output);
        Assert.DoesNotContain("Unhandled", output);
        Assert.DoesNotContain("summary:", output);
        // The folder in the database's place has to be left where it was; it is not moved or
        // removed to make room.
        Assert.True(Directory.Exists(database));
    }

    [Fact]
    public void The_tuning_downloaded_at_the_first_run_is_the_copy_an_offline_run_plays_with()
    {
        using var temp = new TempFolder();
        string folder = temp.Path;
        var online = Run("--data", folder, "--platform", Path.Combine(AppContext.BaseDirectory, "platform.sample.json"));
        Assert.Contains("seeded with the sample tuning 1.0.2", online.Output);
        Assert.Contains("Menu: tuning version 1.0.2 (matches the server)", online.Output);
        // The platform script sets a fixed device clock. Online the menu has to show the server's
        // time, so the script's time may not appear; the offline run below has no server and shows
        // it.
        Assert.DoesNotContain("Menu: server time 2026-03-28", online.Output);

        // Runs on the same folder after the online one. The device copy of the tuning can only
        // come from there, as an offline run cannot download it.
        var offline = Run("--data", folder, "--offline", "--platform", Path.Combine(AppContext.BaseDirectory, "platform.sample.json"));
        Assert.Equal(0, offline.Code);
        Assert.Contains("Menu: tuning version 1.0.2 (from the device copy), 4 items, BERLIN_2 part 1 time scale 1 to 1.3", offline.Output);
        Assert.Contains("Menu: server time 2026-03-28 23:30:00 UTC (device clock, no server time)", offline.Output);
        Assert.Contains("Menu: mission finished, GFR_ARCADE_VICTORY", offline.Output);
    }

    [Fact]
    public void An_offline_run_neither_reads_nor_writes_the_cloud_row_and_the_next_online_run_uploads_what_it_earned()
    {
        using var temp = new TempFolder();
        // Starts on a fresh folder, so no cloud row exists when the online run begins. That is why
        // the first upload there has to be version 1.
        var offline = Run("--data", temp.Path, "--offline", "--log-level", "info");
        Assert.Equal(0, offline.Code);
        Assert.Contains("info: Progress store: offline, the cloud row is not checked", offline.Output);
        Assert.Contains("info: Mission end: wrote player_coins 165, player_gems 4, B2_1_D1_score 380", offline.Output);
        Assert.Contains("info: Progress store: offline, the changes wait for the next upload", offline.Output);
        Assert.DoesNotContain("Progress store: uploaded", offline.Output);
        Assert.DoesNotContain("Progress store: read back from the cloud row", offline.Output);

        // The menu uploads the 330 coins and 115 gems of the offline run and reads them back; the
        // pattern's back-reference demands the same row for both. Then 330 less 100 for the shop
        // plus the mission's 165 makes the 395 written at its end.
        var online = Run("--data", temp.Path, "--log-level", "info");
        Assert.Equal(0, online.Code);
        // The menu sends what the offline run earned before any mission, and reads the new row back.
        Assert.Matches(@"(?s)info: Progress store: uploaded version 1 into the cloud row (\w+)\s.*?info: Progress store: read back from the cloud row \1: player_coins 330, player_gems 115, B2_1_D1_score 380, version 1", online.Output);
        // The online run's loadout shop bought a firepower level with 100 of the offline run's coins.
        Assert.Contains("info: Mission end: wrote player_coins 395, player_gems 114, B2_1_D1_score 380", online.Output);
        Assert.Matches(@"info: Progress store: uploaded version \d+ into the cloud row", online.Output);
    }

    [Fact]
    public void Library_log_switch_turns_the_cloud_library_logger_on_for_the_run_only()
    {
        // The switch sets a static flag that stays after the run, which is how it can be read
        // here. The second run, without the switch, has to set it back, or one run's choice would
        // carry over to the next in the same process.
        Run("--library-log", "--frames", "1");
        Assert.True(Game.VekLogger.ForwardToLog);
        Run("--frames", "1");
        Assert.False(Game.VekLogger.ForwardToLog);
    }

    /// <summary>
    /// Checks the sample script that lies beside the test assembly: it has to be valid, and its
    /// fixed clock must not keep the mission from being finished.
    /// </summary>
    [Fact]
    public void The_sample_platform_script_sets_the_device_clock_and_the_run_still_plays_through()
    {
        var sample = Path.Combine(AppContext.BaseDirectory, "platform.sample.json");
        var (code, output) = Run("--platform", sample, "--device", "tv-box", "--frames", "8000");

        Assert.Equal(0, code);
        Assert.Contains("platform scripted by platform.sample.json, device clock 2026-03-28 23:30:00 UTC", output);
        Assert.Contains("Menu: mission finished, GFR_ARCADE_VICTORY", output);
    }

    /// <summary>
    /// One case for each kind of fault: a value outside the allowed ones, a misspelt name, an
    /// offset that cannot be read, a key file that is not there, and text that is not JSON at all.
    /// Each message has to point to its own fault.
    /// </summary>
    [Theory]
    [InlineData("{\"purchases\": {\"outcome\": \"bought\"}}", "purchases.outcome must be one of \"purchased\", \"cancelled\"")]
    [InlineData("{\"gameServices\": {\"silentSignin\": \"refused\"}}", "unknown name \"silentSignin\" in gameServices")]
    [InlineData("{\"clock\": {\"utcOffset\": \"1 hour\"}}", "clock.utcOffset must be an offset")]
    [InlineData("{\"gameServices\": {\"signingKeyFile\": \"missing.pem\"}}", "not a readable P-256 private key")]
    [InlineData("not json", "not JSON")]
    public void A_faulty_platform_script_is_reported_with_exit_code_2_and_nothing_runs(string json, string message)
    {
        // The script lies beside the data folder, not in it, because the run gets a temporary data
        // folder from Run. It is therefore deleted on its own at the end.
        var file = Path.Combine(Path.GetTempPath(), "platform-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(file, json);
        try
        {
            var (code, output) = Run("--platform", file, "--frames", "5");
            Assert.Equal(2, code);
            Assert.Contains(message, output);
            Assert.DoesNotContain("summary:", output);
        }
        finally
        {
            File.Delete(file);
        }
    }
}

/// <summary>A data folder of its own for one test, removed with it.</summary>
internal sealed class TempFolder : IDisposable
{
    /// <summary>
    /// Only the name is made up here; the folder is created by the runner or by the test that needs
    /// it earlier. The random part keeps tests apart that run at the same time. The property hides
    /// the Path class in this type, hence the full name System.IO.Path.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "runner-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder may not exist, for instance when a test ends before anything was run in it,
        // and deleting a missing folder would throw.
        if (Directory.Exists(Path))
            Directory.Delete(Path, true);
    }
}
