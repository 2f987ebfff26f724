using Engine;

namespace Game;

/// <summary>
/// Scrolls one texture of one of its renderer's own materials, unwrapped, after the frame's other
/// steps, and only while the renderer draws.
/// </summary>
public class AnimatedUVs : Behaviour
{
    public int materialIndex;
    public Vector2 uvAnimationRate = new(1f, 0f);
    public string textureName = "_MainTex";

    [NotCloned] public Vector2 uvOffset;

    private Renderer? m_renderer;
    private Material? m_material;
    private int m_material_index = -1;
    private bool m_index_logged;

    protected override void Start() => m_renderer = GetComponent<Renderer>();

    protected override void LateUpdate()
    {
        uvOffset += uvAnimationRate * Time.DeltaTime;
        if (!m_renderer || !m_renderer!.Enabled)
            return;
        if ((uint)materialIndex >= (uint)m_renderer.MaterialCount)
        {
            // A scene error, not a frame's: say so once rather than fail every frame.
            if (!m_index_logged)
                Log.Warning("AnimatedUVs on '" + Name + "': material " + materialIndex + " of " + m_renderer.MaterialCount + " does not exist");
            m_index_logged = true;
            return;
        }
        if (m_material_index != materialIndex)
        {
            m_material = m_renderer.Materials[materialIndex];
            m_material_index = materialIndex;
        }
        m_material?.SetTextureOffset(textureName, uvOffset);
    }
}
