using Engine;

namespace Game;

/// <summary>A material and the bytes of the texture meant for it.</summary>
public sealed class TextureMaterialInfo
{
    public Material? material;
    public TextAsset? texture_bytes;
    public bool alpha;
    public Texture? m_orig_texture;
}

/// <summary>Scene data only: a list of materials with their texture bytes; it has no behaviour of its own.</summary>
public class LoadResourceTexture : Behaviour
{
    public TextureMaterialInfo[] texture_material_info = [];
}
