using System.Collections;
using Engine;

namespace Game;

// The unit's death: bookkeeping once, then out of the registry and back to its pool. The break-up and
// the fall are its health component's; a falling unit waits here until it is removed.
public partial class ai_controller_spline
{
    private const float DefaultFallTime = 20f;

    /// <summary>The wave's fall rule for this unit; an unknown value changes nothing.</summary>
    public virtual void SetFallFrequencyType(eFallFrequencyType _type)
    {
        switch (_type)
        {
            case eFallFrequencyType.FFT_ALWAYS:
                m_fall_frequency_type = _type;
                m_force_delayed_destroy = true;
                break;
            case eFallFrequencyType.FFT_NEVER:
                m_fall_frequency_type = _type;
                m_force_delayed_destroy = false;
                break;
            case eFallFrequencyType.FFT_AUTO:
                m_force_delayed_destroy = fall_always;
                if (fall_always)
                    m_fall_frequency_type = eFallFrequencyType.FFT_ALWAYS;
                break;
        }
    }

    public virtual eFallFrequencyType GetFallFrequencyType() => m_fall_frequency_type;

    /// <summary>Marks the unit to fall and be removed later.</summary>
    public virtual void SetDelayedDestroy() => m_force_delayed_destroy = true;

    public virtual bool IsDelayedDestroy() => m_force_delayed_destroy;

    /// <summary>The handler of "OnDestroyMy", broadcast by the unit's health component at its death; only the first counts.</summary>
    public virtual void OnDestroyMy()
    {
        if (!alive)
            return;
        alive = false;
        if (shadow)
            shadow!.SceneObject.SetActive(false);
        SetAll(lights_list, false);
        SetAll(on_destroy_deactivate_list, false);
        if (player_controller.s_instance)
            player_controller.s_instance!.OnAddScore(10);
        // The wreck no longer follows a carrier or the camera.
        if (m_enemy_info && m_enemy_info!.m_root_transform is { } root && root && root.Parent is not null)
            root.SetParent(null, true);
        StartRoutine(DoDestruct());
    }

    /// <summary>Out of the registry, then back to the pool a frame later (a falling unit first falls for its time).</summary>
    public virtual IEnumerator DoDestruct()
    {
        RemoveFromEnemyList();
        if (particle_flames)
            particle_flames!.SetActive(true);
        if (keep_active_on_destroy)
            yield break;
        if (m_force_delayed_destroy || delayed_destroy_time != 0f)
        {
            m_dog_destroyed_frames = 2;
            yield return new WaitSeconds(delayed_destroy_time != 0f ? delayed_destroy_time : DefaultFallTime);
        }
        if (m_enemy_info)
        {
            yield return null;
            m_enemy_info!.DeactivateEnemy();
        }
        else
            m_transform.Root.SceneObject.SetActiveRecursively(false);
    }
}
