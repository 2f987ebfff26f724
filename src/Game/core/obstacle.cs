using Engine;

namespace Game;

/// <summary>A placeholder obstacle: it only resets its contact flag when the scene starts.</summary>
public class obstacle : Behaviour
{
    public float take_health = 50f;
    public bool collided;

    protected override void Start() => collided = false;

    public virtual void OnDestroyMy()
    {
    }

    protected override void OnTriggerEnter(Collider other)
    {
    }
}
