using Engine;
using Game;

namespace Content;

public static partial class ContentScenes
{
    /// <summary>The campaign part whose scene is the boss level when <see cref="s_boss_level"/> is set.</summary>
    public const int BossPart = 3;

    /// <summary>Whether the last campaign part plays the boss level instead of the sample level (the runner's boss road sets it).</summary>
    public static bool s_boss_level;

    /// <summary>The boss's health, and the health each of its three parts takes before it breaks off.</summary>
    public const float BossHealth = 400f;

    public const float BossPartHealth = 100f;

    /// <summary>How long the boss level's fighters dogfight the aircraft before they leave.</summary>
    public const float DogfightSeconds = 12f;

    /// <summary>
    /// A short level of a dogfight and a boss. Two fighters come in and turn to dogfight the aircraft;
    /// further on the tank destroyer drives ahead of the camera, a little slower than it, so the
    /// aircraft's gun reaches it for a long stretch: its health bar shows on the HUD, each spent part of
    /// its health breaks one of its three parts off, and its death runs the victory.
    /// </summary>
    private static void BuildBossMission(SceneBuildContext ctx)
    {
        AddLevel();
        new SceneObject("pilot").AddComponent<SamplePilot>();
        AddGunner(0);
        new SceneObject("loadout_shop_pilot").AddComponent<SampleShopPilot>();
        new SceneObject("hud_report").AddComponent<SampleHudReport>();

        var victory = new SceneObject("victory");
        victory.AddComponent<Trigger>(t => t.trigger_message = TriggerMessage.TM_OnRunTrigger);
        victory.AddComponent<EventMissionVictory>(e =>
        {
            e.bonus_delay = 1f;
            e.victory_delay = 2f;
        });

        var path = FighterTemplate("dogfighter_template", 2);
        // The units' path clip holds their place on the path for its length and its end returns them to
        // the pool: it animates no position, so the dogfight steers them, and it outlasts the dogfight,
        // so a fighter is shot down or leaves by the dogfight's own end instead of vanishing mid-fight.
        var approach = new AnimationClip("dogfight_hold");
        approach.SetLocalScaleCurves("", null, null, AnimationCurve.Linear(0f, 1f, DogfightSeconds + 4f, 1f));
        var wave = WaveTrigger("dogfight", CameraStartZ + 300f, new Vector3(0f, 85f, CameraStartZ + 360f), "two fighters come in to dogfight");
        wave.AddComponent<attack_spline>(w =>
        {
            w.attacker = path;
            w.attacker_count = 2;
            w.spawn_delay = 1f;
            w.anim_clip = approach;
            w.dog_fight_type = eDogFightType.DFT_AIRPLANE;
            w.dog_fight_time = DogfightSeconds;
        });
        // Counts the two deaths for the wave's report, as the sample mission's fighter wave does.
        wave.AddComponent<Trigger>(t =>
        {
            t.trigger_message = TriggerMessage.TM_OnSpawnedDestroyed;
            t.trigger_count = 2;
            t.trigger_after_count = true;
        });
        wave.AddComponent<SampleLogEvent>(e => e.text = "The dogfight wave is shot down");
        wave.AddComponent<SampleWave>();

        var boss = new SceneObject("boss_panzerjager", false) { Layer = Layers.ENEMY };
        float boss_z = CameraStartZ + 1200f;
        boss.Transform.Position = new Vector3(0f, 0f, boss_z);
        var parts = new SceneObject?[3];
        string[] part_names = ["gun_mantlet", "left_track_guard", "engine_deck"];
        // The shapes of the three parts that break off: the gun and its mantlet, a track guard, the engine deck.
        Mesh[] part_meshes =
        [
            SampleMeshes.Boxes("gun_mantlet", (new Vector3(0f, 8f, 10f), new Vector3(14f, 8f, 8f)), (new Vector3(0f, 8f, 24f), new Vector3(2f, 2f, 20f))),
            SampleMeshes.Boxes("left_track_guard", (new Vector3(-36f, 9f, 0f), new Vector3(8f, 2f, 40f))),
            SampleMeshes.Boxes("engine_deck", (new Vector3(0f, 9f, -6f), new Vector3(40f, 4f, 16f))),
        ];
        for (int i = 0; i < parts.Length; i++)
        {
            var part = new SceneObject(part_names[i]);
            part.Transform.SetParent(boss.Transform, false);
            part.Transform.LocalPosition = new Vector3(0f, 2f, 4f - 4f * i);
            part.AddComponent<MeshFilter>(f => f.SharedMesh = part_meshes[i]);
            part.AddComponent<MeshRenderer>(m => m.SharedMaterial = new Material("panzerjager_" + part_names[i]));
            parts[i] = part;
        }
        // The hull on the ground, as wide and long as the collider the shells hit.
        SampleMeshes.ShowChild(boss, "hull_mesh", SampleMeshes.Boxes("panzerjager_hull", (new Vector3(0f, 5f, 0f), new Vector3(80f, 10f, 40f))), new Material("panzerjager_hull", "Diffuse"));
        var left = new SceneObject("track_left").AddComponent<uv_shift>();
        left.Transform.SetParent(boss.Transform, false);
        var right = new SceneObject("track_right").AddComponent<uv_shift>();
        right.Transform.SetParent(boss.Transform, false);
        var health = boss.AddComponent<destroyable>(d =>
        {
            d.health = BossHealth;
            d.enemy_type = eEnemyType.TANK;
            d.health_hud_show_always = true;
        });
        var breaking = boss.AddComponent<boss_parts>(b =>
        {
            b.health = BossPartHealth;
            b.boss_parts_list = parts;
        });
        boss.AddComponent<boss_panzerjager>(b =>
        {
            b.uv_shift_left = left;
            b.uv_shift_right = right;
        });
        boss.AddComponent<BossHealthMp>();
        // It drives on at 50 units a second, the camera's 60 closing on it slowly.
        var drive = new AnimationClip("panzerjager_drive");
        drive.SetLocalPositionCurves("", AnimationCurve.Linear(0f, 0f, 120f, 0f), null, AnimationCurve.Linear(0f, boss_z, 120f, boss_z + 6000f));
        boss.AddComponent<Animation>(a =>
        {
            a.Clip = drive;
            a.PlayAutomatically = true;
        });
        // Its hull reaches up to the flight plane, where the aircraft's shells fly.
        boss.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(80f, 200f, 40f);
            c.Center = new Vector3(0f, 85f, 0f);
        });
        boss.AddComponent<Trigger>(t => t.trigger_message = TriggerMessage.TM_OnDestroyMy);
        boss.AddComponent<EventRun>(e => e.send_to_object = victory);
        boss.AddComponent<SampleBossReport>(r =>
        {
            r.boss = health;
            r.parts = breaking;
            r.track = left;
        });
        // The part starts at its start marker, where the level camera seeks to.
        var marker = new SceneObject(camera_movement.LevelPartPrefix + BossPart.ToString(System.Globalization.CultureInfo.InvariantCulture) + "_start") { Layer = camera_movement.TriggerLayer };
        marker.Transform.Position = new Vector3(0f, 0f, 1f);
        marker.AddComponent<Trigger>();
        var wake = LevelTrigger("boss", CameraStartZ + 900f, "the tank destroyer drives out ahead");
        wake.AddComponent<EventActivate>(e => e.activate_objects = [boss]);
    }
}
