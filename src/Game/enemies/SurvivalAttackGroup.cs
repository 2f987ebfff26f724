using System.Globalization;
using Engine;

namespace Game;

/// <summary>One attack of a survival group: a wave or a level trigger, with its use count and chain links.</summary>
public class SurvivalAttackInfo
{
    public attack_spline? attack_template;
    public Trigger? trigger;
    public int used_cnt;
    public bool use_next_attack;
    public float next_attack_delay;
    public int chain_attack_start_ix = -1;
    public int was_used;

    public virtual string GetObjectName() =>
        attack_template ? attack_template!.SceneObject.Name : trigger ? trigger!.SceneObject.Name : "";
}

/// <summary>A timed group of survival attacks: its active children that are waves or triggers.</summary>
public class SurvivalAttackGroup : Behaviour
{
    public float time = 60f;
    protected SurvivalAttackInfo[] m_attack_templates = [];

    private const string ChainMark = "_#";

    public virtual SurvivalAttackInfo[] GetAttackTemplates() => m_attack_templates;

    public static int SurvivalAttackNameComparer(SurvivalAttackInfo _a, SurvivalAttackInfo _b) =>
        string.Compare(_a.GetObjectName(), _b.GetObjectName(), StringComparison.OrdinalIgnoreCase);

    public virtual void InitGroup()
    {
        var list = new List<SurvivalAttackInfo>();
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (!child.ActiveSelf)
                continue;
            var wave = child.GetComponent<attack_spline>();
            var trigger = child.GetComponent<Trigger>();
            if (wave || trigger)
                list.Add(new SurvivalAttackInfo { attack_template = wave, trigger = trigger });
        }
        if (list.Count == 0)
        {
            SceneObject.SetActive(false);
            m_attack_templates = [];
            return;
        }
        list.Sort(SurvivalAttackNameComparer);
        m_attack_templates = list.ToArray();
        for (int i = 0; i < m_attack_templates.Length; i++)
        {
            var info = m_attack_templates[i];
            if (!info.attack_template)
                continue;
            info.used_cnt = 0;
            string name = info.GetObjectName();
            int mark = name.IndexOf(ChainMark, StringComparison.Ordinal);
            if (mark < 0 || i == 0)
                continue;
            // A tail that is no number, or a chain that would start before the first record, makes no
            // chain member: linking it would point outside the group.
            if (!int.TryParse(name.AsSpan(mark + ChainMark.Length), NumberStyles.Integer, CultureInfo.InvariantCulture, out int c))
            {
                Log.Warning("SurvivalAttackGroup - " + name + ": the chain number is not a number, no chain member");
                continue;
            }
            if (c <= 1)
                continue;
            int start = i - 1 - c + 2;
            if (start < 0)
            {
                Log.Warning("SurvivalAttackGroup - " + name + ": its chain would start before the group's first attack, no chain member");
                continue;
            }
            var prev = m_attack_templates[i - 1];
            prev.use_next_attack = true;
            prev.next_attack_delay = ChainGap(prev, info);
            info.chain_attack_start_ix = start;
        }
    }

    /// <summary>The z gap between two chain members; the driver takes the camera speed over when it is 0 now.</summary>
    internal static float ZGap(SurvivalAttackInfo _prev, SurvivalAttackInfo _info)
    {
        if (!_prev.attack_template || !_info.attack_template)
            return 0f;
        return _info.attack_template!.Transform.Position.z - _prev.attack_template!.Transform.Position.z;
    }

    private static float ChainGap(SurvivalAttackInfo _prev, SurvivalAttackInfo _info)
    {
        float speed = camera_movement.s_speed;
        if (speed == 0f)
            return -1f;
        return Mathf.Max(0f, ZGap(_prev, _info) / speed);
    }
}

/// <summary>Marks a survival arena scene; it has no behaviour.</summary>
public class GameplaySurvivalArena : Behaviour
{
}

/// <summary>A game mode's best score and kill percentage.</summary>
public class GameModeSaveData
{
    public int score_high;
    public int kill_percentage_high;
}
