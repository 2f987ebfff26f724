using Engine;

namespace Game;

/// <summary>One item of the plane carousel: the index of the plane model it shows.</summary>
public class GuiPlaneItem : Behaviour
{
    public int plane_ix = -1;
}
