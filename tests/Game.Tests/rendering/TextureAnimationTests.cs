/*
 * Runs the texture scrollers and flip-books for a known number of seconds and compares the offset
 * or picture they write with speed times time. The scrollers share one idea, an offset advanced by
 * a speed, but differ in where they write it: a material's texture offset, a shader vector or a
 * widget's rectangle. The flip-books change in whole steps, so their tests sample at moments where
 * the expected cell or picture is unambiguous. Small helpers build the drawn objects, and expected
 * values come from the settings those helpers make. Several tests stop or stretch the clock to
 * separate scaled from unscaled time.
 */
namespace Game.Tests.rendering;

/// <summary>The texture-scroll family and the two flip-books, on small scenes run frame by frame.</summary>
public class TextureAnimationTests : GameTest
{
    /// <summary>
    /// The ordinary frame length, put back after a test has used a very long frame.
    /// </summary>
    private const float Step = 1f / 60f;

    /// <summary>
    /// Gives the object its own material unless one is passed in, so scrollers in the same scene do
    /// not write to each other's offset.
    /// </summary>
    private static (SceneObject Go, Material Shared) Drawn(string name, Material? shared = null)
    {
        shared ??= new Material(name + "_material");
        var go = new SceneObject(name);
        go.AddComponent<MeshRenderer>(r => r.SharedMaterial = shared);
        return (go, shared);
    }

    [Fact]
    public void TheStartBlendRaisesTheSpeedFromNothingOverItsTime_AndObjectsSharingTheMaterialScrollTogether()
    {
        var (go, shared) = Drawn("water");
        shared.MainTextureOffset = new Vector2(0.3f, 0f);
        var shift = go.AddComponent<uv_shift>(u =>
        {
            u.u_shift = 0.5f;
            u.v_shift = 0f;
            u.start_blend_time = 2f;
        });
        var other = new SceneObject("other_water").AddComponent<MeshRenderer>(r => r.SharedMaterial = shared);

        Host.RunFrames(1);
        // The blend has just begun, so the speed is 0 and the material keeps the 0.3 it started
        // from, which shows that scrolling continues from the existing offset.
        Assert.Equal(0f, shift.u_shift);
        Assert.Equal(0.3f, shift.GetUVPos().x, 4);

        Host.RunSeconds(1f);
        // Halfway through the two-second blend the speed is half of 0.5. The next 1.1 seconds
        // carry it past the end, where it must stay at 0.5 and not overshoot.
        Assert.Equal(0.25f, shift.u_shift, 2);
        Host.RunSeconds(1.1f);
        Assert.Equal(0.5f, shift.u_shift);
        Host.RunSeconds(1f);
        Assert.Equal(0.5f, shift.u_shift);
        Assert.Equal(shift.GetUVPos(), other.SharedMaterial!.MainTextureOffset);
        Assert.InRange(shift.GetUVPos().x, 0f, 1f);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 0.5f)]
    public void AStopBlendsFirstStepRunsWhenTheMessageArrives_AndAStopTimeOfNothingStopsAtOnce(float stopTime, float speedRightAfter)
    {
        var (go, _) = Drawn("belt");
        var shift = go.AddComponent<uv_shift>(u => u.stop_blend_time = stopTime);
        Host.RunFrames(2);

        // No frame runs between the message and the next checks, so they see what the handler
        // itself did: with a stop time of 0 the speed is already 0, with 1 second it is still the
        // full 0.5.
        go.SendMessage("OnStopUVShift");

        Assert.Equal(speedRightAfter, shift.u_shift);
        Assert.Equal(speedRightAfter, shift.v_shift);
        Host.RunSeconds(stopTime + 0.1f);
        Assert.Equal((0f, 0f), (shift.u_shift, shift.v_shift));

        // The start blend aims at the speeds current when it begins: after a stop the belt stays at rest.
        shift.start_blend_time = 0.5f;
        go.SendMessage("OnStartUVShift");
        Host.RunSeconds(1f);
        Assert.Equal((0f, 0f), (shift.u_shift, shift.v_shift));
    }

    [Fact]
    public void AnOffsetWrapsIntoOneTextureWidth()
    {
        // A frame of 0.4 s at a speed of 0.5 moves the offset by 0.2, so 0.9 becomes 1.1 and wraps
        // to 0.1.
        Host.FrameStep = 0.4f;
        var (go, shared) = Drawn("track");
        shared.MainTextureOffset = new Vector2(0.9f, 0f);
        go.AddComponent<uv_shift>(u => u.v_shift = 0f);

        Host.RunFrames(1);

        Assert.Equal(0.1f, shared.MainTextureOffset.x, 4);
    }

    [Fact]
    public void TheKinWriteTheirOwnTargetsByTheirOwnClocks()
    {
        var (lm_go, lm) = Drawn("lightmapped");
        lm_go.AddComponent<uv_shift_lightmap>(u => u.v_shift = 0.25f);
        var (refl_go, refl) = Drawn("reflective");
        refl_go.AddComponent<uv_shift_reflective>(u => u.v_shift = 0f);
        var cam = new SceneObject("level_camera");
        cam.Transform.Position = new Vector3(250f, 0f, 0f);
        camera_movement.s_camera_transform = cam.Transform;
        var (water_go, water) = Drawn("water");
        water_go.AddComponent<uv_shift_water>(u => (u.u1_shift, u.v1_shift, u.u2_shift, u.v2_shift) = (0.1f, 0.2f, 0.3f, 0.4f));
        var (vec_go, vec) = Drawn("vector");
        vec_go.AddComponent<uv_shift_vector>(u => u.vector_name = "_Flow");
        var (custom_go, _) = Drawn("custom");
        var custom_material = new Material("custom_target");
        custom_go.AddComponent<uv_shift_custom>(u =>
        {
            u.texture_name = "_Detail";
            // This material is not the one the object is drawn with, so finding the offset here
            // shows that the assigned material is the one written.
            u.shared_material = custom_material;
        });

        Host.RunSeconds(1f);

        float t = Time.GameTime;
        // The lightmap kind is compared with total game time times speed, wrapped, while the plain
        // scroller adds up its steps from the starting offset.
        Assert.Equal(uv_shift.Wrap(t * 0.5f), lm.GetTextureOffset("_LightMap").x, 4);
        Assert.Equal(uv_shift.Wrap(t * 0.25f), lm.GetTextureOffset("_LightMap").y, 4);
        // Unlike the time-driven offsets, this one is compared without a rounding allowance, as
        // the camera stands still at x = 250 throughout.
        Assert.Equal(new Vector2(0.5f, 0f), refl.GetTextureOffset("_Reflect"));
        var bump = water.GetVector("_BumpDirection");
        // After about one second each component equals its own rate: x is the first u rate, 0.1,
        // and w the second v rate, 0.4.
        Assert.Equal(0.1f, bump.x, 2);
        Assert.Equal(0.4f, bump.w, 2);
        Assert.Equal(0.5f, vec.GetVector("_Flow").z, 2);
        Assert.Equal(0.5f, custom_material.GetTextureOffset("_Detail").x, 2);
    }

    [Fact]
    public void AWidgetsRectangleScrollsAtTimeScaleNothingWhenTimeScaleIsIgnored_AndKeepsItsSize()
    {
        var go = new SceneObject("sky");
        var texture = go.AddComponent<UITexture>(t => t.uvRect = new Rect(0f, 0f, 2f, 3f));
        var shift = go.AddComponent<uv_shift_ui_texture>(u => u.ignore_time_scale = true);
        var still = new SceneObject("still");
        var still_texture = still.AddComponent<UITexture>();
        still.AddComponent<uv_shift_ui_texture>();
        // With scaled time stopped, half a second of real frames at speed 0.5 moves the ignoring
        // widget by 0.25, while the other widget must stay at 0.
        Time.TimeScale = 0f;

        Host.RunSeconds(0.5f);

        Assert.Equal(0.25f, texture.uvRect.x, 2);
        Assert.Equal(0.25f, texture.uvRect.y, 2);
        Assert.Equal((2f, 3f), (texture.uvRect.width, texture.uvRect.height));
        Assert.Equal(new Vector2(texture.uvRect.x, texture.uvRect.y), shift.GetUVPos());
        Assert.Equal(0f, still_texture.uvRect.x);
    }

    [Fact]
    public void AnimatedUVsRunsUnwrappedAfterTheFrame_OnlyWhileDrawn_AndAMissingMaterialIsToldOnce()
    {
        var (go, shared) = Drawn("panel");
        var renderer = go.GetComponent<MeshRenderer>()!;
        var anim = go.AddComponent<AnimatedUVs>(a => a.uvAnimationRate = new Vector2(1f, 0.5f));
        // An update that moves the rate this frame is taken up by the step after it.
        go.AddComponent<RateChanger>(c => c.target = anim);
        var (bad_go, _) = Drawn("bad");
        bad_go.AddComponent<AnimatedUVs>(a => a.materialIndex = 3);

        Host.RunSeconds(1.5f);

        var own = renderer.Material!;
        // The scroller works on the renderer's own copy of the material, so the shared one must
        // still have a zero offset.
        Assert.NotSame(shared, own);
        Assert.Equal(Vector2.zero, shared.MainTextureOffset);
        Assert.Equal(anim.uvOffset, own.MainTextureOffset);
        // The rate becomes 2 in the first update, giving 2 * 1.5 = 3. Had the scroller stepped
        // before that update, a first frame of 1/60 s would leave about 2.98, which fails at two
        // decimals.
        Assert.Equal(3f, own.MainTextureOffset.x, 2);
        renderer.Enabled = false;
        Host.RunSeconds(1f);
        Assert.Equal(3f, own.MainTextureOffset.x, 2);
        // While the renderer is off the counter runs on by 2 * 1 to 5, but the material keeps the
        // 3 it last received.
        Assert.Equal(5f, anim.uvOffset.x, 2);
        Assert.Equal(1, LogLines.Entries.Count(e => e.Text.Contains("material 3 of 1 does not exist", StringComparison.Ordinal)));
    }

    /// <summary>Doubles the rate it is given in its first update, before the scroller's late step.</summary>
    public sealed class RateChanger : Behaviour
    {
        public AnimatedUVs? target;

        protected override void Update()
        {
            // The test for a rate of exactly 1 makes this a one-time change, since the rate is 2
            // afterwards.
            if (target is not null && target.uvAnimationRate.x == 1f)
                target.uvAnimationRate = new Vector2(2f, 1f);
        }
    }

    /// <summary>
    /// Four by two tiles make eight cells, so an animation time of 8 gives one second a cell. The
    /// small offsets differ in u and v so that mixing them up would show.
    /// </summary>
    private uv_shift_tiled Tiled(float animTime, Action<uv_shift_tiled>? more = null)
    {
        var (go, _) = Drawn("flipbook");
        return go.AddComponent<uv_shift_tiled>(t =>
        {
            t.anim_time = animTime;
            t.u_tiles = 4;
            t.v_tiles = 2;
            t.u_offset = 0.01f;
            t.v_offset = 0.02f;
            more?.Invoke(t);
        });
    }

    /// <summary>
    /// Turns the offsets back into a cell number. Columns grow with u, but rows count down from the
    /// top: u = 0.26 and v = 0.52 give column 1 and row (1.02 - 0.52) * 2 = 1, so cell 1 + 4 * 1 =
    /// 5.
    /// </summary>
    private static int Cell(uv_shift_tiled t) =>
        (int)MathF.Round((t.m_u_pos - t.u_offset) * t.u_tiles) + t.u_tiles * (int)MathF.Round((1f + t.v_offset - t.m_v_pos) * t.v_tiles);

    [Theory]
    [InlineData(8f, new[] { 1, 2, 3, 4, 5, 6, 7, 0, 1 })]
    [InlineData(-8f, new[] { 6, 5, 4, 3, 2, 1, 0, 7, 6 })]
    public void AGridFlipBookShowsACellASecond_ForwardsOrBackwards(float animTime, int[] cells)
    {
        var tiled = Tiled(animTime);
        var material = tiled.GetComponent<MeshRenderer>()!.SharedMaterial!;
        // Half a second is short of the first change, so the material is still untouched. It also
        // puts the later samples in the middle of a cell's second, away from the moment of change.
        Host.RunSeconds(0.5f);
        Assert.Equal(Vector2.zero, material.MainTextureOffset);

        foreach (int cell in cells)
        {
            Host.RunSeconds(1f);
            Assert.Equal(cell, Cell(tiled));
            Assert.Equal(new Vector2(tiled.m_u_pos, tiled.m_v_pos), material.MainTextureOffset);
        }
    }

    [Fact]
    public void CellFiveSitsInTheSecondColumnOfTheSecondRow_PlusTheOffsets()
    {
        var tiled = Tiled(8f, t => t.start_frame = 4);
        Host.RunSeconds(1.01f);

        // Starting at cell 4, one second leads to cell 5: column 1 gives 1/4 and row 1 gives 1 -
        // 1/2, before the offsets are added.
        Assert.Equal(0.25f + 0.01f, tiled.m_u_pos, 4);
        Assert.Equal(0.5f + 0.02f, tiled.m_v_pos, 4);
    }

    [Fact]
    public void ALongFrameMovesOneCell_AndAStoppedClockMovesNoneUnlessIgnored()
    {
        var tiled = Tiled(8f);
        var ignoring = Tiled(8f, t => t.ignore_time_scale = true);
        Host.RunFrames(1);
        // Five seconds cover five cell times, yet the book may advance by a single cell.
        Host.FrameStep = 5f;
        Host.RunFrames(1);
        Assert.Equal(1, Cell(tiled));
        // The next cell is a whole cell time away, not owed from the long frame.
        Host.FrameStep = Step;
        Host.RunFrames(2);
        Assert.Equal(1, Cell(tiled));

        Time.TimeScale = 0f;
        int before = tiled.m_frame;
        Host.RunSeconds(2.1f);
        Assert.Equal(before, tiled.m_frame);
        // The ignoring book was at cell 1 and gains two more in 2.1 unscaled seconds.
        Assert.Equal(3, ignoring.m_frame);
    }

    [Fact]
    public void AWidgetFlipBookWithoutItsWidgetSwitchesItsObjectOff_AndTileCountsBelowOneCountAsOne()
    {
        var (go, _) = Drawn("no_widget");
        go.AddComponent<uv_shift_tiled>(t => t.use_ui_texture = true);
        var one = Tiled(1f, t => (t.u_tiles, t.v_tiles) = (0, -2));

        Host.RunFrames(1);

        Assert.False(go.ActiveSelf);
        // Tile counts of 0 and -2 are raised to 1, leaving one cell: the last frame index is 1 * 1
        // - 1 = 0 and the cell lasts the whole animation time.
        Assert.Equal((1, 1, 0), (one.u_tiles, one.v_tiles, one.max_frame));
        Assert.Equal(1f, one.m_one_frame_time);
    }

    /// <summary>
    /// At a speed of 2 pictures a second, each of the four textures is shown for half a second.
    /// </summary>
    private TextureAnimator Animator(bool once, Action<TextureAnimator>? more = null)
    {
        var material = new Material("screen");
        return new SceneObject("animator").AddComponent<TextureAnimator>(a =>
        {
            a.textures = [new Texture2D("f0", 2, 2), new Texture2D("f1", 2, 2), new Texture2D("f2", 2, 2), new Texture2D("f3", 2, 2)];
            a.speed = 2f;
            a.once = once;
            a.material = material;
            more?.Invoke(a);
        });
    }

    private static string Shown(TextureAnimator a) => a.material!.MainTexture?.Name ?? "none";

    [Theory]
    [InlineData(true, new[] { "f0", "f1", "f2", "f3", "f3", "f3" })]
    [InlineData(false, new[] { "f0", "f1", "f2", "f3", "f0", "f1" })]
    public void ATextureFlipBookStepsAtItsSpeed_StoppingOnTheLastOrLooping(bool once, string[] shown)
    {
        var a = Animator(once);
        // The first frame puts up f0; the half-second runs after it then move one picture at a
        // time.
        Host.RunFrames(1);
        foreach (var name in shown)
        {
            Assert.Equal(name, Shown(a));
            Host.RunSeconds(0.5f);
        }
    }

    [Fact]
    public void ATextureFlipBookPicksItsTargetInOrder_AndCanStartOverOnEnable()
    {
        var light = new SceneObject("lamp").AddComponent<Light>();
        var on_light = Animator(false, a =>
        {
            a.material = null;
            a.light = light;
            a.on_enable_restart = true;
            // The count limits the book to its first two pictures. After 1.6 s three steps have
            // passed, and 3 mod 2 = 1 shows f1, while the full book of four has reached f3.
            a.custom_cnt = 2;
        });
        // With neither a material nor a light set, the picture goes to the global shader texture
        // of the given name.
        var global = Animator(false, a =>
        {
            a.material = null;
            a.texture_property_name = "_GlobalFlip";
        });
        var empty = Animator(false, a => a.textures = []);

        Host.RunSeconds(1.6f);
        Assert.Equal("f1", light.Cookie!.Name);
        Assert.Equal("f3", Shader.GetGlobalTexture("_GlobalFlip")!.Name);
        Assert.Equal(0, empty.numTextures);
        Assert.Equal(0f, empty.frameTime);

        // No frame runs between off and on, so the return to f0 comes from enabling and not from
        // elapsed time.
        on_light.Enabled = false;
        on_light.Enabled = true;
        Host.RunFrames(1);
        Assert.Equal("f0", light.Cookie!.Name);
        Assert.Equal(2, on_light.numTextures);
    }
}
