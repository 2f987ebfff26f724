using Engine;

namespace Game;

/// <summary>Scales the damage every health component of a boss takes, its inactive parts included.</summary>
public class BossHealthMp : Behaviour
{
    public float health_mp = -1f;
    public float bomb_damage_mp = -1f;

    private static readonly List<destroyable> s_scratch = new();

    protected override void Awake()
    {
        // Below -0.9 the mission part's own value applies.
        float h = health_mp < -0.9f ? DamageManager.s_boss_health_mp : health_mp;
        float b = bomb_damage_mp < -0.9f ? DamageManager.s_boss_bomb_damage_mp : bomb_damage_mp;
        float mp = h <= 0f ? 1f : 1f / h;
        SceneObject.GetComponentsInChildren(true, s_scratch);
        for (int i = 0; i < s_scratch.Count; i++)
        {
            s_scratch[i].SetBossDamageMp(mp);
            s_scratch[i].SetBossBombDamageMp(b);
        }
        s_scratch.Clear();
    }
}
