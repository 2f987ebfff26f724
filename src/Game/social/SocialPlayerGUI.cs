using System.Globalization;
using Engine;

namespace Game;

/// <summary>
/// One line of a leaderboard or player list: the player's position or percentile, nickname, photo,
/// rank icon and score, with the buttons a line of that kind offers. A chat line keeps asking for a
/// missing photo until one comes.
/// </summary>
public class SocialPlayerGUI : Behaviour
{
    /// <summary>The kind of line.</summary>
    public enum PlayerType
    {
        LoggedPlayer = 0,
        PlayingFriend = 1,
        FriendToInvite = 2,
        EventPlayer = 3,
    }

    public UIButton? InviteButton;
    public UIButton? ChallengeButton;
    public UIButton? ChatButton;
    public UITexture? ChallengeSentTexture;
    public UITexture? PhotoSprite;
    public UITexture? PlayerRank;

    /// <summary>The nickname; the scene must assign it.</summary>
    public EmojiLabel? NameLabel;

    /// <summary>The score; the scene must assign it.</summary>
    public UILabel? ScoreLabel;

    public UILabel? ScoreStaticLabel;
    public UILabel? LastScoreLabel;
    public UILabel? LastScoreStaticLabel;

    /// <summary>The position or percentile; the scene must assign it.</summary>
    public UILabel? OrderLabel;

    public UISprite? ChatNotify;

    /// <summary>The record of a chat line; none for other lines.</summary>
    public SocialPlayerInfo? player;

    /// <summary>The last score shown beside the line's score; -1 shows none.</summary>
    public int score_value = -1;

    /// <summary>The chat line's photo is still missing.</summary>
    public bool empty_photo;

    private string m_player_id = "";
    private string m_player_name = "";
    private string m_fb_id = "";
    private string m_score_type = "";

    public string player_id { get => m_player_id; set => m_player_id = value; }
    public string player_name { get => m_player_name; set => m_player_name = value; }
    public string fb_id { get => m_fb_id; set => m_fb_id = value; }
    public string score_type { get => m_score_type; set => m_score_type = value; }

    /// <summary>The order label's text for a percentile in whole percent.</summary>
    public static string PercentileText(int _percentage)
    {
        if (_percentage <= 0)
            return "-";
        if (_percentage <= 50)
            return "Top\n" + _percentage.ToString(CultureInfo.InvariantCulture) + " %";
        if (_percentage <= 75)
            return "Bottom\n50 %";
        if (_percentage <= 90)
            return "Bottom\n25 %";
        return _percentage <= 95 ? "Bottom\n10 %" : "Bottom\n5 %";
    }

    /// <summary>A line with a score and a percentile.</summary>
    public void FillPlayerInfo(SocialPlayerInfo? playerInfo, PlayerType guiType, int _score, int _percentage)
    {
        if (playerInfo == null)
        {
            ClearTexts(guiType);
            return;
        }
        SetName(playerInfo.Name);
        if (guiType != PlayerType.FriendToInvite)
        {
            SetText(OrderLabel, PercentileText(_percentage));
            SetText(ScoreLabel, Decimal(_score));
        }
        ShowLastScore(guiType);
        ShowPictures(playerInfo);
        TakeIds(playerInfo);
        SetShown(ChallengeButton, false);
        SetShown(InviteButton, false);
        SetShown(ChatNotify, false);
    }

    /// <summary>A leaderboard row: its position and score, with a challenge button when asked.</summary>
    public void FillPlayerInfo(LeaderBoardPlayerInfo? playerInfo, PlayerType guiType, bool showChallengeButton, bool showChatButton)
    {
        if (playerInfo == null)
        {
            ClearTexts(guiType);
            return;
        }
        SetName(playerInfo.Name);
        if (guiType != PlayerType.FriendToInvite)
        {
            SetText(OrderLabel, Decimal(playerInfo.Position));
            SetText(ScoreLabel, Decimal(playerInfo.Score));
        }
        ShowLastScore(guiType);
        ShowPictures(playerInfo);
        TakeIds(playerInfo);
        SetShown(ChallengeButton, showChallengeButton);
        SetShown(InviteButton, false);
        SetShown(ChatNotify, false);
    }

    /// <summary>A leaderboard row that remembers which score it stands for and the last score to show beside it.</summary>
    public void FillLeaderboardPlayerInfo(LeaderBoardPlayerInfo? playerInfo, PlayerType guiType, string scoreType, int scoreValue, bool showChallengeButton, bool showChatButton)
    {
        m_score_type = scoreType;
        score_value = scoreValue;
        FillPlayerInfo(playerInfo, guiType, showChallengeButton, showChatButton);
    }

    public void FillPlayerInfoPosition(int _position) => SetText(OrderLabel, Decimal(_position));

    /// <summary>A friend to invite: no score, the invite button shown.</summary>
    public void FillPlayerInfo(SocialPlayerInfo? playerInfo, PlayerType guiType)
    {
        if (playerInfo == null)
            return;
        SetName(playerInfo.Name);
        ShowPictures(playerInfo);
        TakeIds(playerInfo);
        SetShown(ChallengeButton, false);
        SetShown(InviteButton, true);
        SetShown(ChatNotify, false);
    }

    /// <summary>A chat line: the record stays on the line so a missing photo can still arrive.</summary>
    public void FillChatPlayerInfo(SocialPlayerInfo? playerInfo)
    {
        player = playerInfo;
        if (playerInfo == null)
            return;
        SetName(playerInfo.Name);
        if (PhotoSprite != null)
            PhotoSprite.mainTexture = playerInfo.Photo;
        empty_photo = playerInfo.Photo == null;
        TakeIds(playerInfo);
        SetShown(ChatNotify, false);
    }

    /// <summary>A line that stands for no player.</summary>
    public void FillEmptyLine()
    {
        SetName("...");
        SetText(ScoreLabel, "");
        SetText(OrderLabel, "");
        SetText(ScoreStaticLabel, "");
        SetShown(LastScoreStaticLabel, false);
        SetShown(LastScoreLabel, false);
        SetShown(ChallengeButton, false);
        SetShown(InviteButton, false);
    }

    protected override void Update()
    {
        if (!empty_photo || player == null)
            return;
        if (player.PhotoID.Length > 0)
        {
            player.Photo = PhotoLoader.LoadPhoto(player.PhotoID, player.PhotoVersion);
            if (player.Photo != null && PhotoSprite != null)
                PhotoSprite.mainTexture = player.Photo;
        }
        empty_photo = PhotoSprite != null && (player == null || player.Photo == null);
    }

    private void ClearTexts(PlayerType guiType)
    {
        SetName("");
        if (guiType == PlayerType.FriendToInvite)
            return;
        SetText(OrderLabel, "");
        SetText(ScoreLabel, "");
    }

    // Only the player's own line with a known last score shows it.
    private void ShowLastScore(PlayerType guiType)
    {
        if (LastScoreLabel == null || LastScoreStaticLabel == null)
            return;
        bool show = guiType == PlayerType.LoggedPlayer && score_value != -1;
        SetShown(LastScoreLabel, show);
        SetShown(LastScoreStaticLabel, show);
        if (show)
            SetText(LastScoreLabel, Decimal(score_value));
    }

    private void ShowPictures(SocialPlayerInfo playerInfo)
    {
        if (PhotoSprite != null)
            PhotoSprite.mainTexture = playerInfo.Photo;
        if (PlayerRank != null)
            PlayerRank.mainTexture = PhotoLoader.GetRankPhoto(playerInfo.Rank);
    }

    private void TakeIds(SocialPlayerInfo playerInfo)
    {
        m_player_id = playerInfo.ID;
        m_fb_id = playerInfo.FB_id;
        m_player_name = playerInfo.Name;
    }

    private void SetName(string text)
    {
        if (NameLabel != null)
            NameLabel.EmojiText = text;
    }

    private static void SetText(UILabel? label, string text)
    {
        if (label != null)
            label.text = text;
    }

    private static void SetShown(Component? widget, bool shown)
    {
        if (widget != null && widget.SceneObject.ActiveSelf != shown)
            widget.SceneObject.SetActive(shown);
    }

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);
}
