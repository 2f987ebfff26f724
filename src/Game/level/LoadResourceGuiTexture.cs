using Engine;
using Engine.UI;

namespace Game;

/// <summary>Puts the GUI texture of the current orientation and language on the object's UI texture widget at creation.</summary>
public class LoadResourceGuiTexture : Behaviour
{
    public string texture_filename = "";

    protected override void Awake()
    {
        if (string.IsNullOrEmpty(texture_filename))
            return;
        var widget = GetComponent<UITexture>();
        if (widget != null)
            widget.mainTexture = GUIMy.LoadGUITexture(texture_filename);
    }
}
