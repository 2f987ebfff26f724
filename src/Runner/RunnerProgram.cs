using System.CommandLine;
using System.Globalization;
using Content;
using Engine;

namespace Runner;

/// <summary>
/// The headless runner: registers the content scenes, picks a device, boots a scene and plays
/// frames at a fixed step until a frame count or until the game quits, printing scene loads, log
/// lines and a summary.
/// </summary>
public static partial class RunnerProgram
{
    /// <summary>Environment variable with the key text of the encrypted preference store.</summary>
    public const string SecureKeyVariable = "ARCADE_SECURE_PREFS_KEY";

    private static readonly string[] s_logLevels = ["info", "warning", "error", "exception"];

    /// <summary>What each exit code of the runner means, as --help and docs/roads.md tell it.</summary>
    public const string ExitCodes = "Exit codes: 0 the run played to its end (the game's quit, the frame limit or, with --repeat, a stop by Ctrl-C) "
        + "with no error logged; 1 it played to its end with errors logged; 2 it did not: bad arguments or set-up, told before the first frame, "
        + "or a run cut short after a frame by a wait for the cloud past its limit or by an exception.";

    /// <summary>Parses the arguments and runs; returns the process exit code (see <see cref="ExitCodes"/>).</summary>
    public static int Run(string[] args, TextWriter output) => Run(args, output, null);

    /// <summary>As <see cref="Run(string[], TextWriter)"/>, telling <paramref name="meter"/> of each frame the road plays (benchmarks time the frames alone).</summary>
    public static int Run(string[] args, TextWriter output, IFrameMeter? meter)
    {
        var sceneOption = new Option<string?>("--scene")
        {
            Description = "Scene to boot (default: the first registered scene).",
            HelpName = "name",
        };
        var framesOption = new Option<int>("--frames")
        {
            Description = "Frames to run at most (the frame limit); the run stops earlier when the game quits.",
            DefaultValueFactory = _ => DefaultFrames,
            HelpName = "count",
        };
        var fpsOption = new Option<int>("--fps")
        {
            Description = "Frames per second of game time (the fixed frame step is 1/fps).",
            DefaultValueFactory = _ => 60,
            HelpName = "rate",
        };
        var missionOption = new Option<string>("--mission")
        {
            Description = "Mission the menu starts, as the player would choose it: " + ContentScenes.PlayableMission
                + " (the campaign) or " + ContentScenes.PlayableSurvival + " (the survival mission, part 1).",
            DefaultValueFactory = _ => ContentScenes.PlayableMission.ToString(),
            HelpName = "id",
        };
        var partOption = new Option<int>("--part")
        {
            Description = "Part of the mission the menu starts (1 to " + ContentScenes.PlayableParts.ToString(CultureInfo.InvariantCulture) + ").",
            DefaultValueFactory = _ => 1,
            HelpName = "number",
        };
        var difficultyOption = new Option<string>("--difficulty")
        {
            Description = "Difficulty of the mission the menu starts.",
            DefaultValueFactory = _ => nameof(Game.eDifficulty.EASY),
        };
        difficultyOption.AcceptOnlyFromAmong(nameof(Game.eDifficulty.EASY), nameof(Game.eDifficulty.MEDIUM), nameof(Game.eDifficulty.HARD));
        var quietOption = new Option<bool>("--quiet", "-q")
        {
            Description = "Print only warnings, errors and the summary (as --log-level warning).",
        };
        var verboseOption = new Option<bool>("--verbose", "-v")
        {
            Description = "Print every log line, the cloud library's own included.",
        };
        var creditsOption = new Option<bool>("--credits")
        {
            Description = "Roll the credits from the menu first; they return to the menu, which goes on with the mission.",
        };
        var tempDataOption = new Option<bool>("--temp-data")
        {
            Description = "Use a fresh temporary data folder, removed after the run, instead of the default one.",
        };
        var deviceOption = new Option<string>("--device")
        {
            Description = "Device profile to pretend to be.",
            DefaultValueFactory = _ => DeviceProfile.PhonePortrait.Name,
        };
        deviceOption.AcceptOnlyFromAmong(DeviceProfile.Presets.Select(p => p.Name).ToArray());
        var logLevelOption = new Option<string>("--log-level")
        {
            Description = "Lowest level of log lines to print.",
            DefaultValueFactory = _ => "info",
        };
        logLevelOption.AcceptOnlyFromAmong(s_logLevels);
        var seedOption = new Option<int>("--seed")
        {
            Description = "Seed of the shared random source.",
            DefaultValueFactory = _ => 12345,
        };
        var dataOption = new Option<string?>("--data")
        {
            Description = "Folder for persistent data (preferences, the progress store, the embedded cloud database); default: "
                + DefaultDataFolder() + ", so a run continues the one before.",
            HelpName = "folder",
        };

        var platformOption = new Option<string?>("--platform")
        {
            Description = "JSON file scripting the platform services (device clock, game services, ads, purchases); default: every service succeeds at once.",
            HelpName = "file",
        };

        var offlineOption = new Option<bool>("--offline")
        {
            Description = "Play without a network: the device reports no connection, so the game uses its tuning copy and the device clock.",
        };

        var cloudOption = new Option<string?>("--cloud")
        {
            Description = "The cloud database: a file of the embedded default (runs with other --data folders share it, each as its own cloud user), "
                + "or a server address with the application id from " + Engine.Cloud.CloudServerSettings.ApplicationIdVariable
                + "; default: the embedded default in the data folder. Prints this device's cloud user.",
            HelpName = "file|address",
        };

        var libraryLogOption = new Option<bool>("--library-log")
        {
            Description = "Also print the cloud library's own log lines (silent by default).",
        };

        var repeatOption = new Option<int?>("--repeat")
        {
            Description = "Play the road this many times back to back on the same data folder, each on a new host, showing progress and then a summary "
                + "(missions won and lost, game and wall time, pools, live objects and managed memory against the first mission); Ctrl-C stops at the end of the frame.",
            HelpName = "count",
        };

        var pictureOption = new Option<string?>("--picture")
        {
            Description = "Write a PNG picture of the mission as flown: the map of the flight plane with the tracks, triggers, units, kills and explosions, "
                + "and a strip of score, health, lives, live enemies and live bullets over mission time.",
            HelpName = "file.png",
        };

        var pictureFrameOption = new Option<string[]>("--picture-frame")
        {
            Description = "Write a PNG of what the level camera sees at frame N: the renderers of its render as their projected bounds, "
                + "with the UI widgets' rectangles over them.",
            HelpName = "N file.png",
            Arity = new ArgumentArity(2, 2),
            AllowMultipleArgumentsPerToken = true,
        };

        var guidesOption = new Option<bool>("--guides")
        {
            Description = "With --picture-frame: also draw the frame's authoring guides (the debug lines, such as the splines' paths) in their own colours.",
        };

        var roadOption = new Option<string?>("--road")
        {
            Description = "Road to play, a kind of mission the menu starts as a player would: " + RunnerRoad.Names()
                + " (" + RunnerRoad.Every + ": each in turn on one data folder; " + RunnerRoad.List + ": print them). Each road ends with its summary line.",
            HelpName = "name",
        };

        var root = new RootCommand(
            "Plays the game headless at a fixed frame step (60 frames per second of game time unless --fps) and prints what happened. "
            + "The encrypted preference store takes its key text from " + SecureKeyVariable + " when it is set. " + ExitCodes)
        {
            sceneOption,
            framesOption,
            deviceOption,
            logLevelOption,
            seedOption,
            dataOption,
            platformOption,
            offlineOption,
            cloudOption,
            libraryLogOption,
            fpsOption,
            missionOption,
            partOption,
            difficultyOption,
            quietOption,
            verboseOption,
            tempDataOption,
            repeatOption,
            pictureOption,
            pictureFrameOption,
            guidesOption,
            creditsOption,
            roadOption,
        };
        root.SetAction(parse =>
        {
            bool quiet = parse.GetValue(quietOption);
            bool verbose = parse.GetValue(verboseOption);
            if (quiet && verbose)
            {
                output.WriteLine("--quiet and --verbose cannot be used together.");
                return 2;
            }
            // A path option given an empty value (an unset variable in a script) would fall back to its default,
            // for --data the user's own data folder: refuse it instead.
            foreach (var pathOption in new[] { dataOption, cloudOption, platformOption, pictureOption })
            {
                if (parse.GetResult(pathOption) is { Implicit: false } && string.IsNullOrWhiteSpace(parse.GetValue(pathOption)))
                {
                    output.WriteLine(pathOption.Name + " needs a " + pathOption.HelpName + ", not an empty value.");
                    return 2;
                }
            }
            string? data = parse.GetValue(dataOption);
            bool temp = parse.GetValue(tempDataOption);
            if (temp && !string.IsNullOrEmpty(data))
            {
                output.WriteLine("--temp-data and --data cannot be used together.");
                return 2;
            }
            int fps = parse.GetValue(fpsOption);
            if (fps < 1 || fps > 1000)
            {
                output.WriteLine("--fps must be 1 to 1000, not " + fps.ToString(CultureInfo.InvariantCulture) + ".");
                return 2;
            }
            string? roadName = parse.GetValue(roadOption);
            RunnerRoad? road = null;
            if (roadName is not null)
            {
                if (roadName == RunnerRoad.List)
                    return ListRoads(output);
                road = RunnerRoad.Find(roadName);
                if (road is null && roadName != RunnerRoad.Every)
                {
                    output.WriteLine("Unknown road '" + roadName + "'. Roads: " + RunnerRoad.Names() + ".");
                    return 2;
                }
                if (parse.GetResult(missionOption) is { Implicit: false } || parse.GetResult(partOption) is { Implicit: false })
                {
                    output.WriteLine("--road picks its own mission and part: it cannot be used with --mission or --part.");
                    return 2;
                }
            }
            string missionName = road?.Mission.ToString() ?? parse.GetValue(missionOption)!;
            int part = road?.Part ?? parse.GetValue(partOption);
            if (!Enum.TryParse(missionName, false, out Game.MissionId mission) || !Enum.IsDefined(mission) || !ContentScenes.IsPlayable(mission, part))
            {
                output.WriteLine("Mission " + missionName + " part " + part.ToString(CultureInfo.InvariantCulture) + " has no scene in this build; playable: "
                    + ContentScenes.PlayableMission + " parts 1 to " + ContentScenes.PlayableParts.ToString(CultureInfo.InvariantCulture)
                    + ", " + ContentScenes.PlayableSurvival + " part 1.");
                return 2;
            }
            var level = (LogLevel)Array.IndexOf(s_logLevels, parse.GetValue(logLevelOption));
            if (quiet)
                level = LogLevel.Warning;
            if (verbose)
                level = LogLevel.Info;
            var choice = (mission, part, Enum.Parse<Game.eDifficulty>(parse.GetValue(difficultyOption)!));
            SampleMenu.s_play_credits = parse.GetValue(creditsOption);
            SampleMenu.s_credits_played = false;
            SampleMenu.s_campaign_last_part = road?.LastPart ?? 0;
            SampleMenu.s_timed_event = road?.TimedEvent ?? "";
            ContentScenes.s_boss_level = road?.Name == "boss";
            UseMultiPartEvent(road?.MultiPartEvent ?? "");
            int? repeat = parse.GetValue(repeatOption);
            if (repeat is < 1)
            {
                output.WriteLine("--repeat must be 1 or more, not " + repeat.Value.ToString(CultureInfo.InvariantCulture) + ".");
                return 2;
            }
            string? picture = parse.GetValue(pictureOption);
            if (picture is not null && !CanWriteFile(picture, out string pictureReason))
            {
                output.WriteLine("The picture file '" + picture + "' cannot be written: " + pictureReason);
                return 2;
            }
            FramePicture? framePicture = null;
            string? framePicturePath = null;
            if (parse.GetValue(pictureFrameOption) is [var frameText, var framePath])
            {
                if (!long.TryParse(frameText, NumberStyles.None, CultureInfo.InvariantCulture, out long frame) || frame < 1)
                {
                    output.WriteLine("--picture-frame needs a frame number of 1 or more, not '" + frameText + "'.");
                    return 2;
                }
                string frameReason = "no file named.";
                if (string.IsNullOrWhiteSpace(framePath) || !CanWriteFile(framePath, out frameReason))
                {
                    output.WriteLine("The picture file '" + framePath + "' cannot be written: " + frameReason);
                    return 2;
                }
                framePicture = new FramePicture(frame, parse.GetValue(guidesOption));
                framePicturePath = framePath;
            }
            if (framePicture is null && parse.GetValue(guidesOption))
            {
                output.WriteLine("--guides draws into the picture of --picture-frame: it cannot be used without it.");
                return 2;
            }
            if (roadName == RunnerRoad.Every)
            {
                if (repeat is not null || picture is not null || framePicture is not null)
                {
                    output.WriteLine("--road " + RunnerRoad.Every + " plays several missions: it cannot be used with --repeat, --picture or --picture-frame.");
                    return 2;
                }
                return PlayEveryRoad(output, temp ? null : string.IsNullOrEmpty(data) ? DefaultDataFolder() : data, (each, folder, record) =>
                {
                    SampleMenu.s_campaign_last_part = each.LastPart;
                    SampleMenu.s_timed_event = each.TimedEvent;
                    ContentScenes.s_boss_level = each.Name == "boss";
                    UseMultiPartEvent(each.MultiPartEvent);
                    return Play(
                    output,
                    parse.GetValue(sceneOption),
                    parse.GetValue(framesOption),
                    DeviceProfile.FromName(parse.GetValue(deviceOption)!)!,
                    level,
                    parse.GetValue(seedOption),
                    folder,
                    parse.GetValue(platformOption),
                    parse.GetValue(libraryLogOption) || verbose,
                    parse.GetValue(offlineOption),
                    parse.GetValue(cloudOption),
                    fps,
                    (each.Mission, each.Part, choice.Item3),
                    meter,
                    record);
                });
            }
            if (repeat is { } count)
            {
                if (picture is not null || framePicture is not null)
                {
                    output.WriteLine("--picture and --picture-frame draw one mission: they cannot be used with --repeat.");
                    return 2;
                }
                return Repeat(output, count, temp ? null : string.IsNullOrEmpty(data) ? DefaultDataFolder() : data, (writer, folder, record) => Play(
                    writer,
                    parse.GetValue(sceneOption),
                    parse.GetValue(framesOption),
                    DeviceProfile.FromName(parse.GetValue(deviceOption)!)!,
                    level,
                    parse.GetValue(seedOption),
                    folder,
                    parse.GetValue(platformOption),
                    parse.GetValue(libraryLogOption) || verbose,
                    parse.GetValue(offlineOption),
                    parse.GetValue(cloudOption),
                    fps,
                    choice,
                    meter,
                    record));
            }
            // A road played alone keeps its record for its summary line; without --road the output is as it always was.
            var roadRecord = road is null ? null : new RoadRecord();
            int played = Play(
                output,
                parse.GetValue(sceneOption),
                parse.GetValue(framesOption),
                DeviceProfile.FromName(parse.GetValue(deviceOption)!)!,
                level,
                parse.GetValue(seedOption),
                temp ? null : string.IsNullOrEmpty(data) ? DefaultDataFolder() : data,
                parse.GetValue(platformOption),
                parse.GetValue(libraryLogOption) || verbose,
                parse.GetValue(offlineOption),
                parse.GetValue(cloudOption),
                fps,
                choice,
                meter,
                roadRecord,
                picture: picture,
                frame: (framePicture, framePicturePath));
            if (road is not null && played != 2)
                output.WriteLine(road.SummaryLine(roadRecord!));
            return played;
        });
        var parsed = root.Parse(args);
        if (parsed.Action is System.CommandLine.Help.HelpAction)
        {
            // Help is shown whatever else the line holds: say when the rest of it would not parse, so a
            // documented command line checked with --help appended is checked for real.
            var rest = root.Parse(Array.FindAll(args, a => a is not ("--help" or "-h" or "-?" or "/?" or "/h")));
            if (rest.Errors.Count > 0)
            {
                foreach (var error in rest.Errors)
                    output.WriteLine(error.Message);
                return 2;
            }
        }
        int code = parsed.Invoke(new InvocationConfiguration { Output = output, Error = output });
        return parsed.Errors.Count > 0 ? 2 : code;
    }

    /// <summary>Frames a run plays at most unless told otherwise: the default road ends well before.</summary>
    public const int DefaultFrames = 20000;

    /// <summary>Name of the runner's folder under the user's local data folder.</summary>
    public const string DataFolderName = "arcade-shootemup";

    /// <summary>The default data folder: under the user's local data folder, so that a run continues the one before.</summary>
    public static string DefaultDataFolder()
    {
        string local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(local))
            local = Path.Combine(Path.GetTempPath(), "arcade-user");
        return Path.Combine(local, DataFolderName);
    }

    private static int Play(TextWriter output, string? sceneName, int frames, DeviceProfile device, LogLevel minLevel, int seed, string? dataPath, string? platformPath, bool libraryLog, bool offline,
        string? cloud, int fps, (Game.MissionId Mission, int Part, Game.eDifficulty Difficulty) choice, IFrameMeter? meter, RoadRecord? record = null, string? picture = null, (FramePicture? Picture, string? Path) frame = default)
    {
        if (frames < 0)
        {
            output.WriteLine("--frames must be 0 or more, not " + frames.ToString(CultureInfo.InvariantCulture) + ".");
            return 2;
        }
        if (!string.IsNullOrEmpty(dataPath) && !CanUseDataFolder(dataPath, out string reason))
        {
            output.WriteLine("The data folder '" + dataPath + "' cannot be used: " + reason);
            return 2;
        }
        PlatformScript? platform = null;
        if (!string.IsNullOrEmpty(platformPath))
        {
            try
            {
                platform = PlatformScript.Load(platformPath);
            }
            catch (PlatformScriptException ex)
            {
                output.WriteLine(ex.Message);
                return 2;
            }
        }
        var sync = new object();
        int errors = 0;
        void Print(string line)
        {
            lock (sync)
                output.WriteLine(line);
        }
        // The sink takes only the lines it prints or counts, so lines below the printed level are not built.
        using var sink = Log.AddSink(entry =>
        {
            if (entry.Level >= LogLevel.Error)
                Interlocked.Increment(ref errors);
            if (entry.Level >= minLevel)
                Print(FramePrefix(entry.Frame) + LevelName(entry.Level) + ": " + entry.Text);
        }, minLevel < LogLevel.Error ? minLevel : LogLevel.Error);

        // A repeated run keeps one listener: a new port per road would leave the process's HTTP client
        // a connection pool per port until its idle timeout, memory that grows with the roads. A new one
        // starts on a worker thread, beside the start-up below; its addresses are read before the first frame.
        using var ownProbe = record?.Probe is null ? new LocalProbeServer() : null;
        var probe = record?.Probe ?? ownProbe!;
        probe.ResetCounts();

        // Every run starts from the game's program-start state, also when runs share a process.
        Game.RunStatics.ResetAll();
        SampleMenu.s_choice = choice;
        SampleScores.s_last_row = "";
        Game.VekLogger.ForwardToLog = libraryLog;
        using var host = new EngineHost(new HostSettings
        {
            Device = device,
            RandomSeed = seed,
            FrameStep = 1f / fps,
            DataPath = string.IsNullOrEmpty(dataPath) ? null : dataPath,
        });
        if (Environment.GetEnvironmentVariable(SecureKeyVariable) is { Length: > 0 } key)
            host.RequireModule<PreferencesModule>().SecureKey = key;
        // Closes the run's cloud database before the host removes a temporary data folder.
        using var cloudRelease = new CloudRelease();
        platform?.ApplyTo(host);
        if (offline)
            host.RequireModule<ApplicationModule>().InternetReachability = NetworkReachability.NotReachable;

        var catalogue = host.RequireModule<SceneCatalogue>();
        ContentScenes.RegisterAll(catalogue);
        sceneName ??= catalogue.GetName(0);
        if (sceneName is null || !catalogue.Exists(sceneName))
        {
            Print("Unknown scene '" + sceneName + "'. Scenes: " + string.Join(", ", catalogue.Names) + ".");
            return 2;
        }

        // The preference files have one opener each: open them now, so that a second run on the same
        // folder stops here.
        var prefs = host.RequireModule<PreferencesModule>();
        try
        {
            _ = prefs.Plain;
            _ = prefs.Secure;
        }
        catch (PreferenceStoreInUseException ex)
        {
            Print("The data folder " + Path.GetDirectoryName(ex.FilePath) + " is in use by another run: its preference file ("
                + Path.GetFileName(ex.FilePath) + ") is locked. Use another --data folder, or wait for that run to end.");
            return 2;
        }

        if (!string.IsNullOrEmpty(cloud) && !UseCloud(cloud, host, output))
            return 2;
        if (string.IsNullOrEmpty(cloud))
            Game.CloudClient.Settings = new Game.CloudClientSettings { EmbeddedIdentity = StandInIdentity(host) };

        // The embedded cloud database has one opener per data folder: take it now, so that a second run
        // on the same folder stops here and says so, instead of failing every cloud request later.
        try
        {
            if (Game.CloudClient.Settings.Client == Game.CloudClientKind.Embedded)
                _ = Game.CloudClient.Database;
        }
        catch (Engine.Cloud.CloudDatabaseInUseException ex)
        {
            // A --cloud file is shared by data folders: another data folder does not help, only the other run's end.
            if (Game.CloudClient.Settings.EmbeddedFile is { } shared)
                Print("The cloud database " + shared + " is in use by another run: it has one opener at a time. Wait for that run to end.");
            else
                Print("The data folder " + ex.DataFolder + " is in use by another run: its cloud database (" + Engine.Cloud.EmbeddedCloudDatabase.FileName
                    + ") is locked. Use another --data folder, or wait for that run to end.");
            Game.CloudClient.ResetStatics();
            return 2;
        }
        catch (Exception ex) when (ex is System.Data.Common.DbException or IOException or UnauthorizedAccessException)
        {
            // Not a damaged file that could be kept aside (a folder or a device in its place, a folder that
            // cannot be made): the run cannot keep its cloud data, so it stops before the first frame.
            string file = Game.CloudClient.Settings.EmbeddedFile
                ?? Path.Combine(host.RequireModule<ApplicationModule>().DataPath, Engine.Cloud.EmbeddedCloudDatabase.FileName);
            Print("The cloud database " + file + " cannot be opened: " + ex.Message);
            Game.CloudClient.ResetStatics();
            return 2;
        }
        if (!string.IsNullOrEmpty(cloud))
        {
            string user = SignInToCloud();
            if (user.Length == 0)
            {
                Print("The cloud database " + cloud + " did not sign this device in; see the log lines above.");
                Game.CloudClient.ResetStatics();
                return 2;
            }
            Print("cloud user " + user + " (" + (Game.CloudClient.Settings.Client == Game.CloudClientKind.Server ? "server " : "embedded file ") + cloud + ")");
        }

        int loads = 0;
        catalogue.SceneLoaded += info =>
        {
            loads++;
            Print(FramePrefix(info.Frame) + "scene loaded: " + info.Name + " (build index "
                + info.BuildIndex.ToString(CultureInfo.InvariantCulture) + (info.Additive ? ", added" : "") + ")");
        };

        Print("device " + device.Name + " (" + device.ScreenWidth.ToString(CultureInfo.InvariantCulture) + "x"
            + device.ScreenHeight.ToString(CultureInfo.InvariantCulture) + (device.HasTouch ? ", touch" : ", no touch")
            + "), scene " + sceneName + ", up to " + frames.ToString(CultureInfo.InvariantCulture) + " frames, seed "
            + seed.ToString(CultureInfo.InvariantCulture));
        if (platform is not null)
            Print("platform scripted by " + Path.GetFileName(platformPath) + ", device clock " + DeviceTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " UTC");

        // Read now, so that a damaged file is told once, before the first frame.
        prefs.Plain.Load();
        prefs.Secure.Load();

        // The embedded cloud database in the data folder holds what the server would: the client seeds
        // the tables only the seeding writes, at every open, from the sample seed file.
        if (string.IsNullOrEmpty(cloud) && Game.CloudClient.Settings.Client == Game.CloudClientKind.Embedded)
            Print("cloud: embedded database in the data folder, seeded with the sample tuning " + SampleCloudData.TuningVersion);

        Game.ConnectionChecker.pingAddresses = probe.PingAddresses();
        Game.VekAnalytics.s_collector_url = probe.AnalyticsUrl;

        var recorder = picture is null ? null : new MissionRecorder();
        using var guides = frame.Picture?.Attach(host);
        int run;
        bool stuck;
        CloudWaits waits;
        try
        {
            catalogue.Boot(sceneName);
            run = RunFrames(host, frames, probe, meter, record, recorder, frame.Picture, out stuck, out waits);
        }
        catch (Exception ex)
        {
            Print("The run stopped: " + ex);
            record?.CutShortAt = host.Clock.FrameCount;
            return 2;
        }
        finally
        {
            // The game's account check links the game-services player to the cloud user when it signs
            // in: a second device of the same player becomes the same cloud user.
            if (!string.IsNullOrEmpty(cloud))
            {
                // A device that is the player's cloud user already (the check found the same player) links nothing new.
                if (Game.CloudClient.LinkedUser is { Length: > 0 } linkedUser)
                    Print("cloud user " + linkedUser + " after the game-services sign-in");
                else if (host.RequireModule<PlatformModule>().GameServices is { IsSignedIn: true } && Game.CloudClient.UserId is { Length: > 0 } user)
                    Print("cloud user " + user + " after the game-services sign-in (no new link)");
            }
        }

        if (stuck)
        {
            // The requests left waiting end with the client's close, told here rather than after the summary (each
            // would only end by its own time-out, once the run is over); their completions take moments.
            Game.CloudClient.Close();
            SpinWait.SpinUntil(() => Game.CloudDBAdapter.OperationsInFlight == 0, TimeSpan.FromSeconds(30));
        }

        if (frame.Picture is { } shot)
        {
            if (shot.Png is null)
            {
                Log.Error("--picture-frame: the level camera did not render at frame " + shot.Frame.ToString(CultureInfo.InvariantCulture)
                    + " (the run played " + run.ToString(CultureInfo.InvariantCulture) + " frames); no picture written");
            }
            else
            {
                try
                {
                    File.WriteAllBytes(frame.Path!, shot.Png);
                    Print("picture of frame " + shot.Frame.ToString(CultureInfo.InvariantCulture) + ": " + Path.GetFullPath(frame.Path!) + " ("
                        + shot.Drawn.Renderers.ToString(CultureInfo.InvariantCulture) + " renderers, " + shot.Drawn.Widgets.ToString(CultureInfo.InvariantCulture) + " widgets"
                        + (shot.Guides ? ", " + shot.GuideLines.Count.ToString(CultureInfo.InvariantCulture) + " guide lines" : "") + ")");
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    Log.Error("The picture " + frame.Path + " could not be written: " + ex.Message);
                }
            }
            LastFrame = shot;
        }
        if (recorder is not null)
        {
            recorder.Title = choice.Mission + " part " + choice.Part.ToString(CultureInfo.InvariantCulture) + ", " + choice.Difficulty
                + ", seed " + seed.ToString(CultureInfo.InvariantCulture) + ", mission frames " + recorder.MissionFrames.ToString(CultureInfo.InvariantCulture)
                + " of " + run.ToString(CultureInfo.InvariantCulture) + " at " + fps.ToString(CultureInfo.InvariantCulture) + " fps";
            LastMission = recorder;
            try
            {
                File.WriteAllBytes(picture!, MissionPicture.Draw(recorder));
                Print("picture: " + Path.GetFullPath(picture!) + " (" + MissionPicture.Width.ToString(CultureInfo.InvariantCulture) + "x"
                    + MissionPicture.Height.ToString(CultureInfo.InvariantCulture) + ")");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error("The picture " + picture + " could not be written: " + ex.Message);
            }
        }

        // The host saves the preference stores when it ends, after the summary: save them now, so that a
        // save that fails is told and counted before the summary and the exit code.
        prefs.Plain.Save();
        prefs.Secure.Save();

        Print(string.IsNullOrEmpty(dataPath)
            ? "data folder: a temporary folder, removed after the run"
            : record is { SharedTemporary: true }
                ? "data folder: " + Path.GetFullPath(dataPath) + " (temporary: the next road goes on from this one, removed after the last road)"
                : "data folder: " + Path.GetFullPath(dataPath) + " (kept: the next run on it goes on from this one)");
        Print("bullets: fired " + Game.bullet.s_fired_cnt.ToString(CultureInfo.InvariantCulture)
            + ", hits " + Game.bullet.s_hit_cnt.ToString(CultureInfo.InvariantCulture)
            + ", live at most " + Game.BulletsManager.s_peak_active_cnt.ToString(CultureInfo.InvariantCulture)
            + " of " + Game.BulletsManager.c_max_active_bullets.ToString(CultureInfo.InvariantCulture)
            + ", dropped " + Game.BulletsManager.s_dropped_cnt.ToString(CultureInfo.InvariantCulture));
        Print("summary: frames " + run.ToString(CultureInfo.InvariantCulture)
            + ", game time " + Time.UnscaledTime.ToString("0.00", CultureInfo.InvariantCulture) + " s"
            + ", scenes loaded " + loads.ToString(CultureInfo.InvariantCulture)
            + ", explosions " + Game.explosion.s_played_cnt.ToString(CultureInfo.InvariantCulture)
            + ", analytics hits " + probe.AnalyticsHits.ToString(CultureInfo.InvariantCulture)
            + ", errors " + Volatile.Read(ref errors).ToString(CultureInfo.InvariantCulture)
            + ", quit " + (host.IsQuitting ? "yes" : "no")
            + (waits.Long > 0 ? ", " + waits.Describe() : ""));
        if (record is not null)
        {
            record.RoadEnded(host, run, Time.UnscaledTime);
            record.CloudWaited = waits.Total;
            record.LongCloudWaits = waits.Long;
            if (stuck)
                record.CutShortAt = run;
        }
        // A request left in flight would answer into whatever runs next in this process: nothing does.
        if (stuck)
            return 2;
        return Volatile.Read(ref errors) > 0 ? 1 : 0;
    }

    /// <summary>
    /// How the embedded default checks identity tokens: with the game-services stand-in's verifying key,
    /// as a server holds it in its settings (the game links before its record carries a game-services id).
    /// </summary>
    private static Engine.Cloud.CloudIdentitySettings? StandInIdentity(EngineHost host)
    {
        var platform = host.RequireModule<PlatformModule>();
        return platform.GameServices is LocalGameServices local
            ? new Engine.Cloud.CloudIdentitySettings(local.ExportVerifyingKeyPem(), platform.GameServicesSettings.Issuer, local.Audience)
            : null;
    }

    /// <summary>Points the cloud client at the --cloud file or server; false (with a line said) when it cannot be used.</summary>
    private static bool UseCloud(string cloud, EngineHost host, TextWriter output)
    {
        var settings = new Game.CloudClientSettings();
        if (cloud.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || cloud.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            string? applicationId = Environment.GetEnvironmentVariable(Engine.Cloud.CloudServerSettings.ApplicationIdVariable);
            if (string.IsNullOrWhiteSpace(applicationId))
            {
                output.WriteLine("--cloud " + cloud + " needs the application id in " + Engine.Cloud.CloudServerSettings.ApplicationIdVariable + ".");
                return false;
            }
            settings.Client = Game.CloudClientKind.Server;
            settings.ServerAddress = cloud;
            settings.ApplicationId = applicationId;
            settings.ClientKey = Environment.GetEnvironmentVariable(Engine.Cloud.CloudServerSettings.ClientKeyVariable);
            try
            {
                settings.CheckServerSettings();
            }
            catch (Exception ex) when (ex is ArgumentException or UriFormatException)
            {
                output.WriteLine("--cloud " + cloud + " cannot be used: " + ex.Message);
                return false;
            }
        }
        else
        {
            settings.EmbeddedFile = Path.GetFullPath(cloud);
            // The embedded default checks identity tokens with the game-services stand-in's verifying key,
            // as a server holds it in its settings.
            settings.EmbeddedIdentity = StandInIdentity(host);
        }
        Game.CloudClient.Settings = settings;
        return true;
    }

    /// <summary>Signs this device in to the cloud and waits for it; the cloud user id, or "" on failure.</summary>
    private static string SignInToCloud()
    {
        var done = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        Game.CloudClient.SignIn(user => done.TrySetResult(user));
        // Cloud completions come on worker threads, so waiting here blocks nothing they need.
        return done.Task.Wait(TimeSpan.FromSeconds(60)) ? done.Task.Result : "";
    }

    /// <summary>The mission recorded by the last run that drew a picture (tools and tests read its marks).</summary>
    public static MissionRecorder? LastMission { get; private set; }

    /// <summary>The frame drawn by the last run with --picture-frame.</summary>
    public static FramePicture? LastFrame { get; private set; }

    /// <summary>A file can be written at the path (tried without changing an existing file); otherwise the reason.</summary>
    private static bool CanWriteFile(string path, out string reason)
    {
        try
        {
            if (Directory.Exists(path))
            {
                reason = "it is a folder.";
                return false;
            }
            if (File.Exists(path))
            {
                using (new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.None))
                {
                }
            }
            else
            {
                using (new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
                {
                }
            }
            reason = "";
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            reason = ex.Message;
            return false;
        }
    }

    /// <summary>The folder exists (created when missing) and a file can be written in it; otherwise the reason.</summary>
    private static bool CanUseDataFolder(string path, out string reason)
    {
        try
        {
            PrivateFiles.CreateFolder(path);
            string probe = Path.Combine(path, ".write-test-" + Guid.NewGuid().ToString("N"));
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
            reason = "";
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            reason = BlockingFile(path) is { } file ? "'" + file + "' is a file, not a folder." : ex.Message;
            return false;
        }
    }

    /// <summary>The path itself or the nearest of its parents that exists as a plain file, if any.</summary>
    private static string? BlockingFile(string path)
    {
        try
        {
            for (var at = Path.GetFullPath(path); !string.IsNullOrEmpty(at); at = Path.GetDirectoryName(at))
            {
                if (File.Exists(at))
                    return at;
                if (Directory.Exists(at))
                    return null;
            }
        }
        catch (Exception ex) when (ex is IOException or ArgumentException or NotSupportedException)
        {
        }
        return null;
    }

    /// <summary>
    /// Longest real time the runner waits after a frame for the cloud requests, the connection probe and the
    /// analytics hits in flight. Each of them ends by its own time-out well before this (a cloud request's is
    /// 30 s), so only one that never ends reaches it, and the run then stops with an error: going on without
    /// its answer would print a road this seed does not play.
    /// </summary>
    public static TimeSpan CloudStuckLimit { get; set; } = TimeSpan.FromMinutes(2);

    /// <summary>
    /// How long a frame waits for the cloud before the runner says so (a line, or the repeated run's progress
    /// line), so a run against a cloud that does not answer is seen to wait rather than to hang.
    /// </summary>
    public static TimeSpan CloudWaitNotice { get; set; } = TimeSpan.FromSeconds(5);

    private static readonly TimeSpan CloudSettleSpin = TimeSpan.FromMilliseconds(3);

    /// <summary>How long a run waited for the cloud after its frames: in all, in how many frames past the notice and the longest, of the run's wall time.</summary>
    private readonly record struct CloudWaits(TimeSpan Total, int Long, TimeSpan Longest, TimeSpan Run)
    {
        public string Describe() => "waited for the cloud " + Seconds(Total) + " s of the run's " + Seconds(Run) + " s ("
            + Long.ToString(CultureInfo.InvariantCulture) + (Long == 1 ? " frame" : " frames") + " waited over "
            + CloudWaitNotice.TotalSeconds.ToString("0.#", CultureInfo.InvariantCulture) + " s, the longest " + Seconds(Longest) + " s)";
    }

    private static string Seconds(TimeSpan time) => time.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture);

    /// <summary>
    /// Runs frames until the count or the quit. After each frame it waits until no cloud request, connection
    /// probe or analytics hit is in flight, however long that takes on this machine (saying so past
    /// <see cref="CloudWaitNotice"/>; up to <see cref="CloudStuckLimit"/>, which stops the run), and the frame
    /// itself runs with the answer gate closed, so an answer is always seen at the start of the frame after its
    /// request, and the printed road is the same on every run.
    /// </summary>
    private static int RunFrames(EngineHost host, int frames, LocalProbeServer probe, IFrameMeter? meter, RoadRecord? record, MissionRecorder? recorder,
        FramePicture? framePicture, out bool stuck, out CloudWaits waits)
    {
        stuck = false;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        TimeSpan total = TimeSpan.Zero, longest = TimeSpan.Zero;
        int slow = 0;
        int run = 0;
        for (; run < frames && !host.IsQuitting; run++)
        {
            // A stop asked for during the last frame (Ctrl-C) quits the game as the application would at the
            // end of this one: its quit handlers save what they save when a player leaves.
            if (record is not null && !host.IsQuitRequested && record.StopRequested?.Invoke() == true)
            {
                record.Stopped = true;
                host.RequestQuit();
            }
            meter?.FrameBegins(host);
            // Answers from worker threads wait for the frame's end, so each is seen at the start of a frame.
            AnswerGate.Close();
            try
            {
                host.RunFrame();
            }
            finally
            {
                AnswerGate.Open();
            }
            meter?.FrameEnded(host);
            record?.FrameEnded();
            recorder?.FrameEnded(host);
            framePicture?.FrameEnded(host);
            if (!Waiting())
                continue;
            var waited = System.Diagnostics.Stopwatch.StartNew();
            bool told = false;
            while (Waiting() && waited.Elapsed < CloudStuckLimit)
            {
                // Most answers come within a millisecond or two: the first moments are waited by giving
                // the worker threads the processor, not by sleeps of a millisecond or more each.
                if (waited.Elapsed < CloudSettleSpin)
                    Thread.Yield();
                else
                    Thread.Sleep(1);
                if (waited.Elapsed >= CloudWaitNotice)
                    Tell(waited.Elapsed, ref told);
            }
            var took = waited.Elapsed;
            total += took;
            if (Waiting())
            {
                // A wait past the notice is told before the stop, even when the loop's last look came before it.
                if (took >= CloudWaitNotice)
                    Tell(took, ref told);
                Log.Error("still waiting after " + CloudStuckLimit.TotalSeconds.ToString("0.#", CultureInfo.InvariantCulture) + " s for "
                    + WaitingFor(probe) + "; the run stops here");
                stuck = true;
            }
            if (told)
            {
                slow++;
                longest = took > longest ? took : longest;
            }
            if (stuck)
            {
                waits = new CloudWaits(total, slow, longest, clock.Elapsed);
                return run + 1;
            }
        }
        waits = new CloudWaits(total, slow, longest, clock.Elapsed);
        return run;

        // Analytics hits are counted by the probe server: waiting for them keeps the summary's count the same on every run.
        bool Waiting() => Game.CloudDBAdapter.OperationsInFlight > 0 || Game.ConnectionChecker.ProbeAwaitingAnswer
            || probe.AnalyticsHits < Game.VekAnalytics.HitsSent;

        // One line when a wait first passes the notice; the repeated run's progress line hears of it as long as it lasts.
        void Tell(TimeSpan elapsed, ref bool told)
        {
            if (told && record?.CloudWaiting is null)
                return;
            string what = WaitingFor(probe);
            if (what.Length == 0)
                return;
            if (!told)
            {
                Log.Warning("waiting for " + what + " after this frame, " + Seconds(elapsed) + " s so far; each ends by its own time-out, and a wait of "
                    + CloudStuckLimit.TotalSeconds.ToString("0.#", CultureInfo.InvariantCulture) + " s stops the run");
            }
            record?.CloudWaiting?.Invoke(what, elapsed, !told);
            told = true;
        }
    }

    /// <summary>What the runner waits for after a frame, counted: "2 cloud requests, the connection probe and 1 analytics hit"; "" when nothing.</summary>
    private static string WaitingFor(LocalProbeServer probe)
    {
        var parts = new List<string>(3);
        int requests = Game.CloudDBAdapter.OperationsInFlight;
        if (requests > 0)
            parts.Add(requests.ToString(CultureInfo.InvariantCulture) + (requests == 1 ? " cloud request" : " cloud requests"));
        if (Game.ConnectionChecker.ProbeAwaitingAnswer)
            parts.Add("the connection probe");
        int hits = Game.VekAnalytics.HitsSent - probe.AnalyticsHits;
        if (hits > 0)
            parts.Add(hits.ToString(CultureInfo.InvariantCulture) + (hits == 1 ? " analytics hit" : " analytics hits"));
        return parts.Count < 2 ? string.Concat(parts) : string.Join(", ", parts[..^1]) + " and " + parts[^1];
    }

    private sealed class CloudRelease : IDisposable
    {
        public void Dispose() => Game.CloudClient.ResetStatics();
    }

    private static string FramePrefix(long frame) => "[frame " + frame.ToString(CultureInfo.InvariantCulture) + "] ";

    private static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Info => "info",
        LogLevel.Warning => "warning",
        LogLevel.Error => "error",
        _ => "exception",
    };
}
