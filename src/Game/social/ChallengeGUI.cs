using Engine;

namespace Game;

/// <summary>One challenge line; the scene holds its widgets, challenges have no behaviour in this game.</summary>
public class ChallengeGUI : Behaviour
{
    public UITexture? PhotoSprite;
    public UITexture? PlayerRank;
    public EmojiLabel? NameLabel;
    public UILabel? ScoreLabel;
    public UILabel? EventNameLabel;
    public UIButton? CenterOnMapButton;
    public UISlider? TimeLeftSlider;
    public UILabel? TimeLeftLabel;
    public UILabel? FinishedLabel;
    public UILabel? SecondScoreLabel;
    public UILabel? WinLabel;
    public UILabel? DrawLabel;
    public UILabel? LoseLabel;
    public string player_id = "";
    public string fb_id = "";
    public bool is_sender_logged;
    public bool played_line_initialized;
}
