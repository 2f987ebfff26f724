/*
 * Builds a database holding both genuine and forged rows, then checks that three reads of the game
 * return the genuine ones. The constructor loads a schema without the claim rules, because the
 * real one is there to refuse such rows; the test saves its rows, switches to the real schema and
 * only then gives the game its database. After that the score fetch, the score download and the
 * player look-up run one after the other, each driven by RunUntil.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Engine;
using Engine.Cloud;
using Game.Tests.cloud;

namespace Game.Tests.social;

/// <summary>
/// Rows another user made, before the database checked such claims, to look like a player's own: a
/// score pointing at the player's record and a later record carrying the player's id. The game's
/// reads of that player skip them.
/// </summary>
public sealed class ForgedRowReadTests : GameTest
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly EmbeddedCloudDatabase m_database = EmbeddedCloudDatabase.InMemory();
    private readonly ICloudDatabase m_a;
    private readonly ICloudDatabase m_b;
    private readonly RoutineHost m_routines;
    private readonly ProbeServer m_probe = new();

    public ForgedRowReadTests()
    {
        // The pattern below removes three named entries from the schema text, each up to its first
        // closing bracket and the comma after it. An entry that is last in its object, without
        // that comma, would stay in force, and one with nested arrays would be cut in the middle,
        // so a new layout of the schema file needs a look here.
        string schema = File.ReadAllText(SchemaFile());
        // The rules as they were: no check of what a row claims.
        m_database.UseSchema(CloudSchema.Parse(Regex.Replace(schema, "\"(ownerPointers|ownerBoundColumns|gameServicesColumns)\": \\[[^\\]]*\\],", "")));
        // Each connection has a credential store of its own and so is a different cloud user: m_a
        // is the player, m_b the one who forges.
        m_a = m_database.Connect(new MemoryCloudCredentialStore());
        m_b = m_database.Connect(new MemoryCloudCredentialStore());
        m_routines = new SceneObject("routines").AddComponent<RoutineHost>();
        // Limit and address are set before the checker is made, so its first probe goes to the
        // local server and has ample time on a slow machine.
        ConnectionCheckerSettings.ProbeTimeLimitSeconds = 300f;
        m_probe.Answers("/probe", 35);
        ConnectionChecker.pingAddresses = [m_probe.Url("/probe")];
        new SceneObject("connection").AddComponent<ConnectionChecker>();
    }

    public override void Dispose()
    {
        base.Dispose();
        m_probe.Dispose();
        m_database.Dispose();
    }

    private static string SchemaFile()
    {
        // Walks up from the test's output folder until a parent holds server/schema.json, so the
        // test does not depend on the working directory or on the depth of the build folder.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string path = Path.Combine(dir.FullName, "server", "schema.json");
            if (File.Exists(path))
                return path;
        }
        throw new FileNotFoundException("server/schema.json not found above " + AppContext.BaseDirectory);
    }

    private static CloudRow Save(ICloudDatabase device, CloudRow row)
    {
        var saved = device.SaveAsync(row).WaitAsync(Patience).GetAwaiter().GetResult();
        // A refused row ends the test here. Otherwise a forgery that was never stored would let
        // the later checks pass without testing anything.
        Assert.True(saved.IsSuccess, saved.ToString());
        return row;
    }

    private static CloudResult<IReadOnlyList<CloudRow>> All(ICloudDatabase device, CloudQuery query) =>
        device.GetAllAsync(query).WaitAsync(Patience).GetAwaiter().GetResult();

    private static CloudRow Score(ICloudDatabase device, CloudRow player, int value) =>
        Save(device, new CloudRow(DBTableName.GameScore) { ["playerInfo"] = player.ToPointer(), ["score_type"] = "Campaign", ["score_value"] = value });

    private void RunUntil(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < Patience, "timed out waiting until " + what);
            Host.RunFrame();
            // Requests complete outside the frame loop, so each round gives them a moment. The
            // limit is measured in real time, since the number of frames an answer takes is not
            // fixed.
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void A_forged_score_and_a_later_record_with_the_players_id_are_skipped_by_the_players_reads()
    {
        var record = Save(m_a, new CloudRow(DBTableName.PlayerInfo) { ["player_id"] = "player-a", ["player_name"] = "A", ["gp_id"] = "gp-a" });
        Score(m_a, record, 300);
        // Both forgeries are built to win a careless read: this score is far higher and later than
        // the genuine 300, and the record below is newer and has the same player_id and gp_id.
        // Picking the highest or the latest row would give 999999 or "not A".
        Score(m_b, record, 999999);
        Save(m_b, new CloudRow(DBTableName.PlayerInfo) { ["player_id"] = "player-a", ["player_name"] = "not A", ["gp_id"] = "gp-a" });
        // From here on the database checks claims; the rows made before stay.
        m_database.UseSchema(CloudSchema.Load(SchemaFile()));
        CloudClient.Database = m_a;
        RunUntil(() => ConnectionChecker.FirstTimeChecked, "the first probe ended");

        (SocialPlayerInfo?, ScoreList?)? fetched = null;
        CloudDBAdapter.GetScoreListWithPlayerInfo("gp-a", SocialTypes.GameCenter, (r, l) => fetched = (r, l));
        // Waits for the adapter to be idle as well as for the callback, so no request of this read
        // is still running when the next one starts.
        RunUntil(() => fetched is not null && CloudDBAdapter.OperationsInFlight == 0, "the score fetch completed");
        Assert.Equal(300, fetched!.Value.Item2!.GetInt("Campaign"));
        Assert.Equal("A", fetched.Value.Item1!.Name);

        var download = m_routines.StartRoutine(ScorePrefs.DownloadScoreRowsCR(record.ObjectId!, null));
        RunUntil(() => download.IsFinished, "the score download ended");
        // The download writes into the device's scores. The default of 0 differs from both saved
        // values, so 300 can only be the genuine row.
        Assert.Equal(300, ScorePrefs.GetInt("Campaign", 0));

        CloudDBResult<SocialPlayerInfo?>? found = null;
        CloudDBAdapter.GetPlayerInfo("player-a", result => found = result);
        RunUntil(() => found is not null && CloudDBAdapter.OperationsInFlight == 0, "the player look-up completed");
        var player = found!.Value.Value!;
        // The look-up goes by player_id, which both records share; the object id proves that the
        // first record was returned and not merely one with the same name.
        Assert.Equal((record.ObjectId, "A"), (player.ObjectId, player.Name));
        // Both reads know whose record it is, which decides the photo rows that may be its photo.
        Assert.NotNull(player.RecordOwner);
        Assert.Equal(player.RecordOwner, fetched.Value.Item1!.RecordOwner);
    }
}
