using Engine;

namespace Game;

/// <summary>A boss whose listed parts break off one after another, one for each health bar it spends.</summary>
public class boss_parts : Behaviour
{
    public SceneObject? particle_explosion;
    public float health = 100f;
    // Named so because a member cannot share its class's name.
    public SceneObject?[] boss_parts_list = [];

    [NotCloned] public bool alive;
    [NotCloned] public float max_health;
    [NotCloned] public int destroyed_parts_cnt;

    private static readonly MessageId s_on_object_destroy = MessageId.Of("OnObjectDestroy");
    private static readonly Color s_broken_color = new(0.2f, 0.2f, 0.2f, 1f);

    protected override void Awake()
    {
        alive = true;
        max_health = health;
    }

    public virtual void OnSpawn() => alive = true;

    public virtual void OnDamage(float _damage)
    {
        if (!alive)
            return;
        health -= _damage;
        if (health > 0f || destroyed_parts_cnt >= boss_parts_list.Length)
            return;
        var part = boss_parts_list[destroyed_parts_cnt];
        health = max_health;
        if (part)
        {
            if (particle_explosion)
            {
                var copy = Instantiate(particle_explosion!, part!.Transform.Position, Quaternion.identity);
                copy.SetActive(true);
                var emitter = copy.GetComponent<ParticleEmitter>();
                if (emitter)
                    emitter!.Emitting = true;
                copy.Transform.SetParent(part.Transform, true);
            }
            // A boss placed without a parent has no one to tell.
            var parent = Transform.Parent;
            if (destroyed_parts_cnt == 2 && parent)
                parent!.SceneObject.SendMessage(s_on_object_destroy, part, SendOptions.RequireReceiver);
            var r = part!.GetComponent<Renderer>();
            if (r && r!.Material is { } m)
                m.Color = s_broken_color;
        }
        destroyed_parts_cnt++;
    }
}
