/*
 * Sets a mission part, boots a level of named triggers and checks where the level camera starts,
 * which triggers stay active and which have already fired. Each test fills a LevelFixture and
 * boots it, then runs one frame, by whose end the seek is done. The shared Journal gives the
 * firings in order, while ActiveTriggers shows what the seek left switched on. Some tests then
 * resume the world and fly on, to prove that the remaining triggers fire from the right index.
 */
namespace Game.Tests;

/// <summary>Notes where the level camera lays the bonus budget out from.</summary>
public sealed class BonusProbe : BonusManager
{
    public readonly List<float> Starts = new();

    /// <summary>
    /// The base method is not called, so no budget is laid out; the list keeps one entry per call,
    /// in call order.
    /// </summary>
    public override void Init(float _start_pos) => Starts.Add(_start_pos);
}

public class LevelPartSeekTests : GameTest
{
    /// <summary>
    /// Reads ActiveSelf, so a child counts by its own switch whatever its parent's state. Names
    /// come in trigger_list order, which still includes the triggers the seek switched off.
    /// </summary>
    private static string[] ActiveTriggers(LevelFixture level) =>
        level.Camera!.trigger_list.Where(t => t!.SceneObject.ActiveSelf).Select(t => t!.SceneObject.Name).ToArray();

    [Fact]
    public void SeekingPartTwoKeepsItsTriggersJumpsToItsStartAndFiresWhatLiesBefore()
    {
        // Must be set before the level boots, because the seek has already used it by the end of
        // the first frame.
        Missions.s_mission_part = 2;
        var level = new LevelFixture { Speed = 600f };
        level.Trigger("intro", 100f).Trigger("level_part_2_warmup", 200f).Trigger("level_part_3_x", 300f)
            .Trigger("level_part_2_start", 500f).Trigger("middle", 600f).Trigger("level_part_2_end", 900f)
            .Trigger("boss", 950f, parent: "level_part_2_end").Trigger("outro", 1000f).Trigger("level_part_2_late", 1100f);
        BonusProbe? bonus = null;
        Camera? cloud = null;
        level.Extra = (_, _) =>
        {
            bonus = new SceneObject("bonus_manager").AddComponent<BonusProbe>();
            var cloudObject = new SceneObject("camera_cloud");
            cloudObject.Transform.Position = new Vector3(3f, 40f, 0f);
            cloud = cloudObject.AddComponent<Camera>();
            new SceneObject("render_settings").AddComponent<RenderSettingsMy>(r => r.camera_cloud = cloud);
        };
        level.Boot(Host);
        Host.RunFrames(1);

        // Both fire during the seek, with the world not yet resumed: the warm-up at 200 lies
        // before the start marker at 500. "intro" and the part 3 trigger also lie before it but
        // belong to other parts, so they stay silent.
        Assert.Equal(["level_part_2_warmup", "level_part_2_start"], level.FiredNames);
        Assert.Equal(500f, level.Camera!.Transform.Position.z, 3);
        Assert.Equal(500f, camera_movement.s_camera_pos.z, 3);
        Assert.Equal(500f, camera_movement.s_camera_pos_without_player_offset.z, 3);
        // The index counts switched-off triggers too: intro 0, warmup 1, part 3 2, start 3, so 4
        // is "middle", the first trigger beyond z 500.
        Assert.Equal(4, level.Camera.TriggerIndex);
        // Laid out once from the main camera's z when the manager is made, again from the part's start by the seek.
        Assert.Equal([-36f, 500f], bonus!.Starts);
        // Only z changes: the cloud camera ends 200 units ahead of the part's start at 500 and
        // keeps its x and y.
        Assert.Equal(new Vector3(3f, 40f, 700f), cloud!.Transform.Position);
        // "middle" stays because it lies between start and end, "boss" because it hangs under the
        // kept end marker, and "late" because of its own name, although it lies past the end.
        // "outro" has none of these and is switched off.
        Assert.Equal(["level_part_2_warmup", "level_part_2_start", "middle", "level_part_2_end", "boss", "level_part_2_late"],
            ActiveTriggers(level));
        Assert.True(attack_spline.s_level_part_spawning_hack is false);

        LevelFixture.Resume();
        // At 10 units a frame, 120 frames carry the camera from 500 to 1700, past the last trigger
        // at 1100. The two triggers fired by the seek must not fire again.
        Host.RunFrames(120);
        Assert.Equal(["level_part_2_warmup", "level_part_2_start", "middle", "level_part_2_end", "boss", "level_part_2_late"],
            level.FiredNames);
    }

    /// <summary>
    /// Columns are the part, the triggers left active, those fired by the seek and the camera's z.
    /// Part 10 has a start marker at 70 but no end, so "plain" at 80 stays active. Part 100 has no
    /// start marker, so its trigger fires but the camera stays put.
    /// </summary>
    public static TheoryData<int, string[], string[], float> PartNames => new()
    {
        {
            1,
            ["level_part_1_a", "level_part_1", "level_part_1_end"],
            [],
            PortraitStartZ()
        },
        {
            10,
            ["level_part_10_a", "level_part_10_start", "plain"],
            ["level_part_10_a", "level_part_10_start"],
            70f
        },
        // Parts outside 1..100 are clamped.
        {
            0,
            ["level_part_1_a", "level_part_1", "level_part_1_end"],
            [],
            PortraitStartZ()
        },
        {
            150,
            ["level_part_100_c"],
            ["level_part_100_c"],
            PortraitStartZ()
        },
    };

    /// <summary>
    /// The z of a fresh CameraInfo, where the camera remains when the seek finds no start marker to
    /// jump to.
    /// </summary>
    private static float PortraitStartZ() => new CameraInfo().pos.z;

    [Theory]
    [MemberData(nameof(PartNames))]
    public void PartMarkersMatchOnlyTheirOwnPartNumber(int part, string[] active, string[] firedAtStart, float cameraZ)
    {
        Missions.s_mission_part = part;
        var level = new LevelFixture { Speed = 1f };
        level.Trigger("level_part_1_a", 10f).Trigger("level_part_10_a", 20f).Trigger("level_part_11_b", 30f)
            .Trigger("level_part_100_c", 40f).Trigger("level_part_1", 50f).Trigger("level_part_1_end", 60f)
            .Trigger("level_part_10_start", 70f).Trigger("plain", 80f);
        level.Boot(Host);
        Host.RunFrames(1);

        Assert.Equal(active, ActiveTriggers(level));
        Assert.Equal(firedAtStart, level.FiredNames);
        Assert.Equal(cameraZ, level.Camera!.Transform.Position.z, 3);
    }

    /// <summary>
    /// Only a digit right after the marker rejects a match, so "starter" passes and the digit in "
    /// (1)" does no harm. In "level_part_19_level_part_1_b" the first occurrence is followed by 9,
    /// so the search has to go on to the second.
    /// </summary>
    [Theory]
    [InlineData("level_part_1", "level_part_1", true)]
    [InlineData("x_level_part_1_start", "level_part_1", true)]
    [InlineData("level_part_10", "level_part_1", false)]
    [InlineData("level_part_100_end", "level_part_10", false)]
    [InlineData("level_part_19_level_part_1_b", "level_part_1", true)]
    [InlineData("level_part_1_start", "level_part_1_start", true)]
    [InlineData("level_part_1_starter", "level_part_1_start", true)]
    [InlineData("level_part_1 (1)", "level_part_1", true)]
    [InlineData("level_part_1_start (1)", "level_part_1_start", true)]
    [InlineData("level_part_1_start (1)", "level_part_1", true)]
    [InlineData("level_part_10_start (1)", "level_part_1", false)]
    [InlineData("level_part_1_start", "level_part_1", true)]
    [InlineData("level_part_100", "level_part_1", false)]
    public void MarkerTextMatchesUnlessADigitFollowsIt(string name, string marker, bool matches) =>
        Assert.Equal(matches, camera_movement.NameHasMarker(name, marker));

    [Fact]
    public void DuplicatedMarkersCountForTheirOwnPart()
    {
        // Copies of a marker get " (1)" after the part text; they stay the part's triggers.
        Missions.s_mission_part = 2;
        var level = new LevelFixture { Speed = 600f };
        // "level_part_20 (1)" is the trap here: it contains the text "level_part_2", but the 0
        // after it makes it another part's trigger.
        level.Trigger("level_part_2 (1)", 100f).Trigger("level_part_20 (1)", 150f).Trigger("level_part_2_start (1)", 500f)
            .Trigger("level_part_2_end (1)", 900f).Trigger("level_part_2 (2)", 950f);
        level.Boot(Host);
        Host.RunFrames(1);

        Assert.Equal(["level_part_2 (1)", "level_part_2_start (1)"], level.FiredNames);
        Assert.Equal(500f, level.Camera!.Transform.Position.z, 3);
        Assert.Equal(["level_part_2 (1)", "level_part_2_start (1)", "level_part_2_end (1)", "level_part_2 (2)"], ActiveTriggers(level));
    }

    [Fact]
    public void PartWithoutStartMarkerFiresItsTriggersAtOnceAndRearmsFromTheFirst()
    {
        Missions.s_mission_part = 3;
        var level = new LevelFixture { Speed = 600f };
        level.Trigger("level_part_3_a", 100f).Trigger("other", 200f).Trigger("level_part_3_b", 300f);
        level.Boot(Host);
        Host.RunFrames(1);

        Assert.Equal(["level_part_3_a", "level_part_3_b"], level.FiredNames);
        Assert.Equal(PortraitStartZ(), level.Camera!.Transform.Position.z, 3);
        // With no start to jump to, the index returns to 0, so flying on fires both part 3
        // triggers a second time.
        Assert.Equal(0, level.Camera.TriggerIndex);
        Assert.False(level.Objects["other"].ActiveSelf);

        LevelFixture.Resume();
        Host.RunFrames(60);
        Assert.Equal(["level_part_3_a", "level_part_3_b", "level_part_3_a", "level_part_3_b"], level.FiredNames);
    }

    [Fact]
    public void BossOnlyEventStartsAtTheBossTriggerAndSkipsThePartStart()
    {
        Missions.s_mission_part = 2;
        var level = new LevelFixture { Speed = 600f };
        level.Trigger("level_part_2_before", 100f).Trigger("level_part_2_start", 200f).Trigger("wave", 300f)
            .Trigger("event_boss_only_2019", 800f).Trigger("after_boss", 900f);
        BonusProbe? bonus = null;
        level.Extra = (_, _) =>
        {
            bonus = new SceneObject("bonus_manager").AddComponent<BonusProbe>();
            var playing = new SceneObject("boss_event").AddComponent<AchievementEx>();
            playing.SetEventFlag(EventFlag.EF_BOSS_ONLY);
            // Set while the scene is being built, so the event is already playing when the seek
            // runs.
            Achievements.s_event_playing = playing;
        };
        level.Boot(Host);
        Host.RunFrames(1);

        // The part's own triggers at 100 and 200 lie before the boss but are not fired, unlike in
        // a normal seek.
        Assert.Equal(["event_boss_only_2019"], level.FiredNames);
        Assert.Equal(800f, level.Camera!.Transform.Position.z, 3);
        Assert.Equal(800f, camera_movement.s_camera_pos.z, 3);
        Assert.Equal(4, level.Camera.TriggerIndex);
        Assert.Equal([-36f, 800f], bonus!.Starts);

        LevelFixture.Resume();
        Host.RunFrames(30);
        Assert.Equal(["event_boss_only_2019", "after_boss"], level.FiredNames);
    }

    [Fact]
    public void SeekDoesNothingWhileFiringIsOff()
    {
        Missions.s_mission_part = 2;
        var level = new LevelFixture();
        level.Trigger("level_part_3_a", 100f).Trigger("level_part_2_start", 200f);
        // Runs at the end of the scene build, before the first frame. A seek would have switched
        // off the part 3 trigger and moved the camera to 200.
        level.Extra = (_, f) => f.Camera!.OnDisableTriggers();
        level.Boot(Host);
        Host.RunFrames(1);

        Assert.Empty(level.Journal);
        Assert.True(level.Objects["level_part_3_a"].ActiveSelf);
        Assert.Equal(PortraitStartZ(), level.Camera!.Transform.Position.z, 3);
    }
}
