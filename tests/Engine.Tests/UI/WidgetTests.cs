/*
 * Checks what widgets and their panels share: corners, size limits, alpha passed down the
 * hierarchy, anchors, sliced borders, panel membership and the grouping of widgets into draw
 * calls. Some results are read straight after a property is set, since they must hold without a
 * frame; those about drawn geometry or draw calls mostly run frames first, because that is when
 * panels rebuild. Scenes hang under the base class's Root panel, whose alpha and draw calls some
 * tests use directly.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class WidgetTests : UITest
{
    [Fact]
    public void CornersFollowThePivotSizeAndTransform()
    {
        var w = Child(Root, "w", 10f, 20f).AddComponent<UIWidget>(x =>
        {
            x.pivot = UIPivot.BottomLeft;
            x.width = 100;
            x.height = 50;
        });
        w.Transform.LocalScale = new Vector3(2f, 2f, 1f);

        var c = w.worldCorners;

        // With a bottom-left pivot, the widget's position is its first corner. Scale 2 turns 100
        // by 50 into 200 by 100, and the corners run clockwise from there: (10, 20), (10, 120),
        // (210, 120), (210, 20).
        Assert.Equal(new Vector3(10f, 20f, 0f), c[0]);
        Assert.Equal(new Vector3(10f, 120f, 0f), c[1]);
        Assert.Equal(new Vector3(210f, 120f, 0f), c[2]);
        Assert.Equal(new Vector3(210f, 20f, 0f), c[3]);
    }

    [Fact]
    public void SizeStaysWithinTheWidgetsLimits_AndTheColliderFollowsIt()
    {
        var w = Button(Root, "w", 0f, 0f);
        w.width = 1;
        // Widths below the minimum of 2 are raised to it.
        Assert.Equal(2, w.width);
        w.width = 300;
        // The collider takes the new width at once, with no frame run; 100 is the height that
        // Button gave it.
        Assert.Equal(new Vector3(300f, 100f, UIWidget.ColliderDepth), w.GetComponent<BoxCollider>()!.Size);
    }

    [Fact]
    public void AlphaMultipliesWithThePanelsAndTheirParents()
    {
        var inner = Child(Root, "inner").AddComponent<UIPanel>(p => p.alpha = 0.5f);
        Root.alpha = 0.5f;
        var w = Child(inner, "w").AddComponent<UIWidget>(x => x.alpha = 0.5f);
        // Widget, inner panel and root panel each give a half: 0.5 × 0.5 × 0.5 = 0.125.
        Assert.Equal(0.125f, w.finalAlpha);
    }

    private static UITexture Picture(Component parent, string name) =>
        Child(parent, name).AddComponent<UITexture>(t => t.mainTexture = new Texture2D(2, 2));

    /// <summary>
    /// Reads the alpha written into the vertex colours, which is what gets drawn. finalAlpha can
    /// already be right while the vertices still hold an old value, so tests compare both. It fails
    /// on a widget without vertices, and on one whose vertices differ in alpha.
    /// </summary>
    private static float DrawnAlpha(UIWidget w)
    {
        Assert.NotEmpty(w.geometry.cols);
        float a = w.geometry.cols[0].a;
        Assert.All(w.geometry.cols, c => Assert.Equal(a, c.a));
        return a;
    }

    [Fact]
    public void ARootPanelsAlphaReachesTheWidgetsOfThePanelsUnderIt()
    {
        var inner = Child(Root, "inner").AddComponent<UIPanel>();
        var picture = Picture(inner, "picture");
        Settle();
        Assert.Equal(1f, DrawnAlpha(picture));

        // Changed after the picture was built with alpha 1. Within one frame the change must pass
        // through the inner panel and rewrite the picture's vertices, though the picture itself
        // wasn't touched.
        Root.alpha = 0.25f;
        Host.RunFrame();
        Assert.Equal(0.25f, picture.finalAlpha);
        Assert.Equal(0.25f, DrawnAlpha(picture));
    }

    [Fact]
    public void APageFadedThroughItsRootWidgetDrawsNoChildAboveIt()
    {
        // The icon hangs under the frame and the row under a panel of its own, so the page's alpha
        // has to pass through a widget in one case and a panel in the other. The picture beside
        // the page must be unaffected.
        var page = Child(Root, "pause_menu").AddComponent<UIWidget>();
        var frame = Picture(page, "frame");
        var icon = Picture(frame, "icon");
        var list = Child(page, "list").AddComponent<UIPanel>();
        var row = Picture(list, "row");
        var beside = Picture(Root, "beside");
        Settle();

        page.alpha = 0f;
        Host.RunFrame();
        foreach (var w in new UIWidget[] { frame, icon, row })
        {
            Assert.Equal(0f, w.finalAlpha);
            Assert.Equal(0f, DrawnAlpha(w));
        }
        Assert.Equal(1f, DrawnAlpha(beside));

        page.alpha = 0.5f;
        frame.alpha = 0.5f;
        Host.RunFrame();
        // The icon lies under both faded widgets, 0.5 × 0.5 = 0.25; the row lies under the page
        // but not the frame, so it gets 0.5.
        Assert.Equal(0.25f, DrawnAlpha(icon));
        Assert.Equal(0.5f, DrawnAlpha(row));
    }

    [Fact]
    public void AnAnchoredWidgetFollowsItsTargetOnResetAnchors()
    {
        var frame = Child(Root, "frame").AddComponent<UIWidget>(x =>
        {
            x.width = 200;
            x.height = 100;
        });
        var inset = Child(Root, "inset").AddComponent<UIWidget>(x =>
        {
            // An anchor is a fraction of the target's side plus an offset. The frame spans -100 to
            // 100 and -50 to 50, so left is -90, right 90, bottom -45 and top, at half height, 0:
            // a size of 180 by 45.
            x.leftAnchor = new AnchorPoint(frame.Transform, 0f, 10);
            x.rightAnchor = new AnchorPoint(frame.Transform, 1f, -10);
            x.bottomAnchor = new AnchorPoint(frame.Transform, 0f, 5);
            x.topAnchor = new AnchorPoint(frame.Transform, 0.5f, 0);
        });
        Settle();
        Assert.Equal((180, 45), (inset.width, inset.height));

        frame.width = 400;
        // The message reaches the inset within this call, so the new layout is read without
        // running a frame.
        Root.BroadcastMessage("ResetAnchors");

        // The wider frame spans -200 to 200, which puts the sides at -190 and 190. The centre in y
        // lies midway between -45 and 0.
        Assert.Equal((380, 45), (inset.width, inset.height));
        Assert.Equal(new Vector3(0f, -22.5f, 0f), inset.Transform.LocalPosition);
    }

    [Fact]
    public void ASlicedSpriteKeepsItsBordersInNineQuads()
    {
        var atlas = new UIAtlas { texture = new Texture2D(64, 64) };
        var data = atlas.AddSprite("frame", 0, 0, 32, 32);
        data.borderLeft = data.borderRight = data.borderTop = data.borderBottom = 8;
        var sprite = Button(Root, "sprite", 0f, 0f, size: 200, collider: false);
        sprite.atlas = atlas;
        sprite.spriteName = "frame";
        sprite.type = UISprite.Type.Sliced;
        Settle();

        var v = sprite.geometry.verts;
        Assert.Equal(36, v.Count);
        Assert.Equal(new Vector3(-100f, -100f, 0f), v[0]);
        // Vertex 2 is the inner corner of the first quad, the 8 pixel border in from -100. The
        // border keeps its pixel size although the sprite is stretched from 32 to 200.
        Assert.Equal(new Vector3(-92f, -92f, 0f), v[2]);
    }

    [Fact]
    public void WidgetsMadeBeforeTheirPanelMoveIntoItWhenItIsAdded()
    {
        var holder = Child(Root, "holder");
        var texture = Child(holder.GetComponent<Transform>()!, "t").AddComponent<UITexture>(t => t.mainTexture = new Texture2D(2, 2));
        // The holder has no panel yet, so the texture joins the nearest one above it. Adding a
        // panel later has to take it out of Root's list, or it would be drawn by both.
        Assert.Same(Root, texture.panel);

        var panel = holder.AddComponent<UIPanel>();
        Host.RunFrames(1);

        Assert.Same(panel, texture.panel);
        Assert.Contains(texture, panel.widgets);
        Assert.DoesNotContain(texture, Root.widgets);
        Assert.Same(texture.drawCall, Assert.Single(panel.drawCalls));
    }

    [Fact]
    public void APanelsFirstWidgetShownInThePlayTakesTheBatchMadeWithThePanel()
    {
        // A HUD panel loads with its only picture hidden; the picture comes up later in the play.
        var hud = Child(Root, "hud").AddComponent<UIPanel>();
        var picture = Child(hud, "icon", active: false).AddComponent<UITexture>(t => t.mainTexture = new Texture2D(2, 2));
        Settle();
        Assert.Empty(hud.drawCalls);

        picture.SceneObject.SetActive(true);
        // Builds the picture's vertices before the measurement starts, so the byte count covers
        // only the panel's own update. Zero bytes shows that the panel didn't create a new batch
        // for its first visible widget.
        picture.UpdateGeometry();
        long before = GC.GetAllocatedBytesForCurrentThread();
        hud.UpdateSelf();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(picture.drawCall, Assert.Single(hud.drawCalls));
    }

    [Fact]
    public void DrawCallsFollowDepthAndSplitWhereTheMaterialChanges()
    {
        var a = new Texture2D(2, 2);
        var b = new Texture2D(2, 2);
        UITexture Picture(string name, Texture t, int depth) =>
            Child(Root, name).AddComponent<UITexture>(x => { x.mainTexture = t; x.depth = depth; });
        // Added out of depth order, so the result can't come from creation order. By depth the
        // textures run a, a, b, a: the first two share a draw call, and a3 can't join them because
        // it would then be drawn beneath b.
        Picture("a1", a, 1);
        Picture("b", b, 2);
        Picture("a0", a, 0);
        Picture("a3", a, 3);
        Settle();

        var dcs = Root.drawCalls;
        Assert.Equal(3, dcs.Count);
        // The values are the material, the first and last depth, and the number of widgets in the
        // draw call.
        Assert.Equal((a, 0, 1, 2), (dcs[0].material, dcs[0].depthStart, dcs[0].depthEnd, dcs[0].widgetCount));
        Assert.Equal((b, 2, 2, 1), (dcs[1].material, dcs[1].depthStart, dcs[1].depthEnd, dcs[1].widgetCount));
        Assert.Equal((a, 3, 3, 1), (dcs[2].material, dcs[2].depthStart, dcs[2].depthEnd, dcs[2].widgetCount));
    }
}
