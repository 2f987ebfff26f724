using System.Globalization;
using Engine;

namespace Game;

/// <summary>
/// Shades a rolling object with two of fifteen baked occlusion maps, picked and blended by its
/// parent's roll: one map per 10 degrees from 70 degrees down.
/// </summary>
public class DynamicAmbientOcclusion : Behaviour
{
    public const string LightMapName = "_LightMap";
    public const string LightMap2Name = "_LightMap2";
    private const int LastMap = 14;

    public List<Texture?> lightmap_textures = new();

    protected override void Awake()
    {
    }

    protected override void Update()
    {
        var parent = Transform.Parent;
        var renderer = GetComponent<Renderer>();
        if (parent is null || !renderer || lightmap_textures.Count <= LastMap)
            return;
        float z = parent.EulerAngles.z;
        if (z > 180f)
            z -= 360f;
        float a = z - 70f;
        int i = Math.Clamp((int)(-0.1f * a), 0, LastMap);
        var material = renderer!.Material;
        if (material is null)
            return;
        material.SetTexture(LightMapName, lightmap_textures[i]);
        material.SetTexture(LightMap2Name, lightmap_textures[i == LastMap ? LastMap : i + 1]);
        float t = Mathf.Clamp01(-a % 10f * 0.1f);
        Log.Info("alpha: " + t.ToString(CultureInfo.InvariantCulture));
        var c = material.Color;
        material.Color = new Color(c.r, c.g, c.b, 1f - t);
    }
}
