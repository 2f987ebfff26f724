using Engine;

namespace Game;

/// <summary>
/// The account-choice dialogue of the main menu, in which the player settles an account conflict:
/// the social facade hands it the two players (and the server player's scores and preferences) and
/// shows it; its three buttons call the facade's choices. Shown and hidden with its object.
/// </summary>
public class SelectPlayerGUI : Behaviour
{
    /// <summary>The label that names the kind of account in conflict.</summary>
    public UILabel? SocialTypeLabel;

    /// <summary>The merge button, shown only when the two players can be merged.</summary>
    public SceneObject? MergeButton;

    public bool gamecenterConflict;
    public bool facebookConflict;
    public bool versionConflict;

    /// <summary>The server player's scores, or none.</summary>
    public ScoreList? scoreData;

    /// <summary>The server player's cloud-synced preferences, or none.</summary>
    public CloudList? cloudData;

    private SocialPlayerInfo? m_serverPlayer;

    /// <summary>The device's own player.</summary>
    public SocialPlayerInfo? LocalPlayer { get; set; }

    /// <summary>The other player; a new one forgets the lists that belonged to the one before.</summary>
    public SocialPlayerInfo? ServerPlayer
    {
        get => m_serverPlayer;
        set
        {
            m_serverPlayer = value;
            scoreData = null;
            cloudData = null;
        }
    }

    /// <summary>Whether the dialogue shows.</summary>
    public bool Shown => SceneObject.ActiveSelf;

    public void Show() => SceneObject.SetActive(true);

    public void Hide()
    {
        if (SceneObject.ActiveSelf)
            SceneObject.SetActive(false);
    }

    /// <summary>Clears the three conflict kinds.</summary>
    public void ClearConflicts()
    {
        gamecenterConflict = false;
        facebookConflict = false;
        versionConflict = false;
    }
}
