/*
 * Checks curves that drive material values and the colour channels of components, addressed by a
 * type and a member path such as "_Color.a". Each test builds a clip in code, plays it on the rig
 * and compares the values with the curves worked out at the time reached. The animated values must
 * land on the renderer's own material and leave the shared one as it was, channels without a curve
 * must keep their values, and a target that cannot be found is logged instead of ending the
 * playback.
 */
using Engine.Tests.Core;

namespace Engine.Tests.Animation;

/// <summary>A component whose colour a clip drives and that carries it into its material when it changes.</summary>
public class TintCarrier : Behaviour
{
    /// <summary>
    /// A field here and a property below, so that both kinds of member are driven. Their starting
    /// values differ from what the curves write, and the channels without a curve must keep them: 0
    /// in the field, 1 in the property.
    /// </summary>
    public Color color = new(0f, 0f, 0f, 0f);
    public Color Tint { get; set; } = Color.white;
}

public class MaterialCurveTests : AnimationTest
{
    private Renderer AddRenderer(Material shared) => Rig.AddComponent<Renderer>(r => r.SharedMaterial = shared);

    /// <summary>
    /// The clip is as long as its longest curve, 1.8 s, so after 2 s it has wrapped to 0.2 s and
    /// the rotation is 0.2 / 1.8 × 360 = 40 degrees.
    /// </summary>
    [Fact]
    public void A_clip_built_in_code_fades_the_colour_alpha_and_turns_the_main_texture_on_the_renderers_own_material()
    {
        var shared = new Material("lamp glow");
        var renderer = AddRenderer(shared);
        // Alpha eases from 0 to 2 over a second; the texture turns a full circle in 1.8 s and loops.
        var clip = new AnimationClip("glow") { WrapMode = WrapMode.Loop };
        clip.SetCurve("", typeof(Material), "_Color.a", AnimationCurve.EaseInOut(0f, 0f, 1f, 2f));
        clip.SetCurve("", typeof(Material), "_MainTex.rotation", AnimationCurve.Linear(0f, 0f, 1.8f, 360f));
        var animation = AddAnimation();
        animation.AddClip(clip, clip.Name);
        animation.Play(clip.Name);

        RunTo(0.5f);
        var own = renderer.Material!;
        Assert.NotSame(shared, own);
        Assert.Equal(1f, own.Color.a, 3);
        Assert.Equal(1f, own.Color.r);
        Assert.Equal(100f, own.GetTextureRotation("_MainTex"), 2);
        RunTo(0.5f);
        Assert.Equal(2f, own.Color.a, 3);
        Assert.Equal(200f, own.GetTextureRotation("_MainTex"), 2);
        // The shared material every other lamp draws with is untouched.
        Assert.Equal(Color.white, shared.Color);
        Assert.Equal(0f, shared.GetTextureRotation("_MainTex"));

        RunTo(1f);
        Assert.Equal(40f, own.GetTextureRotation("_MainTex"), 2);
    }

    [Fact]
    public void Curves_drive_any_float_or_colour_channel_of_the_material_and_the_channels_of_a_components_colour()
    {
        var renderer = AddRenderer(new Material("rain screen"));
        var carrier = Rig.AddComponent<TintCarrier>();
        var clip = new AnimationClip("fade");
        clip.SetCurve("", typeof(Material), "_BumpAmt", AnimationCurve.Linear(0f, 0f, 1f, 60f));
        clip.SetCurve("", typeof(Material), "_TintColor.r", AnimationCurve.Linear(0f, 1f, 1f, 0f));
        clip.SetCurve("", typeof(TintCarrier), "color.a", AnimationCurve.Linear(0f, 0f, 1f, 1f));
        clip.SetCurve("", typeof(TintCarrier), "color.g", AnimationCurve.Constant(0f, 1f, 0.5f));
        // A property hands out the colour by value, so driving one channel means reading the
        // colour, changing that channel and writing the whole back. The check that Tint.r is still
        // 1 covers this.
        clip.SetCurve("", typeof(TintCarrier), "Tint.b", AnimationCurve.Linear(0f, 1f, 1f, 0f));
        var animation = AddAnimation(clip);
        animation.Play();

        RunTo(0.5f);
        Assert.Equal(30f, renderer.Material!.GetFloat("_BumpAmt"), 3);
        Assert.Equal(0.5f, renderer.Material.GetColor("_TintColor").r, 3);
        Assert.Equal(new Color(0f, 0.5f, 0f, 0.5f), carrier.color);
        Assert.Equal(0.5f, carrier.Tint.b, 3);
        Assert.Equal(1f, carrier.Tint.r);
        Assert.False(LogLines.Contains("no float member"));

        // Steady frames of material curves allocate nothing.
        animation.WrapMode = WrapMode.Loop;
        animation["fade"]!.WrapMode = WrapMode.Loop;
        // These frames let one-off work happen before the measurement, which is about steady
        // frames only.
        Host.RunFrames(3);
        Assert.Equal(0, Allocations.Of(Host.RunFrame));
    }

    /// <summary>
    /// The rig gets no renderer here, so the curve has nothing to bind to. Playing and running
    /// frames must still work, with the log naming the value that was skipped.
    /// </summary>
    [Fact]
    public void A_material_curve_on_an_object_without_a_renderer_is_reported_and_skipped()
    {
        var clip = new AnimationClip("glow");
        clip.SetCurve("", typeof(Material), "_Color.a", AnimationCurve.Linear(0f, 0f, 1f, 1f));
        AddAnimation(clip).Play();
        Host.RunFrames(2);
        Assert.True(LogLines.Contains("no renderer for the material value Material._Color.a"));
    }
}
