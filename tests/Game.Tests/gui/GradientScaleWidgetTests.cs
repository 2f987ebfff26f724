/*
 * Checks three widgets: the colours a gradient texture gives its vertices, the scale UIScale
 * derives from the screen's aspect, and the width limits of UIWidgetEx. Each class builds its
 * widget with a configuring callback and reads the result back. The gradient tests run a frame and
 * then rebuild the geometry by hand before reading colours. The scaler tests read the transform
 * after frames have run or straight after enabling the component.
 */
namespace Game.Tests;

/// <summary>The gradient texture's vertex colours over its fill types.</summary>
public class UITextureGradientTests : GameTest
{
    // Each gradient colour is told apart by its red channel.
    private static readonly (string Name, Color Color)[] s_gradient =
    [
        ("LT", new Color(0.1f, 1f, 1f, 1f)), ("RT", new Color(0.2f, 1f, 1f, 1f)),
        ("LB", new Color(0.3f, 1f, 1f, 1f)), ("RB", new Color(0.4f, 1f, 1f, 1f)),
        ("CLT", new Color(0.5f, 1f, 1f, 1f)), ("CRT", new Color(0.6f, 1f, 1f, 0.5f)),
        ("CLB", new Color(0.7f, 1f, 1f, 1f)), ("CRB", new Color(0.8f, 1f, 1f, 1f)),
    ];

    /// <summary>
    /// The panel's alpha of 0.5 and the widget's green of 0.5 both have to reach the vertices. A
    /// left-top vertex therefore ends as red 0.1, green 0.5, alpha 0.5.
    /// </summary>
    private UITextureGradient Gradient(UISprite.Type type, bool fillCenter = true, bool texture = true)
    {
        var panel = new SceneObject("panel").AddComponent<UIPanel>();
        panel.alpha = 0.5f;
        var so = new SceneObject("badge");
        so.Transform.SetParent(panel.Transform, false);
        return so.AddComponent<UITextureGradient>(g =>
        {
            g.mainTexture = texture ? new Texture2D("badge", 64, 64) : null;
            g.type = type;
            g.border = new Vector4(8f, 8f, 8f, 8f);
            g.fillCenter = fillCenter;
            g.width = 100;
            g.height = 40;
            g.color = new Color(1f, 0.5f, 1f, 1f);
            g.mGradientLeftTop = s_gradient[0].Color;
            g.mGradientRightTop = s_gradient[1].Color;
            g.mGradientLeftBottom = s_gradient[2].Color;
            g.mGradientRightBottom = s_gradient[3].Color;
            g.mGradientCenterLeftTop = s_gradient[4].Color;
            g.mGradientCenterRightTop = s_gradient[5].Color;
            g.mGradientCenterLeftBottom = s_gradient[6].Color;
            g.mGradientCenterRightBottom = s_gradient[7].Color;
        });
    }

    /// <summary>The gradient colour's name behind each vertex colour, checking the widget colour with its final alpha.</summary>
    private static string Names(UIWidget widget)
    {
        // A vertex whose red, green or alpha is off stays "?", so a wrong tint or alpha fails the
        // name comparison too. For CRT the expected alpha is 0.5 × 0.5 = 0.25, the only gradient
        // colour that is itself half transparent.
        var names = new List<string>();
        foreach (var c in widget.geometry.cols)
        {
            string name = "?";
            foreach (var (n, g) in s_gradient)
            {
                if (Mathf.Approximately(c.r, g.r) && Mathf.Approximately(c.g, 0.5f * g.g) && Mathf.Approximately(c.a, 0.5f * g.a))
                    name = n;
            }
            names.Add(name);
        }
        return string.Join(" ", names);
    }

    /// <summary>
    /// Within a patch the four corners run bottom-left, top-left, top-right, bottom-right. A sliced
    /// badge has nine patches and so 36 names; with the centre unfilled the patch "CLB CLT CRT CRB"
    /// is missing, leaving 32.
    /// </summary>
    [Theory]
    [InlineData(UISprite.Type.Simple, true, "LB LT RT RB")]
    // Patches column by column from the left, bottom to top: bottom-left, top-left, top-right, bottom-right.
    [InlineData(UISprite.Type.Sliced, true,
        "LB LB CLB LB  LB LT CLT CLB  LT LT LT CLT  " +
        "LB CLB CRB RB  CLB CLT CRT CRB  CLT LT RT CRT  " +
        "RB CRB RB RB  CRB CRT RT RB  CRT RT RT RT")]
    [InlineData(UISprite.Type.Sliced, false,
        "LB LB CLB LB  LB LT CLT CLB  LT LT LT CLT  " +
        "LB CLB CRB RB  CLT LT RT CRT  " +
        "RB CRB RB RB  CRB CRT RT RB  CRT RT RT RT")]
    public void Every_vertex_takes_the_widget_colour_times_its_gradient_colour(UISprite.Type type, bool fillCenter, string expected)
    {
        var badge = Gradient(type, fillCenter);
        Host.RunFrames(1);
        badge.UpdateGeometry();
        // The expected strings separate patches with extra spaces for reading; these are collapsed
        // to match the single spaces of the actual names.
        string want = string.Join(" ", expected.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(want, Names(badge));
        Assert.Equal(badge.geometry.verts.Count, badge.geometry.cols.Count);
    }

    [Fact]
    public void Without_a_texture_nothing_is_drawn_and_other_types_keep_the_widget_colour()
    {
        var empty = Gradient(UISprite.Type.Simple, texture: false);
        var tiled = Gradient(UISprite.Type.Tiled);
        Host.RunFrames(1);
        empty.UpdateGeometry();
        tiled.UpdateGeometry();
        Assert.Empty(empty.geometry.verts);
        Assert.NotEmpty(tiled.geometry.cols);
        // Tiled vertices carry the plain widget colour, with its alpha of 1 halved by the panel.
        Assert.All(tiled.geometry.cols, c => Assert.Equal(new Color(1f, 0.5f, 1f, 0.5f), c));
    }

    [Fact]
    public void A_sliced_texture_without_a_border_is_coloured_as_a_simple_one()
    {
        var badge = Gradient(UISprite.Type.Sliced);
        // With no border there is nothing to slice, so four corners are expected instead of 36
        // vertices.
        badge.border = Vector4.zero;
        Host.RunFrames(1);
        badge.UpdateGeometry();
        Assert.Equal("LB LT RT RB", Names(badge));
    }
}

/// <summary>The portrait scaler over screen aspects, and its once-only application.</summary>
public class UIScaleTests : GameTest
{
    /// <summary>
    /// The starting scale (3, 3, 2) differs from every expected x and y, so a scaler that never ran
    /// is noticed, while the z of 2 must survive.
    /// </summary>
    private static UIScale Scaler(UIScale.Style style = UIScale.Style.Both, bool once = false, bool inverted = false, bool active = true)
    {
        var so = new SceneObject("scaled", active);
        so.Transform.LocalScale = new Vector3(3f, 3f, 2f);
        return so.AddComponent<UIScale>(s =>
        {
            s.style = style;
            s.runOnlyOnce = once;
            s.inverted = inverted;
            s.initialSize = new Vector2(1f, 2f);
        });
    }

    /// <summary>The initial size (1, 2) times the factor, the z scale kept.</summary>
    private static void AssertScale(float factor, UIScale scaler)
    {
        var scale = scaler.Transform.LocalScale;
        Assert.Equal(factor, scale.x, 4);
        Assert.Equal(2f * factor, scale.y, 4);
        Assert.Equal(2f, scale.z);
    }

    /// <summary>
    /// Between 0.25 and 0.5625 (9:16) the expected factor is the aspect divided by 0.5625: 0.45
    /// gives 0.8 and 0.3 gives 0.53333. At 0.5625 and wider it is 1, and at 0.25 and narrower it is
    /// 1 again. Inverting 0.8 gives 1.25.
    /// </summary>
    [Theory]
    [InlineData(0.45f, false, 0.8f)]
    [InlineData(0.45f, true, 1.25f)]
    [InlineData(0.3f, false, 0.53333f)]
    [InlineData(0.5625f, false, 1f)]
    [InlineData(0.75f, false, 1f)]
    [InlineData(0.25f, false, 1f)]
    [InlineData(0.2f, false, 1f)]
    public void The_event_cameras_aspect_sets_the_scale_and_z_is_kept(float aspect, bool inverted, float factor)
    {
        var cam = new SceneObject("ui_camera").AddComponent<Camera>(c => c.Aspect = aspect);
        // The scaler reads this camera's aspect, so the camera must be set before the frame that
        // applies the scale.
        UICamera.currentCamera = cam;
        var scaler = Scaler(inverted: inverted);
        Host.RunFrames(1);
        var scale = scaler.Transform.LocalScale;
        Assert.Equal(factor, scale.x, 4);
        // Inverting takes the reciprocal of the whole scale, initial size included: for 0.45, y is
        // 1 / (2 × 0.8) = 0.625, not 2 × 1.25.
        Assert.Equal(inverted ? factor / 2f : factor * 2f, scale.y, 4);
        Assert.Equal(2f, scale.z);
    }

    [Fact]
    public void Without_an_event_camera_the_screens_aspect_counts_and_style_None_does_nothing()
    {
        // 900 / 2000 is an aspect of 0.45, hence the factor 0.8 below.
        Screen.SetResolution(900, 2000, true);
        var scaler = Scaler();
        var off = Scaler(UIScale.Style.None);
        Host.RunFrames(1);
        AssertScale(0.8f, scaler);
        // With style None the starting scale stays untouched, and the component remains enabled.
        Assert.Equal(new Vector3(3f, 3f, 2f), off.Transform.LocalScale);
        Assert.True(off.Enabled);
    }

    [Fact]
    public void Once_only_it_switches_off_at_its_first_application_and_a_resize_applies_it_again()
    {
        new SceneObject("ui_camera").AddComponent<Camera>().SceneObject.AddComponent<UICamera>();
        var scaler = Scaler(once: true);
        Host.RunFrames(2);
        Assert.False(scaler.Enabled);
        // At the default screen size the factor is 1, which leaves room for the narrower screen to
        // change it to 0.8.
        AssertScale(1f, scaler);

        // The screen turns narrower: the switched-off scaler follows it and stays off.
        Screen.SetResolution(900, 2000, true);
        Host.RunFrames(2);
        AssertScale(0.8f, scaler);
        Assert.False(scaler.Enabled);

        // Enabled again, it applies once more.
        scaler.Transform.LocalScale = new Vector3(1f, 1f, 2f);
        // No frame runs before the checks, so enabling must itself apply the scale and switch the
        // component off again. The scale was reset just before, so 0.8 cannot be left over from
        // the resize.
        scaler.Enabled = true;
        AssertScale(0.8f, scaler);
        Assert.False(scaler.Enabled);
    }
}

/// <summary>The width-limited widget.</summary>
public class UIWidgetExTests : GameTest
{
    /// <summary>
    /// The asked width is clamped to the range: with limits 10 and 50, 30 stays 30, 60 becomes 50
    /// and 4 becomes 10.
    /// </summary>
    [Theory]
    [InlineData(2, 4096, 5000, 4096)]
    [InlineData(2, 4096, 1, 2)]
    [InlineData(10, 50, 30, 30)]
    [InlineData(10, 50, 60, 50)]
    [InlineData(10, 50, 4, 10)]
    public void The_width_stays_between_the_designer_limits(int min, int max, int asked, int width)
    {
        var widget = new SceneObject("limited").AddComponent<UIWidgetEx>(w =>
        {
            w.min_width = min;
            w.max_width = max;
        });
        // The limits are already in place here, and the clamped value is what the property returns
        // afterwards.
        widget.width = asked;
        Assert.Equal(width, widget.width);
    }

    [Fact]
    public void The_limits_default_to_2_and_4096()
    {
        // No limits are configured, so the properties show the component's own defaults.
        var widget = new SceneObject("limited").AddComponent<UIWidgetEx>();
        Assert.Equal(2, widget.minWidth);
        Assert.Equal(4096, widget.maxWidth);
    }
}
