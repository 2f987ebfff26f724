/*
 * Runs the game's uploads against a copy of an old database file, opened with the current schema
 * by a device whose credential store starts empty. The constructor prepares the folder, the
 * database session, the connection probe and a component to run routines on, in that order. The
 * test uploads a player record and a progress list that still carry the old row ids, then reads
 * rows back through the same session. Routines and look-ups get on only while the test steps
 * frames, so each wait runs frames and gives up after a limit of real time.
 */
using System.Collections;
using System.Diagnostics;
using Engine.Cloud;
using Game.Tests.cloud;

namespace Game.Tests.social;

/// <summary>
/// A device whose cloud database file was written before the access rules (a kept fixture): its
/// player record and progress rows have no owner, so no client may write them. The game, finding
/// its own rows by the ids in its device copy no longer writable, inserts owned rows with the same
/// values and goes on there.
/// </summary>
public sealed class RowsBeforeAccessRulesTests : GameTest
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <summary>
    /// A new folder for each test instance, so that the uploads change a copy and leave the kept
    /// fixture as it was.
    /// </summary>
    private readonly string m_folder = Path.Combine(Path.GetTempPath(), "before-rules-" + Guid.NewGuid().ToString("N"));
    private readonly EmbeddedCloudDatabase m_database;
    private readonly EmbeddedCloudSession m_device;
    private readonly ProbeServer m_probe = new();
    private readonly RoutineHost m_routines;

    public RowsBeforeAccessRulesTests()
    {
        Directory.CreateDirectory(m_folder);
        // The copy has to be in place under this name before OpenInFolder, which is given only the
        // folder.
        File.Copy(RepositoryFile("tests", "Game.Tests", "cloud", "Fixtures", "before-access-rules.sqlite"), Path.Combine(m_folder, EmbeddedCloudDatabase.FileName));
        m_database = EmbeddedCloudDatabase.OpenInFolder(m_folder);
        m_database.UseSchema(CloudSchema.Load(RepositoryFile("server", "schema.json")));
        m_device = m_database.Connect(new MemoryCloudCredentialStore());
        CloudClient.Database = m_device;
        m_routines = new SceneObject("routines").AddComponent<RoutineHost>();
        ConnectionCheckerSettings.ProbeTimeLimitSeconds = 300f;
        m_probe.Answers("/probe", 35);
        // The address is set before the component is added, so that the checker finds the local
        // probe server from its start.
        ConnectionChecker.pingAddresses = [m_probe.Url("/probe")];
        new SceneObject("connection").AddComponent<ConnectionChecker>();
    }

    public override void Dispose()
    {
        // The game goes down first, while its server and database still exist. The folder goes
        // last, as the database file in it is open until then, and a folder that cannot be deleted
        // does not fail the test.
        base.Dispose();
        m_probe.Dispose();
        m_database.Dispose();
        try { Directory.Delete(m_folder, recursive: true); } catch (IOException) { }
    }

    private static string RepositoryFile(params string[] parts)
    {
        // Climbs from the folder of the test binaries to the root and takes the first folder under
        // which the whole relative path exists, so the depth of the build output does not matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string path = Path.Combine([dir.FullName, .. parts]);
            if (File.Exists(path))
                return path;
        }
        throw new FileNotFoundException(Path.Combine(parts) + " not found above " + AppContext.BaseDirectory);
    }

    private void Run(IEnumerator routine)
    {
        var running = m_routines.StartRoutine(routine);
        var clock = Stopwatch.StartNew();
        while (!running.IsFinished)
        {
            Assert.True(clock.Elapsed < Patience, "timed out waiting for the routine");
            Host.RunFrame();
            // Gives the threads that answer the requests time to work between frames.
            Thread.Sleep(1);
        }
    }

    private CloudRow? Row(string table, string objectId)
    {
        var found = m_device.GetFirstAsync(new CloudQuery(table).WhereEqualTo(CloudNames.ObjectId, objectId)).WaitAsync(Patience).GetAwaiter().GetResult();
        // A failed read stops the test here, so it cannot pass for a row that is not there.
        Assert.True(found.IsSuccess, found.ToString());
        return found.Value;
    }

    [Fact]
    public void The_players_old_rows_give_way_to_owned_rows_with_the_same_values()
    {
        var record = new SocialPlayerInfo { ID = "legacy-player", Name = "Old Ace", XP = 12.5f, ObjectId = "LegacyRec1" };
        var progress = new CloudList(tempList: true) { PlayerId = "legacy-player", ObjectId = "LegacyPrf1", Version = 3 };
        progress.SetInt(CloudPrefsKey.player_coins, 1234);
        progress.Downloaded = true;

        // The checks look only at the state after the second pass. The version expected then is 4,
        // one above the 3 the list starts with and not one for each pass.
        for (int pass = 0; pass < 2; pass++)
        {
            Run(SocialEx.UploadPlayerInfoCR(record));
            Run(progress.SaveItemsToDB());
        }

        Assert.True(record.ObjectId is { Length: > 0 } and not "LegacyRec1", "[" + record.ObjectId + "] " + string.Join("\n", LogLines.Entries.Select(e => e.Text)));
        var ownRecord = Row(DBTableName.PlayerInfo, record.ObjectId);
        Assert.Equal((m_device.UserId, "legacy-player", "Old Ace", 12.5), (ownRecord!.Owner, ownRecord["player_id"], ownRecord["player_name"], ownRecord["player_xp"]));
        Assert.NotEqual("LegacyPrf1", progress.ObjectId);
        var ownProgress = Row(DBTableName.CloudPrefs, progress.ObjectId);
        // The columns come back as boxed long values, and a boxed int 1234 would not equal 1234L,
        // hence the suffixes.
        Assert.Equal((m_device.UserId, 1234L, 4L), (ownProgress!.Owner, ownProgress[CloudPrefsKey.player_coins], ownProgress["version"]));
        // The old record stays for everyone to read; the look-up of the player's id now gives the owned one.
        Assert.Equal("Old Ace", Row(DBTableName.PlayerInfo, "LegacyRec1")?["player_name"]);
        // The outer null means that no answer has come yet; an answer that found no player would
        // be a result with a null value.
        CloudDBResult<SocialPlayerInfo?>? found = null;
        CloudDBAdapter.GetPlayerInfo("legacy-player", result => found = result);
        var clock = Stopwatch.StartNew();
        while (found is null || CloudDBAdapter.OperationsInFlight != 0)
        {
            Assert.True(clock.Elapsed < Patience, "timed out waiting for the look-up");
            Host.RunFrame();
            Thread.Sleep(1);
        }
        Assert.Equal(record.ObjectId, found.Value.Value!.ObjectId);
    }
}
