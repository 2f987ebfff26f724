namespace Game;

/// <summary>The social-network wrapper; this build talks to no social network.</summary>
public class FacebookWrapper : SocialWrapper
{
}
