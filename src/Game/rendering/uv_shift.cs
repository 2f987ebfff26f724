using Engine;

namespace Game;

/// <summary>Scrolls a texture along u at a rate per second; tracks and belts read its offset.</summary>
public class uv_shift : Behaviour
{
    public float u_shift;
    public float v_shift;

    [NotCloned] public Vector2 m_uv_pos;

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        m_uv_pos.x = Wrap(m_uv_pos.x + u_shift * dt);
        m_uv_pos.y = Wrap(m_uv_pos.y + v_shift * dt);
        var r = GetComponent<Renderer>();
        if (r && r!.SharedMaterial is { } m)
            m.MainTextureOffset = m_uv_pos;
    }

    /// <summary>The current main-texture offset, each part wrapped to 0..1.</summary>
    public virtual Vector2 GetUVPos() => m_uv_pos;

    private static float Wrap(float _v) => _v - MathF.Floor(_v);
}
