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
public static class RunnerProgram
{
    /// <summary>Environment variable with the key text of the encrypted preference store.</summary>
    public const string SecureKeyVariable = "ARCADE_SECURE_PREFS_KEY";

    private static readonly string[] s_logLevels = ["info", "warning", "error", "exception"];

    /// <summary>Parses the arguments and runs; returns the process exit code (0 clean, 1 errors logged, 2 bad arguments or set-up).</summary>
    public static int Run(string[] args, TextWriter output)
    {
        var sceneOption = new Option<string?>("--scene")
        {
            Description = "Scene to boot (default: the first registered scene).",
            HelpName = "name",
        };
        var framesOption = new Option<int>("--frames")
        {
            Description = "Frames to run at most; the run stops earlier when the game quits.",
            DefaultValueFactory = _ => 600,
            HelpName = "count",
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
            Description = "Folder for persistent data (preferences); default: a fresh temporary folder removed after the run.",
            HelpName = "folder",
        };

        var platformOption = new Option<string?>("--platform")
        {
            Description = "JSON file scripting the platform services (device clock, game services, ads, purchases); default: every service succeeds at once.",
            HelpName = "file",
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

        var root = new RootCommand(
            "Plays the game headless at 60 frames per second of game time and prints what happened. "
            + "The encrypted preference store takes its key text from " + SecureKeyVariable + " when it is set.")
        {
            sceneOption,
            framesOption,
            deviceOption,
            logLevelOption,
            seedOption,
            dataOption,
            platformOption,
            cloudOption,
            libraryLogOption,
        };
        root.SetAction(parse => Play(
            output,
            parse.GetValue(sceneOption),
            parse.GetValue(framesOption),
            DeviceProfile.FromName(parse.GetValue(deviceOption)!)!,
            (LogLevel)Array.IndexOf(s_logLevels, parse.GetValue(logLevelOption)),
            parse.GetValue(seedOption),
            parse.GetValue(dataOption),
            parse.GetValue(platformOption),
            parse.GetValue(libraryLogOption),
            parse.GetValue(cloudOption)));
        var parsed = root.Parse(args);
        int code = parsed.Invoke(new InvocationConfiguration { Output = output, Error = output });
        return parsed.Errors.Count > 0 ? 2 : code;
    }

    private static int Play(TextWriter output, string? sceneName, int frames, DeviceProfile device, LogLevel minLevel, int seed, string? dataPath, string? platformPath, bool libraryLog, string? cloud = null)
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
        using var sink = Log.AddSink(entry =>
        {
            if (entry.Level >= LogLevel.Error)
                Interlocked.Increment(ref errors);
            if (entry.Level >= minLevel)
                Print(FramePrefix(entry.Frame) + LevelName(entry.Level) + ": " + entry.Text);
        });

        // Every run starts from the game's program-start state, also when runs share a process.
        Game.RunStatics.ResetAll();
        Game.VekLogger.ForwardToLog = libraryLog;
        using var host = new EngineHost(new HostSettings
        {
            Device = device,
            RandomSeed = seed,
            DataPath = string.IsNullOrEmpty(dataPath) ? null : dataPath,
        });
        if (Environment.GetEnvironmentVariable(SecureKeyVariable) is { Length: > 0 } key)
            host.RequireModule<PreferencesModule>().SecureKey = key;
        platform?.ApplyTo(host);

        var catalogue = host.RequireModule<SceneCatalogue>();
        ContentScenes.RegisterAll(catalogue);
        sceneName ??= catalogue.GetName(0);
        if (sceneName is null || !catalogue.Exists(sceneName))
        {
            Print("Unknown scene '" + sceneName + "'. Scenes: " + string.Join(", ", catalogue.Names) + ".");
            return 2;
        }

        if (!string.IsNullOrEmpty(cloud) && !UseCloud(cloud, host, output))
            return 2;

        // The embedded cloud database has one opener per data folder: take it now, so that a second run
        // on the same folder stops here and says so, instead of failing every cloud request later.
        try
        {
            if (Game.CloudClient.Settings.Client == Game.CloudClientKind.Embedded)
                _ = Game.CloudClient.Database;
        }
        catch (Engine.Cloud.CloudDatabaseInUseException ex)
        {
            Print("The data folder " + ex.DataFolder + " is in use by another run: its cloud database (" + Engine.Cloud.EmbeddedCloudDatabase.FileName
                + ") is locked. Use another --data folder, or wait for that run to end.");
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
        // With --cloud the device also signs in to game services and links that player to its cloud
        // user, as the game does when the player signs in: a second device of the same player becomes
        // the same cloud user.
        var linked = string.IsNullOrEmpty(cloud) ? null : LinkGameServices(host.RequireModule<PlatformModule>().GameServices);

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

        int run;
        try
        {
            catalogue.Boot(sceneName);
            run = host.RunFrames(frames);
        }
        catch (Exception ex)
        {
            Print("The run stopped: " + ex);
            return 2;
        }
        finally
        {
            if (linked is not null && linked.Task.Wait(TimeSpan.FromSeconds(30)) && linked.Task.Result is { } line)
                Print(line);
            // Lets go of the data folder's cloud database for the next run.
            Game.CloudClient.ResetStatics();
        }

        Print("summary: frames " + run.ToString(CultureInfo.InvariantCulture)
            + ", game time " + Time.UnscaledTime.ToString("0.00", CultureInfo.InvariantCulture) + " s"
            + ", scenes loaded " + loads.ToString(CultureInfo.InvariantCulture)
            + ", errors " + Volatile.Read(ref errors).ToString(CultureInfo.InvariantCulture)
            + ", quit " + (host.IsQuitting ? "yes" : "no"));
        return Volatile.Read(ref errors) > 0 ? 1 : 0;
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
            var platform = host.RequireModule<PlatformModule>();
            if (platform.GameServices is LocalGameServices local)
                settings.EmbeddedIdentity = new Engine.Cloud.CloudIdentitySettings(local.ExportVerifyingKeyPem(), platform.GameServicesSettings.Issuer, local.Audience);
        }
        Game.CloudClient.Settings = settings;
        return true;
    }

    /// <summary>
    /// Starts a silent game-services sign-in, then the identity token and its link (answers come in the
    /// run's frames and on cloud workers); the line to print about it, or null when nobody signed in.
    /// </summary>
    private static TaskCompletionSource<string?> LinkGameServices(IGameServices services)
    {
        var done = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        services.SignInSilently(result =>
        {
            if (result != SignInResult.SignedIn)
            {
                done.TrySetResult(null);
                return;
            }
            services.RequestIdentityToken(token =>
            {
                if (token is null)
                {
                    done.TrySetResult("cloud user not linked: game services gave no identity token");
                    return;
                }
                Game.CloudClient.LinkGameServices(token, user => done.TrySetResult(user.Length > 0
                    ? "cloud user " + user + " after the game-services sign-in"
                    : "cloud user not linked: the cloud refused the game-services identity"));
            });
        });
        return done;
    }

    /// <summary>Signs this device in to the cloud and waits for it; the cloud user id, or "" on failure.</summary>
    private static string SignInToCloud()
    {
        var done = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        Game.CloudClient.SignIn(user => done.TrySetResult(user));
        // Cloud completions come on worker threads, so waiting here blocks nothing they need.
        return done.Task.Wait(TimeSpan.FromSeconds(60)) ? done.Task.Result : "";
    }

    /// <summary>The folder exists (created when missing) and a file can be written in it; otherwise the reason.</summary>
    private static bool CanUseDataFolder(string path, out string reason)
    {
        try
        {
            Directory.CreateDirectory(path);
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

    private static string FramePrefix(long frame) => "[frame " + frame.ToString(CultureInfo.InvariantCulture) + "] ";

    private static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Info => "info",
        LogLevel.Warning => "warning",
        LogLevel.Error => "error",
        _ => "exception",
    };
}
