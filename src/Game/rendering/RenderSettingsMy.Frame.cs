/*
 * Publishes the scene's cloud, snow, fog, sun, BRDF and camera-axis values as shader globals each
 * frame, once a quality preset is stored. Update advances the scroll offset in m_uv first, so the
 * cloud projection built next uses this frame's offset. The preset's flags and the assigned camera
 * and textures then decide which groups are written. A skipped group mostly keeps its last values,
 * because globals outlive the frame that set them.
 */
using Engine;

namespace Game;

public partial class RenderSettingsMy
{
    /// <summary>
    /// The ids are looked up once, so the per-frame setters need no name lookup. Each string must
    /// match the shaders' spelling exactly.
    /// </summary>
    private static readonly int s_id_cloud_projection_matrix = Shader.PropertyToID("_CloudProjectionMatrix");
    private static readonly int s_id_snow_projection_matrix = Shader.PropertyToID("_SnowProjectionMatrix");
    private static readonly int s_id_snow_tex_global = Shader.PropertyToID("_SnowTexGlobal");
    private static readonly int s_id_cloud_shadow_color_glogal = Shader.PropertyToID("_CloudShadowColorGlogal");
    private static readonly int s_id_sun_color_global = Shader.PropertyToID("_SunColorGlobal");
    private static readonly int s_id_cloud_tex = Shader.PropertyToID("_CloudTex");
    private static readonly int s_id_fog_tex_global = Shader.PropertyToID("_FogTexGlobal");
    private static readonly int s_id_fog_height_global = Shader.PropertyToID("_FogHeightGlobal");
    private static readonly int s_id_fog_color_global = Shader.PropertyToID("_FogColorGlobal");
    private static readonly int s_id_fox_uv_offset_global = Shader.PropertyToID("_FoxUVOffsetGlobal");
    private static readonly int s_id_vek_camera_right = Shader.PropertyToID("_VekCameraRight");
    private static readonly int s_id_vek_camera_up = Shader.PropertyToID("_VekCameraUp");
    private static readonly int s_id_brdf_tex = Shader.PropertyToID("_BRDFTex");

    private static readonly Matrix4x4 s_snow_ortho = Matrix4x4.Ortho(-100f, 100f, 100f, -100f, 1f, 100f);

    protected override void Update()
    {
        // Until UpdateByQuality stores a preset, nothing is published and the clouds do not
        // scroll.
        var q = m_quality_info;
        if (q is null)
            return;
        m_uv = ScrollClouds(m_uv, u_shift, v_shift);

        bool cloud_camera = camera_cloud;
        // Needs only the camera: the projection is published even when the preset turns clouds
        // off.
        if (cloud_camera)
            PublishCloudProjection(m_uv, clouds_uv_tiling, camera_cloud!);
        if (q.use_clouds && cloud_camera)
        {
            // The right-hand rotation applies first: 90 degrees about x turns the ground's xz
            // plane into xy, then snow_uv_angle spins it within that plane.
            var rotation = Quaternion.AngleAxis(snow_uv_angle, Vector3.forward) * Quaternion.AngleAxis(90f, Vector3.right);
            var s = Matrix4x4.TRS(Vector3.zero, rotation, Vector3.one * snow_uv_tiling);
            Shader.SetGlobalMatrix(s_id_snow_projection_matrix, s_snow_ortho * s);
            Shader.SetGlobalTexture(s_id_snow_tex_global, snow_texture);
            Shader.SetGlobalColor(s_id_cloud_shadow_color_glogal, clouds_shadow_color);
            Shader.SetGlobalColor(s_id_sun_color_global, sun_color);
        }
        else
        {
            // Overwrites the shadow colour left by an earlier frame; the snow and sun globals stay
            // as they were.
            Shader.SetGlobalColor(s_id_cloud_shadow_color_glogal, Color.white);
        }
        Shader.SetGlobalTexture(s_id_cloud_tex, clouds_texture);

        if (q.use_fog && fog_texture)
        {
            Shader.SetGlobalTexture(s_id_fog_tex_global, fog_texture);
            Shader.SetGlobalFloat(s_id_fog_height_global, fog_height);
            Shader.SetGlobalColor(s_id_fog_color_global, fog_color);
            Shader.SetGlobalVector(s_id_fox_uv_offset_global, new Vector4(fog_shadow_offset.x, fog_shadow_offset.y, 0f, 0f));
        }

        PublishCameraAxes();

        // Published only when the reference changes. Both fields start null, so a scene without
        // this texture leaves the global untouched.
        if (!ReferenceEquals(brdf_global_texture, m_last_brdf_global_texture))
        {
            m_last_brdf_global_texture = brdf_global_texture;
            Shader.SetGlobalTexture(s_id_brdf_tex, brdf_global_texture);
        }
    }

    /// <summary>The cloud scroll offset one frame on: each coordinate by frame time × its shift, wrapped into [0, 1).</summary>
    internal static Vector2 ScrollClouds(Vector2 uv, float u_shift, float v_shift)
    {
        float dt = Time.DeltaTime;
        // With uv.x 0.995, a 0.02 s frame and shift 0.5, the sum 1.005 wraps to about 0.005.
        return new Vector2(Wrap01(uv.x + dt * u_shift), Wrap01(uv.y + dt * v_shift));
    }

    /// <summary>The cloud layer's projection: the scroll offset and tiling applied to the cloud camera's view.</summary>
    internal static void PublishCloudProjection(Vector2 uv, float clouds_uv_tiling, Camera camera_cloud)
    {
        // Scale applies before translation, so tiling does not stretch the scroll offset. At
        // tiling 1, 1000 view units span 1 in the result.
        var t = Matrix4x4.TRS(new Vector3(uv.x, uv.y, 0f), Quaternion.identity, Vector3.one * (0.001f * clouds_uv_tiling));
        Shader.SetGlobalMatrix(s_id_cloud_projection_matrix, t * camera_cloud.WorldToCameraMatrix);
    }

    /// <summary>The view camera's right and up axes: the level camera's, else the main camera's.</summary>
    internal static void PublishCameraAxes()
    {
        var view = camera_movement.s_camera_transform;
        if (!view)
        {
            var main = Camera.Main;
            view = main ? main!.Transform : null;
        }
        // With neither camera present, the axes keep their last published values.
        if (!view)
            return;
        var right = view!.Right;
        var up = view.Up;
        Shader.SetGlobalVector(s_id_vek_camera_right, new Vector4(right.x, right.y, right.z, 0f));
        Shader.SetGlobalVector(s_id_vek_camera_up, new Vector4(up.x, up.y, up.z, 0f));
    }

    /// <summary>Wraps into [0, 1), never returning 1 from rounding.</summary>
    private static float Wrap01(float v)
    {
        // Floor also handles negative shifts: -0.25 - (-1) gives 0.75.
        v -= MathF.Floor(v);
        // A tiny negative such as -1e-9 rounds to exactly 1 after the subtraction, so it becomes
        // 0.
        return v >= 1f ? 0f : v;
    }
}
