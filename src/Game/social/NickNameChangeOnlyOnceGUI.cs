using Engine;

namespace Game;

/// <summary>The notice that the nickname can be changed only once; OK closes it on the next frame.</summary>
public class NickNameChangeOnlyOnceGUI : Behaviour
{
    /// <summary>The scene must assign it.</summary>
    public UIButton? OKButton;

    private bool closeThisWindow;

    public void OKButtonClick()
    {
        VekLogger.LogInfo("closeThisWindow " + (closeThisWindow ? "True" : "False"));
        closeThisWindow = true;
        VekLogger.LogInfo("closeThisWindow " + (closeThisWindow ? "True" : "False"));
    }

    protected override void OnEnable()
    {
        closeThisWindow = false;
        InternetErrorGUI.OnlyHandler(OKButton!, OKButtonClick);
    }

    protected override void Update()
    {
        if (!closeThisWindow)
            return;
        VekLogger.LogInfo("closeThisWindow");
        closeThisWindow = false;
        SceneObject.SetActive(false);
    }
}
