/*
 * Pins down how Json turns text into plain .NET values and back. Reading is strict: malformed or
 * too deeply nested text gives null instead of an exception, and every number tested becomes a
 * double. Writing also takes enums, floats and nested collections, so a round trip keeps the
 * structure but not always the types. The tests share no state and need no engine host.
 */
namespace Engine.Tests.Data;

public class JsonTests
{
    [Fact]
    public void Objects_arrays_and_numbers_read_as_maps_lists_and_doubles()
    {
        // "Reward" appears twice, and the later value wins: 300, not 250. The exponent form -1.5e2
        // reads as -150.
        var value = Json.Deserialize("""
            { "Reward_Type": "RT_COINS", "Reward": 250, "Condition": -1.5e2,
              "goals": [1, [true, false], {"inner": null}], "Reward": 300 }
            """);

        var map = Assert.IsType<Dictionary<string, object?>>(value);
        Assert.Equal("RT_COINS", map["Reward_Type"]);
        Assert.Equal(300d, Assert.IsType<double>(map["Reward"]));
        Assert.Equal(-150d, map["Condition"]);
        var goals = Assert.IsType<List<object?>>(map["goals"]);
        Assert.Equal(1d, goals[0]);
        Assert.Equal(new object?[] { true, false }, Assert.IsType<List<object?>>(goals[1]));
        var inner = Assert.IsType<Dictionary<string, object?>>(goals[2]);
        Assert.True(inner.ContainsKey("inner"));
        Assert.Null(inner["inner"]);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("{")]
    [InlineData("{\"a\":1,}")]
    [InlineData("[1 2]")]
    [InlineData("{\"a\":1} trailing")]
    [InlineData("{'a':1}")]
    [InlineData("[01]")]
    [InlineData("NaN")]
    [InlineData("{\"a\":\"\\uZZZZ\"}")]
    [InlineData("// comment\n1")]
    public void Malformed_text_reads_as_none(string text)
    {
        // A null result alone is ambiguous, since a JSON null inside a map also reads as null;
        // TryDeserialize returning false tells that the text was rejected.
        Assert.Null(Json.Deserialize(text));
        Assert.False(Json.TryDeserialize(text, out _));
    }

    [Fact]
    public void Nesting_past_the_depth_limit_reads_as_none_without_throwing()
    {
        // The limit lies somewhere from 100 levels, which must still read, to below 10,000. It
        // matters because a stack overflow cannot be caught in .NET.
        Assert.Null(Json.Deserialize(new string('[', 10_000) + new string(']', 10_000)));
        Assert.IsType<List<object?>>(Json.Deserialize(new string('[', 100) + new string(']', 100)));
    }

    /// <summary>
    /// 9007199254740993 is 2^53 + 1, which a double cannot hold, so it reads as the neighbouring
    /// 2^53.
    /// </summary>
    [Theory]
    [InlineData("12", 12d)]
    [InlineData("-0.25", -0.25)]
    [InlineData("1e308", 1e308)]
    [InlineData("9007199254740993", 9007199254740992d)]
    public void Scalars_read_on_their_own(string text, double expected) =>
        Assert.Equal(expected, Json.Deserialize(text));

    private enum RewardType
    {
        RT_NONE,
        RT_GEMS,
    }

    [Fact]
    public void Writing_and_reading_back_keeps_the_structure()
    {
        var value = new Dictionary<string, object?>
        {
            ["Reward_Type"] = RewardType.RT_GEMS,
            ["Reward"] = 5,
            ["ratio"] = 0.1f,
            ["big"] = long.MaxValue,
            ["nan"] = double.NaN,
            ["text"] = "quote \" and \u00e9",
            ["list"] = new object?[] { 1.5, null, true, new List<int> { 1, 2 } },
        };

        var text = Json.Serialize(value);
        // The comparison relies on keys being written in insertion order. It shows the enum
        // written by name and NaN as null, JSON having no such number. It stops before "text",
        // whose escaping is judged only by reading it back.
        Assert.StartsWith("{\"Reward_Type\":\"RT_GEMS\",\"Reward\":5,\"ratio\":0.1,\"big\":9223372036854775807,\"nan\":null,", text);
        var back = Assert.IsType<Dictionary<string, object?>>(Json.Deserialize(text));
        Assert.Equal("RT_GEMS", back["Reward_Type"]);
        Assert.Equal(5d, back["Reward"]);
        // This holds only because the float was written as 0.1; widened to double first it would
        // have been about 0.100000001.
        Assert.Equal(0.1d, back["ratio"]);
        Assert.Equal("quote \" and \u00e9", back["text"]);
        Assert.Equal(new object?[] { 1.5, null, true, new List<object?> { 1d, 2d } }, Assert.IsType<List<object?>>(back["list"]));
        Assert.Equal("null", Json.Serialize(null));
        Assert.Equal("\"x\"", Json.Serialize('x'));
    }
}
