using Engine;

namespace Game;

/// <summary>One registered light corona: the lamp that owns it, its type and where it glows.</summary>
public class CoronaData
{
    public Transform? m_transform;
    public int m_type;
    public Vector3 m_position;
}
