using Engine;
using Game;

namespace Content;

public static partial class ContentScenes
{
    /// <summary>The scene of the survival row of the mission table (its single scene: it has no parts).</summary>
    public const string SurvivalMission = "Ironhawk_2_Berlin_4-4_b17_mission";

    /// <summary>The survival mission with a scene in the sample build (one part).</summary>
    public const MissionId PlayableSurvival = MissionId.SURVIVAL_BERLIN_4;

    /// <summary>
    /// A survival level of two groups. The first, "group_1_patrols", lasts 20 s and sends pairs of
    /// fighters across the view from two patrol waves; the second, "group_2_flak", holds one attack, a
    /// flak barrage that brings the aircraft down. The way is clear 15 s in, before the first group has
    /// run out: the victory keeps the first group as the checkpoint and plays the level again from it,
    /// so the second pass reaches the second group a few seconds in and ends in a game over.
    /// </summary>
    private static void BuildSurvivalMission(SceneBuildContext ctx)
    {
        AddLevel();
        // The pilot's finger weaves the aircraft across the screen as on the campaign level, and the
        // gunner keeps the aircraft's gun firing at the patrols crossing the view (no targets of its own).
        new SceneObject("pilot").AddComponent<SamplePilot>();
        AddGunner(0);
        new SceneObject("loadout_shop_pilot").AddComponent<SampleShopPilot>();
        new SceneObject("hud_report").AddComponent<SampleHudReport>();

        var driver = new SceneObject("survival");
        var patrols = SurvivalGroup(driver, "group_1_patrols", 20f);
        var path = FighterTemplate("patrol_template", 4);
        // Across the view in 6 s while keeping pace with the camera at 60 units a second.
        var crossing = new AnimationClip("patrol_crossing");
        crossing.SetLocalPositionCurves("", AnimationCurve.Linear(0f, -120f, 6f, 120f), null, AnimationCurve.Linear(0f, 0f, 6f, 360f));
        foreach (var (name, x) in new[] { ("patrol_east", 30f), ("patrol_west", -30f) })
        {
            var wave = new SceneObject(name);
            wave.Transform.SetParent(patrols.Transform, false);
            wave.Transform.Position = new Vector3(x, 0f, 0f);
            var origin = new SceneObject("origin");
            origin.Transform.SetParent(wave.Transform, false);
            origin.Transform.LocalPosition = new Vector3(0f, 85f, 60f);
            wave.AddComponent<attack_spline>(w =>
            {
                w.attacker = path;
                w.attacker_count = 2;
                w.spawn_delay = 0.5f;
                w.anim_clip = crossing;
            });
        }
        var flak = SurvivalGroup(driver, "group_2_flak", 60f);
        var barrage = new SceneObject("flak_barrage");
        barrage.Transform.SetParent(flak.Transform, false);
        barrage.AddComponent<Trigger>(t => t.survival = true);
        barrage.AddComponent<SampleBarrage>();
        driver.AddComponent<GameplaySurvival>();
        driver.AddComponent<SampleSurvival>();

        var victory = new SceneObject("victory");
        victory.AddComponent<Trigger>(t =>
        {
            t.trigger_message = TriggerMessage.TM_OnRunTrigger;
            t.survival = true;
        });
        victory.AddComponent<EventMissionVictory>(e =>
        {
            e.bonus_delay = 1f;
            e.victory_delay = 2f;
        });
        var win = LevelTrigger("win", CameraStartZ + 900f, "the way is clear");
        win.GetComponent<Trigger>()!.survival = true;
        win.AddComponent<EventRun>(e => e.send_to_object = victory);
    }

    private static SceneObject SurvivalGroup(SceneObject _driver, string _name, float _time)
    {
        var group = new SceneObject(_name);
        group.Transform.SetParent(_driver.Transform, false);
        group.AddComponent<SurvivalAttackGroup>(g => g.time = _time);
        return group;
    }
}
