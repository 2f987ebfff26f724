using Engine;

namespace Game;

/// <summary>
/// The no-internet dialogue: try again makes the probe check at once while offline, and the
/// dialogue closes itself one frame after the connection is back; back closes it.
/// </summary>
public class InternetErrorGUI : Behaviour
{
    public UIButton? TryAgainButton;
    public UIButton? BackButton;
    public SceneObject? parentPage;

    private bool closeWindow;
    private bool reload;

    public void TryAgainButtonClick()
    {
        VekLogger.LogInfo("TryAgainButtonClick");
        if (ConnectionChecker.Connected)
            closeWindow = true;
        else
            reload = true;
    }

    public void BackButtonClick()
    {
        VekLogger.LogInfo("BackButtonClick");
        closeWindow = true;
    }

    protected override void OnEnable()
    {
        closeWindow = false;
        reload = false;
        // The buttons may carry handlers of the page under the dialogue: only the dialogue's own act.
        if (TryAgainButton != null)
            OnlyHandler(TryAgainButton, TryAgainButtonClick);
        if (BackButton != null)
            OnlyHandler(BackButton, BackButtonClick);
    }

    protected override void Update()
    {
        if (closeWindow)
        {
            closeWindow = false;
            reload = false;
            SceneObject.SetActive(false);
        }
        if (reload && ConnectionChecker.Instance != null)
        {
            reload = false;
            ConnectionChecker.Instance.CheckConnection();
        }
        if (ConnectionChecker.Connected)
            closeWindow = true;
    }

    internal static void OnlyHandler(UIButton button, System.Action handler)
    {
        button.onClick.Clear();
        EventDelegate.Add(button.onClick, handler);
    }
}
