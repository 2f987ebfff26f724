namespace Game.Tests.social;

/// <summary>The mission-event list's device load: the stored list and version, or the built-in list.</summary>
public sealed class MissionManagerTests : GameTest
{
    private static string List(params string[] ids) =>
        System.Text.Json.JsonSerializer.Serialize(ids.Select(id => "{\"event_id\":\"" + id + "\",\"name\":null,\"missions\":\"BERLIN_2_1_EASY\",\"active\":true}").ToArray());

    [Fact]
    public void Without_a_stored_list_the_built_in_one_is_read_and_a_stored_one_wins_with_its_version()
    {
        Assets.Register(MissionManager.c_list_resource, new TextAsset(MissionManager.c_list_resource, List("B2_1_D1", "B2_2_D1")));

        MissionManager.LoadAllEventsFromDevice();

        Assert.Equal(["B2_1_D1", "B2_2_D1"], MissionManager.EventsToShow.Select(e => e.ID));
        Assert.Equal("BERLIN_2_1_EASY", MissionManager.EventsToShow[0].Missions);
        Assert.True(MissionManager.EventsToShow[0].Active);
        Assert.Equal("1.0.0", MissionManager.s_device_version);
        Assert.True(MissionManager.eventsPrepared);

        MissionManager.ResetStatics();
        SecurePrefs.SetString(MissionManager.c_version_key, "1.2.0");
        SecurePrefs.SetString(MissionManager.c_list_key, List("B2_3_D2"));
        MissionManager.LoadAllEventsFromDevice();

        Assert.Equal(["B2_3_D2"], MissionManager.EventsToShow.Select(e => e.ID));
        Assert.Equal("1.2.0", MissionManager.s_device_version);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("{\"a\":1}")]
    public void A_stored_list_that_cannot_be_read_gives_an_empty_prepared_list(string text)
    {
        SecurePrefs.SetString(MissionManager.c_list_key, text);

        MissionManager.LoadAllEventsFromDevice();

        Assert.Empty(MissionManager.EventsToShow);
        Assert.True(MissionManager.eventsPrepared);
    }
}
