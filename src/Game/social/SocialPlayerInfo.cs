namespace Game;

/// <summary>A player's identity record: the game's own id, the linked account ids, name, experience, country and photo.</summary>
public class SocialPlayerInfo : SyncItem
{
    /// <summary>The game's own player id.</summary>
    public string ID = "";

    public string Name = "";

    public float XP;

    public string FB_id = "";

    /// <summary>The game-services account id.</summary>
    public string GC_id = "";

    /// <summary>The second platform account id.</summary>
    public string GP_id = "";

    public string CountryCode = "";

    /// <summary>The photo's id; empty when the player has no photo.</summary>
    public string PhotoID = "";

    public int PhotoVersion;
}
