using System.Diagnostics;
using System.Globalization;
using Engine.Cloud;

namespace Game.Tests.cloud;

/// <summary>
/// scripts/cloud-server keeping a server's database and its processes: the database files live in the
/// state folder, a kept state comes back with its rows (its record lost or not), only --fresh deletes a
/// database, and a server process that exits is started again.
/// </summary>
public sealed class CloudServerScriptTests
{
    [SkippableFact]
    public async Task AKeptStateWhoseDatabaseIsGoneRefusesToStartAndOnlyFreshStartsEmpty()
    {
        // The script installs nothing in a test: a machine with a server configured has PostgreSQL.
        Skip.If(CloudServerSettings.FromEnvironment() is null, CloudServerScript.NotConfigured);
        await CloudServerScript.InOwnState("cloud-kept", async dir =>
        {
            var env = CloudServerScript.Check("start", "--dir", dir);
            string database = File.ReadAllText(Path.Combine(dir, "pgdata-path")).Trim();
            Assert.Equal(Path.Combine(dir, "pg"), database);
            Assert.True(File.Exists(Path.Combine(database, "PG_VERSION")));
            await Write(env, "kept-player");
            CloudServerScript.Check("stop", "--dir", dir);

            env = CloudServerScript.Check("start", "--dir", dir);
            Assert.Equal(1, await Count(env, "kept-player"));
            CloudServerScript.Check("stop", "--dir", dir);

            // The record gone, the database there: the start adopts it and keeps its rows.
            File.Delete(Path.Combine(dir, "pgdata-path"));
            var adopted = CloudServerScript.Run("start", "--dir", dir);
            Assert.True(adopted.ExitCode == 0, adopted.Error);
            Assert.Contains("adopting the database in " + database, adopted.Error, StringComparison.Ordinal);
            Assert.Equal(1, await Count(adopted.Output, "kept-player"));
            Assert.Equal(database, File.ReadAllText(Path.Combine(dir, "pgdata-path")).Trim());
            CloudServerScript.Check("stop", "--dir", dir);

            // A state an earlier script kept with its database under the temp folder: the start moves it in.
            string old = Path.Combine(Path.GetTempPath(), "cloud-pg." + Path.GetFileName(dir));
            Directory.Move(database, old);
            File.WriteAllText(Path.Combine(dir, "pgdata-path"), old + "\n");
            env = CloudServerScript.Check("start", "--dir", dir);
            Assert.Equal(1, await Count(env, "kept-player"));
            Assert.Equal(database, File.ReadAllText(Path.Combine(dir, "pgdata-path")).Trim());
            Assert.False(Directory.Exists(old));
            CloudServerScript.Check("stop", "--dir", dir);

            // A temp clean-up or a reboot took the database: the start says so and starts nothing.
            Directory.Delete(database, recursive: true);
            var refused = CloudServerScript.Run("start", "--dir", dir);
            Assert.Equal(1, refused.ExitCode);
            Assert.Contains("database of " + dir + " (" + database + ") is missing", refused.Error, StringComparison.Ordinal);
            Assert.Contains("--fresh", refused.Error, StringComparison.Ordinal);
            Assert.False(Directory.Exists(database));
            Assert.False(File.Exists(Path.Combine(dir, "env")));
            Assert.False(File.Exists(Path.Combine(dir, "parse.pid")));

            env = CloudServerScript.Check("start", "--fresh", "--dir", dir);
            Assert.Equal(0, await Count(env, "kept-player"));
        });
    }

    /// <summary>Only a stop deletes a database with --discard: any other command refuses it before it touches the folder.</summary>
    [Theory]
    [InlineData("start")]
    [InlineData("run")]
    [InlineData("seed")]
    public void DiscardGoesWithStopAlone(string command)
    {
        string dir = Directory.CreateTempSubdirectory("cloud-discard-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "kept"), "");

            var refused = CloudServerScript.Run(command, "--discard", "--dir", dir);

            Assert.Equal(2, refused.ExitCode);
            Assert.Contains("--discard goes with stop only", refused.Error, StringComparison.Ordinal);
            Assert.Equal([Path.Combine(dir, "kept")], Directory.GetFileSystemEntries(dir));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    public static TheoryData<string> StatesThatNeedFresh => new() { "files without a database", "a database without its password", "a second database" };

    [SkippableTheory]
    [MemberData(nameof(StatesThatNeedFresh))]
    public void AStartThatWouldHaveToDeleteFilesOfTheStateRefusesAndLeavesThem(string layout)
    {
        Skip.If(CloudServerSettings.FromEnvironment() is null, CloudServerScript.NotConfigured);
        string dir = Directory.CreateTempSubdirectory("cloud-refused-").FullName;
        string pg = Path.Combine(dir, "pg");
        string other = Path.Combine(Path.GetTempPath(), "cloud-pg." + Path.GetFileName(dir));
        try
        {
            Directory.CreateDirectory(pg);
            File.WriteAllText(Path.Combine(pg, layout == "files without a database" ? "base" : "PG_VERSION"), "15\n");
            if (layout == "a second database")
            {
                // Recorded under the temp folder by an earlier script, to be moved into pg/, which holds one already.
                Directory.CreateDirectory(other);
                File.WriteAllText(Path.Combine(other, "PG_VERSION"), "15\n");
                File.WriteAllText(Path.Combine(dir, "pgdata-path"), other + "\n");
                File.WriteAllText(Path.Combine(dir, "db-password"), "kept\n");
            }

            var refused = CloudServerScript.Run("start", "--dir", dir);

            Assert.Equal(1, refused.ExitCode);
            Assert.Contains("--fresh", refused.Error, StringComparison.Ordinal);
            Assert.Single(Directory.GetFiles(pg));
            Assert.True(layout != "a second database" || File.Exists(Path.Combine(other, "PG_VERSION")));
            Assert.False(File.Exists(Path.Combine(dir, "env")));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
            if (Directory.Exists(other))
                Directory.Delete(other, recursive: true);
        }
    }

    [SkippableFact]
    public async Task AnIdentityTokenSentToAServerFunctionNeverReachesTheLogs()
    {
        Skip.If(CloudServerSettings.FromEnvironment() is null, CloudServerScript.NotConfigured);
        string dir = Directory.CreateTempSubdirectory("cloud-logs-").FullName;
        try
        {
            var env = CloudServerScript.Check("start", "--fresh", "--dir", dir);
            string token = "token-" + Guid.NewGuid().ToString("N");
            using var device = Client(env, new MemoryCloudCredentialStore());

            // Refused before the token is checked (no user signed in), and refused at its check (not a token the game services signed).
            using (var http = new HttpClient())
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, CloudServerScript.Value(env, "CLOUD_SERVER_URL") + "/functions/readMergedPrefs");
                request.Headers.Add("X-Parse-Application-Id", CloudServerScript.Value(env, "CLOUD_APP_ID"));
                request.Content = new StringContent("{\"identityToken\":\"" + token + "\"}", System.Text.Encoding.UTF8, "application/json");
                using var refused = await http.SendAsync(request);
                Assert.False(refused.IsSuccessStatusCode);
            }
            var called = await device.CallFunctionAsync("readMergedPrefs", new Dictionary<string, object?> { ["identityToken"] = token, ["player_id"] = "p" });
            Assert.False(called.IsSuccess);
            CloudServerScript.Check("stop", "--dir", dir);

            var logs = Directory.GetFiles(dir, "*.log").Concat(Directory.GetFiles(Path.Combine(dir, "logs")));
            foreach (var log in logs)
                Assert.DoesNotContain(token, File.ReadAllText(log), StringComparison.Ordinal);
        }
        finally
        {
            CloudServerScript.Run("stop", "--discard", "--dir", dir);
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>A made-up session on a server where nobody signed in yet is refused as no session, not as a fault.</summary>
    [SkippableFact]
    public async Task AMadeUpSessionBeforeAnySignInIsRefusedAsNoSession()
    {
        Skip.If(CloudServerSettings.FromEnvironment() is null, CloudServerScript.NotConfigured);
        await CloudServerScript.InOwnState("cloud-no-sessions", async dir =>
        {
            var env = CloudServerScript.Check("start", "--fresh", "--dir", dir);
            using var http = new HttpClient();
            using var request = new HttpRequestMessage(HttpMethod.Post, CloudServerScript.Value(env, "CLOUD_SERVER_URL") + "/functions/getUtcTime")
            {
                Content = new StringContent("{}", System.Text.Encoding.UTF8, "application/json"),
            };
            request.Headers.Add("X-Parse-Application-Id", CloudServerScript.Value(env, "CLOUD_APP_ID"));
            request.Headers.Add("X-Parse-Session-Token", "r:" + Guid.NewGuid().ToString("N"));

            using var response = await http.SendAsync(request);

            Assert.Equal(400, (int)response.StatusCode);
            Assert.Contains("\"code\":209", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        });
    }

    /// <summary>
    /// Writes without a session, each with a fresh request id, that parse-server refuses (no such row): each
    /// is one line of the log without a stack trace, and the log files stay within their bound (a size
    /// each, so many kept), however many come.
    /// </summary>
    [SkippableFact]
    public async Task RefusedRequestsAreOneLineEachAndTheLogFilesStayWithinTheirBound()
    {
        const int fileBytes = 16 * 1024;
        var lines = await LogOfRefusals(1200, new Dictionary<string, string>
        {
            ["CLOUD_LOG_FILE_BYTES"] = fileBytes.ToString(CultureInfo.InvariantCulture), ["CLOUD_LOG_FILES"] = "3",
            ["CLOUD_LOG_REFUSALS_PER_MINUTE"] = "1000000",
        }, files =>
        {
            Assert.Equal(["parse-server.log", "parse-server.log.1", "parse-server.log.2", "parse-server.log.3"], files.Select(f => f.Name));
            Assert.All(files, file => Assert.InRange(file.Length, 1, fileBytes));
        });

        Assert.All(lines, line => Assert.Contains("(code 101: Object not found.)", line, StringComparison.Ordinal));
        // The oldest went: what is kept is less than was written.
        Assert.InRange(lines.Length, 1, 1199);
    }

    /// <summary>
    /// A client's flood of refusals writes a few lines a minute, not one a request, whatever it is refused for:
    /// parse-server's own refusal, one its route logs with the error inspected, the account e-mail routes
    /// this server does not serve. Each line that is written names its code.
    /// </summary>
    [SkippableFact]
    public async Task RefusedRequestsPastTheMinutesLinesAreLeftOut()
    {
        var lines = await LogOfRefusals(300, new Dictionary<string, string> { ["CLOUD_LOG_REFUSALS_PER_MINUTE"] = "5" }, _ => { }, s_refusedKinds);

        // Five a minute, and the minute may turn once while the requests go: with its line of what it left out.
        Assert.InRange(lines.Length, 1, 11);
        Assert.All(lines.Where(line => !line.Contains(" were left out in the last minute", StringComparison.Ordinal)),
            line => Assert.Matches(@"\(code \d+: [^)]+\)$", line));
    }

    // Refused requests of a client without a session, each with the status it gets.
    private static readonly string[] s_refusedKinds = ["a write of no row", "a user deleted", "a password reset e-mail", "an address check e-mail"];

    private static (HttpRequestMessage Request, int Status) Refused(string kind, string url, int i) => kind switch
    {
        "a write of no row" => (new HttpRequestMessage(HttpMethod.Put, url + "/classes/Scratch_Log/NoRow" + i.ToString(CultureInfo.InvariantCulture))
        {
            Content = new StringContent("{\"n\":1}", System.Text.Encoding.UTF8, "application/json"),
        }, 404),
        "a user deleted" => (new HttpRequestMessage(HttpMethod.Delete, url + "/users/NoUser" + i.ToString(CultureInfo.InvariantCulture)), 400),
        "a password reset e-mail" => (new HttpRequestMessage(HttpMethod.Post, url + "/requestPasswordReset")
        {
            Content = new StringContent("{\"email\":\"a@example.com\"}", System.Text.Encoding.UTF8, "application/json"),
        }, 404),
        _ => (new HttpRequestMessage(HttpMethod.Post, url + "/verificationEmailRequest")
        {
            Content = new StringContent("{\"email\":\"a@example.com\"}", System.Text.Encoding.UTF8, "application/json"),
        }, 404),
    };

    // The log lines of the first process after `count` refused requests without a session (of the kinds
    // given in turn; writes of no row alone by default), read while the server runs (each line is written
    // before its answer leaves); none holds a stack trace or a file path.
    private static async Task<string[]> LogOfRefusals(int count, Dictionary<string, string> settings, Action<FileInfo[]> checkFiles, string[]? kinds = null)
    {
        kinds ??= ["a write of no row"];
        Skip.If(CloudServerSettings.FromEnvironment() is null, CloudServerScript.NotConfigured);
        return await CloudServerScript.InOwnState("cloud-log-bound", async dir =>
        {
            var env = CloudServerScript.Check(settings, "start", "--fresh", "--dir", dir);
            string url = CloudServerScript.Value(env, "CLOUD_SERVER_URL");
            using var http = new HttpClient();
            for (int sent = 0; sent < count; sent += 20)
            {
                var answers = await Task.WhenAll(Enumerable.Range(sent, 20).Select(async i =>
                {
                    var (request, status) = Refused(kinds[i % kinds.Length], url, i);
                    using var sending = request;
                    request.Headers.Add("X-Parse-Application-Id", CloudServerScript.Value(env, "CLOUD_APP_ID"));
                    request.Headers.Add("X-Parse-Request-Id", Guid.NewGuid().ToString("N"));
                    using var response = await http.SendAsync(request);
                    return (Expected: status, Got: (int)response.StatusCode);
                }));
                Assert.All(answers, answer => Assert.Equal(answer.Expected, answer.Got));
            }

            var files = new DirectoryInfo(Path.Combine(dir, "logs")).GetFiles("parse-server.log*").OrderBy(f => f.Name, StringComparer.Ordinal).ToArray();
            checkFiles(files);
            var lines = files.SelectMany(file => File.ReadAllLines(file.FullName)).ToArray();
            Assert.DoesNotContain(lines, line => line.Contains(".js:", StringComparison.Ordinal) || line.Contains(" at ", StringComparison.Ordinal));
            return lines;
        });
    }

    [SkippableFact]
    public void AStopThatDiscardsTheDatabaseDeletesNoFolderTheScriptDidNotMake()
    {
        Skip.If(CloudServerSettings.FromEnvironment() is null, CloudServerScript.NotConfigured);
        string dir = Directory.CreateTempSubdirectory("cloud-discard-").FullName;
        // A record that names a folder of someone else's: a state copied from elsewhere, or one edited by hand.
        string other = Directory.CreateTempSubdirectory("cloud-other-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(other, "PG_VERSION"), "15\n");
            File.WriteAllText(Path.Combine(dir, "pgdata-path"), other + "\n");

            var stopped = CloudServerScript.Run("stop", "--discard", "--dir", dir);

            Assert.True(File.Exists(Path.Combine(other, "PG_VERSION")), stopped.Error);
            Assert.Contains("leaving " + other + " as it is", stopped.Error, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
            Directory.Delete(other, recursive: true);
        }
    }

    [SkippableFact]
    public async Task AServerProcessThatExitsForAnyCauseIsStartedAgainOnItsPortAndStopStopsItForGood()
    {
        Skip.If(CloudServerSettings.FromEnvironment() is null, CloudServerScript.NotConfigured);
        // A server of this test's own: the shared one of the other cases is not disturbed.
        await CloudServerScript.InOwnState("cloud-watched", async dir =>
        {
            var env = CloudServerScript.Check("start", "--fresh", "--servers", "2", "--dir", dir);
            var urls = CloudServerScript.Value(env, "CLOUD_SERVER_URLS").Split(' ', StringSplitOptions.RemoveEmptyEntries);
            await Write(env, "watched-player");
            var pids = new List<int>();

            // Killed outright, and ended by a signal it shuts down on (its exit code 0): both come back.
            foreach (var (n, signal, cause) in new[] { (2, "KILL", "killed by signal SIGKILL"), (1, "TERM", "exit code 0") })
            {
                string suffix = n == 1 ? "" : "-" + n;
                int pid = CloudServerScript.Pid(dir, "parse" + suffix + ".pid");
                pids.Add(CloudServerScript.Pid(dir, "watch" + suffix + ".pid"));
                Signal(pid, signal);

                int again = await AnswersAgain(dir, "parse" + suffix + ".pid", pid, new Uri(urls[n - 1]));
                pids.Add(again);
                string port = new Uri(urls[n - 1]).Port.ToString(CultureInfo.InvariantCulture);
                Assert.Contains("parse-server " + n + " (pid " + pid + ", port " + port + ") exited, " + cause + ", after ",
                    File.ReadAllText(Path.Combine(dir, "parse" + suffix + ".log")), StringComparison.Ordinal);
                Assert.Equal(1, await Count(env, "watched-player", urls[n - 1]));
            }

            CloudServerScript.Check("stop", "--dir", dir);
            foreach (int pid in pids)
                Assert.False(CloudServerScript.Alive(pid), "process " + pid + " still runs after stop");
        });
    }

    private static void Signal(int pid, string signal)
    {
        using var kill = Process.Start("kill", ["-" + signal, pid.ToString(CultureInfo.InvariantCulture)])!;
        kill.WaitForExit();
        Assert.Equal(0, kill.ExitCode);
    }

    // The new process's id, once the pid file names another process and the address answers.
    private static async Task<int> AnswersAgain(string dir, string pidFile, int before, Uri url)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(3) };
        for (var patience = Stopwatch.StartNew(); patience.Elapsed < TimeSpan.FromSeconds(90); await Task.Delay(200))
        {
            int now = CloudServerScript.Pid(dir, pidFile);
            if (now == before)
                continue;
            try
            {
                using var health = await http.GetAsync(new Uri(url.AbsoluteUri.TrimEnd('/') + "/health"));
                if (health.IsSuccessStatusCode)
                    return now;
            }
            catch (HttpRequestException)
            {
                // Not listening yet.
            }
            catch (TaskCanceledException)
            {
                // Not answering yet.
            }
        }
        throw new TimeoutException(url + " did not answer again within 90 s; see " + Path.Combine(dir, "parse*.log"));
    }

    private static RestCloudDatabase Client(string env, ICloudCredentialStore store, string? url = null) => new(new CloudServerSettings
    {
        ServerAddress = new Uri(url ?? CloudServerScript.Value(env, "CLOUD_SERVER_URL")),
        ApplicationId = CloudServerScript.Value(env, "CLOUD_APP_ID"),
    }, store);

    private static async Task Write(string env, string player)
    {
        using var device = Client(env, new MemoryCloudCredentialStore());
        var row = new CloudRow(DBTableName.PlayerInfo);
        row["player_id"] = player;
        row["player_name"] = "Kept";
        var saved = await device.SaveAsync(row);
        Assert.True(saved.IsSuccess, saved.ToString());
    }

    private static async Task<long> Count(string env, string player, string? url = null)
    {
        using var device = Client(env, new MemoryCloudCredentialStore(), url);
        var count = await device.CountAsync(new CloudQuery(DBTableName.PlayerInfo).WhereEqualTo("player_id", player));
        Assert.True(count.IsSuccess, count.ToString());
        return count.Value;
    }
}

/// <summary>Runs scripts/cloud-server of this checkout for the tests that start servers of their own.</summary>
internal static class CloudServerScript
{
    public const string NotConfigured = "CLOUD_SERVER_URL and CLOUD_APP_ID are not set (scripts/cloud-server start)";

    public static (int ExitCode, string Output, string Error) Run(params string[] args) => Run(new Dictionary<string, string>(), args);

    /// <summary>With server settings in the environment (the script passes them on to the server).</summary>
    public static (int ExitCode, string Output, string Error) Run(IReadOnlyDictionary<string, string> settings, params string[] args)
    {
        var start = new ProcessStartInfo(Path.Combine(Repository(), "scripts", "cloud-server"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var (name, value) in settings)
            start.Environment[name] = value;
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(120_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("cloud-server " + string.Join(' ', args) + " did not finish in 120 s");
        }
        return (process.ExitCode, output.Result, error.Result);
    }

    /// <summary>Runs the script and fails on a non-zero exit; its standard output (a start's settings, as exports).</summary>
    /// <summary>
    /// Runs <paramref name="body"/> with a state folder of its own, and stops and deletes whatever server it
    /// started there however it ends.
    /// </summary>
    public static async Task<T> InOwnState<T>(string name, Func<string, Task<T>> body)
    {
        string dir = Directory.CreateTempSubdirectory(name + "-").FullName;
        try
        {
            return await body(dir);
        }
        finally
        {
            Run("stop", "--discard", "--dir", dir);
            Directory.Delete(dir, recursive: true);
        }
    }

    public static Task InOwnState(string name, Func<string, Task> body) =>
        InOwnState(name, async dir =>
        {
            await body(dir);
            return true;
        });

    public static string Check(params string[] args) => Check(new Dictionary<string, string>(), args);

    public static string Check(IReadOnlyDictionary<string, string> settings, params string[] args)
    {
        var (code, output, error) = Run(settings, args);
        if (code != 0)
            throw new InvalidOperationException("cloud-server " + string.Join(' ', args) + " failed: " + error);
        return output;
    }

    /// <summary>One setting of the exports a start prints.</summary>
    public static string Value(string env, string name)
    {
        foreach (var line in env.Split('\n'))
        {
            string prefix = "export " + name + "=";
            if (line.StartsWith(prefix, StringComparison.Ordinal))
                return line[prefix.Length..].Replace("\\ ", " ", StringComparison.Ordinal).Trim('\'', ' ');
        }
        throw new InvalidOperationException(name + " not in " + env);
    }

    public static bool Alive(int pid)
    {
        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    public static int Pid(string dir, string file) =>
        int.Parse(File.ReadAllText(Path.Combine(dir, file)).Trim(), CultureInfo.InvariantCulture);

    public static string Repository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Game.sln")))
                return dir.FullName;
        }
        throw new InvalidOperationException("run the tests from inside the repository");
    }
}
