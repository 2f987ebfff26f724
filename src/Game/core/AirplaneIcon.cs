using Engine;

namespace Game;

/// <summary>One row of the plane-icon table of the persistent icon tables.</summary>
[Serializable]
public class AirplaneIcon
{
    public Texture? icon;
    public PlayerPlaneType airplane_type = PlayerPlaneType.PPT_NONE;
}
