namespace Game;

/// <summary>
/// The kinds of player id; each one's text form is the cloud column of "PlayerInfo_Android" that
/// holds it, and the adapter queries by that column. Constants compare by identity.
/// </summary>
public sealed class SocialTypes
{
    /// <summary>Declared for completeness; never given a value.</summary>
    public static readonly SocialTypes? None;

    public static readonly SocialTypes Game = new(0, "player_id");
    public static readonly SocialTypes Facebook = new(1, "fb_id");
    /// <summary>The game-services account: the only kind whose name and photo the game takes over.</summary>
    public static readonly SocialTypes GameCenter = new(2, "gp_id");
    public static readonly SocialTypes GooglePlay = new(3, "gp2_id");

    private readonly string m_column;

    /// <summary>The number is not kept: a kind is its column name.</summary>
    private SocialTypes(int value, string column)
    {
        _ = value;
        m_column = column;
    }

    public override string ToString() => m_column;
}
