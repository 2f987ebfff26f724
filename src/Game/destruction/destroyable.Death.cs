/*
 * Carries a destroyable from its death to its final deactivation. OnDestroyMy does the
 * bookkeeping, changes the looks, starts the break-up and then lets OnDestroyFallingParts decide
 * whether the death explosion still plays. MakePhysicalCR is the break-up itself; DoDestruct wraps
 * it and deactivates afterwards, and DoAlphaDecline calls DoDestruct once a burn-out has ended.
 * Two flags order all this: m_destroyed must be set before the break-up, which tests it for the
 * listed parts, and m_is_physical stops a second break-up.
 */
using System.Collections;
using Engine;

namespace Game;

public partial class destroyable
{
    private static readonly MessageId s_on_path_destroy = MessageId.Of("OnPathDestroy");

    /// <summary>The death, in its fixed order of bookkeeping; also the handler of "OnDestroyMy".</summary>
    public virtual void OnDestroyMy()
    {
        // Setting m_destroyed just below makes repeated messages stop here, so score, counter and
        // bonus are given once.
        if (m_destroyed || !m_vulnerable || !m_destroyable)
            return;
        ExpireHitLock();
        m_destroyed = true;
        m_inside_invulnerable_routine = false;
        m_inside_undestroyable_routine = false;
        if (enemy_type != eEnemyType.NONE)
        {
            Stats.StatsEnemyKilled(enemy_type);
            if (enemy_type == eEnemyType.TURRET && player_controller.s_instance)
                player_controller.s_instance!.OnAddScore(10);
        }
        RelayPathDestroy();
        if (notify_destroyed_counter)
            notify_destroyed_counter!.OnObjectDestroyed();
        if (mesh_renderer)
        {
            // The destroyed material wins; without one, a temporary material still showing is put
            // back to the default, so that the wreck does not keep it.
            if (material_destroyed)
            {
                mesh_renderer!.SharedMaterial = material_destroyed;
                SetListMaterial(material_destroyed);
            }
            else if (m_inside_material_change)
            {
                SetDefaultMaterial();
            }
            if (mesh_destroyed && mesh_renderer!.GetComponent<MeshFilter>() is { } filter)
                filter.Mesh = mesh_destroyed;
            // Comes after the material swap because the burn-out reads the renderer's shared
            // material when it starts.
            if (alpha_decline_time != 0f)
                StartRoutine(DoAlphaDecline());
        }
        if (bonus_type != eBonusType.BONUS_NONE)
            bonus.SpawnBonus(bonus_type, m_transform!.Position);
        if (on_spawned_destroyed && m_spawner)
            m_spawner!.SpawnedDestroyed(SceneObject, m_ai_controller_spline);
        GuiHud.RemoveEnemyHealthHud(this);
        // With a burn-out time set, only the break-up starts here and deactivation is left to the
        // end of DoAlphaDecline; otherwise the object would vanish before it had burned.
        if ((deactivate_on_destroy || deactivate_on_destroy_recursive || deactivate_on_destroy_collider) && alpha_decline_time == 0f)
            StartRoutine(DoDestruct());
        else
            MakePhysical();
        // Asked after the break-up has been started, since that may call SetDelayedDestroy on a
        // plane's AI, and the choice of falling damage depends on IsDelayedDestroy.
        if (OnDestroyFallingParts())
            return;
        if (explosion)
            explosion!.OnExplosion(explode_on_player_pos ? player_controller.s_player_pos : m_transform!.Position, m_transform!.Rotation);
    }

    // Tells the listed objects; a message that comes back round a cycle while relaying is ignored.
    private void RelayPathDestroy()
    {
        var list = on_path_destroy;
        if (list == null || m_relaying_path_destroy)
            return;
        m_relaying_path_destroy = true;
        for (int i = 0; i < list.Length; i++)
            if (list[i])
                list[i]!.SendMessage(s_on_path_destroy, SendOptions.RequireReceiver);
        m_relaying_path_destroy = false;
    }

    /// <summary>Immediate death, even while invulnerable or undestroyable.</summary>
    public virtual void OnForcedDestroy()
    {
        // Both flags have to be raised first, or the guard in OnDestroyMy would refuse the death.
        m_vulnerable = true;
        m_destroyable = true;
        m_health = 0f;
        OnDestroyMy();
        // The message comes back to this object too and ends at the m_destroyed test. Child
        // destroyables still apply their own guard, so an invulnerable child survives.
        SceneObject.BroadcastMessage(GameMessages.OnDestroyMy);
    }

    /// <summary>Immediate death without telling the children.</summary>
    public virtual void OnForcedDestroyOnlyMe()
    {
        Log.Info("OnForcedDestroyOnlyMe()");
        m_vulnerable = true;
        m_destroyable = true;
        m_health = 0f;
        OnDestroyMy();
        SceneObject.SendMessage(GameMessages.OnDestroyMy);
    }

    /// <summary>The carrier or path of this object was destroyed: it breaks up but lives on.</summary>
    public virtual void OnPathDestroy()
    {
        if (m_relaying_path_destroy)
            return;
        // The message travels on to this object's own list, although m_destroyed stays false here.
        // For that reason the break-up below leaves out the listed parts and the explosion push on
        // the object itself.
        RelayPathDestroy();
        MakePhysical();
    }

    /// <summary>Starts the physical break-up (once per life).</summary>
    public virtual void MakePhysical() => StartRoutine(MakePhysicalCR());

    /// <summary>
    /// Reuses a body that is already there, since an object can carry only one.
    /// </summary>
    private static Rigidbody BodyOf(SceneObject _obj) => _obj.GetComponent<Rigidbody>() ?? _obj.AddComponent<Rigidbody>();

    // Limits of 0 make the physics break the joint at its next step.
    private static void BreakJoint(SceneObject _obj)
    {
        if (_obj.GetComponent<Joint>() is { } joint)
        {
            joint.BreakForce = 0f;
            joint.BreakTorque = 0f;
        }
    }

    private static void MakeDynamic(Rigidbody _body)
    {
        _body.IsKinematic = false;
        _body.UseGravity = true;
        _body.Interpolation = RigidbodyInterpolation.Interpolate;
    }

    private void AddSpin(Rigidbody _body)
    {
        // A maximum of 0 switches the spin off whatever the minimum is. The torque turns the body
        // about this object's forward axis, also when the body belongs to a child or a listed
        // part.
        if (physic_torque_max != 0f)
            _body.AddTorque(m_transform!.Forward * Rand.Range(physic_torque_min, physic_torque_max), ForceMode.Acceleration);
    }

    /// <summary>The break-up: the object, its children and (at death only) its listed parts, one part per frame.</summary>
    public virtual IEnumerator MakePhysicalCR()
    {
        bool has_list = physical_child_list != null && physical_child_list.Length > 0;
        // The flag is set only when there is something to break up, and before the first yield, so
        // that a second routine started meanwhile ends here.
        if (m_is_physical || !(physical_self || physical_childs || has_list))
            yield break;
        m_is_physical = true;
        var path = m_spline_controller_ex;
        bool speed_taken = false;
        if (physical_self)
        {
            // A plane with physical_self never gets a dynamic body, and each path through this
            // block ends the routine, so its children and listed parts are not released.
            if (is_plane)
            {
                var ai = m_ai_controller_spline;
                var type = ai ? ai!.GetFallFrequencyType() : eFallFrequencyType.FFT_AUTO;
                if (type == eFallFrequencyType.FFT_NEVER)
                    yield break;
                if (type == eFallFrequencyType.FFT_ALWAYS)
                {
                    // A plane that always falls restarts the shared countdown at its full length.
                    globals.s_plane_fall_down_cnt = globals.s_plane_fall_down_freq;
                }
                else
                {
                    // The countdown is shared by all planes, and the one that brings it to 0
                    // falls. The random term is -1 or 0, so a frequency of 3 restarts the count at
                    // 2 or 3; a frequency of 1 stays 1 and never drops to 0.
                    globals.s_plane_fall_down_cnt--;
                    if (globals.s_plane_fall_down_cnt != 0)
                        yield break;
                    int freq = globals.s_plane_fall_down_freq;
                    globals.s_plane_fall_down_cnt = freq > 1 ? freq + Rand.Range(-1, 1) : freq;
                    if (ai)
                        ai!.SetDelayedDestroy();
                }
                SceneObject.Layer = ENEMY_DEBRIS;
                var plane_body = BodyOf(SceneObject);
                plane_body.IsKinematic = true;
                plane_body.UseGravity = false;
                plane_body.Interpolation = RigidbodyInterpolation.None;
                yield break;
            }
            bool use_path = physic_use_speed && path;
            if (use_path)
            {
                path!.DoDestructPhysical();
                // Remembered so that the listed parts below do not call DoDestructPhysical on the
                // path a second time.
                speed_taken = true;
            }
            if (physical_childs_detach)
                m_transform!.SetParent(null);
            if (physic_detach_joint)
                BreakJoint(SceneObject);
            var v = use_path ? path!.GetSpeedVector() : Vector3.zero;
            // Carries the object on by 0.9 of a frame's travel: at speed 20, ratio 1 and a frame
            // of 0.02 s that is 0.36 units.
            if (use_path)
                m_transform!.Position += v * (physic_speed_ratio * 0.9f * Time.DeltaTime);
            var body = BodyOf(SceneObject);
            MakeDynamic(body);
            AddSpin(body);
            if (use_path)
            {
                // Path speed (20, 0, 0) with ratio 0.5 and fall force 3 gives (10, -3, 0). The
                // constant in the torque call converts degrees to radians.
                body.Velocity = v * physic_speed_ratio - Vector3.up * physic_fall_force;
                body.AddRelativeTorque(path!.GetRotationSpeed() * 0.017453292f, ForceMode.VelocityChange);
            }
            // The object itself is pushed only at its death; after OnPathDestroy it just drops.
            if (physic_explosion_force != 0f && m_destroyed)
                body.AddExplosionForce(physic_explosion_force, m_transform!.Position, 0f, physic_explosion_upwards);
        }
        if (physical_childs)
        {
            // The routine waits a frame after each child, which spreads the cost; the child count
            // is read afresh on each pass because it may have changed meanwhile. The push below
            // does not test m_destroyed, so children are also pushed after OnPathDestroy.
            for (int i = 0; i < m_transform!.ChildCount; i++)
            {
                var child = m_transform.GetChild(i).SceneObject;
                var body = BodyOf(child);
                MakeDynamic(body);
                AddSpin(body);
                if (physic_explosion_force != 0f)
                    body.AddExplosionForce(physic_explosion_force, m_transform.Position, 0f, physic_explosion_upwards);
                yield return null;
            }
        }
        var part_velocity = Vector3.zero;
        if (physic_use_speed && path && has_list)
        {
            if (!speed_taken)
                path!.DoDestructPhysical();
            // Only the amount of the path speed is used, turned along the object's forward axis:
            // speed 20, ratio 0.5 and fall force 3 give 10 forward and 3 down.
            part_velocity = m_transform!.Forward * (path!.GetSpeedVector().magnitude * physic_speed_ratio) - Vector3.up * physic_fall_force;
        }
        if (!m_destroyed || !has_list)
            yield break;
        var list = physical_child_list!;
        for (int i = 0; i < list.Length; i++)
        {
            var part = list[i];
            if (!part)
                continue;
            if (physical_childs_detach)
                part!.Transform.SetParent(null);
            var collider = part!.GetComponent<Collider>();
            // A listed part may have had its collider off while it was attached; loose, it needs
            // one to hit anything.
            if (collider)
                collider!.Enabled = true;
            if (physic_detach_joint)
                BreakJoint(part);
            var body = BodyOf(part);
            MakeDynamic(body);
            AddSpin(body);
            // Added as a change of velocity, so heavy and light parts leave equally fast. Without
            // a path the vector is zero and adds nothing.
            if (physic_use_speed)
                body.AddForce(part_velocity, ForceMode.VelocityChange);
            if (physic_explosion_force != 0f)
                body.AddExplosionForce(physic_explosion_force, m_transform!.Position, 0f, physic_explosion_upwards);
            yield return null;
        }
    }

    /// <summary>The break-up, then the deactivation the designer asked for.</summary>
    public virtual IEnumerator DoDestruct()
    {
        // Stepped by hand so that the deactivation waits for the last part; switching the object
        // off earlier would end the routine midway. If the break-up has already run, the loop ends
        // at once and only the deactivation remains.
        var run = MakePhysicalCR();
        while (run.MoveNext())
            yield return run.Current;
        // The first flag that is set wins, in this order.
        if (deactivate_on_destroy)
            SceneObject.SetActive(false);
        else if (deactivate_on_destroy_recursive)
            SceneObject.SetActiveRecursively(false);
        else if (deactivate_on_destroy_collider)
        {
            var c = GetComponent<Collider>();
            if (c)
                c!.Enabled = false;
        }
    }

    /// <summary>Progress of the running burn-out, 0 at its start and 1 at its end.</summary>
    public float BurnProgress { get; private set; }

    /// <summary>The burn-out of a dead object over <see cref="alpha_decline_time"/> seconds.</summary>
    public virtual IEnumerator DoAlphaDecline()
    {
        // A tree skips the first 30 percent: with a time of 2 s the timer starts at 1.4, so
        // progress begins at 0.3 and the burn lasts 1.4 s.
        float timer = alpha_decline_tree ? 0.7f * alpha_decline_time : alpha_decline_time;
        bool has_offset = false;
        var offset = Vector4.zero;
        var shared = mesh_renderer!.SharedMaterial;
        if (shared && shared!.HasProperty("_Fire_Center_Offset"))
        {
            has_offset = true;
            // Kept in local space and converted each frame in the loop, so the fire centre follows
            // a moving object.
            offset = shared.GetVector("_Fire_Center_Offset");
        }
        if (alpha_decline_tent && m_last_explosion_volumetric)
        {
            var p = m_last_explosion_volumetric!.Transform.Position;
            mesh_renderer.Material?.SetVector("_Fire_Center", new Vector4(p.x, p.y, p.z, 0f));
        }
        while (true)
        {
            // Tested before the timer is reduced, so the frame with progress 1 is still drawn and
            // the burned material follows one frame later.
            if (timer <= 0f)
            {
                if (material_burned)
                {
                    mesh_renderer!.SharedMaterial = material_burned;
                    SetListMaterial(material_burned);
                }
                if (deactivate_on_destroy || deactivate_on_destroy_recursive || deactivate_on_destroy_collider)
                    StartRoutine(DoDestruct());
                yield break;
            }
            timer = Mathf.Max(0f, timer - Time.DeltaTime);
            // Divides by the full time, which OnDestroyMy has checked to be nonzero before
            // starting this routine.
            float f = 1f - timer / alpha_decline_time;
            BurnProgress = f;
            var m = mesh_renderer.Material;
            // Progress runs on without a material, so the end of the burn-out and its deactivation
            // still come.
            if (m == null)
            {
                yield return null;
                continue;
            }
            m.SetFloat("_Cutoff", f);
            if (has_offset)
            {
                var c = m_transform!.TransformPoint(new Vector3(offset.x, offset.y, offset.z));
                m.SetVector("_Fire_Center", new Vector4(c.x, c.y, c.z, 0f));
            }
            else if (alpha_decline_tree)
            {
                // Progress 0.3, where a tree starts, gives 0.11, and progress 1 gives 0.88.
                m.SetFloat("_Fire_Cutoff", Mathf.Clamp01((f - 0.2f) * 1.1f));
            }
            else if (alpha_decline_tent)
            {
                m.SetFloat("_Fire_Offset", f * 1000f);
            }
            else
            {
                // Stays at 0 up to progress 0.1, then reaches 0.44 at 0.5 and 0.99 at 1. The
                // colour is faster and is fully s_color_destroyed at progress 0.5.
                m.SetFloat("_Fire_Cutoff", Mathf.Clamp01((f - 0.1f) * 1.1f));
                m.Color = Color.Lerp(Color.white, s_color_destroyed, Mathf.Clamp01(2f * f));
            }
            SetListMaterial(m);
            yield return null;
        }
    }

    /// <summary>Drives the falling parts at death; true when they replace the death explosion.</summary>
    public virtual bool OnDestroyFallingParts()
    {
        // Without falling parts or a path to take the speed from, the ordinary death explosion
        // plays.
        if (!m_falling_part_roots || !m_spline_controller_ex)
            return false;
        var v = m_spline_controller_ex!.GetSpeedVector();
        if (is_plane)
        {
            // A plane set to fall sheds parts as it goes; another one breaks up on the spot. Both
            // return false, so the explosion plays as well.
            bool falls = m_ai_controller_spline && m_ai_controller_spline!.IsDelayedDestroy();
            m_falling_part_roots!.OnDamageFallingParts(v, falls ? FallingDamageType.FDT_DESTROY : FallingDamageType.FDT_GROUND_EXPLOSION);
            return false;
        }
        // The square of 20 units/s, compared without a root. A unit at that speed or faster sheds
        // parts and still explodes, while a slower one gets the ground explosion of its parts in
        // place of its own.
        if (v.sqrMagnitude >= 400f)
        {
            m_falling_part_roots!.OnDamageFallingParts(v, FallingDamageType.FDT_DESTROY);
            return false;
        }
        m_falling_part_roots!.OnDamageFallingParts(v, FallingDamageType.FDT_GROUND_EXPLOSION);
        return true;
    }

    /// <summary>A dead unit hit the ground.</summary>
    public virtual void OnGroundExplosion()
    {
        // A living unit is left alone, since a ground explosion would tear its parts off.
        if (m_falling_part_roots && m_destroyed)
            m_falling_part_roots!.OnDamageFallingParts(PathVelocity(), FallingDamageType.FDT_GROUND_EXPLOSION);
    }
}
