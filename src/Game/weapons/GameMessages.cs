using Engine;

namespace Game;

/// <summary>
/// The message names that scene objects of the weapons and their targets exchange, resolved once.
/// Senders on per-frame paths use these ids with the typed sends, so a value argument is not boxed.
/// </summary>
public static class GameMessages
{
    public static readonly MessageId OnDamage = MessageId.Of("OnDamage");
    public static readonly MessageId OnSpawn = MessageId.Of("OnSpawn");
    public static readonly MessageId OnDestroyMy = MessageId.Of("OnDestroyMy");
    public static readonly MessageId SetFollowingBullet = MessageId.Of("SetFollowingBullet");
    public static readonly MessageId ClearFollowingBullet = MessageId.Of("ClearFollowingBullet");
    public static readonly MessageId SetBulletIx = MessageId.Of("SetBulletIx");
    public static readonly MessageId OnSetExplosion = MessageId.Of("OnSetExplosion");
    public static readonly MessageId OnSetDamagePerSecond = MessageId.Of("OnSetDamagePerSecond");
    public static readonly MessageId OnInitPrefabCannons = MessageId.Of("OnInitPrefabCannons");
    public static readonly MessageId SetWeaponAttackParams = MessageId.Of("SetWeaponAttackParams");
    public static readonly MessageId OnSpawnWeaponTurret = MessageId.Of("OnSpawnWeaponTurret");
}
