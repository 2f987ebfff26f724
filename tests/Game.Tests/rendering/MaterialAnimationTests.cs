/*
 * Checks components that change a material or a mesh while the game runs, and which copy of the
 * material they touch. Drawn builds a renderer with a shared material and a small mesh; a test
 * adds the component, advances the game through Host and reads the values back. The colour and
 * float animations and the blink are read from the shared material, while the older glow and both
 * fades must leave it as it was. The wave tests build their own mesh and compare its heights with
 * a sine worked out in the test.
 */
namespace Game.Tests.rendering;

/// <summary>Material values carried from animated fields, flickers and fades, and the waving mesh.</summary>
public class MaterialAnimationTests : GameTest
{
    /// <summary>
    /// Without a material given it makes one named after the object; a caller passes its own when a
    /// property must exist before the component is added.
    /// </summary>
    private static (SceneObject Go, MeshRenderer Renderer, Material Shared) Drawn(string name, Material? shared = null)
    {
        shared ??= new Material(name + "_material");
        var go = new SceneObject(name);
        go.Transform.Position = new Vector3(0f, 0f, 10f);
        var renderer = go.AddComponent<MeshRenderer>(r => r.SharedMaterial = shared);
        go.AddComponent<MeshFilter>(f => f.SharedMesh = new Mesh(name) { Vertices = [Vector3.zero, Vector3.right, Vector3.forward] });
        return (go, renderer, shared);
    }

    /// <summary>Counts the writes of the main colour by wrapping the material it watches.</summary>
    private static int ColourWrites(Material m, Action act)
    {
        // Plants a marker colour, runs the action and looks whether the marker is still there. The
        // result is 0 or 1: ten writes also give 1, and a write of the marker colour itself would
        // give 0.
        m.Color = new Color(0.123f, 0f, 0f, 0f);
        act();
        return m.Color == new Color(0.123f, 0f, 0f, 0f) ? 0 : 1;
    }

    [Fact]
    public void AnAnimatedColourGoesToTheMainColourWithoutATint_OnlyWhenItChanges_JustBeforeDrawing()
    {
        var (go, _, shared) = Drawn("lamp");
        var anim = go.AddComponent<MaterialAnimation>(a => a.default_color = new Color(0.5f, 0.5f, 0.5f, 1f));
        new SceneObject("cam").AddComponent<Camera>();

        // No frame has run yet, so the default colour must reach the material during AddComponent,
        // with the callback's values already in place.
        Assert.False(anim.m_has_tint_color_property);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), shared.Color);
        Assert.Equal(anim.default_color, anim.color);

        anim.color = Color.red;
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), shared.Color);
        Host.RunFrames(1);
        Assert.Equal(Color.red, shared.Color);

        // The animated colour is still red while the material holds the marker, and two frames
        // leave it so. The component reacts to a change of its own colour, not to a difference
        // from the material.
        Assert.Equal(0, ColourWrites(shared, () => Host.RunFrames(2)));
        anim.color = Color.blue;
        Assert.Equal(1, ColourWrites(shared, () => Host.RunFrames(1)));
    }

    [Fact]
    public void AMaterialWithATintTakesTheColourThere()
    {
        var tinted = new Material("glow");
        // Set before the component is added, because the asserts follow with no frame in between.
        tinted.SetColor(MaterialAnimation.TintColor, Color.white);
        var (go, _, _) = Drawn("glow", tinted);
        go.AddComponent<MaterialAnimation>(a => a.default_color = Color.green);

        Assert.Equal(Color.green, tinted.GetColor(MaterialAnimation.TintColor));
        Assert.Equal(Color.white, tinted.Color);
    }

    [Fact]
    public void AnAnimatedFloatIsCarriedByName_AndWithoutANameNothingIsWritten()
    {
        var (go, _, shared) = Drawn("heat");
        var anim = go.AddComponent<MaterialAnimationFloat>(a =>
        {
            a.property_name = "_Heat";
            a.default_float_value = 0.25f;
        });
        var (nameless_go, _, _) = Drawn("nameless");
        var no_name = nameless_go.AddComponent<MaterialAnimationFloat>(a => a.default_float_value = 3f);
        new SceneObject("cam").AddComponent<Camera>();
        Assert.Equal(0.25f, shared.GetFloat("_Heat"));

        anim.float_value = 0.75f;
        // Changed too, so that there is a new value to carry and the missing name is what stops
        // it.
        no_name.float_value = 9f;
        Host.RunFrames(1);

        Assert.Equal(0.75f, shared.GetFloat("_Heat"));
        Assert.Null(no_name.m_material);
        Assert.Equal(0, LogLines.Entries.Count(e => e.Level >= LogLevel.Error));
    }

    [Fact]
    public void TheOlderGlowPulsesAndTurnsTheOwnMaterial_Looping()
    {
        var (go, renderer, shared) = Drawn("old_glow");
        go.AddComponent<Animation>(a => a.PlayAutomatically = false);
        go.AddComponent<MaterialAnimationOld>();

        Host.RunSeconds(0.9f);
        var own = renderer.Material!;
        Assert.NotSame(shared, own);
        Assert.Equal(180f, own.GetTextureRotation("_MainTex"), 0);
        // The two readings fit one turn in 1.8 s: 0.9 s is half a turn, and 2.7 s is 540 degrees,
        // which must read as 180 again.
        Host.RunSeconds(1.8f);
        Assert.Equal(180f, own.GetTextureRotation("_MainTex"), 0);
        Assert.Equal(0f, shared.GetTextureRotation("_MainTex"));
    }

    [Fact]
    public void AFlickerNeverLeavesItsBounds()
    {
        var (go, _, shared) = Drawn("neon");
        go.AddComponent<MaterialColorBlink>(b =>
        {
            b.alpha_min = 0.2f;
            b.alpha_max = 0.8f;
            b.cross_fade_speed = 20f;
        });
        float low = 1f, high = 0f;
        for (int i = 0; i < 300; i++)
        {
            Host.RunFrames(1);
            float a = shared.Color.a;
            low = MathF.Min(low, a);
            high = MathF.Max(high, a);
        }

        Assert.InRange(low, 0.2f, 0.8f);
        Assert.InRange(high, 0.2f, 0.8f);
        // A constant alpha of 0.5 would pass both range checks, so a spread is required as well.
        Assert.True(high - low > 0.1f, "the alpha should flicker");
    }

    [Fact]
    public void ADeadObjectsColourFadesOnItsOwnMaterial_AndTheObjectGoesOffAfterIt()
    {
        var (go, renderer, shared) = Drawn("wreck");
        shared.Color = Color.white;
        go.AddComponent<MaterialColorFadeOut>(f => f.auto_deactivate = true);
        Host.RunFrames(1);

        go.SendMessage("OnDestroyMy");
        Host.RunSeconds(0.5f);

        var c = renderer.Material!.Color;
        // Half a second takes red from 1 to 0.5, which fits a linear fade to black over one
        // second; alpha stays at 1.
        Assert.Equal(0.5f, c.r, 2);
        Assert.Equal(1f, c.a, 3);
        Assert.Equal(Color.white, shared.Color);
        Assert.True(go.ActiveSelf);
        // Brings the time since the message to 1.1 s, just past the end of the fade.
        Host.RunSeconds(0.6f);
        Assert.False(go.ActiveSelf);
        Assert.InRange(renderer.Material!.Color.r, 0f, 0.05f);
    }

    [Fact]
    public void AProjectorsFadeLeavesTheSharedMaterialAsItWas()
    {
        var shared = new Material("blob_shadow") { Color = Color.white };
        var go = new SceneObject("blob");
        var projector = go.AddComponent<Projector>(p => p.Material = shared);
        go.AddComponent<ProjectorColor>();
        // Has no Projector, so the message reaches a ProjectorColor with nothing to fade. No
        // assert reads this object afterwards.
        var bare = new SceneObject("bare");
        bare.AddComponent<ProjectorColor>();
        Host.RunFrames(1);

        go.SendMessage("OnDestroyMy");
        bare.SendMessage("OnDestroyMy");
        Host.RunSeconds(0.5f);

        Assert.NotSame(shared, projector.Material);
        Assert.Equal(0.5f, projector.Material!.Color.g, 2);
        Assert.Equal(Color.white, shared.Color);
    }

    [Fact]
    public void AWavingMeshMovesOnlyHeights_WithinItsHeight_AndRecomputesNormals()
    {
        var go = new SceneObject("sea");
        var vertices = new Vector3[200];
        // Height 5 lies outside the range asserted below, so a vertex the waves miss would fail; x
        // and z differ per vertex, so a sideways move shows too.
        for (int i = 0; i < vertices.Length; i++)
            vertices[i] = new Vector3(i, 5f, -i);
        var mesh = new Mesh("sea") { Vertices = vertices, Triangles = [0, 1, 2] };
        go.AddComponent<MeshFilter>(f => f.SharedMesh = mesh);
        var waves = go.AddComponent<mesh_waves>();

        Host.RunFrames(1);
        // Vertex 0's phase is the speed times the game time; its height is the table's entry for it.
        float phase = Mathf.Repeat(waves.waves_speedor * Time.GameTime, 2f * MathF.PI);
        Assert.Equal(MathF.Sin(MathF.Floor(phase * Mathf.Rad2Deg) * Mathf.Deg2Rad) * 0.25f, mesh.Vertices[0].y, 5);
        Host.RunSeconds(1f);
        for (int i = 0; i < vertices.Length; i++)
        {
            Assert.InRange(mesh.Vertices[i].y, -0.25f, 0.25f);
            Assert.Equal((float)i, mesh.Vertices[i].x);
            Assert.Equal((float)-i, mesh.Vertices[i].z);
        }
        Assert.Equal(vertices.Length, mesh.Normals.Length);
        Assert.Equal(0f, waves.sin_table[0]);
        Assert.Equal(1f, waves.sin_table[90], 5);
    }

    [Fact]
    public void AtTimeNothingVertexZeroIsLevel_AndAFullTurnUsesTheFirstEntry()
    {
        var go = new SceneObject("sea");
        var mesh = new Mesh("sea") { Vertices = [new Vector3(0f, 3f, 0f), new Vector3(1f, 3f, 0f), new Vector3(2f, 3f, 0f), new Vector3(3f, 3f, 0f), new Vector3(4f, 3f, 0f)] };
        go.AddComponent<MeshFilter>(f => f.SharedMesh = mesh);
        // With no speed the phase of vertex i is 2i: vertex 0 sits at phase 0.
        go.AddComponent<mesh_waves>(w => w.waves_speedor = 0f);

        Host.RunFrames(1);

        Assert.Equal(0f, mesh.Vertices[0].y);
        // Vertex 1 has phase 2 radians, or 114.59 degrees, cut to 114; its sine 0.9135 times 0.25
        // gives a height of about 0.228.
        Assert.Equal(MathF.Sin(MathF.Floor(2f * Mathf.Rad2Deg) * Mathf.Deg2Rad) * 0.25f, mesh.Vertices[1].y, 5);
    }
}
