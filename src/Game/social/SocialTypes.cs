namespace Game;

/// <summary>The kinds of player id; each one's text form is the cloud column that holds it.</summary>
public sealed class SocialTypes
{
    public static readonly SocialTypes Game = new("player_id");
    public static readonly SocialTypes Facebook = new("fb_id");
    public static readonly SocialTypes GameCenter = new("gp_id");
    public static readonly SocialTypes GooglePlay = new("gp2_id");

    private readonly string m_column;

    private SocialTypes(string column) => m_column = column;

    public override string ToString() => m_column;
}
