/*
 * Keeps the message ids that senders such as LightingBolt2 and LightingBoltSimple pass to
 * SendMessage, and the routine names as plain strings. Each id is built once from its literal when
 * the class is initialised and is readonly afterwards, so there is no set-up call and no state
 * that changes during play. The literal, not the field name, decides which message is meant:
 * renaming a field changes nothing at run time, while editing its literal cuts it off from whoever
 * uses the old name.
 */
using Engine;

namespace Game;

/// <summary>
/// The message names that scene objects of the weapons and their targets exchange, resolved once.
/// Senders on per-frame paths use these ids with the typed sends, so a value argument is not boxed.
/// </summary>
public static class GameMessages
{
    /// <summary>
    /// LightingBolt2 sends this with one float: its full damage per hit, or damage times the frame
    /// step when its damage_delay is 0. With damage 1 and a step of 0.02 the value is 0.02, so a
    /// receiver takes it as an amount, not as a rate.
    /// </summary>
    public static readonly MessageId OnDamage = MessageId.Of("OnDamage");
    public static readonly MessageId OnSpawn = MessageId.Of("OnSpawn");
    public static readonly MessageId OnDestroyMy = MessageId.Of("OnDestroyMy");
    public static readonly MessageId SetFollowingBullet = MessageId.Of("SetFollowingBullet");
    public static readonly MessageId ClearFollowingBullet = MessageId.Of("ClearFollowingBullet");
    public static readonly MessageId SetBulletIx = MessageId.Of("SetBulletIx");
    public static readonly MessageId OnSetExplosion = MessageId.Of("OnSetExplosion");
    /// <summary>
    /// LightingBoltPlayer has a method of this name with one float parameter, which it splits by
    /// two ratios into entry and stay damage.
    /// </summary>
    public static readonly MessageId OnSetDamagePerSecond = MessageId.Of("OnSetDamagePerSecond");
    public static readonly MessageId OnInitPrefabCannons = MessageId.Of("OnInitPrefabCannons");
    public static readonly MessageId SetWeaponAttackParams = MessageId.Of("SetWeaponAttackParams");
    public static readonly MessageId OnSpawnWeaponTurret = MessageId.Of("OnSpawnWeaponTurret");
    /// <summary>
    /// LightingBoltSimple sends this without an argument when its ray meets the player, then waits
    /// damage_delay before testing again. It goes to the destructible that owns the bolt, not to
    /// the player.
    /// </summary>
    public static readonly MessageId OnPlayerTriggerEnter = MessageId.Of("OnPlayerTriggerEnter");
    public static readonly MessageId OnSetRaycastTarget = MessageId.Of("OnSetRaycastTarget");
    public static readonly MessageId OnResetRaycastTarget = MessageId.Of("OnResetRaycastTarget");

    // Sent only by level data (scripted events, triggers, menu buttons, animation events): nothing in code
    // sends these, so the catalogue is where their names are kept together.
    public static readonly MessageId OnEnableControls = MessageId.Of("OnEnableControls");
    /// <summary>
    /// Level data refers to the names in this group as text, so the compiler can't notice a
    /// mismatch. Change a literal only together with the data that sends it.
    /// </summary>
    public static readonly MessageId OnDisableControls = MessageId.Of("OnDisableControls");
    public static readonly MessageId OnSetSmallCollider = MessageId.Of("OnSetSmallCollider");
    public static readonly MessageId OnSetNormalCollider = MessageId.Of("OnSetNormalCollider");
    public static readonly MessageId ActivateTailGunner = MessageId.Of("ActivateTailGunner");
    public static readonly MessageId ActivateTailGunnerScreenFade = MessageId.Of("ActivateTailGunnerScreenFade");
    public static readonly MessageId OnAnimatePlayer = MessageId.Of("OnAnimatePlayer");
    public static readonly MessageId OnAnimatePlayerKeepWeapons = MessageId.Of("OnAnimatePlayerKeepWeapons");
    public static readonly MessageId OnStopAnimatePlayer = MessageId.Of("OnStopAnimatePlayer");
    public static readonly MessageId OnStopAnimatePlayerKeepWeapons = MessageId.Of("OnStopAnimatePlayerKeepWeapons");
    public static readonly MessageId SetNextSurvivalWeapon = MessageId.Of("SetNextSurvivalWeapon");
    public static readonly MessageId OnStopAttack = MessageId.Of("OnStopAttack");
    public static readonly MessageId OnTurnToEnemyEnable = MessageId.Of("OnTurnToEnemyEnable");
    public static readonly MessageId OnTurnToEnemyDisable = MessageId.Of("OnTurnToEnemyDisable");
    public static readonly MessageId TurretEnable = MessageId.Of("TurretEnable");
    public static readonly MessageId OnChildDestroyed = MessageId.Of("OnChildDestroyed");
    public static readonly MessageId InitBoss = MessageId.Of("InitBoss");
    public static readonly MessageId InitTurrets = MessageId.Of("InitTurrets");
    public static readonly MessageId OnTurretDestroyed = MessageId.Of("OnTurretDestroyed");
    public static readonly MessageId StartBossEscape = MessageId.Of("StartBossEscape");
    /// <summary>
    /// Spelled with a single n, unlike OnInitPrefabCannons; the spelling is part of the name that
    /// gets resolved.
    /// </summary>
    public static readonly MessageId CanonLeftDestroyed = MessageId.Of("CanonLeftDestroyed");
    public static readonly MessageId CanonRightDestroyed = MessageId.Of("CanonRightDestroyed");
    public static readonly MessageId RocketLeftDestroyed = MessageId.Of("RocketLeftDestroyed");
    public static readonly MessageId RocketRightDestroyed = MessageId.Of("RocketRightDestroyed");
    public static readonly MessageId EngineLeftDestroyed = MessageId.Of("EngineLeftDestroyed");
    public static readonly MessageId EngineRightDestroyed = MessageId.Of("EngineRightDestroyed");
    public static readonly MessageId ShowEnemyText = MessageId.Of("ShowEnemyText");
    public static readonly MessageId OnSpawningEnable = MessageId.Of("OnSpawningEnable");
    public static readonly MessageId OnSpawningDisable = MessageId.Of("OnSpawningDisable");
    public static readonly MessageId OnStartNextGroup = MessageId.Of("OnStartNextGroup");
    public static readonly MessageId OnLevelWin = MessageId.Of("OnLevelWin");
    public static readonly MessageId OnDeactivatePlayerCollision = MessageId.Of("OnDeactivatePlayerCollision");
    public static readonly MessageId OnForcedDestroyOnlyMe = MessageId.Of("OnForcedDestroyOnlyMe");
    public static readonly MessageId OnSetDestroyable = MessageId.Of("OnSetDestroyable");
    public static readonly MessageId OnSetUndestroyable = MessageId.Of("OnSetUndestroyable");
    public static readonly MessageId OnActivateRecursive = MessageId.Of("OnActivateRecursive");
    public static readonly MessageId OnDeactivateRecursive = MessageId.Of("OnDeactivateRecursive");

    // Routines and timed calls their owners start and stop by name.
    public const string RoutineOnCannonFire = "OnCannonFire";
    /// <summary>
    /// The compiler copies a const string into each assembly that uses it, so those need a rebuild
    /// after a change.
    /// </summary>
    public const string RoutineActivateObjects = "ActivateObjects";
    public const string RoutineAttack2 = "Attack2";
    public const string RoutineDoFollowCamera = "DoFollowCamera";
    public const string RoutinePlayAnimationsCR = "PlayAnimationsCR";
    public const string RoutineWaitInvulnerableTimeCR = "WaitInvulnerableTimeCR";
    public const string RoutineWaitUndestroyableTimeCR = "WaitUndestroyableTimeCR";
    public const string RoutineWaitTillVideoAdClosedCR = "WaitTillVideoAdClosedCR";
    /// <summary>
    /// The value is lower case, unlike the constant's suffix, so it can't be derived from the
    /// constant's name as the others can.
    /// </summary>
    public const string RoutineTake = "take";
}
