using Engine;

namespace Game;

// Texture preparation and the data-only lists designers fill in the scene.

/// <summary>One material with its default texture and its Chinese-language texture.</summary>
public sealed class TextureLocalizeInfo
{
    public Material? m_material;
    public Texture? m_orig_texture;
    public Texture? m_chinese_texture;
}

/// <summary>
/// Swaps textures for the Chinese version in the editor on Windows, where the build's textures are
/// prepared; on devices the build already carries the right ones, so it does nothing.
/// </summary>
public class TextureLocalize : Behaviour
{
    public List<TextureLocalizeInfo> texture_localize_list = [];

    protected override void Awake()
    {
        if (Application.Platform != RuntimePlatform.WindowsEditor)
            return;
        foreach (var info in texture_localize_list)
        {
            if (info.m_material is not null)
                info.m_material.MainTexture = globals.s_chinese_version ? info.m_chinese_texture : info.m_orig_texture;
        }
    }
}

/// <summary>A texture and the mip-map bias it gets.</summary>
public sealed class MipMapBiasInfo
{
    public Texture? m_texture;
    public float m_mip_map_bias;
}

/// <summary>Sets the mip-map bias of listed textures; in the Windows editor only when its flag allows it.</summary>
public class TextureMipMap : Behaviour
{
    public List<MipMapBiasInfo> mip_map_bias = [];

    protected override void Awake()
    {
        if (Application.Platform == RuntimePlatform.WindowsEditor && !globals.s_mip_map_bias_enabled_in_editor)
            return;
        ApplyMipMapBias();
    }

    public void ApplyMipMapBias()
    {
        foreach (var info in mip_map_bias)
        {
            if (info.m_texture is not null)
                info.m_texture.MipMapBias = info.m_mip_map_bias;
        }
    }
}

/// <summary>
/// Shows its children just in front of the level camera for six frames, so their textures are
/// ready for drawing before they are needed, then switches itself and them off.
/// </summary>
public class TexturePreload : Behaviour
{
    [NotCloned] public int m_frame_cnt;

    protected override void Update()
    {
        var cam = camera_movement.s_camera_transform;
        if (!cam)
            return;
        var p = Transform.Position;
        Transform.Position = new Vector3(p.x, p.y, cam!.Position.z + 65f);
        m_frame_cnt++;
        if (m_frame_cnt > 5)
            SceneObject.SetActiveRecursively(false);
    }
}

/// <summary>A texture and whether it keeps mip maps.</summary>
public sealed class TextureCompressionInfo
{
    public Texture? m_texture;
    public bool m_mip_map = true;
}

/// <summary>Scene data only.</summary>
public class TextureCompressionList : Behaviour
{
    public List<TextureCompressionInfo> texture_compression = [];
}

/// <summary>An intact mesh, its destroyed form and the largest vertex movement between them.</summary>
public sealed class VertexMorphingInfo
{
    public Mesh? m_mesh;
    public Mesh? m_mesh_destroyed;
    public float m_max_delta;
}

/// <summary>Scene data only.</summary>
public class VertexMorphingList : Behaviour
{
    public List<VertexMorphingInfo> vertex_morphing_list = [];
}

/// <summary>One splash picture, how long it shows and on what background.</summary>
public sealed class SplashTextureInfo
{
    public SceneObject? texture_go;
    public float show_time = 5f;
    public Color background_color = new(0f, 0f, 0f, 1f);
}
