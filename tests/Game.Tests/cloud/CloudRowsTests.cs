/*
 * Checks how cloud rows are built and read, and how long the two cloud components live across
 * frames and scene loads. The row cases need no scene: they build a DBObject or DeviceDBO and
 * inspect it directly. The service and host cases drive the engine through Host, Scenes and the
 * scene catalogue, where a scene is registered before it is booted or loaded and frames are run
 * before the outcome is read. The service's queues and both s_instance members are static, so
 * those cases assume that nothing is left in them from an earlier one.
 */
namespace Game.Tests.cloud;

/// <summary>Cloud rows, the service object and the client's host object.</summary>
public class CloudRowsTests : GameTest
{
    private SceneCatalogue Catalogue => Host.RequireModule<SceneCatalogue>();

    [Fact]
    public void A_player_record_gives_nine_columns_in_order_with_null_for_empty_texts()
    {
        // FB id is left unset and PhotoID is empty, so both ways a text can be missing are
        // covered; GP_id must land in gp2_id, while gp_id stays null.
        var player = new SocialPlayerInfo { ID = "p-1", Name = "Ace", XP = 12.5f, GP_id = "g2", PhotoID = "", PhotoVersion = 0 };

        var row = new DBObject(player);

        // The sequences are compared in order, so moving a column fails here just as renaming one
        // does.
        Assert.Equal(
            new[] { "player_id", "player_name", "player_xp", "fb_id", "gp_id", "gp2_id", "country", "photo_id", "photo_version" },
            row.Keys);
        Assert.Equal("p-1", row["player_id"]);
        Assert.Equal("Ace", row["player_name"]);
        // IsType wants the exact boxed type: a double holding 12.5 would fail.
        Assert.Equal(12.5f, Assert.IsType<float>(row["player_xp"]));
        Assert.Null(row["fb_id"]);
        Assert.Null(row["gp_id"]);
        Assert.Equal("g2", row["gp2_id"]);
        Assert.Null(row["photo_id"]);
        // Zero is kept as a number; only texts turn into null when empty.
        Assert.Equal(0, Assert.IsType<int>(row["photo_version"]));
        Assert.False(row.ContainsKey(DBObject.ObjectIdKey));
    }

    [Fact]
    public void A_copied_row_shares_its_values_and_keys_compare_exactly()
    {
        var list = new List<object?> { 1L };
        var inner = new DBObject { ["x"] = 1L };
        var source = new Dictionary<string, object?> { ["list"] = list, ["row"] = inner, ["Name"] = "a" };

        var copy = new DBObject(source);
        // Both values change after the copy is made, so a deep copy would still hold one list item
        // and fail the count below.
        list.Add(2L);
        inner["y"] = 2L;

        Assert.Same(list, copy["list"]);
        Assert.Same(inner, copy["row"]);
        Assert.Equal(2, ((List<object?>)copy["list"]!).Count);
        Assert.True(copy.ContainsKey("Name"));
        Assert.False(copy.ContainsKey("name"));
        // The values are shared but the entries are not: dropping a key from the source leaves it
        // in the copy.
        source.Remove("Name");
        Assert.True(copy.ContainsKey("Name"));
    }

    [Fact]
    public void A_device_record_reads_the_text_forms_and_needs_both_keys()
    {
        // The player id goes in as a long, so 42 has to come out as the text "42".
        var device = new DeviceDBO(new DBObject { ["device_token"] = "tok", ["player_id"] = 42L });

        Assert.Equal("tok", device.Device_token);
        Assert.Equal("42", device.Player_id);
        Assert.Throws<KeyNotFoundException>(() => new DeviceDBO(new DBObject { ["device_token"] = "tok" }));
        Assert.Throws<KeyNotFoundException>(() => new DeviceDBO(new DBObject { ["player_id"] = "p" }));
    }

    // ---- The service object ----

    [Fact]
    public void The_service_is_one_object_per_scene_and_a_scene_load_makes_a_new_one()
    {
        Catalogue.Register("Menu", _ => { });
        Catalogue.Register("Level", _ => { });
        Catalogue.Boot("Menu");

        var first = CloudDBService.Instance;
        var again = CloudDBService.Instance;
        Host.RunFrame();

        Assert.Same(first, again);
        Assert.Equal(CloudDBService.ObjectName, first.SceneObject.Name);
        Assert.Single(EngineObject.FindObjectsOfType<CloudDBService>());

        Scenes.Load("Level");
        Host.RunFrame();

        Assert.True(first.IsDestroyed);
        // This must come before the next read of Instance, which would create a new service and
        // fill the field again.
        Assert.Null(CloudDBService.s_instance);
        var next = CloudDBService.Instance;
        Assert.NotSame(first, next);
        Assert.Equal(CloudDBService.ObjectName, next.SceneObject.Name);
        Assert.Equal("Level", next.SceneObject.Scene!.Name);
    }

    [Fact]
    public void A_token_is_queued_once_with_its_first_message_and_the_frames_drop_the_queues()
    {
        var service = CloudDBService.Instance;
        CloudDBService.registrationQueue.Add("device-1");

        // The repeated "a" adds no second entry. In the next call "b" is already waiting, so it
        // keeps "first" and "reward", and only "c" takes the second message.
        service.PushNotifications(["a", "b", "a"], "first", "reward");
        service.PushNotifications(["b", "c"], "second", "news");

        Assert.Equal(["a", "b", "c"], CloudDBService.notificationQueue);
        Assert.Equal("first", CloudDBService.notificationMessages["a"]);
        Assert.Equal("first", CloudDBService.notificationMessages["b"]);
        Assert.Equal("reward", CloudDBService.notificationTypes["b"]);
        Assert.Equal("second", CloudDBService.notificationMessages["c"]);

        // One frame takes one entry from the front of each queue: the single registration goes,
        // and "a" leaves along with its message and type.
        Host.RunFrame();
        Assert.Empty(CloudDBService.registrationQueue);
        Assert.Equal(["b", "c"], CloudDBService.notificationQueue);
        Assert.False(CloudDBService.notificationMessages.ContainsKey("a"));
        Assert.False(CloudDBService.notificationTypes.ContainsKey("a"));

        // Two tokens remain, so two more frames empty the queue and both dictionaries.
        Host.RunFrames(2);
        Assert.Empty(CloudDBService.notificationQueue);
        Assert.Empty(CloudDBService.notificationMessages);
        Assert.Empty(CloudDBService.notificationTypes);
    }

    // ---- The host object ----

    private static void AddHost(string objectName) =>
        new SceneObject(objectName).AddComponent<CloudDBHost>();

    [Fact]
    public void The_first_host_survives_scene_loads_and_later_copies_destroy_their_own_object()
    {
        Catalogue.Register("Menu", _ => AddHost("cloud-host"));
        Catalogue.Register("Level", _ => { });
        Catalogue.Boot("Menu");
        var first = CloudDBHost.s_instance!;
        // Sitting on the host's object, this service outlives the scene loads, unlike one made
        // through Instance.
        var carried = first.SceneObject.AddComponent<CloudDBService>();

        Scenes.Load("Level");
        Host.RunFrame();
        // Loading Menu again runs its builder a second time, which adds the duplicate host that
        // has to remove itself.
        Scenes.Load("Menu");
        Host.RunFrame();
        Host.RunFrame();

        Assert.Same(first, CloudDBHost.s_instance);
        Assert.False(first.IsDestroyed);
        Assert.False(carried.IsDestroyed);
        Assert.Same(Host.KeptScene, first.SceneObject.Scene);
        // Inactive objects are searched too, so a duplicate that was merely switched off would
        // still be found.
        var hosts = EngineObject.FindObjectsOfType<CloudDBHost>(includeInactive: true);
        Assert.Equal([first], hosts);
    }

    [Fact]
    public void A_host_whose_object_is_gone_counts_as_none_and_a_new_one_takes_its_place()
    {
        AddHost("first");
        var first = CloudDBHost.s_instance!;
        EngineObject.Destroy(first.SceneObject);
        Host.RunFrame();

        AddHost("second");

        Assert.Equal("second", CloudDBHost.s_instance!.SceneObject.Name);
        Assert.False(CloudDBHost.s_instance.IsDestroyed);
    }
}
