/*
 * Checks how renderers share or own materials, how property blocks override single renderers, and
 * how shaders are registered, found and parsed from source text. Reading a renderer's own material
 * swaps a private copy in for the shared one, while changes to the shared material reach its other
 * users. Shader lookups and global values are static, so the names registered or set in one test
 * live outside any material.
 */
using Engine.Tests.Core;

namespace Engine.Tests.Rendering;

public class MaterialTests : HostTest
{
    private static Renderer Thing(string name, Material material)
    {
        var so = new SceneObject(name);
        var r = so.AddComponent<Renderer>();
        r.SharedMaterial = material;
        return r;
    }

    [Fact]
    public void A_renderers_own_material_is_copied_once_and_changes_reach_no_other_renderer()
    {
        var shared = new Material("rock") { Color = Color.red };
        var a = Thing("a", shared);
        var b = Thing("b", shared);

        // The first read makes the copy and puts it in the renderer's shared slot too, so later
        // reads of either property return that copy and not the original.
        var own = a.Material!;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        Assert.Equal(Color.red, own.Color);

        own.Color = Color.blue;
        Assert.Equal(Color.red, shared.Color);
        Assert.Same(shared, b.SharedMaterial);
        Assert.Equal(Color.red, b.SharedMaterial!.Color);
    }

    [Fact]
    public void A_shared_material_change_reaches_every_renderer_using_it()
    {
        var shared = new Material("water");
        var a = Thing("a", shared);
        var b = Thing("b", shared);
        shared.SetFloat("_Wave", 0.5f);
        // The main texture offset is another way to reach the value stored under "_MainTex", which
        // is how it is read back below.
        shared.MainTextureOffset = new Vector2(0.25f, 0f);
        Assert.Equal(0.5f, a.SharedMaterial!.GetFloat("_Wave"));
        Assert.Equal(new Vector2(0.25f, 0f), b.SharedMaterial!.GetTextureOffset("_MainTex"));
        Assert.Equal(Vector2.one, b.SharedMaterial!.MainTextureScale);
    }

    [Fact]
    public void A_property_block_changes_one_renderer_only_and_is_kept_as_a_copy()
    {
        var shared = new Material("lamp");
        var a = Thing("a", shared);
        var b = Thing("b", shared);
        var block = new MaterialPropertyBlock();
        block.SetColor("_VekDualLMLightColor", Color.yellow);
        a.SetPropertyBlock(block);
        // The renderer took the values when the block was set, so recolouring the block afterwards
        // must not reach it: yellow stays.
        block.SetColor("_VekDualLMLightColor", Color.green);

        var read = new MaterialPropertyBlock();
        a.GetPropertyBlock(read);
        Assert.Equal(Color.yellow, read.GetColor("_VekDualLMLightColor"));
        // The block still holds yellow from the read above. Reading from a renderer without a
        // block has to empty it, not leave old values behind.
        b.GetPropertyBlock(read);
        Assert.True(read.IsEmpty);
        Assert.False(shared.HasProperty("_VekDualLMLightColor"));

        // Passing null removes the override altogether.
        a.SetPropertyBlock(null);
        Assert.False(a.HasPropertyBlock);
    }

    [Fact]
    public void Shaders_are_found_by_name_with_their_properties_tags_and_lod()
    {
        var water = Shader.Add(new Shader("Vek/Water", ["_ReflectionTex", "_Color"], ("WATERMODE", "Reflective")));
        water.MaximumLod = 300;
        Assert.Same(water, Shader.Find("Vek/Water"));
        Assert.Null(Shader.Find("Missing/Shader"));
        Assert.True(LogLines.Contains("Missing/Shader"));

        var m = new Material(water);
        // The property exists because the shader declares it, though the material was given no
        // value.
        Assert.True(m.HasProperty("_ReflectionTex"));
        Assert.False(m.HasProperty("_Nope"));
        Assert.Equal("Reflective", m.GetTag("WATERMODE", false));
        // A tag the shader lacks gives the caller's fallback.
        Assert.Equal("none", m.GetTag("RenderType", false, "none"));

        var byName = new Material("m", "Vek/Water");
        Assert.Same(water, byName.Shader);

        // The copy is taken before the matrix is set on the source, so it must go on reading
        // identity, the value of an unset matrix.
        var copy = new Material(m);
        m.SetMatrix("_M", Matrix4x4.Translate(Vector3.one));
        Assert.Equal(Matrix4x4.identity, copy.GetMatrix("_M"));
    }

    [Fact]
    public void Global_values_keywords_and_fog_are_kept_by_name()
    {
        Shader.EnableKeyword("VEK_FOG_ON");
        Shader.EnableKeyword("VEK_CLOUDS_ON");
        // Turning off one keyword must leave the other one on.
        Shader.DisableKeyword("VEK_CLOUDS_ON");
        Shader.SetGlobalMatrix("_WaterProjector", Matrix4x4.Scale(new Vector3(2f, 2f, 2f)));
        Shader.SetGlobalColor("_FogColorGlobal", Color.gray);
        RenderSettings.Fog = true;

        Assert.True(Shader.IsKeywordEnabled("VEK_FOG_ON"));
        Assert.False(Shader.IsKeywordEnabled("VEK_CLOUDS_ON"));
        Assert.Equal(2f, Shader.GetGlobalMatrix("_WaterProjector").m00);
        Assert.Equal(Color.gray, Shader.GetGlobalColor("_FogColorGlobal"));
        Assert.True(RenderSettings.Fog);
    }

    /// <summary>
    /// Holds cases that trip a simple parser: two properties on one line, an attribute in brackets,
    /// a range with a comma inside, and words such as Mode in braces outside the property block.
    /// </summary>
    private const string BlurSource =
        "Shader \"BlurConeTap\" {\n" +
        "  Properties {\n" +
        "    _MainTex (\"Picture\", 2D) = \"white\" {}\n" +
        "    [HideInInspector] _Weight (\"Tap weight\", Range(0, 1)) = 0.25 _Tint (\"Tint\", Color) = (1, 1, 1, 1)\n" +
        "  }\n" +
        "  SubShader { Pass { ZTest Always Cull Off ZWrite Off Fog { Mode Off }\n" +
        "    SetTexture [_MainTex] { constantColor (0, 0, 0, 0.25) combine texture * constant alpha } } }\n" +
        "  Fallback Off\n" +
        "}\n";

    [Fact]
    public void A_material_made_from_shader_source_takes_the_shaders_name_and_declared_properties()
    {
        var blur = new Material(BlurSource);
        Assert.Equal("BlurConeTap", blur.Shader.Name);
        Assert.Equal("BlurConeTap", blur.Name);
        Assert.True(blur.Shader.IsSupported);
        // Sorting by ordinal value keeps the check independent of the order in which the shader
        // lists its properties.
        Assert.Equal(["_MainTex", "_Tint", "_Weight"], blur.Shader.Properties.Order(StringComparer.Ordinal));
        Assert.True(blur.HasProperty("_Weight"));
        Assert.False(blur.HasProperty("Mode"));

        // The texture default carries its own pair of braces, so the property block must not be
        // taken to end at the first closing one.
        var projector = new Material("Shader \"Hidden/ShadowProjector\" { Properties { _ShadowTex (\"Cookie\", 2D) = \"\" { TexGen ObjectLinear } } SubShader { Pass { } } }");
        Assert.Equal("Hidden/ShadowProjector", projector.ShaderName);
        Assert.Equal(["_ShadowTex"], projector.Shader.Properties);

        // Any other text names the material; source without a shader name gets the unsupported error shader.
        var plain = new Material("Shader glow");
        // The text starts with the word Shader but is not source, so it becomes the material's
        // name and the shader is Diffuse.
        Assert.Equal(("Shader glow", "Diffuse"), (plain.Name, plain.ShaderName));
        var broken = new Material("Shader {\n Properties { } }");
        Assert.False(broken.Shader.IsSupported);
        Assert.True(LogLines.Contains("names no shader"));
    }
}
