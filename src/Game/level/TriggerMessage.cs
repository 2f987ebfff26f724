using Engine;

namespace Game;

/// <summary>The one message kind a level trigger listens to.</summary>
public enum TriggerMessage
{
    /// <summary>"OnTriggerEnterMy" from the level camera or a <see cref="TriggerAnimationLinker"/>.</summary>
    TM_OnTriggerEnterMy = 0,
    /// <summary>"OnDestroyMy", broadcast by a dying object to its parts.</summary>
    TM_OnDestroyMy = 1,
    /// <summary>"OnPathDestroy" from the path controller or a dying destructible.</summary>
    TM_OnPathDestroy = 2,
    /// <summary>"OnSpawn" from an attack wave or a fired bullet.</summary>
    TM_OnSpawn = 3,
    /// <summary>Each time the component becomes enabled and active.</summary>
    TM_OnEnable = 4,
    /// <summary>Nothing delivers it: a trigger set to it never fires.</summary>
    TM_OnWillRender_REMOVED = 5,
    /// <summary>"OnRunTrigger" from the run events and the end of a camera animation.</summary>
    TM_OnRunTrigger = 6,
    /// <summary>"OnSpawnedDestroyed" from the attack wave on the same object, once per destroyed unit.</summary>
    TM_OnSpawnedDestroyed = 7,
    /// <summary>Physics: a collider enters the trigger collider (<see cref="TriggerEx"/>).</summary>
    TM_OnTriggerEnter = 8,
    /// <summary>Physics: a collider leaves it (<see cref="TriggerEx"/>).</summary>
    TM_OnTriggerExit = 9,
    /// <summary>Physics: a collider stays inside it, each physics step (<see cref="TriggerEx"/>).</summary>
    TM_OnTriggerStay = 10,
    /// <summary>"OnDamage" from a damage dealer (<see cref="TriggerEx"/>, <see cref="TriggerHealth"/>).</summary>
    TM_OnDamage = 11,
}
