using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// A flip-book over a grid of cells in one texture: a cell at a time, by writing the main-texture
/// offset (the designer scales the texture to one cell) or a widget's uv rectangle. It moves at
/// most one cell a frame: a long frame does not catch up.
/// </summary>
public class uv_shift_tiled : Behaviour
{
    /// <summary>Seconds for all cells; below 0 the cells play backwards.</summary>
    public float anim_time = 1f;

    public int u_tiles = 1;
    public int v_tiles = 1;
    public float u_offset;
    public float v_offset;

    /// <summary>The last cell; 0 means the grid's last.</summary>
    public int max_frame;

    public int start_frame;
    public bool use_shared_material = true;
    public bool use_ui_texture;
    public bool ignore_time_scale;

    [NotCloned] public float m_u_pos;
    [NotCloned] public float m_v_pos;
    [NotCloned] public float m_u_tile_shift;
    [NotCloned] public float m_v_tile_shift;
    [NotCloned] public float m_frame_time;
    [NotCloned] public int m_frame;
    [NotCloned] public float m_one_frame_time;
    [NotCloned] public bool m_reversed;
    [NotCloned] public Material? m_material;
    [NotCloned] public UITexture? m_ui_texture;

    protected override void Start()
    {
        u_tiles = Math.Max(1, u_tiles);
        v_tiles = Math.Max(1, v_tiles);
        m_u_tile_shift = 1f / u_tiles;
        m_v_tile_shift = 1f / v_tiles;
        m_reversed = anim_time < 0f;
        m_one_frame_time = MathF.Abs(anim_time) / (u_tiles * v_tiles);
        m_frame_time = m_one_frame_time;
        if (max_frame == 0)
            max_frame = u_tiles * v_tiles - 1;
        m_frame = start_frame;
        if (use_ui_texture)
        {
            m_ui_texture = GetComponent<UITexture>();
            if (!m_ui_texture)
                SceneObject.SetActive(false);
            return;
        }
        var r = GetComponent<Renderer>();
        if (r)
            m_material = use_shared_material ? r!.SharedMaterial : r!.Material;
    }

    protected override void Update()
    {
        float dt;
        if (ignore_time_scale)
            dt = Time.UnscaledDeltaTime;
        else if (Time.TimeScale == 0f)
            return;
        else
            dt = Time.DeltaTime;

        m_frame_time -= dt;
        if (m_frame_time <= 0f)
        {
            m_frame_time += m_one_frame_time;
            if (m_frame_time <= 0f)
                m_frame_time = m_one_frame_time;
            m_frame = m_frame + 1 > max_frame ? 0 : m_frame + 1;
            int cell = m_reversed ? max_frame - m_frame : m_frame;
            m_u_pos = u_offset + m_u_tile_shift * (cell % u_tiles);
            m_v_pos = v_offset + 1f - m_v_tile_shift * (cell / u_tiles);
        }

        if (m_ui_texture)
        {
            var rect = m_ui_texture!.uvRect;
            rect.x = m_u_pos;
            rect.y = m_v_pos;
            m_ui_texture.uvRect = rect;
        }
        else if (m_material is not null)
            m_material.MainTextureOffset = new Vector2(m_u_pos, m_v_pos);
    }
}
