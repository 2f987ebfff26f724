using Engine;

namespace Game;

/// <summary>
/// Blinks two lists of objects in opposite phase: first after <see cref="start_time"/> seconds, then
/// every <see cref="time_interval"/> seconds of game time while enabled.
/// </summary>
public class activator_loop : Behaviour
{
    public float time_interval = 1f;
    public float start_time = 1f;
    public SceneObject[] activate_objects = [];
    public SceneObject[] deactivate_objects = [];
    /// <summary>Let a destructible restore its default material before it is hidden.</summary>
    public bool destroyable_reset_material;

    // Kept across disable and enable, so a re-enabled loop goes on in its phase.
    private bool m_activation = true;

    protected override void OnEnable() => InvokeRepeating(nameof(ActivateObjects), start_time, time_interval);

    protected override void OnDisable() => CancelInvoke(nameof(ActivateObjects));

    public void ActivateObjects()
    {
        SetActive(activate_objects, m_activation);
        m_activation = !m_activation;
        SetActive(deactivate_objects, m_activation);
    }

    private void SetActive(SceneObject[] list, bool active)
    {
        if (list == null)
            return;
        for (int i = 0; i < list.Length; i++)
        {
            var so = list[i];
            if (!so)
                continue;
            if (!active && destroyable_reset_material)
                so.SendMessage("ResetChangedDefaultMaterial", SendOptions.DontRequireReceiver);
            so.SetActive(active);
        }
    }
}
