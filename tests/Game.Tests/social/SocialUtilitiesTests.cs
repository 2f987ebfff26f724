/*
 * Covers helpers for downloaded data and small value types: VekJSON's conversion between enum
 * members and names, the reward list reader built on such names, VekTuple with two to four items,
 * and CountryInfo. The enum tests work in both directions, from text to member and from member to
 * text, and the reward test shows what an unknown name does to a list. The tuple tests pin
 * equality, exact hash values and the order in which Unpack passes items. The tests use no common
 * fixture and can run in any order.
 */
namespace Game.Tests.social;

/// <summary>Enum names of downloaded data, country records and tuples.</summary>
public sealed class SocialUtilitiesTests
{
    /// <summary>
    /// Matching is character for character. The runtime's own Enum.TryParse would accept the
    /// numeric text, the surrounding spaces and the comma-separated list, so those rows fail if
    /// parsing is handed to it without further checks.
    /// </summary>
    [Theory]
    [InlineData("CT_GEMS", CurrencyType.CT_GEMS)]
    [InlineData("CT_COINS", CurrencyType.CT_COINS)]
    [InlineData("ct_gems", CurrencyType.CT_NONE)]
    [InlineData("CT_GEMS ", CurrencyType.CT_NONE)]
    [InlineData(" CT_GEMS", CurrencyType.CT_NONE)]
    [InlineData("2", CurrencyType.CT_NONE)]
    [InlineData("CT_COINS, CT_GEMS", CurrencyType.CT_NONE)]
    [InlineData("", CurrencyType.CT_NONE)]
    [InlineData(null, CurrencyType.CT_NONE)]
    public void A_currency_name_reads_as_its_member_only_when_exact(string? text, CurrencyType expected) =>
        Assert.Equal(expected, VekJSON.parseEnum<CurrencyType>(text));

    [Fact]
    public void A_reward_name_the_enum_lacks_reads_as_none_and_known_ones_keep_reading_the_same()
    {
        Assert.Equal(RewardType.RT_NONE, VekJSON.parseEnum<RewardType>("RT_FREE_PLANE_FOREVER"));
        foreach (var member in Enum.GetValues<RewardType>())
        {
            // Reading the same name twice shows that a first lookup and a repeated one agree,
            // which matters if results are kept between calls.
            Assert.Equal(member, VekJSON.parseEnum<RewardType>(member.ToString()));
            Assert.Equal(member, VekJSON.parseEnum<RewardType>(member.ToString()));
        }
        // parseEnum gives RT_NONE for an unknown name as well as for the real RT_NONE; the false
        // returned here is how a caller tells them apart.
        Assert.False(VekJSON.TryParseEnum("RT_FREE_PLANE_FOREVER", out RewardType _));
    }

    /// <summary>
    /// Two names share the value 1, so the value alone cannot say which name was meant.
    /// </summary>
    private enum Shared { First = 1, Alias = 1, Second = 2 }

    [Fact]
    public void A_kept_enum_name_is_the_runtimes_text_of_the_value()
    {
        foreach (var member in Enum.GetValues<MissionId>())
            Assert.Equal(member.ToString(), VekJSON.Name(member));
        foreach (var member in Enum.GetValues<BillingItemType>())
            Assert.Equal(member.ToString(), VekJSON.Name(member));
        // Values no single member holds: a value of none, one that two members share.
        Assert.Equal(((RewardType)987).ToString(), VekJSON.Name((RewardType)987));
        // The runtime does not promise which of two shared names it prints, so the expectation is
        // its own text and not a literal.
        Assert.Equal(Shared.First.ToString(), VekJSON.Name(Shared.Alias));
        Assert.Equal("Second", VekJSON.Name(Shared.Second));
    }

    [Fact]
    public void The_readers_of_downloaded_data_read_currencies_and_rewards_by_exact_name()
    {
        // The entries differ in amount as well as in case, so a reader that ignored case would
        // return both 5 and 7.
        var rewards = Reward.DeserializeRewards("[{\"Reward_Type\":\"RT_COINS\",\"Reward\":5},{\"Reward_Type\":\"rt_coins\",\"Reward\":7}]", null);
        // The lower-case name reads as no reward, which the list leaves out.
        Assert.Equal([(RewardType.RT_COINS, 5)], rewards.Select(r => (r.reward_type, r.reward)));
    }

    [Fact]
    public void Two_item_tuples_are_equal_pair_by_pair_with_none_items()
    {
        // One tuple comes from the factory and one from the constructor, so their equality has to
        // rest on the items.
        var a = VekTuple.Create(1, 2);
        var b = new VekTuple<int, int>(1, 2);
        Assert.True(a == b);
        Assert.False(a != b);
        Assert.True(a.Equals(b));
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.True(a != VekTuple.Create(2, 1));
        // Order counts in the hash: (1, 2) gives 8993 + 23 + 2 = 9018, while (2, 1) gives 8993 +
        // 46 + 1 = 9040.
        Assert.NotEqual(a.GetHashCode(), VekTuple.Create(2, 1).GetHashCode());

        // Null is tried on both sides, on the left and on the right, because calling Equals on a
        // null left item would throw.
        Assert.True(VekTuple.Create<string?, int>(null, 1) == VekTuple.Create<string?, int>(null, 1));
        Assert.False(VekTuple.Create<string?, int>(null, 1) == VekTuple.Create<string?, int>("a", 1));
        Assert.False(VekTuple.Create<string?, int>("a", 1) == VekTuple.Create<string?, int>(null, 1));

        Assert.False(a.Equals(VekTuple.Create(1, 2, 3)));
        // Items are not converted between number types, so a tuple of longs differs from a tuple
        // of ints with the same values.
        Assert.False(a.Equals(VekTuple.Create(1L, 2L)));
        Assert.False(a.Equals(null));
        Assert.False(a.Equals((object)"Tuple(1, 2)"));
        Assert.Equal("Tuple(1, 2)", a.ToString());
    }

    [Fact]
    public void Tuple_hashes_follow_the_running_formula_and_wrap_around()
    {
        // The constants are what h = h * 23 + item hash yields from a start of 17: 17 * 23 * 23 =
        // 8993, and one more factor of 23 for each further item. An int is its own hash code, so
        // the items can be written in directly.
        Assert.Equal(8993 + 23 * 1 + 2, VekTuple.Create(1, 2).GetHashCode());
        Assert.Equal(206839 + 529 * 1 + 23 * 2 + 3, VekTuple.Create(1, 2, 3).GetHashCode());
        Assert.Equal(4757297 + 12167 * 1 + 529 * 2 + 23 * 3 + 4, VekTuple.Create(1, 2, 3, 4).GetHashCode());
        // A null item adds 0 and still takes its place, leaving 8993 + 23 * 0 + 5.
        Assert.Equal(8993 + 5, VekTuple.Create<string?, int>(null, 5).GetHashCode());
        // These sums exceed the int range; the hash must wrap and not throw, even where arithmetic
        // is checked.
        Assert.Equal(unchecked(4757297 + 12167 * int.MaxValue + 529 * int.MaxValue + 23 * int.MaxValue + int.MaxValue),
            VekTuple.Create(int.MaxValue, int.MaxValue, int.MaxValue, int.MaxValue).GetHashCode());
        Assert.True(VekTuple.Create(1, "b", 3.5) == VekTuple.Create(1, "b", 3.5));
        Assert.False(VekTuple.Create(1, "b", 3.5, 'c') == VekTuple.Create(1, "b", 3.5, 'd'));
    }

    [Fact]
    public void Unpack_hands_over_the_items_in_order()
    {
        var seen = new List<object>();
        // The list is read straight after the three calls, so each callback must have run by the
        // time its Unpack returns.
        VekTuple.Create(1, "two").Unpack((x, y) => seen.AddRange([x, y]));
        VekTuple.Create(3, "four", 5.0).Unpack((x, y, z) => seen.AddRange([x, y, z]));
        VekTuple.Create('a', 'b', 'c', 'd').Unpack((w, x, y, z) => seen.AddRange([w, x, y, z]));
        Assert.Equal([1, "two", 3, "four", 5.0, 'a', 'b', 'c', 'd'], seen);
    }

    [Fact]
    public void A_country_lists_its_languages_in_order()
    {
        // Without coordinates or languages the numbers are 0 and the language list is empty, not
        // null, so callers can loop over it directly.
        var plain = new CountryInfo("SK", "Slovakia", "Europe");
        Assert.Equal(("SK", "Slovakia", "Europe", 0f, 0f, 0), (plain.countryCode, plain.countryName, plain.continentName, plain.lng, plain.lat, plain.languages.Count));
        // Longitude comes before latitude. Both are floats, so swapped arguments would compile;
        // the two different values catch that.
        var placed = new CountryInfo("CH", "Switzerland", "Europe", 8.2f, 46.8f, ["de", "fr"]);
        Assert.Equal((8.2f, 46.8f), (placed.lng, placed.lat));
        Assert.Equal(["de", "fr"], placed.languages);
        Assert.Empty(new CountryInfo("CH", "Switzerland", "Europe", 8.2f, 46.8f).languages);
    }
}
