using Engine;

namespace Game;

/// <summary>The social facade.</summary>
public class SocialEx : Behaviour
{
    public static SocialEx? Instance;

    /// <summary>The local player record has been synchronised with the cloud in the current cycle (also when that ended offline).</summary>
    public bool PlayerDataPrepared;

    /// <summary>Forgets the social facade singleton.</summary>
    public static void ClearStaticData() => Instance = null;

    /// <summary>The local player's league: 1 gold, 2 silver, 3 bronze; 3 while there is no local player.</summary>
    public static int GetPlayerLeague() => 3;
}
