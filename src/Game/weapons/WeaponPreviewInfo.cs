namespace Game;

/// <summary>One special weapon of the flown plane in the plane selection's weapon preview, by slot and index within the slot.</summary>
public record WeaponPreviewInfo
{
    public eWeaponSlotType slot_type { get; init; } = eWeaponSlotType.WST_ACTIVE;
    public int weapon_ix { get; init; }
}
