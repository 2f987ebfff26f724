namespace Game;

/// <summary>Passes the damage a part takes on to its destructible, while that destructible's object is active.</summary>
public class ReflectOnDamage : Engine.Behaviour
{
    public destroyable? receiver;

    private int m_relay_depth;

    public virtual void OnDamage(float _damage)
    {
        var target = receiver;
        if (!target || !target!.SceneObject.ActiveInHierarchy || !LevelEventNesting.TryEnter(ref m_relay_depth, this))
            return;
        try
        {
            target.OnDamage(_damage);
        }
        finally
        {
            LevelEventNesting.Exit(ref m_relay_depth);
        }
    }
}
