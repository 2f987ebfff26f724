/*
 * Holds the render choices of one quality level as plain data. QualityManager finds a preset by
 * platform_type and calls its ApplyQuality to switch objects off, then fills a fresh instance
 * through CopyFrom and lays the difficulty's variant over it. Because the variant lands on the
 * copy, the scene's preset keeps its own values. A new look field must go into both CopyFrom and
 * IsEqual, or copies would lose it and comparisons would miss it.
 */
using Engine;

namespace Game;

/// <summary>A quality preset: the effects, shadow-map size and levels of detail one quality level renders with.</summary>
[Serializable]
public class QualityInfo
{
    /// <summary>
    /// Lookup key: GetPlatformQualityInfo returns the first preset with this value, so a later
    /// duplicate is not found. CopyFrom leaves it out, so a new copy stays at iPhone4 whatever its
    /// source.
    /// </summary>
    public QualityPlatform platform_type = QualityPlatform.iPhone4;
    public int scene_lod;
    public int shader_lod_n;
    public bool use_specular = true;
    public bool use_clouds = true;
    public bool use_street_refraction;
    public bool use_street_reflection = true;
    public bool use_thunder_lightning;
    public bool use_rain_splashes;
    public bool use_rain_falling;
    public bool use_fog;
    public bool use_snow;
    public bool use_dynamic_shadows;
    public int shadow_map_size = 1024;
    public bool use_bloom = true;

    /// <summary>Objects switched off when the preset is applied.</summary>
    public SceneObject?[]? disable_objects;

    /// <summary>Switches off the preset's objects.</summary>
    public virtual void ApplyQuality()
    {
        if (disable_objects is null)
            return;
        foreach (var obj in disable_objects)
        {
            // Empty slots are skipped. Objects are only switched off here, so applying a second
            // preset does not bring back what the first one hid.
            if (obj)
                obj!.SetActive(false);
        }
    }

    /// <summary>Copies the look values (not the level and not the objects).</summary>
    public virtual void CopyFrom(QualityInfo _other)
    {
        ArgumentNullException.ThrowIfNull(_other);
        use_specular = _other.use_specular;
        use_clouds = _other.use_clouds;
        use_street_refraction = _other.use_street_refraction;
        use_street_reflection = _other.use_street_reflection;
        use_thunder_lightning = _other.use_thunder_lightning;
        use_rain_splashes = _other.use_rain_splashes;
        use_rain_falling = _other.use_rain_falling;
        use_fog = _other.use_fog;
        use_snow = _other.use_snow;
        use_dynamic_shadows = _other.use_dynamic_shadows;
        use_bloom = _other.use_bloom;
        shadow_map_size = _other.shadow_map_size;
        scene_lod = _other.scene_lod;
        shader_lod_n = _other.shader_lod_n;
    }

    /// <summary>True when the look values are the same.</summary>
    public virtual bool IsEqual(QualityInfo? _other) =>
        _other is not null
        && use_specular == _other.use_specular
        && use_clouds == _other.use_clouds
        && use_street_refraction == _other.use_street_refraction
        && use_street_reflection == _other.use_street_reflection
        && use_thunder_lightning == _other.use_thunder_lightning
        && use_rain_splashes == _other.use_rain_splashes
        && use_rain_falling == _other.use_rain_falling
        && use_fog == _other.use_fog
        && use_snow == _other.use_snow
        && use_dynamic_shadows == _other.use_dynamic_shadows
        && use_bloom == _other.use_bloom
        && shadow_map_size == _other.shadow_map_size
        && scene_lod == _other.scene_lod
        && shader_lod_n == _other.shader_lod_n;

    /// <summary>Overlays a difficulty's visual variant.</summary>
    public virtual void UpdateByVisualVariantInfo(VisualVariantInfo? _variant)
    {
        // Without a variant the preset's snow stays. With one, its value wins both ways: use_snow
        // true and a variant with snow false gives false.
        if (_variant is not null)
            use_snow = _variant.snow;
    }
}
