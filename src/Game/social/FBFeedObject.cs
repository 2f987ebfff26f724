namespace Game;

/// <summary>A post for the social network's feed. The wrappers take it and do nothing with it.</summary>
public class FBFeedObject
{
    public string FeedToId = "";
    public string FeedLink = "";
    public string FeedLinkName = "";
    public string FeedLinkCaption = "";
    public string FeedLinkDescription = "";
    public string FeedPicture = "";
    public string FeedMediaSource = "";
    public string FeedActionName = "";
    public string FeedActionLink = "";
    public string FeedReference = "";

    /// <summary>Whether <see cref="FeedProperties"/> goes with the post.</summary>
    public bool IncludeFeedProperties;

    private Dictionary<string, List<string>> m_feedProperties = new(StringComparer.Ordinal);

    /// <summary>The post's properties; none while <see cref="IncludeFeedProperties"/> is off.</summary>
    public Dictionary<string, List<string>>? FeedProperties
    {
        get => IncludeFeedProperties ? m_feedProperties : null;
        set => m_feedProperties = value ?? new Dictionary<string, List<string>>(StringComparer.Ordinal);
    }
}
