using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// The modal panel of the shop page that the billing system shows while a real-money purchase or a
/// restore runs; other code polls it to wait for the end of a purchase.
/// </summary>
public class GuiBillingDialog : Behaviour
{
    public SceneObject? buy_button;
    public SceneObject? cancel_button;
    public UIInput? redeem_code_ui_input;

    /// <summary>
    /// A store that never answers would leave the dialog up for good, and with it BACK and every
    /// waiting item view: after this much real time in the foreground the dialog hides itself. The
    /// purchase stays open in the billing system, so a late answer still credits and refreshes.
    /// </summary>
    public float max_shown_seconds = 60f;

    private float m_shown_seconds;
    private bool m_app_paused;

    public static GuiBillingDialog? s_instance;

    public virtual void Init() => s_instance = this;

    protected override void Awake()
    {
        // Only the waiting content shows: the buttons and the code input belong to no flow of this game.
        if (buy_button)
            buy_button!.SetActive(false);
        if (cancel_button)
            cancel_button!.SetActive(false);
        if (redeem_code_ui_input)
            redeem_code_ui_input!.SceneObject.SetActive(false);
    }

    protected override void OnEnable() => m_shown_seconds = 0f;

    protected override void Update()
    {
        if (m_app_paused)
            return;
        m_shown_seconds += Time.UnscaledDeltaTime;
        if (m_shown_seconds >= max_shown_seconds)
        {
            Log.Warning("Billing dialog: no answer from the store after " + max_shown_seconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s; the dialog is closed.");
            SceneObject.SetActive(false);
        }
    }

    protected override void OnApplicationPause(bool _paused) => m_app_paused = _paused;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this))
            s_instance = null;
    }

    public static void ShowDialog()
    {
        if (s_instance)
            s_instance!.SceneObject.SetActive(true);
    }

    public static void HideDialog()
    {
        if (s_instance)
            s_instance!.SceneObject.SetActive(false);
    }

    public static bool IsActive() => s_instance && s_instance!.SceneObject.ActiveSelf;

    public virtual void OnBuyClick()
    {
    }

    public virtual void OnCancelClick()
    {
    }

    public static void ClearStaticData() => s_instance = null;
}
