/*
 * Runs the load tool with six players and checks its report, to show that it passes a sound run
 * and notices a damaged one. Tiny gives the options, a test changes them by a with expression, and
 * RunAsync returns the report that AssertClean or the test itself judges. The loss tests hook
 * BeforeCheck, where Tamper damages one row between the visits and the read-back and leaves the
 * row's id in m_tampered for the assertions. Runs against a real server are skipped unless one is
 * configured; the rest use an in-memory database under the repository's schema.
 */
using Engine.Bench;
using Engine.Cloud;

namespace Game.Tests.cloud;

/// <summary>
/// The load tool's own checks at a tiny size, and the cloud server started as several processes on one
/// database: the real runs are measurements (README, "Cloud server"), not tests.
/// </summary>
public sealed class CloudLoadTests
{
    private const string NotConfigured = CloudServerScript.NotConfigured;

    /// <summary>
    /// The request total in AssertClean depends on Rounds, and several expectations on six players,
    /// so these numbers can't be changed alone. An empty server list goes with a database that the
    /// caller sets in Embedded.
    /// </summary>
    private static CloudLoad.Options Tiny(IReadOnlyList<Uri> servers, string applicationId) => new()
    {
        Players = 6,
        Concurrency = 3,
        Rounds = 2,
        // Every player tries another's row once.
        CrossWriteSample = 1,
        RunLimit = TimeSpan.FromSeconds(60),
        Servers = servers,
        ApplicationId = applicationId,
    };

    /// <summary>
    /// Holds for new players only: with two rounds a visit is 7 + 3 × 2 + 1 = 14 requests, 84 for
    /// the six players, while a returning visit has a smaller total. Where a check takes a message
    /// it gets the report's text, so a failure shows the whole run.
    /// </summary>
    private static void AssertClean(CloudLoad.Report report)
    {
        Assert.True(report.Finished == report.Players, report.Text);
        Assert.True(report.Failures.Count == 0, report.Text);
        Assert.Equal(report.Players, report.Checked);
        Assert.Equal(0, report.Lost);
        Assert.Equal(0, report.Crossed);
        Assert.Equal(0, report.CrossWritesAccepted);
        // One try per player, so six refusals; with none accepted above, no try ended without a
        // clear answer.
        Assert.Equal(report.Players, report.CrossWritesRefused);
        Assert.True(report.Passed(95), report.Text);
        // A visit of a new player: 7 requests to its first upload, 3 per round, the record's update.
        Assert.Equal(report.Players * 14L, report.PlayRequests);
        // Percentiles are keyed by request kind, and a kind that was never timed has no entry.
        // This also shows that the visits went through their inserts and updates and that the
        // read-back looked at all three kinds of rows.
        foreach (var kind in new[] { "version", "getUtcTime", "prefsInsert", "prefsUpdate", "scoreInsert", "scoreUpdate", "leaderboard", "infoInsert", "infoUpdate", "check", "checkInfo", "checkScores" })
            Assert.True(report.Percentiles.ContainsKey(kind), kind + " missing: " + report.Text);
    }

    [SkippableFact]
    public async Task TinyRunOnTheServerLosesNothingAndEveryCrossWriteIsRefused()
    {
        var settings = CloudServerSettings.FromEnvironment();
        Skip.If(settings is null, NotConfigured);
        AssertClean(await new CloudLoad(Tiny(new[] { settings!.ServerAddress }, settings.ApplicationId)).RunAsync());
    }

    [Fact]
    public async Task TinyRunOnTheEmbeddedDefaultPassesAndCountsThePlayRequestsAlone()
    {
        using var embedded = Embedded();
        var report = await new CloudLoad(Tiny(Array.Empty<Uri>(), "") with { Embedded = embedded }).RunAsync();

        AssertClean(report);
        // The read-back and the cross-write tries send requests too; the total stays at 14 per
        // player only if those are left out.
        Assert.Equal(report.Players * 14L, report.PlayRequests);
    }

    /// <summary>
    /// The first argument tells Tamper which row to damage, the next two are the table and column
    /// the loss must name. A score is deleted whole, so its loss names the row in place of a
    /// column. The last argument repeats the three cases with seeded players instead of new ones.
    /// </summary>
    [Theory]
    [InlineData("preference survival distance", DBTableName.CloudPrefs, "s_max_distance_survival", false)]
    [InlineData("player record", DBTableName.PlayerInfo, "player_xp", false)]
    [InlineData("score row", DBTableName.GameScore, "(the row)", false)]
    [InlineData("preference survival distance", DBTableName.CloudPrefs, "s_max_distance_survival", true)]
    [InlineData("player record", DBTableName.PlayerInfo, "player_xp", true)]
    [InlineData("score row", DBTableName.GameScore, "(the row)", true)]
    public async Task AnAcknowledgedValueMissingAtTheReadBackIsALossNamedByRowAndColumnAndFailsTheRun(string what, string table, string column, bool returning)
    {
        using var embedded = Embedded();
        const string secret = "seeded-secret";
        // Returning: every seeded player is drawn, so whichever row changes is a visitor's.
        for (int k = 1; returning && k <= 6; k++)
            await SeedPlayer(embedded, k, secret);
        // BeforeCheck runs inside RunAsync, so m_tampered is filled by the time the run returns.
        // The secret must be the one used for seeding, or the returning players could not sign in.
        var options = Tiny(Array.Empty<Uri>(), "") with
        {
            Embedded = embedded,
            Returning = returning ? 6 : 0,
            Secret = secret,
            // The master side changes one acknowledged value of one player after the visits.
            BeforeCheck = () => Tamper(embedded, what),
        };

        var report = await new CloudLoad(options).RunAsync();

        // The damage comes after the visits, so the players still finish; it is the read-back that
        // must find it.
        Assert.Equal(report.Players, report.Finished);
        Assert.True(report.Lost == 1, report.Text);
        Assert.False(report.Passed(95));
        Assert.Contains("1 lost a value", report.Text, StringComparison.Ordinal);
        string loss = Assert.Single(report.Losses);
        Assert.Contains(", " + table + " row " + m_tampered + ", " + column + ": acknowledged ", loss, StringComparison.Ordinal);
        Assert.Contains(loss, report.Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Object id of the row Tamper damaged, empty until it has run. xunit makes a new instance of
    /// the class for each case, so an id can't carry over from another one.
    /// </summary>
    private string m_tampered = "";

    /// <summary>
    /// Every try of each player's first score insert ends without an outcome, the first after the row landed: the
    /// next round's insert is refused as a row the player has, and the tool goes on with that row, so a loss of
    /// the score is still found.
    /// </summary>
    [Fact]
    public async Task AScoreInsertWithoutAnOutcomeThatLandedIsFoundAndItsScoreStillChecked()
    {
        using var embedded = Embedded();
        var options = Tiny(Array.Empty<Uri>(), "") with
        {
            Embedded = embedded,
            Through = db =>
            {
                // The count belongs to one wrapped database, as this body runs again for each call
                // of Through. A count shared between players would spend the faults on whoever
                // saved first.
                int scoreSaves = 0;
                // Only score saves reach the counter; other requests get null and pass through.
                // Save 1 is applied and then fails, saves 2 and 3 fail without being applied, and
                // from save 4 on nothing is injected, so the next round's insert meets the row
                // that save 1 left.
                return new FaultyCloudDatabase(db)
                {
                    Rule = request => request.Kind != CloudRequestKind.Save || request.Target != DBTableName.GameScore ? null
                        : ++scoreSaves switch
                        {
                            1 => CloudFault.FailAfterApplying(),
                            <= 3 => CloudFault.Fail(),
                            _ => null,
                        },
                };
            },
            BeforeCheck = () => Tamper(embedded, "score row"),
        };

        var report = await new CloudLoad(options).RunAsync();

        Assert.Equal(report.Players, report.Finished);
        // Had the tool given up the row after the refusal, the deleted score would have gone
        // unnoticed and Lost would be 0.
        Assert.True(report.Lost == 1, report.Text);
        Assert.Contains(", " + DBTableName.GameScore + " row " + m_tampered + ", ", Assert.Single(report.Losses), StringComparison.Ordinal);
    }

    [Fact]
    public async Task PlayersTheReadBackDoesNotReachFailTheRunAndAreCounted()
    {
        using var embedded = Embedded();
        var report = await new CloudLoad(Tiny(Array.Empty<Uri>(), "") with { Embedded = embedded, CheckLimit = TimeSpan.Zero }).RunAsync();

        Assert.Equal(report.Players, report.Finished);
        // A limit of zero leaves the read-back no time, so none of the six is checked. They count
        // as not checked rather than lost, and the run still fails.
        Assert.Equal((0, report.Players), (report.Checked, report.NotChecked));
        Assert.False(report.Passed(95));
        Assert.Contains("(6 not checked)", report.Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Returning players drawn across a seed of 20 (as bench/cloud-scale makes them: user "seed-k", its progress
    /// row, record, photo and one score of the leaderboard's event): each signs in, reads its four kinds of rows
    /// and updates three, and the read-back finds every update; none of them made a row of its own.
    /// </summary>
    [Fact]
    public async Task ReturningPlayersDrawnAcrossTheSeedReadTheirRowsAndTheirUpdatesReadBack()
    {
        using var embedded = Embedded();
        const string secret = "seeded-secret";
        for (int k = 1; k <= 20; k++)
            await SeedPlayer(embedded, k, secret);
        // Taken after the seed and compared after the run: an equal count shows that the visits
        // updated progress rows and inserted none.
        var before = await embedded.CountAsync(new CloudQuery(DBTableName.CloudPrefs));

        var report = await new CloudLoad(Tiny(Array.Empty<Uri>(), "") with { Embedded = embedded, Returning = 20, Secret = secret, Draw = 3 }).RunAsync();

        Assert.True(report.Finished == report.Players && report.Failures.Count == 0, report.Text);
        Assert.True(report.Passed(95), report.Text);
        Assert.Equal((report.Players, 0, 0), (report.Checked, report.Lost, report.Crossed));
        Assert.Equal(report.Players, report.CrossWritesRefused);
        // A returning visit: four reads, three updates.
        Assert.Equal(report.Players * 7L, report.PlayRequests);
        // signIn is timed here but is not among the 7 requests counted above, which are the four
        // reads and three updates.
        foreach (var kind in new[] { "signIn", "prefsRead", "infoRead", "photoRead", "scoresRead", "prefsUpdate", "scoreUpdate", "infoUpdate" })
            Assert.True(report.Percentiles.ContainsKey(kind), kind + " missing: " + report.Text);
        Assert.Equal(before.Value, (await embedded.CountAsync(new CloudQuery(DBTableName.CloudPrefs))).Value);
        // Six records changed, of six players drawn across the seed rather than its first six.
        var records = (await embedded.GetAllAsync(new CloudQuery(DBTableName.PlayerInfo))).Value!;
        // The seed names its records "Player k", so a name that begins with "Load " marks a record
        // the run has updated. The number is cut from the id: "seed-player-17" gives 17.
        var drawn = records.Where(r => ((string?)r["player_name"] ?? "").StartsWith("Load ", StringComparison.Ordinal))
            .Select(r => int.Parse(((string)r["player_id"]!)["seed-player-".Length..], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(6, drawn.Distinct().Count());
        Assert.Contains(drawn, k => k > 6);
        // Each went on from the progress row it read: its version one past the seed's.
        foreach (int k in drawn)
        {
            var prefs = await embedded.GetFirstAsync(new CloudQuery(DBTableName.CloudPrefs).WhereEqualTo("player_id", "seed-player-" + k.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            // The seed wrote k % 50 + 1 and a visit updates the progress row once. Player 7 was
            // seeded with version 8 and must now have 9.
            Assert.Equal(k % 50 + 2, Convert.ToInt64(prefs.Value!["version"], System.Globalization.CultureInfo.InvariantCulture));
        }
        Assert.Contains("returning players (of 20 seeded) 6", report.Text, StringComparison.Ordinal);
    }

    /// <summary>Player k of the seed, written as its own user.</summary>
    private static async Task SeedPlayer(EmbeddedCloudDatabase embedded, int k, string secret)
    {
        string n = k.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var player = embedded.Connect(new MemoryCloudCredentialStore(new CloudCredentials("seed-" + n, secret)));
        // Stops at the first refused row, so that a broken seed shows here and not as a puzzling
        // result of the load run. Returns the saved row, because the score below needs the
        // record's pointer.
        async Task<CloudRow> Save(CloudRow row)
        {
            var saved = await player.SaveAsync(row);
            Assert.True(saved.IsSuccess, saved.ToString());
            return saved.Value!;
        }
        // The values follow from k: player 7 gets version 8, 21 coins, 7 gems and distance 7.
        await Save(new CloudRow(DBTableName.CloudPrefs) { ["player_id"] = "seed-player-" + n, ["version"] = k % 50 + 1, ["player_coins"] = k * 3, ["player_gems"] = k, ["s_max_distance_survival"] = k });
        var info = await Save(new CloudRow(DBTableName.PlayerInfo)
        {
            ["player_id"] = "seed-player-" + n, ["player_name"] = "Player " + n, ["player_xp"] = k, ["photo_id"] = "seed-photo-" + n, ["photo_version"] = 1,
        });
        await Save(new CloudRow(DBTableName.PlayerPhoto) { ["photo_id"] = "seed-photo-" + n, ["photo"] = new byte[] { 1, 2, 3 } });
        await Save(new CloudRow(DBTableName.GameScore) { ["playerInfo"] = info.ToPointer(), ["score_type"] = "Events", ["event_id"] = "load_event", ["score_value"] = k * 11 });
    }

    /// <summary>Command lines that must end the tool before any request, each with what was wrong.</summary>
    public static TheoryData<string[]> WrongCommandLines => new()
    {
        new[] { "--players", "many" },
        new[] { "--players", "99999999999" },
        new[] { "--returning", "ten", "--secret-file", "SECRET" },
        new[] { "--returning", "-1", "--secret-file", "SECRET" },
        new[] { "--returning", "5", "--players", "10", "--secret-file", "SECRET" },
        new[] { "--returning", "50", "--players", "10" },
        new[] { "--returning", "50", "--players", "10", "--secret-file", "/no/such/folder/secret" },
        new[] { "--returning", "50", "--players", "10", "--secret-file", "EMPTY" },
        new[] { "--returning", "50", "--players", "10", "--secret-file", "FOLDER" },
        new[] { "--returning", "50", "--players", "10", "--secret-file", "SECRET", "--draw", "" },
        new[] { "--urls", "not a url" },
        new[] { "--urls", "http://10.0.0.5:1337/parse" },
        new[] { "--no-such-option", "1" },
    };

    [Theory]
    [MemberData(nameof(WrongCommandLines))]
    public void AWrongCommandLineEndsTheToolWithWhatWasWrong(string[] options)
    {
        // The words SECRET, EMPTY and FOLDER in a case stand for paths in this folder, which can't
        // be known when the case list is built.
        string folder = Directory.CreateTempSubdirectory("cloud-load-options-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, "secret"), "s3cret\n");
            File.WriteAllText(Path.Combine(folder, "empty"), "");
            var args = options.Select(o => o switch
            {
                "SECRET" => Path.Combine(folder, "secret"),
                "EMPTY" => Path.Combine(folder, "empty"),
                "FOLDER" => folder,
                _ => o,
            }).Prepend("cloud-load").ToArray();
            // Console.Out belongs to the whole process, so the old writer is put back even when
            // Run throws; otherwise later tests would write into this buffer.
            var output = new StringWriter();
            var console = Console.Out;
            Console.SetOut(output);
            int code;
            try
            {
                code = CloudLoad.Run(args);
            }
            finally
            {
                Console.SetOut(console);
            }
            // Exit code, prefix and a single line together: a stack trace or a second message
            // would fail the last check. Trim drops the closing line break, which would otherwise
            // count as one more line.
            Assert.Equal(2, code);
            Assert.StartsWith("cloud-load: ", output.ToString(), StringComparison.Ordinal);
            Assert.Single(output.ToString().Trim().Split('\n'));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static EmbeddedCloudDatabase Embedded()
    {
        var embedded = EmbeddedCloudDatabase.InMemory();
        // The table rules come from the repository's own schema file, not from a copy kept for the
        // tests.
        embedded.UseSchema(CloudSchema.Load(Path.Combine(CloudServerScript.Repository(), "server", "schema.json")));
        return embedded;
    }

    /// <summary>
    /// Damages the first row of the table that the text selects; any text other than the first two
    /// means the score table. It needs at least one row there, so it must run after the visits, and
    /// it notes the row's id before touching it.
    /// </summary>
    private async Task Tamper(EmbeddedCloudDatabase master, string what)
    {
        string table = what switch
        {
            "preference survival distance" => DBTableName.CloudPrefs,
            "player record" => DBTableName.PlayerInfo,
            _ => DBTableName.GameScore,
        };
        var rows = await master.GetAllAsync(new CloudQuery(table));
        var row = rows.Value![0];
        m_tampered = row.ObjectId!;
        if (table == DBTableName.GameScore)
        {
            Assert.True((await master.DeleteAsync(table, row.ObjectId!)).IsSuccess);
            return;
        }
        var changed = CloudRow.Reference(table, row.ObjectId!);
        changed[table == DBTableName.CloudPrefs ? "s_max_distance_survival" : "player_xp"] = 424242;
        Assert.True((await master.SaveAsync(changed)).IsSuccess);
    }

    [Theory]
    [InlineData("http://localhost:1337/parse")]
    [InlineData("http://10.0.0.5:1337/parse")]
    [InlineData("http://127.0.0.2:1337/parse")]
    public void AServerOffLoopbackIsRefused(string address) =>
        Assert.Throws<ArgumentException>(() => new CloudLoad(Tiny(new[] { new Uri(address) }, "app")));

    [SkippableFact]
    public async Task TwoServerProcessesShareSignInsAndRowsAndStopTogether()
    {
        Skip.If(CloudServerSettings.FromEnvironment() is null, NotConfigured);
        await CloudServerScript.InOwnState("cloud-two", async dir =>
        {
            var env = CloudServerScript.Check("start", "--fresh", "--servers", "2", "--dir", dir);
            var urls = CloudServerScript.Value(env, "CLOUD_SERVER_URLS").Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(u => new Uri(u)).ToArray();
            string app = CloudServerScript.Value(env, "CLOUD_APP_ID");
            Assert.Equal(2, urls.Length);
            Assert.NotEqual(urls[0], urls[1]);
            Assert.True(File.Exists(Path.Combine(dir, "parse.pid")) && File.Exists(Path.Combine(dir, "parse-2.pid")));

            // A sign-in made on one process holds on the other, and a row written through one reads back through the other.
            var store = new MemoryCloudCredentialStore();
            // The first save signs in and leaves the session in the store, which outlives this
            // connection.
            using (var first = new RestCloudDatabase(new CloudServerSettings { ServerAddress = urls[0], ApplicationId = app }, store))
            {
                var row = new CloudRow(DBTableName.CloudPrefs);
                row["player_id"] = "two-servers";
                row["version"] = 3;
                Assert.True((await first.SaveAsync(row)).IsSuccess);
            }
            string session = store.Load()!.SessionToken!;
            using (var second = new RestCloudDatabase(new CloudServerSettings { ServerAddress = urls[1], ApplicationId = app }, store))
            {
                var read = await second.GetFirstAsync(new CloudQuery(DBTableName.CloudPrefs).WhereEqualTo("player_id", "two-servers"));
                Assert.True(read.IsSuccess && read.Value is not null, read.ToString());
                Assert.Equal(3L, Convert.ToInt64(read.Value!["version"], System.Globalization.CultureInfo.InvariantCulture));
            }
            // An unchanged token shows that the second process took the session as it was; a new
            // sign-in would have replaced it.
            Assert.Equal(session, store.Load()!.SessionToken);

            AssertClean(await new CloudLoad(Tiny(urls, app)).RunAsync());

            // Read before the stop, while both pid files are known to exist; afterwards the
            // numbers are needed to ask whether the processes are gone.
            var pids = new[] { "parse.pid", "parse-2.pid" }.Select(f => CloudServerScript.Pid(dir, f)).ToArray();
            CloudServerScript.Check("stop", "--discard", "--dir", dir);
            foreach (int pid in pids)
                Assert.False(CloudServerScript.Alive(pid), "server process " + pid + " still runs after stop");
        });
    }
}
