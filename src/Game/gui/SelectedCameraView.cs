using Engine;

namespace Game;

/// <summary>A camera view rectangle that scenes mark to be shown; the scenes read it, no code here uses it.</summary>
public class SelectedCameraView : Behaviour
{
    public bool showView = true;
    public Rect ViewRect = new(0f, 0f, 100f, 100f);
}
