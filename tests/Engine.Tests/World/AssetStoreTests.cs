/*
 * Checks how registered assets are stored, found and listed. An asset is looked up by its type
 * together with its path, and the listings follow registration order, so most checks register a
 * few assets and compare whole lists. Templates are also taken through scene changes, where the
 * asset has to survive while its clones go with their scene. The folder tests cover loading by
 * path prefix and pictures stored as raw bytes.
 */
using Engine.Tests.Core;

namespace Engine.Tests.World;

public class AssetStoreTests : HostTest
{
    private sealed class Marker : Behaviour
    {
        public int Power;
    }

    [Fact]
    public void Load_answers_by_type_and_path_and_none_otherwise()
    {
        var list = Assets.Register("mission_events_list", new TextAsset("mission_events_list", "a,b"));
        // Registered with a backslash and loaded below with a forward slash, so both spellings
        // must lead to the same entry.
        var icon = Assets.Register(@"_Ranks\rank_1", new TextAsset("rank_1", "stand-in"));
        // This shares its path with the text asset above without replacing it, because the two
        // differ in type.
        var template = Assets.Register("mission_events_list", SceneObject.CreateTemplate("list holder"));

        Assert.Same(list, Assets.Load<TextAsset>("mission_events_list"));
        Assert.Same(template, Assets.Load<SceneObject>("mission_events_list"));
        Assert.Same(icon, Assets.Load<TextAsset>("_Ranks/rank_1"));
        Assert.Null(Assets.Load<SceneObject>("_Ranks/rank_1"));
        Assert.Null(Assets.Load<TextAsset>("_Ranks/rank_2"));
        Assert.Equal([list, icon], Assets.FindAll<TextAsset>());

        // The same type and path replace the entry, and the new asset is listed last: list, icon
        // becomes icon, replacement.
        var replacement = Assets.Register("mission_events_list", new TextAsset("mission_events_list", "c"));
        Assert.Equal("c", Assets.Load<TextAsset>("mission_events_list")!.Text);
        Assert.Equal([icon, replacement], Assets.FindAll<TextAsset>());
        Assert.True(Assets.UnloadUnused().IsDone);
        Assert.Equal(1, Host.RequireModule<AssetStore>().UnloadUnusedRequests);
    }

    [Fact]
    public void A_replaced_asset_stays_listed_only_while_another_path_holds_it()
    {
        var shared = Assets.Register("_Gui/_ENG/loading", new TextAsset("loading", "a"));
        // One asset now sits under two paths. Replacing the English entry must not drop it from
        // the listing, since the German path still holds it; only the second replacement does.
        Assets.Register("_Gui/_GER/loading", shared);
        var english = Assets.Register("_Gui/_ENG/loading", new TextAsset("loading", "b"));
        Assert.Equal([shared, english], Assets.FindAll<TextAsset>());
        Assert.Same(shared, Assets.Load<TextAsset>("_Gui/_GER/loading"));

        var german = Assets.Register("_Gui/_GER/loading", new TextAsset("loading", "c"));
        Assert.Equal([english, german], Assets.FindAll<TextAsset>());
    }

    [Fact]
    public void Templates_outlive_scene_loads_and_clone_into_the_new_scene()
    {
        var catalogue = Host.RequireModule<SceneCatalogue>();
        catalogue.Register("Level", _ => EngineObject.Instantiate(Assets.Load<SceneObject>("Enemies/tank")!));
        catalogue.Register("Menu", _ => new SceneObject("menu"));
        var tank = SceneObject.CreateTemplate("tank");
        tank.AddComponent<Marker>(m => m.Power = 3);
        Assets.Register("Enemies/tank", tank);

        catalogue.Boot("Level");
        // The first clone closes with Level when Menu loads, and the second Level load clones the
        // template again. Finding a single Marker shows that the old clone is gone and that the
        // template itself is not counted as a scene object.
        catalogue.LoadScene("Menu");
        Host.RunFrames(1);
        catalogue.LoadScene("Level");
        Host.RunFrames(1);

        // A scene object converts to true only while it is alive, so this checks more than that
        // the reference is not null.
        Assert.True(Assets.Load<SceneObject>("Enemies/tank"));
        var clones = EngineObject.FindObjectsOfType<Marker>();
        var clone = Assert.Single(clones);
        Assert.Equal(3, clone.Power);
        Assert.Equal("Level", clone.SceneObject.Scene!.Name);
    }
}

public class AssetFolderTests : HostTest
{
    [Fact]
    public void Loading_a_folder_gives_every_asset_of_the_kind_under_it_in_registration_order()
    {
        var second = Assets.Register("_Ranks/02_lieutenant", new Texture2D(4, 4) { Name = "02_lieutenant" });
        // The name starts with the same letters but is another folder, so a plain prefix match on
        // the text would wrongly include it.
        Assets.Register("_RanksOld/01_old", new Texture2D(4, 4));
        Assets.Register("_Ranks/01_note", new TextAsset("01_note", "not a texture"));
        var first = Assets.Register("_Ranks/01_cadet", new Texture2D(4, 4) { Name = "01_cadet" });
        var nested = Assets.Register(@"_Ranks\big\10_colonel", new Texture2D(4, 4) { Name = "10_colonel" });
        Assets.Register("Player_avatar_default", new Texture2D(4, 4));

        Assert.Equal([second, first, nested], Assets.LoadAll<Texture2D>("_Ranks"));
        Assert.Equal([second, first, nested], Assets.LoadAll<Texture2D>("_Ranks/"));
        Assert.Single(Assets.LoadAll<TextAsset>("_Ranks"));
        Assert.Empty(Assets.LoadAll<Texture2D>("_Medals"));

        // A destroyed asset drops out of the folder listing without being unregistered, and the
        // others keep their order.
        EngineObject.DestroyImmediate(first);
        Assert.Equal([second, nested], Assets.LoadAll<Texture2D>("_Ranks"));
    }

    [Fact]
    public void A_picture_kept_as_raw_bytes_comes_back_unchanged_and_reads_as_a_texture()
    {
        var t = new Texture2D(8, 8, TextureFormat.RGBA32, false);
        var jpg = t.EncodeToJPG(90)!;
        Assert.Equal(0xFF, jpg[0]);
        Assets.Register("Photos/pilot.jpg", new TextAsset("pilot.jpg", jpg));

        var bytes = Assets.Load<TextAsset>("Photos/pilot.jpg")!.Bytes;
        Assert.Equal(jpg, bytes);
        // Writing into the returned array must not reach the stored asset, so the next read still
        // has to equal the encoded picture.
        bytes[0] = 0;
        Assert.Equal(jpg, Assets.Load<TextAsset>("Photos/pilot.jpg")!.Bytes);

        // The texture starts at 2 by 2 and takes its size from the picture, hence the width of 8
        // afterwards.
        var read = new Texture2D(2, 2);
        Assert.True(read.LoadImage(Assets.Load<TextAsset>("Photos/pilot.jpg")!.Bytes));
        Assert.Equal(8, read.Width);

        // An asset made from text gives its bytes as UTF-8.
        Assert.Equal("a,b"u8.ToArray(), new TextAsset("list", "a,b").Bytes);
    }
}
