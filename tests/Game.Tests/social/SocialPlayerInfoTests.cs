/*
 * Checks SocialPlayerInfo along three routes: written to and read back from SecurePrefs under a
 * key prefix, built from a DBObject cloud row, and copied from another record. FullRecord supplies
 * the round-trip and copy tests with values that differ from the defaults, so a field that gets
 * lost shows up as a mismatch. The other tests set a few properties and look at what follows from
 * them: Rank, HasSocialID, or the flags that MarkChanged leaves. The device tests go through the
 * static SecurePrefs store and count on it holding no player keys when they start.
 */
using System.Globalization;

namespace Game.Tests.social;

/// <summary>The player identity record: its device copy, its cloud row and the values derived from it.</summary>
public sealed class SocialPlayerInfoTests : GameTest
{
    /// <summary>
    /// XP has a fraction so that storing only the whole rank (13) would be noticed. The transfer
    /// flags, Score and Photo are set too, which lets a test prove that they are dropped and not
    /// merely unset.
    /// </summary>
    private static SocialPlayerInfo FullRecord() => new()
    {
        ObjectId = "row-1",
        ID = "1a2b-3c-4d",
        Name = "Ace",
        XP = 13.4f,
        FB_id = "fb-7",
        GC_id = "g-9",
        GP_id = "gp2-3",
        CountryCode = "PL",
        PhotoID = "photo-5",
        PhotoVersion = 4,
        Uploaded = true,
        Score = 900,
        UploadPhoto = true,
        DownloadPhoto = true,
        UploadAgain = true,
        Photo = new Texture2D(4, 4),
    };

    [Fact]
    public void A_fresh_device_loads_a_guest_of_rank_one_that_is_saved_and_not_yet_reconciled()
    {
        var record = SocialPlayerInfo.LoadFromDevice("");

        Assert.Equal("", record.ID);
        Assert.Equal("", record.ObjectId);
        // Missing keys have to come back as empty strings and a usable name, not null. XP of 0
        // still gives rank 1 through the lower bound of Rank.
        Assert.Equal("Guest", record.Name);
        Assert.Equal(0f, record.XP);
        Assert.Equal(1, record.Rank);
        Assert.False(record.Uploaded);
        // A record just read matches the device, so it counts as saved even though nothing was
        // ever written.
        Assert.True(record.Saved);
        Assert.False(record.Downloaded);
        Assert.False(record.HasSocialID);
    }

    [Theory]
    [InlineData("")]
    [InlineData("server_")]
    public void The_eleven_device_keys_round_trip_under_a_prefix_and_the_rest_is_not_kept(string prefix)
    {
        var saved = FullRecord();
        // Clearing the flag first makes the assertion after the write depend on SaveOnDevice
        // setting it.
        saved.Saved = false;
        saved.SaveOnDevice(prefix, saveAfterWrite: true);
        Assert.True(saved.Saved);

        var loaded = SocialPlayerInfo.LoadFromDevice(prefix);

        Assert.Equal(
            (saved.ObjectId, saved.ID, saved.Name, saved.XP, saved.FB_id, saved.GC_id, saved.GP_id, saved.CountryCode, saved.PhotoID, saved.PhotoVersion, saved.Uploaded),
            (loaded.ObjectId, loaded.ID, loaded.Name, loaded.XP, loaded.FB_id, loaded.GC_id, loaded.GP_id, loaded.CountryCode, loaded.PhotoID, loaded.PhotoVersion, loaded.Uploaded));
        // FullRecord had 900, a texture and three true flags here, so the defaults show that these
        // values never reached the store.
        Assert.Equal(0, loaded.Score);
        Assert.Null(loaded.Photo);
        Assert.False(loaded.UploadPhoto);
        Assert.False(loaded.DownloadPhoto);
        Assert.False(loaded.UploadAgain);
        // Another prefix's copy is apart from the local player's.
        Assert.Equal("Guest", SocialPlayerInfo.LoadFromDevice(prefix.Length == 0 ? "server_" : "").Name);
    }

    [Fact]
    public void Deleting_a_partial_device_copy_removes_those_keys_and_touches_nothing_else()
    {
        // Only some of the player's keys exist, so deletion must cope with absent ones. The last
        // two entries are near misses: one ends in player_id but has another prefix, the other
        // starts with player_ but is not part of the record. Deleting by pattern instead of by
        // exact key would lose them.
        SecurePrefs.SetString("player_id", "p-1");
        SecurePrefs.SetFloat("player_xp", 5.5f);
        SecurePrefs.SetString("player_friends", "[]");
        SecurePrefs.SetString("other_player_id", "keep");
        SecurePrefs.SetInt("player_coins", 12);

        SocialPlayerInfo.DeleteFromDevice("");

        Assert.False(SecurePrefs.HasKey("player_id"));
        Assert.False(SecurePrefs.HasKey("player_xp"));
        Assert.False(SecurePrefs.HasKey("player_friends"));
        Assert.False(SecurePrefs.HasKey("player_name"));
        Assert.Equal("keep", SecurePrefs.GetString("other_player_id"));
        Assert.Equal(12, SecurePrefs.GetInt("player_coins"));
    }

    /// <summary>
    /// The fraction is cut off, then the result is held between 1 and 20: 13.99 gives 13, 25.3
    /// gives 25 and then 20, and -1 gives 1. NaN fails ordinary range comparisons, so it has a row
    /// of its own and must land on 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(1f, 1)]
    [InlineData(13.99f, 13)]
    [InlineData(20f, 20)]
    [InlineData(20.5f, 20)]
    [InlineData(25.3f, 20)]
    [InlineData(-1f, 1)]
    [InlineData(float.NaN, 1)]
    public void Rank_is_the_whole_part_of_experience_between_one_and_twenty(float xp, int rank) =>
        Assert.Equal(rank, new SocialPlayerInfo { XP = xp }.Rank);

    [Theory]
    [InlineData("", "", "", false)]
    [InlineData("fb", "", "", true)]
    [InlineData("", "g", "", true)]
    [InlineData("", "", "gp", true)]
    public void A_record_has_a_social_id_when_any_account_id_is_set(string fb, string gc, string gp, bool has) =>
        Assert.Equal(has, new SocialPlayerInfo { FB_id = fb, GC_id = gc, GP_id = gp }.HasSocialID);

    [Fact]
    public void A_copy_shares_the_photo_texture_and_changing_it_leaves_the_source_alone()
    {
        var source = FullRecord();
        // With these set on the source, the false flags on the copy prove that the constructor
        // resets them.
        source.Saved = source.Downloaded = true;

        // The initializer runs after the copy constructor, so photo-6 replaces the copied photo-5
        // on the new record only.
        var copy = new SocialPlayerInfo(source) { PhotoID = "photo-6" };

        // Only the reference is copied: destroying or repainting the texture through one record
        // affects the other.
        Assert.Same(source.Photo, copy.Photo);
        Assert.Equal("photo-5", source.PhotoID);
        Assert.Equal((source.ObjectId, source.ID, source.Name, source.XP, source.FB_id, source.GC_id, source.GP_id, source.CountryCode, source.PhotoVersion, source.Score),
            (copy.ObjectId, copy.ID, copy.Name, copy.XP, copy.FB_id, copy.GC_id, copy.GP_id, copy.CountryCode, copy.PhotoVersion, copy.Score));
        Assert.False(copy.Saved || copy.Downloaded || copy.Uploaded || copy.UploadAgain || copy.Uploading || copy.UploadPhoto || copy.DownloadPhoto);
    }

    [Fact]
    public void A_row_without_photo_version_or_gp2_id_gives_zero_and_empty_and_numbers_read_in_the_invariant_culture()
    {
        var culture = CultureInfo.CurrentCulture;
        // German writes 7.25 as 7,25, which an invariant parse would read as 725. The finally
        // block restores the culture so that later tests on this thread do not inherit it.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            // The row lacks values in two ways: fb_id is present but null, while gp2_id and
            // photo_version are not there at all. Both must give an empty string or zero.
            var row = new DBObject
            {
                [DBObject.ObjectIdKey] = "row-2",
                ["player_id"] = "p-2",
                ["player_name"] = "Maverick",
                ["player_xp"] = 7.25,
                ["fb_id"] = null,
                ["gp_id"] = "g-2",
                ["country"] = "DE",
                ["photo_id"] = "ph-2",
            };

            var record = new SocialPlayerInfo(row);

            Assert.Equal(("row-2", "p-2", "Maverick", 7.25f, "", "g-2", "", "DE", "ph-2", 0),
                (record.ObjectId, record.ID, record.Name, record.XP, record.FB_id, record.GC_id, record.GP_id, record.CountryCode, record.PhotoID, record.PhotoVersion));
            Assert.True(record.HasSocialID);
            // The number arrives as a boxed long, which cannot be unboxed straight to int, so the
            // constructor has to convert it.
            Assert.Equal(3, new SocialPlayerInfo(new DBObject { ["photo_version"] = 3L }).PhotoVersion);
            // Text that is not a number is not turned into zero; the exception reaches the caller.
            Assert.Throws<FormatException>(() => new SocialPlayerInfo(new DBObject { ["player_xp"] = "lots" }));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void Social_types_name_their_cloud_columns()
    {
        // The pairing is easy to get wrong: gp_id belongs to GameCenter and gp2_id to GooglePlay.
        // These texts are column names, so changing one would miss the data in existing rows.
        Assert.Equal(["player_id", "fb_id", "gp_id", "gp2_id"],
            new[] { SocialTypes.Game, SocialTypes.Facebook, SocialTypes.GameCenter, SocialTypes.GooglePlay }.Select(t => t.ToString()));
        // None is a null reference, so test for it before calling a member on it.
        Assert.Null(SocialTypes.None);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Marking_changed_clears_both_copies_and_asks_for_another_upload_only_while_uploading(bool uploading, bool uploadAgain)
    {
        // Both copy flags start true so that clearing them is visible. With Uploading true the
        // change also has to set UploadAgain; with no upload running the cleared Uploaded flag is
        // enough.
        var record = new SocialPlayerInfo { Saved = true, Uploaded = true, Uploading = uploading };

        record.MarkChanged();

        Assert.False(record.Saved);
        Assert.False(record.Uploaded);
        Assert.Equal(uploadAgain, record.UploadAgain);
    }
}
