using System.Collections;
using System.Diagnostics;
using Engine.Cloud;
using Game.Tests.cloud;

namespace Game.Tests.social;

/// <summary>
/// The cloud takes a player row's game-services id only from the cloud user linked to that identity.
/// Without a link the record goes up without the id, keeping it on the device, and starts the link
/// (the platform's identity token for its signed-in player); an upload after the link sends the id.
/// </summary>
public sealed class GameServicesLinkTests : GameTest
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    private const string Audience = "com.example.arcade";

    private readonly EmbeddedCloudDatabase m_database = EmbeddedCloudDatabase.InMemory();
    private readonly EmbeddedCloudSession m_device;
    private readonly RoutineHost m_routines;

    public GameServicesLinkTests()
    {
        string key = IdentityToken.NewSigningKeyPem();
        var platform = Host.RequireModule<PlatformModule>();
        platform.GameServicesSettings = new GameServicesSettings { SigningKeyPem = key, Audience = Audience };
        m_database.UseSchema(CloudSchema.Load(SchemaFile()));
        m_database.IdentitySettings = new CloudIdentitySettings(IdentityToken.VerifyingKeyPem(key), platform.GameServicesSettings.Issuer, Audience);
        m_device = m_database.Connect(new MemoryCloudCredentialStore());
        CloudClient.Database = m_device;
        m_routines = new SceneObject("routines").AddComponent<RoutineHost>();
    }

    public override void Dispose()
    {
        base.Dispose();
        m_database.Dispose();
    }

    private static string SchemaFile()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string path = Path.Combine(dir.FullName, "server", "schema.json");
            if (File.Exists(path))
                return path;
        }
        throw new FileNotFoundException("server/schema.json not found above " + AppContext.BaseDirectory);
    }

    private void Run(IEnumerator routine)
    {
        var running = m_routines.StartRoutine(routine);
        var clock = Stopwatch.StartNew();
        while (!running.IsFinished)
        {
            Assert.True(clock.Elapsed < Patience, "timed out waiting for the routine");
            Host.RunFrame();
            Thread.Sleep(1);
        }
    }

    private CloudRow? Row(string playerId)
    {
        var found = m_device.GetFirstAsync(new CloudQuery(DBTableName.PlayerInfo).WhereEqualTo("player_id", playerId)).WaitAsync(Patience).GetAwaiter().GetResult();
        Assert.True(found.IsSuccess, found.ToString());
        return found.Value;
    }

    private string GpId(string playerId)
    {
        var row = Row(playerId);
        Assert.NotNull(row);
        return row.TryGetValue("gp_id", out var gp) && gp is string text ? text : "";
    }

    [Theory]
    [InlineData("gs-1", "gs-1")]
    [InlineData(null, null)]
    [InlineData("gs-other", null)]
    public void The_record_carries_its_game_services_id_only_once_the_cloud_user_is_linked_to_it(string? signedIn, string? expected)
    {
        var services = Host.RequireModule<PlatformModule>().LocalGameServices;
        services.Script = new GameServicesScript { SignedInAtStart = signedIn is not null, UserId = signedIn ?? "gs-1" };
        var record = new SocialPlayerInfo { ID = "player-1", Name = "Ace", GC_id = "gs-1" };

        Run(SocialEx.UploadPlayerInfoCR(record));
        Assert.Equal("", GpId("player-1"));
        // Until the link holds or nothing is left that could make it: no platform answer (the identity token)
        // waiting and no cloud request in flight, so a link that must not come has had every chance.
        var dispatch = Host.RequireModule<PlatformModule>().Dispatch;
        var clock = Stopwatch.StartNew();
        while (!CloudClient.MayWriteGameServicesId("gs-1") && (dispatch.Pending > 0 || CloudDBAdapter.OperationsInFlight > 0))
        {
            Assert.True(clock.Elapsed < Patience, "timed out waiting for the link to settle");
            Host.RunFrame();
            Thread.Sleep(1);
        }
        Run(SocialEx.UploadPlayerInfoCR(record));

        Assert.Equal(expected ?? "", GpId("player-1"));
        Assert.Equal("Ace", Row("player-1")!["player_name"]);
        // Nothing of the record is lost: it keeps the id, and a later synchronisation offers it again.
        Assert.Equal("gs-1", record.GC_id);
        Assert.Equal(expected is not null, CloudClient.MayWriteGameServicesId("gs-1"));
    }

    // Once the row carries the linked id, a record with another id the user is not linked to goes up
    // without it (the row keeps the linked one, the rest changes), and an id cleared on the device
    // clears the row's, so the next synchronisation cannot take it back into the record.
    [Fact]
    public void The_row_keeps_its_linked_id_against_an_unlinked_one_and_loses_it_when_the_record_clears_it()
    {
        Host.RequireModule<PlatformModule>().LocalGameServices.Script = new GameServicesScript { SignedInAtStart = true, UserId = "gs-1" };
        var record = new SocialPlayerInfo { ID = "player-1", Name = "Ace", GC_id = "gs-1" };
        Run(SocialEx.UploadPlayerInfoCR(record));
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < Patience && !CloudClient.MayWriteGameServicesId("gs-1"))
        {
            Host.RunFrame();
            Thread.Sleep(1);
        }
        Run(SocialEx.UploadPlayerInfoCR(record));
        Assert.Equal("gs-1", GpId("player-1"));

        record.GC_id = "gs-2";
        record.Name = "Bee";
        record.MarkChanged();
        Run(SocialEx.UploadPlayerInfoCR(record));
        Assert.Equal("gs-1", GpId("player-1"));
        Assert.Equal("Bee", Row("player-1")!["player_name"]);

        record.GC_id = "";
        record.MarkChanged();
        Run(SocialEx.UploadPlayerInfoCR(record));
        Assert.Equal("", GpId("player-1"));
        Assert.Equal("Bee", Row("player-1")!["player_name"]);
    }
}
