using System.Globalization;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>The kind of message the mission info panel shows; only an update message changes the panel.</summary>
public enum MessagePageType
{
    MPT_OK = 0,
    MPT_BUY = 1,
    MPT_UPDATE = 2,
    MPT_LANDSCAPE = 3,
}

/// <summary>
/// The main menu's panel that says why a chosen event cannot be played yet: caption and message,
/// the gold stars still needed, the mission to reach, the plane to own, and for an event that needs
/// a newer game an update button to the store page. The component sits below the object that is
/// switched on and off.
/// </summary>
public class GuiMissionInfoPage : Behaviour
{
    /// <summary>Between held and needed gold stars: a light-grey slash padded by invisible apostrophes.</summary>
    public const string c_gold_stars_separator = "[D0D0D000]'[D0D0D0FF]/[D0D0D000]'[D0D0D0FF]";

    public EmojiLabel? caption_label;
    public EmojiLabel? message_label;
    public SceneObject? lock_icon_root;

    /// <summary>The number of the mission to reach; its parent is the number's frame.</summary>
    public UILabel? mission_number_label;
    public UITexture? airplane_icon;
    public UILabel? gold_stars_label;
    public UIButton? update_button;
    public MessagePageType m_type = MessagePageType.MPT_OK;

    public static GuiMissionInfoPage? s_instance;

    protected override void Awake()
    {
        s_instance = this;
        if (Transform.Parent is { } parent)
            parent.SceneObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (s_instance == this)
            s_instance = null;
    }

    public static void ShowInfoStatic(string _caption, string _message, int _gold_stars_needed, int _mission_ix_needed,
        PlayerPlaneType _plane_type, MessagePageType _type)
    {
        if (s_instance)
            s_instance!.ShowInfo(_caption, _message, _gold_stars_needed, _mission_ix_needed, _plane_type, _type);
    }

    public static void HideInfoStatic()
    {
        if (s_instance)
            s_instance!.HideInfo();
    }

    public virtual void ShowInfo(string _caption, string _message, int _gold_stars_needed, int _mission_ix_needed,
        PlayerPlaneType _plane_type, MessagePageType _type)
    {
        // Shown again while open, the panel only takes the new texts: no new fade.
        if (!SceneObject.ActiveInHierarchy)
        {
            if (Transform.Parent is { } parent)
                parent.SceneObject.SetActive(true);
            m_type = _type;
            var widget = GetComponent<UIWidget>();
            if (widget)
                widget!.alpha = 1f;
        }
        else
        {
            m_type = _type;
        }
        if (message_label)
            message_label!.EmojiText = _message;
        if (caption_label)
            caption_label!.EmojiText = _caption;
        if (lock_icon_root)
            lock_icon_root!.SetActive(true);
        if (mission_number_label)
        {
            bool shown = _mission_ix_needed >= 0;
            if (mission_number_label!.Transform.Parent is { } frame)
                frame.SceneObject.SetActive(shown);
            if (shown)
                mission_number_label.text = "#" + (_mission_ix_needed + 1).ToString(CultureInfo.InvariantCulture);
        }
        if (airplane_icon)
        {
            bool shown = _plane_type != PlayerPlaneType.PPT_NONE;
            if (shown)
                airplane_icon!.mainTexture = GlobalResources.GetAirplaneIcon(_plane_type);
            airplane_icon!.SceneObject.SetActive(shown);
        }
        if (gold_stars_label)
        {
            int held = _gold_stars_needed != 0 ? PlayerInventory.GetCurrency(CurrencyType.CT_GOLD_STAR) : 0;
            bool shown = _gold_stars_needed != 0 && held < _gold_stars_needed;
            if (shown)
            {
                gold_stars_label!.text = held.ToString(CultureInfo.InvariantCulture) + c_gold_stars_separator
                    + _gold_stars_needed.ToString(CultureInfo.InvariantCulture) + "[-]";
            }
            gold_stars_label!.SceneObject.SetActive(shown);
        }
        if (update_button)
            update_button!.SceneObject.SetActive(m_type == MessagePageType.MPT_UPDATE);
    }

    public virtual void HideInfo()
    {
        if (SceneObject.ActiveInHierarchy && Transform.Parent is { } parent)
            parent.SceneObject.SetActive(false);
        if (update_button)
            update_button!.SceneObject.SetActive(false);
    }

    /// <summary>The update button: opens the game's store page for an update message only.</summary>
    public virtual void OnUpdateClick()
    {
        if (m_type == MessagePageType.MPT_UPDATE)
            globals.RateThisApp();
    }
}
