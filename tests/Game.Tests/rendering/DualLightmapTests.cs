/*
 * Checks how a lamp's light reaches lightmapped materials: through a shader global, through shared
 * materials or through a property block per renderer. A table pairs normal materials with dual
 * twins, and it has to exist before a light can use the dual paths. Light() and Wall() build the
 * scene, a test runs frames, then it reads back whichever place the chosen mode writes to. The
 * last two tests cover the global cross-fade value and the occlusion maps picked by roll.
 */
namespace Game.Tests.Rendering;

public class DualLightmapTests : GameTest
{
    private static readonly Color s_orange = new(1f, 0.5f, 0f, 0.5f);
    /// <summary>
    /// The expected value is written out rather than computed with PublishedColor, so a mistake
    /// there cannot hide. Here each channel is twice that of s_orange: 1 gives 2 and 0.5 gives 1.
    /// </summary>
    private static readonly Color s_orange_published = new(2f, 1f, 0f, 1f);

    private static Renderer Wall(string name, Material material)
    {
        var so = new SceneObject(name);
        return so.AddComponent<MeshRenderer>(r => r.SharedMaterial = material);
    }

    /// <summary>
    /// Reads the values set on this one renderer, apart from those in its material, which other
    /// renderers may share.
    /// </summary>
    private static MaterialPropertyBlock BlockOf(Renderer r)
    {
        var block = new MaterialPropertyBlock();
        r.GetPropertyBlock(block);
        return block;
    }

    /// <summary>
    /// The defaults are set first and configure runs last, so a test can override any of them.
    /// Position (1, 2, 3) and radius 2 are what the expected light vectors rest on.
    /// </summary>
    private static DualLightmapVertexLight Light(Action<DualLightmapVertexLight> configure, params Renderer[] renderers)
    {
        var so = new SceneObject("lamp");
        so.Transform.Position = new Vector3(1f, 2f, 3f);
        return so.AddComponent<DualLightmapVertexLight>(l =>
        {
            l.color = s_orange;
            l.radius = 2f;
            l.renderers_list = [.. renderers];
            configure(l);
        });
    }

    /// <summary>A twin table: the normal "brick" has the twin "brick_dual".</summary>
    private static (Material Normal, Material Twin) Table()
    {
        var normal = new Material("brick", "Lightmapped");
        var twin = new Material("brick_dual", "Lightmapped/Dual");
        new SceneObject("dual_materials").AddComponent<DualLightmapMaterials>(t =>
            t.materials_list = [new DualLightmapMaterialPair { normal_material = normal, dual_lm_material = twin }]);
        return (normal, twin);
    }

    [Fact]
    public void ATwinCarriesItsOwnLightColourAndTheTableFindsBothWays()
    {
        var (normal, twin) = Table();
        // The twin's red is 1.5 where the light publishes 2, so the two colours can be told apart.
        Assert.Equal(new Color(1.5f, 1f, 0f, 1f), twin.GetColor(DualLightmapVertexLight.LightColorName));
        Assert.Equal(s_orange_published, DualLightmapVertexLight.PublishedColor(s_orange));
        Assert.Same(twin, DualLightmapMaterials.s_instance!.FindDualMaterial(normal));
        Assert.Same(normal, DualLightmapMaterials.s_instance.FindNormalMaterial(twin));
        // The reverse lookup matches twins alone; a normal material passed to it gives null
        // instead of itself.
        Assert.Null(DualLightmapMaterials.s_instance.FindNormalMaterial(normal));
    }

    [Theory]
    [InlineData("global")]
    [InlineData("shared")]
    [InlineData("block")]
    public void AStaticLightWritesOnceThenSwitchesItselfOff(string mode)
    {
        var (normal, twin) = Table();
        var plain = Wall("plain", normal);
        var dual = Wall("dual", twin);
        // The plain wall is listed twice on purpose: three renderers show two materials, and the
        // shared list below must hold each material once.
        var light = Light(l =>
        {
            l.dynamic = false;
            l.set_global_color = mode == "global";
            l.use_shared_materials = mode == "shared";
            l.use_dual_materials = mode == "block";
        }, plain, dual, plain);
        Host.RunFrames(1);
        Assert.False(light.Enabled);
        // The colour changes after the light has switched itself off. If it wrote again in the
        // next three frames, white would replace the orange expected below.
        light.color = Color.white;
        Host.RunFrames(3);

        // The w part is the falloff 1 / radius²: radius 2 gives 0.25.
        var pos = new Vector4(1f, 2f, 3f, 0.25f);
        switch (mode)
        {
            case "global":
                Assert.Equal(s_orange_published, Shader.GetGlobalColor(DualLightmapVertexLight.LightColorName));
                // In global mode the renderers are left alone, so no block may appear on them.
                Assert.False(plain.HasPropertyBlock);
                break;
            case "shared":
                Assert.Equal([normal, twin], light.m_shared_materials_list!);
                Assert.Equal(s_orange_published, normal.GetColor(DualLightmapVertexLight.LightColorName));
                Assert.Equal(pos, normal.GetVector(DualLightmapVertexLight.LightPosName));
                break;
            default:
                // A renderer showing a twin keeps the twin's own colour.
                Assert.Equal(s_orange_published, BlockOf(plain).GetColor(DualLightmapVertexLight.LightColorName));
                Assert.Equal(pos, BlockOf(plain).GetVector(DualLightmapVertexLight.LightPosName));
                Assert.False(dual.HasPropertyBlock);
                break;
        }
    }

    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(20f, 0.2f, 0.6f)]
    public void TheFlickerKeepsTheIntensityInItsRange(float speed, float min, float max)
    {
        var wall = Wall("wall", new Material("wall", "Lightmapped"));
        var light = Light(l =>
        {
            l.cross_fade_speed = speed;
            l.min_intensity = min;
            l.max_intensity = max;
        }, wall);
        // Collects the distinct intensities, to tell a steady light from a flickering one.
        var seen = new HashSet<float>();
        for (int i = 0; i < 120; i++)
        {
            Host.RunFrames(1);
            Assert.InRange(light.color.a, min, max);
            // The block has to follow the light in the same frame, so it is compared with the
            // colour the light has now, not with a fixed one.
            Assert.Equal(DualLightmapVertexLight.PublishedColor(light.color), BlockOf(wall).GetColor(DualLightmapVertexLight.LightColorName));
            seen.Add(light.color.a);
        }
        // At speed 0 the alpha of s_orange, 0.5, must stay untouched. At speed 20 more than ten
        // different values must turn up in 120 frames, so a light stuck inside its range fails
        // too.
        if (speed == 0f)
            Assert.Equal([0.5f], seen);
        else
            Assert.True(seen.Count > 10);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.75f)]
    public void ACookieScrollsOnlyWithShiftsAndStillOffsetsStartAtZero(float u, float v)
    {
        var material = new Material("wall", "Lightmapped");
        var wall = Wall("wall", material);
        var cookie = new Texture2D("cookie", 4, 4);
        Light(l =>
        {
            l.cookie_texture = cookie;
            l.cookie_u_shift = u;
            l.cookie_v_shift = v;
        }, wall);
        Host.RunFrames(120);
        // The cookie goes on the material itself, while the light position is read from the
        // renderer's block.
        Assert.Same(cookie, material.GetTexture(DualLightmapVertexLight.CookieTextureName));
        var block = BlockOf(wall);
        // The per-renderer path always falls off by 1 / radius².
        Assert.Equal(0.25f, block.GetVector(DualLightmapVertexLight.LightPosName).w);
        if (u == 0f && v == 0f)
        {
            // With no shift the cookie offset is constant, so it is stored once on the material
            // and kept out of the block.
            Assert.True(material.HasProperty(DualLightmapVertexLight.CookieUVName));
            Assert.False(block.HasProperty(DualLightmapVertexLight.CookieUVName));
            return;
        }
        // With a shift the places swap: the moving offset is in the block and the material has
        // none.
        Assert.False(material.HasProperty(DualLightmapVertexLight.CookieUVName));
        // Two seconds of scrolling, wrapped into [0, 1).
        var uv = block.GetVector(DualLightmapVertexLight.CookieUVName);
        // u moves 0.5 × 2 = 1, which wraps to 0, but rounding may leave it just under 1. Adding
        // 0.001 before wrapping turns 0.9999 into 0.0009, which rounds to 0. v moves 0.75 × 2 =
        // 1.5 and wraps to 0.5.
        Assert.Equal(0f, Mathf.Repeat(uv.x + 0.001f, 1f), 2);
        Assert.Equal(0.5f, uv.y, 2);
    }

    [Fact]
    public void ALightThatDiesGoesDarkAndTwinRenderersShowTheirNormalMaterial()
    {
        var (normal, twin) = Table();
        var plain = Wall("plain", normal);
        var dual = Wall("dual", twin);
        var light = Light(l => l.use_dual_materials = true, plain, dual);
        Host.RunFrames(2);
        // A living dynamic light on the dual path writes no blocks, so the black found later can
        // only come from the death message.
        Assert.False(plain.HasPropertyBlock);

        // The handler does its work during the broadcast; no frame is run before the checks.
        light.SceneObject.BroadcastMessage("OnDestroyMy");
        Assert.False(light.Enabled);
        Assert.Same(normal, dual.SharedMaterial);
        Assert.Equal(new Color(0f, 0f, 0f, 0f), BlockOf(plain).GetColor(DualLightmapVertexLight.LightColorName));
        // The former twin renderer is darkened by its change of material alone and gets no black
        // block.
        Assert.False(dual.HasPropertyBlock);
    }

    [Fact]
    public void WithoutTheTwinTableOfThisSceneTheDualPathsDoNothing()
    {
        var (normal, twin) = Table();
        // The table is destroyed and a frame is run before the lights are made, so they start with
        // no table to look in.
        EngineObject.Destroy(DualLightmapMaterials.s_instance!.SceneObject);
        Host.RunFrames(1);
        var plain = Wall("plain", normal);
        var dual = Wall("dual", twin);
        Light(l =>
        {
            l.dynamic = false;
            l.use_dual_materials = true;
        }, plain, dual);
        // Two lights cover both dual paths: the static one would write a block on the plain wall,
        // and the dying one would darken that wall and swap the twin for its normal material.
        var dying = Light(l => l.use_dual_materials = true, plain, dual);
        Host.RunFrames(1);
        dying.SceneObject.BroadcastMessage("OnDestroyMy");
        Assert.False(plain.HasPropertyBlock);
        Assert.Same(twin, dual.SharedMaterial);
    }

    [Fact]
    public void TheCrossFadeHidesItsChildrenDoublesColoursAndFlickersInItsRange()
    {
        var flame = new Material("flame", "Lightmapped/Dual");
        flame.SetColor(Material.MainColorName, new Color(0.25f, 0.5f, 0.1f, 0.4f));
        var fade = new SceneObject("crossfade");
        var preview = new SceneObject("preview");
        preview.Transform.SetParent(fade.Transform, false);
        var noise = new Texture2D("noise", 4, 4);
        fade.AddComponent<DualLightmapCrossfade>(c =>
        {
            c.min_intensity = 0.3f;
            c.max_intensity = 0.6f;
            c.cross_fade_speed = 4f;
            c.u_shift = 0.5f;
            c.v_shift = 0.25f;
            c.noise_texture = noise;
            // The null entry checks that a gap in the list is skipped without stopping the work on
            // the flame.
            c.materials_list = [flame, null];
        });
        for (int i = 0; i < 150; i++)
        {
            Host.RunFrames(1);
            Assert.InRange(Shader.GetGlobalFloat(DualLightmapCrossfade.CrossfadeName), 0.3f, 0.6f);
        }
        // Only the child is hidden. The cross-fade object must stay active, or its own updates
        // would stop.
        Assert.True(fade.ActiveSelf);
        Assert.False(preview.ActiveSelf);
        // Red, green and blue are doubled and alpha is kept: (0.25, 0.5, 0.1, 0.4) becomes (0.5,
        // 1, 0.2, 0.4).
        Assert.Equal(new Vector4(0.5f, 1f, 0.2f, 0.4f), flame.GetVector(DualLightmapCrossfade.ColorDoubleName));
        Assert.Same(noise, Shader.GetGlobalTexture(DualLightmapCrossfade.FlameNoiseTexName));
        var uv = Shader.GetGlobalVector(DualLightmapCrossfade.FlamesNoiseUVName);
        // 150 frames are 2.5 seconds: u is 0.5 × 2.5 = 1.25, wrapped to 0.25, and v is 0.25 × 2.5
        // = 0.625.
        Assert.Equal((0.25f, 0.625f), (MathF.Round(uv.x, 2), MathF.Round(uv.y, 3)));
    }

    /// <summary>
    /// The rows fit one map for every 10 degrees down from 70, with alpha as the share of the first
    /// map. Roll 45 lies 2.5 steps below 70, giving maps 2 and 3 at one half. Roll 280 is -80, past
    /// the last map, so both picks stay at 14.
    /// </summary>
    [Theory]
    [InlineData(70f, 0, 1, 1f)]
    [InlineData(65f, 0, 1, 0.5f)]
    [InlineData(280f, 14, 14, 1f)]
    [InlineData(45f, 2, 3, 0.5f)]
    public void TheRollPicksAndBlendsTwoOfFifteenOcclusionMaps(float roll, int first, int second, float alpha)
    {
        var maps = new List<Texture?>();
        for (int i = 0; i < 15; i++)
            maps.Add(new Texture2D("ao_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), 2, 2));
        var plane = new SceneObject("plane");
        plane.Transform.Rotation = Quaternion.Euler(0f, 0f, roll);
        var hull = new SceneObject("hull");
        // The hull has no rotation of its own, so its roll comes from the plane above it.
        hull.Transform.SetParent(plane.Transform, false);
        var shared = new Material("hull", "Lightmapped");
        var renderer = hull.AddComponent<MeshRenderer>(r => r.SharedMaterial = shared);
        hull.AddComponent<DynamicAmbientOcclusion>(a => a.lightmap_textures = maps);
        Host.RunFrames(1);
        var own = renderer.SharedMaterial!;
        // The maps and the blend go on a material other than the shared one, so hulls at different
        // rolls need not show the same maps.
        Assert.NotSame(shared, own);
        Assert.Same(maps[first], own.GetTexture(DynamicAmbientOcclusion.LightMapName));
        Assert.Same(maps[second], own.GetTexture(DynamicAmbientOcclusion.LightMap2Name));
        Assert.Equal(alpha, own.Color.a, 3);
    }
}
