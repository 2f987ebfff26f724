using Engine;

namespace Game;

/// <summary>
/// The pilot tab of the player profile: nickname, league badge and, while the game services are
/// neither signed in nor signing in, a sign-in button. A waiting panel shows until the facade has
/// the player's data.
/// </summary>
public class PilotTabGUI : Behaviour
{
    public EmojiLabel? NameLabel;
    public UIButton? login_to_social_button;
    public UIPanel? waitingPanel;
    public SceneObject? GoldLeague;
    public SceneObject? SilverLeague;
    public SceneObject? BronzeLeague;

    // Held for the scene; the tab itself does nothing with them.
    public UIButton? ChangeNameButton;
    public PlayerNickNamePageGUI? nickNamePage;
    public InternetErrorGUI? internetErrorPage;
    public SceneObject? oneChancePanel;
    public bool CanChangeNameMoreTimes;

    /// <summary>The facade has not yet reported the player's data since the tab was shown.</summary>
    public bool loading;

    /// <summary>Shows the badge of league 1 gold, 2 silver or 3 bronze; any other value shows none.</summary>
    public void ShowLeague(int league)
    {
        Switch(GoldLeague, league == 1);
        Switch(SilverLeague, league == 2);
        Switch(BronzeLeague, league == 3);
    }

    public void OnLoginToSocialClick()
    {
        if (CanSignIn())
            GlobalEx.socialWrapper!.LogInWithPrompt(null);
        Switch(login_to_social_button?.SceneObject, false);
    }

    public void ChangeNameButtonClick()
    {
    }

    protected override void OnEnable()
    {
        loading = true;
        var player = GlobalEx.player;
        if (player != null)
        {
            if (NameLabel != null)
                NameLabel.EmojiText = player.Name;
            ShowLeague(SocialEx.GetPlayerLeague());
        }
        Switch(login_to_social_button?.SceneObject, CanSignIn());
    }

    protected override void OnDisable() => Switch(login_to_social_button?.SceneObject, false);

    protected override void Update()
    {
        Switch(waitingPanel?.SceneObject, loading);
        var social = SocialEx.Instance;
        if (social == null || !social.PlayerDataPrepared)
            return;
        var player = GlobalEx.player;
        if (player != null && NameLabel != null && NameLabel.original_text != player.Name)
            NameLabel.EmojiText = player.Name;
        ShowLeague(SocialEx.GetPlayerLeague());
        loading = false;
    }

    // A prompt only makes sense while no sign-in holds or runs.
    private static bool CanSignIn() => GlobalEx.socialWrapper is { IsLoggedIn: false, login_waiting: false };

    private static void Switch(SceneObject? target, bool shown)
    {
        if (target != null && target.ActiveSelf != shown)
            target.SetActive(shown);
    }
}
