/*
 * Runs WeaponChain and WeaponChainFormation in a booted level and checks where their links fly,
 * when they shoot and how damage is shared among them. A test calls Boot first, which fills
 * m_level and returns the anchor the links follow, then builds the chain or formation on an
 * inactive object so that enabling sees its fields set. Frames and scheduled touches then move the
 * player. Since the anchor flies on with the camera, expected places are worked out from its
 * position after the last frame run.
 */
namespace Game.Tests;

/// <summary>Chains and formations of escort links in a level whose camera flies forward.</summary>
public class WeaponChainTests : GameTest
{
    /// <summary>
    /// Null until Boot assigns it, so no test may read the player or the input before calling Boot.
    /// </summary>
    private PlayerFixture m_level = null!;

    private int W => Screen.Width;
    private int H => Screen.Height;

    /// <summary>The level with the player settled; the anchor hangs on the player, turned so that its right axis points back.</summary>
    private Transform Boot(bool on_camera = false)
    {
        m_level = new PlayerFixture().Boot(Host);
        PlayerFixture.Resume();
        Host.RunFrames(30);
        var anchor = new SceneObject("anchor");
        // Passing false keeps the local offset, so the anchor sits right on its parent. On the
        // camera it holds its place on screen while the player moves, which the tests of a
        // shrinking path depend on.
        anchor.Transform.SetParent(on_camera ? camera_movement.s_camera_transform : m_level.Player!.Transform, false);
        // A yaw of 90 degrees turns the right axis from +x to -z, which is backwards for a level
        // flying along +z.
        anchor.Transform.LocalRotation = Quaternion.Euler(0f, 90f, 0f);
        return anchor.Transform;
    }

    /// <summary>
    /// The links are made inactive and nothing here switches them on; that is left to the chain or
    /// formation. The more action adds components such as probes before that happens.
    /// </summary>
    private static Transform[] Links(int n, Action<SceneObject>? more = null)
    {
        var links = new Transform[n];
        for (int i = 0; i < n; i++)
        {
            var so = new SceneObject("link_" + i, false);
            more?.Invoke(so);
            links[i] = so.Transform;
        }
        return links;
    }

    private static WeaponChain Chain(Transform anchor, Transform?[]? links, Action<WeaponChain>? set = null)
    {
        // The object stays inactive until its fields are filled, because enabling lays the path
        // and makes the links from them. The set action runs last and can override the anchor or
        // the links.
        var so = new SceneObject("chain", false);
        var chain = so.AddComponent<WeaponChain>(c =>
        {
            c.linked_transform = anchor;
            c.chain_childs = links;
            set?.Invoke(c);
        });
        so.SetActive(true);
        return chain;
    }

    /// <summary>
    /// No LineRenderer is attached: these tests read the stored m_positions and the stay damage,
    /// not what is drawn.
    /// </summary>
    private static trigger_damage_line_renderer Line(string name) => new SceneObject(name).AddComponent<trigger_damage_line_renderer>();

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 0.01f) =>
        Assert.True((expected - actual).magnitude < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void LinksMadeFromTheTemplateRestOnTheAnchorAndThePathLiesStraightToItsRight()
    {
        var anchor = Boot();
        var template = SceneObject.CreateTemplate("link");
        var line = Line("line");
        var mirror = Line("mirror");
        var chain = Chain(anchor, null, c =>
        {
            c.chain_child_prefab = template;
            c.create_chain_childs_cnt = 4;
            c.damage_line_renderer = line;
            c.damage_line_renderer_mirror = mirror;
        });

        Assert.False(template.ActiveSelf);
        Assert.Equal(4, chain.chain_childs!.Length);
        Assert.Equal(4, chain.Transform.ChildCount);
        // No frame has run yet, so the links still rest on the anchor; they spread out along the
        // path later.
        foreach (var link in chain.chain_childs)
        {
            Assert.Same(chain.Transform, link!.Parent);
            Assert.True(link.SceneObject.ActiveSelf);
            Near(anchor.Position, link.Position);
        }
        // 25 samples 2 apart make a path of 24 * 2 = 48, enough for four links at 10 apart, the
        // last of which needs 40.
        Assert.Equal((25, 2f), (chain.m_positions_cnt, chain.m_sample_dist));
        Assert.Equal((25, 25), (line.m_positions!.Length, mirror.m_positions!.Length));
        // The list runs from the far end to the head: index 0 lies 48 to the right of the anchor
        // and index 24 on it.
        for (int i = 0; i < 25; i++)
            Near(anchor.Position + anchor.Right * (2f * (24 - i)), chain.m_positions_list![i]);

        // A later enabling lays the path again and makes no more links.
        chain.SceneObject.SetActive(false);
        chain.SceneObject.SetActive(true);
        Assert.Equal(4, chain.Transform.ChildCount);
    }

    [Fact]
    public void WithoutSpacingEveryEnablingRepeatsTheSetUpButTheLinksAreMadeOnceAndTheSpacingReported()
    {
        var anchor = Boot();
        var template = SceneObject.CreateTemplate("link");
        var chain = Chain(anchor, null, c =>
        {
            c.chain_child_prefab = template;
            c.create_chain_childs_cnt = 3;
            c.childs_distance = 0f;
        });
        var first = chain.chain_childs;
        // Every round disables, enables and runs two frames, so a repeated set-up would show as a
        // new array, as more than three children or as a second warning.
        for (int i = 0; i < 3; i++)
        {
            chain.SceneObject.SetActive(false);
            chain.SceneObject.SetActive(true);
            Host.RunFrames(2);
        }
        // A spacing of 0 leaves the path without samples, so the frames run above must cope with
        // an empty path.
        Assert.Equal(0, chain.m_positions_cnt);
        Assert.Same(first, chain.chain_childs);
        Assert.Equal(3, chain.Transform.ChildCount);
        Assert.Single(LogLines.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("childs_distance 0", StringComparison.Ordinal));
    }

    /// <summary>Link k's place in spacings along the resting path; negative: mirrored through the head.</summary>
    [Theory]
    [InlineData(0, false, new[] { 1, 2, 3, 4 })]
    [InlineData(1, false, new[] { 1, -1, 2, -2, 3, -3 })]
    [InlineData(0, true, new[] { -1, -2, -3, -4 })]
    [InlineData(1, true, new[] { 1, -1, 2, -2 })]
    public void AStillPlayerKeepsThePathsShapeAndTheLinksOnIt(int mirrored, bool forward, int[] spacings)
    {
        var anchor = Boot();
        var line = Line("line");
        var chain = Chain(anchor, Links(spacings.Length), c =>
        {
            // With mirrored_cnt 1 the links alternate between the two sides, and forward_chain
            // changes nothing in that pattern: the last row begins 1, -1, 2, -2 just like the
            // second.
            c.mirrored_cnt = mirrored;
            c.forward_chain = forward;
            c.damage_line_renderer = line;
        });
        var right = anchor.Right;
        var rel = m_level.Player!.GetRelPos();
        float z = camera_movement.s_camera_pos.z;
        Host.RunFrames(90);

        // Both guards are needed: the camera must have moved more than 40 while the player kept
        // its place on screen. Otherwise links left behind in the world, or bent by a moving
        // player, could go unnoticed.
        Assert.True(camera_movement.s_camera_pos.z - z > 40f, "the camera flew on");
        Assert.True((m_level.Player.GetRelPos() - rel).magnitude < 0.1f, "the player kept still on screen");
        var head = anchor.Position;
        for (int k = 0; k < spacings.Length; k++)
        {
            // Right points back, so spacing 2 lies 20 behind the head and -2 lies 20 ahead of it.
            Near(head + right * (10f * spacings[k]), chain.chain_childs![k]!.Position);
            Assert.True(Quaternion.Angle(anchor.Rotation, chain.chain_childs[k]!.Rotation) < 0.1f);
        }
        // The line is checked along the right axis in all four cases, also where forward_chain
        // puts the links on the other side. The farthest link counts by its absolute spacing, for
        // instance 30 for the second row.
        OnThePath(line, head, right, spacings.Max(Math.Abs) * 10f);
    }

    /// <summary>
    /// The line runs from the head along the path, out to the farthest link and held there. (The first
    /// frame opens a sample at the head, so the head point comes twice.)
    /// </summary>
    private static void OnThePath(trigger_damage_line_renderer line, Vector3 head, Vector3 direction, float farthest)
    {
        var points = line.m_positions!;
        Near(head, points[0]);
        float prev = 0f;
        for (int i = 0; i < points.Length; i++)
        {
            // Projecting on the direction gives the distance from the head, provided the direction
            // has length 1. Rebuilding the point from that distance and comparing shows that it
            // does not stray sideways.
            float along = Vector3.Dot(points[i] - head, direction);
            Near(head + direction * along, points[i]);
            // The previous distance is the lower bound, so the points may repeat but never step
            // back towards the head.
            Assert.InRange(along, prev, farthest + 0.01f);
            prev = along;
        }
        Near(head + direction * farthest, points[^1]);
        // The fourth point from the end is already at the farthest link. As the distances never
        // fall, the last four points all lie there.
        Assert.True(Vector3.Dot(points[^4] - head, direction) > farthest - 0.01f, "held at the last link");
    }

    [Fact]
    public void TheMirroredLineRunsThroughTheHeadOppositeThePath()
    {
        var anchor = Boot();
        var mirror = Line("mirror");
        // Two links at a spacing of 10 put the farthest at 20. The mirrored line must reach just
        // as far the opposite way.
        Chain(anchor, Links(2), c => c.damage_line_renderer_mirror = mirror);
        var right = anchor.Right;
        Host.RunFrames(20);
        OnThePath(mirror, anchor.Position, -right, 20f);
    }

    [Fact]
    public void APathShorterThanTheSpacingGathersTheLinksInADiagonalRowBesideTheHead()
    {
        // Hung on the camera, the anchor keeps its place on screen while the player sweeps across it, so
        // every new sample lands on the anchor and the path shrinks to nothing.
        var anchor = Boot(on_camera: true);
        var chain = Chain(anchor, Links(3));
        for (int i = 1; i <= 40; i++)
        {
            // The finger jumps between 90 and 10 percent of the width, four frames a time, to keep
            // the player moving so that new samples keep opening. Touches are scheduled for the
            // next frame, so they must be set before it runs.
            float x = i % 2 == 0 ? 0.1f * W : 0.9f * W;
            m_level.Input.At(Time.FrameCount + 1).Touch(0, new Vector2(x, 0.4f * H));
            Host.RunFrames(4);
        }
        foreach (var sample in chain.m_positions_list!)
            Near(anchor.Position, sample, 0.05f);

        var links = chain.chain_childs!;
        // Places are taken one frame before the check, because the easing starts from where the
        // links were.
        var before = links.Select(l => l!.Position).ToArray();
        Host.RunFrames(1);
        // A link covers dt * 10 of the way in a frame, a sixth at 1/60. Its goal is 3 to the side
        // and 3 back per index: link 0 on the anchor, link 2 at (6, 0, -6) from it.
        float k = Time.DeltaTime * 10f;
        for (int j = 0; j < 3; j++)
            Near(Vector3.Lerp(before[j], anchor.Position + new Vector3(3f * j, 0f, -3f * j), k), links[j]!.Position);
    }

    [Fact]
    public void LinksBeyondAShortenedPathTrailTheLastPlacedOne()
    {
        // Samples opened with the anchor held on screen pile up on it and shorten the resting line from its far end.
        var anchor = Boot(on_camera: true);
        var chain = Chain(anchor, Links(4));
        var right = anchor.Right;
        // A change of m_positions_ix means that a new sample was opened, which is how the loop
        // counts them. The cap of 400 frames ends the loop if none open, and the assert after it
        // then fails.
        int opened = 0, last_ix = chain.m_positions_ix;
        for (int i = 1; opened < 10 && i < 400; i++)
        {
            if (i % 4 == 1)
                m_level.Input.At(Time.FrameCount + 1).Touch(0, new Vector2(i % 8 == 1 ? 0.1f * W : 0.9f * W, 0.4f * H));
            Host.RunFrames(1);
            if (chain.m_positions_ix != last_ix)
                opened++;
            last_ix = chain.m_positions_ix;
        }
        Assert.Equal(10, opened);
        // Lifting the finger stops the sweep before the path is measured, so that its length holds
        // for the one frame checked below.
        m_level.Input.At(Time.FrameCount + 1).Lift(0);
        Host.RunFrames(1);
        var head = anchor.Position;
        float length = chain.m_positions_list!.Max(p => (p - head).magnitude);
        // A link is placed for each full 10 of path. Ten samples piled on the anchor leave about
        // 28 of the original 48, which gives 2 placed links and 2 trailing ones.
        int placed = (int)(length / 10f);
        Assert.InRange(placed, 1, 3);
        // A remainder above 0.5 keeps the length clear of a multiple of 10, where a slight change
        // could alter the number of placed links.
        Assert.True(length - 10f * placed > 0.5f, $"path of {length}");

        var links = chain.chain_childs!;
        var before = links.Select(l => l!.Position).ToArray();
        Host.RunFrames(1);
        head = anchor.Position;
        for (int j = 0; j < placed; j++)
            Near(head + right * (10f * (j + 1)), links[j]!.Position, 0.05f);
        float k = Time.DeltaTime * 10f;
        // Trailing links ease towards the link before them plus (5, -1, 5). That neighbour's place
        // is read after the frame, so the links must be moved in index order. At least one is
        // placed, which keeps j - 1 valid.
        for (int j = placed; j < 4; j++)
            Near(Vector3.Lerp(before[j], links[j - 1]!.Position + new Vector3(5f, -1f, 5f), k), links[j]!.Position);
    }

    [Theory]
    [InlineData(true, new[] { 0f, 0.25f, 0.5f, 0.75f })]
    [InlineData(false, new[] { 1f, 1f, 1f, 1f })]
    public void StaggeredLinksFireTheirFirstShotsAShareOfTheIntervalApart(bool one_shoot_per_cannon, float[] first_shots)
    {
        var anchor = Boot();
        var links = Links(4, so => so.AddComponent<CannonProbe>(c => c.cannon_firerate = 1f));
        // Taken before the chain is built, since enabling it starts the shot timers.
        float enabled = Time.GameTime;
        Chain(anchor, links, c =>
        {
            c.shooting = true;
            c.one_shoot_per_cannon = one_shoot_per_cannon;
        });
        // An interval of 1 shared by four links staggers the first shots by 0.25. Unstaggered,
        // they all wait the full interval, so the run must last beyond 1 second.
        Host.RunSeconds(1.5f);
        for (int i = 0; i < 4; i++)
        {
            var shots = links[i].GetComponent<CannonProbe>()!.shots;
            Assert.NotEmpty(shots);
            Assert.InRange(shots[0] - enabled, first_shots[i] - 0.02f, first_shots[i] + 0.02f);
        }
    }

    /// <summary>The escort record decides how many links fly and shares its damage of 12 among them.</summary>
    [Theory]
    [InlineData(false, 4, 0, 0, 5, 1, 12f)]
    [InlineData(false, 4, 0, 5, 5, 4, 3f)]
    [InlineData(false, 6, 1, 5, 5, 6, 2f)]
    [InlineData(false, 4, 0, -1, 5, 0, 0f)]
    [InlineData(false, 4, 0, 1, 2, 3, 4f)]
    [InlineData(false, 6, 0, 1, 2, 3, 4f)]
    [InlineData(false, 6, 1, 1, 2, 4, 3f)]
    [InlineData(false, 4, 0, 0, 0, 4, 3f)]
    [InlineData(true, 4, 0, 0, 5, 1, 12f)]
    [InlineData(true, 6, 1, 5, 5, 6, 2f)]
    [InlineData(true, 4, 0, 2, 0, 4, 3f)]
    public void TheEscortLevelSwitchesOnLinksAndSharesTheDamage(bool formation, int n, int mirrored, int upgrade, int max_upgrade,
        int on, float each)
    {
        var anchor = Boot();
        var links = Links(n, so => so.AddComponent<RelayProbe>());
        SceneObject owner;
        if (formation)
        {
            owner = new SceneObject("formation", false);
            owner.AddComponent<WeaponChainFormation>(f =>
            {
                f.linked_transform = anchor;
                f.chain_childs = links;
                f.mirrored_cnt = mirrored;
            });
            owner.SetActive(true);
        }
        else
            owner = Chain(anchor, links, c => c.mirrored_cnt = mirrored).SceneObject;

        // The 12 is divided by the links switched on: upgrade 5 of 5 flies four at 3 each, and 1
        // of 2 flies three at 4. Mirrored, 1 of 2 flies four of six instead of three, keeping
        // pairs whole. A max_upgrade of 0 flies them all, an upgrade of -1 none.
        owner.SendMessage("OnSetSidesPlanesDamageInfo", new DamageUpgradeInfo { damage = 12f, upgrade = upgrade, max_upgrade = max_upgrade });
        for (int i = 0; i < n; i++)
        {
            Assert.Equal(i < on, links[i].SceneObject.ActiveSelf);
            // A link that is off must read 0, so no share may be sent to it.
            Assert.Equal(i < on ? each : 0f, links[i].GetComponent<RelayProbe>()!.damage_per_second, 4);
        }
    }

    [Theory]
    [InlineData(2f, 20f)]
    [InlineData(0f, -1f)]
    public void DamagePerSecondReachesBothLinesAndTheFlyingLinksTimesTheRatio(float ratio, float expected)
    {
        var anchor = Boot();
        // The -1 marks a value that was never written. With ratio 0 it must survive, which shows
        // that nothing is sent at all, rather than a damage of 0.
        var links = Links(2, so => so.AddComponent<RelayProbe>(r => r.damage_per_second = -1f));
        var line = Line("line");
        var mirror = Line("mirror");
        line.trigger_stay_damage = mirror.trigger_stay_damage = -1f;
        var chain = Chain(anchor, links, c =>
        {
            c.super_damage_ratio = ratio;
            c.damage_line_renderer = line;
            c.damage_line_renderer_mirror = mirror;
        });
        // Switched off after the chain was enabled, this link must keep its -1 while its neighbour
        // gets 10 * 2 = 20.
        links[1].SceneObject.SetActive(false);
        chain.SceneObject.SendMessage("OnSetDamagePerSecond", 10f);
        Assert.Equal((expected, expected), (line.trigger_stay_damage, mirror.trigger_stay_damage));
        Assert.Equal((expected, -1f), (links[0].GetComponent<RelayProbe>()!.damage_per_second, links[1].GetComponent<RelayProbe>()!.damage_per_second));
    }

    // Formations.

    /// <summary>Links 0 and 2 have both entries, link 1 only a small one.</summary>
    private (WeaponChainFormation formation, Transform[] links, Transform[] small, Transform[] big) Formation(Transform anchor,
        Action<WeaponChainFormation>? set = null, bool links_inside = false)
    {
        var holder = new SceneObject("layouts");
        // An entry is a layout place: its local position and yaw are what the formation reads as
        // the offset from the anchor.
        Transform Entry(string name, Vector3 pos, float yaw)
        {
            var so = new SceneObject(name);
            so.Transform.SetParent(holder.Transform, false);
            so.Transform.SetLocalPositionAndRotation(pos, Quaternion.Euler(0f, yaw, 0f));
            return so.Transform;
        }
        var small = new[] { Entry("s0", new Vector3(-4f, 0f, 0f), 0f), Entry("s1", new Vector3(4f, 0f, 0f), 0f), Entry("s2", new Vector3(0f, 0f, -4f), 10f) };
        var big = new[] { Entry("b0", new Vector3(-20f, 0f, 6f), 40f), Entry("b2", new Vector3(0f, 0f, -20f), -30f) };
        var links = Links(3);
        var so = new SceneObject("formation", false);
        // Links are hung on the formation object itself for the mode in which they take the blend
        // as local places.
        if (links_inside)
        {
            foreach (var link in links)
                link.SetParent(so.Transform, false);
        }
        var f = so.AddComponent<WeaponChainFormation>(c =>
        {
            c.linked_transform = anchor;
            c.chain_childs = links;
            c.formation_small = small;
            c.formation_big = [big[0], null, big[1]];
            set?.Invoke(c);
        });
        so.SetActive(true);
        // The null entry is filled with big[0] so that the returned array lines up with the links,
        // index 2 being b2. Index 1 is a filler and says nothing about link 1.
        return (f, links, small, [big[0], big[0], big[1]]);
    }

    private static void AtBlend(Transform anchor, Transform link, Transform small, Transform big, float t)
    {
        // The blend is made between the local places first and then carried into the anchor's
        // space. T is the share after smoothing, not m_lerp itself.
        Near(anchor.TransformPoint(Vector3.Lerp(small.LocalPosition, big.LocalPosition, t)), link.Position);
        var rot = anchor.Rotation * Quaternion.Slerp(small.LocalRotation, big.LocalRotation, t);
        Assert.True(Quaternion.Angle(rot, link.Rotation) < 0.1f);
    }

    [Fact]
    public void AnEnabledFormationStartsHalfwayAndAStillPlayerHoldsTheSmallOne()
    {
        var anchor = Boot();
        var (f, links, small, big) = Formation(anchor);
        AtBlend(anchor, links[0], small[0], big[0], 0.5f);
        AtBlend(anchor, links[2], small[2], big[2], 0.5f);
        // Link 1 has no big entry, so enabling puts it on the anchor and later frames leave it
        // there.
        Near(anchor.Position, links[1].Position);
        // The halfway start is not stored: m_lerp is already 0, which is why the first frames of a
        // still player lead to the small formation.
        Assert.Equal(0f, f.m_lerp);
        var left = links[1].Position;

        Host.RunFrames(30);
        AtBlend(anchor, links[0], small[0], big[0], 0f);
        AtBlend(anchor, links[2], small[2], big[2], 0f);
        // A link without both entries stays where it was put, while the anchor flies on.
        Assert.Equal(left, links[1].Position);
        Assert.True((anchor.Position - left).magnitude > 10f);
    }

    [Theory]
    [InlineData(0.05f, 0.25f)]
    [InlineData(0.1f, 0.5f)]
    [InlineData(0.2f, 1f)]
    [InlineData(0.3f, 1f)]
    public void MovingUpAFifthOfTheScreenBlendsToTheBigFormationSmoothly(float screens, float blend)
    {
        var anchor = Boot();
        var (f, links, small, big) = Formation(anchor);
        // The finger first brings the player down (the blend stays at 0), then up by the asked share of the screen.
        m_level.Input.At(Time.FrameCount + 1).Touch(0, new Vector2(0.5f * W, 0.1f * H));
        Host.RunFrames(10);
        // The rise is measured from the low point the player has reached by now, so the finger has
        // to have brought it down first.
        float start = m_level.Player!.GetScreenPos().y;
        m_level.Input.At(Time.FrameCount + 1).Touch(0, new Vector2(0.5f * W, (0.1f + screens) * H));
        Host.RunFrames(60);

        Assert.Equal(screens * H, m_level.Player.GetScreenPos().y - start, 1);
        // The blend is the rise in screens times 5, capped at 1: 0.05 gives 0.25, while 0.3 would
        // give 1.5 and stays at 1.
        Assert.Equal(blend, f.m_lerp, 3);
        // The links use the smoothed blend t * t * (3 - 2t): 0.25 becomes about 0.156, while 0.5
        // and 1 stay as they are.
        float t = blend * blend * (3f - 2f * blend);
        AtBlend(anchor, links[0], small[0], big[0], t);
        AtBlend(anchor, links[2], small[2], big[2], t);
    }

    [Fact]
    public void InThePositionModeTheBlendIsThePlaceOnScreenWithTheOffset()
    {
        var anchor = Boot();
        var (f, links, small, big) = Formation(anchor, c =>
        {
            c.screen_pos_relative = false;
            c.screen_pos_ratio = 2f;
            c.screen_pos_offset = -0.1f;
        });
        Host.RunFrames(2);
        // The height share of the screen times the ratio plus the offset: at 0.3 of the height
        // this gives 0.3 * 2 - 0.1 = 0.5.
        float blend = Mathf.Clamp01(m_level.Player!.GetScreenPos().y / H * 2f - 0.1f);
        // Guards the test itself: at a clamped 0 or 1, a wrong ratio or offset could go unnoticed.
        Assert.InRange(blend, 0.05f, 0.95f);
        Assert.Equal(blend, f.m_lerp, 4);
        AtBlend(anchor, links[0], small[0], big[0], blend * blend * (3f - 2f * blend));
    }

    [Theory]
    [InlineData(5f)]
    [InlineData(0f)]
    public void ThePreviewSwingsTheFormationBackAndForth(float ratio)
    {
        var anchor = Boot();
        PlayerSpecialWeapon.s_main_menu_preview = true;
        var (f, _, _, _) = Formation(anchor, c => c.screen_pos_ratio = ratio);
        for (int i = 0; i < 3; i++)
        {
            Host.RunFrames(37);
            // The swing takes 2 seconds each way: at 3 seconds, 1.5 folds back to 0.5. The size of
            // the ratio has no effect on it, but a ratio of 0 holds the blend at 0. Three checks
            // 37 frames apart catch a blend that has stopped.
            Assert.Equal(ratio != 0f ? Mathf.PingPong(0.5f * Time.TimeSinceSceneLoad, 1f) : 0f, f.m_lerp, 4);
        }
    }

    [Fact]
    public void WithLocalPlacesTheLinksTakeTheBlendInTheirParentsSpace()
    {
        var anchor = Boot();
        var (_, links, small, big) = Formation(anchor, c => c.use_local_pos = true, links_inside: true);
        // The anchor plays no part here: the blend is compared with the local place directly,
        // halfway on enabling and at the small entry after a few frames.
        Near(Vector3.Lerp(small[0].LocalPosition, big[0].LocalPosition, 0.5f), links[0].LocalPosition);
        Host.RunFrames(5);
        Near(small[2].LocalPosition, links[2].LocalPosition);
        Assert.True(Quaternion.Angle(small[2].LocalRotation, links[2].LocalRotation) < 0.1f);
    }
}
