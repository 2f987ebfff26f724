namespace Game;

/// <summary>What becomes of a unit when its path ends.</summary>
public enum eAnimEndState
{
    /// <summary>Deactivate the unit when it is alive and <c>DestroyAtEnd</c> is set; otherwise stay.</summary>
    AES_DEFAULT = 0,
    /// <summary>Always stay: the clip stops, the object becomes physical, the controller is disabled.</summary>
    AES_STAY = 1,
    /// <summary>Deactivate the unit unless it is destroyed.</summary>
    AES_HIDE = 2,
}

/// <summary>The path controller's informational state.</summary>
public enum eSplineState
{
    RESET = 0,
    ONCE = 1,
    LOOP = 2,
    STOPPED = 3,
}
