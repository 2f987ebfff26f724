/*
 * Checks how player photos are saved to and loaded from versioned files in the photos folder, when
 * the default avatar stands in, which textures may be destroyed, and how rank icons and names are
 * found. Load() runs the photo routine to its end on the host, and the tests then compare textures
 * by reference to tell a default from a cached or kept picture. The loader keeps its default photo
 * and rank icons in static fields, so some tests set or clear that state themselves.
 */
namespace Game.Tests.social;

/// <summary>The photo cache folder of the data folder and the default avatar.</summary>
public sealed class PhotoLoaderTests : GameTest
{
    /// <summary>
    /// Registered under the name the loader looks up, before each test body runs. AssertSame
    /// against this instance is how a test recognises a fallback.
    /// </summary>
    private readonly Texture2D m_default;

    public PhotoLoaderTests()
    {
        m_default = Assets.Register(PhotoLoader.default_player_icon, new Texture2D(PhotoLoader.default_player_icon, 8, 8));
    }

    private static Texture2D Picture(Color color)
    {
        var t = new Texture2D(16, 16);
        for (int y = 0; y < 16; y++)
        {
            for (int x = 0; x < 16; x++)
                t.SetPixel(x, y, color);
        }
        return t;
    }

    /// <summary>
    /// Starts the routine on a throwaway component and requires it to finish and call back within
    /// two frames, so each caller can inspect the players straight away.
    /// </summary>
    private void Load(params IPlayerInfo[] players)
    {
        bool called = false;
        var routine = new SceneObject("photos").AddComponent<PhotoLoader>().StartRoutine(PhotoLoader.LoadPlayersPhotos(players, () => called = true));
        Host.RunFrames(2);
        Assert.True(routine.IsFinished);
        Assert.True(called);
    }

    [Fact]
    public void Players_get_their_cached_version_or_else_the_default_and_a_photo_in_memory_is_kept()
    {
        PhotoLoader.SavePhoto("ph-1", 2, Picture(Color.red));
        var cached = new SocialPlayerInfo { ID = "a", PhotoID = "ph-1", PhotoVersion = 2 };
        // Same photo id but version 3, while only version 2 is on disk: an older file must not be
        // used in its place.
        var newer = new SocialPlayerInfo { ID = "b", PhotoID = "ph-1", PhotoVersion = 3 };
        var none = new SocialPlayerInfo { ID = "c" };
        var own = Picture(Color.blue);
        // No file exists for ph-9, so a reload would replace this picture with the default;
        // keeping it shows that players with a photo are passed over.
        var kept = new SocialPlayerInfo { ID = "d", PhotoID = "ph-9", Photo = own };

        Load(cached, newer, none, kept);

        Assert.True(File.Exists(Path.Combine(DataPath, "photos", "ph-1-v2.jpg")));
        Assert.NotSame(m_default, cached.Photo);
        // The picture went through a JPEG file, which is lossy, so the red channel is tested
        // against a threshold and not for equality.
        Assert.True(cached.Photo!.GetPixel(8, 8).r > 0.8f);
        Assert.Same(m_default, newer.Photo);
        Assert.Same(m_default, none.Photo);
        Assert.Same(own, kept.Photo);
    }

    [Fact]
    public void A_damaged_cache_file_gives_the_default_avatar_not_a_blank_picture()
    {
        PhotoLoader.SavePhoto("ph-1", 2, Picture(Color.red));
        // Overwrites the good file under the same name, so the file is found but its content
        // cannot be decoded.
        File.WriteAllBytes(Path.Combine(DataPath, "photos", "ph-1-v2.jpg"), [0xFF, 0xD8, 0xFF, 0x00, 0x01]);
        var player = new SocialPlayerInfo { ID = "a", PhotoID = "ph-1", PhotoVersion = 2 };

        Load(player);

        // A failed decode has to come back as null, because an empty texture would count as a
        // photo and keep the default from being used.
        Assert.Null(PhotoLoader.LoadPhoto("ph-1", 2));
        Assert.Same(m_default, player.Photo);
    }

    /// <summary>
    /// The ids try a step out of the data folder, a step out of the photos folder, a subfolder and
    /// a dot in the name.
    /// </summary>
    [Theory]
    [InlineData("../../x{u}")]
    [InlineData("../x{u}")]
    [InlineData("a/x{u}")]
    [InlineData("x{u}.jpg")]
    public void A_photo_id_that_is_not_a_plain_id_never_reaches_a_path(string template)
    {
        // A fresh GUID in the name keeps a file left by another run from deciding the result.
        string photoId = template.Replace("{u}", Guid.NewGuid().ToString("N"), StringComparison.Ordinal);
        // The path the id would give if it were joined unchecked: "../x1" would end up as
        // x1-v1.jpg directly in the data folder.
        string escaped = Path.GetFullPath(Path.Combine(DataPath, "photos", photoId + "-v1.jpg"));
        PhotoLoader.SavePhoto(photoId, 1, Picture(Color.red));
        var player = new SocialPlayerInfo { ID = "p", PhotoID = photoId, PhotoVersion = 1 };

        Load(player);

        Assert.Same(m_default, player.Photo);
        Assert.False(File.Exists(escaped));
        // Also catches a file written under an altered name. The search covers only the data
        // folder, so the check of the escaped path above is still needed for "../../".
        Assert.Empty(Directory.GetFiles(DataPath, "*.jpg", SearchOption.AllDirectories));
    }

    [Fact]
    public void Destroying_a_players_photo_spares_the_default_and_a_photo_without_an_id()
    {
        var own = new SocialPlayerInfo { PhotoID = "ph", Photo = Picture(Color.red) };
        // Destroying clears the player's Photo, so the texture is held separately to check that it
        // was destroyed as well.
        var ownPhoto = own.Photo;
        var avatar = new SocialPlayerInfo { PhotoID = "ph", Photo = m_default };
        var unnamed = new SocialPlayerInfo { Photo = Picture(Color.red) };

        PhotoLoader.DestroyPlayerPhoto(own);
        PhotoLoader.DestroyPlayerPhoto(avatar);
        PhotoLoader.DestroyPlayerPhoto(unnamed);

        Assert.Null(own.Photo);
        Assert.True(ownPhoto!.IsDestroyed);
        Assert.Same(m_default, avatar.Photo);
        Assert.False(m_default.IsDestroyed);
        Assert.NotNull(unnamed.Photo);
        Assert.False(unnamed.Photo!.IsDestroyed);
    }

    [Fact]
    public void A_saved_photo_loads_back_from_its_versioned_file_and_a_missing_one_gives_none()
    {
        var picture = Picture(Color.red);
        picture.SetPixel(0, 0, Color.blue);
        PhotoLoader.SavePhoto("p7", 3, picture);

        Assert.True(File.Exists(Path.Combine(DataPath, "photos", "p7-v3.jpg")));
        // With false as the last argument the result is the bare file name, without the folder.
        Assert.Equal("p7-v3.jpg", PhotoLoader.GetFilePath("p7", 3, false));
        var loaded = PhotoLoader.LoadPhoto("p7", 3)!;
        Assert.Equal((16, 16), (loaded.Width, loaded.Height));
        var red = loaded.GetPixel(10, 10);
        Assert.True(red.r > 0.9f && red.g < 0.1f && red.b < 0.1f);
        Assert.Null(PhotoLoader.LoadPhoto("p7", 4));

        PhotoLoader.DeleteAllPhotoFiles();
        // The whole folder goes, so the load that follows must cope with a missing directory and
        // not just a missing file.
        Assert.False(Directory.Exists(Path.Combine(DataPath, "photos")));
        Assert.Null(PhotoLoader.LoadPhoto("p7", 3));
    }

    /// <summary>
    /// This Equals is not a comparison of content. It is false only when the first texture is none
    /// or the default and the second is a real picture; two different pictures, a and b, count as
    /// equal.
    /// </summary>
    [Fact]
    public void A_texture_offers_something_better_only_over_none_or_the_default()
    {
        var a = Picture(Color.red);
        var b = Picture(Color.blue);
        // Equals and DestroyPhotoTexture recognise the default by this static field; no load has
        // run in this test, so it is set by hand.
        PhotoLoader.default_photo = m_default;
        Assert.True(PhotoLoader.Equals(null, null));
        Assert.False(PhotoLoader.Equals(null, a));
        Assert.False(PhotoLoader.Equals(m_default, a));
        Assert.True(PhotoLoader.Equals(a, m_default));
        Assert.True(PhotoLoader.Equals(a, b));

        PhotoLoader.DestroyPhotoTexture(m_default);
        PhotoLoader.DestroyPhotoTexture(a);
        Assert.False(m_default.IsDestroyed);
        Assert.True(a.IsDestroyed);
    }

    [Fact]
    public void Without_a_default_avatar_a_player_without_a_photo_stays_without_one()
    {
        // Takes back what the constructor registered. Load() still requires the routine to finish
        // and call back without a default.
        Host.RequireModule<AssetStore>().Unregister(PhotoLoader.default_player_icon);
        var player = new SocialPlayerInfo { ID = "a" };
        Load(player);
        Assert.Null(player.Photo);
        Assert.Null(PhotoLoader.GetDefaultPhoto());
    }

    /// <summary>
    /// Rank 7 becomes "07" and matches 07_b ahead of 07_z. Rank 3 has an icon only under _Other and
    /// no text, so it gives no icon and an empty name.
    /// </summary>
    [Theory]
    [InlineData(7, "07_b", "Lieutenant")]
    [InlineData(12, "12_c", "Colonel")]
    [InlineData(1, "01_a", "Cadet")]
    [InlineData(3, null, "")]
    public void A_rank_has_the_first_icon_named_after_its_two_digits_and_the_name_of_its_rank_text(int rank, string? icon, string name)
    {
        Assets.Register("_Ranks/01_a", new Texture2D("01_a", 4, 4));
        Assets.Register("_Ranks/07_b", new Texture2D("07_b", 4, 4));
        Assets.Register("_Ranks/12_c", new Texture2D("12_c", 4, 4));
        Assets.Register("_Ranks/07_z", new Texture2D("07_z", 4, 4));
        Assets.Register("_Other/03_x", new Texture2D("03_x", 4, 4));
        Localization.Set("SID_Rank_01", "Cadet");
        Localization.Set("SID_Rank_07", "Lieutenant");
        Localization.Set("SID_Rank_12", "Colonel");

        Assert.Same(icon is null ? null : Assets.Load<Texture>("_Ranks/" + icon), PhotoLoader.GetRankPhoto(rank));
        Assert.Equal(name, PhotoLoader.GetRankName(rank));
    }

    [Fact]
    public void The_rank_icons_are_read_once_and_read_again_after_a_loader_component_is_destroyed()
    {
        Assets.Register("_Ranks/07_b", new Texture2D("07_b", 4, 4));
        Assert.NotNull(PhotoLoader.GetRankPhoto(7));
        var later = Assets.Register("_Ranks/08_c", new Texture2D("08_c", 4, 4));
        // The icon exists by now, but the list was read by the call for rank 7, so the new icon is
        // not seen.
        Assert.Null(PhotoLoader.GetRankPhoto(8));

        var loader = new SceneObject("loader").AddComponent<PhotoLoader>();
        // Destroying a loader component clears the static icon list, and the next request reads
        // the folder again, now with 08_c.
        EngineObject.DestroyImmediate(loader.SceneObject);

        Assert.Null(PhotoLoader.ranks_icons);
        Assert.Same(later, PhotoLoader.GetRankPhoto(8));
        Assert.NotNull(PhotoLoader.GetRankPhoto(7));
    }
}
