using System.Collections;
using Engine;

namespace Game;

/// <summary>
/// An object that crashes when it dies: it trails smoke from "OnDestroyMy", and at its ground contact plays
/// its explosion set, sets off its own blast and switches off. A staged fall first flies it to a spot in front
/// of the camera, straightened, then releases it forward; what it touches on the way is damaged at once.
/// </summary>
public class Falling : Behaviour
{
    public ExplosionSet? explosion_set;
    public LayerMask layer_mask = 0;
    public SceneObject? falling_particle;
    public bool deactivate_on_hit = true;
    public float deactivate_delay;
    public SceneObject? deactivate_object;
    public float controlled_fall_timer;
    public Vector3 controlled_pos = Vector3.zero;
    public bool alive;

    protected Transform m_transform = null!;
    protected SceneObject? m_falling_particle_inst;
    protected bool m_was_ground_hit;
    protected ExplosionVolumetric? m_explosion_volumetric;

    protected override void Awake()
    {
        alive = true;
        m_transform = Transform;
        m_explosion_volumetric = GetComponent<ExplosionVolumetric>();
        explosion_set = ExplosionSet.CreatePrefabInstance(explosion_set);
        if (layer_mask == 0)
            layer_mask = ExplosionVolumetric.s_explosion_mask | (1 << Layers.DEFAULT) | (1 << Layers.WATER);
    }

    /// <summary>The handler of "OnSpawn": alive again; a smoke trail still attached is left behind, not carried into the new life.</summary>
    public virtual void OnSpawn()
    {
        FallingPartBase.StopAndDetach(m_falling_particle_inst);
        m_falling_particle_inst = null;
        alive = true;
        m_was_ground_hit = false;
    }

    protected override void OnTriggerEnter(Collider other) => OnContact(other);

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.Collider is { } c)
            OnContact(c);
    }

    /// <summary>A trigger or collision contact with another collider.</summary>
    public virtual void OnContact(Collider other)
    {
        if (alive || !other || (layer_mask & (1 << other.SceneObject.Layer)) == 0)
            return;
        if (controlled_fall_timer != 0f)
        {
            if (m_explosion_volumetric)
                m_explosion_volumetric!.StartRoutine(m_explosion_volumetric.DoExplosionAsync(other.SceneObject, 0f));
            return;
        }
        if (m_was_ground_hit)
            return;
        if (deactivate_on_hit)
            m_was_ground_hit = true;
        if (explosion_set)
            explosion_set!.PlayExplosion(SceneObject, other);
        FallingPartBase.StopAndDetach(m_falling_particle_inst);
        m_falling_particle_inst = null;
        StartRoutine(AfterCollisionCR());
    }

    public virtual IEnumerator AfterCollisionCR()
    {
        if (m_explosion_volumetric)
            yield return StartRoutine(m_explosion_volumetric!.DoExplosionVolumetric(m_transform.Position, null));
        if (!deactivate_on_hit)
            yield break;
        if (deactivate_delay != 0f)
            yield return Wait.Seconds(deactivate_delay);
        (deactivate_object ? deactivate_object! : SceneObject).SetActive(false);
    }

    /// <summary>The handler of "OnDestroyMy": smoke on, and the staged fall when there is one; only the first counts.</summary>
    public virtual void OnDestroyMy()
    {
        if (!alive)
            return;
        alive = false;
        if (falling_particle)
        {
            var smoke = Instantiate(falling_particle!, m_transform.Position, Quaternion.identity);
            var emitter = smoke.GetComponentInChildren<ParticleEmitter>();
            if (emitter)
                emitter!.Emitting = true;
            smoke.Transform.SetParent(m_transform);
            m_falling_particle_inst = smoke;
        }
        if (controlled_fall_timer != 0f)
            StartRoutine(DoControlledFall());
    }

    /// <summary>Flies the object smoothly to its spot ahead of the camera, straightened, then lets it fall forward at twice the level speed.</summary>
    public virtual IEnumerator DoControlledFall()
    {
        var p0 = m_transform.Position;
        var r0 = m_transform.Rotation;
        var body = GetComponent<Rigidbody>() ?? SceneObject.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.IsKinematic = true;
        float length = controlled_fall_timer;
        float timer = length;
        while (timer > 0f)
        {
            timer -= Time.DeltaTime;
            float s = Mathf.SmoothStep(0f, 1f, timer / length);
            var target = new Vector3(controlled_pos.x, controlled_pos.y, camera_movement.s_camera_pos.z + controlled_pos.z);
            m_transform.Position = Vector3.Lerp(target, p0, s);
            m_transform.Rotation = Quaternion.Slerp(Quaternion.identity, r0, s);
            yield return null;
        }
        body.UseGravity = true;
        body.IsKinematic = false;
        body.AddForce(m_transform.Forward * camera_movement.s_speed * 2f, ForceMode.VelocityChange);
    }
}
