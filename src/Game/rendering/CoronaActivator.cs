using Engine;

namespace Game;

/// <summary>
/// Registers the lamp's corona with the scene's particler while the lamp is enabled. The lamp's own
/// renderer only marks the corona's size and place, so it is switched off.
/// </summary>
public class CoronaActivator : Behaviour
{
    public int corona_type;

    private Transform? m_transform;
    private Renderer? m_renderer;

    protected override void Awake()
    {
        m_renderer = GetComponent<Renderer>();
        if (m_renderer)
            m_renderer!.Enabled = false;
        m_transform = Transform;
    }

    protected override void OnEnable()
    {
        var particler = CoronaParticler.s_instance;
        if (particler && m_transform && m_renderer)
            particler!.AddCorona(m_transform!, m_renderer!, corona_type);
    }

    protected override void OnDisable()
    {
        var particler = CoronaParticler.s_instance;
        if (particler && m_transform)
            particler!.RemoveCorona(m_transform!);
    }
}
