namespace Game;

/// <summary>Passes the damage a part takes on to a bullet (a shootable projectile).</summary>
public class ReflectOnDamageBulletEx : Engine.Behaviour
{
    public BulletEx? receiver;

    private int m_relay_depth;

    public virtual void OnDamage(float _damage)
    {
        var target = receiver;
        if (!target || !LevelEventNesting.TryEnter(ref m_relay_depth, this))
            return;
        try
        {
            target!.OnDamage(_damage);
        }
        finally
        {
            LevelEventNesting.Exit(ref m_relay_depth);
        }
    }
}
