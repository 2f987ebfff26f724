using System.Collections;
using System.Globalization;
using Engine;
using Game;

namespace Content;

/// <summary>
/// Reports the survival driver on its object as a player meets it: the groups and where the level
/// starts in them, the checkpoint a survival victory stores as the level goes, and the group a level
/// played again from that checkpoint resumes at.
/// </summary>
public sealed class SampleSurvival : Behaviour
{
    // The encrypted store's checkpoint, as the driver keeps it.
    private const string GroupIxKey = "s_group_ix";
    private const string NextGroupTimeKey = "s_next_group_time";

    private bool m_from_checkpoint;

    protected override void Awake() => m_from_checkpoint = globals.s_load_check_point;

    protected override void Start() => StartRoutine(ReportCR());

    private IEnumerator ReportCR()
    {
        // The driver sets itself up before its first frame.
        yield return null;
        var driver = GameplaySurvival.s_instance;
        if (!driver)
        {
            Log.Info("Survival: no driver in this game mode");
            yield break;
        }
        if (m_from_checkpoint)
            Log.Info("Survival: played again from the checkpoint, resuming at " + driver!.GetGroupName() + " with " + Seconds(SecurePrefs.GetFloat(NextGroupTimeKey)) + " left in it");
        else
            Log.Info("Survival: " + Groups() + "; starting at " + driver!.GetGroupName() + ", the first attack in 3 s");
    }

    private string Groups()
    {
        var names = new List<string>();
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (t.GetChild(i).SceneObject.GetComponent<SurvivalAttackGroup>() is { } g)
                names.Add(g.Name + " (" + Seconds(g.time) + ", " + g.GetAttackTemplates().Length.ToString(CultureInfo.InvariantCulture) + " attacks)");
        }
        return names.Count.ToString(CultureInfo.InvariantCulture) + " groups: " + string.Join(", ", names);
    }

    protected override void OnDestroy()
    {
        // A survival victory stores the checkpoint and reloads the level: this is the level being left for it.
        if (globals.s_load_check_point && SecurePrefs.HasKey(GroupIxKey))
            Log.Info("Survival: checkpoint stored: group " + SecurePrefs.GetInt(GroupIxKey).ToString(CultureInfo.InvariantCulture)
                + " with " + Seconds(SecurePrefs.GetFloat(NextGroupTimeKey)) + " left in it");
    }

    private static string Seconds(float _s) => _s.ToString("0.##", CultureInfo.InvariantCulture) + " s";
}

/// <summary>A survival attack of the sample: a flak barrage that brings the aircraft down when its trigger fires.</summary>
public sealed class SampleBarrage : Behaviour
{
    public float damage = 1000f;

    public void OnRunEvent()
    {
        var player = player_controller.s_instance;
        if (!player || !player!.alive)
            return;
        Log.Info("Survival: a flak barrage hits the aircraft");
        player.OnDamage(damage);
        Log.Info("Survival: the aircraft is " + (player.alive ? "still flying, health " + player.health.ToString("0", CultureInfo.InvariantCulture) : "shot down"));
    }
}
