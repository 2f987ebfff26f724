/*
 * Fires level events at a recording player and at the mission's victory state, and checks which
 * calls, object states and log lines follow. Each test builds its scene inside a Host.Build scope,
 * in most cases runs frames so that components can start, and then calls Fire on the event's
 * object. The tail-gunner and tutorial cases compare the calls that RecordingPlayer has listed, in
 * order. Tutorial flag, time scale and level state are static, so a test sets what it depends on
 * before it builds the scene.
 */
namespace Game.Tests.Level;

/// <summary>A player that notes the tail-gunner and tutorial calls the level events make.</summary>
public class RecordingPlayer : player_controller
{
    public readonly List<string> Calls = new();

    /// <summary>
    /// The four tail-gunner overrides do not call the base, so the mode itself is not entered and
    /// the list shows just what the event asked for.
    /// </summary>
    public override void ActivateTailGunner() => Calls.Add(nameof(ActivateTailGunner));

    public override void ActivateTailGunnerScreenFade() => Calls.Add(nameof(ActivateTailGunnerScreenFade));

    public override void DeactivateTailGunner() => Calls.Add(nameof(DeactivateTailGunner));

    public override void DeactivateTailGunnerScreenFade() => Calls.Add(nameof(DeactivateTailGunnerScreenFade));

    /// <summary>
    /// This is not an iterator: the call is noted as soon as it is made, even if the returned
    /// routine is never advanced. The base routine is handed back, so a started tutorial step
    /// really runs.
    /// </summary>
    public override System.Collections.IEnumerator StartTutorialAction(TutorialActionType _new_tutorial_action, TextID _text_id)
    {
        Calls.Add(nameof(StartTutorialAction) + " " + _new_tutorial_action + " " + _text_id);
        return base.StartTutorialAction(_new_tutorial_action, _text_id);
    }
}

public class PlayerAndVictoryEventTests : LevelTest
{
    /// <summary>
    /// Columns are the action, the screen fade, the rig's state and the expected calls in order. A
    /// start first ends a running mode and needs a rig that exists, active or not. A stop needs an
    /// active rig. The fade picks the ScreenFade variant of the call, but the DeactivateTailGunner
    /// that precedes a start stays plain.
    /// </summary>
    public static TheoryData<TailGunnerAction, bool, string, string[]> TailGunnerCases() => new()
    {
        { TailGunnerAction.TG_START, true, "active", ["DeactivateTailGunner", "ActivateTailGunnerScreenFade"] },
        { TailGunnerAction.TG_START, false, "active", ["DeactivateTailGunner", "ActivateTailGunner"] },
        { TailGunnerAction.TG_START, true, "inactive", ["DeactivateTailGunner", "ActivateTailGunnerScreenFade"] },
        { TailGunnerAction.TG_START, true, "none", [] },
        { TailGunnerAction.TG_STOP, true, "active", ["DeactivateTailGunnerScreenFade"] },
        { TailGunnerAction.TG_STOP, false, "active", ["DeactivateTailGunner"] },
        { TailGunnerAction.TG_STOP, true, "inactive", [] },
        { TailGunnerAction.TG_STOP, false, "none", [] },
    };

    [Theory]
    [MemberData(nameof(TailGunnerCases))]
    public void TailGunnerEventDrivesThePlayerWhileTheRigExists(TailGunnerAction action, bool fade, string rig, string[] calls)
    {
        RecordingPlayer player;
        SceneObject evt;
        using (Host.Build())
        {
            player = Make("player").AddComponent<RecordingPlayer>();
            if (rig != "none")
                Make("tail gunner rig").AddComponent<TailGunnerController>();
            evt = Make("event");
            evt.AddComponent<EventTailGunner>(e =>
            {
                e.action = action;
                e.screen_fade = fade;
            });
        }
        Host.RunFrames(1);
        // The rig puts itself away before its first frame; a running mode is an active rig.
        if (rig == "active")
            TailGunnerController.s_instance!.SceneObject.SetActive(true);

        // By now the rig is active, put away or absent, as the case demands; firing before that
        // first frame would blur the first two.
        Fire(evt);

        Assert.Equal(calls, player.Calls);
    }

    [Fact]
    public void TailGunnerEventWithoutAPlayerDoesNothing()
    {
        SceneObject evt;
        using (Host.Build())
        {
            // The rig is present so that the player is the one thing the event lacks.
            Make("tail gunner rig").AddComponent<TailGunnerController>();
            evt = Make("event");
            evt.AddComponent<EventTailGunner>();
        }

        Fire(evt);

        Assert.Equal(0, ErrorCount);
    }

    /// <summary>
    /// Columns are the tutorial flag, the action, the expected calls, whether the hint is shown and
    /// whether the root stays active. With the tutorial on, ordinary actions reach the player,
    /// while TA_ACTIVATE_OBJECT shows the hint instead. With it off, TA_INIT_TUTORIAL hides the
    /// root and the other listed actions do nothing.
    /// </summary>
    public static TheoryData<bool, TutorialActionType, string[], bool, bool> TutorialCases() => new()
    {
        { true, TutorialActionType.TA_FINGER_MOVE, ["StartTutorialAction TA_FINGER_MOVE SID_TUTORIAL_FINGER_MOVE"], false, true },
        { true, TutorialActionType.TA_GAME_OVER, ["StartTutorialAction TA_GAME_OVER SID_TUTORIAL_FINGER_MOVE"], false, true },
        { true, TutorialActionType.TA_ACTIVATE_OBJECT, [], true, true },
        { true, TutorialActionType.TA_INIT_TUTORIAL, [], false, true },
        { false, TutorialActionType.TA_FINGER_MOVE, [], false, true },
        { false, TutorialActionType.TA_ACTIVATE_OBJECT, [], false, true },
        { false, TutorialActionType.TA_INIT_TUTORIAL, [], false, false },
    };

    [Theory]
    [MemberData(nameof(TutorialCases))]
    public void TutorialEventActsByTutorialStateAndAction(bool tutorial, TutorialActionType action, string[] calls, bool shown, bool rootActive)
    {
        globals.s_tutorial = tutorial;
        RecordingPlayer player;
        SceneObject evt, hint, root;
        using (Host.Build())
        {
            player = Make("player").AddComponent<RecordingPlayer>();
            // Starts hidden, so an active hint afterwards can only come from the event.
            hint = Make("hint", active: false);
            root = Make("tutorial root");
            evt = Make("event");
            evt.AddComponent<EventTutorial>(e =>
            {
                e.tutorial_action = action;
                e.text_id = TextID.SID_TUTORIAL_FINGER_MOVE;
                e.activate_object = hint;
                e.tutorial_root = root;
            });
        }
        Host.RunFrames(1);

        Fire(evt);

        Assert.Equal(calls, player.Calls);
        Assert.Equal(shown, hint.ActiveSelf);
        Assert.Equal(rootActive, root.ActiveSelf);
    }

    [Fact]
    public void TutorialActionRunsAsARoutineOfTheEventAndEndsWithItsObject()
    {
        globals.s_tutorial = true;
        // A value other than 1 tells a return to the mission's speed from a plain reset of the
        // time scale.
        globals.s_game_time_scale = 1.2f;
        RecordingPlayer player;
        SceneObject evt;
        using (Host.Build())
        {
            player = Make("player").AddComponent<RecordingPlayer>();
            evt = Make("event");
            evt.AddComponent<EventTutorial>(e => e.tutorial_action = TutorialActionType.TA_DROP_BOMB);
        }
        Host.RunFrames(1);

        Fire(evt);
        Assert.Equal(TutorialActionType.TA_DROP_BOMB, player.GetTutorialAction());

        // A second action while one runs ends at once.
        evt.GetComponent<EventTutorial>()!.tutorial_action = TutorialActionType.TA_FINGER_MOVE;
        Fire(evt);
        Assert.Equal(TutorialActionType.TA_DROP_BOMB, player.GetTutorialAction());
        // Long enough for the running step to slow the world down to its minimum time scale.
        Host.RunSeconds(2f);
        Assert.Equal(player_controller.TutorialMinTimeScale, Time.TimeScale);

        // The event's object goes: the step ends at once, the world back at the mission's speed, the tutorial not passed.
        evt.SetActive(false);
        // No frame runs between the deactivation and these checks, so the clean-up has to happen
        // within SetActive itself.
        Assert.Equal(TutorialActionType.TA_NONE, player.GetTutorialAction());
        Assert.Equal(1.2f, Time.TimeScale);
        Assert.True(globals.s_tutorial);
    }

    [Fact]
    public void VictoryEventWithoutTheLevelStateLogsTheFatalLine()
    {
        SceneObject evt;
        using (Host.Build())
        {
            evt = Make("event");
            evt.AddComponent<EventMissionVictory>();
        }

        Fire(evt);

        // No globals object was built, so the event must report the missing state and leave the
        // victory unstarted.
        Assert.Contains(LogLines.Entries, e => e.Level == LogLevel.Error && e.Text == "!!! FATAL Missing globals.s_instance in EventMissionVictory");
        Assert.False(globals.IsInsideMissionVictory());
    }

    [Fact]
    public void VictoryEventStartsTheLevelsVictoryOnce()
    {
        LevelFixture.RegisterPersistentScene(Host);
        SceneObject evt;
        EventMissionVictory victory;
        using (Host.Build())
        {
            new SceneObject("globals").AddComponent<globals>();
            evt = Make("event");
            victory = evt.AddComponent<EventMissionVictory>(e =>
            {
                e.bonus_delay = 1f;
                e.victory_delay = 3f;
            });
            // Starts disabled to show that firing a disabled event does not begin the victory.
            victory.Enabled = false;
        }
        Host.RunFrames(2);

        Fire(evt);
        Assert.False(globals.IsInsideMissionVictory());

        victory.Enabled = true;
        int fired = Frame;
        Fire(evt);
        Assert.True(globals.IsInsideMissionVictory());
        Host.RunFrames(30);
        // A repeat half a second into the sequence. Had it restarted the countdown, the log line
        // would come at frame 210 and not 180; had it started a second one, there would be two
        // lines.
        Fire(evt);

        Host.RunUntil(() => LogLines.Contains("Victory "), 5 * FramesPerSecond);
        // Exactly 180 frames after the first accepted firing: the 1-second bonus delay runs within
        // the 3 seconds and is not added to them.
        Assert.Equal(3 * FramesPerSecond, Frame - fired);
        // Five more seconds give a second victory time to show up before the lines are counted.
        Host.RunFrames(5 * FramesPerSecond);
        Assert.Single(LogLines.Entries, e => e.Text.StartsWith("Victory ", StringComparison.Ordinal));
    }
}
