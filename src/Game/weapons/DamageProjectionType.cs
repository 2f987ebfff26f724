namespace Game;

/// <summary>How a beam or bolt finds its hit.</summary>
public enum DamageProjectionType
{
    /// <summary>Rays cast in space.</summary>
    DPT_NONE = 0,
    /// <summary>The centre ray is projected from the level camera onto the flight plane and the hit is found there.</summary>
    DPT_DAMAGE = 1,
    /// <summary>As <see cref="DPT_DAMAGE"/>, and the beam is also drawn on the projected points.</summary>
    DPT_GRAPHICS = 2,
}

/// <summary>Which texture axis of a beam's material stretches with the drawn length.</summary>
public enum ScaleMaterialUVType
{
    SM_None = 0,
    SM_U = 1,
    SM_V = 2,
}
