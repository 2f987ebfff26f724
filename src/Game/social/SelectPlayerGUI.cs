using System.Globalization;
using Engine;

namespace Game;

/// <summary>
/// The account-choice dialogue of the main menu, in which the player settles an account conflict:
/// two cards, the device's player and the server's, and three buttons bound in the scene to the
/// facade's choices. The facade fills it and shows it; the dialogue only keeps its cards up to date
/// while shown, and the facade's next loop pass hides it once a choice is made.
/// </summary>
public class SelectPlayerGUI : Behaviour
{
    public const string CoinsKey = "player_coins";
    public const string GemsKey = "player_gems";
    public const string UnknownText = "...";
    public const string LoadingTextId = "SID_Loading";

    public UITexture? PhotoLocalTexture;
    public UILabel? RankValueLocalLabel;
    public UILabel? RankNameLocalLabel;
    public UITexture? RankLocalTexture;
    public EmojiLabel? NameLocalLabel;
    public UILabel? MoneyLocalLabel;
    public UILabel? IngotsLocalLabel;
    public UIButton? LoginLocalButton;

    /// <summary>The label that names the service whose account conflicts.</summary>
    public UILabel? SocialTypeLabel;

    public UITexture? PhotoSocialTexture;
    public UILabel? RankValueSocialLabel;
    public UILabel? RankNameSocialLabel;
    public UITexture? RankSocialTexture;
    public EmojiLabel? NameSocialLabel;
    public UILabel? MoneySocialLabel;
    public UILabel? IngotsSocialLabel;
    public UIButton? LoginSocialButton;

    /// <summary>The merge button, shown only when the two players can be merged.</summary>
    public UIButton? MergeButton;

    public bool gamecenterConflict;
    public bool facebookConflict;
    public bool versionConflict;

    /// <summary>The server player's scores, or none; held for the facade's choice.</summary>
    public ScoreList? scoreData;

    /// <summary>The server player's cloud-synced preferences, or none.</summary>
    public CloudList? cloudData;

    private SocialPlayerInfo? m_localPlayer;
    private SocialPlayerInfo? m_serverPlayer;
    private int money = -1;
    private int ingots = -1;
    private float last_server_xp = -1f;

    // The last decimal texts made, so a frame with nothing changed makes no strings.
    private readonly DecimalText m_localCoins = new();
    private readonly DecimalText m_localGems = new();
    private readonly DecimalText m_serverCoins = new();
    private readonly DecimalText m_serverGems = new();
    private string? m_rankOneName;

    /// <summary>The device's own player; setting it redraws the local card.</summary>
    public SocialPlayerInfo? LocalPlayer
    {
        get => m_localPlayer;
        set
        {
            m_localPlayer = value;
            DrawLocalCard();
        }
    }

    /// <summary>The other player; a new one forgets the lists of the one before and redraws the server card.</summary>
    public SocialPlayerInfo? ServerPlayer
    {
        get => m_serverPlayer;
        set
        {
            m_serverPlayer = value;
            cloudData = null;
            scoreData = null;
            money = -1;
            ingots = -1;
            DrawServerCard();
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

    protected override void OnEnable()
    {
        money = cloudData?.GetInt(CoinsKey, 0) ?? 0;
        ingots = cloudData?.GetInt(GemsKey, 0) ?? 0;
        // The server card's rank widgets are drawn again on the next frame.
        last_server_xp = -1f;
        m_rankOneName = null;
    }

    protected override void Update()
    {
        var local = m_localPlayer;
        if (local != null)
        {
            float xp = GlobalEx.player?.XP ?? 0f;
            if (local.XP != xp)
            {
                local.XP = xp;
                DrawRank(local.Rank, RankLocalTexture, RankNameLocalLabel, RankValueLocalLabel);
            }
            KeepPhotoAndName(local, PhotoLocalTexture, NameLocalLabel);
            SetIfDiffers(MoneyLocalLabel, m_localCoins.Of(CloudPrefsWrapper.GetInt(CoinsKey, 0)));
            SetIfDiffers(IngotsLocalLabel, m_localGems.Of(CloudPrefsWrapper.GetInt(GemsKey, 0)));
        }

        var data = cloudData;
        if (data != null)
        {
            money = data.GetInt(CoinsKey, 0);
            ingots = data.GetInt(GemsKey, 0);
        }

        var server = m_serverPlayer;
        if (server != null)
        {
            if (server.XP != last_server_xp)
            {
                DrawRank(server.Rank, RankSocialTexture, RankNameSocialLabel, RankValueSocialLabel);
                last_server_xp = server.XP;
            }
            KeepPhotoAndName(server, PhotoSocialTexture, NameSocialLabel);
        }
        else
        {
            SetIfDiffers(RankValueSocialLabel, m_serverRankOne);
            if (RankNameSocialLabel != null)
                SetIfDiffers(RankNameSocialLabel, m_rankOneName ??= PhotoLoader.GetRankName(SocialPlayerInfo.MinRank));
        }
        // With the server's data its values, else the values read when the dialogue was shown.
        SetIfDiffers(MoneySocialLabel, m_serverCoins.Of(money));
        SetIfDiffers(IngotsSocialLabel, m_serverGems.Of(ingots));
    }

    private readonly string m_serverRankOne = SocialPlayerInfo.MinRank.ToString(CultureInfo.InvariantCulture);

    private void DrawLocalCard()
    {
        var player = m_localPlayer;
        if (player == null)
        {
            ClearCard(PhotoLocalTexture, RankLocalTexture, NameLocalLabel);
            SetIfDiffers(MoneyLocalLabel, UnknownText);
            SetIfDiffers(IngotsLocalLabel, UnknownText);
            SetIfDiffers(RankValueLocalLabel, UnknownText);
            SetIfDiffers(RankNameLocalLabel, Localization.Get(LoadingTextId));
            return;
        }
        DrawPlayer(player, PhotoLocalTexture, NameLocalLabel);
        DrawRank(player.Rank, RankLocalTexture, RankNameLocalLabel, RankValueLocalLabel);
        // The coins and gems of this device's progress, not values of the record.
        SetIfDiffers(MoneyLocalLabel, m_localCoins.Of(CloudPrefsWrapper.GetInt(CoinsKey, 0)));
        SetIfDiffers(IngotsLocalLabel, m_localGems.Of(CloudPrefsWrapper.GetInt(GemsKey, 0)));
    }

    private void DrawServerCard()
    {
        var player = m_serverPlayer;
        if (player == null)
        {
            ClearCard(PhotoSocialTexture, RankSocialTexture, NameSocialLabel);
            SetIfDiffers(RankValueSocialLabel, UnknownText);
            SetIfDiffers(RankNameSocialLabel, UnknownText);
        }
        else
        {
            DrawPlayer(player, PhotoSocialTexture, NameSocialLabel);
            DrawRank(player.Rank, RankSocialTexture, RankNameSocialLabel, RankValueSocialLabel);
        }
        // The server's values are handed over after the player: the next frame writes them.
        SetIfDiffers(MoneySocialLabel, UnknownText);
        SetIfDiffers(IngotsSocialLabel, UnknownText);
    }

    private static void DrawPlayer(SocialPlayerInfo player, UITexture? photo, EmojiLabel? name)
    {
        if (photo != null)
            photo.mainTexture = player.Photo;
        if (name != null)
            name.EmojiText = player.Name;
    }

    private static void DrawRank(int rank, UITexture? icon, UILabel? name, UILabel? number)
    {
        if (icon != null)
            icon.mainTexture = PhotoLoader.GetRankPhoto(rank);
        if (number != null)
            number.text = rank.ToString(CultureInfo.InvariantCulture);
        if (name != null)
            name.text = PhotoLoader.GetRankName(rank);
    }

    private static void ClearCard(UITexture? photo, UITexture? rank, EmojiLabel? name)
    {
        if (photo != null)
            photo.mainTexture = null;
        if (rank != null)
            rank.mainTexture = null;
        if (name != null)
            name.EmojiText = "";
    }

    private static void KeepPhotoAndName(SocialPlayerInfo player, UITexture? photo, EmojiLabel? name)
    {
        if (photo != null && player.Photo != null && photo.mainTexture != player.Photo)
            photo.mainTexture = player.Photo;
        // The emoji label rebuilds its glyphs on every write: only a changed name is written.
        if (name != null && name.original_text != player.Name)
            name.EmojiText = player.Name;
    }

    private static void SetIfDiffers(UILabel? label, string text)
    {
        if (label != null && !string.Equals(label.text, text, StringComparison.Ordinal))
            label.text = text;
    }

    /// <summary>The decimal text of the last value asked for, made again only when the value changes.</summary>
    private sealed class DecimalText
    {
        private int m_value;
        private string? m_text;

        public string Of(int value)
        {
            if (m_text is null || value != m_value)
            {
                m_value = value;
                m_text = value.ToString(CultureInfo.InvariantCulture);
            }
            return m_text;
        }
    }
}
