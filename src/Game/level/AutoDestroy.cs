using Engine;

namespace Game;

/// <summary>Destroys its object after a time, or once its particle system has died out.</summary>
public class AutoDestroy : Behaviour
{
    /// <summary>Seconds until the object is destroyed (without <see cref="isParticleSystem"/>).</summary>
    public float time;
    /// <summary>Wait for the object's particle system to die out instead of a time.</summary>
    public bool isParticleSystem;
    public ParticleSystem? ps;

    protected override void Awake() => ps = GetComponent<ParticleSystem>();

    protected override void Update()
    {
        if (!isParticleSystem)
        {
            time -= Time.DeltaTime;
            if (time < 0f)
                Destroy(SceneObject);
        }
        else if (ps && !ps!.IsAlive())
        {
            Destroy(SceneObject);
        }
    }

    protected override void OnDisable()
    {
        if (isParticleSystem && ps)
            Destroy(SceneObject);
    }
}
