/*
 * Sends malformed, oversized and forbidden HTTP requests to two running server processes, then
 * checks the answers, the processes and their logs. NamedRequest turns a name from
 * NamedHostileRequests into bytes for which one exact status and code are expected, while
 * HostileRequests yields a long rotating stream that is held only to the general rules in Fault.
 * RawHttp.Send carries both kinds, so bytes that an ordinary HTTP client would not produce can
 * reach the server. For the long stream, ServerProcess and ServerLog must be captured before the
 * first request, because the later checks compare pid, start time and log length with those
 * captured values. The HEAD case reuses s_routes and s_queries, so an entry added there widens
 * both cases.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine.Cloud;

namespace Engine.Tests.Cloud;

/// <summary>
/// The real server against a hostile client: no request stops a process, and every refusal is JSON
/// with the server's code and a message, never a page, a stack trace or a file path.
/// </summary>
public sealed partial class ServerCloudAccessTests
{
    /// <summary>
    /// Fault looks for these in the body of every answer it is given, successes included. The match
    /// is ordinal, so case and the four spaces before "at" count.
    /// </summary>
    private static readonly string[] s_leaks = ["node_modules", "    at ", ".js:", "<html", "<!DOCTYPE", "Error: "];

    /// <summary>
    /// Returns an array of one header line so that callers can spread it into longer lists. Without
    /// an argument it names the application of Settings; a request for the other process has to
    /// pass that process.
    /// </summary>
    private string[] AppHeader(CloudServerSettings? process = null) => ["X-Parse-Application-Id: " + (process ?? Settings).ApplicationId];

    /// <summary>
    /// Drops the trailing slash because callers append paths that begin with one: an address path
    /// of "/parse/" gives "/parse", and a bare "/" gives the empty string.
    /// </summary>
    private static string Mount(CloudServerSettings process) => process.ServerAddress.AbsolutePath.TrimEnd('/');

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// Keeps failure messages readable when a body or log line is huge. Text no longer than the
    /// limit comes back unchanged, so the slice never runs past the end.
    /// </summary>
    private static string Clip(string text, int length = 300) => text.Length <= length ? text : text[..length];

    /// <summary>
    /// Builds the nesting as text, with no recursion or serializer that could hit a depth limit of
    /// its own. Deep(2) gives {"k":{"k":1}}, and callers wrap the result in one more object.
    /// </summary>
    private static string Deep(int levels) => string.Concat(Enumerable.Repeat("""{"k":""", levels)) + "1" + new string('}', levels);

    /// <summary>Requests named for what they try, each with the status and code it must get.</summary>
    public static TheoryData<string, int, int> NamedHostileRequests => new()
    {
        { "undecodable table name, POST", 400, CloudErrorCode.InvalidJson },
        { "undecodable table name, GET", 400, CloudErrorCode.InvalidJson },
        { "undecodable function name", 400, CloudErrorCode.InvalidJson },
        { "route nobody serves", 404, CloudErrorCode.ObjectNotFound },
        { "truncated JSON", 400, CloudErrorCode.InvalidJson },
        { "JSON nested past any request of the game", 400, CloudErrorCode.InvalidJson },
        { "NUL in a value", 400, CloudErrorCode.InvalidJson },
        { "NUL in a where clause", 400, CloudErrorCode.InvalidJson },
        { "NUL in a user name", 400, CloudErrorCode.InvalidJson },
        { "body over 2 MB by its declared length", 413, CloudErrorCode.ObjectTooLarge },
        { "body compressed with gzip", 415, CloudErrorCode.InvalidJson },
        { "body compressed with deflate", 415, CloudErrorCode.InvalidJson },
        { "body compressed with br", 415, CloudErrorCode.InvalidJson },
        { "body compressed, then named identity too", 415, CloudErrorCode.InvalidJson },
        { "headers over the limit", 431, CloudErrorCode.ObjectTooLarge },
        { "malformed request line", 400, CloudErrorCode.InvalidJson },
        { "another application's id", 403, CloudErrorCode.OperationForbidden },
        { "master-key route without the key", 403, CloudErrorCode.OperationForbidden },
        { "row path in capitals", 400, CloudErrorCode.InvalidKeyName },
        { "row path with a doubled slash", 400, CloudErrorCode.InvalidKeyName },
        { "matches-query in the query string of a read sent as a POST", 400, CloudErrorCode.InvalidQuery },
        { "a purchase check that would call the store's servers", 404, CloudErrorCode.ObjectNotFound },
        { "a sign-up by the rows' route", 403, CloudErrorCode.OperationForbidden },
        { "a password reset e-mail", 404, CloudErrorCode.ObjectNotFound },
        { "an address check e-mail", 404, CloudErrorCode.ObjectNotFound },
        { "a legacy session's upgrade", 404, CloudErrorCode.ObjectNotFound },
    };

    /// <summary>
    /// Picks the request by the exact name used in NamedHostileRequests, so the two lists must
    /// change together. A name without an arm of its own takes the last one, a GET of /schemas;
    /// "master-key route without the key" is served that way. The process is a parameter because
    /// mount, address and application id are taken from it.
    /// </summary>
    private byte[] NamedRequest(string name, CloudServerSettings process)
    {
        var server = process.ServerAddress;
        string mount = Mount(process);
        // Names the application but no session, so the requests built from it come from a caller
        // who is not signed in.
        var json = (string[])[.. AppHeader(process), "Content-Type: application/json"];
        return name switch
        {
            "undecodable table name, POST" => RawHttp.Request(server, "POST", mount + "/classes/%E0%A4%A", json, Utf8("""{"a":1}""")),
            "undecodable table name, GET" => RawHttp.Request(server, "GET", mount + "/classes/%E0%A4%A", AppHeader(process), null),
            "undecodable function name" => RawHttp.Request(server, "POST", mount + "/functions/%E0%A4%A", json, Utf8("{}")),
            "route nobody serves" => RawHttp.Request(server, "GET", mount + "/no_such_route", AppHeader(process), null),
            "truncated JSON" => RawHttp.Request(server, "POST", mount + "/classes/Scratch_Fuzz", json, Utf8("""{"a":[1,2""")),
            "JSON nested past any request of the game" => RawHttp.Request(server, "POST", mount + "/classes/Scratch_Fuzz", json, Utf8("""{"v":""" + Deep(20000) + "}")),
            "NUL in a value" => RawHttp.Request(server, "POST", mount + "/classes/Scratch_Fuzz", json, Utf8("""{"a":"x\u0000y"}""")),
            "NUL in a where clause" => RawHttp.Request(server, "GET", mount + "/classes/Scratch_Fuzz?where=" + Uri.EscapeDataString("""{"a":"\u0000"}"""), AppHeader(process), null),
            "NUL in a user name" => RawHttp.Request(server, "POST", mount + "/users", json, Utf8("""{"username":"a\u0000","password":"b"}""")),
            // Nothing follows the head: a server that waited for the body would answer nothing.
            "body over 2 MB by its declared length" => RawHttp.Request(server, "POST", mount + "/classes/Scratch_Fuzz", [.. json, "Content-Length: 2100000"], null),
            "body compressed with gzip" => Compressed(server, mount, json, "gzip"),
            "body compressed with deflate" => Compressed(server, mount, json, "deflate"),
            "body compressed with br" => Compressed(server, mount, json, "br"),
            "body compressed, then named identity too" => Compressed(server, mount, json, "gzip, identity"),
            "headers over the limit" => RawHttp.Request(server, "GET", mount + "/health", ["X-Big: " + new string('a', 20000)], null),
            "malformed request line" => Encoding.ASCII.GetBytes("GARBAGE\r\n\r\n"),
            "another application's id" => RawHttp.Request(server, "GET", mount + "/classes/Scratch_Fuzz", ["X-Parse-Application-Id: not-this-one"], null),
            // parse-server's router takes its route names in any case and a doubled first slash: the guards see them too.
            "row path in capitals" => RawHttp.Request(server, "POST", mount.ToUpperInvariant() + "/CLASSES/Scratch_Fuzz", json, Utf8("{\"" + new string('c', 70) + "\":1}")),
            "row path with a doubled slash" => RawHttp.Request(server, "POST", mount + "//classes/Scratch_Fuzz", json, Utf8("{\"" + new string('c', 70) + "\":1}")),
            // parse-server runs the query string's where over the body's.
            "matches-query in the query string of a read sent as a POST" => RawHttp.Request(server, "POST",
                mount + "/classes/Events_20_11?where=" + Uri.EscapeDataString("""{"event_id":{"$inQuery":{"className":"Events_20_11","where":{}}}}"""), json,
                Utf8("""{"_method":"GET","where":{}}""")),
            "a purchase check that would call the store's servers" => RawHttp.Request(server, "POST", mount + "/validate_purchase", json,
                Utf8("""{"receipt":"a","productIdentifier":"b"}""")),
            "a sign-up by the rows' route" => RawHttp.Request(server, "POST", mount + "/classes/_User", json,
                Utf8("{\"username\":\"" + Guid.NewGuid().ToString("N") + "\",\"password\":\"p\"}")),
            "a password reset e-mail" => RawHttp.Request(server, "POST", mount + "/requestPasswordReset", json, Utf8("""{"email":"a@example.com"}""")),
            "an address check e-mail" => RawHttp.Request(server, "POST", mount + "/verificationEmailRequest", json, Utf8("""{"email":"a@example.com"}""")),
            "a legacy session's upgrade" => RawHttp.Request(server, "POST", mount + "/upgradeToRevocableSession", json, Utf8("{}")),
            _ => RawHttp.Request(server, "GET", mount + "/schemas", AppHeader(process), null),
        };
    }

    // A row write whose body is a few KB on the wire and megabytes once inflated.
    private static byte[] Compressed(Uri server, string mount, string[] headers, string encoding)
    {
        // Three million equal characters pass the 2 MB mark once inflated but pack down to very
        // little, so a limit that counted only the bytes received would not notice this body.
        byte[] plain = Utf8("{\"a\":\"" + new string('x', 3_000_000) + "\"}");
        using var packed = new MemoryStream();
        // The compressor has to be disposed before packed is read, since it writes its last block
        // and trailer only then; hence the inner using block. leaveOpen leaves packed to its own
        // using. "deflate" takes ZLibStream because HTTP's deflate coding is the zlib format, and
        // "gzip, identity" falls to the gzip arm.
        using (Stream compressor = encoding switch
        {
            "deflate" => new System.IO.Compression.ZLibStream(packed, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true),
            "br" => new System.IO.Compression.BrotliStream(packed, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true),
            _ => new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true),
        })
            compressor.Write(plain);
        // The header carries the encoding text as it was given, so "gzip, identity" reaches the
        // server as a list of two codings over a body that was packed once.
        return RawHttp.Request(server, "POST", mount + "/classes/Scratch_Fuzz", [.. headers, "Content-Encoding: " + encoding], packed.ToArray());
    }

    /// <summary>
    /// Runs each named request against both processes within one case, so a process that is set up
    /// differently fails under the same name.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(NamedHostileRequests))]
    public async Task AHostileRequestIsRefusedWithTheServersCodeOnEveryProcess(string name, int status, int code)
    {
        foreach (var process in new[] { Settings, SecondProcess })
        {
            // The bytes are built anew for each process, since the path and the application header
            // inside them belong to that process.
            var answer = await RawHttp.Send(process.ServerAddress, NamedRequest(name, process));

            Assert.Equal(status, answer.Status);
            // The status is checked first because AssertCodedRefusal accepts a status below 400
            // without looking for a code; only after both checks can "code" be read without a
            // missing-property exception.
            var body = AssertCodedRefusal(answer);
            Assert.Equal(code, body.GetProperty("code").GetInt32());
        }
    }

    /// <summary>
    /// The three methods share one path with an encoded NUL in the row id. The server has to answer
    /// with the very text the client library throws for the same id, so a player sees one message
    /// wherever the id is caught.
    /// </summary>
    [SkippableTheory]
    [InlineData("GET")]
    [InlineData("PUT")]
    [InlineData("DELETE")]
    public async Task ARawNulRowIdGetsTheRefusalTheClientGives(string method)
    {
        string session = await SignedInSession();
        // The client refuses the id locally, before any request. The exception is kept because its
        // message is the expected value at the end; ThrowsAny also accepts a subclass of
        // ArgumentException.
        var client = Assert.ThrowsAny<ArgumentException>(() => CloudRow.Reference("Scratch_Fuzz", "a\0b"));

        // Written as raw bytes so that %00 arrives exactly as typed. Only PUT carries a body,
        // while the session and content type go with all three methods, leaving the id as the
        // thing to refuse.
        var answer = await RawHttp.Send(Settings.ServerAddress, RawHttp.Request(Settings.ServerAddress, method, Mount(Settings) + "/classes/Scratch_Fuzz/a%00b",
            [.. AppHeader(), "X-Parse-Session-Token: " + session, "Content-Type: application/json"], method == "PUT" ? Utf8("""{"a":1}""") : null));

        Assert.Equal(400, answer.Status);
        var body = AssertCodedRefusal(answer);
        Assert.Equal(CloudErrorCode.InvalidJson, body.GetProperty("code").GetInt32());
        // Ties the two wordings together: a change to the client's message or to the server's has
        // to be made in both places.
        Assert.Equal(client.Message, body.GetProperty("error").GetString());
    }

    /// <summary>
    /// Sends a batch holding one insert that the signed-in player would be allowed to make alone.
    /// The refusal must therefore concern the batch itself, and the read afterwards shows that the
    /// insert inside was not carried out first.
    /// </summary>
    [SkippableTheory]
    [InlineData(Carrier.Headers)]
    [InlineData(Carrier.Body)]
    public async Task ABatchIsRefusedWithItsCodeAndWritesNothingEvenTheOwnersValidInsert(Carrier carrier)
    {
        string session = await SignedInSession();
        // A fresh id for each run, so that the later count of zero cannot be upset by a row left
        // from an earlier run.
        string player = "batch-" + Guid.NewGuid().ToString("N")[..12];
        // The placeholder is replaced afterwards because the braces of JSON would clash with
        // string interpolation. The match is ordinal, so PLAYER is replaced while player_id and
        // PlayerInfo_Android stay as they are.
        string insert = """{"method":"POST","path":"/parse/classes/PlayerInfo_Android","body":{"player_id":"PLAYER","player_name":"B"}}""".Replace("PLAYER", player, StringComparison.Ordinal);

        var batch = await Raw(HttpMethod.Post, "/batch", session, """{"requests":[""" + insert + "]}", carrier: carrier);

        // Comparing status and code as one pair makes a failure show both values at once.
        Assert.Equal((400, 108), (batch.Status, batch.Body.GetProperty("code").GetInt32()));
        // Reads with the same session that sent the batch, so the owner's own view is what has to
        // be empty.
        var read = await Raw(HttpMethod.Get, "/classes/PlayerInfo_Android?where=" + Uri.EscapeDataString("""{"player_id":"PLAYER"}""".Replace("PLAYER", player, StringComparison.Ordinal)), session, null);
        Assert.Equal(0, read.Body.GetProperty("results").GetArrayLength());
    }

    /// <summary>
    /// Hostile requests on every route parse-server mounts and every method, to both processes: bad
    /// percent-encodings in every path part, malformed, truncated and deep JSON, arrays where maps go, wrong
    /// content types, "_method" overrides, NUL bytes, column operations and queries the database cannot run,
    /// identities in headers, in the body and wrong, requests HTTP cannot read. After each, the process is
    /// still the one the case began with, and no answer is a server fault (500); after the whole set, the
    /// processes' logs hold no stack trace and no file path, and no more lines than their refusal cap lets by.
    /// </summary>
    [SkippableFact]
    public async Task HostileRequestsOnEveryRouteStopNoProcessAndEveryRefusalIsJsonWithACode()
    {
        var processes = new[] { Settings, SecondProcess };
        // This session joins the rotating identities and may be ended by one of the hostile
        // requests. The requests made as a plain player use another one, signed in per process
        // further down.
        string session = await SignedInSession();
        // A row of typed columns, for the updates and queries that give them values of other kinds.
        var row = await Raw(HttpMethod.Post, "/classes/Scratch_Fuzz", session, """{"n":1,"s":"a","tags":[1]}""");
        Assert.Equal(201, row.Status);
        string rowId = row.Body.GetProperty("objectId").GetString()!;
        // ToArray matters: it reads each log's length now. Left lazy, the lengths would be taken
        // in the final loop, after the entries that are to be checked. ServerLog.Of also goes
        // through ServerProcess.Of, so a missing state directory skips or fails the case here,
        // before the stream begins.
        var logs = processes.Select(ServerLog.Of).ToArray();
        var took = System.Diagnostics.Stopwatch.StartNew();
        // Faulty answers are collected and reported together at the end, whereas a stopped process
        // fails the case at once, since the requests after it would prove nothing.
        var faults = new List<string>();
        int sent = 0;
        foreach (var process in processes)
        {
            // Taken before the health check, so a process that dies even on that plain request is
            // noticed.
            var began = ServerProcess.Of(process);
            Assert.Equal(200, (await RawHttp.Send(process.ServerAddress, RawHttp.Request(process.ServerAddress, "GET", Mount(process) + "/health", [], null))).Status);
            began.AssertStillRuns("the health check");
            // The inner sign-in is evaluated once per process, when the enumeration starts. The
            // requests themselves are built lazily, one by one, as the loop asks for them.
            foreach (var (what, request) in HostileRequests(process, session, await SignedInSession(), rowId))
            {
                var answer = await RawHttp.Send(process.ServerAddress, request);
                sent++;
                string? fault = Fault(answer, request);
                if (fault is not null)
                    faults.Add(what + ": " + fault);
                // Checked after each single request, so the failure can name the one after which
                // the process was gone.
                began.AssertStillRuns(what);
            }
        }
        // Counts over both processes. Without a lower bound, a generator that yielded next to
        // nothing would leave the fault list empty and the case would pass.
        Assert.True(sent >= 600, "only " + sent + " hostile requests");
        Assert.True(faults.Count == 0, string.Join("\n", faults.Take(30)));
        foreach (var log in logs)
            log.AssertOnlyCappedRefusalsSince(took.Elapsed);

        // Both processes still do their work for a player.
        foreach (var process in processes)
        {
            // Uses the real client with a new credential store, so signing in and saving both have
            // to work after everything sent above. WaitAsync bounds the wait, so a server that
            // hangs fails the case instead of blocking it.
            using var device = new RestCloudDatabase(process, new MemoryCloudCredentialStore());
            var saved = await device.SaveAsync(new CloudRow("Scratch_Fuzz") { ["after"] = 1 }).WaitAsync(Patience);
            Assert.True(saved.IsSuccess, saved.ToString());
        }
    }

    /// <summary>
    /// A server process by its identity: the pid its pid file in the server's state names (scripts/cloud-server
    /// writes parse.pid, parse-2.pid, ... in the order of CLOUD_SERVER_URLS) and that process's start time.
    /// One that stopped, even one the restart watch has started again on its port, is never the same.
    /// </summary>
    private readonly record struct ServerProcess(Uri Address, string PidFile, int Pid, string Started)
    {
        /// <summary>
        /// Finds the process behind an address: the position of the address in CLOUD_SERVER_URLS
        /// selects the pid file, and /proc supplies the start time. It fails if the address is not
        /// listed or the pid does not run, so an instance it returns described a live process at
        /// that moment.
        /// </summary>
        public static ServerProcess Of(CloudServerSettings process)
        {
            string? state = Environment.GetEnvironmentVariable("CLOUD_STATE_DIR");
            const string missing = "CLOUD_STATE_DIR is not set (scripts/cloud-server start prints it)";
            // On CI a missing state directory is a failure, because a skip would let the whole
            // check vanish unnoticed. On a developer's machine the same lack only skips the case.
            if (string.IsNullOrEmpty(state) && Environment.GetEnvironmentVariable("CI") == "true")
                Assert.Fail("CI=true, but " + missing);
            Skip.If(string.IsNullOrEmpty(state), missing);
            // Without the variable, the process's own address becomes the whole list. Its position
            // is then 0 and its file parse.pid.
            var urls = (Environment.GetEnvironmentVariable("CLOUD_SERVER_URLS") ?? process.ServerAddress.AbsoluteUri).Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // Compares parsed Uri values rather than text, so differences in the case of the
            // scheme or host do not matter. A differing path, such as one with an extra trailing
            // slash, still does.
            int n = Array.FindIndex(urls, url => new Uri(url) == process.ServerAddress);
            Assert.True(n >= 0, process.ServerAddress + " is not in CLOUD_SERVER_URLS");
            // Positions count from 0 but file numbers start at 2 for the second server: n = 0
            // gives parse.pid and n = 1 gives parse-2.pid.
            string file = Path.Combine(state!, n == 0 ? "parse.pid" : "parse-" + (n + 1).ToString(CultureInfo.InvariantCulture) + ".pid");
            int pid = PidIn(file);
            string? started = StartedAt(pid);
            Assert.True(started is not null, "the server process at " + process.ServerAddress + " (pid " + pid + ") does not run");
            return new ServerProcess(process.ServerAddress, file, pid, started!);
        }

        /// <summary>
        /// Reads the pid file and /proc afresh and requires both values to match. The pid alone
        /// would not do, since the system can hand the same number to a later process; the start
        /// time tells the two apart.
        /// </summary>
        public void AssertStillRuns(string after)
        {
            int now = PidIn(PidFile);
            Assert.True(now == Pid && StartedAt(Pid) == Started,
                "the server process at " + Address + " (pid " + Pid + ") stopped after " + after + (now == Pid ? "" : "; its watch started pid " + now));
        }

        /// <summary>
        /// Trim drops the line break that usually ends a pid file. A missing file or text that is
        /// no number throws, which fails the case as well.
        /// </summary>
        private static int PidIn(string file) => int.Parse(File.ReadAllText(file).Trim(), CultureInfo.InvariantCulture);

        // The start time of a running process (in clock ticks since boot, /proc/PID/stat's 22nd field), or null
        // when none runs with that id: a process that exited and is not yet reaped (a zombie) runs no more.
        private static string? StartedAt(int pid)
        {
            string stat;
            try
            {
                // Needs Linux's /proc. The entry disappears with its process, and the resulting
                // exceptions for a missing file or directory both derive from IOException, so a
                // vanished process becomes null below.
                stat = File.ReadAllText("/proc/" + pid.ToString(CultureInfo.InvariantCulture) + "/stat");
            }
            catch (IOException)
            {
                return null;
            }
            // After the command's name, in parentheses (which may hold spaces): the state, then the fields from the 4th.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // The split starts at the 3rd field of the line, so the 22nd sits at index 22 - 3 =
            // 19. States Z and X mark a process that has ended though its entry can still be read.
            return fields[0] is "Z" or "X" ? null : fields[19];
        }
    }

    // Refusal entries a process writes a minute (scripts/cloud-server passes the setting on).
    private static int LogRefusalsPerMinute => Setting("CLOUD_LOG_REFUSALS_PER_MINUTE", 20);

    /// <summary>
    /// A server process's log (logs/parse-server.log, logs/parse-server-2.log, ... in the server's state, in the
    /// order of CLOUD_SERVER_URLS), from where it ended when the case began.
    /// </summary>
    private readonly record struct ServerLog(string Path, long Start)
    {
        /// <summary>
        /// Searched for in each log line by ordinal match. The list goes further than s_leaks,
        /// since a log could also give away directories or the text of an unhandled failure.
        /// </summary>
        private static readonly string[] s_insides = ["    at ", "\\n    at ", "node_modules", ".js:", "/server/", "Uncaught internal server error"];

        /// <summary>
        /// Derives the log's name from the pid file's, so the numbering rule stays in
        /// ServerProcess.Of alone: parse.pid leads to parse-server.log, and parse-2.pid to
        /// parse-server-2.log.
        /// </summary>
        public static ServerLog Of(CloudServerSettings process)
        {
            var pidFile = ServerProcess.Of(process).PidFile;
            string name = System.IO.Path.GetFileName(pidFile) == "parse.pid" ? "parse-server.log"
                : "parse-server-" + System.IO.Path.GetFileNameWithoutExtension(pidFile)["parse-".Length..] + ".log";
            // The namespace is spelled out because this record's own Path property hides the class
            // of that name.
            string file = System.IO.Path.Combine(System.IO.Path.GetDirectoryName(pidFile)!, "logs", name);
            // The length is in bytes, the same unit ReadFrom seeks by. If no log exists yet the
            // start is 0, and whatever is written later counts as new.
            return new ServerLog(file, File.Exists(file) ? new FileInfo(file).Length : 0);
        }

        /// <summary>
        /// Every entry written since is a refusal without the server's insides (no stack trace, no file path),
        /// and there are no more of them than the cap lets by in the minutes the case took (a minute's count
        /// starts on the process's own clock, so a case of T seconds meets at most T / 60 + 2 of them).
        /// </summary>
        public void AssertOnlyCappedRefusalsSince(TimeSpan took)
        {
            // A file rotated since goes on in its ".1".
            string text = new FileInfo(Path).Length >= Start ? ReadFrom(Path, Start) : ReadFrom(Path + ".1", Start) + ReadFrom(Path, 0);
            // One line is taken as one entry, both for the search and for the count, so an entry
            // that spread over several lines would use up more of the cap.
            var entries = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            var shown = entries.Where(line => s_insides.Any(inside => line.Contains(inside, StringComparison.Ordinal))).ToArray();
            Assert.True(shown.Length == 0, Path + " shows the server's insides:\n" + string.Join("\n", shown.Take(10).Select(line => Clip(line, 600))));
            // The server's own note about entries it left out is not a refusal and does not count
            // towards the cap. It was still searched for insides above.
            int refusals = entries.Count(line => !line.Contains(" were left out in the last minute", StringComparison.Ordinal));
            // The cast drops the fraction, and the two extra minutes cover the partly used ones at
            // either end. With 20 a minute and a case of 150 seconds, the cap is 20 * (2 + 2) =
            // 80.
            long cap = LogRefusalsPerMinute * ((long)took.TotalMinutes + 2);
            Assert.True(refusals <= cap, Path + ": " + refusals + " entries in " + took + ", past the cap of " + LogRefusalsPerMinute + " a minute");
        }

        /// <summary>
        /// Returns the text from a byte offset to the end of the file. The sharing flags let the
        /// server go on writing, renaming or deleting the log while it is open here.
        /// </summary>
        private static string ReadFrom(string file, long offset)
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            // A file shorter than the offset yields empty text, because the seek stops at its end.
            stream.Seek(System.Math.Min(offset, stream.Length), SeekOrigin.Begin);
            using var reader = new StreamReader(stream, Encoding.UTF8);
            return reader.ReadToEnd();
        }
    }

    // What is wrong with an answer, or null: a refusal must be JSON with a code and a message, no client's
    // request is a server fault (500; busy, 503, is no fault), and no answer may show the server's insides.
    private static string? Fault(RawHttp.Answer answer, byte[] request)
    {
        // Comes first so that it covers every status, successes and server faults included.
        // FirstOrDefault gives null when nothing matches, and the pattern then does not hold.
        if (s_leaks.FirstOrDefault(leak => answer.Body.Contains(leak, StringComparison.Ordinal)) is { } leak)
            return "the answer shows \"" + leak + "\": " + Clip(answer.Body);
        // A status of 0 stands for a request that got no answer. It has to be caught before the
        // test for statuses below 400, which would let it through.
        if (answer.Status == 0)
            return "no answer";
        if (answer.Status >= 500 && answer.Status != 503)
            return "HTTP " + answer.Status + ", a server fault: " + Clip(answer.Body);
        // The method is read from the request's first bytes; the space keeps a longer word from
        // matching. An answer to HEAD has no body by HTTP's rules, so no JSON is asked of it,
        // while the checks above still apply.
        bool head = request.AsSpan().StartsWith("HEAD "u8);
        // Only refusals need a code and a message. A hostile-looking request that the server
        // accepts is no fault by itself. A 503 gets past the server fault check but must still be
        // coded JSON.
        if (answer.Status < 400 || head)
            return null;
        try
        {
            var body = JsonDocument.Parse(answer.Body).RootElement;
            // The value kinds are tested too, so a code sent as text or an error sent as an object
            // counts as a fault. The object test comes first because TryGetProperty throws on any
            // other kind.
            if (body.ValueKind != JsonValueKind.Object || !body.TryGetProperty("code", out var code) || code.ValueKind != JsonValueKind.Number
                || !body.TryGetProperty("error", out var error) || error.ValueKind != JsonValueKind.String)
                return "HTTP " + answer.Status + " without a code and a message: " + answer.Body;
            return null;
        }
        catch (JsonException)
        {
            // An empty body lands here too, since the parser rejects empty text.
            return "HTTP " + answer.Status + " not JSON: " + Clip(answer.Body);
        }
    }

    /// <summary>
    /// Callers check the status themselves beforehand: Fault returns null for a status below 400,
    /// so this method alone does not prove that the request was refused.
    /// </summary>
    private static JsonElement AssertCodedRefusal(RawHttp.Answer answer)
    {
        // The empty request keeps Fault from taking the answer for one to HEAD, so a JSON body is
        // demanded whenever the status is 400 or more.
        Assert.Null(Fault(answer, []));
        // Clone detaches the element from its document, so callers can read it without keeping the
        // document alive.
        return JsonDocument.Parse(answer.Body).RootElement.Clone();
    }

    // Every route parse-server mounts (APP: the application id), and a few nobody serves.
    private static readonly string[] s_routes =
    [
        "classes/Scratch_Fuzz", "classes/Scratch_Fuzz/SomeRow", "classes/CloudPrefs_Android", "classes/PlayerPhoto_Android/SomeRow",
        "batch", "functions/getUtcTime", "functions/saveMergeLog", "users", "users/me", "users/SomeUser", "login", "logout",
        "sessions", "sessions/me", "files/photo.jpg", "health", "schemas/Scratch_Fuzz", "installations", "verifyPassword", "no_such_route",
        "classes/_User", "classes/_Session/SomeRow", "validate_purchase",
        "aggregate/Scratch_Fuzz", "challenge", "loginAs", "requestPasswordReset", "verificationEmailRequest", "upgradeToRevocableSession",
        "installations/SomeInstallation", "roles", "roles/SomeRole", "schemas", "purge/Scratch_Fuzz", "push", "push_audiences",
        "push_audiences/SomeAudience", "config", "graphql-config", "hooks/functions", "hooks/functions/f", "hooks/triggers",
        "hooks/triggers/Scratch_Fuzz/beforeSave", "cloud_code/jobs", "cloud_code/jobs/data", "cloud_code/jobs/SomeJob", "jobs", "jobs/SomeJob",
        "scriptlog", "serverInfo", "security", "events/AppOpened", "events/SomeEvent", "files", "files/APP/photo.jpg",
        "files/APP/metadata/photo.jpg", "apps/APP/verify_email", "apps/APP/resend_verification_email", "apps/choose_password",
        "apps/APP/request_password_reset", "apps/page.html", "graphql",
    ];

    /// <summary>
    /// Each entry is a whole query string, already encoded where that is intended, and is appended
    /// to classes/Scratch_Fuzz after the question mark. The Aggregate wraps the filter 40 times;
    /// two rounds would give {"$or":[{"$or":[{}]}]}. The filters on n and s compare a number column
    /// with text and a text column with a number, matching the row the long case creates.
    /// </summary>
    private static readonly string[] s_queries =
    [
        "where=%E0%A4%A", "where%5B%24gt%5D=1", "where=" + Uri.EscapeDataString("""{"a":{"$regex":"(a+)+$","$options":"zz"}}"""), "limit=-1&skip=-5",
        "order=" + Uri.EscapeDataString("a;DROP TABLE x"), "keys=" + new string(',', 500), "include=" + string.Join('.', Enumerable.Repeat("a", 200)),
        "where=" + Uri.EscapeDataString(Enumerable.Range(0, 40).Aggregate("{}", (inner, _) => """{"$or":[""" + inner + "]}")),
        "count=1&limit=0&where=[]", "a[b][c][d][e][f][g]=1", "where=" + Uri.EscapeDataString("""{"a":{"$inQuery":{"className":"CloudPrefs_Android","where":{"player_id":{"$inQuery":{}}}}}}"""),
        "skip=x", "limit=x", "where=" + Uri.EscapeDataString("""{"n":{"$gt":"a"}}"""), "where=" + Uri.EscapeDataString("""{"s":5}"""),
        "count=1&where=" + Uri.EscapeDataString("""{"n":"x"}"""), "where=" + Uri.EscapeDataString("""{"createdAt":{"$gt":{"__type":"Date","iso":"x"}}}"""),
        "distinct=n",
    ];

    /// <summary>
    /// HEAD runs as the GET of its route, so every guard refuses what it refuses of the GET: on every route
    /// of the hostile case and every hostile query, as a player, as nobody and as the public side, HEAD gets
    /// the GET's status (a read by a matches-query on a column of no pointers is 400 both ways, never a
    /// database failure).
    /// </summary>
    [SkippableFact]
    public async Task HeadGetsTheStatusOfItsGetOnEveryRouteAndQuery()
    {
        string session = await SignedInSession();
        string mount = Mount(Settings);
        // Kept apart from s_queries because it runs on another table, and because it is sent once
        // more after the loop with an exact status expected.
        string matches = "classes/Events_20_11?where=" + Uri.EscapeDataString("""{"event_id":{"$inQuery":{"className":"Events_20_11","where":{}}}}""");
        // Each identity has a different number of headers (2, 1 and 0), which is how the failure
        // message tells them apart.
        string[][] identities = [[.. AppHeader(), "X-Parse-Session-Token: " + session], [.. AppHeader()], []];
        // The ordinal replacement touches only the capital APP, so "apps" and "AppOpened" keep
        // their spelling.
        var targets = s_routes.Select(route => route.Replace("APP", Settings.ApplicationId, StringComparison.Ordinal))
            .Concat(s_queries.Select(query => "classes/Scratch_Fuzz?" + query)).Append(matches);
        var differ = new List<string>();
        foreach (var target in targets)
        {
            foreach (var headers in identities)
            {
                var get = await RawHttp.Send(Settings.ServerAddress, RawHttp.Request(Settings.ServerAddress, "GET", mount + "/" + target, headers, null));
                var head = await RawHttp.Send(Settings.ServerAddress, RawHttp.Request(Settings.ServerAddress, "HEAD", mount + "/" + target, headers, null));
                // Two requests that both went unanswered would have equal statuses, so a GET with
                // status 0 is reported as well.
                if (head.Status != get.Status || get.Status == 0)
                    differ.Add($"{target} ({headers.Length} headers): GET {get.Status}, HEAD {head.Status}");
            }
        }
        // Equal statuses alone would also be met if GET and HEAD failed alike in the database.
        // This extra request, made as the player, pins the status to the refusal.
        var refused = await RawHttp.Send(Settings.ServerAddress, RawHttp.Request(Settings.ServerAddress, "HEAD", mount + "/" + matches, identities[0], null));

        Assert.True(differ.Count == 0, string.Join("\n", differ));
        Assert.Equal(400, refused.Status);
    }

    /// <summary>
    /// Yields the stream in stages: each route with each method, bad encodings in each path part,
    /// each route as a plain player, each body on a few targets, the queries, and last the requests
    /// that break HTTP or its body rules. The session argument goes into the rotating identities,
    /// while player is used in the plain stage only.
    /// </summary>
    private IEnumerable<(string What, byte[] Request)> HostileRequests(CloudServerSettings process, string session, string player, string rowId)
    {
        var server = process.ServerAddress;
        string mount = Mount(process);
        string app = process.ApplicationId;
        // The real row is added to the fixed routes so that the rotation also reaches a row that
        // exists; SomeRow is only a made-up id.
        string[] routes = [.. s_routes.Select(route => route.Replace("APP", app, StringComparison.Ordinal)), "classes/Scratch_Fuzz/" + rowId];
        string[] methods = ["GET", "POST", "PUT", "DELETE", "PATCH", "HEAD", "OPTIONS"];
        // Covers sequences cut short, percent signs without valid digits, bytes that are not
        // UTF-8, encoded NULs, an encoded ".." and a percent sign that is itself encoded.
        string[] encodings = ["%E0%A4%A", "%", "%zz", "%C0%80", "%00", "a%00b", "%FF%FE", "%2e%2e", "%252e"];
        (string Type, byte[] Body)[] bodies =
        [
            ("application/json", Utf8("{")),
            ("application/json", Utf8("""{"a":[1,2""")),
            ("application/json", Utf8("nul")),
            ("application/json", Utf8("\"just text\"")),
            ("application/json", Utf8("123")),
            ("application/json", Utf8("[1,2,{\"a\":3}]")),
            ("application/json", Utf8("""{"requests":{"a":1},"where":[1],"keys":{"a":1},"limit":"x"}""")),
            ("application/json", Utf8("""{"requests":[{"method":"POST","path":"/parse/classes/Scratch_Fuzz","body":{"a":1}}]}""")),
            ("application/json", Utf8("""{"_method":"DELETE","a":1}""")),
            ("application/json", Utf8("""{"_method":123}""")),
            ("application/json", Utf8("""{"_method":"BATCH"}""")),
            ("application/json", Utf8("""{"_method":"GET","where":{"a":{"$inQuery":1}},"order":"a;DROP","include":"a.b.c.d.e.f.g.h.i.j.k"}""")),
            ("application/json", Utf8("""{"a":"\u0000","\u0000":1}""")),
            ("application/json", [.. Utf8("{\"a\":\""), 0, .. Utf8("\"}")]),
            ("application/json", [0xFF, 0xFE, 0x7B, 0x7D]),
            ("application/json", Utf8(new string('[', 100000) + new string(']', 100000))),
            ("application/json", Utf8("""{"v":""" + Deep(5000) + "}")),
            ("application/json", Utf8("""{"photo":{"__type":"Bytes","base64":"!!!"},"n":{"__op":"Increment","amount":"x"},"p":{"__type":"Pointer"}}""")),
            ("application/json", Utf8("""{"n":{"__op":"Increment","amount":"x"}}""")),
            ("application/json", Utf8("""{"tags":{"__op":"Add","objects":"x"}}""")),
            ("application/json", Utf8("""{"s":{"__op":"Unknown"}}""")),
            ("application/json", Utf8("""{"r":{"__op":"AddRelation","objects":[1]}}""")),
            ("application/json", Utf8("""{"r":{"__op":"RemoveRelation","objects":"x"}}""")),
            ("application/json", Utf8("""{"tags":{"__op":"Batch","ops":"x"}}""")),
            ("application/json", Utf8("""{"never_there":{"__op":"Delete"}}""")),
            ("application/json", Utf8("""{"d":{"__type":"Date","iso":"x"},"g":{"__type":"GeoPoint","latitude":"x"}}""")),
            ("application/json", Utf8("""{"_method":"GET","where":{"n":{"$gt":"a"}},"skip":-5}""")),
            ("application/json", Utf8("""{"deviceType":"android","installationId":"12345678-1234-1234-1234-123456789012","deviceToken":5}""")),
            ("application/json", Utf8("""{"username":{"$ne":null},"password":{"$ne":null},"email":["a"]}""")),
            ("application/json", Utf8("""{"username":"a","password":"b","authData":{"gameservices":{"id":1,"token":[]}}}""")),
            ("application/json", Utf8("""{"identityToken":{"a":1},"objectId":[],"ACL":"x","className":5}""")),
            ("application/json", Utf8("""{"a":""" + new string('9', 5000) + "}")),
            ("application/json; charset=utf-7", Utf8("""{"a":1}""")),
            ("text/plain", Utf8("""{"_ApplicationId":"APP","_SessionToken":5,"a":1}""".Replace("APP", app, StringComparison.Ordinal))),
            ("text/plain", Utf8("""{"_ApplicationId":"APP","_MasterKey":"a guess","_method":"DELETE"}""".Replace("APP", app, StringComparison.Ordinal))),
            ("text/plain", Utf8("""{"_ApplicationId":"APP","_context":"{","_ContentType":7,"_InstallationId":[]}""".Replace("APP", app, StringComparison.Ordinal))),
            ("text/plain", Utf8("""{"_ApplicationId":["APP"],"a":1}""".Replace("APP", app, StringComparison.Ordinal))),
            ("text/plain", Utf8("not json at all")),
            ("application/x-www-form-urlencoded", Utf8("_method=DELETE&a=1&_ApplicationId=" + app + "&_SessionToken=" + session)),
            ("application/x-www-form-urlencoded", Utf8("a=%E0%A4%A&b=%00&" + string.Join('&', Enumerable.Range(0, 1500).Select(i => "k" + i + "=1")))),
            ("multipart/form-data", Utf8("--x\r\n\r\n")),
            ("application/xml", Utf8("<a>1</a>")),
            ("image/png", [0x89, 0x50, 0x4E, 0x47, 0, 0, 0, 0]),
        ];
        // Who the request claims to be: the game's way, the JavaScript SDK's (in the body), nobody, another application.
        string[][] identities =
        [
            [.. AppHeader(process), "X-Parse-Session-Token: " + session],
            [],
            [.. AppHeader(process)],
            ["X-Parse-Application-Id: not-this-one", "X-Parse-Session-Token: " + session, "X-Parse-Master-Key: a guess"],
            [.. AppHeader(process), "X-Parse-Session-Token: not-a-session", "X-Parse-Installation-Id: \u00e9t\u00e9"],
            [.. AppHeader(process), "Authorization: Basic " + Convert.ToBase64String(Utf8(app + ":a guess"))],
        ];

        // One counter turns both the bodies and the identities, which avoids sending every
        // combination. The lists have lengths without a common divisor (43 and 6), so the pairings
        // shift from round to round. The first route uses n = 0 to 6 for its methods and 7 to 24
        // for its encodings, so the second route starts at n = 25. Adding or removing a body or an
        // identity changes which pairs are sent.
        int n = 0;
        foreach (var route in routes)
        {
            foreach (var method in methods)
            {
                var (type, body) = bodies[n % bodies.Length];
                // The increment happens here, after the body was chosen, so both come from the
                // same n and the line below sees the next value.
                var headers = identities[n++ % identities.Length];
                // GET and HEAD usually go without a body, but carry one when the advanced counter
                // divides by three. On the first route GET sees n = 1 and has none, while HEAD
                // sees n = 6 and has one.
                bool bodyless = method is "GET" or "HEAD" && n % 3 != 0;
                yield return ($"{method} /{route} ({type})", RawHttp.Request(server, method, mount + "/" + route, [.. headers, "Content-Type: " + type], bodyless ? null : body));
            }
            var parts = route.Split('/');
            for (int part = 0; part < parts.Length; part++)
            {
                foreach (var encoding in encodings)
                {
                    // A copy for each encoding, so that one damaged part does not carry over into
                    // the next request.
                    var bad = (string[])parts.Clone();
                    // Even parts are replaced whole and odd ones get the encoding appended. With
                    // "%", classes/Scratch_Fuzz becomes %/Scratch_Fuzz and then
                    // classes/Scratch_Fuzz%, so both a wholly bad part and a good name with a bad
                    // end are tried.
                    bad[part] = part % 2 == 0 ? encoding : bad[part] + encoding;
                    string target = mount + "/" + string.Join('/', bad);
                    yield return ("POST " + target, RawHttp.Request(server, "POST", target, [.. identities[n++ % identities.Length], "Content-Type: application/json"], Utf8("""{"a":1}""")));
                }
            }
        }
        // Every route as a player names itself, with a body of nothing, whatever the rotation gave it above: a
        // session of its own, which the other requests never end (its logout comes last).
        foreach (var route in routes.OrderBy(route => route == "logout"))
        {
            // GET carries the empty object as well, so both methods differ only in their name. The
            // counter is not used here, which leaves the later rotation unaffected.
            foreach (var method in new[] { "GET", "POST" })
                yield return ($"{method} /{route} as the player", RawHttp.Request(server, method, mount + "/" + route,
                    [.. AppHeader(process), "X-Parse-Session-Token: " + player, "Content-Type: application/json"], Utf8("{}")));
        }
        // Goes through the bodies in order instead of by the counter, so each one is certain to
        // meet an update and each of the targets below, whatever the rotation paired before.
        foreach (var (type, body) in bodies)
        {
            // Each body as an update of the typed row too, by the game's way of naming the session.
            yield return ($"PUT /classes/Scratch_Fuzz/{rowId} ({type}) " + Clip(Encoding.UTF8.GetString(body), 40),
                RawHttp.Request(server, "PUT", mount + "/classes/Scratch_Fuzz/" + rowId, [.. identities[0], "Content-Type: " + type], body));
            foreach (var target in new[] { "/classes/Scratch_Fuzz", "/classes/CloudPrefs_Android", "/users", "/login", "/functions/getUtcTime" })
            {
                // Sign-up and login get just the application header, so each body arrives there
                // under the right application id and without a session. The counter advances only
                // for the other three targets.
                var headers = target is "/users" or "/login" ? AppHeader(process) : identities[n++ % identities.Length];
                yield return ($"POST {target} ({type}) " + Clip(Encoding.UTF8.GetString(body), 40), RawHttp.Request(server, "POST", mount + target, [.. headers, "Content-Type: " + type], body));
            }
        }
        string[] queries = s_queries;
        // The queries are all reads of one table and keep rotating the identities, so a query may
        // also arrive with a wrong application or none at all.
        foreach (var query in queries)
            yield return ("GET ?" + query, RawHttp.Request(server, "GET", mount + "/classes/Scratch_Fuzz?" + query, identities[n++ % identities.Length], null));
        // Requests HTTP itself cannot read.
        string[] broken =
        [
            "GARBAGE\r\n\r\n", "GET\r\n\r\n", "GET " + mount + "/health HTTP/9.9\r\n\r\n", "GET " + mount + "/classes/a\0b HTTP/1.1\r\nHost: x\r\n\r\n",
            "POST " + mount + "/classes/Scratch_Fuzz HTTP/1.1\r\nHost: x\r\nContent-Length: abc\r\n\r\n",
            "POST " + mount + "/classes/Scratch_Fuzz HTTP/1.1\r\nHost: x\r\nContent-Length: 5\r\nTransfer-Encoding: chunked\r\n\r\n0\r\n\r\n",
            "POST " + mount + "/classes/Scratch_Fuzz HTTP/1.1\r\nHost: x\r\nTransfer-Encoding: chunked\r\n\r\nzz\r\n{}\r\n0\r\n\r\n",
            "GET " + mount + "/health HTTP/1.1\r\nHost: x\r\nX-Bad\u0001Name: 1\r\n\r\n",
            "GET " + mount + "/" + new string('a', 20000) + " HTTP/1.1\r\nHost: x\r\n\r\n",
            "GET " + mount + "/health HTTP/1.1\r\n" + string.Concat(Enumerable.Range(0, 3000).Select(i => "X-H" + i + ": 1\r\n")) + "\r\n",
        ];
        // Latin-1 writes one byte per character, so the control characters in these texts reach
        // the server unchanged. The texts skip RawHttp.Request because they are complete requests
        // already, with their faults in the request line, headers or framing.
        foreach (var text in broken)
            yield return ("broken HTTP " + Clip(text, 40), Encoding.Latin1.GetBytes(text));
        // Declares 2,100,000 bytes and sends none of them, so the answer has to come from the
        // header alone. The text/plain type makes it differ from the named case, which declares
        // JSON.
        yield return ("body over 2 MB", RawHttp.Request(server, "POST", mount + "/classes/Scratch_Fuzz", [.. AppHeader(process), "Content-Type: text/plain", "Content-Length: 2100000"], null));
        // The body starts with gzip's two signature bytes and then breaks off into nonsense, so a
        // check of the signature alone would take it for gzip.
        yield return ("gzip that is not", RawHttp.Request(server, "POST", mount + "/classes/Scratch_Fuzz", [.. AppHeader(process), "Content-Type: application/json", "Content-Encoding: gzip"], [0x1F, 0x8B, 1, 2, 3, 4]));
        yield return ("an encoding nobody knows", RawHttp.Request(server, "POST", mount + "/classes/Scratch_Fuzz", [.. AppHeader(process), "Content-Type: application/json", "Content-Encoding: zz"], Utf8("{}")));
    }
}
