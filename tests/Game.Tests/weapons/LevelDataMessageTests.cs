namespace Game.Tests.Weapons;

public class LevelDataMessageTests : GameTest
{
    public LevelDataMessageTests()
    {
        new LevelFixture().Boot(Host);
        Host.RunFrames(1);
    }

    private static EventMessage Sender(SceneObject _to, string _message) =>
        new SceneObject("event_" + _message).AddComponent<EventMessage>(m =>
        {
            m.send_to_object = _to;
            m.message_string = _message;
        });

    [Fact]
    public void TheSmallColliderAndTheNormalOneAgainSetThePlayersHitRadiusFromLevelEvents()
    {
        var player = new SceneObject("player_receiver").AddComponent<player_controller>();
        Sender(player.SceneObject, "OnSetSmallCollider").OnRunEvent();
        Assert.Equal(player_controller.s_player_hit_radius_small * player_controller.s_player_hit_radius_small, player_controller.s_player_hit_radius_sq, 3);
        Sender(player.SceneObject, "OnSetNormalCollider").OnRunEvent();
        Assert.Equal(36f, player_controller.s_player_hit_radius_sq);
        // An unknown name and an empty one change nothing and fail nothing.
        Sender(player.SceneObject, "NoSuchHandler").OnRunEvent();
        Sender(player.SceneObject, "").OnRunEvent();
        Assert.Equal(36f, player_controller.s_player_hit_radius_sq);
        Assert.Equal(0, LogLines.Count(LogLevel.Error));
    }
}
