/*
 * Turns a standing building into its wreck when damage or a death message reaches it. Both routes
 * meet in OnDamage, which takes the blast, checks the building's own flag and the shared one,
 * poses the wreck and calls the inherited Destroy. Destroy calls back SolveDynamicAttach, where
 * each attach entry hangs another building's wreck under a named child of this one.
 */
using Engine;

namespace Game;

/// <summary>
/// A simple building that level data can make indestructible, that answers death messages, places
/// its wreck at its own pose and attaches other buildings' wrecks to named children of its own.
/// </summary>
public class DestroyableSimpleEx : DestroyableSimple
{
    public bool is_destroyable = true;
    public bool update_position;
    public bool update_rotation;
    public DestroyableSimpleAttachInfo?[]? dynamic_attach_list;
    public bool m_destroyed;

    // The wreck's own blast: what an unannounced damage hands on.
    private ExplosionVolumetric? m_own_explosion;

    protected override void Awake()
    {
        if (!destroyed_object)
            return;
        m_own_explosion = destroyed_object!.GetComponent<ExplosionVolumetric>() ?? destroyed_object.AddComponent<ExplosionVolumetric>();
        m_last_volumetric_explosion = m_own_explosion;
    }

    protected override ExplosionVolumetric? TakeAnnouncedBlast()
    {
        var blast = m_last_volumetric_explosion;
        // Falls back to the wreck's own blast where the base falls back to null, so an announced
        // blast still serves one damage only.
        m_last_volumetric_explosion = m_own_explosion;
        return blast;
    }

    public override void OnDamage(float _damage)
    {
        var blast = TakeAnnouncedBlast();
        if (!is_destroyable || !s_buildings_destroyable || IsCrashingPlaneBlast(blast))
            return;
        // Set before the message goes out: it reaches OnDestroyMy on this same object, which would
        // otherwise call OnDamage again without end.
        m_destroyed = true;
        SceneObject.SendMessage(GameMessages.OnDestroyMy);
        if (destroyed_object && (update_position || update_rotation))
        {
            var root = destroyed_object!.GetComponent<FallingBuildingRoot>();
            // A runtime clone is skipped here, as PrepareRoot poses it during Destroy.
            if (root && !root!.runtime_clone)
            {
                var wreck = destroyed_object.Transform;
                if (update_rotation)
                    wreck.Rotation = Transform.Rotation;
                // Puts base_object, not the wreck's pivot, on the building: wreck at x 10, base at
                // 12, building at 50 gives 48. The offset is read after the turn, which can swing
                // the base.
                wreck.Position = root.base_object
                    ? Transform.Position + (wreck.Position - root.base_object!.Transform.Position)
                    : Transform.Position;
            }
        }
        if (destroyed_object)
            Destroy(_damage, blast);
    }

    public override void SolveDynamicAttach()
    {
        if (dynamic_attach_list == null || dynamic_attach_list.Length == 0 || !destroyed_object)
            return;
        // Destroy calls this after PrepareRoot, so destroyed_object is already the clone if one
        // was made.
        for (int i = 0; i < dynamic_attach_list.Length; i++)
            dynamic_attach_list[i]?.Attach(destroyed_object!);
    }

    /// <summary>The death message, also the one this building sends itself: it destroys only once.</summary>
    public virtual void OnDestroyMy()
    {
        if (is_destroyable && !m_destroyed)
            OnDamage(100f);
    }

    public virtual void OnForcedDestroy()
    {
        // Lifts this building's own ban only; m_destroyed and s_buildings_destroyable can still
        // stop the destruction.
        is_destroyable = true;
        OnDestroyMy();
    }

    public virtual void OnSetDestroyable() => is_destroyable = true;

    public virtual void OnSetUndestroyable() => is_destroyable = false;

    public override eEnemyType GetEnemyType() => !is_destroyable ? eEnemyType.NONE : base.GetEnemyType();
}

/// <summary>Another building's wreck, moved under a named child of this building's wreck.</summary>
public class DestroyableSimpleAttachInfo
{
    public DestroyableSimple? attach_destroyable;
    public string to_child_with_name = "";
    public bool destroy_attached_object = true;

    private static readonly MessageId s_on_forced_destroy = MessageId.Of("OnForcedDestroy");

    public void Attach(SceneObject _destroyed_object)
    {
        if (!attach_destroyable || !attach_destroyable!.destroyed_object || string.IsNullOrEmpty(to_child_with_name))
            return;
        var child = _destroyed_object.Transform.Find(to_child_with_name);
        if (!child)
            return;
        var other = attach_destroyable.destroyed_object!;
        other.Transform.SetParent(child);
        // The message goes to the other wreck, not to the building that owns it.
        if (destroy_attached_object)
            other.SendMessage(s_on_forced_destroy);
    }
}
