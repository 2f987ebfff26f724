namespace Game.Tests.Level;

/// <summary>
/// A scripted level end to end: the level camera flies over three triggers whose events show a
/// bunker, send it a message half a second later, and win the mission through a run event.
/// </summary>
public class LevelScriptSceneTests : LevelTest
{
    [Fact]
    public void CameraPassingThreeTriggersRunsTheEventChainStepByStep()
    {
        float start = new CameraInfo().pos.z;
        LevelProbe bunker = null!;
        var level = new LevelFixture { Speed = 60f };   // one unit per frame
        level.Trigger("show bunker", start + 60f).Trigger("ping bunker", start + 120f).Trigger("win", start + 180f);
        level.Extra = (_, l) =>
        {
            var target = new SceneObject("bunker", false);
            bunker = target.AddComponent<LevelProbe>();
            var victory = new SceneObject("victory");
            victory.AddComponent<Trigger>(t => t.trigger_message = TriggerMessage.TM_OnRunTrigger);
            victory.AddComponent<EventMissionVictory>(e =>
            {
                e.bonus_delay = 1f;
                e.victory_delay = 2f;
            });

            var show = l.Objects["show bunker"];
            show.AddComponent<Trigger>();
            show.AddComponent<EventActivate>(e => e.activate_objects = [target]);

            var ping = l.Objects["ping bunker"];
            ping.AddComponent<Trigger>();
            ping.AddComponent<EventMessageList>(e => e.messages_list =
                [new EventMessageInfo { send_to_object = target, message_string = "Ping", delay = 0.5f }]);

            var win = l.Objects["win"];
            win.AddComponent<Trigger>();
            win.AddComponent<EventRun>(e => e.send_to_object = victory);
        };
        level.Boot(Host);
        Host.RunFrames(1);
        LevelFixture.Resume();
        int resumed = Frame;

        int victoryFrame = -1;
        Host.RunUntil(() =>
        {
            if (victoryFrame < 0 && globals.IsInsideMissionVictory())
                victoryFrame = Frame;
            return LogLines.Contains("Victory ");
        }, 600);
        Host.RunFrames(60);

        var fired = level.Journal.ToDictionary(f => f.Name, f => f.Frame);
        Assert.Equal(["show bunker", "ping bunker", "win"], level.FiredNames);
        // Sixty units apart at one unit per frame: a second between the triggers.
        Assert.InRange(fired["show bunker"] - resumed, 55, 62);
        Assert.Equal(60, fired["ping bunker"] - fired["show bunker"]);
        Assert.Equal(60, fired["win"] - fired["ping bunker"]);

        // The bunker shows in the frame its trigger fires, hears the message half a second after the
        // second trigger, and the victory starts with the third and ends its wait 2 s later.
        Assert.Equal([fired["show bunker"]], bunker.Frames("enable"));
        Assert.Equal([fired["ping bunker"] + 30], bunker.Frames("Ping"));
        Assert.Equal(fired["win"], victoryFrame);
        var won = Assert.Single(LogLines.Entries, e => e.Text.StartsWith("Victory ", StringComparison.Ordinal));
        Assert.Equal(fired["win"] + 120, (int)won.Frame);
        Assert.Equal(0, ErrorCount);
    }
}
