/*
 * Checks how a mission part (mission, part number and difficulty) is packed into one integer,
 * named by a text identifier, compared and saved. A plain MissionPart holds and encodes the value,
 * LastPlayedMissionPart adds a preference key built from its suffix, and the unlock calls write
 * the shared Missions.s_unlocked_arcade, which is stored under FrontierKey. Beside the three
 * fields sits order_ix, a cached table position with -1 for unknown, so several tests check
 * whether an operation copies, keeps or clears it. The unlock and loading tests change statics of
 * Missions and globals, so they depend on a known start state.
 */
namespace Game.Tests.Core;

public class MissionPartTests : MissionTest
{
    /// <summary>
    /// The prefix "last_played_mission_eid_" plus the suffix "unlocked", which is also the key
    /// under which ArcadeUnlock saves the frontier.
    /// </summary>
    private const string FrontierKey = "last_played_mission_eid_unlocked";

    /// <summary>
    /// The id is mission number * 100 + part * 10 + difficulty, so BERLIN_4 part 3 at HARD gives 4
    /// * 100 + 3 * 10 + 2 = 432. The part has a single decimal digit, and the LOADING_TEST_2 row
    /// uses its highest value, 9.
    /// </summary>
    [Theory]
    [InlineData(MissionId.BERLIN_2, 1, eDifficulty.EASY, 210, "BERLIN_2_1_EASY")]
    [InlineData(MissionId.BERLIN_4, 3, eDifficulty.HARD, 432, "BERLIN_4_3_HARD")]
    [InlineData(MissionId.IH1_GREEN_1, 1, eDifficulty.MEDIUM, 100111, "IH1_GREEN_1_1_MEDIUM")]
    [InlineData(MissionId.BERLIN_4_UNDERGROUND, 2, eDifficulty.MEDIUM, 521, "BERLIN_4_UNDERGROUND_2_MEDIUM")]
    [InlineData(MissionId.LOADING_TEST_2, 9, eDifficulty.HARD, 5000292, "LOADING_TEST_2_9_HARD")]
    [InlineData(MissionId.NONE, 0, eDifficulty.EASY, 0, "NONE_0_EASY")]
    public void Encoded_id_and_identifier_have_their_exact_forms(MissionId mission, int part, eDifficulty difficulty, int encoded, string identifier)
    {
        var value = new MissionPart(mission, part, difficulty);
        Assert.Equal(encoded, value.GetEncodedMissionId());
        Assert.Equal(identifier, value.GetIdentifier());

        // The index is set beforehand to show that decoding replaces the three fields but leaves
        // order_ix alone.
        var decoded = new MissionPart { order_ix = 7 };
        Assert.True(decoded.DecodeMissionId(encoded));
        Assert.True(decoded.IsEqualTo(mission, part, difficulty));
        Assert.Equal(7, decoded.order_ix);
    }

    /// <summary>
    /// Two missions whose numbers or names ran into each other would fail here, as would a new
    /// table row with a number the encoding cannot carry.
    /// </summary>
    [Fact]
    public void Every_part_of_every_table_mission_round_trips_and_is_named_by_its_member_names()
    {
        foreach (var info in Missions.s_mission_info_list)
        {
            for (int part = 1; part <= MissionPart.c_max_encoded_part; part++)
            {
                foreach (var difficulty in Enum.GetValues<eDifficulty>())
                {
                    var value = new MissionPart(info.mission_id, part, difficulty);
                    var back = new MissionPart();
                    back.DecodeMissionId(value.GetEncodedMissionId());
                    Assert.True(back.IsEqualTo(value), value.GetIdentifier());
                    Assert.Equal(Enum.GetName(info.mission_id) + "_" + part + "_" + Enum.GetName(difficulty), value.GetIdentifier());
                }
            }
        }
        // A part that cannot be encoded logs an error, so a count of zero shows that no
        // combination in the loops was refused.
        Assert.Equal(0, ErrorCount);
    }

    /// <summary>
    /// The identifier is read after each change, so a text kept from an earlier read would be
    /// caught, whether a single field is assigned or the whole value is copied.
    /// </summary>
    [Fact]
    public void The_identifier_follows_every_change_of_its_three_fields()
    {
        var value = new MissionPart(MissionId.BERLIN_2, 1, eDifficulty.HARD);
        Assert.Equal("BERLIN_2_1_HARD", value.GetIdentifier());
        // As an event's copy of a part is set to easy after it was read.
        value.difficulty = eDifficulty.EASY;
        Assert.Equal("BERLIN_2_1_EASY", value.GetIdentifier());
        value.mission_part = 3;
        Assert.Equal("BERLIN_2_3_EASY", value.GetIdentifier());
        value.mission_id = MissionId.ALPS_1;
        Assert.Equal("ALPS_1_3_EASY", value.GetIdentifier());
        value.SetMissionPart(new MissionPart(MissionId.BERLIN_4, 2, eDifficulty.MEDIUM));
        Assert.Equal("BERLIN_4_2_MEDIUM", value.GetIdentifier());
    }

    [Fact]
    public void A_new_value_and_the_two_setters_and_equality()
    {
        var fresh = new MissionPart();
        Assert.True(fresh.IsEqualTo(MissionId.BERLIN_2, 1, eDifficulty.EASY));
        Assert.Equal(-1, fresh.order_ix);
        Assert.Equal(-1, new MissionPart(MissionId.ALPS_1, 2, eDifficulty.HARD).order_ix);

        var known = new MissionPart(MissionId.ALPS_1, 2, eDifficulty.HARD) { order_ix = 12 };
        var copy = new MissionPart();
        copy.SetMissionPart(known);
        Assert.True(copy.IsEqualTo(known));
        Assert.Equal(12, copy.order_ix);

        // Setting by three values clears the index, while copying from another MissionPart takes
        // its index along. The 12 copied above therefore becomes -1 although mission, part and
        // difficulty stay the same.
        copy.SetMissionPart(MissionId.ALPS_1, 2, eDifficulty.HARD);
        Assert.Equal(-1, copy.order_ix);
        Assert.True(copy.IsEqualTo(known), "equality ignores the order index");
        Assert.False(copy.IsEqualTo(MissionId.ALPS_1, 2, eDifficulty.MEDIUM));
        Assert.False(copy.IsEqualTo(MissionId.ALPS_1, 1, eDifficulty.HARD));
        Assert.False(copy.IsEqualTo(MissionId.ALPS_2, 2, eDifficulty.HARD));
    }

    /// <summary>
    /// On the base type SaveState and LoadState do nothing. The stored 432 is bait: a load that
    /// read it would turn the value into BERLIN_4 part 3 at HARD, and a save would overwrite it.
    /// </summary>
    [Fact]
    public void A_plain_value_saves_and_loads_nothing()
    {
        CloudPrefsWrapper.SetInt(FrontierKey, 432);
        var value = new MissionPart(MissionId.ALPS_2, 1, eDifficulty.MEDIUM) { order_ix = 3 };
        value.SaveState();
        value.LoadState();
        Assert.True(value.IsEqualTo(MissionId.ALPS_2, 1, eDifficulty.MEDIUM));
        Assert.Equal(3, value.order_ix);
        Assert.Equal(432, CloudPrefsWrapper.GetInt(FrontierKey));
        Assert.False(CloudPrefsWrapper.HasKey("last_played_mission_eid_"));
    }

    [Fact]
    public void Last_played_part_saves_and_loads_its_encoded_id_under_its_suffix()
    {
        var saved = new LastPlayedMissionPart("unlocked");
        saved.SetMissionPart(MissionId.NORMANDY_2, 2, eDifficulty.EASY);
        saved.SaveState();
        // NORMANDY_2 has number 12, so part 2 at EASY gives 12 * 100 + 2 * 10 + 0 = 1220.
        Assert.Equal(1220, CloudPrefsWrapper.GetInt(FrontierKey));

        var loaded = new LastPlayedMissionPart("unlocked") { order_ix = 5 };
        loaded.LoadState();
        Assert.True(loaded.IsEqualTo(MissionId.NORMANDY_2, 2, eDifficulty.EASY));
        // Only the encoded id is stored, so loading clears the index of 5 set before and the next
        // lookup has to find it again.
        Assert.Equal(-1, loaded.order_ix);

        var other = new LastPlayedMissionPart("other");
        other.SetMissionPart(MissionId.ALPS_1, 1, eDifficulty.EASY);
        other.order_ix = 4;
        // Without a stored key the three fields survive, but the index is still cleared, and
        // loading does not create the key.
        other.LoadState();
        Assert.True(other.IsEqualTo(MissionId.ALPS_1, 1, eDifficulty.EASY), "a missing key keeps the value");
        Assert.Equal(-1, other.order_ix);
        Assert.False(CloudPrefsWrapper.HasKey("last_played_mission_eid_other"));
    }

    /// <summary>
    /// 10 is the first value past the single part digit, 12 lies further out, and -1 covers the
    /// negative side.
    /// </summary>
    [Theory]
    [InlineData(10)]
    [InlineData(12)]
    [InlineData(-1)]
    public void A_part_number_the_encoding_cannot_hold_is_never_encoded_saved_or_unlocked(int part)
    {
        // Part 10 of BERLIN_2 would encode as 300, which reads back as BERLIN_3 part 0.
        var value = new MissionPart(MissionId.BERLIN_2, part, eDifficulty.EASY);
        Assert.Equal(-1, value.GetEncodedMissionId());

        var last = new LastPlayedMissionPart("unlocked");
        last.SetMissionPart(MissionId.BERLIN_2, part, eDifficulty.EASY);
        last.SaveState();
        Assert.False(CloudPrefsWrapper.HasKey(FrontierKey));

        // The frontier gets a known value and index first, so a refused unlock that changed either
        // one, or saved, would show.
        Missions.s_unlocked_arcade.SetMissionPart(MissionId.BERLIN_4, 1, eDifficulty.EASY);
        Missions.s_unlocked_arcade.order_ix = 3;
        new MissionPart(MissionId.BERLIN_4, part, eDifficulty.HARD).ArcadeUnlock();
        Assert.True(Missions.s_unlocked_arcade.IsEqualTo(MissionId.BERLIN_4, 1, eDifficulty.EASY));
        Assert.Equal(3, Missions.s_unlocked_arcade.order_ix);
        Assert.False(CloudPrefsWrapper.HasKey(FrontierKey));
        // Encoding, saving and unlocking are each refused above, and together they must log at
        // least three errors instead of failing silently.
        Assert.True(ErrorCount >= 3);
    }

    /// <summary>
    /// Decoding reports false and leaves the value as it was, and LoadState treats a stored
    /// negative id the same way, so a bad stored number cannot replace a usable part.
    /// </summary>
    [Fact]
    public void A_negative_encoded_id_decodes_to_nothing()
    {
        var value = new MissionPart(MissionId.ALPS_2, 2, eDifficulty.HARD);
        Assert.False(value.DecodeMissionId(-210));
        Assert.True(value.IsEqualTo(MissionId.ALPS_2, 2, eDifficulty.HARD));

        CloudPrefsWrapper.SetInt(FrontierKey, -1);
        var last = new LastPlayedMissionPart("unlocked");
        last.SetMissionPart(MissionId.BERLIN_3, 2, eDifficulty.EASY);
        last.LoadState();
        Assert.True(last.IsEqualTo(MissionId.BERLIN_3, 2, eDifficulty.EASY));
    }

    /// <summary>
    /// The frontier is kept at EASY whatever difficulty was won, so the HARD win is stored as 130,
    /// not 132. The index 11 is carried over from the won part, which spares a lookup.
    /// </summary>
    [Fact]
    public void Arcade_unlock_moves_the_frontier_at_easy_with_the_order_index_and_saves_it()
    {
        var won = new MissionPart(MissionId.BERLIN_1, 3, eDifficulty.HARD) { order_ix = 11 };
        won.ArcadeUnlock();
        var frontier = Missions.s_unlocked_arcade;
        Assert.True(frontier.IsEqualTo(MissionId.BERLIN_1, 3, eDifficulty.EASY));
        Assert.Equal(11, frontier.order_ix);
        Assert.Equal(100 * 1 + 10 * 3, CloudPrefsWrapper.GetInt(FrontierKey));
    }

    [Fact]
    public void Preparing_for_loading_sets_the_current_mission_and_the_difficulty()
    {
        new MissionPart(MissionId.JAPAN_1, 2, eDifficulty.HARD).EventPrepareForLoading();
        // The difficulty is stored in globals as a plain number, so HARD arrives as 2.
        Assert.Equal((MissionId.JAPAN_1, 2, 2), (Missions.s_mission_id, Missions.s_mission_part, globals.s_difficulty));
    }

    [Fact]
    public void Arcade_unlock_and_prepare_moves_the_frontier_only_to_a_locked_part()
    {
        // The comparison with the frontier needs order indices, and those exist only once the
        // tuning list is built.
        BuildMissions(eDifficulty.EASY);
        Missions.s_unlocked_arcade.SetMissionPart(MissionId.BERLIN_4, 1, eDifficulty.EASY);

        // BERLIN_2 part 3 has index 2 and the frontier BERLIN_4 part 1 has index 3, so the part is
        // already open: nothing moves or is saved, yet the mission is still prepared at MEDIUM.
        new MissionPart(MissionId.BERLIN_2, 3, eDifficulty.MEDIUM).ArcadeUnlockAndPrepareForLoading();
        Assert.True(Missions.s_unlocked_arcade.IsEqualTo(MissionId.BERLIN_4, 1, eDifficulty.EASY));
        Assert.False(CloudPrefsWrapper.HasKey(FrontierKey));
        Assert.Equal((MissionId.BERLIN_2, 3, 1), (Missions.s_mission_id, Missions.s_mission_part, globals.s_difficulty));

        // BERLIN_3 part 1 has index 6, past the frontier at 3, so the frontier moves there at EASY
        // and is saved as 310. Campaign order decides, not the mission number, since 3 is lower
        // than 4.
        new MissionPart(MissionId.BERLIN_3, 1, eDifficulty.MEDIUM).ArcadeUnlockAndPrepareForLoading();
        Assert.True(Missions.s_unlocked_arcade.IsEqualTo(MissionId.BERLIN_3, 1, eDifficulty.EASY));
        Assert.Equal(310, CloudPrefsWrapper.GetInt(FrontierKey));
        Assert.Equal(6, Missions.GetUnlockedMissionPartIx());
    }
}
