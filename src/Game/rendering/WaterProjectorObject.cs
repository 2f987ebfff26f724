using Engine;

namespace Game;

/// <summary>Projector settings a scene carries for its water; nothing reads them a frame.</summary>
public class WaterProjectorObject : Behaviour
{
    public float u_shift = 0.5f;
    public float v_shift = 0.5f;
    public Projector? projector;
}
